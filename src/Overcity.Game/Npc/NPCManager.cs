using Overcity.Engine.Navigation;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Npc.Behaviour;

namespace Overcity.Game.Npc;

/// <summary>
/// The scene's owner of every fully simulated NPC. It lends its navigation agents to NPC controllers that need a
/// path: one request starts a frame, on a free agent, and an agent only plans, never moving its object.
/// </summary>
[Singleton]
public sealed partial class NPCManager : Component, IPostResolved
{
    /// <summary>The pool of agents lent for path requests; their number is the number of paths computed at once.</summary>
    public PathAgent[] navMeshAgents = [];

    private readonly List<PathRequest> pathRequests = new(20);
    private readonly Queue<PathAgent> freeAgents = new(20);
    private readonly List<PathRequest> requestsInWork = new(20);
    private readonly Dictionary<NPCController, PathRequest> controllerToRequest = new(20);

    public void PostResolved()
    {
        PrepareAgents();
    }

    protected override void OnFrame()
    {
        ServePathRequests();
    }
}
