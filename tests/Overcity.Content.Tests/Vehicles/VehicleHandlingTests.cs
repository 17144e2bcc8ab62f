/*
 * Runs the track's car, tank and motorbike through scripted key input and judges their handling
 * from the physics state they report. A TrackRun supplies the host, the input and the vehicles,
 * and keys stay down until they are set up again, so each test is a sequence of key states with
 * steps between them. Most measurements are worst or peak values gathered frame by frame, because
 * a reading on the last frame would miss a short slide, dip or roll. StepTurning both advances the
 * simulation and sums the turn, so a loop that calls it must not step the host as well.
 */
using System.Numerics;
using Overcity.Content.Vehicles;
using Overcity.Engine;
using Overcity.Engine.Input;
using Overcity.Game.Vehicles.Physics;

namespace Overcity.Content.Tests.Vehicles;

/// <summary>The track's car, tank and motorbike through the physics engine, steered, aided and balanced, driven by the keys.</summary>
public class VehicleHandlingTests
{
    /// <summary>
    /// Zero points along +Z and 90 along +X. The result lies between -180 and 180, so it jumps when
    /// the vehicle passes through -Z.
    /// </summary>
    private static float Heading(CarVehicleParent v) => MathF.Atan2(v.forwardDir.X, v.forwardDir.Z) * Rotations.Rad2Deg;

    /// <summary>Steps one frame and adds the heading's change (degrees, right positive) to <paramref name="turned"/>.</summary>
    private static void StepTurning(TrackRun run, CarVehicleParent v, ref float turned)
    {
        float before = Heading(v);
        run.Host.Step();
        float d = Heading(v) - before;
        // Undoes that jump: from 179 to -179 the raw difference is -358, and adding 360 gives the
        // true 2 degrees to the right. This holds as long as one frame turns the vehicle by less
        // than half a circle.
        turned += d > 180f ? d - 360f : d < -180f ? d + 360f : d;
    }

