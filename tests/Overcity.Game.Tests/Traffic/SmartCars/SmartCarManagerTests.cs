/*
 * Exercises the smart car manager inside a test traffic world: spawning cars, giving them up,
 * exchanging them with traffic in both directions and answering questions about ids. A test builds
 * its own SmartCarWorld, puts cars in through Spawn or lets traffic hand one over, steps the host
 * where passes matter, and compares the manager with what traffic, the sound log and the quest log
 * recorded. In a handover the same vehicle id leaves one manager and turns up in the other,
 * carried by its status record. That record outlives the car's views, so ids, roots and positions
 * are read before the car is given up.
 */
using System.Numerics;
using Overcity.Game.Tests.World.Location;
using Overcity.Game.Traffic;
using Overcity.Game.Traffic.SmartCars;
using Overcity.Game.Vehicles;
using Overcity.Game.World;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Tests.Traffic.SmartCars;

public sealed class SmartCarManagerTests
{
    /// <summary>
    /// Works out to (10, 0, 30), 20 m from the player along +z. The tests count on this spot lying
    /// in an active sector, so that a car with a live occupant is kept here until the target moves
    /// away.
    /// </summary>
    private static readonly Vector3 Near = SmartCarWorld.Player + new Vector3(0f, 0f, 20f);
    private const string Driver = TrafficWorld.DriverName, Passenger = TrafficWorld.PassengerName;

    [Fact]
    public void Cars_in_the_active_sector_stay_and_drive_and_go_back_to_traffic_one_a_pass_once_the_sector_is_left()
    {
        using var w = new SmartCarWorld();
        var cars = Enumerable.Range(0, 3).Select(i => w.Spawn(Near + new Vector3(i * 8f, 0f, 0f), Driver)).ToList();
        // The ids are copied into a list while the cars are still managed, because the last check
        // needs them after some of the cars have gone.
        var ids = cars.Select(c => c.Status!.VehicleID).ToList();
        w.Host.RunFor(5);
        Assert.Equal(ids, w.Smart.ManagedCars.Select(c => c.Status!.VehicleID));
        Assert.All(cars, c => Assert.True(c.Presenter!.GetRootObject().ActiveInHierarchy));
        // The autopilot steps every fixed step: without waypoints it reports the path done and holds the car.
        Assert.All(cars, c => Assert.True(c.Autopilot!.LastWaypointReached));
        // Only the last part of the graph's name is compared, so a name such as "Test/CowardCar"
        // gives "CowardCar". A plain driver is expected to bring this behaviour without any call
        // to SetCarBehaviour.
        Assert.All(cars, c => Assert.Equal(CarBehaviourType.CowardCar.ToString(), c.BehaviourController!.BehaviourGraph!.Name.Split('/')[^1]));

        // The cars do not move out of the sector; the target that decides which sectors are active
        // does. From here on the cars stand in an inactive sector and may be handed back.
        w.Traffic.Location.Target.Transform.Position = LocationWorld.SectorCenter(1, 1);
        int passes = 0, before = 3;
        // The count is compared after every single frame, because a check at the end alone could
        // not tell three cars leaving together from three leaving one by one.
        for (int frame = 0; frame < 250; frame++)
        {
            w.Host.Step();
            int now = w.Smart.ManagedCars.Count;
            // The pattern reads as (before - now) being 0 or 1, so a drop from 3 to 1 within one
            // frame fails, and so does a rise.
            Assert.True(before - now is 0 or 1, $"frame {frame}: {before} cars before, {now} after");
            if (now < before) passes++;
            before = now;
        }
        Assert.True(w.Smart.ManagedCars.Count < 3);
        // With each drop limited to one car, the number of drops must equal the number of cars
        // gone: if one car is left at the end, two passes have removed one each.
        Assert.Equal(3 - w.Smart.ManagedCars.Count, passes);
        // Each one given back was handed to traffic and reported to the quests.
        Assert.Equal(ids.Where(id => !w.Smart.IsContainsID(id)), w.Traffic.Quests.VehiclesRemovedFromInactiveSector);
    }

