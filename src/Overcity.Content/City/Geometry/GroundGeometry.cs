using System.Numerics;
using Overcity.Engine.Rendering;

namespace Overcity.Content.City;

/// <summary>The ground of a sector: the tops of its surfaces in their colours, kerbs, quay walls and pier sides.</summary>
public static class GroundGeometry
{
    private static readonly Color KerbColor = new(0.62f, 0.61f, 0.58f);
    private static readonly Color QuayColor = new(0.5f, 0.48f, 0.44f);
    private static readonly Color PierSideColor = new(0.38f, 0.3f, 0.22f);
    private static readonly Color WaterColor = new(0.16f, 0.38f, 0.5f, 0.78f);
    private static readonly Color UnderWaterColor = new(0.1f, 0.26f, 0.34f, 0.85f);

    public static Color ColorOf(SurfaceKind kind) => kind switch
    {
        SurfaceKind.Grass => new(0.34f, 0.5f, 0.25f),
        SurfaceKind.Pavement => new(0.64f, 0.62f, 0.58f),
        SurfaceKind.Concrete => new(0.56f, 0.56f, 0.54f),
        SurfaceKind.Road => new(0.22f, 0.23f, 0.25f),
        SurfaceKind.Junction or SurfaceKind.Crossing => new(0.24f, 0.25f, 0.27f),
        SurfaceKind.Sidewalk => new(0.7f, 0.69f, 0.66f),
        SurfaceKind.Path => new(0.7f, 0.62f, 0.48f),
        SurfaceKind.Sand => new(0.86f, 0.79f, 0.6f),
        SurfaceKind.Parking => new(0.3f, 0.31f, 0.33f),
        SurfaceKind.Runway => new(0.27f, 0.28f, 0.29f),
        SurfaceKind.Apron => new(0.44f, 0.45f, 0.45f),
        SurfaceKind.LakeBed => new(0.3f, 0.34f, 0.26f),
        SurfaceKind.SeaBed => new(0.52f, 0.5f, 0.4f),
        SurfaceKind.Pier => new(0.5f, 0.42f, 0.32f),
        SurfaceKind.Driveway => new(0.46f, 0.46f, 0.46f),
        _ => new(0.92f, 0.92f, 0.88f),
    };

    /// <summary>Ground tops and the walls of raised or sunken ground inside one sector.</summary>
    public static void BuildSector(MeshBuilder m, CityLayout city, int sector)
    {
        var r = city.Net.SectorRect(sector);
        foreach (var s in city.Ground.All)
        {
            if (!s.Area.Overlaps(r)) continue;
            var a = s.Area.Intersect(r);
            var color = ColorOf(s.Kind);
            if (s.Slope == SlopeAxis.None) m.Floor(a, s.Height, color);
            else m.Slope(a, s.HeightAt(a.MinX, a.MinZ), s.HeightAt(a.MaxX, a.MinZ), s.HeightAt(a.MaxX, a.MaxZ), s.HeightAt(a.MinX, a.MaxZ), color);
        }
        foreach (var g in city.GroundSolids)
        {
            if (city.Net.SectorOf(g.Center) != sector) continue;
            // Kerbs round the sidewalks, quay and lake walls round the land slab, and the sides of the piers.
            if (g.Max.Y > 0.01f && g.Min.Y >= -0.01f) m.Box(g, KerbColor, BoxFaces.Sides);
            else if (MathF.Abs(g.Max.Y) < 0.01f && g.Min.Y <= CityGenerator.SlabBottom + 0.01f) m.Box(g, QuayColor, BoxFaces.Sides);
            else if (MathF.Abs(g.Max.Y) < 0.01f) m.Box(g, PierSideColor, BoxFaces.Sides);
        }
    }

    /// <summary>The surface of the water inside one sector, seen from above (or, for the under-water look, from below).</summary>
    public static void BuildWater(MeshBuilder m, CityLayout city, int sector, bool fromBelow)
    {
        var r = city.Net.SectorRect(sector);
        foreach (var w in city.Water)
        {
            var f = w.Volume.Footprint;
            if (!f.Overlaps(r)) continue;
            m.Floor(f.Intersect(r), w.SurfaceHeight, fromBelow ? UnderWaterColor : WaterColor, down: fromBelow);
        }
    }
}
