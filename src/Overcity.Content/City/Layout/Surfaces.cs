using System.Numerics;

namespace Overcity.Content.City;

public enum SurfaceKind
{
    Grass = 0,
    Pavement = 1,
    Concrete = 2,
    Road = 3,
    Junction = 4,
    Crossing = 5,
    Sidewalk = 6,
    Path = 7,
    Sand = 8,
    Parking = 9,
    Runway = 10,
    Apron = 11,
    LakeBed = 12,
    SeaBed = 13,
    Pier = 14,
    Driveway = 15,
    Marking = 16,
}

/// <summary>A flat piece of ground (its top at <see cref="Height"/>), or a slope rising from <see cref="Height"/> at one edge to <see cref="HighHeight"/> at the other.</summary>
public readonly record struct Surface(Rect Area, float Height, SurfaceKind Kind, SlopeAxis Slope = SlopeAxis.None, float HighHeight = 0f)
{
    public float HeightAt(float x, float z) => Slope switch
    {
        SlopeAxis.UpNorth => Height + (HighHeight - Height) * Math.Clamp((z - Area.MinZ) / Area.Depth, 0, 1),
        SlopeAxis.UpSouth => Height + (HighHeight - Height) * Math.Clamp((Area.MaxZ - z) / Area.Depth, 0, 1),
        SlopeAxis.UpEast => Height + (HighHeight - Height) * Math.Clamp((x - Area.MinX) / Area.Width, 0, 1),
        SlopeAxis.UpWest => Height + (HighHeight - Height) * Math.Clamp((Area.MaxX - x) / Area.Width, 0, 1),
        _ => Height,
    };

    public bool IsDrivable => Kind is SurfaceKind.Road or SurfaceKind.Junction or SurfaceKind.Crossing or SurfaceKind.Parking
        or SurfaceKind.Driveway or SurfaceKind.Marking or SurfaceKind.Apron or SurfaceKind.Runway;
    /// <summary>Ground a walker keeps to; a driveway is where it crosses the sidewalk at road level.</summary>
    public bool IsWalkway => Kind is SurfaceKind.Sidewalk or SurfaceKind.Crossing or SurfaceKind.Path or SurfaceKind.Pavement or SurfaceKind.Driveway;
}

public enum SlopeAxis
{
    None = 0,
    UpNorth = 1,
    UpSouth = 2,
    UpEast = 3,
    UpWest = 4,
}

/// <summary>
/// The ground of the location as pieces that never overlap, with a lookup by position.
/// Above water the pieces tile the sector net without gaps.
/// </summary>
public sealed class SurfaceMap
{
    private readonly List<Surface> surfaces;
    private readonly AreaGrid grid = new(50f);

    public SurfaceMap(List<Surface> surfaces)
    {
        this.surfaces = surfaces;
        for (int i = 0; i < surfaces.Count; i++) grid.Add(surfaces[i].Area, i);
    }

    public IReadOnlyList<Surface> All => surfaces;

    /// <summary>The piece of ground under a point, if any.</summary>
    public bool TryGet(float x, float z, out Surface surface)
    {
        foreach (var i in grid.At(x, z))
            if (surfaces[i].Area.Contains(x, z))
            {
                surface = surfaces[i];
                return true;
            }
        surface = default;
        return false;
    }

    public bool TryGet(Vector3 p, out Surface surface) => TryGet(p.X, p.Z, out surface);

    /// <summary>Height of the ground under a point, or negative infinity where there is none.</summary>
    public float HeightAt(float x, float z) => TryGet(x, z, out var s) ? s.HeightAt(x, z) : float.NegativeInfinity;
}
