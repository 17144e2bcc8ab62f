/*
 * Tests the balance that holds a two-wheeled car upright, tips it forward and leans it into turns.
 * A helper builds the bike with a chosen lean factor, and another runs one balance step at a given
 * velocity and rotation. The tests check either the angular velocity it gives or the lean targets
 * it leaves on the balance.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Physics;
using Overcity.Game.Vehicles.Physics;

namespace Overcity.Game.Tests.Vehicles.Physics;

public sealed class VehicleBalanceTests
{
    /// <summary>A two-wheeled test car with a balance, stepped by hand; its torques are velocity changes read off the body.</summary>
    private static VehicleRig Bike(Vector3 leanFactor)
    {
        var rig = new VehicleRig(new CarSpec { Wheels = 2, Driven = [1] }, parts =>
        {
            // The balance is added here and linked both ways: it needs the frame to read from, and
            // the frame needs it to be found by the step.
            var balance = parts.Root.AddComponent<VehicleBalance>();
            balance.vp = parts.Frame;
            balance.leanFactor = leanFactor;
            parts.Frame.VehicleBalanceforUpdate = balance;
        });
        rig.Owner.Frame = null;
        rig.Frame.BalanceForceMode = ForceMode.VelocityChange;
        rig.Ground(0, 1);
        return rig;
    }

    private static Vector3 Step(VehicleRig rig, Vector3 velocity, Quaternion rotation)
    {
        rig.Body.Teleport(Vector3.Zero, rotation);
        // The velocities are set after the host step, since that step could change them. The spin
        // starts at 0, so what is returned is the balance's torque alone, in world axes.
        rig.Host.Step();
        rig.Body.Velocity = Vector3.Transform(velocity, rotation);
        rig.Body.AngularVelocity = Vector3.Zero;
        rig.Frame.UpdateParams();
        rig.Frame.VehicleBalanceforUpdate!.FixedUpdateProcess();
        return rig.Body.AngularVelocity;
    }

    [Fact]
    public void A_lean_factor_of_zero_gives_no_torque_at_all()
    {
        using var rig = Bike(Vector3.Zero);
        rig.Frame.SetSteer(1f);
        rig.Frame.SetRoll(1f);
        // Steer, roll, speed and a lean of 30 degrees would each call for a torque, so the zero
        // can only come from the factor.
        Assert.Equal(Vector3.Zero, Step(rig, new Vector3(2f, 0f, 15f), Rotations.Euler(0f, 0f, 30f)));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(5f)]
    [InlineData(25f)]
    public void With_no_pitch_input_the_lean_target_keeps_the_forward_lean_whatever_the_speed(float speed)
    {
        using var rig = Bike(new Vector3(0.2f, 0f, 1f));
        Step(rig, new Vector3(0f, 0f, speed), Quaternion.Identity);
        var balance = rig.Frame.VehicleBalanceforUpdate!;
        Assert.Equal(0f, balance.actualPitchInput);
        // The X part of the lean factor, 0.2, appears unchanged as the pitch lean at rest and at
        // 25 alike. The normalized target then has a height of 1 / sqrt(1.04), about 0.981.
        Assert.Equal(0.2f, balance.targetLean.Y, 5);
        // Upright on flat ground: the target is the ground normal, tipped forward by the pitch lean.
        Assert.Equal(Vector3.Normalize(new Vector3(0f, 1f, 0.2f)).Y, balance.targetLeanActual.Y, 4);
    }

    [Theory]
    [InlineData(20f, 1f)]
    [InlineData(-20f, -1f)]
    public void A_leaning_bike_is_turned_back_upright(float lean, float sign)
    {
        using var rig = Bike(new Vector3(0f, 0f, 1f));
        var angular = Step(rig, new Vector3(0f, 0f, 10f), Rotations.Euler(0f, 0f, lean));
        // Turned about its forward against the lean.
        float about = Vector3.Dot(angular, Vector3.Transform(Vector3.UnitZ, Rotations.Euler(0f, 0f, lean)));
        // A lean of 20 must give less than -1 about the forward axis, and a lean of -20 more than
        // 1.
        Assert.True(about * sign < -1f, $"torque about forward {about}");
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Rolling_into_a_turn_leans_the_target_toward_the_turn(float roll)
    {
        using var rig = Bike(new Vector3(0f, 0f, 0.5f));
        rig.Frame.SetSteer(roll);
        rig.Frame.SetRoll(roll);
        Step(rig, new Vector3(0f, 0f, 15f), Quaternion.Identity);
        var target = rig.Frame.VehicleBalanceforUpdate!.targetLeanActual;
        // Toward the vehicle's right for a right turn.
        Assert.True(target.X * roll > 0.2f, $"target {target}");
    }
}
