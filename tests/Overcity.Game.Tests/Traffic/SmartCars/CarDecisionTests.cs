/*
 * Checks the car decisions by asking them directly with GetDecision or GetCheckValue, so no
 * behaviour graph has to reach them first. Apart from the two comparison tables, the tests build a
 * SmartCarWorld, spawn a car near the player and ask through that car's controller. Where an
 * answer depends on a service, CarControllers.With makes a second controller for the same car with
 * a Stub in that service's place; the stub supplies the chosen answers and records the calls for
 * later checks. The car, its status and its autopilot are shared by both controllers, so changes
 * made through the car are seen by either.
 */
using System.Numerics;
using Overcity.Engine.Navigation;
using Overcity.Engine.Objects;
using Overcity.Game.Npc;
using Overcity.Game.Npc.Behaviour;
using Overcity.Game.Npc.Police;
using Overcity.Game.Player.Services;
using Overcity.Game.Quests;
using Overcity.Game.Traffic;
using Overcity.Game.Traffic.Roads;
using Overcity.Game.Traffic.SmartCars;
using Overcity.Game.World.Water;
using WaitTimeDecision = Overcity.Game.Traffic.SmartCars.WaitTimeDecision;

namespace Overcity.Game.Tests.Traffic.SmartCars;

public sealed class CarDecisionTests
{
    /// <summary>
    /// Twenty units from the player along +z, which also equals the default limit of
    /// DistanceToPlayer checked below.
    /// </summary>
    private static readonly Vector3 Near = SmartCarWorld.Player + new Vector3(0f, 0f, 20f);

    /// <summary>
    /// Overrides only the reading, so GetDecision runs the comparison inherited from
    /// CheckFloatValueCarDecision on a number chosen by the row.
    /// </summary>
    private sealed class FloatReading(float read) : CheckFloatValueCarDecision
    {
        public override float GetCheckValue(CarBehaviourController controller) => read;
    }

    private sealed class IntReading(int read) : CheckIntValueCarDecision
    {
        public override int GetCheckValue(CarBehaviourController controller) => read;
    }

    /// <summary>
    /// The Equal rows show a tolerance that grows with the numbers: a gap of 0.5 at 1000000 passes,
    /// while a gap of 0.00001 at 1 fails. Beside zero only a minute absolute gap is left, since
    /// 1e-44 passes and 1e-43 does not. The cast 7 is outside the operations compared here and must
    /// give false even though both sides are the same. A null controller will do because
    /// FloatReading ignores it.
    /// </summary>
    [Theory]
    [InlineData(1f, OperationsFunc.LessThan, 2f, true)]
    [InlineData(2f, OperationsFunc.LessThan, 2f, false)]
    [InlineData(3f, OperationsFunc.GreaterThan, 2f, true)]
    [InlineData(2f, OperationsFunc.GreaterThan, 2f, false)]
    [InlineData(1000000f, OperationsFunc.Equal, 1000000.5f, true)]
    [InlineData(1f, OperationsFunc.Equal, 1.00001f, false)]
    [InlineData(-3f, OperationsFunc.Equal, -3f, true)]
    [InlineData(0f, OperationsFunc.Equal, 1e-44f, true)]
    [InlineData(0f, OperationsFunc.Equal, 1e-43f, false)]
    [InlineData(1f, (OperationsFunc)7, 1f, false)]
    public void Float_comparisons_are_strict_and_equal_is_approximate_and_an_unknown_operation_is_false(float read, OperationsFunc op, float value, bool expected) =>
        Assert.Equal(expected, new FloatReading(read) { operationsFunc = op, value = value }.GetDecision(null!));

    /// <summary>
    /// Equal operands under LessThan give false, so the bound itself is excluded. The row with
    /// operation 7 compares 2 with 2, so its false can come only from the unknown operation.
    /// </summary>
    [Theory]
    [InlineData(1, OperationsFunc.LessThan, 2, true)]
    [InlineData(2, OperationsFunc.LessThan, 2, false)]
    [InlineData(3, OperationsFunc.GreaterThan, 2, true)]
    [InlineData(2, OperationsFunc.Equal, 2, true)]
    [InlineData(2, OperationsFunc.Equal, 3, false)]
    [InlineData(2, (OperationsFunc)7, 2, false)]
    public void Integer_comparisons_are_exact_and_an_unknown_operation_is_false(int read, OperationsFunc op, int value, bool expected) =>
        Assert.Equal(expected, new IntReading(read) { operationsFunc = op, value = value }.GetDecision(null!));

