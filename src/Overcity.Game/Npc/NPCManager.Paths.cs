using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Navigation;
using Overcity.Game.Npc.Behaviour;

namespace Overcity.Game.Npc;

public sealed partial class NPCManager
{
    /// <summary>Metres from the navigation mesh beyond which an NPC gets no path.</summary>
    public const float MaxDistanceToNavMesh = 10f;
    public const string OutOfNavMeshMessage = "NPC placed out of navmesh!";

    /// <summary>
    /// A path one controller asked for. Two requests are the same when they are of the same controller and to the same
    /// point, whatever agent computes them.
    /// </summary>
    public struct PathRequest : IEquatable<PathRequest>
    {
        /// <summary>The agent computing the path; none while queued.</summary>
        public PathAgent? Agent;
        public NPCController NPCController;
        public Vector3 TargetPoint;
        public bool IsRunning;

        public PathRequest(NPCController controller, Vector3 targetPoint)
        {
            NPCController = controller;
            TargetPoint = targetPoint;
        }

        /// <summary>False while the agent's path is pending; otherwise hands its corners to the controller.</summary>
        public readonly bool CheckComplete()
        {
            if (Agent is null || Agent.PathPending) return false;
            NPCController.PathCalculated(Agent.Corners);
            return true;
        }

        public readonly bool Equals(PathRequest other) => ReferenceEquals(NPCController, other.NPCController) && TargetPoint.Equals(other.TargetPoint);
        public override readonly bool Equals(object? obj) => obj is PathRequest other && Equals(other);
        public override readonly int GetHashCode() => unchecked((NPCController?.GetHashCode() ?? 0) * 397) ^ TargetPoint.GetHashCode();
        public static bool operator ==(PathRequest a, PathRequest b) => a.Equals(b);
        public static bool operator !=(PathRequest a, PathRequest b) => !a.Equals(b);
    }

    /// <summary>The queue of path requests and the agents lent to them.</summary>
    public PathQueue Paths => paths;

    public void AsyncGetPathToTarget(NPCController controller, Vector3 targetPoint) => paths.AsyncGetPathToTarget(controller, targetPoint);

    /// <summary>
    /// The manager's navigation agents lent to NPC controllers: requests wait oldest first, at most one starts a frame
    /// on a free agent, and an agent only plans, never moving its object. Served once a frame by its owner.
    /// </summary>
    public sealed class PathQueue
    {
        private readonly List<PathRequest> pathRequests = new(20);
        private readonly Queue<PathAgent> freeAgents = new(20);
        private readonly List<PathRequest> requestsInWork = new(20);
        private readonly Dictionary<NPCController, PathRequest> controllerToRequest = new(20);

        /// <summary>The agents only plan from now on: they never move or turn their objects, and wait disabled for a request.</summary>
        public void AddAgents(IEnumerable<PathAgent?> agents) => freeAgents.QueueAsPlanners(agents);

        /// <summary>The agents not computing a path.</summary>
        public int FreeAgentCount => freeAgents.Count;
        /// <summary>Requests waiting for an agent.</summary>
        public int QueuedPathRequests => pathRequests.Count;
        /// <summary>Requests whose agent is computing.</summary>
        public int PathRequestsInWork => requestsInWork.Count;

        /// <summary>Queues a path for the controller; a request of its own still waiting for an agent is dropped.</summary>
        public void AsyncGetPathToTarget(NPCController controller, Vector3 targetPoint)
        {
            ArgumentNullException.ThrowIfNull(controller);
            var request = new PathRequest(controller, targetPoint);
            pathRequests.Add(request);
            if (controllerToRequest.TryGetValue(controller, out var earlier)) CancelPathRequest(earlier);
            controllerToRequest[controller] = request;
        }

        /// <summary>Cancels the controller's last request, as when its NPC dies.</summary>
        public void CancelPathRequestOf(NPCController controller)
        {
            if (controllerToRequest.TryGetValue(controller, out var request)) CancelPathRequest(request);
        }

        /// <summary>
        /// Cancels a request as the map holds it: a running one frees its agent, a queued one leaves the queue. The map
        /// keeps requests as they were queued, so one that has started is not stopped by this: it runs to its end.
        /// </summary>
        private void CancelPathRequest(PathRequest request)
        {
            if (request.IsRunning)
            {
                int at = requestsInWork.IndexOf(request);
                if (at >= 0)
                {
                    FreeAgent(requestsInWork[at].Agent);
                    requestsInWork.RemoveAt(at);
                }
            }
            else pathRequests.Remove(request);
            controllerToRequest.Remove(request.NPCController);
        }

        /// <summary>Once a frame: finishes every computed request, then starts at most one queued request on a free agent.</summary>
        public void ServePathRequests(Runtime runtime)
        {
            for (int i = 0; i < requestsInWork.Count; i++)
            {
                var request = requestsInWork[i];
                if (!request.CheckComplete()) continue;
                requestsInWork.RemoveAt(i--);
                FreeAgent(request.Agent);
                // Even when the controller has asked again since: its newer request, if queued, still runs.
                controllerToRequest.Remove(request.NPCController);
            }
            if (pathRequests.Count == 0 || freeAgents.Count == 0) return;
            var next = pathRequests[0];
            pathRequests.RemoveAt(0);
            if (!next.NPCController.IsActual)
            {
                if (controllerToRequest.TryGetValue(next.NPCController, out var held) && held.Equals(next)) controllerToRequest.Remove(next.NPCController);
                return;
            }
            var start = next.NPCController.GetNPCPosition();
            if (NavigationSystem.Of(runtime).FindSurface(start, MaxDistanceToNavMesh, NavigationMesh.AllAreas, out var hit) is null)
            {
                runtime.Log.Warning(OutOfNavMeshMessage);
                return;
            }
            var agent = freeAgents.Dequeue();
            agent.Enabled = true;
            agent.Warp(hit.Position);
            agent.SetDestination(next.TargetPoint);
            next.Agent = agent;
            next.IsRunning = true;
            requestsInWork.Add(next);
        }

        private void FreeAgent(PathAgent? agent)
        {
            if (agent is null) return;
            agent.Enabled = false;
            freeAgents.Enqueue(agent);
        }
    }
}
