using System.Numerics;
using Overcity.Engine.Diagnostics;

namespace Overcity.Engine.Navigation;

public enum NavigationPathStatus
{
    /// <summary>No path: the start is off the mesh, or a point is not finite.</summary>
    None = 0,
    /// <summary>The path reaches the goal.</summary>
    Complete = 1,
    /// <summary>The goal is off the mesh or cannot be reached: the path ends at the nearest point that can.</summary>
    Partial = 2,
}

/// <summary>
/// Path queries over one mesh: A* over its polygons (through the areas of a mask), then the corridor pulled taut into
/// corner points. Holds the search's scratch space, sized to the mesh once, so a query allocates nothing; one query
/// object per thread.
/// </summary>
public sealed class NavigationQuery
{
    /// <summary>How far from the mesh a start point may be and still be taken as on it (metres).</summary>
    public const float StartSnapDistance = 1.5f;
    /// <summary>How far from the mesh an off-mesh goal is looked for before the search settles for the nearest point it can reach (metres).</summary>
    public const float GoalSnapDistance = 50f;

    private readonly NavigationMesh mesh;
    private readonly float[] cost;
    private readonly int[] parentLink;
    private readonly int[] parent;
    private readonly Vector3[] entry;
    private readonly int[] stamp;
    private readonly bool[] closed;
    private readonly int[] heap;
    private readonly int[] heapIndex;
    private readonly float[] total;
    private readonly int[] corridor;
    private readonly Vector3[] lefts;
    private readonly Vector3[] rights;
    private int heapCount;
    private int generation;

    public NavigationQuery(NavigationMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        this.mesh = mesh;
        int n = mesh.PolygonCount;
        cost = new float[n];
        total = new float[n];
        parentLink = new int[n];
        parent = new int[n];
        entry = new Vector3[n];
        stamp = new int[n];
        closed = new bool[n];
        heap = new int[n];
        heapIndex = new int[n];
        corridor = new int[n];
        lefts = new Vector3[n + 1];
        rights = new Vector3[n + 1];
    }

    public NavigationMesh Mesh => mesh;
    /// <summary>Polygons the last search took from its open list.</summary>
    public int LastVisited { get; private set; }

    /// <summary>
    /// The corners of the shortest corridor from <paramref name="start"/> to <paramref name="goal"/> through areas of
    /// <paramref name="areaMask"/>, start first, into <paramref name="corners"/> (emptied first). A goal off the mesh or
    /// out of reach gives the path to the nearest point in reach (<see cref="NavigationPathStatus.Partial"/>); a start
    /// off the mesh, or a point that is not finite, gives no path (a warning for the latter).
    /// </summary>
    public NavigationPathStatus FindPath(Vector3 start, Vector3 goal, int areaMask, List<Vector3> corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        corners.Clear();
        if (!IsFinite(start) || !IsFinite(goal))
        {
            Log.Warning($"navigation: no path from {start} to {goal}: a point that is not finite");
            return NavigationPathStatus.None;
        }
        int from = mesh.FindPolygon(start, areaMask);
        if (from < 0)
        {
            if (!mesh.TryFindNearest(start, StartSnapDistance, areaMask, out var snapped)) return NavigationPathStatus.None;
            from = snapped.Polygon;
            start = snapped.Position;
        }
        else start.Y = mesh.HeightAt(from, start.X, start.Z);

        bool goalOnMesh = true;
        int to = mesh.FindPolygon(goal, areaMask);
        if (to < 0)
        {
            goalOnMesh = false;
            if (mesh.TryFindNearest(goal, GoalSnapDistance, areaMask, out var near))
            {
                to = near.Polygon;
                goal = near.Position;
            }
        }
        else goal.Y = mesh.HeightAt(to, goal.X, goal.Z);

        int reached = Search(from, to, start, goal, areaMask);
        if (reached < 0)
        {
            // Out of reach: end at the point of the searched ground nearest the goal.
            goalOnMesh = false;
            reached = NearestSearched(goal, out goal);
        }
        Pull(from, reached, start, goal, corners);
        return goalOnMesh ? NavigationPathStatus.Complete : NavigationPathStatus.Partial;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>A* from polygon to polygon (goal -1: none on the mesh); answers the goal when reached, else -1.</summary>
    private int Search(int from, int to, Vector3 start, Vector3 goal, int areaMask)
    {
        if (++generation == int.MaxValue)
        {
            Array.Clear(stamp);
            generation = 1;
        }
        heapCount = 0;
        Open(from, -1, -1, start, 0, Heuristic(start, goal, to));
        int visited = 0;
        int result = -1;
        while (heapCount > 0)
        {
            int node = Pop();
            closed[node] = true;
            visited++;
            if (node == to)
            {
                result = node;
                break;
            }
            var here = entry[node];
            float g = cost[node];
            for (int l = mesh.LinkStart[node], end = mesh.LinkStart[node + 1]; l < end; l++)
            {
                int next = mesh.LinkTarget[l];
                if (!NavigationMesh.InMask(mesh.Areas[next], areaMask)) continue;
                var through = mesh.PortalMiddle[l];
                float ng = g + Vector3.Distance(here, through);
                if (next == to) ng += Vector3.Distance(through, goal);
                if (stamp[next] == generation)
                {
                    if (closed[next] || ng >= cost[next]) continue;
                    cost[next] = ng;
                    parent[next] = node;
                    parentLink[next] = l;
                    entry[next] = through;
                    total[next] = ng + Heuristic(through, goal, to);
                    Up(heapIndex[next]);
                }
                else Open(next, node, l, through, ng, ng + Heuristic(through, goal, to));
            }
        }
        LastVisited = visited;
        return result;
    }

    // Slightly under the straight distance, so the search stays exact where portals' middles bend the way.
    private static float Heuristic(Vector3 p, Vector3 goal, int to) => to < 0 ? 0 : Vector3.Distance(p, goal) * 0.999f;

    private void Open(int node, int from, int link, Vector3 at, float g, float f)
    {
        stamp[node] = generation;
        closed[node] = false;
        cost[node] = g;
        total[node] = f;
        parent[node] = from;
        parentLink[node] = link;
        entry[node] = at;
        heap[heapCount] = node;
        heapIndex[node] = heapCount;
        Up(heapCount++);
    }

    private int Pop()
    {
        int top = heap[0];
        heap[0] = heap[--heapCount];
        heapIndex[heap[0]] = 0;
        if (heapCount > 0) Down(0);
        return top;
    }

    private void Up(int i)
    {
        int node = heap[i];
        float f = total[node];
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (total[heap[p]] <= f) break;
            heap[i] = heap[p];
            heapIndex[heap[i]] = i;
            i = p;
        }
        heap[i] = node;
        heapIndex[node] = i;
    }

