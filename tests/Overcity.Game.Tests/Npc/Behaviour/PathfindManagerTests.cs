/*
 * Tests the path manager's handling of requests: filing, starting on a free agent, completing,
 * reading, expiring and giving the agent back. Tests first call the local set-up, then file
 * requests and move time on, either frame by frame or pass by pass. A pass starts at most one
 * request, gives back at most one agent and drops at most one expired request, so many
 * expectations are counts of passes. A request usually starts on one pass, completes on the next
 * and returns its agent on the one after.
 */
using System.Numerics;
using Overcity.Engine.Navigation;
using Overcity.Game.Container;
using Overcity.Game.Npc.Behaviour;
using Overcity.Game.Tests.World;
using Status = Overcity.Game.Npc.Behaviour.PathRequest.PathRequestStatus;

namespace Overcity.Game.Tests.Npc.Behaviour;

/// <summary>
/// The path manager on real planning agents over a 20 m square of road, at 0.02 s a frame, its passes every third
/// frame as authored, wired by a scene context.
/// </summary>
public sealed class PathfindManagerTests : IDisposable
{
    /// <summary>
    /// The corners of a 16 m square, 2 m inside the edges of the road, so each of them lies on the
    /// mesh and any two can be joined.
    /// </summary>
    private static readonly Vector3 A = new(-8, 0, -8), B = new(8, 0, 8), C = new(8, 0, -8), D = new(-8, 0, 8);
    private readonly SceneLoadingWorld world = new(frameDelta: 0.02f);
    private readonly List<PathAgent> agents = [];
    /// <summary>
    /// Stays null until the set-up method has run, so every test calls that before touching it.
    /// </summary>
    private PathfindManager paths = null!;

    /// <summary>
    /// The agent count decides how many paths can be in work at once. Zero is allowed and leaves
    /// requests waiting in the queue.
    /// </summary>
    private void Start(int agentCount)
    {
        world.Start();
        var scene = world.LoadScene("Paths", b =>
        {
            var ground = new NavigationMeshBuilder(0.5f, 2f, maxClimb: 0.4f);
            // The last argument is the area number of the polygon. The agents' mask of 1 << 1
            // selects exactly this area; with another number they would find no road.
            ground.AddPolygon([new(-10, 0, -10), new(10, 0, -10), new(10, 0, 10), new(-10, 0, 10)], 1);
            b.Create("Location").AddComponent<NavigationSurface>().Mesh = ground.Build();
            var managers = b.Create("Managers");
            managers.SetActive(false);
            paths = managers.AddComponent<PathfindManager>();
            for (int i = 0; i < agentCount; i++)
            {
                var agent = b.Create($"Car Agent {i}").AddComponent<PathAgent>();
                // Placed 20 m outside the road and above it, so a path that begins at the
                // requested start cannot have come from the agent's own position.
                agent.Transform.Position = new Vector3(-30f, 5f, i);
                agent.AreaMask = 1 << 1;
                agents.Add(agent);
            }
            // Set before the scene context gets the managers, because the set-up reads this array
            // and takes the area mask from its first agent.
            paths.navMeshAgentsCars = [.. agents];
            b.Create("Scene Context").AddComponent<SceneContext>().SingletonBeanPresetObjects.Add(managers);
        });
        world.Runtime.Scenes.SetActiveScene(scene);
        world.Host.Step();
    }

    public void Dispose() => world.Dispose();

    private long Frame => world.Runtime.Clock.FrameCount;

    /// <summary>Steps up to and through the next frame that runs a pass.</summary>
    private void Pass()
    {
        // Steps at least once, so two calls in a row are two passes. The counter has already moved
        // on when the step returns, so the frame that just ran is the count minus one; with a
        // period of 3, passes run in frames 0, 3 and 6. The period must not be zero here, since
        // the remainder would throw.
        do world.Host.Step();
        while ((Frame - 1) % paths.updateRequestAveryoneFrame != 0);
    }

    /// <summary>
    /// Checks the two ends to within 1 cm and leaves any corners between them open.
    /// </summary>
    private static bool Ends(List<Vector3> points, Vector3 from, Vector3 to) =>
        points.Count >= 2 && Vector3.Distance(points[0], from) < 0.01f && Vector3.Distance(points[^1], to) < 0.01f;

    [Fact]
    public void Set_up_makes_every_agent_a_disabled_planner_and_takes_the_first_agents_areas()
    {
        Start(agentCount: 3);
        Assert.All(agents, a => Assert.False(a.Enabled || a.UpdatePosition || a.UpdateRotation));
        Assert.Equal(3, paths.FreeAgentCount);
        Assert.Equal(1 << 1, paths.navAreaMask);
    }

