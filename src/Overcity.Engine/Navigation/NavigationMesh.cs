using System.Numerics;

namespace Overcity.Engine.Navigation;

/// <summary>Where a sampling query met the mesh.</summary>
public readonly record struct NavigationHit(Vector3 Position, int Polygon, int Area, float Distance);

/// <summary>
/// The walkable ground of a location for one kind of agent: convex polygons, each with an area id (0 to 31), the
/// links between neighbours (the stretch of edge they share, a portal), and a grid over the ground for point
/// queries. Made by <see cref="NavigationMeshBuilder"/>; immutable, so queries from any thread may share it. Path
/// queries need scratch space of their own: a <see cref="NavigationQuery"/> each.
/// </summary>
public sealed class NavigationMesh
{
    public const int MaxAreas = 32;
    /// <summary>The mask of every area.</summary>
    public const int AllAreas = -1;
    /// <summary>How far above or below a polygon a point may be and still stand on it (metres), beyond the agent's step.</summary>
    public const float StandTolerance = 0.5f;

    // Polygons: corners [vertexStart[i], vertexStart[i + 1]), wound counter-clockwise on the ground plane (x, z).
    internal readonly Vector3[] Vertices;
    internal readonly int[] VertexStart;
    internal readonly byte[] Areas;
    internal readonly Plane3[] Planes;
    internal readonly Vector4[] PlanBounds; // min x, min z, max x, max z
    internal readonly Vector3[] Centres;
    // Links: [linkStart[i], linkStart[i + 1]) leave polygon i; the portal seen leaving it, its left and right ends.
    internal readonly int[] LinkStart;
    internal readonly int[] LinkTarget;
    internal readonly Vector3[] PortalLeft;
    internal readonly Vector3[] PortalRight;
    internal readonly Vector3[] PortalMiddle;

    private readonly float cellSize;
    private readonly float originX, originZ;
    private readonly int columns, rows;
    private readonly int[] cellStart;
    private readonly int[] cellPolygons;

    internal NavigationMesh(NavigationMeshBuilder settings, List<NavigationMeshBuilder.Piece> pieces, List<NavigationMeshBuilder.Link> links)
    {
        AgentRadius = settings.AgentRadius;
        AgentHeight = settings.AgentHeight;
        MaxClimb = settings.MaxClimb;
        int n = pieces.Count;
        VertexStart = new int[n + 1];
        Areas = new byte[n];
        Planes = new Plane3[n];
        PlanBounds = new Vector4[n];
        Centres = new Vector3[n];
        int vertexCount = 0;
        foreach (var p in pieces) vertexCount += p.Plan.Count;
        Vertices = new Vector3[vertexCount];
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0, v = 0; i < n; i++)
        {
            var p = pieces[i];
            VertexStart[i] = v;
            Areas[i] = (byte)p.Area;
            Planes[i] = p.Plane;
            PlanBounds[i] = new Vector4(p.MinX, p.MinZ, p.MaxX, p.MaxZ);
            var c = Vector2.Zero;
            foreach (var q in p.Plan)
            {
                var w = new Vector3(q.X, p.Plane.HeightAt(q.X, q.Y), q.Y);
                Vertices[v++] = w;
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
                c += q;
            }
            c /= p.Plan.Count;
            Centres[i] = new Vector3(c.X, p.Plane.HeightAt(c.X, c.Y), c.Y);
        }
        VertexStart[n] = vertexCount;
        Bounds = n == 0 ? default : Rendering.Bounds.FromMinMax(min, max);

        links.Sort(static (a, b) => a.From != b.From ? a.From.CompareTo(b.From) : a.T0.CompareTo(b.T0));
        LinkStart = new int[n + 1];
        LinkTarget = new int[links.Count];
        PortalLeft = new Vector3[links.Count];
        PortalRight = new Vector3[links.Count];
        PortalMiddle = new Vector3[links.Count];
        for (int l = 0; l < links.Count; l++)
        {
            var k = links[l];
            LinkStart[k.From + 1]++;
            var p = pieces[k.From];
            var a = p.Plan[k.Edge];
            var d = Vector2.Normalize(p.Plan[(k.Edge + 1) % p.Plan.Count] - a);
            // Facing out of the polygon across a counter-clockwise edge, its far end is on the left.
            var right = a + d * k.T0;
            var left = a + d * k.T1;
            LinkTarget[l] = k.To;
            PortalRight[l] = new Vector3(right.X, p.Plane.HeightAt(right.X, right.Y), right.Y);
            PortalLeft[l] = new Vector3(left.X, p.Plane.HeightAt(left.X, left.Y), left.Y);
            PortalMiddle[l] = (PortalLeft[l] + PortalRight[l]) * 0.5f;
        }
        for (int i = 0; i < n; i++) LinkStart[i + 1] += LinkStart[i];

