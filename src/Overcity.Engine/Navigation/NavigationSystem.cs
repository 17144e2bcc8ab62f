using System.Diagnostics;
using System.Numerics;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Input;
using Overcity.Engine.Rendering;

namespace Overcity.Engine.Navigation;

/// <summary>
/// The runtime's navigation: the active surfaces, the agents, and their path requests. Requests made during a frame
/// are computed at its end, oldest first, until <see cref="PathBudget"/> is spent (one at least), so a crowd asking at
/// once spreads over frames instead of stalling one; an answer never arrives in the frame it was asked in.
/// F4 (development builds) shows the mesh near the camera coloured by area, and every agent's path.
/// </summary>
public sealed class NavigationSystem : RuntimeModule
{
    public const Key DebugViewKey = Key.F4;
    /// <summary>Polygons further than this from the main camera are left out of the debug view (metres).</summary>
    public const float DebugViewRange = 180f;
    /// <summary>Lines of the debug view are drawn this far above the ground, so the ground does not hide them (metres).</summary>
    public const float DebugLift = 0.12f;

    /// <summary>Area colours of the debug view, by area id (repeating past the end).</summary>
    public static readonly Color[] AreaColours =
    [
        new(0.2f, 0.9f, 0.35f), new(0.25f, 0.55f, 1f), new(1f, 0.85f, 0.2f), new(0.75f, 0.75f, 0.7f),
        new(1f, 0.45f, 0.1f), new(0.85f, 0.35f, 1f), new(0.2f, 0.9f, 0.9f), new(1f, 0.35f, 0.45f),
    ];
    public static readonly Color PathColour = new(1f, 0.15f, 0.75f);

    private readonly List<NavigationSurface> surfaces = [];
    private readonly List<PathAgent> agents = [];
    private readonly Queue<PathAgent> requests = new();
    private readonly Dictionary<NavigationMesh, NavigationQuery> queries = [];

    /// <summary>The runtime's navigation, added on first use.</summary>
    public static NavigationSystem Of(Runtime runtime) => runtime.GetOrAddModule(static () => new NavigationSystem());

    /// <summary>Time paths may take at the end of a frame; the oldest request is computed even when it is spent.</summary>
    public TimeSpan PathBudget { get; set; } = TimeSpan.FromMilliseconds(1.5);
    /// <summary>When above 0, at most this many paths are computed a frame whatever the time (deterministic runs); <see cref="PathBudget"/> is then not read.</summary>
    public int MaxPathsPerFrame { get; set; }

    public bool DebugViewOn { get; set; }
    public IReadOnlyList<NavigationSurface> Surfaces => surfaces;
    public IReadOnlyList<PathAgent> Agents => agents;
    /// <summary>Requests waiting for the end of a frame.</summary>
    public int PendingRequests => requests.Count;
    /// <summary>Paths computed at the end of the last frame.</summary>
    public int PathsLastFrame { get; private set; }

    /// <summary>Binds <see cref="DebugViewKey"/> to the debug view of the runtime's navigation.</summary>
    public static NavigationSystem InstallDebugView(Runtime runtime)
    {
        var system = Of(runtime);
        DeveloperKeys.Of(runtime).Register(DebugViewKey, "navigation mesh", () => system.DebugViewOn = !system.DebugViewOn, () => system.DebugViewOn);
        return system;
    }

    /// <summary>The first active surface with mesh within <paramref name="maxDistance"/> of a point (areas of the mask), and that point.</summary>
    public NavigationSurface? FindSurface(Vector3 point, float maxDistance, int areaMask, out NavigationHit hit)
    {
        foreach (var s in surfaces)
            if (s.Mesh is { } mesh && mesh.TryFindNearest(point, maxDistance, areaMask, out hit)) return s;
        hit = default;
        return null;
    }