    [Fact]
    public void Full_lock_at_walking_pace_drives_a_tight_circle()
    {
        using var run = new TrackRun();
        run.Host.Step(30);
        var car = run.Car;
        run.Input.SetKey(Key.D, true);
        float turned = 0f;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int f = 0; f < 900; f++)
        {
            // Throttle only below 5 m/s.
            run.Input.SetKey(Key.W, car.velMag < 5f);
            StepTurning(run, car, ref turned);
            // The first 301 frames are left out of the extent, since the car is still gathering
            // speed and settling into its circle. The remaining 599 positions are measured.
            if (f > 300)
            {
                min = Vector3.Min(min, car.Transform.Position);
                max = Vector3.Max(max, car.Transform.Position);
            }
        }
        Assert.True(turned > 360f, $"turned {turned} degrees");
        Assert.InRange(car.SteeringControlForUpdate!.steerAmount, 0.8f, 1f);
        // The box is measured over many positions, so a circle that wanders across the ground
        // widens it just as a larger radius would.
        var extent = max - min;
        Assert.True(extent.X < 20f && extent.Z < 20f, $"the circle spans {extent}");
        Assert.Equal(4, car.groundedWheels);
        Assert.Empty(run.Host.Captured.Warnings);
    }

    [Fact]
    public void A_handbrake_turn_slides_the_car_sideways()
    {
        using var run = new TrackRun();
        run.Host.Step(30);
        var car = run.Car;
        run.Hold(200, Key.W);
        Assert.True(car.velMag > 10f, $"speed {car.velMag}");
        // W goes down again after the Hold, and neither it nor A is released afterwards, so the
        // slide happens under throttle with the steering held.
        run.Input.SetKey(Key.W, true);
        run.Input.SetKey(Key.A, true);
        run.Host.Step(30);
        Assert.InRange(MathF.Abs(car.localVelocity.X), 0f, 1f); // turning, not sliding yet
        run.Input.SetKey(Key.Space, true);
        // The sideways speed is kept as a peak because the slide may be over by the last frame.
        // The turn keeps its sign, so a left turn has to come out below -45.
        float side = 0f, turned = 0f;
        for (int f = 0; f < 50; f++)
        {
            StepTurning(run, car, ref turned);
            side = MathF.Max(side, MathF.Abs(car.localVelocity.X));
        }
        Assert.True(side > 3f, $"sideways at most {side} m/s");
        Assert.True(turned < -45f, $"turned {turned} degrees");
        Assert.True(car.upDot > 0.9f);
        Assert.Empty(run.Host.Captured.Warnings);
    }

    [Theory]
    [InlineData(Key.D, 1f)]
    [InlineData(Key.A, -1f)]
    public void Full_throttle_and_full_lock_from_rest_turn_the_tank_on_the_spot_its_tracks_scrolling(Key steer, float way)
    {
        using var run = new TrackRun();
        // One Tab hands control from the car to the tank, and the steps after it leave the tank
        // without input before the turn begins.
        run.Hold(1, Key.Tab);
        run.Host.Step(30);
        var tank = run.Tank;
        var tracks = tank.TracksVisualisatorForUpdate!;
        var start = tank.Transform.Position;
        float offset = tracks.trackOffset, turned = 0f, far = 0f, scrolled = 0f;
        run.Input.SetKey(Key.W, true);
        run.Input.SetKey(steer, true);
        for (int f = 0; f < 180; f++)
        {
            StepTurning(run, tank, ref turned);
            var moved = tank.Transform.Position - start;
            // Height is dropped, so rocking on the suspension does not count as travel. Keeping
            // the largest distance also catches a tank that drives off and comes back.
            far = MathF.Max(far, new Vector2(moved.X, moved.Z).Length());
            scrolled = MathF.Max(scrolled, MathF.Abs(tracks.trackOffset - offset));
        }
        // Three seconds: well past a quarter turn the way it steers, its middle hardly moved, steady and level.
        Assert.True(turned * way > 150f, $"turned {turned} degrees");
        Assert.True(far < 2.5f, $"its middle went {far} m from where it stood");
        // Multiplying by the way it steers lets one positive range serve both keys. It agrees with
        // the turn asked for above: 150 degrees in three seconds averages 50 degrees, or about
        // 0.87 rad, a second.
        Assert.InRange(tank.localAngularVel.Y * way, 0.6f, 1.6f);
        Assert.True(tank.upDot > 0.99f, $"up {tank.upDot}");
        Assert.Equal(tank.WheelsForUpdate.Length, tank.groundedWheels);
        Assert.True(scrolled > 0.05f, $"the treads moved by {scrolled}");
        // The sign is dropped because wheels may run either way while the tank pivots, but none of
        // them may stand still.
        Assert.All(tank.WheelsForUpdate, w => Assert.True(MathF.Abs(w.rawRPM) > 50f, $"rpm {w.rawRPM}"));

        // Let go of the steering: it drives off straight.
        run.Input.SetKey(steer, false);
        // W is still down here, so letting go of the steering alone has to turn the pivot into a
        // straight drive.
        run.Host.Step(120);
        Assert.InRange(MathF.Abs(tank.localAngularVel.Y), 0f, 0.05f);
        Assert.True(tank.localVelocity.Z > 5f, $"forward at {tank.localVelocity.Z} m/s");
        Assert.Empty(run.Host.Captured.Warnings);
    }

    [Fact]
    public void The_tank_at_full_speed_turns_a_steady_circle_on_a_narrowed_lock()
    {
        using var run = new TrackRun();
        run.Hold(1, Key.Tab);
        var tank = run.Tank;
        run.Hold(240, Key.W);
        // Taken at the end of the straight as the yardstick for the turn: entered at 15 m/s, the
        // tank may not drop to 12 m/s or below in any frame.
        float speed = tank.localVelocity.Z;
        Assert.True(speed > 10f, $"speed {speed}");
        run.Input.SetKey(Key.W, true);
        run.Input.SetKey(Key.D, true);
        float turned = 0f, slowest = float.MaxValue;
        for (int f = 0; f < 300; f++)
        {
            StepTurning(run, tank, ref turned);
            slowest = MathF.Min(slowest, tank.localVelocity.Z);
        }
        // No spin round and no slide: still going forwards near its speed, turning at a steady, moderate rate.
        Assert.True(turned > 90f, $"turned {turned} degrees");
        Assert.True(slowest > speed * 0.8f, $"slowed to {slowest} m/s from {speed}");
        // In step with the total turn: 90 degrees over the five seconds needs an average of about
        // 0.31 rad a second.
        Assert.InRange(tank.localAngularVel.Y, 0.3f, 1f);
        Assert.InRange(MathF.Abs(tank.localVelocity.X), 0f, 1.5f);
        Assert.True(tank.upDot > 0.98f, $"up {tank.upDot}");
        Assert.Empty(run.Host.Captured.Warnings);
    }

    [Theory]
    [InlineData(130, 150, false)] // the window's script: W from frame 20, D from 150 to 300
    [InlineData(300, 240, true)] // on open ground at the pad's west edge, from 18 m/s on, the turn held for four seconds
    public void The_motorbike_stays_up_at_speed_and_leans_into_a_held_turn_without_sliding_out(int straight, int turning, bool openGround)
    {
        using var run = new TrackRun();
        var bike = run.Track.Bike!;
        Assert.NotNull(bike.VehicleBalanceforUpdate);
        // Two switches go from the car past the tank to the motorbike, the order the Tab key
        // follows too. The check below fails if that order changes.
        run.Track.Switch();
        run.Track.Switch();
        Assert.Same(bike, run.Track.Driven);
        // Clear of the slope and the other vehicles for the whole of its widening curve.
        if (openGround) run.Place(bike, new Vector3(-130f, 0.05f, -140f), Quaternion.Identity);
        run.Input.SetKey(Key.W, true);
        float lowest = 1f;
        for (int f = 0; f < straight; f++)
        {
            run.Host.Step();
            lowest = MathF.Min(lowest, bike.upDot);
        }
        Assert.True(lowest > 0.97f, $"upright at worst {lowest}");
        Assert.True(bike.velMag > 7f, $"speed {bike.velMag}");

        // Full throttle and full right steering held: it leans in, keeps its line and its speed, and never goes down.
        run.Input.SetKey(Key.D, true);
        float lean = 0f, turned = 0f, yaw = 0f, slide = 0f, slowest = float.MaxValue;
        lowest = 1f;
        for (int f = 0; f < turning; f++)
        {
            StepTurning(run, bike, ref turned);
            lowest = MathF.Min(lowest, bike.upDot);
            // The first 30 frames of the turn, while the bike tips in, are left out of the lean,
            // yaw, slide and speed figures. The upright and turn figures are taken before this
            // line, so a fall on the way in still fails the test.
            if (f < 30) continue;
            lean = MathF.Min(lean, bike.rightDot);
            yaw = MathF.Max(yaw, MathF.Abs(bike.localAngularVel.Y));
            // The angle between the direction of travel and the heading: 2 m/s sideways at 10 m/s
            // forwards is about 11 degrees and passes. The floor of 0.1 makes a bike that is
            // stopped or rolling backwards while moving sideways at 1 m/s read about 84 degrees,
            // which fails.
            slide = MathF.Max(slide, MathF.Atan2(MathF.Abs(bike.localVelocity.X), MathF.Max(0.1f, bike.localVelocity.Z)) * Rotations.Rad2Deg);
            slowest = MathF.Min(slowest, bike.localVelocity.Z);
        }
        // Leaning right (its right side down) while it turns right, and never down.
        Assert.True(lean < -0.2f, $"lean {lean}");
        Assert.True(lowest > 0.6f, $"upright at worst {lowest}, at {bike.Transform.Position}");
        Assert.True(turned > 60f, $"turned {turned} degrees");
        Assert.True(yaw < 2f, $"yaw rate up to {yaw} rad/s");
        Assert.True(slide < 15f, $"slid at up to {slide} degrees off its heading");
        Assert.True(slowest > 5f, $"slowed to {slowest} m/s");
        Assert.True(bike.VehicleBalanceforUpdate!.targetLean.X < -0.1f);
        Assert.Equal(2, bike.groundedWheels);
        Assert.Empty(run.Host.Captured.Warnings);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_car_on_its_roof_rights_itself_only_with_the_roll_over_aid(bool autoRollOver)
    {
        using var run = new TrackRun();
        var car = run.Car;
        // Set before the car is placed, so the aid is on or off from the first step on the roof.
        // Nothing else differs between the two cases.
        car.VehicleAssistForUpdate!.autoRollOver = autoRollOver;
        run.Place(car, new Vector3(20f, 1.8f, -60f), Rotations.Euler(0f, 0f, 175f));
        bool rolled = false;
        for (int f = 0; f < 400; f++)
        {
            run.Host.Step();
            // Latched, because the flag is down again once the car has righted itself, as the last
            // check of that case demands. Reading it only at the end would miss the roll.
            rolled |= car.VehicleAssistForUpdate.RolledOver;
        }
        Assert.Equal(autoRollOver, rolled);
        if (autoRollOver)
        {
            Assert.True(car.upDot > 0.95f, $"up {car.upDot}");
            Assert.Equal(4, car.groundedWheels);
            Assert.False(car.VehicleAssistForUpdate.RolledOver);
        }
        else Assert.True(car.upDot < 0f, $"up {car.upDot}");
    }
}
