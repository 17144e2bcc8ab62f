/*
 * Checks how cars under autopilot steer, brake, free themselves and finish their paths, by
 * stepping a whole track run. Each test builds its own TrackRun first, because the course is
 * looked up through the current runtime, then gets a driver from the course, steps the host and
 * compares the autopilot's state with the inputs on the car's frame. What happens inside a frame
 * is caught by small components whose execution order matters: those at -100 set the body's
 * velocity before the autopilot reads it, the one at 100 records what the autopilot has just
 * decided.
 */
using System.Numerics;
using Overcity.Content.Vehicles;
using Overcity.Engine;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Cameras;
using Overcity.Game.Container;
using Overcity.Game.Data.Records;
using Overcity.Game.Traffic.SmartCars;

namespace Overcity.Content.Tests.Vehicles;

/// <summary>
/// The autopilot driving sedans in complex views on the track's free ground left of the slope, through the physics
/// engine, as the track's course owner steps them: the autopilot, then the car's physics frame.
/// </summary>
public class CarAutopilotTests
{
    /// <summary>Open ground between the runway and the slope, clear of the track's vehicles and the course.</summary>
    private const float WestX = -68f;

    /// <summary>Runs after the course's cars each fixed step: sees what the autopilot left before the solver moves anything.</summary>
    [ExecutionOrder(100)]
    private sealed class AfterAutopilots : Component
    {
        /// <summary>
        /// Null until the test assigns it, which is after the component was added; a fixed step
        /// before that does nothing.
        /// </summary>
        public Action? Step;
        protected override void OnFixedStep() => Step?.Invoke();
    }

    /// <summary>
    /// Looks at root objects only and takes the first course found. It throws instead of answering
    /// null, so a track without a course fails at set-up and not at a later assertion.
    /// </summary>
    private static VehicleTrackAutopilot Course()
    {
        foreach (var o in Runtime.Current.Scenes.ActiveScene.RootObjects)
            if (o.GetComponent<VehicleTrackAutopilot>() is { } course) return course;
        throw new InvalidOperationException("no autopilot course on the track");
    }

    /// <summary>
    /// Gives the component an object of its own, so destroying that object ends the probe and
    /// touches nothing else in the scene.
    /// </summary>
    private static T Probe<T>() where T : Component, new() => new SceneObject(typeof(T).Name).AddComponent<T>();

