/*
 * Drives traffic cars on short hand-made lanes and checks how they move, queue, stop, choose links
 * and change views. A test builds a TrafficWorld from road points, places cars on points by index,
 * and calls Host.Step, which advances the traffic and its physics together. Results are read from
 * the car itself (Velocity, Blocked, NextNode, CurrentState) and from the position of its
 * presenter. Blocks put in the way stand for obstacles, and a block on the CarStop layer for a
 * closed line. A few tests skip the stepping and call the traffic manager directly for link
 * choice, speed capping or view conversion.
 */
using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Traffic;
using Overcity.Game.Traffic.Roads;
using Overcity.Game.Vehicles.Presenters;

namespace Overcity.Game.Tests.Traffic;

/// <summary>The cars' motion: queues, full stops, speeds under the points' limits, the route at a point, closed lines and the switch of views.</summary>
public sealed class TrafficCarTests
{
    // The player stands beside the lanes, whose points are no spawners: no car comes or goes but those placed here.
    private static readonly Vector3 Player = new(50, 0, -60);
    /// <summary>
    /// Lanes run from here toward +Z, so a car's Z tells its progress: with 5 m spacing, point i
    /// lies at Z = -100 + 5i.
    /// </summary>
    private static readonly Vector3 LaneStart = new(50, 0, -100);

    /// <summary>
    /// Asks the presenter the car has at the moment of the call, so a position is never taken from
    /// a view that has been replaced.
    /// </summary>
    private static Vector3 Pos(TrafficCar car) => car.Presenter!.GetPosition();

    [Fact]
    public void Five_cars_queued_on_one_lane_never_overlap_and_close_up_behind_the_first_at_the_dead_end()
    {
        using var w = new TrafficWorld(Player, TrafficWorld.Lane(LaneStart, 30, 5f));
        var roads = RoadsOf(w);
        // Every second point is used, so the cars start 10 m apart, well beyond the 4.2 m at which
        // their bodies would touch. The front car is placed first.
        var cars = new[] { 8, 6, 4, 2, 0 }.Select(i => w.Place(roads.GetRoadPoint(i, RoadMapType.CAR)!)).ToArray();
        float closest = float.MaxValue;
        for (int step = 0; step < 1500; step++)
        {
            w.Host.Step();
            // Sorting by Z on each step makes neighbours in the array neighbours on the road, so
            // four gaps cover all five cars. The check runs inside the loop because an overlap
            // during the drive could be gone by the end.
            var z = cars.Select(c => Pos(c).Z).OrderBy(v => v).ToArray();
            for (int i = 1; i < z.Length; i++)
            {
                float gap = z[i] - z[i - 1];
                closest = MathF.Min(closest, gap);
                Assert.True(gap > 4.2f, $"step {step}: two cars' bodies overlap, centres {gap:0.00} m apart");
            }
        }
        // The lane ends at z = 45; the first car stands within its arrival radius of the last point, the others close behind.
        var front = cars.MaxBy(c => Pos(c).Z)!;
        Assert.Null(front.NextNode);
        var ends = cars.Select(c => Pos(c).Z).OrderByDescending(v => v).ToArray();
        // The lower bound repeats the no-overlap rule; the upper bound of 12 m proves that the
        // followers came up to the queue instead of stopping far back on the lane.
        for (int i = 1; i < ends.Length; i++) Assert.InRange(ends[i - 1] - ends[i], 4.2f, 12f);
        Assert.All(cars, c => Assert.Equal(0f, c.Velocity));
    }