    /// <summary>
    /// A second filing for an id works as a switch: it removes the waiting request and returns
    /// false, even though its destination is new. A caller who wants the new path has to file once
    /// more.
    /// </summary>
    [Fact]
    public void A_second_create_for_an_id_withdraws_the_first_and_files_nothing_and_a_third_files_anew()
    {
        Start(agentCount: 1);
        Assert.True(paths.CreatePathRequest(7, A, B, RequestAgent.Car));
        // Held on to because the manager forgets the request after the second call, and its status
        // could no longer be read through the id.
        var first = paths.GetRequest(7)!;
        Assert.False(paths.CreatePathRequest(7, A, C, RequestAgent.Car));
        Assert.Null(paths.GetRequest(7));
        Assert.True(first.GetStatusFlag(Status.WasDelete));
        Assert.Equal(0, paths.RequestCount);
        var points = new List<Vector3>();
        Assert.False(paths.GetPointsFromPathRequest(7, points));

        Assert.True(paths.CreatePathRequest(7, A, D, RequestAgent.Car));
        Pass(); // the withdrawn one takes this pass's start slot
        Assert.Equal(0, paths.RequestsInWork);
        Pass();
        Assert.Equal(1, paths.RequestsInWork);
        Pass();
        Assert.True(paths.GetPointsFromPathRequest(7, points));
        Assert.True(Ends(points, A, D));
    }

    /// <summary>
    /// A request lives for 5 s. Polling an unfinished one sets its removal time to now plus 5 s,
    /// whereas reading a finished one leaves that time alone.
    /// </summary>
    [Fact]
    public void A_get_before_the_path_is_ready_renews_the_lifetime_and_after_completion_hands_the_corners_without_renewing()
    {
        Start(agentCount: 1);
        world.Host.Step(10);
        paths.CreatePathRequest(3, A, B, RequestAgent.Car);
        var request = paths.GetRequest(3)!;
        float filed = request.RemoveTime;
        Assert.Equal((float)world.Runtime.Clock.SceneTime + 5f, filed, 4);
        // The odd point is a marker: an unsuccessful read must leave the caller's list untouched,
        // and a successful one must replace its contents.
        var points = new List<Vector3> { new(99, 99, 99) };

        world.Host.Step(4);
        Assert.False(paths.GetPointsFromPathRequest(3, points));
        Assert.Equal((float)world.Runtime.Clock.SceneTime + 5f, request.RemoveTime, 4);
        Assert.True(request.RemoveTime > filed);
        Assert.Equal([new Vector3(99, 99, 99)], points);

        // The count of passes ends the loop if the path never completes, so a failure shows up in
        // the asserts below and not as a hang.
        int passes = 0;
        while (!request.GetStatusFlag(Status.IsComplete) && passes++ < 4) Pass();
        Assert.False(request.GetStatusFlag(Status.IsRunning));
        float renewed = request.RemoveTime;
        // Lets 0.1 s go by, so that a renewal by the next read would show as a later removal time.
        world.Host.Step(5);
        Assert.True(paths.GetPointsFromPathRequest(3, points));
        Assert.True(Ends(points, A, B));
        Assert.Equal(renewed, request.RemoveTime);
        Assert.Equal(request.Points, points);
    }

    /// <summary>
    /// Both requests are finished at the same moment, one by completing and one by being removed,
    /// yet each pass gives back a single agent. Free agents go 0, 1, 2 and requests in work 2, 1,
    /// 0.
    /// </summary>
    [Fact]
    public void Two_finished_requests_give_their_agents_back_on_two_consecutive_passes()
    {
        Start(agentCount: 2);
        paths.CreatePathRequest(1, A, B, RequestAgent.Car);
        paths.CreatePathRequest(2, C, D, RequestAgent.Car);
        Pass(); // the first starts
        Pass(); // the first completes, the second starts
        var second = paths.GetRequest(2)!;
        paths.RemovePathRequest(2); // finished too, holding its agent
        Assert.True(paths.GetRequest(1)!.GetStatusFlag(Status.IsComplete));
        // The removed request can no longer be found by its id, but it still counts as in work for
        // as long as it holds its agent.
        Assert.Equal((0, 2), (paths.FreeAgentCount, paths.RequestsInWork));
        Pass();
        Assert.Equal((1, 1), (paths.FreeAgentCount, paths.RequestsInWork));
        Assert.Null(paths.GetRequest(1)!.Agent);
        Assert.NotNull(second.Agent);
        Pass();
        Assert.Equal((2, 0), (paths.FreeAgentCount, paths.RequestsInWork));
        Assert.Null(second.Agent);
        Assert.All(agents, a => Assert.False(a.Enabled));
    }

