/*
 * Tests how the test car's steering turns a steer input and a speed into a steer angle on its
 * front mounts and on a steering-wheel model. Each test builds a fresh rig, gives the input to the
 * frame, steps it and reads the results from the steering part and the mounts. The last test calls
 * the fake step directly instead. The expected numbers rest on a fixed step of 0.02 seconds.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Assets;
using Overcity.Game.Vehicles.Physics;

namespace Overcity.Game.Tests.Vehicles.Physics;

public sealed class SteeringTests
{
    /// <summary>A test car whose front mounts are steered and whose steering turns a steering-wheel model.</summary>
    private static VehicleRig Rig() => new(tweak: parts =>
    {
        var steering = parts.Frame.SteeringControlForUpdate!;
        steering.steeredWheels = [parts.Suspensions[0], parts.Suspensions[1]];
        var wheel = parts.Root.AddChild("Steering Wheel");
        wheel.Transform.LocalRotation = Rotations.Euler(30f, 0f, 0f);
        steering.rotationPart = wheel.AddComponent<RotationPart>();
        steering.rotationPart.steerRangeMin = -90f;
        steering.rotationPart.steerRangeMax = 90f;
    });

    [Theory]
    [InlineData(30f, 1f, 0.1f)]
    [InlineData(0f, 1f, 1f)]
    [InlineData(15f, -1f, -0.55f)]
    [InlineData(-30f, 1f, 0.1f)] // backwards: the speed's magnitude limits too
    [InlineData(60f, 1f, 0.1f)]
    public void The_lock_shrinks_with_the_forward_speed(float speed, float input, float amount)
    {
        // The lock falls in a straight line from 1 at rest to 0.1 at 30 and stays there: at 15 it
        // is 1 - 0.9 x 0.5 = 0.55, which takes the sign of the input.
        using var rig = Rig();
        rig.Frame.SetSteer(input);
        rig.StepAt(speed);
        Assert.Equal(amount, rig.Frame.SteeringControlForUpdate!.steerAmount, 4);
    }

    [Fact]
    public void A_held_input_steers_slowly_at_first_and_faster_after_a_second_and_a_released_one_aligns_at_a_tenth_a_step()
    {
        using var rig = Rig();
        var steering = rig.Frame.SteeringControlForUpdate!;
        var mount = rig.Parts.Suspensions[0];
        rig.Frame.SetSteer(1f);
        rig.StepAt(0f);
        // 0.05 x (0.1 + 0.9 x 0.02): about 0.005 a step at first.
        Assert.Equal(0.05f * 0.118f, mount.steerAngle, 5);
        Assert.Equal(0.02f, steering.riseInputTimer, 5);
        Assert.Equal(mount.steerAngle, rig.Parts.Suspensions[1].steerAngle);
        Assert.Equal(0f, rig.Parts.Suspensions[2].steerAngle); // not steered

        // One step is done, so 48 more and the one below make 50, or 1 second of held input. The
        // ramp 0.1 + 0.9 x timer is then 1, and the mount closes the full 0.05 of its remaining
        // distance.
        rig.Step(48);
        float before = mount.steerAngle;
        rig.Step();
        Assert.Equal(1f, steering.riseInputTimer, 3);
        Assert.Equal(before + (1f - before) * 0.05f, mount.steerAngle, 4);

        before = mount.steerAngle;
        rig.Frame.SetSteer(0.005f); // within the blind area: released
        rig.Step();
        // Release clears the timer, so the next held input starts slowly again. The mount still
        // heads for the small input of 0.005, not for exactly 0.
        Assert.Equal(0f, steering.riseInputTimer);
        Assert.Equal(before + (0.005f - before) * 0.1f, mount.steerAngle, 4);
    }

    [Fact]
    public void The_steering_wheel_model_turns_by_its_range_about_its_own_up_from_its_rotation_as_built()
    {
        using var rig = Rig();
        var part = rig.Frame.SteeringControlForUpdate!.rotationPart!;
        Assert.True(Quaternion.Dot(Rotations.Euler(30f, 0f, 0f), part.initialRotation) > 0.99999f);
        rig.Frame.SetSteer(-1f);
        rig.StepAt(0f);
        Assert.Equal(-0.05f * 0.118f, part.steerAngle, 5);
        Assert.Equal(part.steerAngle * 90f, part.steerDegrees, 4);
        // The turn is the right-hand factor, so it applies first, about the model's own up axis;
        // the other order would turn it about the parent's.
        var expected = part.initialRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, part.steerDegrees * MathF.PI / 180f);
        Assert.True(Quaternion.Dot(expected, part.Transform.LocalRotation) > 0.99999f);
    }

    [Theory]
    [InlineData(0f, 1f, 0.01f, 0.05f)]
    [InlineData(30f, -1f, 0.02f, -0.01f)]
    public void The_fake_steering_moves_the_mounts_at_delta_times_100_times_the_rate_and_leaves_the_model(float speed, float steer, float delta, float angle)
    {
        using var rig = Rig();
        var steering = rig.Frame.SteeringControlForUpdate!;
        var model = steering.rotationPart!.Transform.LocalRotation;
        // There is no ramp here. At speed 30 the target is -0.1, and 0.02 x 100 x 0.05 covers a
        // tenth of the way from 0, giving -0.01.
        rig.Frame.UpdateProcessFake(speed, steer, 1f, delta);
        Assert.Equal(angle, rig.Parts.Suspensions[0].steerAngle, 5);
        Assert.Equal(model, steering.rotationPart.Transform.LocalRotation);
        Assert.Equal(0f, steering.rotationPart.steerAngle);

        rig.Frame.SetupVehicle(rig.Body);
        Assert.Equal((0f, 0f), (steering.steerAmount, rig.Parts.Suspensions[0].steerAngle));
    }
}
