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
            else Slope(m, s, a, color);
        }
        BuildWalls(m, city, sector, kerbs: true);
    }

    /// <summary>
    /// The ground of one sector as seen from afar, where paint is thinner than a pixel: lane lines go (the road runs
    /// through), a zebra crossing is one patch of its stripes' mean colour, paint a metre wide or more stays, pieces of
    /// one colour and height are merged into as few rectangles as the pattern allows, and kerbs are left out.
    /// </summary>
    public static void BuildSectorFar(MeshBuilder m, CityLayout city, int sector)
    {
        var r = city.Net.SectorRect(sector);
        var flat = new List<(Rect Area, float Height, Color Color)>();
        foreach (var s in city.Ground.All)
        {
            if (!s.Area.Overlaps(r)) continue;
            var a = s.Area.Intersect(r);
            if (s.Slope != SlopeAxis.None) Slope(m, s, a, ColorOf(s.Kind));
            else flat.Add((a, s.Height, FarColorOf(s)));
        }
        var merged = MergedFloors(flat);
        // Where the pattern cuts the pieces finer than they were, the pieces stay as they are.
        foreach (var (a, height, color) in merged.Count <= flat.Count ? merged : flat) m.Floor(a, height, color);
        BuildWalls(m, city, sector, kerbs: false);
    }

    private static readonly Color ZebraColor = Color.Lerp(ColorOf(SurfaceKind.Crossing), ColorOf(SurfaceKind.Marking), 0.5f);

    private static Color FarColorOf(Surface s)
    {
        float narrow = MathF.Min(s.Area.Width, s.Area.Depth);
        return s.Kind switch
        {
            SurfaceKind.Crossing => ZebraColor,
            SurfaceKind.Marking when narrow < 0.5f => ColorOf(SurfaceKind.Road),
            SurfaceKind.Marking when narrow < 1f => ZebraColor,
            _ => ColorOf(s.Kind),
        };
    }

    /// <summary>
    /// Non-overlapping rectangles with their neighbours of one colour and height merged: the rectangles' edges cut the
    /// area into a grid of cells, and runs of like cells grow along X, then along Z as long as the whole run matches.
    /// </summary>
    private static List<(Rect Area, float Height, Color Color)> MergedFloors(List<(Rect Area, float Height, Color Color)> floors)
    {
        var merged = new List<(Rect Area, float Height, Color Color)>();
        var xs = new SortedSet<float>();
        var zs = new SortedSet<float>();
        foreach (var (a, _, _) in floors)
        {
            xs.Add(a.MinX); xs.Add(a.MaxX);
            zs.Add(a.MinZ); zs.Add(a.MaxZ);
        }
        float[] x = [.. xs], z = [.. zs];
        int nx = x.Length - 1, nz = z.Length - 1;
        if (nx <= 0 || nz <= 0) return merged;
        var kinds = new List<(float Height, Color Color)>();
        var cells = new int[nx * nz];
        Array.Fill(cells, -1);
        foreach (var (a, height, color) in floors)
        {
            int kind = kinds.IndexOf((height, color));
            if (kind < 0)
            {
                kind = kinds.Count;
                kinds.Add((height, color));
            }
            int x0 = Array.BinarySearch(x, a.MinX), x1 = Array.BinarySearch(x, a.MaxX);
            int z0 = Array.BinarySearch(z, a.MinZ), z1 = Array.BinarySearch(z, a.MaxZ);
            for (int j = z0; j < z1; j++)
                for (int i = x0; i < x1; i++) cells[j * nx + i] = kind;
        }
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                int kind = cells[j * nx + i];
                if (kind < 0) continue;
                int i1 = i + 1;
                while (i1 < nx && cells[j * nx + i1] == kind) i1++;
                int j1 = j + 1;
                while (j1 < nz && RunIs(cells, nx, j1, i, i1, kind)) j1++;
                for (int jj = j; jj < j1; jj++) Array.Fill(cells, -1, jj * nx + i, i1 - i);
                merged.Add((new Rect(x[i], z[j], x[i1], z[j1]), kinds[kind].Height, kinds[kind].Color));
            }
        return merged;
    }

    private static bool RunIs(int[] cells, int nx, int row, int from, int to, int kind)
    {
        for (int i = from; i < to; i++)
            if (cells[row * nx + i] != kind) return false;
        return true;
    }

    private static void Slope(MeshBuilder m, Surface s, Rect a, Color color) =>
        m.Slope(a, s.HeightAt(a.MinX, a.MinZ), s.HeightAt(a.MaxX, a.MinZ), s.HeightAt(a.MaxX, a.MaxZ), s.HeightAt(a.MinX, a.MaxZ), color);

    /// <summary>Kerbs round the sidewalks (when asked for), quay and lake walls round the land slab, and the sides of the piers.</summary>
    private static void BuildWalls(MeshBuilder m, CityLayout city, int sector, bool kerbs)
    {
        foreach (var g in city.GroundSolids)
        {
            if (city.Net.SectorOf(g.Center) != sector) continue;
            if (g.Max.Y > 0.01f && g.Min.Y >= -0.01f) { if (kerbs) m.Box(g, KerbColor, BoxFaces.Sides); }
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