    [Fact]
    public void A_full_stop_holds_the_car_still_for_its_own_wait_then_it_drives_on()
    {
        using var w = new TrafficWorld(Player, TrafficWorld.Lane(LaneStart, 30, 5f));
        var car = w.Place(RoadsOf(w).GetRoadPoint(0, RoadMapType.CAR)!);
        Assert.InRange(car.MaxStopWaitingTime, 1f, 4f);
        // The block is 0.4 m thick and centred 3.5 m ahead, so it fills 3.3 to 3.7 m, inside the
        // full-stop box. It must be there before the first step, or the car would already have
        // moved.
        var block = w.Block(Pos(car) + new Vector3(0, 0.5f, 3.5f), new Vector3(1f, 1f, 0.4f));
        w.Host.Step();
        Assert.True(car.Blocked);
        // The wait is still zero while the way is blocked. It has to run its full length after the
        // block is gone, which the loop below measures.
        Assert.Equal(0f, car.StopWaitingTime);
        var at = Pos(car);
        block.Destroy();
        int still = 0;
        // Exact comparison of positions works because a standing car is not moved at all. The
        // bound of 400 ends the loop if the car never starts, and the range check after it then
        // fails.
        while (Pos(car) == at && still < 400)
        {
            w.Host.Step();
            // The step in which the car moves off ends the loop uncounted, so the zero speed is
            // demanded only of the steps it really stood.
            if (Pos(car) == at)
            {
                Assert.Equal(0f, car.Velocity);
                still++;
            }
        }
        // It stands while its wait is below its own maximum, then moves in the step after.
        Assert.InRange(still, (int)(car.MaxStopWaitingTime / TrafficWorld.Step) - 1, (int)(car.MaxStopWaitingTime / TrafficWorld.Step) + 1);
    }

    /// <summary>
    /// The cap is the lower of the car's maximum and the point's limit, and it wins over the
    /// minimum. With maximum 10 and limit 3.5 the cap is 3.5, so a speed of 2 is raised to 3.5 and
    /// not to the minimum of 4. The last row lies between both bounds and stays as it is.
    /// </summary>
    public static TheoryData<float, float, float, float, float> Speeds => new()
    {
        // velocity, minimum, car's maximum, point's limit, held speed
        { 25f, 4f, 20f, 10f, 10f },
        { 25f, 4f, 20f, 30f, 20f },
        { 2f, 4f, 20f, 10f, 4f },
        { 8f, 4f, 10f, 3f, 3f },
        { 2f, 4f, 10f, 3.5f, 3.5f },
        { 7f, 4f, 10f, 10f, 7f },
    };

    [Theory]
    [MemberData(nameof(Speeds))]
    public void The_speed_stays_between_the_minimum_and_the_cap_and_a_limit_below_the_minimum_caps_it(
        float velocity, float minimum, float velocityMax, float limit, float held) =>
        Assert.Equal(held, TrafficManager.CapSpeed(velocity, minimum, velocityMax, limit));

    /// <summary>
    /// The expected top is the lower of the two bounds: 20 with limit 10 gives 10, and 20 with
    /// limit 30 gives 20. The third row has a limit of 3, below the minimum speed of 4 used in the
    /// capping rows.
    /// </summary>
    [Theory]
    [InlineData(20f, 10f, 10f)]
    [InlineData(20f, 30f, 20f)]
    [InlineData(10f, 3f, 3f)]
    public void On_the_road_the_speed_never_passes_the_points_limit_or_the_cars_own_maximum(float velocityMax, float limit, float top)
    {
        using var w = new TrafficWorld(Player, TrafficWorld.Lane(LaneStart, 40, 5f, limit: limit), TrafficWorld.Car(velocityMax));
        var car = w.Place(RoadsOf(w).GetRoadPoint(0, RoadMapType.CAR)!);
        float fastest = 0f;
        var before = Pos(car);
        for (int i = 0; i < 300; i++)
        {
            w.Host.Step();
            fastest = MathF.Max(fastest, car.Velocity);
        }
        // Equality is asked, not just an upper bound, so the car must reach its top speed as well
        // as never exceed it.
        Assert.Equal(top, fastest, 3);
        Assert.True(Pos(car).Z > before.Z + 5f, "the car did not drive");
    }

