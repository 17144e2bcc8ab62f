using System.Numerics;

namespace Overcity.Content.City;

/// <summary>An axis-aligned box standing in the world: a stop barrier, a danger area, a water volume.</summary>
public readonly record struct WorldBox(Vector3 Center, Vector3 Size)
{
    public Vector3 Min => Center - Size * 0.5f;
    public Vector3 Max => Center + Size * 0.5f;

    public bool Contains(Vector3 p)
    {
        var min = Min;
        var max = Max;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    }

    /// <summary>True when the boxes share more than a face (by more than <paramref name="tolerance"/> on every axis).</summary>
    public bool Overlaps(WorldBox o, float tolerance = 0.01f)
    {
        Vector3 a0 = Min, a1 = Max, b0 = o.Min, b1 = o.Max;
        return a0.X < b1.X - tolerance && b0.X < a1.X - tolerance &&
               a0.Y < b1.Y - tolerance && b0.Y < a1.Y - tolerance &&
               a0.Z < b1.Z - tolerance && b0.Z < a1.Z - tolerance;
    }

    public static WorldBox FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);
    public static WorldBox OnGround(Rect r, float bottom, float top) => FromMinMax(new Vector3(r.MinX, bottom, r.MinZ), new Vector3(r.MaxX, top, r.MaxZ));
    public Rect Footprint => new(Min.X, Min.Z, Max.X, Max.Z);
}

public enum SignalLampKind
{
    Car = 0,
    Pedestrian = 1,
}

/// <summary>A lamp head with a red and a green light, facing along its yaw (degrees, 0 = +Z).</summary>
public sealed record SignalLamp(int Index, int Group, int Line, SignalLampKind Kind, Vector3 Position, float Yaw);

/// <summary>
/// One direction of travel through a signalled crossing: the barriers across its incoming lanes (standing while
/// cars must wait), the barriers at its pedestrian crossings (standing while cars may go), and its lamps.
/// </summary>
public sealed record SignalLine(
    JunctionArms Arms,
    IReadOnlyList<WorldBox> CarStops,
    IReadOnlyList<WorldBox> PedestrianStops,
    IReadOnlyList<int> CarLamps,
    IReadOnlyList<int> PedestrianLamps,
    IReadOnlyList<int> IncomingLanes);

/// <summary>The signals of one crossing; its lines take turns, line 0 first free for cars.</summary>
public sealed record SignalGroup(int Index, int Junction, Vector3 Position, IReadOnlyList<SignalLine> Lines);