    [Fact]
    public void One_agent_serves_three_requests_in_filing_order_each_after_the_one_before_gave_it_back()
    {
        Start(agentCount: 1);
        (int Id, Vector3 From, Vector3 To)[] filed = [(10, A, B), (11, C, D), (12, D, C)];
        foreach (var (id, from, to) in filed) paths.CreatePathRequest(id, from, to, RequestAgent.Car);
        var completedAt = new Dictionary<int, int>();
        var points = new List<Vector3>();
        // Ten passes last about 0.6 s, far less than the 5 s lifetime, so the finished requests
        // are still there to be read again after the loop.
        for (int pass = 0; pass < 10; pass++)
        {
            Pass();
            Assert.True(paths.RequestsInWork <= 1);
            foreach (var (id, _, _) in filed)
                if (!completedAt.ContainsKey(id) && paths.GetPointsFromPathRequest(id, points)) completedAt[id] = pass;
        }
        // Start, complete, give back and start the next: two passes apart.
        Assert.Equal([1, 3, 5], filed.Select(f => completedAt[f.Id]));
        // Reads the paths again after the one agent has planned all three, which shows that a
        // request keeps its own corners when the agent goes on to the next.
        foreach (var (id, from, to) in filed)
        {
            Assert.True(paths.GetPointsFromPathRequest(id, points));
            Assert.True(Ends(points, from, to), $"request {id}: {string.Join(", ", points)}");
        }
        Assert.Equal(1, paths.FreeAgentCount);
        // The agent only planned: its object never moved.
        Assert.Equal(new Vector3(-30f, 5f, 0f), agents[0].Transform.Position);
    }

    [Theory]
    [InlineData(0f, 0f, 25f, 0f, 0f, 0f)] // 15 m beyond the road's edge
    [InlineData(float.NaN, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, float.PositiveInfinity, 0f, 0f)]
    public void A_start_far_off_the_mesh_or_a_point_that_is_not_finite_breaks_the_request_for_good(float fx, float fy, float fz, float tx, float ty, float tz)
    {
        Start(agentCount: 1);
        paths.CreatePathRequest(5, new(fx, fy, fz), new(tx, ty, tz), RequestAgent.Car);
        // A sound request filed behind the broken one, to show that the only agent remains usable.
        paths.CreatePathRequest(6, A, B, RequestAgent.Car);
        var request = paths.GetRequest(5)!;
        var points = new List<Vector3>();
        Pass();
        Assert.True(request.GetStatusFlag(Status.IsBroken));
        Assert.Equal(0, paths.RequestsInWork); // the broken one took the slot, not the agent
        for (int pass = 0; pass < 5; pass++)
        {
            Assert.False(paths.GetPointsFromPathRequest(5, points));
            Pass();
        }
        // This call is true if any of the given flags is set, so a false answer rules out both at
        // once.
        Assert.False(request.GetStatusOrFlags(Status.IsComplete | Status.IsRunning));
        Assert.Same(request, paths.GetRequest(5)); // polled, so kept
        Assert.True(paths.GetPointsFromPathRequest(6, points));
        // Compares two truth values: a warning naming the request must appear exactly when a
        // coordinate is not finite. A start that is merely too far from the mesh breaks the
        // request without one. Looking at the two X values is enough, as the rows put their odd
        // numbers there.
        Assert.Equal(float.IsFinite(fx) && float.IsFinite(tx), !world.Log.Warnings.Any(w => w.Message.Contains("path request 5")));
    }

