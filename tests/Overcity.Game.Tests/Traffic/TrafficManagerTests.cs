using System.Numerics;
using Overcity.Game.Container;
using Overcity.Game.Core.Pooling;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Services.Quality;
using Overcity.Game.Tests.World.Location;
using Overcity.Game.Traffic;
using Overcity.Game.Traffic.Roads;
using Overcity.Game.Tests.Vehicles;
using Overcity.Game.Vehicles.Presenters;
using State = Overcity.Game.Traffic.TrafficManager.TrafficCarManagerState;

namespace Overcity.Game.Tests.Traffic;

/// <summary>The spawn and removal cycle: where a car may appear, what it is, how cars leave, the parking limit and the owner's hand-out.</summary>
public sealed class TrafficManagerTests
{
    // The player in the middle of sector (5, 5), which spans 0..100 on both axes.
    private static readonly Vector3 Player = LocationWorld.SectorCenter(5, 5);

    /// <summary>A sector full of spawn points round the player: two lanes of moving points and two rows of parking places.</summary>
    private static RoadPoint[] FullSector()
    {
        var points = new List<RoadPoint>();
        foreach (float x in new[] { 8f, 92f })
        {
            int first = points.Count;
            for (int i = 0; i < 19; i++) points.Add(TrafficWorld.Point(new(x, 0, 5 + i * 5), links: i < 18 ? [first + i + 1] : []));
        }
        foreach (float z in new[] { 3f, 97f })
            for (int i = 0; i < 9; i++) points.Add(TrafficWorld.Point(new(10 + i * 10, 0, z), parking: true, links: []));
        return [.. points];
    }

    [Theory]
    [InlineData(29.9f, false)]
    [InlineData(30f, true)]
    [InlineData(150f, true)]
    [InlineData(150.1f, false)]
    public void A_spawn_point_must_lie_30_to_150_m_from_the_player_both_ends_included(float distance, bool allowed)
    {
        using var w = new TrafficWorld(Player, []);
        Assert.Equal(allowed, w.Traffic.CanSpawnAt(Player + new Vector3(distance, 0, 0)));
    }

    [Fact]
    public void A_spawn_point_near_a_car_or_beside_a_solid_collider_is_refused_and_a_trigger_does_not_count()
    {
        using var w = new TrafficWorld(Player, []);
        var at = Player + new Vector3(60, 0, 0);
        w.Place(TrafficWorld.Point(at, parking: true), parking: true);
        Assert.False(w.Traffic.CanSpawnAt(at + new Vector3(0, 0, 14.9f)));
        Assert.True(w.Traffic.CanSpawnAt(at + new Vector3(0, 0, 15.1f)));

        var free = Player + new Vector3(-60, 0, 0);
        var trigger = w.Block(free + new Vector3(4.5f, 0, 0), new Vector3(0.4f), trigger: true);
        w.Host.Step();
        Assert.True(w.Traffic.CanSpawnAt(free));
        var block = w.Block(free + new Vector3(4.5f, 0, 0), new Vector3(0.4f));
        w.Host.Step();
        Assert.False(w.Traffic.CanSpawnAt(free));
        block.Transform.Position = free + new Vector3(5.6f, 0, 0);
        w.Host.Step();
        Assert.True(w.Traffic.CanSpawnAt(free));
    }