    [Fact]
    public void A_spawned_car_starts_its_engine_once_on_its_root_and_giving_it_up_stops_both_sounds_and_forgets_their_ids()
    {
        using var w = new SmartCarWorld();
        var car = w.Spawn(Near, Driver, Passenger);
        var status = car.Status!;
        // Held in a local because the container's Presenter is null after the car is given up,
        // while the test still has to look at the root then.
        var root = car.Presenter!.GetRootObject().Transform;
        var engine = Assert.Single(w.Traffic.Sound.Plays);
        Assert.Equal((TrafficWorld.EngineSound, root), (engine.Key, engine.Follows));
        Assert.Equal(engine.Id, status.EngineSoundID);
        // The test plays this second sound itself and stores its id in the status, so that giving
        // the car up has both an engine and a process sound to stop.
        status.SpecificProcessSoundID = w.Traffic.Sound.Play("Car/Siren/Test", root, 1f);

        // The caller gets back the very record the car ran on, not a copy, which is what lets it
        // be passed to AddVehicleControl again below.
        Assert.Same(status, w.Smart.RemoveVehicleControl(status.VehicleID));
        Assert.Equal(2, w.Traffic.Sound.Stopped.Count);
        Assert.Contains(engine.Id, w.Traffic.Sound.Stopped);
        Assert.Equal((VehicleStatus.NoSound, VehicleStatus.NoSound), (status.EngineSoundID, status.SpecificProcessSoundID));
        // The occupants' records stay in the status; their views and the car's went back.
        Assert.Equal(2, status.NpcStatus!.Count(n => n is not null));
        // The root object still exists but is switched off, which is how a returned view is told
        // from one in use.
        Assert.False(root.Object.ActiveInHierarchy);
        Assert.Null(car.Presenter);

        // Back again (as from traffic): a fresh engine sound, and a process sound may start since its id is free.
        w.Smart.AddVehicleControl(status);
        // The three plays are the first engine start, the siren played by the test and the engine
        // start caused by taking the car back.
        Assert.Equal(3, w.Traffic.Sound.Plays.Count);
        Assert.True(status.SpecificProcessSoundID <= 0);
        Assert.Equal(w.Traffic.Sound.Plays[^1].Id, status.EngineSoundID);
    }

    /// <summary>
    /// Each row holds the car name, the crew and whether the empty-car call is used. A null and an
    /// empty crew are both wrong for a crewed car, while the rows for an empty car pass a null crew
    /// that is never handed on, so there only the name is at fault.
    /// </summary>
    public static TheoryData<string?, string[]?, bool> BadSpawns => new()
    {
        { TrafficWorld.CarName, null, false },
        { TrafficWorld.CarName, [], false },
        { "", [Driver], false },
        { null, [Driver], false },
        { "", null, true },
        { null, null, true },
    };

    [Theory]
    [MemberData(nameof(BadSpawns))]
    public void Bad_spawn_arguments_are_logged_and_lend_nothing(string? carName, string[]? crew, bool empty)
    {
        using var w = new SmartCarWorld();
        // The exclamation marks only quiet the compiler; null really reaches the manager at run
        // time.
        int id = empty ? w.Smart.SpawnSmartCarEmpty(carName!, Near, Quaternion.Identity) : w.Smart.SpawnSmartCar(carName!, crew!, Near, Quaternion.Identity);
        // Missing arguments are answered with the None id and a log entry instead of an exception,
        // so a caller has to check the id it gets.
        Assert.Equal(RuntimeIds.None, id);
        Assert.Contains(w.Traffic.Location.World.Log.Entries, e => e.Message.Contains(SmartCarManager.WrongSpawnParams));
        Assert.Empty(w.Smart.ManagedCars);
        Assert.Empty(w.Traffic.Sound.Plays);
    }

