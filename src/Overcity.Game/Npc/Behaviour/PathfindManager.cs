using System.Numerics;
using Overcity.Engine.Navigation;
using Overcity.Engine.Objects;
using Overcity.Game.Container;

namespace Overcity.Game.Npc.Behaviour;

/// <summary>
/// Navigation paths for callers that cannot wait for them (smart cars): a caller files a request under its own id,
/// polls the same id on later frames until the path is there and takes its corners.
/// </summary>
public interface IPathfindManager : IPostResolved, IBean
{
    /// <summary>
    /// Files a path from <paramref name="from"/> to <paramref name="toPoint"/> under <paramref name="id"/>: true. When the
    /// id already has a request, that one is withdrawn instead and the answer is false (a later call files anew).
    /// </summary>
    bool CreatePathRequest(int id, Vector3 from, Vector3 toPoint, RequestAgent agent);

    /// <summary>
    /// True once the id's path is complete, with <paramref name="points"/> holding its corners, start first. Otherwise
    /// false, and a request still waiting, running or broken lives another lifetime from now.
    /// </summary>
    bool GetPointsFromPathRequest(int id, List<Vector3> points);

    /// <summary>Withdraws the id's request: true when there was one.</summary>
    bool RemovePathRequest(int id);
}

/// <summary>
/// The scene's path requests, computed on a small fixed set of planning agents. Every
/// <see cref="updateRequestAveryoneFrame"/>th frame one pass frees at most one agent (of a request finished, deleted or
/// broken), starts at most one queued request on a free agent and drops at most one request that expired unpolled,
/// so the work of a frame stays bounded however many requests wait. Main thread only.
/// </summary>
public sealed class PathfindManager : Component, IPathfindManager
{
    /// <summary>Metres from the navigation mesh beyond which a start point gets no path.</summary>
    public const float MaxStartDistanceToMesh = 10f;
    public const int InitialCapacity = 10;

    private const PathRequest.PathRequestStatus Finished =
        PathRequest.PathRequestStatus.WasDelete | PathRequest.PathRequestStatus.IsComplete | PathRequest.PathRequestStatus.IsBroken;

    private readonly Dictionary<int, PathRequest> pathRequests = new(InitialCapacity);
    private readonly List<PathRequest> pathRequestsInWork = new(InitialCapacity);
    private readonly List<PathRequest> removeFromRequestsInWork = new(InitialCapacity);
    private readonly Queue<PathRequest> pathRequestsQueue = new(InitialCapacity);
    private readonly Queue<PathAgent> freeAgentsQueue = new(InitialCapacity);

    /// <summary>A pass runs on frames whose number this divides.</summary>
    public int updateRequestAveryoneFrame = 3;
    /// <summary>Seconds a request lives unpolled.</summary>
    public float requestLifetime = 5f;
    /// <summary>The agents that compute car paths; they only plan.</summary>
    public PathAgent[] navMeshAgentsCars = [];
    /// <summary>The areas a start point is looked for on: the first agent's.</summary>
    public int navAreaMask = NavigationMesh.AllAreas;
    private NavigationHit navMeshHit;
    // No request that is not running expires before this (a lower bound: renewals only move expiries later), so a pass
    // walks the map only when one may have expired.
    private float earliestRemoveTime = float.MaxValue;

    /// <summary>Requests filed and not yet dropped, by caller id.</summary>
    public int RequestCount => pathRequests.Count;
    /// <summary>Requests waiting for an agent (deleted ones included until their pass).</summary>
    public int QueuedRequests => pathRequestsQueue.Count;
    /// <summary>Requests holding an agent.</summary>
    public int RequestsInWork => pathRequestsInWork.Count;
    public int FreeAgentCount => freeAgentsQueue.Count;

    /// <summary>The id's live request, for the development views and tests; none without one.</summary>
    public PathRequest? GetRequest(int id) => pathRequests.GetValueOrDefault(id);

    public void PostResolved()
    {
        pathRequestsQueue.Clear();
        freeAgentsQueue.Clear();
        freeAgentsQueue.QueueAsPlanners(navMeshAgentsCars);
        navAreaMask = navMeshAgentsCars.Length > 0 && navMeshAgentsCars[0] is { } first ? first.AreaMask : NavigationMesh.AllAreas;
        pathRequests.Clear();
        pathRequestsInWork.Clear();
        removeFromRequestsInWork.Clear();
        earliestRemoveTime = float.MaxValue;
    }

