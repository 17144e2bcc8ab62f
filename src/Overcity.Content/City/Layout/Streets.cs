using System.Numerics;

namespace Overcity.Content.City;

public enum RoadClass
{
    /// <summary>Two lanes each way, wide sidewalks.</summary>
    Avenue = 0,
    /// <summary>One lane each way.</summary>
    Street = 1,
    /// <summary>A narrow lane each way, narrow sidewalks.</summary>
    SideStreet = 2,
}

/// <summary>The cross-section of a road class.</summary>
public readonly record struct RoadProfile(RoadClass Class, int LanesPerDirection, float LaneWidth, float SidewalkWidth, float SpeedLimit)
{
    /// <summary>From the centre line to the kerb.</summary>
    public float HalfWidth => LanesPerDirection * LaneWidth;
    /// <summary>From the centre line to the back of the sidewalk.</summary>
    public float OuterHalfWidth => HalfWidth + SidewalkWidth;

    public static RoadProfile For(RoadClass c) => c switch
    {
        RoadClass.Avenue => new(c, 2, 3.5f, 5f, 14f),
        RoadClass.Street => new(c, 1, 4f, 4f, 11f),
        _ => new(c, 1, 3f, 2.5f, 8f),
    };
}

/// <summary>A straight stretch of road between two junctions, along x or along z.</summary>
public sealed record Street(int Index, int From, int To, Vector3 Start, Vector3 End, RoadProfile Profile)
{
    public Vector3 Direction => Vector3.Normalize(End - Start);
    public float Length => Vector3.Distance(Start, End);
    public bool AlongX => MathF.Abs(End.X - Start.X) > MathF.Abs(End.Z - Start.Z);
}

/// <summary>Where streets meet (or a street ends). The box is the carriageway area shared by its arms.</summary>
public sealed record Junction(int Index, Vector3 Position, JunctionArms Arms, float HalfX, float HalfZ, bool Signalled)
{
    public int ArmCount => System.Numerics.BitOperations.PopCount((uint)Arms);
    public bool IsDeadEnd => ArmCount == 1;
    /// <summary>Two arms in one line: the road only goes on (perhaps changing class), no crossing.</summary>
    public bool IsThrough => Arms is (JunctionArms.North | JunctionArms.South) or (JunctionArms.East | JunctionArms.West);
    public Rect Box => Rect.FromCenter(Position.X, Position.Z, HalfX * 2, HalfZ * 2);
}

[Flags]
public enum JunctionArms
{
    None = 0,
    North = 1,
    East = 2,
    South = 4,
    West = 8,
}

/// <summary>One lane of a street in one direction: its car-graph points from entry to stop line.</summary>
public sealed record Lane(int Street, Vector3 Direction, int Number, IReadOnlyList<int> Points)
{
    /// <summary>0 is the lane next to the centre line; the highest number is next to the kerb.</summary>
    public bool IsKerbLane(int lanesPerDirection) => Number == lanesPerDirection - 1;
}

/// <summary>
/// A parking bay cut into a sidewalk beside a street's kerb lane, one car long: its ground (at road level), the way a car
/// parked in it faces (along the lane beside it) and its parking point in the car graph, in the bay's middle.
/// </summary>
public sealed record KerbBay(int Index, int Street, Rect Area, Vector3 Facing, int ParkingPoint);