    [Theory]
    [InlineData("Vehicle/Nobody/Knows", Driver)]
    [InlineData(TrafficWorld.CarName, "NPC/Nobody/Knows")]
    public void An_unknown_car_or_occupant_name_fails_before_anything_is_lent(string carName, string npcName)
    {
        using var w = new SmartCarWorld();
        // Names that are given but not known throw, unlike missing ones. The second row has a
        // valid car and a bad occupant, so the occupant must be looked up before the car is listed
        // or its engine is heard.
        Assert.ThrowsAny<Exception>(() => w.Smart.SpawnSmartCar(carName, [npcName], Near, Quaternion.Identity));
        Assert.Empty(w.Smart.ManagedCars);
        Assert.Empty(w.Traffic.Sound.Plays);
    }

    /// <summary>
    /// A car without occupants is given up even in an active sector. Pinning it through
    /// SetCarRemovableInactiveSector(id, false) is what keeps it here.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_empty_car_has_no_graph_and_goes_to_traffic_on_the_next_pass_unless_pinned(bool pinned)
    {
        using var w = new SmartCarWorld();
        var car = w.Spawn(Near);
        int id = car.Status!.VehicleID;
        Assert.Null(car.BehaviourController!.BehaviourGraph);
        if (pinned) w.Smart.SetCarRemovableInactiveSector(id, false);
        // Three frames are enough for a pass to come round and move the car.
        w.Host.Step();
        w.Host.Step();
        w.Host.Step();
        Assert.Equal(pinned, w.Smart.IsContainsID(id));
        Assert.Equal(!pinned, w.Traffic.Traffic.IsContainsID(id));
        // Only the pinned car is still managed here, so only it can be given a graph. This also
        // shows that a car spawned without one can receive it later.
        if (!pinned) return;
        w.Smart.SetCarBehaviour(id, CarBehaviourType.QuestCar);
        Assert.Equal("Test/QuestCar", car.BehaviourController.BehaviourGraph!.Name);
    }

    [Fact]
    public void A_car_with_a_dead_driver_and_a_live_passenger_stays_and_one_with_only_a_dead_driver_goes()
    {
        using var w = new SmartCarWorld();
        var both = w.Spawn(Near, Driver, Passenger);
        var alone = w.Spawn(Near + new Vector3(10f, 0f, 0f), Driver);
        // Index 0 is the first name given to Spawn, here the driver. Marking the record dead
        // leaves it in its seat, so CarHaveNPC has to look for a live occupant and not merely a
        // filled seat.
        both.Status!.NpcStatus![0]!.IsDead = true;
        alone.Status!.NpcStatus![0]!.IsDead = true;
        int bothId = both.Status.VehicleID, aloneId = alone.Status.VehicleID;
        Assert.True(SmartCarManager.CarHaveNPC(both));
        Assert.False(SmartCarManager.CarHaveNPC(alone));
        w.Host.RunFor(0.5f);
        Assert.True(w.Smart.IsContainsID(bothId));
        Assert.True(w.Traffic.Traffic.IsContainsID(aloneId));
    }