    [Fact]
    public void Traffic_starts_with_the_first_location_load_and_fills_the_active_sector_then_thins_out_when_the_player_leaves()
    {
        using var w = new TrafficWorld(Player, FullSector(), loadCity: false);
        Assert.Equal(State.Inactive, w.Traffic.CurrentState);
        w.LoadCity();
        w.Host.RunFor(5);
        var cars = w.Traffic.ManagedCars;
        Assert.InRange(cars.Count, 1, 30);
        Assert.All(cars, c => Assert.Equal(TrafficCar.State.Simple, c.CurrentState));
        int moving = cars.Count(c => !c.Parking);
        Assert.True(moving > 0 && cars.Count(c => c.Parking) > 0, $"{moving} moving of {cars.Count}");
        Assert.True(cars.Count(c => c.Parking) <= w.Traffic.MaxParkingCarCount);
        // Each moving car started its engine once, on its own view; parked cars none and no occupants.
        Assert.Equal(moving, w.Sound.Plays.Count);
        Assert.All(cars.Where(c => !c.Parking), c => Assert.Equal(1, w.Sound.LiveOn(c.Presenter!.GetRootObject().Transform)));
        Assert.All(cars.Where(c => !c.Parking), c => Assert.InRange(c.Status!.NpcStatus!.Length, 1, 2));
        Assert.All(cars.Where(c => c.Parking), c => Assert.Null(c.Status!.NpcStatus));
        // The cycle never does more than one unit of work a frame.
        for (int i = 0; i < 100; i++)
        {
            w.Host.Step();
            Assert.InRange(w.Traffic.WorkUnitsLastFrame, 0, 1);
        }

        int before = cars.Count;
        w.Location.MoveTarget(LocationWorld.SectorCenter(1, 1));
        w.Host.RunFor(5);
        Assert.True(cars.Count < before, $"{cars.Count} cars of {before} after the player left");
    }

    [Fact]
    public void Cars_outside_the_active_sectors_go_one_a_cycle_a_pinned_one_never_and_one_off_the_net_without_a_failure()
    {
        using var w = new TrafficWorld(Player, []);
        var far = LocationWorld.SectorCenter(0, 0);
        var cars = Enumerable.Range(0, 3).Select(i => w.Place(TrafficWorld.Point(far + new Vector3(i * 20, 0, 0), parking: true), parking: true)).ToList();
        var pinned = w.Place(TrafficWorld.Point(far + new Vector3(0, 0, 30), parking: true), parking: true);
        w.Traffic.SetCarRemovableInactiveSector(pinned.Status!.VehicleID, false);
        var offNet = w.Place(TrafficWorld.Point(new Vector3(800, 0, 0), parking: true), parking: true);
        int count = w.Traffic.ManagedCars.Count, cycles = 0;
        var removed = new List<int>();
        for (int frame = 0; frame < 300; frame++)
        {
            bool removing = w.Traffic.CurrentState == State.RemoveOldCar;
            w.Host.Step();
            int now = w.Traffic.ManagedCars.Count;
            Assert.True(count - now <= (removing ? 1 : 0), $"frame {frame}: {count - now} cars went at once");
            if (removing) cycles++;
            count = now;
        }
        Assert.True(cycles >= 4);
        Assert.Single(w.Traffic.ManagedCars);
        Assert.Same(pinned, w.Traffic.ManagedCars[0]);
        Assert.Null(offNet.Status);
    }

    [Fact]
    public void Above_the_parking_limit_the_weakest_parked_cars_lose_the_elapsed_time_times_the_rate_each_cycle()
    {
        using var w = new TrafficWorld(Player, []);
        var quality = (StandInQualityManager)GlobalContext.Instance.GetBean<IQualityManager>();
        quality.Presets.Add(new QualityPreset { Name = "One car", MaxParkingCarCount = 1 });
        quality.ApplyPreset(quality.Presets.Count - 1);
        Assert.Equal(1, w.Traffic.MaxParkingCarCount);
        w.Traffic.excessCarDps = 10f;
        var healths = new[] { 100f, 30f, 60f };
        var cars = healths.Select((h, i) =>
        {
            var car = w.Place(TrafficWorld.Point(Player + new Vector3(40, 0, i * 20), parking: true), parking: true);
            car.Status!.CurrentHealth = h;
            return car;
        }).ToArray();
        RunToCycleEnd(w);
        var first = cars.Select(c => c.Status!.CurrentHealth).ToArray();
        double t0 = w.Location.World.Runtime.Clock.GameTime;
        RunToCycleEnd(w);
        double elapsed = w.Location.World.Runtime.Clock.GameTime - t0;
        var lost = cars.Select((c, i) => first[i] - c.Status!.CurrentHealth).ToArray();
        Assert.Equal(0f, lost[0]);
        Assert.Equal(lost[1], lost[2], 4);
        Assert.Equal((float)elapsed * 10f, lost[1], 3);

        // Worn to nothing, a car goes to the wrecks and the quests hear of it.
        cars[1].Status!.CurrentHealth = 0.1f;
        int id = cars[1].Status!.VehicleID;
        RunToCycleEnd(w);
        Assert.False(w.Traffic.IsContainsID(id));
        Assert.Equal(id, Assert.Single(w.Wrecks.Containers).Status.VehicleID);
        Assert.Equal([id], w.Quests.DestroyedVehicles);
    }

