/*
 * Checks the order and timing in which NPCManager.PathQueue hands out paths, using real agents on
 * a small navigation mesh. Start must come first in a test: it builds the scene, the agents and
 * the queue, and sets the context that Controller needs. A test then queues requests, and nothing
 * is served until Step runs a frame, in which QueueServer calls the queue once. RunUntilServed
 * repeats Step and notes the frame in which a controller's path count rose, so arrivals can be
 * compared frame by frame.
 */
using System.Numerics;
using Overcity.Engine.Navigation;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Npc;
using Overcity.Game.Npc.Behaviour;
using Overcity.Game.Tests.World;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Tests.Npc;

/// <summary>
/// The NPC manager's path queue on real agents over a 20 m square of ground, at 0.02 s a frame, served once a frame
/// as the manager serves it.
/// </summary>
public sealed class NpcPathQueueTests : IDisposable
{
    private readonly SceneLoadingWorld world = new(frameDelta: 0.02f);
    private NPCManager.PathQueue npcs = null!;
    private SceneContext context = null!;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the agents and the frame count
    /// start from nothing.
    /// </summary>
    private readonly List<PathAgent> agents = [];
    private int frame;

    private void Start(int agentCount)
    {
        world.Start();
        var scene = world.LoadScene("Paths", b =>
        {
            // The ground spans -10 to 10 on x and z at height 0, so the points at 8 used by the
            // tests lie on it.
            var ground = new NavigationMeshBuilder(0.5f, 2f, maxClimb: 0.4f);
            ground.AddPolygon([new(-10, 0, -10), new(10, 0, -10), new(10, 0, 10), new(-10, 0, 10)], 0);
            b.Create("Location").AddComponent<NavigationSurface>().Mesh = ground.Build();
            var managers = b.Create("Managers");
            managers.SetActive(false);
            managers.AddComponent<UniversalDialer>();
            managers.AddComponent<StandInNPCManager>();
            managers.AddComponent<StandInNPCShootManager>();
            var server = managers.AddComponent<QueueServer>();
            npcs = server.Queue;
            for (int i = 0; i < agentCount; i++)
            {
                var agent = b.Create($"Agent {i}").AddComponent<PathAgent>();
                // Parked 20 m past the ground's edge and 5 m up, so any walking by the agent would
                // show in its position.
                agent.Transform.Position = new Vector3(-30f, 5f, i);
                agents.Add(agent);
            }
            npcs.AddAgents(agents);
            context = b.Create("Scene Context").AddComponent<SceneContext>();
            context.SingletonBeanPresetObjects.Add(managers);
        });
        world.Runtime.Scenes.SetActiveScene(scene);
        // Runs one frame with an empty queue, so frame is 1 when a test makes its first request.
        Step();
    }

    public void Dispose() => world.Dispose();

    /// <summary>Serves the queue each frame, as the NPC manager does first thing in its frame.</summary>
    private sealed class QueueServer : Component
    {
        public NPCManager.PathQueue Queue { get; } = new();
        protected override void OnFrame() => Queue.ServePathRequests(Runtime);
    }

    /// <summary>
    /// Tests step through here and not through the host, because arrivals are noted by this count.
    /// </summary>
    private void Step()
    {
        world.Host.Step();
        frame++;
    }

    /// <summary>A controller whose body stands at <paramref name="at"/>.</summary>
    private NPCController Controller(Vector3 at)
    {
        // The body's position is where a path starts, so it is set before Control hands the
        // transform over.
        var body = new SceneObject("Body");
        body.Transform.Position = at;
        var controller = new NPCController(context, [], null);
        controller.Control(body.Transform);
        return controller;
    }

    /// <summary>Steps until every controller has as many paths as given, noting the frame each path arrived in.</summary>
    private Dictionary<NPCController, List<int>> RunUntilServed(int frames, params NPCController[] controllers)
    {
        var arrivals = controllers.ToDictionary(c => c, _ => new List<int>());
        // Runs the full number of frames with no early exit, so a path that arrives twice or late
        // still shows in the lists.
        for (int i = 0; i < frames; i++)
        {
            Step();
            Assert.True(npcs.PathRequestsInWork <= agents.Count);
            // A count that rose by two in one frame adds that frame twice, which keeps the list as
            // long as PathsReceived.
            foreach (var c in controllers)
                while (arrivals[c].Count < c.PathsReceived) arrivals[c].Add(frame);
        }
        return arrivals;
    }