    /// <summary>
    /// The car starts at 10 m/s and loses 10 m/s per second, so after n steps its speed is 10 - 10n
    /// * Step until it meets the floor of 4. That takes 0.6 s, which the 60 steps have to cover.
    /// </summary>
    [Fact]
    public void With_the_way_ahead_blocked_the_speed_falls_by_the_deceleration_rate_but_not_below_the_minimum()
    {
        using var w = new TrafficWorld(Player, TrafficWorld.Lane(LaneStart, 40, 5f));
        var car = w.Place(RoadsOf(w).GetRoadPoint(0, RoadMapType.CAR)!);
        // Inside the deceleration box (3.1 to 11.1 m ahead), beyond the full-stop box (to 4.1 m), carried along with the car.
        var block = w.Block(Pos(car) + new Vector3(0, 0.5f, 9f), new Vector3(1f, 1f, 0.4f));
        var speeds = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            w.Host.Step();
            speeds.Add(car.Velocity);
            // Moving the block after each step restores the 9 m gap before the next one. Left in
            // place, it would come into the full-stop box as the car drove on, and the speed would
            // drop to zero instead of holding at the minimum.
            block.Transform.Position = Pos(car) + new Vector3(0, 0.5f, 9f);
        }
        Assert.False(car.Accelerate);
        Assert.Equal(10f - 10f * TrafficWorld.Step, speeds[0], 3);
        Assert.Equal(10f - 5 * 10f * TrafficWorld.Step, speeds[4], 3);
        Assert.Equal(4f, speeds[^1], 3);
        Assert.All(speeds, v => Assert.True(v >= 4f));
    }

    [Fact]
    public void At_a_fork_a_car_that_never_changes_lanes_takes_link_0_and_one_that_always_does_takes_each_link_alike()
    {
        // Links are indices into this same array, so the order of the points matters: 0 is the
        // fork, 1 to 3 its targets, 4 the parking point, 5 has a single link and 6 has none.
        var points = new[]
        {
            TrafficWorld.Point(new(50, 0, 0), links: [1, 2, 3]),
            TrafficWorld.Point(new(60, 0, 10)), TrafficWorld.Point(new(50, 0, 10)), TrafficWorld.Point(new(40, 0, 10)),
            TrafficWorld.Point(new(50, 0, 50), parking: true, links: [1, 2]),
            TrafficWorld.Point(new(50, 0, 80), links: [2]),
            TrafficWorld.Point(new(50, 0, 90), links: []),
        };
        using var w = new TrafficWorld(Player, points);
        var roads = RoadsOf(w);
        RoadPoint P(int i) => roads.GetRoadPoint(i, RoadMapType.CAR)!;
        // These cars are never placed on the road. Choosing a link needs only the lane-change
        // chance in their Info: 0 for one, 1 for the other.
        var steady = new TrafficCar { Info = TrafficWorld.Car(randomLaneChange: 0f) };
        var restless = new TrafficCar { Info = TrafficWorld.Car(randomLaneChange: 1f) };

        Assert.All(Enumerable.Range(0, 300), _ => Assert.Same(P(1), w.Traffic.GetNextPoint(P(0), steady)));
        var taken = Enumerable.Range(0, 3000).Select(_ => w.Traffic.GetNextPoint(P(0), restless)).GroupBy(p => p).ToDictionary(g => g.Key!, g => g.Count());
        Assert.Equal(3, taken.Count);
        // An even choice gives about 1000 of 3000 draws per link with a standard deviation near
        // 26, so a margin of 150 makes a chance failure very unlikely.
        Assert.All(taken.Values, n => Assert.InRange(n, 850, 1150));
        // A parking point with two links yields either; one link always that one; no links none.
        var fromParking = Enumerable.Range(0, 200).Select(_ => w.Traffic.GetNextPoint(P(4), steady)).Distinct().ToArray();
        // The steady car is used here on purpose: its lane-change chance is 0, yet it still gets
        // both links, so the choice at a parking point does not depend on that chance.
        Assert.Equal(2, fromParking.Length);
        Assert.Same(P(2), w.Traffic.GetNextPoint(P(5), steady));
        Assert.Null(w.Traffic.GetNextPoint(P(6), steady));
    }

    [Fact]
    public void A_car_at_a_dead_end_point_stands_and_a_car_toward_a_point_at_its_own_place_does_not_fail()
    {
        var points = new[] { TrafficWorld.Point(new(50, 0, 0), links: []), TrafficWorld.Point(new(50, 0, 30), links: [1]) };
        using var w = new TrafficWorld(Player, points);
        var roads = RoadsOf(w);
        var dead = w.Place(roads.GetRoadPoint(0, RoadMapType.CAR)!);
        Assert.Null(dead.NextNode);
        // A point linked to itself: the car's next point is where it stands.
        var circling = w.Place(roads.GetRoadPoint(1, RoadMapType.CAR)!);
        Assert.Same(roads.GetRoadPoint(1, RoadMapType.CAR), circling.NextNode);
        var at = Pos(dead);
        for (int i = 0; i < 50; i++) w.Host.Step();
        Assert.Equal(at, Pos(dead));
        Assert.Equal(0f, dead.Velocity);
        // The distance to the next point is zero here, and a direction normalised from it would be
        // NaN. A NaN would spread into the position, which is what the finite check catches.
        Assert.True(float.IsFinite(Pos(circling).X) && float.IsFinite(Pos(circling).Z));
    }

    [Fact]
    public void A_car_waits_at_a_closed_line_and_goes_when_it_turns_free()
    {
        using var w = new TrafficWorld(Player, TrafficWorld.Lane(LaneStart, 40, 5f));
        var car = w.Place(RoadsOf(w).GetRoadPoint(0, RoadMapType.CAR)!);
        // The barrier stands 40 m along the lane, at Z = -60, and is 8 m wide, so it spans the
        // road.
        var barrier = w.Block(LaneStart + new Vector3(0, 1, 40), new Vector3(8, 2, 0.5f), layer: Layers.CarStop);
        for (int i = 0; i < 500; i++) w.Host.Step();
        float waiting = Pos(car).Z;
        // The car has to stop within the last 10 m before the line, between Z = -70 and -60:
        // neither far short of it nor past it.
        Assert.InRange(waiting, LaneStart.Z + 30f, LaneStart.Z + 40f);
        Assert.Equal(0f, car.Velocity);
        // Only the collider is switched off; the object stays in place. The car must then pass Z =
        // -55, which is beyond the barrier.
        barrier.GetComponent<BoxCollider>()!.Enabled = false;
        for (int i = 0; i < 300; i++) w.Host.Step();
        Assert.True(Pos(car).Z > LaneStart.Z + 45f, $"the car stayed at {Pos(car).Z:0.0}");
    }

    [Fact]
    public void After_a_switch_of_views_either_way_the_occupants_sit_in_the_new_view_and_one_engine_sound_follows_it()
    {
        using var w = new TrafficWorld(Player, TrafficWorld.Lane(LaneStart, 40, 5f));
        var car = w.Place(RoadsOf(w).GetRoadPoint(0, RoadMapType.CAR)!, occupants: 2);
        Assert.Equal(1, w.Sound.LiveOn(car.Presenter!.GetRootObject().Transform));
        foreach (var state in new[] { TrafficCar.State.Physics, TrafficCar.State.Simple, TrafficCar.State.Physics })
        {
            // The old view has to be kept before the conversion, since ConvertCarTo replaces
            // car.Presenter.
            var old = car.Presenter!;
            w.Traffic.ConvertCarTo(state, car);
            var view = car.Presenter!;
            Assert.NotSame(old, view);
            Assert.Equal(state == TrafficCar.State.Simple, view is ISimpleCarPresenter);
            var root = view.GetRootObject().Transform;
            var seats = view.GetSeats();
            for (int i = 0; i < 2; i++)
            {
                var seated = car.NPCSits![i]!.TransportNpcPresenter.Transform;
                Assert.Same(root, seated.Parent);
                Assert.True(Vector3.Distance(seats[i].GetSitPosition()!.Position, seated.Position) < 1e-4f);
            }
            Assert.Equal(1, w.Sound.LiveOn(root));
            // Together with the count on the new root, a total of one proves that the sound of the
            // old view has ended and was not left playing beside the new one.
            Assert.Equal(1, w.Sound.Live);
        }
    }

    [Fact]
    public void A_car_is_painted_in_a_scheme_of_its_kind_and_keeps_it_through_switches_of_views_either_way()
    {
        // The car's kind offers a single scheme, so the scheme picked at placing is known in
        // advance.
        using var w = new TrafficWorld(Player, TrafficWorld.Lane(LaneStart, 40, 5f), TrafficWorld.Car(colors: [TrafficWorld.SchemeName]));
        var car = w.Place(RoadsOf(w).GetRoadPoint(0, RoadMapType.CAR)!);
        Assert.Equal(TrafficWorld.Scheme, car.Status!.CurrentVehiclePalette);
        AssertPainted(car.Presenter!);
        foreach (var state in new[] { TrafficCar.State.Physics, TrafficCar.State.Simple })
        {
            w.Traffic.ConvertCarTo(state, car);
            AssertPainted(car.Presenter!);
        }

        static void AssertPainted(ICarPresenter view)
        {
            var parts = ((VehiclePresenter)view).ModelHelper!.ColorizedParts;
            // Without this check a view with no colourable parts would pass, as the loop would
            // have nothing to compare.
            Assert.NotEmpty(parts);
            foreach (var part in parts)
            {
                Assert.Equal(TrafficWorld.Scheme.ColorRedChannel, part.Overrides.Color);
                Assert.Equal(TrafficWorld.Scheme.ColorGreenChannel, part.Overrides.SecondColor);
            }
        }
    }

    [Fact]
    public void A_physics_car_at_rest_near_its_pose_drives_on_one_knocked_away_goes_to_the_smart_cars_and_one_without_a_live_driver_stays()
    {
        using var w = new TrafficWorld(Player, TrafficWorld.Lane(LaneStart, 40, 5f));
        var roads = RoadsOf(w);
        var near = w.Place(roads.GetRoadPoint(0, RoadMapType.CAR)!);
        // Points 0, 10 and 20 are 50 m apart, so the three cars do not get in each other's way.
        var knocked = w.Place(roads.GetRoadPoint(10, RoadMapType.CAR)!);
        var driverless = w.Place(roads.GetRoadPoint(20, RoadMapType.CAR)!);
        foreach (var car in new[] { near, knocked, driverless }) w.Traffic.ConvertCarTo(TrafficCar.State.Physics, car);
        // Half a metre and half a degree off the last pose still counts as near, so this car
        // returns to the simple state. The 2 m given to the knocked car is too far.
        near.Presenter!.SetPosition(near.LastPosition + new Vector3(0.5f, 0, 0));
        near.Presenter.SetRotation(near.LastRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f * MathF.PI / 180f));
        knocked.Presenter!.SetPosition(knocked.LastPosition + new Vector3(2f, 0, 0));
        driverless.Status!.NpcStatus![0]!.IsDead = true;
        // The ID is read before the step, because that step takes the car out of traffic.
        int knockedId = knocked.Status!.VehicleID;
        w.Host.Step();
        Assert.Equal(TrafficCar.State.Simple, near.CurrentState);
        Assert.False(w.Traffic.IsContainsID(knockedId));
        Assert.Equal([$"Add {knockedId}"], w.SmartCars!.Calls);
        Assert.Equal(TrafficCar.State.Physics, driverless.CurrentState);
        // The long run shows that a car without a live driver is not merely late in returning to
        // the simple state.
        for (int i = 0; i < 400; i++) w.Host.Step();
        Assert.Equal(TrafficCar.State.Physics, driverless.CurrentState);
    }

    private static IRoadManager RoadsOf(TrafficWorld w) => w.Roads;
}