    private static void Crate(Vector3 foot, Vector3 size)
    {
        var o = new SceneObject("Test Crate") { Layer = Layers.Prop };
        // The foot is the middle of the underside, so the centre is lifted by half the height: a
        // crate 1.5 m high with its foot at 0 has its centre at 0.75.
        o.Transform.Position = foot + new Vector3(0f, size.Y / 2f, 0f);
        o.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>
    /// Starting points lie 5 cm above height 0.
    /// </summary>
    private static Vector3 At(float x, float z) => new(x, 0.05f, z);

    /// <summary>
    /// Signed distance travelled along +Z, the way a car with identity rotation faces; negative
    /// means it has gone backwards from the point.
    /// </summary>
    private static float Along(VehicleTrackAutopilot.Driver d, Vector3 from) => Vector3.Dot(d.View.Transform.Position - from, Vector3.UnitZ);

    /// <summary>Steps until every driver reports the last waypoint or <paramref name="seconds"/> of game time pass; answers each one's time standing still on the way.</summary>
    private static float[] DriveAll(TrackRun run, float seconds, params VehicleTrackAutopilot.Driver[] drivers)
    {
        // Seconds, in the same order as the drivers passed in.
        var standing = new float[drivers.Length];
        var probe = Probe<AfterAutopilots>();
        probe.Step = () =>
        {
            // The autopilot's standing time falls back to zero once the car moves, so its last
            // value would lose earlier stops. Adding one fixed step for each step in which it is
            // above zero sums them all: 50 such steps of 0.02 s give 1 s.
            for (int i = 0; i < drivers.Length; i++)
                if (drivers[i].Autopilot.TotalStackedTime > 0f) standing[i] += run.Host.Runtime.Clock.FixedStep;
        };
        // The limit is in fixed time, so a faster time scale needs fewer frames for it. Running
        // out of time raises nothing here; the caller has to check that the last waypoint was
        // reached.
        double end = run.Host.Runtime.Clock.FixedTime + seconds;
        while (run.Host.Runtime.Clock.FixedTime < end && !drivers.All(d => d.Autopilot.LastWaypointReached)) run.Host.Step();
        // Without this the probe would go on adding to the array in later steps.
        probe.Object.Destroy();
        return standing;
    }

    /// <summary>
    /// Frame length and time scale. The second pair puts 0.2 s into one frame, ten fixed steps of
    /// 0.02 s, and the third 5/60 s, about four, so the autopilot must behave the same when several
    /// steps share a frame.
    /// </summary>
    public static TheoryData<float, float> Rates => new() { { 1f / 60f, 1f }, { 1f / 5f, 1f }, { 1f / 60f, 5f } };

    [Theory]
    [MemberData(nameof(Rates))]
    public void Cars_reach_their_end_points_a_free_one_hardly_standing_and_a_hemmed_in_one_backing_out(float frameDelta, float timeScale)
    {
        using var run = new TrackRun(frameDelta);
        run.Host.Runtime.Clock.TimeScale = timeScale;
        var course = Course();
        // Three cars 20 m apart: one with its point 60 m ahead and 10 m across, one that begins
        // turned a quarter away from its path, and one that must move 10 m across within 20 m.
        var free = new[]
        {
            course.Lend(VehicleTrackAutopilot.CarKind, At(WestX - 20f, -110f), Quaternion.Identity, [new(WestX - 10f, 0f, -50f)]),
            course.Lend(VehicleTrackAutopilot.CarKind, At(WestX, -110f), Rotations.Euler(0f, 90f, 0f), [new(WestX, 0f, -60f)]),
            course.Lend(VehicleTrackAutopilot.CarKind, At(WestX + 20f, -110f), Quaternion.Identity, [new(WestX + 30f, 0f, -90f)]),
        };
        // Nose to a wall of crates 12 m wide, the end point behind it and to the right: it turns into the wall, stands,
        // and only the manoeuvre backs it out.
        var hemmedStart = At(WestX, 20f);
        var hemmed = course.Lend(VehicleTrackAutopilot.CarKind, hemmedStart, Quaternion.Identity, [new(WestX + 8f, 0f, 0f)]);
        // The wall is placed from the car's own length, so the gap holds for other records too:
        // crate centres 1.2 m before the nose, less half their depth of 1 m, leave 0.7 m. Crates
        // 1.5 m wide at 1.5 m spacing touch, so there is no opening to slip through.
        float nose = hemmed.Info.VehicleDimensions.Z / 2f;
        for (float x = -6f; x <= 6f; x += 1.5f) Crate(new Vector3(WestX + x, 0f, 20f + nose + 1.2f), new Vector3(1.5f, 1.5f, 1f));

        // The hemmed-in car goes last, so the indices of the free cars match those of the result
        // and the last entry is the hemmed-in one.
        var standing = DriveAll(run, 90f, [.. free, hemmed]);

        // A car starts its manoeuvre after about three seconds of standing, so 2.5 s separates a
        // car that merely hesitated from one that was really held up.
        for (int i = 0; i < free.Length; i++)
        {
            Assert.True(free[i].Autopilot.LastWaypointReached, $"free car {i} at {free[i].View.Transform.Position}");
            Assert.True(standing[i] < 2.5f, $"free car {i} stood {standing[i]} s");
        }
        Assert.True(hemmed.Autopilot.LastWaypointReached, $"the hemmed-in car at {hemmed.View.Transform.Position}");
        Assert.True(standing[^1] > 2.5f, $"the hemmed-in car stood {standing[^1]} s");
        Assert.Empty(run.Host.Captured.Warnings);
    }

    [Fact]
    public void A_list_of_waypoints_is_passed_in_order_each_within_reach_then_the_last_is_reported()
    {
        using var run = new TrackRun();
        Vector3[] points = [new(WestX, 0f, -90f), new(WestX + 15f, 0f, -70f), new(WestX + 15f, 0f, -40f), new(WestX - 10f, 0f, -30f)];
        var car = Course().Lend(VehicleTrackAutopilot.CarKind, At(WestX, -110f), Quaternion.Identity, points);
        // Starts at the largest float so that the first distance replaces it; a waypoint that was
        // never headed for would keep it and fail the 3 m check.
        var nearest = Enumerable.Repeat(float.MaxValue, points.Length).ToArray();
        var order = new List<int>();
        var probe = Probe<AfterAutopilots>();
        // Reach is measured from the car's waypoint sensor, not from its middle. The transform is
        // read anew in each step, so it moves with the car.
        var sensor = car.View.GetWayPointSensorTransform()!;
        probe.Step = () =>
        {
            var a = car.Autopilot;
            // Notes the index only when it changes, so a skipped or repeated waypoint shows up in
            // the list.
            if (order.Count == 0 || order[^1] != a.CurrentWayPointIndex) order.Add(a.CurrentWayPointIndex);
            // The one it heads for, and the one it may have passed this step.
            for (int i = Math.Max(0, a.CurrentWayPointIndex - 1); i <= a.CurrentWayPointIndex && i < points.Length; i++)
                nearest[i] = MathF.Min(nearest[i], Vector3.Distance(sensor.Position, points[i]));
            // The end may be reported only once the index has moved past the last point.
            Assert.False(a.LastWaypointReached && a.CurrentWayPointIndex < points.Length);
        };

        Assert.True(run.Host.RunUntil(() => car.Autopilot.LastWaypointReached, 60 * 60));

        // The closing 4 equals the number of points: the index runs one past the end, while the
        // current waypoint stays on the last point.
        Assert.Equal([0, 1, 2, 3, 4], order);
        Assert.True(nearest.All(d => d < 3f), $"nearest {string.Join(", ", nearest)}");
        Assert.Equal(points[^1], car.Autopilot.CurrentWaypoint);
        // Done: held braked with straight wheels.
        run.Host.Step(300);
        Assert.Equal((0f, 1f, 0f), (car.Frame.accelInput, car.Frame.ebrakeInput, car.Frame.steerInput));
        // Checks the body as well as the inputs: five seconds of handbrake must really have
        // stopped it.
        Assert.True(car.Frame.velMag < 0.2f, $"still rolling at {car.Frame.velMag}");
    }

    [Fact]
    public void An_empty_path_is_reported_done_on_the_first_step_with_the_car_braked_and_its_wheels_straight()
    {
        using var run = new TrackRun();
        var car = Course().Lend(VehicleTrackAutopilot.CarKind, At(WestX, -110f), Quaternion.Identity, [new(WestX, 0f, -50f)]);
        run.Host.Step(30);
        // The car has to be rolling and, by the next line, steered, or the zeros checked later
        // would prove nothing.
        Assert.True(car.Frame.velMag > 1f);
        car.Frame.SetSteer(0.7f);
        // Setting a path only clears the report. The report comes from the next autopilot step,
        // which is called directly below so that no physics runs in between.
        car.Autopilot.SetWayPoints([]);
        Assert.False(car.Autopilot.LastWaypointReached);
        Assert.Equal(0, car.Autopilot.PointsCount);

        car.Autopilot.FixedUpdateProcess();

        Assert.True(car.Autopilot.LastWaypointReached);
        Assert.Equal((0f, 0f, 1f, 0f), (car.Frame.accelInput, car.Frame.brakeInput, car.Frame.ebrakeInput, car.Frame.steerInput));
        // Null counts as an empty path: the car is done again after one more step.
        car.Autopilot.SetWayPoints(null);
        car.Autopilot.FixedUpdateProcess();
        Assert.True(car.Autopilot.LastWaypointReached);
    }

    /// <summary>
    /// The point lies 30 m straight behind the start. Half a metre to one side is enough for full
    /// lock that way, while exactly behind gives no side to choose and the wheels stay straight.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, -1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0f, 0f)]
    public void A_waypoint_behind_turns_the_wheels_to_full_lock_toward_its_side_at_the_passing_speed(float side, float lockTo)
    {
        using var run = new TrackRun();
        var start = At(WestX, -60f);
        var car = Course().Lend(VehicleTrackAutopilot.CarKind, start, Quaternion.Identity, [new(WestX + side, 0f, -90f)]);
        run.Host.Step();
        Assert.Equal(lockTo, car.Autopilot.Steer);
        // With the point behind, the car is held to the passing speed and not its cruise speed,
        // yet still at full throttle.
        Assert.Equal(CarAutopilotController.PassingSpeed, car.Autopilot.TargetSpeed);
        Assert.Equal(1f, car.Autopilot.Throttle);
        Assert.Equal(lockTo, car.Frame.steerInput);
        Assert.Equal(lockTo, car.Frame.rollInput);
    }

    [Fact]
    public void A_car_at_most_at_the_speed_limit_after_every_step_and_the_cruise_speed_from_the_record()
    {
        using var run = new TrackRun();
        var course = Course();
        var sedan = course.Kind(VehicleTrackAutopilot.CarKind);
        // Builds a new record instead of changing the sedan's, which the course hands out to
        // others. Only the fields named here are carried over.
        CarInfo WithTopSpeed(float v) => new() { VehicleName = sedan.VehicleName, Model = sedan.Model, Mass = sedan.Mass, VehicleDimensions = sedan.VehicleDimensions, VelocityTrafficMax = v };
        var fast = course.Lend(WithTopSpeed(8f), At(WestX, -110f), Quaternion.Identity, [new(WestX, 0f, 140f)]);
        var slow = course.Lend(WithTopSpeed(3f), At(WestX - 15f, -110f), Quaternion.Identity, [new(WestX - 15f, 0f, 140f)]);
        // The cruise speed is not the record's figure itself: 8 gives 10 and 3 gives 6.
        Assert.Equal(10f, fast.Autopilot.CruiseVelocity);
        Assert.Equal(6f, slow.Autopilot.CruiseVelocity);
        Assert.Equal(sedan.Mass, fast.View.GetRigidBody().Mass);

        run.Host.Step(10);
        // Thrown forward at 20 m/s: the next step holds it to 10.
        var body = fast.View.GetRigidBody();
        body.Velocity = Rotations.Forward(body.Rotation) * 20f;
        // Sampled after the autopilot in each fixed step, so it sees the speed as limited, not the
        // 20 m/s the body was thrown at.
        float fastest = 0f;
        var probe = Probe<AfterAutopilots>();
        probe.Step = () => fastest = MathF.Max(fastest, body.Velocity.Length());
        run.Host.Step(600);

        // The 0.0001 allows for rounding. The points lie 250 m off and 600 frames at 10 m/s cover
        // about 100 m, so neither car is slowing for its end point.
        Assert.InRange(fastest, 9.5f, 10.0001f);
        Assert.InRange(slow.Frame.velMag, 5.5f, 6.5f);
        Assert.InRange(fast.Frame.velMag, 9f, 10.0001f);
    }

    [Fact]
    public void The_front_box_reaches_half_the_speed_ahead_and_the_corner_boxes_half_as_far_again_or_two_metres_at_rest()
    {
        using var run = new TrackRun();
        var car = Course().Lend(VehicleTrackAutopilot.CarKind, At(WestX, -110f), Quaternion.Identity, [new(WestX, 0f, 140f)]);
        var front = car.View.GetFrontSensor();
        var corners = new[] { car.View.GetLeftSensor(), car.View.GetRightSensor() };
        // How much longer the box is now than at rest.
        float Reach(Overcity.Game.Vehicles.VehicleSensor s) => s.trigger!.Size.Z - s.startSize.Z;
        run.Host.Step();
        // After one step the car has hardly any speed, so the front box has not grown, while the
        // corner boxes keep their minimum.
        Assert.Equal(0f, Reach(front), 3);
        Assert.All(corners, c => Assert.Equal(CarAutopilotController.MinSensorExpand, Reach(c), 3));
        // The boxes of a sedan from its record: the front one half its width wide, the corners a quarter, all as high as it is.
        var size = car.Info.VehicleDimensions;
        Assert.Equal(new Vector3(0f, size.Y * 0.5f, size.Z * 0.5f), front.startCenter);
        Assert.Equal(-corners[1].startCenter.X, corners[0].startCenter.X);
        // A corner box a quarter of the width wide, centred at 0.375, spans 0.25 to 0.5 of the
        // width: from the edge of the front box to the car's flank. The side box centred at 0.625
        // spans 0.5 to 0.75, just outside the body.
        Assert.Equal(size.X * 0.375f, corners[1].startCenter.X, 4);
        Assert.Equal(size.X * 0.625f, car.View.GetRightSideSensor().startCenter.X, 4);
        Assert.Equal(new Vector3(size.X * 0.25f, size.Y, size.Z * 0.3333f), car.View.GetLeftSideSensor().startSize);

        Assert.True(run.Host.RunUntil(() => car.Autopilot.Speed > 9.9f, 60 * 20));
        run.Host.Step(20);
        // At 10 m/s the front box grows by half the speed, 5 m, and the corners by half as much
        // again, 7.5 m.
        Assert.Equal(5f, Reach(front), 1);
        Assert.All(corners, c => Assert.Equal(7.5f, Reach(c), 1));
        // The centre moves forward by half the growth, so the rear face stays where it was and the
        // box extends only ahead.
        Assert.Equal(front.startCenter.Z + Reach(front) / 2f, front.trigger!.Center.Z, 3);
    }

    /// <summary>Holds the car still (velocity and spin cleared before its autopilot reads them) while <see cref="Hold"/> is set.</summary>
    [ExecutionOrder(-100)]
    private sealed class Holder : Component
    {
        public RigidBody? Body;
        public bool Hold;

        protected override void OnFixedStep()
        {
            // The body is assigned after the component is added, so it may still be null here.
            if (!Hold || Body is null) return;
            Body.Velocity = Vector3.Zero;
            Body.AngularVelocity = Vector3.Zero;
        }
    }

    /// <summary>A sedan with its nose a metre from a wall of crates, its waypoint ahead and to the right beyond the wall, stepped until it is stuck.</summary>
    private static VehicleTrackAutopilot.Driver StuckAgainstAWall(TrackRun run, out int stepsStanding)
    {
        var car = Course().Lend(VehicleTrackAutopilot.CarKind, At(WestX, -60f), Quaternion.Identity, [new(WestX + 6f, 0f, -30f)]);
        // Crate centres 1.5 m before the nose, less half their depth, leave the metre of free
        // space.
        float nose = car.Info.VehicleDimensions.Z / 2f;
        for (float x = -6f; x <= 6f; x += 1.5f) Crate(new Vector3(WestX + x, 0f, -60f + nose + 1.5f), new Vector3(1.5f, 1.5f, 1f));
        int standing = 0;
        var probe = Probe<AfterAutopilots>();
        probe.Step = () => { if (car.Autopilot.TotalStackedTime > 0f) standing++; };
        // Fails here if the car is not stuck within ten seconds, so callers can rely on the state.
        // It is handed over in the frame in which the manoeuvre began.
        Assert.True(run.Host.RunUntil(() => car.Autopilot.IsStacked, 60 * 10), $"stuck at {car.View.Transform.Position}");
        probe.Object.Destroy();
        stepsStanding = standing;
        return car;
    }

    [Fact]
    public void The_first_time_stuck_the_car_backs_about_two_seconds_with_the_wheels_away_from_its_steering_then_drives_a_second_turned_the_other_way()
    {
        using var run = new TrackRun();
        var car = StuckAgainstAWall(run, out int standing);
        // Steps of 0.02 s, so 145 to 160 of them.
        Assert.InRange(standing * 0.02f, 2.9f, 3.2f);
        Assert.True(car.Autopilot.Steer < 0f && car.Autopilot.StackSteerSign == -1, "the waypoint lies right: it backs with the wheels to the left");
        var start = car.View.Transform.Position;
        // Runs of fixed steps with the same throttle and steering, so the manoeuvre reads as a
        // short list of phases with their lengths.
        var phases = new List<(float Throttle, float Steer, int Steps)>();
        var probe = Probe<AfterAutopilots>();
        probe.Step = () =>
        {
            var a = car.Autopilot;
            if (phases.Count > 0 && phases[^1].Throttle == a.Throttle && phases[^1].Steer == a.Steer) phases[^1] = phases[^1] with { Steps = phases[^1].Steps + 1 };
            else phases.Add((a.Throttle, a.Steer, 1));
        };
        float backed = 0f;
        while (car.Autopilot.IsStacked)
        {
            run.Host.Step();
            // Keeps the most negative value, the farthest the car got behind its starting point.
            backed = MathF.Min(backed, Along(car, start));
        }
        probe.Object.Destroy();

        // Counted from the step it became stuck (which already backs).
        Assert.Equal(-1f, phases[0].Throttle);
        Assert.Equal(-1f, phases[0].Steer);
        // One is added for the step in which it became stuck, which passed before this probe
        // existed. 95 to 101 steps are 1.9 to 2.02 s of backing.
        Assert.InRange(phases[0].Steps + 1, 95, 101);
        Assert.Equal((1f, 1f), (phases[1].Throttle, phases[1].Steer));
        Assert.InRange(phases[1].Steps, 48, 53);
        // Phases of a single step are left out, since the step that ends the manoeuvre may already
        // carry ordinary driving values.
        Assert.Equal(2, phases.Count(p => p.Steps > 1));
        Assert.True(backed < -2f, $"backed {backed} m");
        // The timer runs down to zero during the manoeuvre and may overshoot by at most one fixed
        // step.
        Assert.InRange(car.Autopilot.StackTimer, -0.02f, 0f);
    }

    [Fact]
    public void Stopping_the_path_mid_manoeuvre_keeps_the_stuck_state_and_holds_the_car_braked()
    {
        using var run = new TrackRun();
        var car = StuckAgainstAWall(run, out _);
        run.Host.Step(30);
        var a = car.Autopilot;
        var before = (a.IsStacked, a.StackTimer, a.StackSteerSign, a.SidePriority);
        a.StopMoveClearPath();
        Assert.Equal(before, (a.IsStacked, a.StackTimer, a.StackSteerSign, a.SidePriority));
        // Clears the path, the standing time and the report; the report is set again by the next
        // autopilot step.
        Assert.Equal((0, 0f, false), (a.PointsCount, a.TotalStackedTime, a.LastWaypointReached));
        // The autopilot steers on the fixed step: a frame of 60 a second without one tells nothing.
        do run.Host.Step(); while (run.Host.Runtime.Clock.FixedStepsThisFrame == 0);
        Assert.True(a.LastWaypointReached);
        Assert.Equal((0f, 1f, 0f), (car.Frame.accelInput, car.Frame.ebrakeInput, car.Frame.steerInput));
        // With no path left the manoeuvre's timer stands still.
        Assert.Equal(before.StackTimer, a.StackTimer);
    }

    [Fact]
    public void Three_separate_stops_of_a_second_and_a_tenth_add_up_and_start_the_manoeuvre_at_the_third()
    {
        using var run = new TrackRun();
        var car = Course().Lend(VehicleTrackAutopilot.CarKind, At(WestX, -110f), Quaternion.Identity, [new(WestX, 0f, 140f)]);
        var holder = Probe<Holder>();
        holder.Body = car.View.GetRigidBody();
        var a = car.Autopilot;
        float longestStand = 0f;
        var probe = Probe<AfterAutopilots>();
        probe.Step = () => longestStand = MathF.Max(longestStand, a.TotalStackedTime);
        run.Host.Step(60);
        for (int stop = 1; stop <= 3; stop++)
        {
            holder.Hold = true;
            longestStand = 0f;
            // 55 fixed steps of 0.02 s make 1.1 s. The end is counted in steps because a frame
            // does not always hold one.
            long end = run.Host.Runtime.Clock.FixedStepCount + 55;
            while (run.Host.Runtime.Clock.FixedStepCount < end && !a.IsStacked) run.Host.Step();
            holder.Hold = false;
            // The third stop ends in the manoeuvre, so the checks for driving on do not apply to
            // it.
            if (stop == 3) break;
            Assert.False(a.IsStacked, $"stuck in stop {stop}");
            Assert.InRange(longestStand, 1.08f, 1.11f);
            run.Host.Step(50);
            // Moving again clears the time of the single stop but not the stack timer, which
            // carries 1.1 s after the first stop and 2.2 s after the second. The wider upper bound
            // leaves room for a few steps counted while slowing or pulling away.
            Assert.Equal(0f, a.TotalStackedTime);
            Assert.InRange(a.StackTimer, stop * 1.1f - 0.01f, stop * 1.1f + 0.08f);
        }
        Assert.True(a.IsStacked);
        // With some 2.2 s carried over, about 0.8 s more reaches the three seconds at which the
        // manoeuvre starts, so the third stop is cut short.
        Assert.InRange(longestStand, 0.6f, 0.85f);
    }

    [Fact]
    public void A_waypoint_list_holding_a_point_that_is_not_finite_is_refused_naming_the_car_and_the_path_stays()
    {
        using var run = new TrackRun();
        Vector3[] path = [new(WestX, 0f, -90f), new(WestX, 0f, -70f)];
        var car = Course().Lend(VehicleTrackAutopilot.CarKind, At(WestX, -110f), Quaternion.Identity, path);
        run.Host.Step(10);

        // The first point is valid, but one bad point refuses the whole list.
        car.Autopilot.SetWayPoints([new(WestX, 0f, -100f), new(float.NaN, 0f, 0f)]);

        var warning = Assert.Single(run.Host.Captured.Warnings);
        Assert.Contains($"car {car.View.ID}", warning.Message);
        // The index counts from zero, so this names the second point.
        Assert.Contains("waypoint 1 of 2", warning.Message);
        Assert.Equal((2, path[0]), (car.Autopilot.PointsCount, car.Autopilot.CurrentWaypoint));
        Assert.True(run.Host.RunUntil(() => car.Autopilot.LastWaypointReached, 60 * 20));
    }

    /// <summary>Sets the car's forward speed before its autopilot reads it, each fixed step while <see cref="Speed"/> is given.</summary>
    [ExecutionOrder(-100)]
    private sealed class Pusher : Component
    {
        public RigidBody? Body;
        /// <summary>
        /// Null leaves the body alone; zero would hold it still.
        /// </summary>
        public float? Speed;

        protected override void OnFixedStep()
        {
            if (Speed is not { } v || Body is null) return;
            // Replaces the whole velocity, so sideways and vertical motion are dropped too.
            Body.Velocity = Rotations.Forward(Body.Rotation) * v;
            Body.AngularVelocity = Vector3.Zero;
        }
    }

    [Theory]
    [InlineData(-0.01f, false)] // standing: the sign of its speed is noise, it pulls away
    [InlineData(0.01f, false)]
    [InlineData(-2f, true)] // rolling back: the forward throttle brakes first
    public void Asked_forward_a_standing_car_pulls_away_whatever_the_sign_of_its_speed_and_a_rolling_one_brakes(float forwardSpeed, bool brakes)
    {
        using var run = new TrackRun();
        var car = Course().Lend(VehicleTrackAutopilot.CarKind, At(WestX, -110f), Quaternion.Identity, [new(WestX, 0f, 0f)]);
        var pusher = Probe<Pusher>();
        pusher.Body = car.View.GetRigidBody();
        pusher.Speed = forwardSpeed;
        // Ten frames at 60 a second hold about eight fixed steps, enough for the pushed speed to
        // have been read several times.
        Assert.True(run.Host.RunUntil(() => run.Host.Runtime.Clock.FixedStepCount > 3, 10));
        Assert.Equal(1f, car.Autopilot.Throttle);
        // The throttle asked for is the same in all three cases; only the inputs on the frame
        // differ, with the handbrake taking the accelerator's place while the car rolls back.
        Assert.Equal(brakes ? (0f, 1f) : (1f, 0f), (car.Frame.accelInput, car.Frame.ebrakeInput));
        Assert.Equal(brakes, car.View.GetBackLights().IsActivePart());
    }

    [Fact]
    public void A_stuck_car_standing_with_a_speed_just_above_nought_backs_out_instead_of_holding_its_handbrake()
    {
        using var run = new TrackRun();
        var car = StuckAgainstAWall(run, out _);
        var pusher = Probe<Pusher>();
        pusher.Body = car.View.GetRigidBody();
        pusher.Speed = 0.01f;
        run.Host.Step(3);
        Assert.Equal(-1f, car.Autopilot.Throttle);
        // Backing is driven through the brake input, with the handbrake free. The lights stay off
        // because this is reversing, not braking.
        Assert.Equal((0f, 1f, 0f), (car.Frame.accelInput, car.Frame.brakeInput, car.Frame.ebrakeInput));
        Assert.False(car.View.GetBackLights().IsActivePart());
    }

    [Fact]
    public void The_course_key_sends_a_sedan_into_the_dead_end_from_which_it_backs_out_and_drives_on_round_the_crates_lap_after_lap()
    {
        // The window's script: F3 in frame 10, Digit9 in frame 60, the picture at frame 900, at 60 frames a second.
        using var run = new TrackRun();
        Assert.Contains(DeveloperKeys.Of(run.Host.Runtime).Bindings, b => b.Key == VehicleTrackAutopilot.CourseKey);
        // Steps up to frame 60, or not at all if the run has already passed it.
        run.Host.Step((int)Math.Max(0, 60 - run.Host.Runtime.Clock.FrameCount));
        run.Input.SetKey(VehicleTrackAutopilot.CourseKey, true);
        run.Host.Step();
        // Released after one frame, so the key counts as a single press; a second one would toggle
        // the car away again.
        run.Input.SetKey(VehicleTrackAutopilot.CourseKey, false);
        var course = Course();
        var car = course.CourseCar!;
        Assert.NotNull(car);
        Assert.Same(car.View.Transform, ContextProbe.Scene<ICameraManager>()!.GetFollowTarget());
        bool backedOut = false;
        float deepest = 0f;
        var probe = Probe<AfterAutopilots>();
        probe.Step = () =>
        {
            var p = car.View.Transform.Position;
            deepest = MathF.Max(deepest, p.Z);
            // Stays true once stuck state, reverse throttle and real backward speed have met in
            // the same step.
            backedOut |= car.Autopilot.IsStacked && car.Autopilot.Throttle < 0f && car.Autopilot.Speed < -1f;
        };
        run.Host.Step(840);

        Assert.True(deepest > VehicleTrackAutopilot.DeadEndFromZ + 2f, $"got {deepest} into the dead end");
        Assert.True(backedOut);
        Assert.True(car.Autopilot.CurrentWayPointIndex >= 1, "the dead end's waypoint is given up");
        Assert.True(car.View.Transform.Position.Z < VehicleTrackAutopilot.DeadEndWallZ - 2f);
        // Round the crates and into the next lap.
        Assert.True(run.Host.RunUntil(() => car.Laps == 1, 60 * 90), $"at waypoint {car.Autopilot.CurrentWayPointIndex}, {car.View.Transform.Position}");
        // A completed lap starts the path again from its first waypoint.
        Assert.Equal(0, car.Autopilot.CurrentWayPointIndex);

        // The same toggle takes the car away: its driver leaves the list and the camera goes back
        // to the run's own car.
        course.ToggleCourseCar();
        Assert.Null(course.CourseCar);
        Assert.Empty(course.Drivers);
        Assert.Same(run.Car.Transform, ContextProbe.Scene<ICameraManager>()!.GetFollowTarget());
        Assert.Empty(run.Host.Captured.Warnings);
    }
}