    /// <summary>Runs through the next removal step (where the surplus check is) of the cycle.</summary>
    private static void RunToCycleEnd(TrafficWorld w)
    {
        Assert.True(w.Host.RunUntil(() => w.Traffic.CurrentState == State.RemoveOldCar, 300), $"the cycle stands at {w.Traffic.CurrentState}");
        w.Host.Step();
    }

    [Fact]
    public void A_random_far_point_comes_only_from_a_sector_that_is_not_active()
    {
        var near = FullSector();
        using (var w = new TrafficWorld(Player, near))
        {
            w.Host.RunFor(1);
            Assert.Null(w.Traffic.GetRandomRoadPointInactiveSector());
        }
        var far = TrafficWorld.Point(LocationWorld.SectorCenter(0, 9), spawner: false);
        using (var w = new TrafficWorld(Player, [.. near, far]))
        {
            w.Host.RunFor(1);
            Assert.Same(w.Roads.GetRoadPoint(near.Length, RoadMapType.CAR), w.Traffic.GetRandomRoadPointInactiveSector());
        }
    }

    /// <summary>Districts for the test location whose every sector brings the test car with a crew drawn from <paramref name="crew"/>.</summary>
    private static DistrictDatabase Crews(params string[] crew) => new()
    {
        Entities =
        {
            new LocationDistricts
            {
                LocationName = TrafficWorld.CityName,
                SpawnDistributionBySector = [.. Enumerable.Range(0, 100).Select(_ => new SectorSpawn
                {
                    NPCDistribution = [new NPCWithChance { NpcId = TrafficWorld.DriverName, Chance = 1f }],
                    CarDistribution = [new CarWithChance { CarForSpawn = new CarForSpawn { VehicleName = TrafficWorld.CarName, NPCName = crew }, Chance = 1f }],
                })],
            },
        },
    };

    /// <summary>
    /// A second occupant drawn equal to the first is drawn again, up to ten times: of two kinds, a crew of two is all but
    /// always both (without the redraw, half the crews would be one kind twice). With one kind, both seats take it.
    /// </summary>
    [Fact]
    public void A_second_occupant_equal_to_the_first_is_drawn_again_and_a_single_kind_fills_both_seats()
    {
        using (var w = new TrafficWorld(Player, [], districts: Crews(TrafficWorld.DriverName, TrafficWorld.PassengerName)))
        {
            var crews = Enumerable.Range(0, 400).Select(_ => w.Traffic.ChooseCar(LocationWorld.Sector(5, 5)).InfosNPC).Where(k => k.Length == 2).ToList();
            Assert.True(crews.Count > 150, $"{crews.Count} crews of two in 400");
            int alike = crews.Count(k => k[0] == k[1]);
            Assert.True(alike <= 2, $"{alike} of {crews.Count} crews of two are one kind twice");
            Assert.Contains(crews, k => k[0] == w.Driver);
            Assert.Contains(crews, k => k[0] == w.Passenger);
        }
        using (var w = new TrafficWorld(Player, [], districts: Crews(TrafficWorld.PassengerName)))
        {
            var crews = Enumerable.Range(0, 40).Select(_ => w.Traffic.ChooseCar(LocationWorld.Sector(5, 5)).InfosNPC).ToList();
            Assert.Contains(crews, k => k.Length == 2);
            Assert.All(crews.SelectMany(k => k), k => Assert.Same(w.Passenger, k));
        }
    }