        // The grid: a list of polygons per cell, packed.
        cellSize = MathF.Max(settings.CellSize, 0.5f);
        originX = n == 0 ? 0 : min.X;
        originZ = n == 0 ? 0 : min.Z;
        columns = n == 0 ? 1 : Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cellSize) + 1);
        rows = n == 0 ? 1 : Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / cellSize) + 1);
        cellStart = new int[columns * rows + 1];
        for (int pass = 0; pass < 2; pass++)
        {
            var fill = pass == 1 ? (int[])cellStart.Clone() : null;
            if (pass == 1) cellPolygons = new int[cellStart[^1]];
            for (int i = 0; i < n; i++)
            {
                var b = PlanBounds[i];
                CellRange(b.X, b.Y, b.Z, b.W, out int x0, out int z0, out int x1, out int z1);
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        int cell = z * columns + x;
                        if (fill is null) cellStart[cell + 1]++;
                        else cellPolygons![fill[cell]++] = i;
                    }
            }
            if (pass == 0)
                for (int c = 0; c < columns * rows; c++) cellStart[c + 1] += cellStart[c];
        }
        cellPolygons ??= [];
    }

    public float AgentRadius { get; }
    public float AgentHeight { get; }
    public float MaxClimb { get; }
    public Rendering.Bounds Bounds { get; }
    public int PolygonCount => Areas.Length;
    public int LinkCount => LinkTarget.Length;

    public int GetArea(int polygon) => Areas[polygon];
    public ReadOnlySpan<Vector3> GetVertices(int polygon) => Vertices.AsSpan(VertexStart[polygon], VertexStart[polygon + 1] - VertexStart[polygon]);
    public Vector3 GetCentre(int polygon) => Centres[polygon];
    /// <summary>The links leaving a polygon, as indices for <see cref="GetLinkTarget"/> and <see cref="GetPortal"/>.</summary>
    public Range GetLinks(int polygon) => LinkStart[polygon]..LinkStart[polygon + 1];
    public int GetLinkTarget(int link) => LinkTarget[link];
    public void GetPortal(int link, out Vector3 left, out Vector3 right)
    {
        left = PortalLeft[link];
        right = PortalRight[link];
    }

    /// <summary>The height of a polygon's ground under a point.</summary>
    public float HeightAt(int polygon, float x, float z) => Planes[polygon].HeightAt(x, z);

    public static bool InMask(int area, int areaMask) => (areaMask & (1 << area)) != 0;

    /// <summary>
    /// The nearest point of the mesh (on a polygon of an area in <paramref name="areaMask"/>) within
    /// <paramref name="maxDistance"/> of <paramref name="point"/>, or false. Allocates nothing.
    /// </summary>
    public bool TryFindNearest(Vector3 point, float maxDistance, int areaMask, out NavigationHit nearest)
    {
        nearest = default;
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(point.Z) || !(maxDistance >= 0) || PolygonCount == 0) return false;
        float best = maxDistance * maxDistance;
        bool found = false;
        var p2 = new Vector2(point.X, point.Z);
        CellRange(point.X - maxDistance, point.Z - maxDistance, point.X + maxDistance, point.Z + maxDistance, out int x0, out int z0, out int x1, out int z1);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int cell = z * columns + x;
                for (int k = cellStart[cell]; k < cellStart[cell + 1]; k++)
                {
                    int i = cellPolygons[k];
                    if (!InMask(Areas[i], areaMask)) continue;
                    var b = PlanBounds[i];
                    float dx = MathF.Max(0, MathF.Max(b.X - p2.X, p2.X - b.Z)), dz = MathF.Max(0, MathF.Max(b.Y - p2.Y, p2.Y - b.W));
                    if (dx * dx + dz * dz > best) continue;
                    var q = PlanGeometry.ClosestPoint(GetVertices(i), p2);
                    var w = new Vector3(q.X, Planes[i].HeightAt(q.X, q.Y), q.Y);
                    float d = Vector3.DistanceSquared(w, point);
                    if (d > best || (found && d == best)) continue;
                    best = d;
                    found = true;
                    nearest = new NavigationHit(w, i, Areas[i], 0);
                }
            }
        if (found) nearest = nearest with { Distance = MathF.Sqrt(best) };
        return found;
    }

    /// <summary>
    /// The polygon a point stands on: inside it on the ground plane and within a step plus <see cref="StandTolerance"/>
    /// of its height (the nearest in height when several are), or -1.
    /// </summary>
    public int FindPolygon(Vector3 point, int areaMask)
    {
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Z) || PolygonCount == 0) return -1;
        var p2 = new Vector2(point.X, point.Z);
        CellRange(point.X, point.Z, point.X, point.Z, out int x, out int z, out _, out _);
        int cell = z * columns + x;
        int found = -1;
        float best = MaxClimb + StandTolerance;
        for (int k = cellStart[cell]; k < cellStart[cell + 1]; k++)
        {
            int i = cellPolygons[k];
            if (!InMask(Areas[i], areaMask)) continue;
            var b = PlanBounds[i];
            if (p2.X < b.X - PlanGeometry.Epsilon || p2.X > b.Z + PlanGeometry.Epsilon || p2.Y < b.Y - PlanGeometry.Epsilon || p2.Y > b.W + PlanGeometry.Epsilon) continue;
            float dy = MathF.Abs(Planes[i].HeightAt(p2.X, p2.Y) - point.Y);
            if (dy > best || !PlanGeometry.Contains(GetVertices(i), p2, PlanGeometry.Epsilon)) continue;
            best = dy;
            found = i;
        }
        return found;
    }

    private void CellRange(float minX, float minZ, float maxX, float maxZ, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Clamp((int)MathF.Floor((minX - originX) / cellSize), 0, columns - 1);
        x1 = Math.Clamp((int)MathF.Floor((maxX - originX) / cellSize), 0, columns - 1);
        z0 = Math.Clamp((int)MathF.Floor((minZ - originZ) / cellSize), 0, rows - 1);
        z1 = Math.Clamp((int)MathF.Floor((maxZ - originZ) / cellSize), 0, rows - 1);
    }
}
