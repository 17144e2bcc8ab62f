using System.Numerics;

namespace Overcity.Engine.Navigation;

/// <summary>
/// Makes a <see cref="NavigationMesh"/> for one kind of agent from walkable ground given as convex polygons, each with
/// an area id, and obstacles given as boxes. Polygons may be sloped (a ramp) and may meet along any part of an edge;
/// they must not overlap unless one lies well above the other. Building cuts the obstacles and too-low ceilings out,
/// then erodes the walkable outline by the agent's radius, so an agent's centre may go anywhere on the mesh.
/// </summary>
public sealed class NavigationMeshBuilder
{
    /// <summary>Input polygons must be flat to within this (metres).</summary>
    public const float FlatnessTolerance = 0.02f;
    /// <summary>Input polygons smaller than this (square metres) are degenerate.</summary>
    public const float MinPolygonArea = 0.0004f;

    private readonly List<Input> polygons = [];
    private readonly List<Obstacle> obstacles = [];

    /// <param name="agentRadius">How far the agent's centre keeps from walls and edges (metres).</param>
    /// <param name="agentHeight">The least headroom the agent needs (metres).</param>
    /// <param name="maxClimb">The highest step the agent takes between two polygons, and the least rise an obstacle needs to block it (metres).</param>
    public NavigationMeshBuilder(float agentRadius, float agentHeight, float maxClimb = 0.4f)
    {
        if (!float.IsFinite(agentRadius) || agentRadius < 0) throw new ArgumentOutOfRangeException(nameof(agentRadius), agentRadius, "an agent radius is finite and not negative");
        if (!float.IsFinite(agentHeight) || agentHeight <= 0) throw new ArgumentOutOfRangeException(nameof(agentHeight), agentHeight, "an agent height is finite and positive");
        if (!float.IsFinite(maxClimb) || maxClimb < 0) throw new ArgumentOutOfRangeException(nameof(maxClimb), maxClimb, "a climb is finite and not negative");
        AgentRadius = agentRadius;
        AgentHeight = agentHeight;
        MaxClimb = maxClimb;
    }

    public float AgentRadius { get; }
    public float AgentHeight { get; }
    public float MaxClimb { get; }
    /// <summary>Side of the grid cells the mesh indexes its polygons by (metres).</summary>
    public float CellSize { get; set; } = 8f;
    /// <summary>How many rounds of joining neighbours into larger polygons the build makes (each halves a strip of pieces at most).</summary>
    public int MergePasses { get; set; } = 3;

    public int PolygonCount => polygons.Count;
    public int ObstacleCount => obstacles.Count;