    [Fact]
    public void One_agent_serves_three_requests_in_the_order_asked_each_starting_the_frame_the_one_before_is_found_complete()
    {
        Start(agentCount: 1);
        var first = Controller(new(-8, 0, -8));
        var second = Controller(new(8, 0, -8));
        var third = Controller(new(0, 0, 8));
        npcs.AsyncGetPathToTarget(first, new(8, 0, 8));
        npcs.AsyncGetPathToTarget(second, new(-8, 0, 8));
        npcs.AsyncGetPathToTarget(third, new(0, 0, -8));
        // No frame has run since the requests, so all three still wait.
        Assert.Equal(3, npcs.QueuedPathRequests);

        var arrivals = RunUntilServed(6, first, second, third);

        // Start ends at frame 1, so the first request starts in frame 2 and arrives in 3. The
        // second starts in that same frame 3 and arrives in 4, and the third in 5.
        int f = arrivals[first].Single();
        Assert.Equal([f + 1], arrivals[second]);
        Assert.Equal([f + 2], arrivals[third]);
        Assert.Equal(new Vector3(-8, 0, -8), first.Waypoints[0]);
        Assert.True(Vector3.Distance(new Vector3(8, 0, 8), first.Waypoints[^1]) < 0.01f);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -8), third.Waypoints[^1]) < 0.01f);
        Assert.Equal(1, npcs.FreeAgentCount);
        Assert.Equal(0, npcs.QueuedPathRequests + npcs.PathRequestsInWork);
        // The agent only planned: its object never moved, and it waits disabled for the next request.
        Assert.Equal(new Vector3(-30f, 5f, 0f), agents[0].Transform.Position);
        Assert.False(agents[0].Enabled);
    }

    [Fact]
    public void A_request_of_a_removed_NPC_and_one_from_far_off_the_mesh_are_dropped_without_using_the_agent()
    {
        Start(agentCount: 1);
        var first = Controller(new(-8, 0, -8));
        var removed = Controller(new(8, 0, -8));
        var stray = Controller(new(0, 0, 22)); // 12 m beyond the ground's edge
        var last = Controller(new(0, 0, 8));
        npcs.AsyncGetPathToTarget(first, new(8, 0, 8));
        npcs.AsyncGetPathToTarget(removed, new(-8, 0, 8));
        npcs.AsyncGetPathToTarget(stray, new(0, 0, 0));
        npcs.AsyncGetPathToTarget(last, new(0, 0, -8));
        removed.DeInit();

        var arrivals = RunUntilServed(8, first, removed, stray, last);

        // The agent is free again in frame f. The removed NPC's request is dropped in f and the
        // stray one in f + 1; the last starts in f + 2 and arrives in f + 3.
        int f = arrivals[first].Single();
        Assert.Empty(arrivals[removed]);
        Assert.Empty(arrivals[stray]);
        Assert.Equal([f + 3], arrivals[last]); // the two dropped took a frame each, not the agent
        // The removed NPC stood on the mesh and goes without this warning, so the single entry is
        // the stray one's.
        Assert.Single(world.Log.Warnings, e => e.Message == NPCManager.OutOfNavMeshMessage);
        Assert.Equal(1, npcs.FreeAgentCount);
    }

    [Fact]
    public void A_controller_asking_again_while_its_path_is_computed_gets_the_old_path_first_then_the_new_one()
    {
        Start(agentCount: 1);
        var walker = Controller(new(-8, 0, -8));
        npcs.AsyncGetPathToTarget(walker, new(8, 0, 8));
        Step(); // started; computed at the end of this frame
        Assert.Equal(1, npcs.PathRequestsInWork);
        // The first request is already running, so this one queues behind it and does not replace
        // it.
        npcs.AsyncGetPathToTarget(walker, new(-8, 0, 8));

        Step();
        Assert.Equal(1, walker.PathsReceived);
        Assert.True(Vector3.Distance(new Vector3(8, 0, 8), walker.Waypoints[^1]) < 0.01f);
        Assert.Equal(1, npcs.PathRequestsInWork); // the new one started in the same frame
        Step();
        Assert.Equal(2, walker.PathsReceived);
        Assert.True(Vector3.Distance(new Vector3(-8, 0, 8), walker.Waypoints[^1]) < 0.01f);
    }

    [Fact]
    public void A_newer_request_replaces_a_queued_one_and_agents_serve_side_by_side()
    {
        Start(agentCount: 2);
        var a = Controller(new(-8, 0, -8));
        var b = Controller(new(8, 0, -8));
        npcs.AsyncGetPathToTarget(a, new(8, 0, 8));
        npcs.AsyncGetPathToTarget(a, new(0, 0, 8)); // replaces the first before it started
        npcs.AsyncGetPathToTarget(b, new(-8, 0, 8));
        // Three calls leave two entries, since the second call for a took the place of its first.
        Assert.Equal(2, npcs.QueuedPathRequests);

        var arrivals = RunUntilServed(5, a, b);

        Assert.Single(arrivals[a]);
        Assert.Equal(arrivals[a][0] + 1, arrivals[b].Single()); // one start a frame, even with two agents free
        Assert.True(Vector3.Distance(new Vector3(0, 0, 8), a.Waypoints[^1]) < 0.01f);
        Assert.Equal(2, npcs.FreeAgentCount);
    }

    [Fact]
    public void Requests_are_equal_on_controller_and_point_alone()
    {
        Start(agentCount: 1);
        var a = Controller(Vector3.Zero);
        var b = Controller(Vector3.Zero);
        var queued = new NPCManager.PathRequest(a, new(1, 0, 2));
        // Agent and IsRunning differ from the queued request, yet the two must stay equal, so
        // starting a request does not change its identity.
        var running = queued with { Agent = agents[0], IsRunning = true };
        Assert.Equal(queued, running);
        Assert.Equal(queued.GetHashCode(), running.GetHashCode());
        // Pins the exact formula. The product may overflow, and unchecked lets it wrap whatever
        // the build setting.
        Assert.Equal(unchecked(a.GetHashCode() * 397) ^ new Vector3(1, 0, 2).GetHashCode(), queued.GetHashCode());
        Assert.NotEqual(queued, new NPCManager.PathRequest(b, new(1, 0, 2)));
        // A millimetre on z is enough to differ, as points are compared without tolerance.
        Assert.NotEqual(queued, new NPCManager.PathRequest(a, new(1, 0, 2.001f)));
    }
}