    [Fact]
    public void The_comparisons_read_health_share_stuck_time_uprightness_grounded_wheels_and_the_players_speed_greater_than_0_by_default()
    {
        using var w = new SmartCarWorld();
        var car = w.Spawn(Near, TrafficWorld.DriverName);
        var (player, stub) = Stub<IPlayerManager>.Over(car.BehaviourController!.PlayerMng);
        // Fixes the player's speed at 4 whatever the player in the world is doing; the stub passes
        // other calls on to the real manager.
        stub.Answers[nameof(IPlayerManager.GetPlayerVelocity)] = _ => 4f;
        var c = CarControllers.With(car, player: player);
        car.Status!.CurrentHealth = 25f;
        car.Autopilot!.TotalStackedTime = 6f;
        car.VehicleParent!.upDot = -0.5f;
        car.VehicleParent.groundedWheels = 3;
        // Health is read as a share of the full amount: 25 left out of 100 gives 0.25, so
        // thresholds for this decision belong between 0 and 1.
        Assert.Equal(0.25f, new CheckHealthDecision().GetCheckValue(c));
        Assert.Equal(6f, new CheckTotalTimeStackDecision().GetCheckValue(c));
        Assert.Equal(-0.5f, new CheckUpDotVehicleDecision().GetCheckValue(c));
        Assert.Equal(3, new CheckGroundedWheelsDecision().GetCheckValue(c));
        Assert.Equal(4f, new CheckPlayerVelocityDecision().GetCheckValue(c));
        Assert.Equal(OperationsFunc.GreaterThan, new CheckHealthDecision().operationsFunc);
        Assert.Equal(OperationsFunc.GreaterThan, new CheckGroundedWheelsDecision().operationsFunc);
        // The share 0.25 lies below 0.3, so this holds; a reading in raw points, 25, would fail
        // it.
        Assert.True(new CheckHealthDecision { operationsFunc = OperationsFunc.LessThan, value = 0.3f }.GetDecision(c));
        // Left at its defaults the decision asks whether the value is greater than 0, and -0.5 is
        // not.
        Assert.False(new CheckUpDotVehicleDecision().GetDecision(c));
    }

    [Fact]
    public void A_wait_of_nought_is_false_when_first_asked_and_true_once_game_time_has_moved_and_the_states_waits_share_its_start()
    {
        using var w = new SmartCarWorld();
        var car = w.Spawn(Near, TrafficWorld.DriverName);
        var c = car.BehaviourController!;
        var wait = new WaitTimeDecision();
        Assert.Equal(0f, wait.waitTime);
        // The first question records the start of the wait in the controller's CacheFloat. No game
        // time has passed by then, so even a wait of zero is not over yet.
        Assert.False(wait.GetDecision(c));
        float started = c.CacheFloat;
        Assert.True(started >= 0f);
        w.Host.Step();
        Assert.True(wait.GetDecision(c));
        // A second decision object does not start a clock of its own: it measures from the start
        // already kept on the controller. One step is less than 0.5 seconds, so it is false here,
        // and CacheFloat must stay as it was.
        var longer = new WaitTimeDecision { waitTime = 0.5f };
        Assert.False(longer.GetDecision(c));
        Assert.Equal(started, c.CacheFloat);
        // Together with the step above, more than 0.5 seconds have now passed since the shared
        // start.
        w.Host.RunFor(0.5);
        Assert.True(longer.GetDecision(c));
    }

    [Fact]
    public void A_multi_decision_asks_every_decision_even_after_a_false_one_and_an_empty_one_is_false()
    {
        using var w = new SmartCarWorld();
        var car = w.Spawn(Near, TrafficWorld.DriverName);
        var c = car.BehaviourController!;
        var paths = (PathfindManager)c.PathfindMng;
        int id = car.Status!.VehicleID;
        Assert.False(new MultiDecision().GetDecision(c));
        var no = new SetDecision(false);
        // The false decision stands first on purpose. If the loop stopped there, the create behind
        // it would never file its request, and the check for a request below would fail. Decisions
        // with side effects rely on this.
        Assert.False(new MultiDecision { decisions = [no, new CreatePathRequestToPlayer()] }.GetDecision(c));
        Assert.Equal(1, no.Asks);
        Assert.NotNull(paths.GetRequest(id));
        var yes = new SetDecision(true);
        Assert.True(new MultiDecision { decisions = [yes, new AlwaysTrueDecision()] }.GetDecision(c));
    }

