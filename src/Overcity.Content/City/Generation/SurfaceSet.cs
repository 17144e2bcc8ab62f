namespace Overcity.Content.City;

/// <summary>
/// Ground pieces being laid while the city is generated: a piece added later gives way to those already down,
/// so the set never overlaps and the order of adding is the order of precedence.
/// </summary>
internal sealed class SurfaceSet
{
    private readonly List<Surface> surfaces = [];
    private readonly AreaGrid grid = new(50f);
    private readonly List<Rect> scratch = [];
    private readonly List<Rect> next = [];

    public IReadOnlyList<Surface> All => surfaces;

    /// <summary>Lays what is still free of <paramref name="area"/>; answers the pieces laid.</summary>
    public List<Rect> Add(Rect area, SurfaceKind kind, float height = 0f, SlopeAxis slope = SlopeAxis.None, float highHeight = 0f)
    {
        var pieces = new List<Rect>();
        if (area.IsEmpty) return pieces;
        scratch.Clear();
        scratch.Add(area);
        foreach (var i in Near(area))
        {
            var cut = surfaces[i].Area;
            next.Clear();
            foreach (var p in scratch) p.Subtract(cut, next);
            scratch.Clear();
            scratch.AddRange(next);
            if (scratch.Count == 0) break;
        }
        foreach (var p in scratch)
        {
            // A sloped piece keeps the slope of the whole area, so its cut pieces still meet their neighbours.
            var s = slope == SlopeAxis.None
                ? new Surface(p, height, kind)
                : new Surface(p, new Surface(area, height, kind, slope, highHeight).HeightAt(LowX(p, slope), LowZ(p, slope)), kind, slope,
                    new Surface(area, height, kind, slope, highHeight).HeightAt(HighX(p, slope), HighZ(p, slope)));
            Insert(s);
            pieces.Add(p);
        }
        return pieces;
    }

    private static float LowX(Rect r, SlopeAxis s) => s == SlopeAxis.UpWest ? r.MaxX : r.MinX;
    private static float HighX(Rect r, SlopeAxis s) => s == SlopeAxis.UpWest ? r.MinX : r.MaxX;
    private static float LowZ(Rect r, SlopeAxis s) => s == SlopeAxis.UpSouth ? r.MaxZ : r.MinZ;
    private static float HighZ(Rect r, SlopeAxis s) => s == SlopeAxis.UpSouth ? r.MinZ : r.MaxZ;

    public bool TryGet(float x, float z, out Surface surface)
    {
        var probe = Rect.FromCenter(x, z, 0.001f, 0.001f);
        foreach (var i in Near(probe.Inset(-0.1f)))
            if (surfaces[i].Area.Contains(x, z))
            {
                surface = surfaces[i];
                return true;
            }
        surface = default;
        return false;
    }

    /// <summary>True when all of <paramref name="area"/> is either not laid yet or laid with one of <paramref name="kinds"/>.</summary>
    public bool IsFreeOr(Rect area, params ReadOnlySpan<SurfaceKind> kinds)
    {
        foreach (var i in Near(area))
            if (surfaces[i].Area.Overlaps(area) && !kinds.Contains(surfaces[i].Kind)) return false;
        return true;
    }

    private void Insert(Surface s)
    {
        grid.Add(s.Area, surfaces.Count);
        surfaces.Add(s);
    }

    private IEnumerable<int> Near(Rect area)
    {
        var seen = new HashSet<int>();
        foreach (var i in grid.Near(area))
            if (seen.Add(i) && surfaces[i].Area.Overlaps(area)) yield return i;
    }

    public SurfaceMap ToMap() => new([.. surfaces]);
}