    /// <summary>
    /// Traffic that starts with its location already loaded prepares in its first frame, with no load to wait for: it
    /// reads the sectors and parks its first car, and goes on with its cycle (game time runs: the player's manager
    /// found the location in too).
    /// </summary>
    [Fact]
    public void With_the_location_loaded_before_it_starts_traffic_prepares_at_once_and_parks_its_first_car()
    {
        using var w = new TrafficWorld(Player, FullSector(), locationFirst: true);
        w.Host.Step(2);
        var car = Assert.Single(w.Traffic.ManagedCars);
        Assert.True(car.Parking);
        Assert.True(w.Host.RunUntil(() => w.Traffic.ManagedCars.Count > 1, 500), "the cycle stopped after the first car");

        using var later = new TrafficWorld(Player, FullSector(), loadCity: false);
        later.Host.Step(5);
        Assert.Equal(State.Inactive, later.Traffic.CurrentState);
        Assert.Empty(later.Traffic.ManagedCars);
    }

    /// <summary>
    /// A kind whose model has one seat fails the records' check, naming the model. Asked all the same to seat two,
    /// traffic refuses, naming the car, and gives the view back to the pool: no car is kept, none stands in the street,
    /// no engine plays. One occupant still fits.
    /// </summary>
    [Fact]
    public void A_car_with_fewer_seats_than_occupants_is_refused_by_the_records_check_and_by_traffic_without_keeping_its_view()
    {
        var oneSeat = TestVehicleViews.CarModel("Traffic/OneSeatCarModel", seats: 1);
        var kind = TrafficWorld.Car(model: oneSeat);
        var problems = new List<string>();
        kind.AddProblems("the car", problems);
        Assert.Contains(problems, p => p.Contains(oneSeat.Name, StringComparison.Ordinal) && p.Contains("1 seats instead of 2", StringComparison.Ordinal));

        using var w = new TrafficWorld(Player, [], kind);
        var pool = (PoolManager)GlobalContext.Instance.GetBean<IPoolManager>();
        var point = TrafficWorld.Point(Player + new Vector3(40, 0, 0));
        var refused = Assert.Throws<InvalidOperationException>(() => w.Place(point, occupants: 2));
        Assert.Contains("2 occupants but its view has 1 seats", refused.Message);
        Assert.Empty(w.Traffic.ManagedCars);
        Assert.Equal(0, pool.Inspect(w.Traffic.simpleCarPrefab!).Lent);
        Assert.Equal(0, pool.Inspect(TrafficWorld.Seated).Lent);
        Assert.Equal(0, w.Sound.Live);

        var car = w.Place(point, occupants: 1);
        Assert.Single(w.Traffic.ManagedCars);
        Assert.Single(car.NPCSits!);
        Assert.Equal(1, pool.Inspect(w.Traffic.simpleCarPrefab!).Lent);
    }

    [Fact]
    public void A_car_given_up_is_not_found_again_and_its_status_keeps_its_occupants_records_without_views()
    {
        using var w = new TrafficWorld(Player, []);
        var car = w.Place(TrafficWorld.Point(Player + new Vector3(40, 0, 0)), occupants: 2);
        int id = car.Status!.VehicleID;
        var occupants = car.Status.NpcStatus!;
        var pool = (PoolManager)GlobalContext.Instance.GetBean<IPoolManager>();
        Assert.Equal(2, pool.Inspect(TrafficWorld.Seated).Lent);

        var status = w.Traffic.RemoveVehicleControl(id);

        Assert.NotNull(status);
        Assert.False(w.Traffic.IsContainsID(id));
        Assert.False(w.Traffic.GetVehiclePosition(id, out _));
        Assert.Null(w.Traffic.RemoveVehicleControl(id));
        Assert.Same(occupants, status!.NpcStatus);
        Assert.Equal([TrafficWorld.DriverName, TrafficWorld.PassengerName], occupants.Select(o => o!.NPCInfo!.NpcName));
        Assert.Equal(0, pool.Inspect(TrafficWorld.Seated).Lent);
        Assert.Equal(0, pool.Inspect(TrafficWorld.NpcBody).Lent);
        Assert.Equal(0, w.Sound.Live);
        Assert.Empty(w.Traffic.ManagedCars);
    }
}