    [Fact]
    public void A_create_files_under_the_vehicle_id_from_the_waypoint_sensor_and_asked_twice_answers_true_then_false_and_leaves_no_request()
    {
        using var w = new SmartCarWorld();
        var car = w.Spawn(Near, TrafficWorld.DriverName);
        var c = car.BehaviourController!;
        var paths = (PathfindManager)c.PathfindMng;
        int id = car.Status!.VehicleID;
        var create = new CreatePathRequestToPlayer();
        // Asking has a side effect that alternates: the first ask files a request and answers
        // true, the second takes it away and answers false, and the third files again. A caller
        // that asks repeatedly therefore cannot read false as "nothing happened".
        Assert.True(create.GetDecision(c));
        var request = paths.GetRequest(id)!;
        // The path starts at the waypoint sensor and not at the car's own position; the player's
        // position at the time of asking is the target.
        Assert.Equal(car.Presenter!.GetWayPointSensorTransform()!.Position, request.from);
        Assert.Equal(c.PlayerMng.GetPlayerPosition(), request.TargetPoint);
        Assert.False(create.GetDecision(c));
        Assert.Null(paths.GetRequest(id));
        Assert.Equal(0, paths.RequestCount);
        Assert.True(create.GetDecision(c));
        // The third ask has just filed a request, so there is one under the car's id when this
        // removal runs and answers true. The general removal asked straight after it answers
        // false.
        Assert.True(new RemovePathRequestToPlayer().GetDecision(c));
        Assert.False(new RemovePathRequest().GetDecision(c));
    }

    [Fact]
    public void The_targets_of_the_creates_the_player_ahead_of_his_body_the_search_centre_and_a_point_of_an_inactive_sector()
    {
        using var w = new SmartCarWorld();
        var car = w.Spawn(Near, TrafficWorld.DriverName);
        int id = car.Status!.VehicleID;
        // With no real service behind it, the stub gives the default value for calls that have no
        // answer set, so only the members named here matter.
        var (police, policeStub) = Stub<IPoliceManager>.Over(null);
        var centre = new Vector3(-40f, 0f, 12f);
        policeStub.Answers[nameof(IPoliceManager.SearchCriminalPosition)] = _ => centre;
        var (traffic, trafficStub) = Stub<ITrafficManager>.Over(null);
        var far = new RoadPoint { Point = new Vector3(300f, 0f, 300f) };
        trafficStub.Answers[nameof(ITrafficManager.GetRandomRoadPointInactiveSector)] = _ => far;
        var (paths, pathStub) = Stub<IPathfindManager>.Over(null);
        // Answering true on every call lets the same create be asked many times in a row. The real
        // manager would take the request away on the second ask and answer false.
        pathStub.Answers[nameof(IPathfindManager.CreatePathRequest)] = _ => true;
        // The player's body faces 30 degrees right of +z.
        var body = new SceneObject("Body");
        // A slanted heading matters: with the body facing straight along +z, an offset wrongly
        // laid along the world axis would pass as well.
        body.Transform.Rotation = Engine.Rotations.Euler(0f, 30f, 0f);
        var (presenter, presenterStub) = Stub<Game.Player.Presenters.IPlayerPresenter>.Over(null);
        presenterStub.Answers[nameof(Game.Player.Presenters.IPlayerPresenter.GetTransform)] = _ => body.Transform;
        var (playerManager, playerStub) = Stub<IPlayerManager>.Over(car.BehaviourController!.PlayerMng);
        playerStub.Answers[nameof(IPlayerManager.GetCurrentPlayerPresenter)] = _ => presenter;
        var c = CarControllers.With(car, police: police, traffic: traffic, paths: paths, player: playerManager);

        Assert.True(new CreatePathRequestToCriminalPosition().GetDecision(c));
        Assert.True(new CreatePathRequestToRandomInactiveSector().GetDecision(c));
        var player = c.PlayerMng.GetPlayerPosition();
        var forward = body.Transform.Forward;
        var ahead = new CreatePathRequestToPlayer { useRandomOffsetForward = true };
        // The offset is random, so one ask could land in range by luck; twenty are made and
        // checked one by one below.
        for (int i = 0; i < 20; i++) Assert.True(ahead.GetDecision(c));
        var calls = pathStub.CallsOf(nameof(IPathfindManager.CreatePathRequest)).ToList();
        // In the recorded arguments, index 0 is the vehicle id, 2 the target and 3 the agent kind.
        // A change to the parameter order of CreatePathRequest has to be followed here.
        Assert.All(calls, a => Assert.Equal((id, RequestAgent.Car), ((int)a[0]!, (RequestAgent)a[3]!)));
        Assert.Equal(centre, calls[0][2]);
        Assert.Equal(far.Point, calls[1][2]);
        // The first two recorded calls belong to the criminal and random sector creates, so the
        // asks with an offset start at the third.
        foreach (var a in calls.Skip(2))
        {
            // Splits the offset into its length along the body's forward and whatever is left
            // over. With a forward of (0.5, 0, 0.866) and an offset of (1, 0, 1.732), the dot
            // product is 2 and forward times 2 gives the offset back, so nothing is left sideways.
            var offset = (Vector3)a[2]! - player;
            float along = Vector3.Dot(offset, forward);
            Assert.InRange(along, 0f, 5f);
            Assert.True(Vector3.Distance(offset, forward * along) < 1e-3f, $"{offset} is not along {forward}");
        }
    }