    [Fact]
    public void A_police_car_is_listed_once_with_two_live_policemen_and_not_once_dead_and_stays_a_policeman_car()
    {
        using var w = new SmartCarWorld();
        var police = w.Spawn(Near, SmartCarWorld.PolicemanName, SmartCarWorld.PolicemanName);
        var civil = w.Spawn(Near + new Vector3(10f, 0f, 0f), Driver);
        int id = police.Status!.VehicleID;
        // The list starts with a made-up entry to show that the call replaces old contents: had it
        // only added to them, Single would find two entries.
        var positions = new List<IDPosition> { new(1, Vector3.One) };
        w.Smart.GetAlivePolicemansPositions(ref positions);
        // One entry for two policemen, since the list is made per car and carries the vehicle's id
        // and position.
        var only = Assert.Single(positions);
        Assert.Equal((id, police.Presenter!.GetPosition()), (only.ID, only.pos));
        Assert.True(w.Smart.IsIDPoliceman(id));
        Assert.False(w.Smart.IsIDPoliceman(civil.Status!.VehicleID));
        Assert.False(w.Smart.MakePolicemanActive(id));

        // The car's own record is marked dead, not the policemen's. That alone takes it off the
        // list, while IsIDPoliceman goes on answering true.
        police.Status.IsDead = true;
        w.Smart.GetAlivePolicemansPositions(ref positions);
        Assert.Empty(positions);
        Assert.True(w.Smart.IsIDPoliceman(id));
    }

    [Fact]
    public void Ids_it_does_not_own_give_the_largest_distance_zero_false_and_no_record()
    {
        using var w = new SmartCarWorld();
        var car = w.Spawn(Near, Driver);
        const int stranger = 987654;
        Assert.False(w.Smart.GetDistance(stranger, Vector3.Zero, out float distance));
        // The largest float makes an unknown id lose any search for the nearest car, even if the
        // caller ignores the false result.
        Assert.Equal(float.MaxValue, distance);
        Assert.False(w.Smart.GetVehiclePosition(stranger, out var at));
        Assert.Equal(Vector3.Zero, at);
        Assert.False(w.Smart.IsPlayerCanGetInVehicle(stranger));
        Assert.False(w.Smart.GetNPCInVehicle(stranger, out var npcs));
        Assert.Empty(npcs);
        Assert.Null(w.Smart.RemoveVehicleControl(stranger));
        Assert.False(w.Smart.IsContainsID(stranger));
        // These three calls return nothing to check; the test passes if they leave an unknown id
        // alone without throwing.
        w.Smart.SetCarBehaviour(stranger, CarBehaviourType.Aerostat);
        w.Smart.Kick(stranger, 10f, 10f, Vector3.Zero, Vector3.UnitX);
        w.Smart.CollisionEnter(stranger, 1, new Engine.Physics.Collision());
        // Owned: its view's place, and a new occupant list every call.
        Assert.True(w.Smart.GetDistance(car.Status!.VehicleID, car.Presenter!.GetPosition() + new Vector3(3f, 0f, 4f), out distance));
        // The offset (3, 0, 4) has length 5, the square root of 9 + 16, compared to three
        // decimals.
        Assert.Equal(5f, distance, 3);
        Assert.True(w.Smart.GetNPCInVehicle(car.Status.VehicleID, out var first));
        Assert.True(w.Smart.GetNPCInVehicle(car.Status.VehicleID, out var second));
        Assert.NotSame(first, second);
        Assert.Equal([car.Status.NpcStatus![0]!.NPCID], first);
    }

    /// <summary>
    /// NoEjection stands for a car nobody was thrown out of, which may be entered at once.
    /// Otherwise progress must have reached 2: 1.99 is refused and 2 itself is allowed. The last
    /// row shows that a balloon refuses entry even without an ejection.
    /// </summary>
    [Theory]
    [InlineData(CarContainer.NoEjection, false, true)]
    [InlineData(0f, false, false)]
    [InlineData(1.99f, false, false)]
    [InlineData(2f, false, true)]
    [InlineData(CarContainer.NoEjection, true, false)]
    public void The_player_may_get_in_before_an_ejection_and_two_seconds_after_it_never_under_a_balloon(float ejectProgress, bool balloon, bool canGetIn)
    {
        using var w = new SmartCarWorld();
        var car = w.Spawn(Near, Driver);
        int id = car.Status!.VehicleID;
        car.EjectProgress = ejectProgress;
        if (balloon) w.Smart.AttachAerostat(id, car.Presenter!.GetPosition() + Vector3.UnitY);
        Assert.Equal(canGetIn, w.Smart.IsPlayerCanGetInVehicle(id));
        if (!balloon) return;
        Assert.Equal("Test/Aerostat", car.BehaviourController!.BehaviourGraph!.Name);
        // Blowing the balloon clears the controller from the status but does not choose a new
        // graph, so the car keeps running the balloon's.
        w.Smart.BlowBallon(id);
        Assert.Null(car.Status.AerostatController);
        Assert.Equal("Test/Aerostat", car.BehaviourController.BehaviourGraph!.Name);
    }