    /// <summary>
    /// Adds a convex, flat polygon of walkable ground in either winding, with its area id (0 to 31). A degenerate
    /// polygon (fewer than three corners, a corner that is not finite, no area, not convex, not flat, upright) is
    /// refused here with an <see cref="ArgumentException"/> naming it.
    /// </summary>
    public void AddPolygon(ReadOnlySpan<Vector3> vertices, int area, string? name = null)
    {
        string label = name ?? $"navigation polygon {polygons.Count}";
        if ((uint)area >= NavigationMesh.MaxAreas) throw new ArgumentOutOfRangeException(nameof(area), area, $"{label}: an area id is 0 to {NavigationMesh.MaxAreas - 1}");
        if (vertices.Length < 3) throw new ArgumentException($"{label} is degenerate: {vertices.Length} corners", nameof(vertices));
        var plan = new List<Vector2>(vertices.Length);
        foreach (var v in vertices)
        {
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) throw new ArgumentException($"{label} has a corner that is not finite: {v}", nameof(vertices));
            plan.Add(new Vector2(v.X, v.Z));
        }
        float area2 = PlanGeometry.SignedArea2(plan);
        if (MathF.Abs(area2) * 0.5f < MinPolygonArea) throw new ArgumentException($"{label} is degenerate: it has no area on the ground (upright or all corners in a line)", nameof(vertices));
        bool reversed = area2 < 0;
        var points = new Vector3[vertices.Length];
        for (int i = 0; i < points.Length; i++) points[i] = vertices[reversed ? points.Length - 1 - i : i];
        for (int i = 0; i < points.Length; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            var c = points[(i + 2) % points.Length];
            if (Vector2.DistanceSquared(new(a.X, a.Z), new(b.X, b.Z)) < PlanGeometry.Epsilon * PlanGeometry.Epsilon)
                throw new ArgumentException($"{label} is degenerate: corners {i} and {(i + 1) % points.Length} coincide", nameof(vertices));
            if (PlanGeometry.Cross(new Vector2(b.X - a.X, b.Z - a.Z), new Vector2(c.X - b.X, c.Z - b.Z)) < -PlanGeometry.Epsilon)
                throw new ArgumentException($"{label} is not convex at corner {(i + 1) % points.Length}", nameof(vertices));
        }
        var plane = FitPlane(points);
        foreach (var p in points)
            if (MathF.Abs(plane.HeightAt(p.X, p.Z) - p.Y) > FlatnessTolerance) throw new ArgumentException($"{label} is not flat: corner {p} is off its plane", nameof(vertices));
        var cleaned = PlanGeometry.Clean([.. points.Select(p => new Vector2(p.X, p.Z))]);
        if (cleaned.Count == 0) throw new ArgumentException($"{label} is degenerate: narrower than {PlanGeometry.MinWidth} m", nameof(vertices));
        polygons.Add(new Input(label, area, cleaned, plane));
    }

    /// <summary>Adds a solid box: it cuts out the ground it stands on, and any ground below it with too little headroom.</summary>
    public void AddObstacle(Vector3 min, Vector3 max, string? name = null)
    {
        string label = name ?? $"navigation obstacle {obstacles.Count}";
        if (!float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z)) throw new ArgumentException($"{label} is not finite: {min}..{max}");
        if (max.X - min.X < PlanGeometry.MinWidth || max.Z - min.Z < PlanGeometry.MinWidth || max.Y < min.Y) throw new ArgumentException($"{label} is degenerate: {min}..{max}");
        obstacles.Add(new Obstacle(min, max));
    }

    /// <summary>
    /// Builds the mesh. Two polygons that overlap on the ground within <see cref="MaxClimb"/> of each other in height
    /// are refused with an <see cref="InvalidOperationException"/> naming both.
    /// </summary>
    public NavigationMesh Build()
    {
        var work = new List<Piece>(polygons.Count);
        for (int i = 0; i < polygons.Count; i++) work.Add(new Piece(polygons[i].Plan, polygons[i].Plane, polygons[i].Area, i));
        var cutters = new List<Cutter>();
        FindOverlaps(work, cutters);
        foreach (var o in obstacles)
            cutters.Add(new Cutter([new(o.Min.X, o.Min.Z), new(o.Max.X, o.Min.Z), new(o.Max.X, o.Max.Z), new(o.Min.X, o.Max.Z)], CutKind.Obstacle, o.Min.Y, o.Max.Y, -1));
        work = Cut(work, cutters);
        if (AgentRadius > 0) work = Cut(work, Boundaries(work, FindLinks(work)));
        var links = FindLinks(work);
        for (int pass = 0; pass < MergePasses; pass++)
        {
            var merged = Merge(work, links);
            if (merged.Count == work.Count) break;
            work = merged;
            links = FindLinks(work);
        }
        return new NavigationMesh(this, work, links);
    }

    /// <summary>
    /// Every pair of polygons whose ground overlaps: too close in height is an error; a ceiling lower than the agent
    /// cuts its outline out of the polygon below.
    /// </summary>
    private void FindOverlaps(List<Piece> work, List<Cutter> cutters)
    {
        foreach (var (i, j) in PairsOf(work))
            {
                var a = work[i];
                var b = work[j];
                if (!a.BoundsOverlap(b) || !PlanGeometry.Overlap(a.Plan, b.Plan)) continue;
                var shared = a.Plan;
                for (int k = 0; k < b.Plan.Count && shared.Count > 0; k++) shared = PlanGeometry.Clip(shared, b.Plan[k], b.Plan[(k + 1) % b.Plan.Count], keepLeft: true);
                if (shared.Count == 0 || MathF.Abs(PlanGeometry.SignedArea2(shared)) * 0.5f < MinPolygonArea) continue;
                float gap = float.MaxValue, above = 0;
                foreach (var p in shared)
                {
                    float d = b.Plane.HeightAt(p.X, p.Y) - a.Plane.HeightAt(p.X, p.Y);
                    if (MathF.Abs(d) < MathF.Abs(gap)) gap = d;
                    above += d;
                }
                if (MathF.Abs(gap) <= MaxClimb)
                    throw new InvalidOperationException($"{polygons[a.Source].Name} and {polygons[b.Source].Name} overlap (near {Centre(shared, a.Plane)})");
                if (MathF.Abs(gap) >= AgentHeight) continue;
                // The upper one is a ceiling too low for the lower one: its outline comes out of the lower.
                var (lower, upper) = above > 0 ? (a, b) : (b, a);
                cutters.Add(new Cutter(upper.Plan, CutKind.Ceiling, 0, 0, lower.Source));
            }
    }

    private List<(int, int)> PairsOf(List<Piece> work)
    {
        var pairs = new List<(int, int)>(work.Count * 4);
        new BoxGrid([.. work.Select(BoxGrid.BoundsOf)], CellSize).Pairs(pairs);
        return pairs;
    }

    private static Vector3 Centre(List<Vector2> plan, Plane3 plane)
    {
        var c = Vector2.Zero;
        foreach (var p in plan) c += p;
        c /= plan.Count;
        return new Vector3(c.X, plane.HeightAt(c.X, c.Y), c.Y);
    }

    private List<Piece> Cut(List<Piece> work, List<Cutter> cutters)
    {
        if (cutters.Count == 0) return work;
        var grid = new BoxGrid([.. cutters.Select(BoxGrid.BoundsOf)], CellSize);
        var result = new List<Piece>(work.Count);
        var pieces = new List<List<Vector2>>();
        var next = new List<List<Vector2>>();
        var near = new List<int>();
        foreach (var piece in work)
        {
            pieces.Clear();
            pieces.Add(piece.Plan);
            grid.Near(BoxGrid.BoundsOf(piece), near);
            // In the order they were made, so a build is the same every time.
            near.Sort();
            foreach (int c in near)
            {
                var cutter = cutters[c];
                if (!Applies(cutter, piece)) continue;
                next.Clear();
                foreach (var p in pieces) PlanGeometry.Subtract(p, cutter.Plan, next);
                (pieces, next) = (next, pieces);
                if (pieces.Count == 0) break;
            }
            foreach (var p in pieces)
                if (p.Count >= 3) result.Add(new Piece(p, piece.Plane, piece.Area, piece.Source));
        }
        return result;
    }

    private bool Applies(Cutter c, Piece p)
    {
        if (c.MaxX < p.MinX || c.MinX > p.MaxX || c.MinZ > p.MaxZ || c.MaxZ < p.MinZ) return false;
        switch (c.Kind)
        {
            case CutKind.Ceiling:
                return c.Target == p.Source;
            case CutKind.Obstacle:
                // Blocks where it rises more than a step above the ground and comes lower than the agent's head.
                return c.MaxY > p.MinY + MaxClimb && c.MinY < p.MaxY + AgentHeight;
            default:
                // An edge erodes the ground near it at about its own height, not a street far below a roof's edge.
                return c.MaxY + AgentHeight > p.MinY && c.MinY - AgentHeight < p.MaxY;
        }
    }

    /// <summary>
    /// The outline of the walkable ground (every stretch of edge with no neighbour across it) as cutters: each
    /// stretch thickened by the agent's radius to both sides and beyond both ends.
    /// </summary>
    private List<Cutter> Boundaries(List<Piece> work, List<Link> links)
    {
        // The links by piece (a counting sort), then each piece's few by edge and start.
        var start = new int[work.Count + 1];
        foreach (var l in links) start[l.From + 1]++;
        for (int i = 0; i < work.Count; i++) start[i + 1] += start[i];
        var byPiece = new Link[links.Count];
        var fill = (int[])start.Clone();
        foreach (var l in links) byPiece[fill[l.From]++] = l;
        for (int i = 0; i < work.Count; i++)
            Array.Sort(byPiece, start[i], start[i + 1] - start[i], LinkOrder.Instance);
        var cutters = new List<Cutter>();
        float r = AgentRadius;
        int k = 0;
        for (int i = 0; i < work.Count; i++)
        {
            var p = work[i];
            for (int e = 0; e < p.Plan.Count; e++)
            {
                var a = p.Plan[e];
                var b = p.Plan[(e + 1) % p.Plan.Count];
                float len = Vector2.Distance(a, b);
                var d = (b - a) / len;
                float t = 0;
                for (; k < byPiece.Length && byPiece[k].From == i && byPiece[k].Edge == e; k++)
                {
                    if (byPiece[k].T0 > t + PlanGeometry.Epsilon) AddStretch(t, byPiece[k].T0);
                    t = MathF.Max(t, byPiece[k].T1);
                }
                if (len > t + PlanGeometry.Epsilon) AddStretch(t, len);

                void AddStretch(float t0, float t1)
                {
                    var s = a + d * t0;
                    var f = a + d * t1;
                    var n = new Vector2(-d.Y, d.X) * r;
                    var s0 = s - d * r;
                    var f0 = f + d * r;
                    float hs = p.Plane.HeightAt(s.X, s.Y), hf = p.Plane.HeightAt(f.X, f.Y);
                    cutters.Add(new Cutter([s0 - n, f0 - n, f0 + n, s0 + n], CutKind.Edge, MathF.Min(hs, hf), MathF.Max(hs, hf), -1));
                }
            }
        }
        return cutters;
    }

    /// <summary>
    /// Joins neighbours of one area and one plane that share a whole edge wherever the two make one convex polygon:
    /// cutting leaves the ground in many small pieces, and every piece is a step of a path search.
    /// </summary>
    private List<Piece> Merge(List<Piece> work, List<Link> links)
    {
        const int maxCorners = 12;
        var merged = new bool[work.Count];
        var result = new List<Piece>(work.Count);
        foreach (var l in links)
        {
            if (l.From > l.To || merged[l.From] || merged[l.To]) continue;
            var a = work[l.From];
            var b = work[l.To];
            if (a.Area != b.Area || !SamePlane(a.Plane, b.Plane) || a.Plan.Count + b.Plan.Count - 2 > maxCorners) continue;
            var a0 = a.Plan[l.Edge];
            var a1 = a.Plan[(l.Edge + 1) % a.Plan.Count];
            if (l.T0 > PlanGeometry.Epsilon || l.T1 < Vector2.Distance(a0, a1) - PlanGeometry.Epsilon) continue;
            int eb = -1;
            for (int e = 0; e < b.Plan.Count && eb < 0; e++)
                if (Vector2.DistanceSquared(b.Plan[e], a1) < 1e-4f && Vector2.DistanceSquared(b.Plan[(e + 1) % b.Plan.Count], a0) < 1e-4f) eb = e;
            if (eb < 0) continue;
            // Round a from the shared edge's far end back to its near end, then round b past the shared edge.
            var union = new List<Vector2>(a.Plan.Count + b.Plan.Count);
            for (int k = 1; k <= a.Plan.Count; k++) union.Add(a.Plan[(l.Edge + k) % a.Plan.Count]);
            for (int k = 2; k < b.Plan.Count; k++) union.Add(b.Plan[(eb + k) % b.Plan.Count]);
            if (!IsConvex(union)) continue;
            union = PlanGeometry.Clean(union);
            if (union.Count == 0) continue;
            merged[l.From] = merged[l.To] = true;
            result.Add(new Piece(union, a.Plane, a.Area, a.Source));
        }
        for (int i = 0; i < work.Count; i++)
            if (!merged[i]) result.Add(work[i]);
        return result;
    }

    private static bool SamePlane(Plane3 a, Plane3 b) => MathF.Abs(a.A - b.A) < 1e-4f && MathF.Abs(a.B - b.B) < 1e-4f && MathF.Abs(a.C - b.C) < 1e-3f;

    private static bool IsConvex(List<Vector2> p)
    {
        for (int i = 0; i < p.Count; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % p.Count];
            var c = p[(i + 2) % p.Count];
            var e = b - a;
            var f = c - b;
            float le = e.Length(), lf = f.Length();
            if (le < 1e-6f || lf < 1e-6f) continue;
            if (PlanGeometry.Cross(e / le, f / lf) < -1e-4f) return false;
        }
        return true;
    }

    /// <summary>
    /// Where two pieces meet: stretches of their edges that lie on one line, run opposite ways and overlap, over which
    /// the two heights differ by no more than a step. One link each way.
    /// </summary>
    internal List<Link> FindLinks(List<Piece> work)
    {
        var links = new List<Link>();
        const float lineTolerance = 0.01f;
        foreach (var (i, j) in PairsOf(work))
            {
                var a = work[i];
                var b = work[j];
                if (!a.BoundsTouch(b, lineTolerance)) continue;
                for (int ea = 0; ea < a.Plan.Count; ea++)
                {
                    var a0 = a.Plan[ea];
                    var a1 = a.Plan[(ea + 1) % a.Plan.Count];
                    float lenA = Vector2.Distance(a0, a1);
                    var d = (a1 - a0) / lenA;
                    for (int eb = 0; eb < b.Plan.Count; eb++)
                    {
                        var b0 = b.Plan[eb];
                        var b1 = b.Plan[(eb + 1) % b.Plan.Count];
                        var db = b1 - b0;
                        float lenB = db.Length();
                        if (Vector2.Dot(d, db / lenB) > -0.9995f) continue;
                        if (MathF.Abs(PlanGeometry.Cross(d, b0 - a0)) > lineTolerance || MathF.Abs(PlanGeometry.Cross(d, b1 - a0)) > lineTolerance) continue;
                        float t0 = MathF.Max(0, Vector2.Dot(b1 - a0, d));
                        float t1 = MathF.Min(lenA, Vector2.Dot(b0 - a0, d));
                        if (t1 - t0 < PlanGeometry.MinWidth) continue;
                        // The heights differ linearly along the stretch: keep the part where they differ by a step at most.
                        var p0 = a0 + d * t0;
                        var p1 = a0 + d * t1;
                        float h0 = b.Plane.HeightAt(p0.X, p0.Y) - a.Plane.HeightAt(p0.X, p0.Y);
                        float h1 = b.Plane.HeightAt(p1.X, p1.Y) - a.Plane.HeightAt(p1.X, p1.Y);
                        if (!ClampToStep(ref t0, ref t1, h0, h1, MaxClimb)) continue;
                        links.Add(new Link(i, ea, t0, t1, j));
                        var q0 = a0 + d * t0;
                        var q1 = a0 + d * t1;
                        // The same stretch on b's edge, measured from b0.
                        links.Add(new Link(j, eb, Vector2.Distance(b0, q1), Vector2.Distance(b0, q0), i));
                    }
                }
            }
        return links;
    }

    private static bool ClampToStep(ref float t0, ref float t1, float h0, float h1, float climb)
    {
        if (MathF.Abs(h0) <= climb && MathF.Abs(h1) <= climb) return true;
        float span = t1 - t0;
        if (MathF.Abs(h1 - h0) < 1e-6f) return false;
        // h(s) = h0 + (h1 - h0) s over s in 0..1; keep |h| <= climb.
        float sA = (-climb - h0) / (h1 - h0), sB = (climb - h0) / (h1 - h0);
        float lo = MathF.Max(0, MathF.Min(sA, sB)), hi = MathF.Min(1, MathF.Max(sA, sB));
        if ((hi - lo) * span < PlanGeometry.MinWidth) return false;
        (t0, t1) = (t0 + lo * span, t0 + hi * span);
        return true;
    }

    private static Plane3 FitPlane(Vector3[] points)
    {
        // The plane through the widest triangle of corners, so near-collinear corners do not tilt it.
        Vector3 a = points[0], best = default;
        float bestArea = -1;
        for (int i = 1; i < points.Length - 1; i++)
        {
            var n = Vector3.Cross(points[i] - a, points[i + 1] - a);
            if (MathF.Abs(n.Y) > bestArea)
            {
                bestArea = MathF.Abs(n.Y);
                best = n;
            }
        }
        // n.x x + n.y y + n.z z = n . a  ->  y = (n . a - n.x x - n.z z) / n.y
        float k = Vector3.Dot(best, a);
        return new Plane3(-best.X / best.Y, -best.Z / best.Y, k / best.Y);
    }

    private sealed record Input(string Name, int Area, List<Vector2> Plan, Plane3 Plane);
    private readonly record struct Obstacle(Vector3 Min, Vector3 Max);

    internal enum CutKind { Obstacle, Ceiling, Edge }

    /// <summary>A convex outline to take out of the pieces it applies to; heights bound an obstacle or an edge.</summary>
    internal sealed class Cutter(List<Vector2> plan, CutKind kind, float minY, float maxY, int target)
    {
        public List<Vector2> Plan { get; } = plan;
        public CutKind Kind { get; } = kind;
        public float MinY { get; } = minY;
        public float MaxY { get; } = maxY;
        /// <summary>The source polygon a ceiling cuts; -1 for the others.</summary>
        public int Target { get; } = target;
        public float MinX { get; } = Bound(plan, static (m, p) => MathF.Min(m, p.X), float.MaxValue);
        public float MaxX { get; } = Bound(plan, static (m, p) => MathF.Max(m, p.X), float.MinValue);
        public float MinZ { get; } = Bound(plan, static (m, p) => MathF.Min(m, p.Y), float.MaxValue);
        public float MaxZ { get; } = Bound(plan, static (m, p) => MathF.Max(m, p.Y), float.MinValue);

        private static float Bound(List<Vector2> plan, Func<float, Vector2, float> take, float start)
        {
            foreach (var p in plan) start = take(start, p);
            return start;
        }
    }

    /// <summary>A piece of a source polygon while the mesh is cut.</summary>
    internal sealed class Piece
    {
        public Piece(List<Vector2> plan, Plane3 plane, int area, int source)
        {
            Plan = plan;
            Plane = plane;
            Area = area;
            Source = source;
            MinX = MinZ = MinY = float.MaxValue;
            MaxX = MaxZ = MaxY = float.MinValue;
            foreach (var p in plan)
            {
                MinX = MathF.Min(MinX, p.X);
                MaxX = MathF.Max(MaxX, p.X);
                MinZ = MathF.Min(MinZ, p.Y);
                MaxZ = MathF.Max(MaxZ, p.Y);
                float y = plane.HeightAt(p.X, p.Y);
                MinY = MathF.Min(MinY, y);
                MaxY = MathF.Max(MaxY, y);
            }
        }

        public List<Vector2> Plan { get; }
        public Plane3 Plane { get; }
        public int Area { get; }
        public int Source { get; }
        public float MinX { get; }
        public float MaxX { get; }
        public float MinZ { get; }
        public float MaxZ { get; }
        public float MinY { get; }
        public float MaxY { get; }

        public bool BoundsOverlap(Piece o) => MinX < o.MaxX && o.MinX < MaxX && MinZ < o.MaxZ && o.MinZ < MaxZ;
        public bool BoundsTouch(Piece o, float tolerance) =>
            MinX <= o.MaxX + tolerance && o.MinX <= MaxX + tolerance && MinZ <= o.MaxZ + tolerance && o.MinZ <= MaxZ + tolerance;
    }

    private sealed class LinkOrder : IComparer<Link>
    {
        public static readonly LinkOrder Instance = new();
        public int Compare(Link a, Link b) => a.Edge != b.Edge ? a.Edge.CompareTo(b.Edge) : a.T0.CompareTo(b.T0);
    }

    /// <summary>A stretch [T0, T1] (metres from the edge's first corner) of edge <c>Edge</c> of piece <c>From</c> that leads to piece <c>To</c>.</summary>
    internal readonly record struct Link(int From, int Edge, float T0, float T1, int To);

    /// <summary>
    /// A grid of bounding boxes (packed lists per cell) for finding the boxes near a box, and every pair of boxes
    /// that touch, each pair once: a pair is taken in the one cell that holds the low corner of where they meet.
    /// </summary>
    private sealed class BoxGrid
    {
        private const float Margin = 0.05f;
        private readonly float cell, originX, originZ;
        private readonly int columns, rows;
        private readonly int[] start;
        private readonly int[] items;
        private readonly Vector4[] boxes;
        private readonly int[] stamp;
        private int generation;

        public BoxGrid(Vector4[] boxes, float cell)
        {
            this.boxes = boxes;
            this.cell = MathF.Max(cell, 0.5f);
            stamp = new int[boxes.Length];
            float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
            foreach (var b in boxes)
            {
                minX = MathF.Min(minX, b.X);
                minZ = MathF.Min(minZ, b.Y);
                maxX = MathF.Max(maxX, b.Z);
                maxZ = MathF.Max(maxZ, b.W);
            }
            if (boxes.Length == 0) minX = minZ = maxX = maxZ = 0;
            originX = minX - Margin;
            originZ = minZ - Margin;
            columns = (int)((maxX - minX + 2 * Margin) / this.cell) + 1;
            rows = (int)((maxZ - minZ + 2 * Margin) / this.cell) + 1;
            start = new int[columns * rows + 1];
            for (int i = 0; i < boxes.Length; i++)
            {
                Range(boxes[i], out int x0, out int z0, out int x1, out int z1);
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++) start[z * columns + x + 1]++;
            }
            for (int c = 0; c < columns * rows; c++) start[c + 1] += start[c];
            items = new int[start[^1]];
            var fill = (int[])start.Clone();
            for (int i = 0; i < boxes.Length; i++)
            {
                Range(boxes[i], out int x0, out int z0, out int x1, out int z1);
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++) items[fill[z * columns + x]++] = i;
            }
        }

        public static Vector4 BoundsOf(Piece p) => new(p.MinX, p.MinZ, p.MaxX, p.MaxZ);
        public static Vector4 BoundsOf(Cutter c) => new(c.MinX, c.MinZ, c.MaxX, c.MaxZ);

        private void Range(Vector4 b, out int x0, out int z0, out int x1, out int z1)
        {
            x0 = Cell(b.X - Margin, originX, columns);
            x1 = Cell(b.Z + Margin, originX, columns);
            z0 = Cell(b.Y - Margin, originZ, rows);
            z1 = Cell(b.W + Margin, originZ, rows);
        }

        private int Cell(float v, float origin, int count) => Math.Clamp((int)MathF.Floor((v - origin) / cell), 0, count - 1);

        /// <summary>The boxes whose cells the given box touches, each once, into <paramref name="found"/>.</summary>
        public void Near(Vector4 box, List<int> found)
        {
            found.Clear();
            generation++;
            Range(box, out int x0, out int z0, out int x1, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    int c = z * columns + x;
                    for (int k = start[c]; k < start[c + 1]; k++)
                    {
                        int i = items[k];
                        if (stamp[i] == generation) continue;
                        stamp[i] = generation;
                        found.Add(i);
                    }
                }
        }

        /// <summary>Every pair (i &lt; j) of boxes that touch within the margin, once each.</summary>
        public void Pairs(List<(int, int)> pairs)
        {
            for (int z = 0; z < rows; z++)
                for (int x = 0; x < columns; x++)
                {
                    int c = z * columns + x;
                    for (int k = start[c]; k < start[c + 1]; k++)
                        for (int m = k + 1; m < start[c + 1]; m++)
                        {
                            int i = items[k], j = items[m];
                            Vector4 a = boxes[i], b = boxes[j];
                            if (a.X > b.Z + Margin || b.X > a.Z + Margin || a.Y > b.W + Margin || b.Y > a.W + Margin) continue;
                            // The low corner of where the two meet decides the one cell that takes the pair.
                            if (Cell(MathF.Max(a.X, b.X) - Margin, originX, columns) != x || Cell(MathF.Max(a.Y, b.Y) - Margin, originZ, rows) != z) continue;
                            pairs.Add(i < j ? (i, j) : (j, i));
                        }
                }
        }
    }
}

/// <summary>A non-upright plane as a height over the ground: y = A x + B z + C.</summary>
public readonly record struct Plane3(float A, float B, float C)
{
    public float HeightAt(float x, float z) => A * x + B * z + C;
}