    [Fact]
    public void The_random_sector_create_aims_at_a_road_point_outside_the_active_sectors_and_with_every_sector_active_is_false_and_files_nothing()
    {
        // A short lane by the player and one point 450 m off, in a sector that is not active.
        var far = TrafficWorld.Point(new Vector3(10f, 0f, 450f));
        // Only the far point lies outside the active sectors, which makes the random choice
        // certain and lets the target be compared exactly. The block disposes this world before
        // the next one is built.
        using (var w = new SmartCarWorld(lane: [.. TrafficWorld.Lane(new Vector3(10f, 0f, 40f), 5, 5f), far]))
        {
            var car = w.Spawn(Near, TrafficWorld.DriverName);
            var c = car.BehaviourController!;
            // Traffic has read the active sectors.
            w.Host.Step(10);
            Assert.True(new CreatePathRequestToRandomInactiveSector().GetDecision(c));
            var target = ((PathfindManager)c.PathfindMng).GetRequest(car.Status!.VehicleID)!.TargetPoint;
            Assert.Equal(far.Point, target);
            Assert.False(Game.World.Sectors.SectorLookup.IsInsideActiveSectors(Game.Container.SceneContext.Instance.GetBean<Game.World.Sectors.ISectorManager>(), target));
        }
        // A car map wholly inside the player's sector.
        using (var w = new SmartCarWorld(lane: TrafficWorld.Lane(new Vector3(10f, 0f, 40f), 5, 5f)))
        {
            var car = w.Spawn(Near, TrafficWorld.DriverName);
            var c = car.BehaviourController!;
            w.Host.Step(10);
            // The traffic manager answers null when it has no such point, and the decision must
            // turn that into false without filing a request.
            Assert.Null(c.TrafficMng.GetRandomRoadPointInactiveSector());
            Assert.False(new CreatePathRequestToRandomInactiveSector().GetDecision(c));
            Assert.Equal(0, ((PathfindManager)c.PathfindMng).RequestCount);
        }
    }

    [Fact]
    public void The_exit_point_is_the_mesh_point_nearest_fifty_metres_ahead_within_twenty_and_without_one_the_sensor_itself()
    {
        using var w = new SmartCarWorld();
        var car = w.Spawn(Near, TrafficWorld.DriverName);
        var c = car.BehaviourController!;
        var paths = (PathfindManager)c.PathfindMng;
        int id = car.Status!.VehicleID;
        var sensor = car.Presenter!.GetWayPointSensorTransform()!;
        var exit = new CreatePathRequestToExitPoint();
        // No navigation mesh exists yet, so there is no point to find near the spot ahead. The
        // request is still filed and the answer is still true, with the sensor's own position as
        // the target.
        Assert.True(exit.GetDecision(c));
        Assert.Equal(sensor.Position, paths.GetRequest(id)!.TargetPoint);
        // Needed before the second ask: with a request still filed under this id, a create answers
        // false and removes it.
        paths.RemovePathRequest(id);

        // A patch of mesh from 58 to 70 m ahead of the sensor: its near edge is 8 m from the spot 50 m ahead.
        var ahead = sensor.Position + sensor.Forward * 50f;
        var ground = new NavigationMeshBuilder(0.5f, 2f);
        // The corners are laid out along world z, so the patch lies ahead only while the sensor
        // faces +z. Its near edge is well inside the 20 m search, and the nearest point on it is
        // straight ahead at Z + 8, which the last check expects to within 0.6.
        ground.AddPolygon([new(ahead.X - 10f, 0f, ahead.Z + 8f), new(ahead.X + 10f, 0f, ahead.Z + 8f), new(ahead.X + 10f, 0f, ahead.Z + 20f), new(ahead.X - 10f, 0f, ahead.Z + 20f)], 0);
        new SceneObject("Mesh").AddComponent<NavigationSurface>().Mesh = ground.Build();
        // Gives the new surface a step in the world before the decision is asked to search it.
        w.Host.Step();
        Assert.True(exit.GetDecision(c));
        var target = paths.GetRequest(id)!.TargetPoint;
        Assert.True(Vector3.Distance(new Vector3(ahead.X, 0f, ahead.Z + 8f), target) < 0.6f, $"exit point {target}");
    }