    [Fact]
    public void A_type_without_a_graph_is_a_configuration_error_naming_it_and_the_car_keeps_its_graph()
    {
        using var w = new SmartCarWorld();
        var car = w.Spawn(Near, Driver);
        var graph = car.BehaviourController!.BehaviourGraph;
        // The entry is filtered out of the manager's list so that the lookup has nothing to find
        // for this type.
        w.Smart.carBehaviours = [.. w.Smart.carBehaviours.Where(b => b.Type != CarBehaviourType.QuestChaseCar)];
        var e = Assert.Throws<InvalidOperationException>(() => w.Smart.SetCarBehaviour(car.Status!.VehicleID, CarBehaviourType.QuestChaseCar));
        Assert.Equal("Not found behaviour graph with type 'QuestChaseCar'", e.Message);
        // The lookup has to fail before the graph is replaced; otherwise the car would be left
        // without a behaviour after the exception.
        Assert.Same(graph, car.BehaviourController.BehaviourGraph);
    }

    [Fact]
    public void A_moving_traffic_car_that_is_shot_is_taken_over_with_its_crew_and_the_shot_counts_here()
    {
        using var w = new SmartCarWorld();
        var traffic = w.Traffic.Place(w.Traffic.Roads.GetRoadPoint(0, Game.Traffic.Roads.RoadMapType.CAR)!, occupants: 2);
        int id = traffic.Status!.VehicleID;
        // Read before the shot, since the takeover gives the car a view under the other manager
        // and the place must not jump.
        var at = traffic.Presenter!.GetPosition();
        w.Traffic.Traffic.Hit(id, 12345, 10f, DamageType.Simple, at + new Vector3(0f, 5f, 0f), Vector3.UnitY);
        Assert.False(w.Traffic.Traffic.IsContainsID(id));
        var car = w.Smart.GetCarById(id)!;
        // A shot of 10 leaves 90, so the damage lands on the record after it has changed hands and
        // is not lost in the takeover.
        Assert.Equal(90f, car.Status!.CurrentHealth);
        Assert.Equal(2, car.NPCSits!.Count(s => s is not null));
        Assert.Equal(at, car.Presenter!.GetPosition());
        Assert.NotNull(car.BehaviourController!.BehaviourGraph);
        // Two seated views on the car's root, the driver's seat first.
        Assert.All(car.NPCSits!, s => Assert.Same(car.Presenter.GetRootObject().Transform, s!.TransportNpcPresenter.Transform.Parent));
        Assert.Equal([Game.Vehicles.SitPosition.Driver, Game.Vehicles.SitPosition.FirstPassenger], car.NPCSits!.Select(s => s!.SitPosition));
    }

    [Fact]
    public void A_car_pushed_off_the_sector_net_goes_back_to_traffic_without_a_failure_and_later_cars_still_go()
    {
        using var w = new SmartCarWorld();
        // At x = 800 the car lies outside the sector net, so no sector can be found for it. It is
        // spawned first to stand ahead of the empty car in the queue.
        int off = w.Spawn(new Vector3(800f, 0f, 0f), Driver).Status!.VehicleID;
        int empty = w.Spawn(Near).Status!.VehicleID;
        w.Host.RunFor(0.5f);
        Assert.Empty(w.Smart.ManagedCars);
        // The order matters: the car off the net goes first, and the empty one follows, so the
        // first does not block the passes after it.
        Assert.Equal([off, empty], w.Traffic.Quests.VehiclesRemovedFromInactiveSector);
        Assert.True(w.Traffic.Traffic.IsContainsID(empty));
        Assert.DoesNotContain(w.Traffic.Location.World.Log.Entries, e => e.Exception is not null);
    }