    /// <summary>The query object of a mesh, made on first use; main thread only.</summary>
    public NavigationQuery QueryFor(NavigationMesh mesh)
    {
        if (!queries.TryGetValue(mesh, out var q)) queries[mesh] = q = new NavigationQuery(mesh);
        return q;
    }

    internal void AddSurface(NavigationSurface s)
    {
        if (!surfaces.Contains(s)) surfaces.Add(s);
    }

    internal void RemoveSurface(NavigationSurface s)
    {
        surfaces.Remove(s);
        if (s.Mesh is { } mesh && !surfaces.Exists(o => o.Mesh == mesh)) queries.Remove(mesh);
    }

    internal void AddAgent(PathAgent a)
    {
        if (!agents.Contains(a)) agents.Add(a);
    }

    internal void RemoveAgent(PathAgent a) => agents.Remove(a);

    internal void Enqueue(PathAgent a) => requests.Enqueue(a);

    protected override void EndOfFrame()
    {
        PathsLastFrame = 0;
        if (requests.Count == 0) return;
        long start = Stopwatch.GetTimestamp();
        long budget = (long)(PathBudget.TotalSeconds * Stopwatch.Frequency);
        while (requests.Count > 0)
        {
            if (MaxPathsPerFrame > 0 ? PathsLastFrame >= MaxPathsPerFrame : PathsLastFrame > 0 && Stopwatch.GetTimestamp() - start > budget) break;
            var agent = requests.Dequeue();
            // Dropped, disabled or answered since it asked.
            if (!agent.PathPending || !agent.IsActiveAndEnabled) continue;
            var mesh = agent.Surface?.Mesh;
            if (mesh is null || !surfaces.Contains(agent.Surface!))
            {
                agent.ResetPath();
                continue;
            }
            try { agent.Compute(QueryFor(mesh)); }
            catch (Exception e)
            {
                agent.ResetPath();
                Runtime.Log.Exception(e, $"path of the agent on \"{agent.Name}\"");
            }
            PathsLastFrame++;
        }
    }

    protected override void AfterLateFrame()
    {
        if (!DebugViewOn || !Runtime.IsDevelopmentBuild) return;
        var debug = Runtime.Rendering.Debug;
        var eye = Runtime.Rendering.MainCamera?.Transform.Position ?? Vector3.Zero;
        var lift = new Vector3(0, DebugLift, 0);
        foreach (var s in surfaces)
        {
            if (s.Mesh is not { } mesh) continue;
            for (int i = 0; i < mesh.PolygonCount; i++)
            {
                var c = mesh.GetCentre(i);
                if (Vector2.DistanceSquared(new(c.X, c.Z), new(eye.X, eye.Z)) > DebugViewRange * DebugViewRange) continue;
                var colour = AreaColours[mesh.GetArea(i) % AreaColours.Length];
                var v = mesh.GetVertices(i);
                for (int k = 0, j = v.Length - 1; k < v.Length; j = k++) debug.DrawLine(v[j] + lift, v[k] + lift, colour);
                // Spokes from the middle fill the polygon enough to read its area from afar.
                for (int k = 0; k < v.Length; k++) debug.DrawLine(c + lift, Vector3.Lerp(c, v[k], 0.85f) + lift, colour * 0.7f);
            }
        }
        var up = new Vector3(0, 0.3f, 0);
        foreach (var a in agents)
        {
            var corners = a.Corners;
            for (int k = 1; k < corners.Count; k++)
            {
                // Three lines side by side, so a path reads from high up.
                var along = corners[k] - corners[k - 1];
                var side = Vector3.Normalize(new Vector3(-along.Z, 0, along.X) + new Vector3(1e-6f, 0, 0)) * 0.25f;
                for (int s = -1; s <= 1; s++) debug.DrawLine(corners[k - 1] + up + side * s, corners[k] + up + side * s, PathColour);
            }
            for (int k = 0; k < corners.Count; k++) debug.DrawWireBox(corners[k] + up, new Vector3(0.8f), Quaternion.Identity, PathColour);
        }
    }
}