    [Fact]
    public void A_get_hands_a_ready_path_to_the_autopilot_and_the_quests_waypoints_are_taken_whatever_they_are()
    {
        using var w = new SmartCarWorld();
        var car = w.Spawn(Near, TrafficWorld.DriverName);
        var (paths, pathStub) = Stub<IPathfindManager>.Over(null);
        Vector3[] way = [Near + new Vector3(0f, 0f, 10f), Near + new Vector3(5f, 0f, 30f)];
        bool ready = false;
        // Behaves like a service that fills the caller's list: argument 1 is that list, and it is
        // written only when a path is ready. The flag is read at the time of the call, so the test
        // can switch it between asks.
        pathStub.Answers[nameof(IPathfindManager.GetPointsFromPathRequest)] = a =>
        {
            if (!ready) return false;
            var list = (List<Vector3>)a[1]!;
            list.Clear();
            list.AddRange(way);
            return true;
        };
        var (quests, questStub) = Stub<IQuestManager>.Over(null);
        // Starts as null, the case of a quest without waypoints; the answer below reads the
        // variable anew on each call.
        IReadOnlyList<Vector3>? questWay = null;
        questStub.Answers[nameof(IQuestManager.GetQuestWayPoints)] = _ => questWay;
        var c = CarControllers.With(car, paths: paths, quests: quests);
        var autopilot = car.Autopilot!;

        foreach (var get in new CarDecision[] { new GetPathFromRequest(), new GetPathToPlayer() })
        {
            // Clears what the previous decision handed over, so that the counts below can come
            // only from the one under test.
            autopilot.StopMoveClearPath();
            ready = false;
            Assert.False(get.GetDecision(c));
            Assert.Equal(0, autopilot.PointsCount);
            ready = true;
            Assert.True(get.GetDecision(c));
            Assert.Equal((2, way[0]), (autopilot.PointsCount, autopilot.CurrentWaypoint));
        }
        Assert.All(pathStub.CallsOf(nameof(IPathfindManager.GetPointsFromPathRequest)), a => Assert.Equal(car.Status!.VehicleID, a[0]));

        var quest = new GetPathFromQuestManager();
        // The autopilot still holds two points from the loop above. A null list of waypoints
        // answers true and empties that path, where a path request that is not ready answers
        // false.
        Assert.True(quest.GetDecision(c));
        Assert.Equal(0, autopilot.PointsCount);
        questWay = [Near + new Vector3(0f, 0f, 40f)];
        Assert.True(quest.GetDecision(c));
        Assert.Equal((1, questWay[0]), (autopilot.PointsCount, autopilot.CurrentWaypoint));
        // An empty list acts like null: the single point set just above is dropped and the answer
        // stays true.
        questWay = [];
        Assert.True(quest.GetDecision(c));
        Assert.Equal(0, autopilot.PointsCount);
        Assert.Null(new StandInQuestManager().GetQuestWayPoints());
    }

    /// <summary>
    /// Each row holds a name, a change to make to a freshly spawned car's status, and the expected
    /// answer. The changes are delegates because the status does not exist until the test has
    /// spawned its car. The third row moves the live driver to seat 1, which shows that a living
    /// occupant in another seat does not count as driving.
    /// </summary>
    public static TheoryData<string, Action<Game.Vehicles.CarStatus>, bool> Drivers => new()
    {
        { "no occupant list", s => s.NpcStatus = null, true },
        { "an empty list", s => s.NpcStatus = [], true },
        { "nobody at the wheel", s => s.NpcStatus = [null, s.NpcStatus![0]], true },
        { "a dead driver", s => s.NpcStatus![0]!.IsDead = true, true },
        { "a live driver", _ => { }, false },
    };