    public bool CreatePathRequest(int id, Vector3 from, Vector3 toPoint, RequestAgent agent)
    {
        if (pathRequests.ContainsKey(id))
        {
            RemovePathRequest(id);
            return false;
        }
        if (!IsFinite(from) || !IsFinite(toPoint))
            Runtime.Log.Warning($"path request {id}: from {from} to {toPoint} is not finite; it will never be complete");
        var request = new PathRequest(from, toPoint) { RemoveTime = Now + requestLifetime };
        earliestRemoveTime = MathF.Min(earliestRemoveTime, request.RemoveTime);
        pathRequests.Add(id, request);
        pathRequestsQueue.Enqueue(request);
        return true;
    }

    public bool GetPointsFromPathRequest(int id, List<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (!pathRequests.TryGetValue(id, out var request)) return false;
        if (request.GetStatusFlag(PathRequest.PathRequestStatus.IsComplete))
        {
            points.Clear();
            points.AddRange(request.Points);
            return true;
        }
        request.RemoveTime = Now + requestLifetime;
        return false;
    }

    public bool RemovePathRequest(int id)
    {
        if (!pathRequests.Remove(id, out var request)) return false;
        request.SetStatusFlag(PathRequest.PathRequestStatus.WasDelete, true);
        return true;
    }

    protected override void OnFrame()
    {
        if (Runtime.Clock.FrameCount % Math.Max(1, updateRequestAveryoneFrame) == 0) ProcessRequests();
    }

    /// <summary>One pass: a finished request's agent back, one queued request handled, one expired request dropped.</summary>
    public void ProcessRequests()
    {
        removeFromRequestsInWork.Clear();
        for (int i = 0; i < pathRequestsInWork.Count; i++)
        {
            var request = pathRequestsInWork[i];
            if (request.GetStatusOrFlags(Finished))
            {
                removeFromRequestsInWork.Add(request);
                break;
            }
            if (request.Agent is { PathPending: false })
            {
                request.FillPointsFromAgent();
                request.SetStatusFlag(PathRequest.PathRequestStatus.IsRunning, false);
                request.SetStatusFlag(PathRequest.PathRequestStatus.IsComplete, true);
                earliestRemoveTime = MathF.Min(earliestRemoveTime, request.RemoveTime);
            }
        }

        foreach (var request in removeFromRequestsInWork)
        {
            ReleaseAgent(request);
            pathRequestsInWork.Remove(request);
        }

        if (pathRequestsQueue.Count > 0 && freeAgentsQueue.Count > 0) StartNext();

        float now = Now;
        if (earliestRemoveTime < now) DropOneExpired(now);
    }

    /// <summary>The first request in the map whose time has passed and that is not running leaves it; when none has, the earliest expiry is found again.</summary>
    private void DropOneExpired(float now)
    {
        float earliest = float.MaxValue;
        foreach (var (id, request) in pathRequests)
        {
            if (request.GetStatusFlag(PathRequest.PathRequestStatus.IsRunning)) continue;
            if (request.RemoveTime >= now)
            {
                earliest = MathF.Min(earliest, request.RemoveTime);
                continue;
            }
            // Others after it may have expired too: the bound stays where it is, so the next pass walks again.
            ReleaseAgent(request);
            pathRequests.Remove(id);
            return;
        }
        earliestRemoveTime = earliest;
    }

    private void StartNext()
    {
        var request = pathRequestsQueue.Dequeue();
        if (request.GetStatusFlag(PathRequest.PathRequestStatus.WasDelete)) return;
        var system = NavigationSystem.Of(Runtime);
        if (!IsFinite(request.from) || !IsFinite(request.TargetPoint)
            || system.FindSurface(request.from, MaxStartDistanceToMesh, navAreaMask, out navMeshHit) is null)
        {
            request.SetStatusFlag(PathRequest.PathRequestStatus.IsBroken, true);
            return;
        }
        var agent = freeAgentsQueue.Dequeue();
        request.Agent = agent;
        request.SetStatusFlag(PathRequest.PathRequestStatus.IsRunning, true);
        agent.Enabled = true;
        agent.Warp(navMeshHit.Position);
        agent.SetDestination(request.TargetPoint);
        pathRequestsInWork.Add(request);
    }

    /// <summary>Takes the request's agent away; one it still had is disabled and free again.</summary>
    private void ReleaseAgent(PathRequest request)
    {
        var agent = request.Agent;
        request.Agent = null;
        if (agent is null) return;
        agent.Enabled = false;
        freeAgentsQueue.Enqueue(agent);
    }

    private float Now => (float)Runtime.Clock.SceneTime;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
