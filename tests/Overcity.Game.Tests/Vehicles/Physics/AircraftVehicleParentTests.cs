/*
 * Tests the aircraft's fixed step: when it drives as a car and when it flies, and how inputs
 * become speed, roll, pitch, heading and the pose of its moving parts. Each test builds an
 * AircraftRig, sets attitude and input on its Frame, calls Launch to give it a speed, and then
 * steps. The frame measures speed from the distance to its previous position, so Launch has to
 * come right before the first step. The angles checked are the frame's own eulerAngles, which the
 * rigidbody turns toward.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Vehicles.Physics;

namespace Overcity.Game.Tests.Vehicles.Physics;

public class AircraftVehicleParentTests
{
    /// <summary>A test aircraft on the car rig (no gravity, so it keeps the speed it is given), its ground ray on the ground layer.</summary>
    private sealed class AircraftRig : IDisposable
    {
        /// <summary>
        /// Owned by this wrapper, whose Dispose ends it together with the scene the aircraft flies
        /// in.
        /// </summary>
        public readonly VehicleRig Rig;

        public AircraftRig(bool ground = false, float height = 0f)
        {
            Rig = new VehicleRig(new CarSpec { Aircraft = true });
            // Set before the first step, so that step's ground ray already looks for the ground
            // layer.
            VehicleGlobalControlManager.MasksOf(Rig.Runtime).WheelCastMask = Layers.Mask(Layers.Ground);
            if (ground)
            {
                // Within the ground ray's 5 m, beyond the wheels' reach, so the car step pushes nothing.
                var pad = new SceneObject("Pad") { Layer = Layers.Ground };
                // The box is 1 m high, so its top face lies at -3.5 + 0.5 = -3, three metres below
                // the origin.
                pad.Transform.Position = new Vector3(0f, -3.5f, 0f);
                pad.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);
            }
            if (height != 0f) Rig.Body.Teleport(new Vector3(0f, height, 0f), Quaternion.Identity);
            Rig.Step();
        }

        /// <summary>
        /// The cast depends on the rig having been built with Aircraft set, and throws for any
        /// other frame.
        /// </summary>
        public AircraftVehicleParent Frame => (AircraftVehicleParent)Rig.Frame;

        /// <summary>Moving at <paramref name="speed"/> m/s along its nose as if it had for the last step, so this step measures that speed.</summary>
        public void Launch(float speed)
        {
            var forward = Frame.Transform.Forward;
            Rig.Body.Velocity = forward * speed;
            // At 10 m/s and a step of 0.02 s the old position lies 0.2 m behind the nose. A
            // negative speed puts it ahead, which reads as moving backwards.
            Frame.oldPos = Frame.Transform.Position - forward * speed * VehicleRig.FixedStep;
        }

        /// <summary>One step; true when it flew (its wheels cast no ray).</summary>
        public bool StepFlies()
        {
            // Only the first wheel's count is compared: the car step casts its ray, the flight
            // step leaves the count as it was.
            long rays = Rig.Parts.Wheels[0].RaysCast;
            Rig.Step();
            return Rig.Parts.Wheels[0].RaysCast == rays;
        }

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// The pairs bracket the two limits: 7 m/s on the ground and 3.5 in the air. At 6.9 the ground
    /// alone decides. The -10 case shows that speed counts with its sign along the nose, since its
    /// size alone would be enough to fly.
    /// </summary>
    [Theory]
    [InlineData(6.9f, true, false)]
    [InlineData(7.1f, true, true)]
    [InlineData(6.9f, false, true)]
    [InlineData(3.6f, false, true)]
    [InlineData(3.4f, false, false)]
    [InlineData(-10f, false, false)]
    public void It_drives_below_the_take_off_speed_on_the_ground_and_below_half_of_it_in_the_air(float speed, bool ground, bool flies)
    {
        using var a = new AircraftRig(ground);
        a.Launch(speed);
        Assert.Equal(flies, a.StepFlies());
        // The ray still finds the pad at 7.1 m/s, so the aircraft can be flying and on the ground
        // in the same step.
        Assert.Equal(ground, a.Frame.isOnGround);
    }

    [Fact]
    public void In_flight_the_wheels_are_drawn_up_and_the_body_moves_along_its_nose_toward_the_throttles_speed()
    {
        using var a = new AircraftRig();
        // The three inputs are roll, throttle and pitch, in that order.
        a.Frame.SetInput(0f, 1f, 0f);
        a.Launch(10f);
        // 0.98^50 is about 0.364, so the expected speed is about 16.4 m/s, inside the range
        // checked next.
        for (int i = 0; i < 50; i++) Assert.True(a.StepFlies(), $"step {i}");
        // Toward 20 m/s by dt a step: 10 + 10 (1 - 0.98^50) after a second.
        Assert.InRange(a.Frame.EngineForce, 16f, 17.2f);
        Assert.All(a.Rig.Parts.Suspensions, s => Assert.InRange(s.targetCompression, 0f, 0.4f));
        // Set along the nose before the step turned the body toward its attitude.
        Assert.True(Vector3.Distance(a.Frame.Transform.Forward * a.Frame.EngineForce, a.Rig.Body.Velocity) < 0.05f, $"{a.Rig.Body.Velocity}");
    }

    public static TheoryData<float> RollInputs => new() { 1f, -1f, 0.5f };

    [Theory]
    [MemberData(nameof(RollInputs))]
    public void A_second_of_full_roll_nears_thirty_degrees_never_passes_it_and_turns_the_heading_by_the_roll(float input)
    {
        using var a = new AircraftRig();
        a.Frame.SetInput(input, 0f, 0f);
        a.Launch(12f);
        float previous = 0f;
        for (int i = 0; i < 50; i++)
        {
            // Read before the step, because the heading check needs the value the step started
            // from.
            float heading = a.Frame.eulerAngles.Y;
            Assert.True(a.StepFlies(), $"step {i}");
            float roll = a.Frame.eulerAngles.Z;
            // The roll may not shrink while the input is held, nor pass the limit. Both ends of
            // the range are allowed.
            Assert.InRange(MathF.Abs(roll), MathF.Abs(previous), AircraftVehicleParent.TurnAngle);
            // A positive input gives a negative roll.
            Assert.Equal(-MathF.Sign(input), MathF.Sign(roll));
            // The heading moves by the roll this same step produced, not by the previous one. A
            // negative roll therefore raises the heading.
            Assert.Equal(heading - AircraftVehicleParent.TurnFactor * roll, a.Frame.eulerAngles.Y, 4);
            previous = roll;
        }
        // The push eases off toward the limit: 30 (1 - e^(-input)) after a second.
        float expected = 30f * (1f - MathF.Exp(-MathF.Abs(input)));
        // For an input of 1 the expected roll is about 19 degrees, for 0.5 about 11.8, each with
        // one degree of tolerance.
        Assert.InRange(MathF.Abs(previous), expected - 1f, expected + 1f);
        // The body banks the same way, turned toward the attitude.
        Assert.Equal(MathF.Sign(previous), MathF.Sign(AircraftVehicleParent.CutAngle(Rotations.ToEuler(a.Rig.Body.Rotation).Z)));
    }

    [Fact]
    public void A_released_roll_eases_back_to_level()
    {
        using var a = new AircraftRig();
        // Starts banked at 20 degrees with no input given, so the levelling is the frame's own
        // doing over 150 steps, or 3 s.
        a.Frame.SetEulerAngles(new Vector3(0f, 0f, 20f));
        a.Launch(12f);
        for (int i = 0; i < 150; i++) Assert.True(a.StepFlies());
        Assert.InRange(a.Frame.eulerAngles.Z, -0.1f, 0.1f);
    }

    /// <summary>
    /// The ceiling lies between the two heights. A negative pitch input asks for nose up, so the
    /// first two rows ask for a climb that is refused, one already pitched up and one level, while
    /// the third dives from the same height.
    /// </summary>
    public static TheoryData<float, float, float, bool> Climbs => new()
    {
        // height, pitch input, start pitch, whether the pitch ends nose up (negative)
        { 130f, -1f, -20f, false },
        { 130f, -1f, 0f, false },
        { 130f, 1f, 0f, false },
        { 100f, -1f, 0f, true },
    };

    [Theory]
    [MemberData(nameof(Climbs))]
    public void Above_the_ceiling_a_climb_levels_the_nose_and_a_dive_still_works(float height, float input, float start, bool climbs)
    {
        using var a = new AircraftRig(height: height);
        a.Frame.SetEulerAngles(new Vector3(start, 0f, 0f));
        a.Frame.SetInput(0f, 0f, input);
        a.Launch(15f);
        // Nose up is negative, so the minimum records the steepest climb reached. Starting it at
        // the initial pitch lets a refused climb end with it unchanged.
        float lowest = start;
        for (int i = 0; i < 150; i++)
        {
            Assert.True(a.StepFlies());
            Assert.InRange(a.Frame.eulerAngles.X, -AircraftVehicleParent.TurnAngle, AircraftVehicleParent.TurnAngle);
            lowest = MathF.Min(lowest, a.Frame.eulerAngles.X);
        }
        float pitch = a.Frame.eulerAngles.X;
        if (climbs) Assert.InRange(pitch, -30f, -25f);
        else if (input > 0f) Assert.InRange(pitch, 25f, 30f);
        else
        {
            // Refused: the nose never went further up than it started, and it is level again.
            Assert.Equal(start, lowest);
            Assert.InRange(pitch, -0.5f, 0.5f);
        }
    }

    [Fact]
    public void The_speed_limit_is_read_in_kmh_and_the_three_input_form_is_the_records()
    {
        using var a = new AircraftRig();
        // 180 km/h divided by 3.6 is 50 m/s, and GetMaxForce returns the same figure.
        a.Frame.SetMoveValues(180f);
        Assert.Equal(50f, a.Frame.forwardSpeed, 4);
        Assert.Equal(50f, a.Frame.GetMaxForce(), 4);

        a.Frame.SetInput(-0.4f, 0.7f, 0.2f);
        var byFloats = (a.Frame.inputForMove, a.Frame.steerInput, a.Frame.accelInput, a.Frame.brakeInput, a.Frame.ebrakeInput);
        // Zeroes the inputs in between, so the comparison cannot pass on values left over from the
        // first form.
        a.Frame.SetInput(0f, 0f, 0f);
        a.Frame.SetInput(new AircraftVehicleParent.Inputs(-0.4f, 0.7f, 0.2f));
        Assert.Equal(byFloats, (a.Frame.inputForMove, a.Frame.steerInput, a.Frame.accelInput, a.Frame.brakeInput, a.Frame.ebrakeInput));
        Assert.Equal((-0.4f, 0.7f), (a.Frame.steerInput, a.Frame.accelInput));

        // 190 degrees becomes 190 - 360 = -170, while 90 and 0 are already in the signed range and
        // stay.
        Assert.Equal(new Vector3(-170f, 90f, 0f), AircraftVehicleParent.CutRotation(new Vector3(190f, 90f, 0f)));
    }

    [Fact]
    public void Inputs_that_are_no_numbers_are_refused_naming_the_aircraft_and_the_last_ones_stay()
    {
        using var a = new AircraftRig();
        a.Frame.SetInput(0.5f, 1f, 0f);
        a.Frame.SetMoveValues(72f);
        // One bad value rejects the whole call: the valid zero steer of the second one is not
        // taken either, so steerInput is still 0.5 below.
        a.Frame.SetInput(float.NaN, 1f, 0f);
        a.Frame.SetInput(0f, float.PositiveInfinity, 0f);
        a.Frame.SetMoveValues(float.NaN);
        Assert.Equal(new AircraftVehicleParent.Inputs(0.5f, 1f, 0f), a.Frame.inputForMove);
        Assert.Equal(0.5f, a.Frame.steerInput);
        // 72 km/h is 20 m/s, the limit set before the NaN.
        Assert.Equal(20f, a.Frame.forwardSpeed, 4);
        // One warning for each of the three refused calls, found by the aircraft's name.
        Assert.Equal(3, a.Rig.Host.Captured.Warnings.Count(w => w.Message.Contains(a.Frame.Object.Name)));
    }

    [Fact]
    public void Set_up_clears_the_speed_and_keeps_the_attitude_and_a_step_without_a_body_does_nothing()
    {
        using var a = new AircraftRig();
        a.Launch(12f);
        a.Frame.SetInput(1f, 0f, 0f);
        // Five steps of roll input give the attitude and the blades values that a reset would
        // visibly change.
        for (int i = 0; i < 5; i++) a.StepFlies();
        var attitude = a.Frame.eulerAngles;
        float blades = a.Frame.bladeRotation;

        a.Frame.SetupVehicle(null);
        Assert.Equal(0f, a.Frame.EngineForce);
        Assert.Equal(attitude, a.Frame.eulerAngles);
        Assert.Equal(blades, a.Frame.bladeRotation);
        // Calls the frame's step directly after the setup without a body. Speed, attitude and
        // blade angle must stay exactly as they were, with no error logged.
        for (int i = 0; i < 3; i++) a.Frame.FixedUpdateProcess();
        Assert.Equal((0f, attitude, blades), (a.Frame.EngineForce, a.Frame.eulerAngles, a.Frame.bladeRotation));
        Assert.Empty(a.Rig.Host.Captured.Errors);
    }

    [Fact]
    public void Propellers_turn_at_least_five_degrees_a_step_and_ailerons_follow_the_attitude()
    {
        using var a = new AircraftRig();
        var blade = new SceneObject("Propeller");
        blade.Transform.SetParent(a.Frame.Transform, keepWorld: false);
        var left = new SceneObject("Left Aileron");
        left.Transform.SetParent(a.Frame.Transform, keepWorld: false);
        // A yaw of its own, to show that posing the aileron changes its pitch and leaves the yaw.
        left.Transform.LocalRotation = Rotations.Euler(0f, 10f, 0f);
        var right = new SceneObject("Right Aileron");
        right.Transform.SetParent(a.Frame.Transform, keepWorld: false);
        a.Frame.Blades = [blade.Transform];
        a.Frame.leftAilerons = [left.Transform];
        a.Frame.rightAilerons = [right.Transform];
        a.Frame.bladeRotationSpeed = 10f;
        a.Frame.SetEulerAngles(new Vector3(-8f, 0f, 12f));

        a.Launch(20f);
        // Taken after the rig's constructor has already stepped once, so the test measures the
        // turn of a single step rather than assuming it starts from zero.
        float before = a.Frame.bladeRotation;
        a.StepFlies();
        // 10 x 20 m/s x 0.02 s = 4 degrees, less than the least turn of 5.
        Assert.Equal(before + 5f, a.Frame.bladeRotation, 3);
        // The blade's own roll angle shows the accumulated rotation, brought into the signed range
        // before comparing.
        Assert.Equal(before + 5f, AircraftVehicleParent.CutAngle(Rotations.ToEuler(blade.Transform.LocalRotation).Z), 2);
        // Posed from the attitude the step began with: left (-12 + 8) / 4, right (12 + 8) / 4, each keeping its own yaw.
        var l = AircraftVehicleParent.CutRotation(Rotations.ToEuler(left.Transform.LocalRotation));
        var r = AircraftVehicleParent.CutRotation(Rotations.ToEuler(right.Transform.LocalRotation));
        Assert.Equal(-1f, l.X, 2);
        Assert.Equal(10f, l.Y, 2);
        Assert.Equal(5f, r.X, 2);
    }
}
