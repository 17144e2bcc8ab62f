using System.Numerics;
using System.Runtime.CompilerServices;
using Overcity.Engine.Navigation;

namespace Overcity.Content.City;

/// <summary>
/// The city's navigation mesh, made from its layout: the ground by kind of surface (water beds left out), the stairs
/// to reachable roofs as ramps and those roofs, with the buildings', scenery's and boundaries' solids cut out. Built
/// for a walker; cars plan over it too, through their own areas.
/// </summary>
public static class CityNavigation
{
    /// <summary>Sidewalks, park paths and plazas.</summary>
    public const int Walkway = 0;
    /// <summary>Roads, junctions, lane markings and parking.</summary>
    public const int Road = 1;
    /// <summary>Where walkers and cars share the ground: zebra crossings and driveways.</summary>
    public const int Crossing = 2;
    /// <summary>Other land a walker may cross: lawns, lots, sand, piers, the airfield.</summary>
    public const int Open = 3;
    public const int Stairs = 4;
    public const int Roof = 5;

    public const int WalkerMask = 1 << Walkway | 1 << Crossing | 1 << Open | 1 << Stairs | 1 << Roof;
    public const int CarMask = 1 << Road | 1 << Crossing;
    /// <summary>Only the laid ways: sidewalks, paths and crossings.</summary>
    public const int WalkwayMask = 1 << Walkway | 1 << Crossing;

    public const float AgentRadius = 0.3f;
    public const float AgentHeight = 1.8f;
    /// <summary>A kerb or a stair's step; a quay wall is more.</summary>
    public const float MaxClimb = 0.4f;

    // The layout is immutable and shared, so its mesh is a fact made once per process.
    private static readonly ConditionalWeakTable<CityLayout, Lazy<NavigationMesh>> Meshes = [];

    /// <summary>The layout's mesh, built on first use (about a quarter of a second) and shared after.</summary>
    public static NavigationMesh MeshOf(CityLayout layout) => LazyMeshOf(layout).Value;

    private static Lazy<NavigationMesh> LazyMeshOf(CityLayout layout) => Meshes.GetValue(layout, static l => new Lazy<NavigationMesh>(() => Build(l)));

    /// <summary>
    /// Starts building the layout's mesh on a worker unless it is built or being built, so a location's load that asks
    /// for it later finds it made, or waits only for the rest.
    /// </summary>
    public static void BuildAhead(CityLayout layout)
    {
        var mesh = LazyMeshOf(layout);
        if (!mesh.IsValueCreated) Task.Run(() => mesh.Value);
    }

    /// <summary>The area a piece of ground is navigated as; -1 for ground under water.</summary>
    public static int AreaOf(Surface surface) => IsZebraStripe(surface) ? Crossing : AreaOf(surface.Kind);

    /// <summary>A zebra's painted stripes are marking as wide as the stripes between them (lane lines are thinner).</summary>
    public static bool IsZebraStripe(Surface s) =>
        s.Kind == SurfaceKind.Marking && MathF.Min(s.Area.Width, s.Area.Depth) is >= 0.5f and < 1f;

    public static int AreaOf(SurfaceKind kind) => kind switch
    {
        SurfaceKind.Sidewalk or SurfaceKind.Path or SurfaceKind.Pavement => Walkway,
        SurfaceKind.Crossing or SurfaceKind.Driveway => Crossing,
        SurfaceKind.Road or SurfaceKind.Junction or SurfaceKind.Parking or SurfaceKind.Marking => Road,
        SurfaceKind.LakeBed or SurfaceKind.SeaBed => -1,
        _ => Open,
    };