    private void Down(int i)
    {
        int node = heap[i];
        float f = total[node];
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= heapCount) break;
            if (c + 1 < heapCount && total[heap[c + 1]] < total[heap[c]]) c++;
            if (total[heap[c]] >= f) break;
            heap[i] = heap[c];
            heapIndex[heap[i]] = i;
            i = c;
        }
        heap[i] = node;
        heapIndex[node] = i;
    }

    /// <summary>Of the polygons the last search reached, the one nearest the goal and its nearest point.</summary>
    private int NearestSearched(Vector3 goal, out Vector3 point)
    {
        int best = -1;
        float bestDistance = float.MaxValue;
        point = goal;
        var g2 = new Vector2(goal.X, goal.Z);
        for (int i = 0; i < stamp.Length; i++)
        {
            if (stamp[i] != generation || !closed[i]) continue;
            var q = PlanGeometry.ClosestPoint(mesh.GetVertices(i), g2);
            var w = new Vector3(q.X, mesh.HeightAt(i, q.X, q.Y), q.Y);
            float d = Vector3.DistanceSquared(w, goal);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
                point = w;
            }
        }
        return best;
    }

    /// <summary>The corridor from the start polygon to <paramref name="last"/>, pulled taut (the funnel algorithm on the ground plane).</summary>
    private void Pull(int first, int last, Vector3 start, Vector3 goal, List<Vector3> corners)
    {
        int count = 0;
        for (int node = last; node != first; node = parent[node]) corridor[count++] = node;
        // Portals in order from the start; the goal closes the funnel.
        int portals = 0;
        for (int k = count - 1; k >= 0; k--)
        {
            int l = parentLink[corridor[k]];
            lefts[portals] = mesh.PortalLeft[l];
            rights[portals] = mesh.PortalRight[l];
            portals++;
        }
        lefts[portals] = goal;
        rights[portals] = goal;
        portals++;

        corners.Add(start);
        var apex = start;
        var left = start;
        var right = start;
        int leftIndex = 0, rightIndex = 0;
        for (int i = 0; i < portals; i++)
        {
            var l = lefts[i];
            var r = rights[i];
            // The right side tightens when the new right end lies left of the current right ray.
            if (Side(apex, right, r) >= 0)
            {
                if (Same(apex, right) || Side(apex, left, r) < 0)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    // It crossed the left side: the left end is a corner, and the funnel starts again from it.
                    AddCorner(corners, left);
                    apex = right = left;
                    rightIndex = leftIndex;
                    i = leftIndex;
                    continue;
                }
            }
            if (Side(apex, left, l) <= 0)
            {
                if (Same(apex, left) || Side(apex, right, l) > 0)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    AddCorner(corners, right);
                    apex = left = right;
                    leftIndex = rightIndex;
                    i = rightIndex;
                    continue;
                }
            }
        }
        AddCorner(corners, goal);
    }

    /// <summary>Positive when <paramref name="p"/> lies left of the ray from <paramref name="apex"/> through <paramref name="towards"/>.</summary>
    private static float Side(Vector3 apex, Vector3 towards, Vector3 p) =>
        PlanGeometry.Cross(new Vector2(towards.X - apex.X, towards.Z - apex.Z), new Vector2(p.X - apex.X, p.Z - apex.Z));

    private static bool Same(Vector3 a, Vector3 b) => Vector2.DistanceSquared(new(a.X, a.Z), new(b.X, b.Z)) < 1e-6f;

    private static void AddCorner(List<Vector3> corners, Vector3 p)
    {
        if (corners.Count > 0 && Vector3.DistanceSquared(corners[^1], p) < 1e-6f) return;
        corners.Add(p);
    }
}