    [Theory]
    [MemberData(nameof(Drivers))]
    public void Nobody_drives_without_an_occupant_list_or_a_live_driver_at_seat_0(string what, Action<Game.Vehicles.CarStatus> set, bool dead)
    {
        using var w = new SmartCarWorld();
        var car = w.Spawn(Near, TrafficWorld.DriverName);
        set(car.Status!);
        // Compares inside Assert.True so that a failure prints the name of the row.
        Assert.True(dead == new DriverIsDead().GetDecision(car.BehaviourController!), what);
    }

    [Fact]
    public void An_empty_quest_car_has_a_dead_driver()
    {
        using var w = new SmartCarWorld();
        // Spawning without names leaves the occupant list null from the start, so here the null
        // case comes from the world itself and not from a change made by the test.
        var car = w.Spawn(Near);
        Assert.Null(car.Status!.NpcStatus);
        Assert.True(new DriverIsDead().GetDecision(car.BehaviourController!));
    }

    [Fact]
    public void The_police_water_distance_speed_and_waypoint_decisions_read_their_services_and_the_car()
    {
        using var w = new SmartCarWorld();
        var car = w.Spawn(Near, TrafficWorld.DriverName);
        var (police, policeStub) = Stub<IPoliceManager>.Over(null);
        // The stub's answers capture these two variables, so assigning to them later changes what
        // the same controller sees.
        int stars = 2;
        bool inside = true;
        policeStub.Answers[nameof(IPoliceManager.CurrentCriminalStars)] = _ => stars;
        policeStub.Answers[nameof(IPoliceManager.PlayerInSearchRadius)] = _ => inside;
        var (water, waterStub) = Stub<IWaterManager>.Over(null);
        waterStub.Answers[nameof(IWaterManager.GetWaterInteractionType)] = _ => WaterInteractionType.Swiming;
        var c = CarControllers.With(car, police: police, water: water);

        // The comparison is strict: two stars are more than 1 but not more than 2.
        Assert.True(new PoliceStarsGraterThan { policeStars = 1 }.GetDecision(c));
        Assert.False(new PoliceStarsGraterThan { policeStars = 2 }.GetDecision(c));
        Assert.True(new PlayerInPoliceSearchRadius().GetDecision(c));
        inside = false;
        Assert.False(new PlayerInPoliceSearchRadius().GetDecision(c));

        // The stub reports swimming throughout, so only the list of accepted types decides. The
        // default list does not accept it.
        Assert.False(new IsInWater().GetDecision(c));
        Assert.True(new IsInWater { InWaterTypes = [WaterInteractionType.Swiming, WaterInteractionType.Underwater] }.GetDecision(c));
        Assert.False(new IsInWater { InWaterTypes = [WaterInteractionType.Walking] }.GetDecision(c));

        // Measured from the spawned car, so limits 0.1 above and below it bracket the true
        // distance without depending on where exactly the car stands.
        float distance = Vector3.Distance(car.Presenter!.GetPosition(), c.PlayerMng.GetPlayerPosition());
        Assert.True(new DistanceToPlayer { distance = distance + 0.1f }.GetDecision(c));
        Assert.False(new DistanceToPlayer { distance = distance - 0.1f }.GetDecision(c));
        Assert.Equal(20f, new DistanceToPlayer().distance);

        // The decision is true for a car slower than minVelocity: one at rest is under 0.5, and at
        // speed 3 it no longer is. With the default minimum even the car at rest does not count as
        // slow.
        Assert.True(new CheckVelocityDecision { minVelocity = 0.5f }.GetDecision(c));
        Assert.False(new CheckVelocityDecision().GetDecision(c));
        car.Presenter.GetRigidBody().Velocity = new Vector3(0f, 0f, 3f);
        Assert.False(new CheckVelocityDecision { minVelocity = 0.5f }.GetDecision(c));

        Assert.False(new TargetWayPointReached().GetDecision(c));
        // A cleared path also counts as having arrived, as the check after the step shows; a
        // caller cannot tell from this decision alone whether the car drove there.
        car.Autopilot!.StopMoveClearPath();
        w.Host.Step();
        Assert.True(new TargetWayPointReached().GetDecision(c));
    }
}