    public static NavigationMesh Build(CityLayout layout)
    {
        var b = new NavigationMeshBuilder(AgentRadius, AgentHeight, MaxClimb);
        var stairs = new List<(Building Building, Rect Foot, List<WorldBox> Steps)>();
        foreach (var building in layout.Buildings)
        {
            var steps = new List<WorldBox>();
            for (int i = building.TierCount; i < building.Solids.Count; i++)
            {
                var s = building.Solids[i];
                if (building.Roof.Any(d => d.Box == s)) b.AddObstacle(s.Min, s.Max);
                else steps.Add(s);
            }
            for (int i = 0; i < building.TierCount; i++) b.AddObstacle(building.Solids[i].Min, building.Solids[i].Max);
            if (building.RoofReachable && steps.Count > 0) stairs.Add((building, Span(steps), steps));
        }
        foreach (var item in layout.Scenery)
            foreach (var s in item.Solids) b.AddObstacle(s.Min, s.Max);
        foreach (var wall in layout.Boundaries) b.AddObstacle(wall.Min, wall.Max);

        var pieces = new List<Rect>();
        var next = new List<Rect>();
        Span<Vector3> corners = stackalloc Vector3[4];
        foreach (var surface in layout.Ground.All)
        {
            int area = AreaOf(surface);
            if (area < 0) continue;
            pieces.Clear();
            pieces.Add(surface.Area);
            // The ground under a stair is the stair's.
            foreach (var (_, foot, _) in stairs)
            {
                if (!foot.Overlaps(surface.Area)) continue;
                next.Clear();
                foreach (var p in pieces) p.Subtract(foot, next);
                (pieces, next) = (next, pieces);
            }
            foreach (var r in pieces)
            {
                corners[0] = new(r.MinX, surface.HeightAt(r.MinX, r.MinZ), r.MinZ);
                corners[1] = new(r.MaxX, surface.HeightAt(r.MaxX, r.MinZ), r.MinZ);
                corners[2] = new(r.MaxX, surface.HeightAt(r.MaxX, r.MaxZ), r.MaxZ);
                corners[3] = new(r.MinX, surface.HeightAt(r.MinX, r.MaxZ), r.MaxZ);
                b.AddPolygon(corners, area);
            }
        }
        foreach (var (building, foot, steps) in stairs)
        {
            AddRamp(b, layout, foot, steps);
            var body = building.Body;
            var top = body.Footprint;
            float h = body.Max.Y;
            b.AddPolygon([new(top.MinX, h, top.MinZ), new(top.MaxX, h, top.MinZ), new(top.MaxX, h, top.MaxZ), new(top.MinX, h, top.MaxZ)], Roof, $"the roof of {building.Name}");
        }
        return b.Build();
    }

    /// <summary>
    /// A stair as a slope from the ground at its lowest step to the top of its highest, whose tread is a flat landing:
    /// the landing and the slope's last steps are the stretch along the wall where a walker steps onto the roof.
    /// </summary>
    private static void AddRamp(NavigationMeshBuilder b, CityLayout layout, Rect foot, List<WorldBox> steps)
    {
        WorldBox low = steps[0], high = steps[0];
        foreach (var s in steps)
        {
            if (s.Max.Y < low.Max.Y) low = s;
            if (s.Max.Y > high.Max.Y) high = s;
        }
        float ground = layout.Ground.HeightAt(low.Center.X, low.Center.Z);
        if (!float.IsFinite(ground)) ground = 0;
        float top = high.Max.Y;
        var run = high.Center - low.Center;
        var landing = high.Footprint;
        bool alongX = MathF.Abs(run.X) > MathF.Abs(run.Z);
        // The slope's footprint: the stair's without the landing.
        var slope = alongX
            ? (run.X > 0 ? foot with { MaxX = landing.MinX } : foot with { MinX = landing.MaxX })
            : (run.Z > 0 ? foot with { MaxZ = landing.MinZ } : foot with { MinZ = landing.MaxZ });
        float Along(float x, float z) => alongX
            ? (run.X > 0 ? (x - slope.MinX) / slope.Width : (slope.MaxX - x) / slope.Width)
            : (run.Z > 0 ? (z - slope.MinZ) / slope.Depth : (slope.MaxZ - z) / slope.Depth);
        Vector3 Corner(float x, float z) => new(x, ground + (top - ground) * Along(x, z), z);
        b.AddPolygon([Corner(slope.MinX, slope.MinZ), Corner(slope.MaxX, slope.MinZ), Corner(slope.MaxX, slope.MaxZ), Corner(slope.MinX, slope.MaxZ)], Stairs, "a stair");
        b.AddPolygon([new(landing.MinX, top, landing.MinZ), new(landing.MaxX, top, landing.MinZ), new(landing.MaxX, top, landing.MaxZ), new(landing.MinX, top, landing.MaxZ)], Stairs, "a stair's landing");
    }

    private static Rect Span(List<WorldBox> boxes)
    {
        var r = boxes[0].Footprint;
        foreach (var s in boxes)
        {
            var f = s.Footprint;
            r = new Rect(MathF.Min(r.MinX, f.MinX), MathF.Min(r.MinZ, f.MinZ), MathF.Max(r.MaxX, f.MaxX), MathF.Max(r.MaxZ, f.MaxZ));
        }
        return r;
    }
}