    [Fact]
    public void A_moving_car_tied_to_a_balloon_comes_over_hanging_and_runs_the_balloons_graph_with_its_driver_and_again_after_a_hand_back()
    {
        using var w = new SmartCarWorld();
        var traffic = w.Traffic.Place(w.Traffic.Roads.GetRoadPoint(0, Game.Traffic.Roads.RoadMapType.CAR)!);
        int id = traffic.Status!.VehicleID;
        var point = traffic.Presenter!.GetPosition() + new Vector3(0f, 1f, 0f);
        w.Traffic.Traffic.AttachAerostat(id, point);
        var car = w.Smart.GetCarById(id)!;
        var balloon = car.Status!.AerostatController!;
        Assert.Equal("Test/Aerostat", car.BehaviourController!.BehaviourGraph!.Name);
        balloon.GetAttachPoint(out var held, out _);
        // The balloon must hold the body of the smart car's view. A hold on the body traffic used
        // would leave it pulling something no longer driven here.
        Assert.Same(car.Presenter!.GetRigidBody().Transform, held);
        Assert.Same(w.Smart, balloon.Ballon!.Mover);
        Assert.Equal([id], w.Traffic.Quests.VehiclesAttachedAerostat);
        Assert.False(w.Smart.IsPlayerCanGetInVehicle(id));

        // Given up and taken again (as traffic would hand it): the same balloon on the new body, the balloon's graph though a driver sits in it.
        var status = w.Smart.RemoveVehicleControl(id)!;
        // Taking the car back builds a new container and view, so the balloon has to be tied to
        // the new body while its controller stays the same object.
        w.Smart.AddVehicleControl(status);
        var again = w.Smart.GetCarById(id)!;
        Assert.Same(balloon, status.AerostatController);
        balloon.GetAttachPoint(out held, out _);
        Assert.Same(again.Presenter!.GetRigidBody().Transform, held);
        // The driver is checked because his presence would otherwise call for a driver's graph;
        // the balloon takes precedence over him.
        Assert.NotNull(again.NPCSits![0]);
        Assert.Equal("Test/Aerostat", again.BehaviourController!.BehaviourGraph!.Name);
        w.Host.RunFor(0.5f);
        Assert.True(w.Smart.IsContainsID(id));
    }

    [Fact]
    public void Clearing_an_area_takes_a_removable_car_away_and_moves_a_pinned_one_out_of_the_circle()
    {
        using var w = new SmartCarWorld();
        var removable = w.Spawn(Near, Driver);
        var pinned = w.Spawn(Near + new Vector3(8f, 0f, 0f), Driver);
        int removableId = removable.Status!.VehicleID, pinnedId = pinned.Status!.VehicleID;
        w.Smart.SetCarRemovableInactiveSector(pinnedId, false);
        // The pinned car stands 8 m away, outside this 5 m circle, so each call concerns one car.
        w.Smart.ClearAreaFromObject(removableId, Near, 5f);
        w.Smart.ClearAreaFromObject(pinnedId, Near + new Vector3(8f, 0f, 0f), 5f);
        Assert.False(w.Smart.IsContainsID(removableId));
        // Absent from traffic as well: clearing removes the car altogether and does not hand it
        // over.
        Assert.False(w.Traffic.Traffic.IsContainsID(removableId));
        Assert.True(w.Smart.GetDistance(pinnedId, Near + new Vector3(8f, 0f, 0f), out float distance));
        // The circle was centred on the car's own spawn point, so its distance began at about 0
        // and more than 5 can only come from being moved.
        Assert.True(distance > 5f);
    }
}
