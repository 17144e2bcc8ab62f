/*
 * Times mesh building, path finding and nearest-point lookup on the city's navigation mesh. Setup
 * prepares the mesh, both searches, the routes and the sample points once, and the benchmarks then
 * reuse them. Each route stores positions for NavigationQuery and polygon indices for PlainAStar,
 * so both searches answer the same requests. The benchmarks return sums built from their results,
 * which keeps the measured work from being discarded as unused.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Overcity.Content.City;
using Overcity.Engine.Navigation;

namespace Overcity.Bench.Content;

/// <summary>
/// The city's navigation: building its mesh from the layout at the location's load, path queries of about 300 m
/// across it (against a plain A* over the same adjacency arrays, which pulls no corners), and nearest-point sampling.
/// </summary>
[MemoryDiagnoser]
public class NavigationBenchmark
{
    private const int Queries = 100;
    private const int Samples = 1024;

    private CityLayout layout = null!;
    private NavigationMesh mesh = null!;
    private NavigationQuery query = null!;
    private PlainAStar plain = null!;
    private readonly List<Vector3> corners = new(64);
    private (Vector3 From, Vector3 To, int FromPolygon, int ToPolygon)[] pairs = [];
    private Vector3[] samplePoints = [];

    [GlobalSetup]
    public void Setup()
    {
        layout = CityContent.Layout;
        mesh = CityNavigation.MeshOf(layout);
        query = new NavigationQuery(mesh);
        plain = new PlainAStar(mesh);
        var points = layout.PedestrianGraph.Points;
        // A fixed seed repeats the same draws from run to run. The sample points below continue
        // this sequence, so a change to the route filters shifts them too.
        var random = new Random(7);
        var list = new List<(Vector3, Vector3, int, int)>();
        while (list.Count < Queries)
        {
            var a = points[random.Next(points.Count)].Point;
            var b = points[random.Next(points.Count)].Point;
            // Straight-line distance, both limits included: 270 passes, 269 is drawn again, and so
            // is a point paired with itself at 0.
            if (Vector3.Distance(a, b) is < 270 or > 330) continue;
            if (!mesh.TryFindNearest(a, 1, CityNavigation.WalkerMask, out var ha) || !mesh.TryFindNearest(b, 1, CityNavigation.WalkerMask, out var hb)) continue;
            // Only routes with a complete path are kept, so the timed queries don't include known
            // failures.
            if (query.FindPath(ha.Position, hb.Position, CityNavigation.WalkerMask, corners) != NavigationPathStatus.Complete) continue;
            list.Add((ha.Position, hb.Position, ha.Polygon, hb.Polygon));
        }
        pairs = [.. list];
        samplePoints = new Vector3[Samples];
        for (int i = 0; i < Samples; i++) samplePoints[i] = new Vector3(random.NextSingle() * 1000 - 500, 0.5f, random.NextSingle() * 1000 - 500);
    }

    [Benchmark]
    public int BuildCityMesh() => CityNavigation.Build(layout).PolygonCount;

    [Benchmark(OperationsPerInvoke = Queries)]
    public int PathQuery()
    {
        int n = 0;
        foreach (var (from, to, _, _) in pairs) n += (int)query.FindPath(from, to, CityNavigation.WalkerMask, corners) + corners.Count;
        return n;
    }

    [Benchmark(OperationsPerInvoke = Queries)]
    public int PlainAStarQuery()
    {
        int n = 0;
        foreach (var (_, _, a, b) in pairs) n += plain.Run(a, b, CityNavigation.WalkerMask);
        return n;
    }

    [Benchmark(OperationsPerInvoke = Samples)]
    public int Sample()
    {
        int n = 0;
        foreach (var p in samplePoints)
            if (mesh.TryFindNearest(p, 10, CityNavigation.WalkerMask, out var hit)) n += hit.Polygon;
        return n;
    }

    /// <summary>A* from polygon to polygon over the mesh's own link arrays, centre to centre, with a binary heap: the least a search can do.</summary>
    private sealed class PlainAStar(NavigationMesh mesh)
    {
        /// <summary>
        /// An entry here or in done means something only where seen holds the current generation.
        /// </summary>
        private readonly float[] g = new float[mesh.PolygonCount];
        private readonly int[] seen = new int[mesh.PolygonCount];
        private readonly bool[] done = new bool[mesh.PolygonCount];
        private readonly PriorityQueue<int, float> open = new(mesh.PolygonCount);
        private int generation;

        public int Run(int from, int to, int mask)
        {
            // A new number makes earlier entries stale without clearing the arrays: in search 4, a
            // polygon with seen = 3 counts as unreached.
            generation++;
            open.Clear();
            var goal = mesh.Centres[to];
            g[from] = 0;
            seen[from] = generation;
            done[from] = false;
            open.Enqueue(from, Vector3.Distance(mesh.Centres[from], goal));
            int visited = 0;
            while (open.TryDequeue(out int node, out _))
            {
                // A polygon is queued again when a cheaper way to it turns up, so its older,
                // dearer entries surface later and are dropped here.
                if (done[node]) continue;
                done[node] = true;
                visited++;
                if (node == to) return visited;
                var c = mesh.Centres[node];
                // A polygon's links lie in one run ending where the next one's begins: starts of 4
                // and 7 give links 4, 5 and 6.
                for (int l = mesh.LinkStart[node]; l < mesh.LinkStart[node + 1]; l++)
                {
                    int next = mesh.LinkTarget[l];
                    if (!NavigationMesh.InMask(mesh.Areas[next], mask)) continue;
                    float ng = g[node] + Vector3.Distance(c, mesh.Centres[next]);
                    // Straight-line distance never overestimates the centre-to-centre cost left,
                    // so a finished polygon's cost is final. An open one is updated only by a
                    // strictly lower cost: with 12 stored, 12 is skipped and 11 replaces it.
                    if (seen[next] == generation && (done[next] || ng >= g[next])) continue;
                    seen[next] = generation;
                    done[next] = false;
                    g[next] = ng;
                    open.Enqueue(next, ng + Vector3.Distance(mesh.Centres[next], goal));
                }
            }
            // The queue ran dry without reaching the goal; the count of expanded polygons is
            // returned just as on success.
            return visited;
        }
    }
}
