/*
 * Checks how a car frame turns control inputs and measured motion into its own state. Each test
 * builds a VehicleRig, sets inputs, wheel contacts or part values by hand, steps the simulation
 * and reads the frame's fields back. Speed, directions, grounded wheels and reversing are worked
 * out in the step, so an input that depends on speed has to be given after a step at that speed.
 * Inputs stay in force until replaced, which lets one test chain several phases on the same rig.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Game.Vehicles.Physics;

namespace Overcity.Game.Tests.Vehicles.Physics;

public sealed class CarVehicleParentInputTests
{
    /// <summary>
    /// The columns are input, parking and speed, then the expected throttle, brake and handbrake.
    /// The input 0.005 appears at 3 and at 6 because only the slower car is held; at 6 it passes
    /// through as throttle.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, false, 10f, 0f, 1f, 0f)] // a negative input is a full brake
    [InlineData(0.005f, false, 3f, 0f, 0f, 1f)] // within the dead zone at low speed: held on the handbrake
    [InlineData(0.005f, false, 6f, 0.005f, 0f, 0f)] // the same faster: rolls on
    [InlineData(1f, true, 10f, 0f, 0f, 1f)] // parking: full handbrake whatever the speed
    [InlineData(1f, true, 0f, 0f, 0f, 1f)]
    [InlineData(2f, false, 10f, 1f, 0f, 0f)] // clamped
    [InlineData(-0.005f, false, 10f, 0f, 0f, 0f)] // just below 0 at speed: never a negative throttle
    [InlineData(-0.01f, false, 10f, 0f, 0f, 0f)]
    public void SetAccel_TurnsOneInputIntoThrottleBrakeAndHandbrake(float input, bool parking, float speed, float accel, float brake, float ebrake)
    {
        using var rig = new VehicleRig();
        rig.StepAt(speed);
        // The thresholds in SetAccel look at the speed from the last step, so the row means
        // nothing unless the step really measured it.
        Assert.Equal(speed, rig.Frame.velMag, 3);

        rig.Frame.SetAccel(input, parking);
        Assert.Equal((accel, brake, ebrake), (rig.Frame.accelInput, rig.Frame.brakeInput, rig.Frame.ebrakeInput));
    }

    [Fact]
    public void An_engaged_handbrake_holds_at_rest_without_input_and_lets_go_at_one_metre_a_second_or_with_input()
    {
        using var rig = new VehicleRig();
        var frame = rig.Frame;
        rig.StepAt(0f);
        frame.SetAccel(0f, false);
        Assert.Equal(1f, frame.ebrakeInput);
        // Asking for release is refused here: at rest with neither throttle nor brake, the value
        // stays 1.
        frame.SetEbrake(0f);
        Assert.Equal(1f, frame.ebrakeInput);

        frame.SetAccel(0.5f, false); // throttle
        Assert.Equal((0.5f, 0f), (frame.accelInput, frame.ebrakeInput));

        // Zero input at rest engages the handbrake again, so the brake that follows is seen to
        // release it rather than finding it already off.
        frame.SetAccel(0f, false);
        frame.SetAccel(-1f, false); // brake
        Assert.Equal((1f, 0f), (frame.brakeInput, frame.ebrakeInput));

        frame.SetAccel(0f, false);
        Assert.Equal(1f, frame.ebrakeInput);
        // 0.99 and 1 straddle the speed at which a release is honoured; the bound itself already
        // lets go.
        rig.StepAt(0.99f);
        frame.SetEbrake(0f);
        Assert.Equal(1f, frame.ebrakeInput);
        rig.StepAt(1f);
        frame.SetEbrake(0f);
        Assert.Equal(0f, frame.ebrakeInput);
    }

    [Fact]
    public void Steering_roll_and_brake_are_clamped_and_inputs_persist_between_steps()
    {
        using var rig = new VehicleRig();
        var frame = rig.Frame;
        frame.SetSteer(-3f);
        frame.SetRoll(0.4f);
        frame.SetBrake(5f);
        // Three steps show that stepping neither uses up nor resets an input: -3 stays at -1, 5 at
        // 1, and 0.4 is in range and unchanged.
        rig.Step(3);
        Assert.Equal((-1f, 0.4f, 1f), (frame.steerInput, frame.rollInput, frame.brakeInput));
    }

    /// <summary>
    /// The columns are the flag before, the brake, the forward speed and the flag after. With the
    /// brake on, 0.5 sets the flag and 3 clears it, so the limit lies between them.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, -2f, false)] // backwards without brake: kept
    [InlineData(true, 0f, -2f, true)]
    [InlineData(false, 1f, -2f, true)] // braking while slow or backwards: reversing
    [InlineData(false, 1f, 0.5f, true)]
    [InlineData(true, 1f, 3f, false)] // braking at speed forwards is a brake
    [InlineData(true, 0f, 2f, false)] // moving forwards clears it
    [InlineData(true, 0f, 0f, false)]
    public void Reversing_follows_the_brake_and_the_forward_speed(bool before, float brake, float forward, bool after)
    {
        using var rig = new VehicleRig();
        rig.Frame.reversing = before;
        rig.Frame.SetBrake(brake);
        rig.StepAt(forward);
        Assert.Equal(after, rig.Frame.reversing);
    }
}

public sealed class CarVehicleParentStateTests
{
    [Fact]
    public void Only_wheel_one_of_four_grounded_counts_one_wheel_and_half_its_contact_velocity()
    {
        using var rig = new VehicleRig();
        rig.Ground(1);
        // Only wheel 0 starts the average from its own value. Wheel 1 alone is averaged with the
        // zero already there: (0 + 4) / 2 = 2, which leaves 10 - 2 = 8 for the local speed.
        rig.Parts.Wheels[1].contactVelocity = new Vector3(0f, 0f, 4f);
        rig.StepAt(10f);
        Assert.Equal(1, rig.Frame.groundedWheels);
        Assert.Equal(new Vector3(0f, 0f, 2f), rig.Frame.wheelContactsVelocity);
        // The car's speed over that ground: its own less the contacts'.
        Assert.Equal(8f, rig.Frame.localVelocity.Z, 4);
        Assert.Equal(10f, rig.Frame.velMag, 4);
    }

    [Fact]
    public void Wheel_zero_starts_the_averages_and_later_wheels_halve_them_pairwise()
    {
        using var rig = new VehicleRig();
        rig.Ground(0, 2, 3);
        var wheels = rig.Parts.Wheels;
        wheels[0].contactVelocity = new Vector3(8f, 0f, 0f);
        wheels[2].contactVelocity = new Vector3(0f, 0f, 4f);
        wheels[3].contactVelocity = Vector3.Zero;
        var tilted = Vector3.Normalize(new Vector3(1f, 1f, 0f));
        wheels[3].contactPoint.normal = tilted;
        rig.Step();
        Assert.Equal(3, rig.Frame.groundedWheels);
        Assert.Equal(new Vector3(2f, 0f, 1f), rig.Frame.wheelContactsVelocity); // ((8,0,0) + (0,0,4)) / 2, then / 2
        // Wheels 0 and 2 touch level ground, so the last pairing alone tilts the mean: halfway
        // between straight up and wheel 3's 45 degrees, 22.5 degrees.
        var normal = Vector3.Normalize(Vector3.UnitY + tilted);
        AssertClose(normal, rig.Frame.wheelNormalAverage);
        // The ground-aligned pose: local z along the ground normal, local y along the car's forward.
        AssertClose(normal, rig.Frame.norm.TransformDirection(Vector3.UnitZ));

        // Nothing grounded: the average is kept, the pose looks along the car's up.
        rig.Ground();
        rig.Step();
        Assert.Equal(0, rig.Frame.groundedWheels);
        AssertClose(normal, rig.Frame.wheelNormalAverage);
        AssertClose(Vector3.UnitY, rig.Frame.norm.TransformDirection(Vector3.UnitZ));
        AssertClose(Vector3.UnitZ, rig.Frame.norm.TransformDirection(Vector3.UnitY));
    }

    [Fact]
    public void Directions_and_local_velocities_follow_the_cars_turn()
    {
        using var rig = new VehicleRig();
        rig.Body.Rotation = Rotations.Euler(0f, 90f, 0f); // facing +X
        rig.Step();
        // World velocity along +X must come out as local +Z, since the car faces +X after the
        // turn.
        rig.Body.Velocity = new Vector3(5f, 0f, 0f);
        rig.Body.AngularVelocity = new Vector3(0f, 1f, 0f);
        rig.Step();
        var frame = rig.Frame;
        AssertClose(Vector3.UnitX, frame.forwardDir);
        AssertClose(-Vector3.UnitZ, frame.rightDir);
        AssertClose(Vector3.UnitY, frame.upDir);
        Assert.Equal((0f, 0f, 1f), (MathF.Round(frame.forwardDot, 4), MathF.Round(frame.rightDot, 4), MathF.Round(frame.upDot, 4)));
        AssertClose(new Vector3(0f, 0f, 5f), frame.localVelocity);
        AssertClose(new Vector3(0f, 1f, 0f), frame.localAngularVel);
        Assert.Equal(25f, frame.sqrVelMag, 3);
    }

    /// <summary>
    /// Forward slip counts only beyond 0.2, sideways slip in full: |-0.7| - 0.2 = 0.5 beats 0.3 and
    /// gives 0.25. The square is capped, so a slip of 2 gives 1 and not 4.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f, 0f)] // within what a tyre takes
    [InlineData(0f, 0.5f, 0.25f)]
    [InlineData(0.7f, 0f, 0.25f)] // forward slip beyond the threshold
    [InlineData(-0.7f, 0.3f, 0.25f)]
    [InlineData(0f, -2f, 1f)]
    public void Screech_is_the_worst_wheels_slip_squared(float forward, float side, float expected)
    {
        using var rig = new VehicleRig();
        rig.Parts.Wheels[2].forwardSlip = forward;
        rig.Parts.Wheels[2].sidewaysSlip = side;
        // This wheel puts a floor under the result, so even the row expecting 0 reads 0.0025;
        // adding the wheels up instead of taking the worst would miss 0.25.
        rig.Parts.Wheels[0].forwardSlip = 0.25f; // 0.05 beyond: 0.0025
        Assert.Equal(MathF.Max(expected, 0.0025f), rig.Frame.GetWheelScreechAmount(), 5);
    }

    [Theory]
    [InlineData(new[] { 0.3f, -0.7f }, -0.7f)]
    [InlineData(new[] { 0.5f, -0.5f }, 0.5f)] // equal magnitudes: the earlier stays
    [InlineData(new[] { 0f, 0f }, 0f)]
    [InlineData(new float[0], 0f)]
    public void MaxAbs_keeps_the_signed_value_of_greatest_magnitude(float[] values, float expected) =>
        Assert.Equal(expected, VehicleParent.MaxAbs(values));

    [Fact]
    public void SetupVehicle_on_a_reused_model_zeroes_all_but_the_roll_input()
    {
        using var rig = new VehicleRig(new CarSpec { StartGear = 2 });
        var frame = rig.Frame;
        rig.GroundAll();
        frame.SetAccel(1f, false);
        frame.SetSteer(0.5f);
        frame.SetRoll(0.7f);
        frame.VehicleEnv = VehicleEnvironment.Water;
        frame.VehicleAssistForUpdate!.WaterDrag = 0f; // the water's drag would slow the body the step sets going
        frame.upshiftPressed = true;
        frame.burnout = 3f;
        rig.StepAt(-3f);
        frame.SetBrake(1f);
        frame.reversing = true;
        // Moving off gear 2 first makes the later check for 2 prove that the set-up puts the
        // gearbox back in its start gear.
        rig.Gearbox.currentGear = 3;

        frame.SetupVehicle(null);
        Assert.Null(frame.VehicleBody);
        Assert.Equal(VehicleEnvironment.None, frame.VehicleEnv);
        Assert.Equal(0.7f, frame.rollInput);
        Assert.Equal(new float[10], new[] { frame.accelInput, frame.brakeInput, frame.steerInput, frame.ebrakeInput, frame.velMag, frame.sqrVelMag, frame.forwardDot, frame.upDot, frame.burnout, frame.upshiftHold });
        Assert.Equal(default, (frame.localVelocity, frame.localAngularVel, frame.forwardDir, frame.upDir, frame.wheelNormalAverage, frame.wheelContactsVelocity));
        Assert.Equal((0, false, false), (frame.groundedWheels, frame.reversing, frame.upshiftPressed));
        Assert.Equal(2, rig.Gearbox.currentGear);
        Assert.Equal(0f, rig.Engine.targetDrive!.rpm);
        // Without a body the velocities are left alone; a vehicle with no body is only ever posed.
        Assert.Equal(-3f, rig.Body.Velocity.Z, 3);
        frame.UpdateProcessFake(4f, 0.2f, 0.5f, 0.02f);

        // Binding a real body clears its velocities, where the null binding above left the -3 in
        // place.
        frame.SetupVehicle(rig.Body);
        Assert.Equal((Vector3.Zero, Vector3.Zero), (rig.Body.Velocity, rig.Body.AngularVelocity));
    }

    [Fact]
    public void The_centre_of_mass_is_set_at_binding_from_the_pairwise_mean_of_the_travels_and_again_only_when_the_body_moves_it()
    {
        using var rig = new VehicleRig(new CarSpec { Wheels = 3, Driven = [2] }, parts =>
        {
            parts.Frame.suspensionCenterOfMass = true;
            parts.Frame.centerOfMassOffset = new Vector3(0f, 0.5f, 0.2f);
            for (int i = 0; i < 3; i++) parts.Suspensions[i].suspensionDistance = 0.2f * (i + 1);
        });
        // ((0.2 + 0.4) / 2 + 0.6) / 2 = 0.45, not the mean 0.4; set although the box's own centre, the origin, is the
        // last value the frame holds.
        var expected = new Vector3(0f, 0.05f, 0.2f);
        // The height is the offset less the mean travel, 0.5 - 0.45 = 0.05; x and z are the offset
        // as given.
        AssertClose(expected, rig.Body.CenterOfMass);
        AssertClose(expected, rig.Frame.lastCenterOfMass);

        rig.Frame.centerOfMassOffset = Vector3.Zero;
        rig.Step(2);
        AssertClose(expected, rig.Body.CenterOfMass); // nothing moved it

        // Moving the body's centre away from the value the frame remembers triggers a fresh
        // computation, which now picks up the zero offset: 0 - 0.45 = -0.45.
        rig.Body.CenterOfMass = new Vector3(1f, 1f, 1f);
        rig.Step();
        AssertClose(new Vector3(0f, -0.45f, 0f), rig.Body.CenterOfMass);
    }

    /// <summary>
    /// Rotations and normalising leave small errors, so vectors match within a distance of 0.0001.
    /// A NaN component fails as well, because its distance is not below the limit.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