    /// <summary>
    /// Expiry is checked on passes, which are 0.06 s apart, so removal can come that much after the
    /// 5 s; the range up to 5.1 allows for it. The limit of 400 frames, or 8 s, ends the loop if
    /// nothing is dropped.
    /// </summary>
    [Fact]
    public void A_request_never_polled_is_dropped_about_its_lifetime_later_one_per_pass()
    {
        Start(agentCount: 1);
        paths.CreatePathRequest(1, A, B, RequestAgent.Car);
        paths.CreatePathRequest(2, C, D, RequestAgent.Car);
        double filed = world.Runtime.Clock.SceneTime;
        var gone = new Dictionary<int, double>();
        for (int frame = 0; frame < 400 && gone.Count < 2; frame++)
        {
            world.Host.Step();
            // Looks the request up without reading its points, since a read could renew the
            // lifetime that is being measured.
            foreach (int id in new[] { 1, 2 })
                if (!gone.ContainsKey(id) && paths.GetRequest(id) is null) gone[id] = world.Runtime.Clock.SceneTime - filed;
        }
        Assert.InRange(gone[1], 5.0, 5.1);
        // Both expire together: the second goes on the next pass, three frames later.
        Assert.Equal(gone[1] + 0.06, gone[2], 3);
        Assert.Equal(1, paths.FreeAgentCount);
    }

    /// <summary>
    /// Without agents no request can complete, so polling renews the first one for the whole run of
    /// 12 s. It was filed earlier but expires later than the second, so filing order says nothing
    /// about which goes first.
    /// </summary>
    [Fact]
    public void A_request_polled_lives_on_while_one_filed_a_second_after_it_and_never_polled_goes_a_lifetime_after_its_filing()
    {
        Start(agentCount: 0);
        paths.CreatePathRequest(1, A, B, RequestAgent.Car);
        world.Host.Step(50);
        paths.CreatePathRequest(2, C, D, RequestAgent.Car);
        double filed = world.Runtime.Clock.SceneTime;
        var points = new List<Vector3>();
        double gone = -1;
        for (int frame = 0; frame < 600; frame++)
        {
            paths.GetPointsFromPathRequest(1, points);
            world.Host.Step();
            if (gone < 0 && paths.GetRequest(2) is null) gone = world.Runtime.Clock.SceneTime - filed;
        }
        Assert.InRange(gone, 5.0, 5.1);
        Assert.NotNull(paths.GetRequest(1));
        // The last poll came one frame before the end, which leaves about 4.98 s of the lifetime.
        Assert.True(paths.GetRequest(1)!.RemoveTime > world.Runtime.Clock.SceneTime + 4.9f);
    }

    /// <summary>
    /// Removing a queued request takes it from the lookup but not from the queue. Two agents are
    /// free, so the first pass starting nothing is due to the used slot and not to a lack of
    /// agents.
    /// </summary>
    [Fact]
    public void A_request_removed_while_queued_still_takes_the_start_slot_of_the_pass_that_reaches_it()
    {
        Start(agentCount: 2);
        paths.CreatePathRequest(1, A, B, RequestAgent.Car);
        paths.CreatePathRequest(2, C, D, RequestAgent.Car);
        Assert.True(paths.RemovePathRequest(1));
        Assert.False(paths.RemovePathRequest(1));
        Assert.Equal(2, paths.QueuedRequests);
        Pass();
        Assert.Equal((1, 0, 2), (paths.QueuedRequests, paths.RequestsInWork, paths.FreeAgentCount));
        Pass();
        Assert.Equal((0, 1), (paths.QueuedRequests, paths.RequestsInWork));
        Assert.False(paths.RemovePathRequest(9));
    }

    /// <summary>
    /// Removal itself does not touch the agent; the next pass gives it back. The request is fetched
    /// beforehand because its id finds nothing afterwards.
    /// </summary>
    [Fact]
    public void A_request_removed_while_it_runs_gives_its_agent_back_on_the_next_pass()
    {
        Start(agentCount: 1);
        paths.CreatePathRequest(1, A, B, RequestAgent.Car);
        Pass();
        var request = paths.GetRequest(1)!;
        Assert.NotNull(request.Agent);
        paths.RemovePathRequest(1);
        Pass();
        Assert.Null(request.Agent);
        Assert.Equal((1, 0), (paths.FreeAgentCount, paths.RequestsInWork));
    }

    /// <summary>
    /// Steps frame by frame because the pass helper divides by the period. With a period of zero,
    /// the first frame starts the request and the very next one completes it.
    /// </summary>
    [Fact]
    public void A_pass_period_below_one_runs_a_pass_every_frame_instead_of_failing()
    {
        Start(agentCount: 1);
        paths.updateRequestAveryoneFrame = 0;
        paths.CreatePathRequest(1, A, B, RequestAgent.Car);
        world.Host.Step();
        Assert.Equal(1, paths.RequestsInWork);
        world.Host.Step();
        Assert.True(paths.GetRequest(1)!.GetStatusFlag(Status.IsComplete));
        Assert.Empty(world.Log.Errors);
    }
}
