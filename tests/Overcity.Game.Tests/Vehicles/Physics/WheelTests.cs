using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Vehicles.Physics;

namespace Overcity.Game.Tests.Vehicles.Physics;

/// <summary>
/// The test car of <see cref="VehicleRig"/> (no gravity, so it keeps the velocity it is given) over a static ground box
/// the wheels' rays see: mounts at 0.4 m, 0.2 m of travel and 0.35 m tyres, so ground at -0.05 m holds every spring at
/// half its travel. The body's box sits above the mounts' travel.
/// </summary>
internal sealed class WheelRig : IDisposable
{
    public const float Travel = 0.2f;
    public const float GroundTop = -0.05f;

    public WheelRig(Action<CarParts>? tweak = null)
    {
        Rig = new VehicleRig(tweak: parts =>
        {
            foreach (var s in parts.Suspensions) s.suspensionDistance = Travel;
            tweak?.Invoke(parts);
        }, bind: false);
        VehicleGlobalControlManager.MasksOf(Rig.Runtime).WheelCastMask = Layers.Mask(Layers.Ground);
        // The body's box clear of the ground: only the wheels touch it.
        Rig.Parts.Root.GetComponent<BoxCollider>()!.Center = new Vector3(0f, 0.7f, 0f);
        Ground = new SceneObject("Ground") { Layer = Layers.Ground };
        Ground.Transform.Position = new Vector3(0f, GroundTop - 0.5f, 0f);
        Ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        Rig.Host.Step();
        Rig.Frame.SetupVehicle(Rig.Body);
    }

    public VehicleRig Rig { get; }
    public SceneObject Ground { get; }
    public Wheel[] Wheels => Rig.Parts.Wheels;
    public Suspension[] Mounts => Rig.Parts.Suspensions;

    public void Dispose() => Rig.Dispose();
}

public sealed class WheelTests
{
    private const float Dt = VehicleRig.FixedStep;

    [Fact]
    public void A_wheel_whose_ray_misses_is_in_the_air_with_the_full_travel_no_slip_and_no_force()
    {
        using var w = new WheelRig(parts => parts.Suspensions[0].springForce = 30f);
        w.Ground.SetActive(false);
        w.Rig.Body.Velocity = new Vector3(0.5f, 0f, 3f);
        w.Rig.Step(3);

        var wheel = w.Wheels[0];
        Assert.False(wheel.grounded);
        Assert.False(wheel.contactPoint.grounded);
        Assert.Null(wheel.contactPoint.col);
        Assert.Equal(WheelRig.Travel, wheel.contactPoint.distance);
        Assert.Equal(Vector3.Zero, wheel.contactVelocity);
        Assert.Equal((0f, 0f), (wheel.forwardSlip, wheel.sidewaysSlip));
        Assert.Equal(Vector3.Zero, wheel.frictionForce);
        Assert.Equal(1f, w.Mounts[0].compression);
        // No spring, no friction: the body keeps its speed.
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0f, 3f), w.Rig.Body.Velocity) < 1e-4f, $"velocity {w.Rig.Body.Velocity}");
        Assert.Equal(3, wheel.RaysCast);
    }

    [Fact]
    public void In_the_air_the_rpm_drifts_toward_the_drive_rpm_by_torque_and_brakes()
    {
        using var w = new WheelRig();
        var wheel = w.Wheels[0];
        wheel.grounded = false;
        wheel.actualTargetRPM = 1000f;
        wheel.actualTorque = 0.25f;
        wheel.GetRawRPM();
        Assert.Equal(250f, wheel.rawRPM, 3);
        // A brake speeds the drift up: the share is torque + brake x input + handbrake x input.
        w.Mounts[0].brakeForce = 0.5f;
        w.Rig.Frame.brakeInput = 1f;
        wheel.GetRawRPM();
        Assert.Equal(250f + 750f * 0.75f, wheel.rawRPM, 3);
    }

    [Fact]
    public void Standing_springs_hold_the_ground_at_half_travel_and_push_the_body_up()
    {
        using var w = new WheelRig(parts =>
        {
            foreach (var s in parts.Suspensions) s.springForce = 10f;
        });
        // The springs read the contact the wheels found in the step before.
        w.Rig.Step();
        Assert.Equal(0f, w.Rig.Body.Velocity.Y, 5);
        w.Rig.Step();
        foreach (var wheel in w.Wheels)
        {
            Assert.True(wheel.grounded);
            Assert.Equal(0.1f, wheel.contactPoint.distance, 4);
            Assert.Equal(WheelRig.GroundTop, wheel.contactPoint.point.Y, 4);
            Assert.Equal(Vector3.UnitY, wheel.contactPoint.normal);
            Assert.Same(w.Ground.GetComponent<BoxCollider>(), wheel.contactPoint.col);
        }
        Assert.All(w.Mounts, m => Assert.Equal(0.5f, m.compression, 4));
        // Four springs at half compression, 10 m/s² each at full: 4 x 5 x the step, upward.
        Assert.Equal(4f * 5f * Dt, w.Rig.Body.Velocity.Y, 3);
    }

    [Fact]
    public void A_locked_undriven_wheel_rolling_at_300_rpm_stops_in_one_step_and_slides_with_slip_3_mirrored_on_the_flipped_side()
    {
        // The front wheels: undriven, a full handbrake; the left one's mount faces against the car's right.
        using var w = new WheelRig(parts =>
        {
            parts.Suspensions[0].ebrakeForce = parts.Suspensions[1].ebrakeForce = 1f;
        });
        Assert.Equal((-1f, 1f), (w.Mounts[0].flippedSideFactor, w.Mounts[1].flippedSideFactor));
        float speed = 300f * (2f * MathF.PI * 0.35f) / (100f * MathF.PI);
        w.Rig.Frame.SetAccel(0f, true);
        w.Rig.StepAt(speed);

        var left = w.Wheels[0];
        var right = w.Wheels[1];
        foreach (var wheel in new[] { left, right })
        {
            Assert.Equal(300f, wheel.rawRPM, 1);
            Assert.Equal(0f, wheel.currentRPM);
            Assert.Equal(3f, wheel.forwardSlip, 3);
            // The slide pushes backwards on both sides: the side factor mirrors the friction's sign in the wheel's frame.
            Assert.True(wheel.frictionForce.Z < -0.1f, $"friction {wheel.frictionForce}");
        }
        Assert.Equal(left.frictionForce.Z, right.frictionForce.Z, 4);
        Assert.Equal(-left.frictionForce.X, right.frictionForce.X, 4);
    }

    [Fact]
    public void A_braked_wheel_with_no_drive_keeps_its_rpm_a_number_under_the_default_infinite_limit()
    {
        using var w = new WheelRig();
        var wheel = w.Wheels[0];
        Assert.True(float.IsPositiveInfinity(wheel.rpmBiasCurveLimit));
        wheel.rawRPM = 120f;
        wheel.actualTargetRPM = 0f;
        Assert.Equal(wheel.rpmBiasCurve.Evaluate(0.4f), wheel.EvaluateTorque(0.4f));
        wheel.actualEbrake = 1f;
        w.Rig.Frame.ebrakeInput = 1f;
        wheel.ApplyDrive();
        Assert.Equal(0f, wheel.currentRPM);
        Assert.Equal(0f, wheel.targetDrive!.feedbackRPM);
        // A limit of 0 would divide the rpm by nothing: the curve alone answers.
        wheel.rpmBiasCurveLimit = 0f;
        Assert.Equal(wheel.rpmBiasCurve.Evaluate(0.4f), wheel.EvaluateTorque(0.4f));
    }

    [Theory]
    [InlineData(0f, true)] // standing dead still: the throttle drives
    [InlineData(2f, true)]
    [InlineData(-2f, false)] // rolling backwards: the throttle brakes
    public void The_throttle_brakes_only_a_wheel_rolling_backwards(float forwardSpeed, bool drives)
    {
        using var w = new WheelRig();
        w.Rig.Frame.localVelocity = new Vector3(0f, 0f, forwardSpeed);
        Assert.Equal(drives, ThrottleDrivesFromStandstill(w));
    }

    /// <summary>Full throttle on a braked wheel 2 at rest with a drive to give: whether the drive turns it (true) or the brake holds it.</summary>
    private static bool ThrottleDrivesFromStandstill(WheelRig w)
    {
        var wheel = w.Wheels[2];
        w.Mounts[2].brakeForce = 1f;
        w.Rig.Frame.accelInput = 1f;
        wheel.rawRPM = 0f;
        wheel.actualTargetRPM = 1000f;
        wheel.actualTorque = 0.25f;
        wheel.ApplyDrive();
        return wheel.currentRPM > 10f;
    }

    [Theory]
    [InlineData(1f, 0.5f, 0f, true)] // spinning right on the spot as it steers: the throttle drives
    [InlineData(-1f, -0.5f, 0f, true)] // the same to the left
    [InlineData(1f, -0.5f, 0f, false)] // still spinning left as it steers right: the throttle brakes the spin first
    [InlineData(-1f, 0.5f, 0f, false)]
    [InlineData(0f, -0.01f, 2f, true)] // driven straight: the forward speed, whatever hair of yaw
    [InlineData(0f, 0.01f, -2f, false)] // rolling backwards straight: the throttle brakes
    public void A_skid_steer_mount_brakes_by_the_yaw_rate_the_way_it_steers(float steer, float yawRate, float forwardSpeed, bool drives)
    {
        using var w = new WheelRig();
        var frame = w.Rig.Frame;
        w.Mounts[2].skidSteerBrake = true;
        frame.steerInput = steer;
        frame.localAngularVel = new Vector3(0f, yawRate, 0f);
        frame.localVelocity = new Vector3(0f, 0f, forwardSpeed);
        Assert.Equal(drives, ThrottleDrivesFromStandstill(w));
    }

    [Fact]
    public void A_slip_that_is_no_number_pushes_nothing_and_stops_no_step()
    {
        using var w = new WheelRig();
        var wheel = w.Wheels[1];
        wheel.grounded = true;
        wheel.contactPoint.normal = Vector3.UnitY;
        wheel.forwardSlip = float.NaN;
        wheel.sidewaysSlip = float.NaN;
        wheel.ApplyFriction();
        Assert.Equal(Vector3.Zero, wheel.frictionForce);
        w.Rig.Step(3);
        Assert.True(float.IsFinite(w.Rig.Body.Velocity.Z));
        Assert.True(float.IsFinite(wheel.frictionForce.Z));
        Assert.Empty(w.Rig.Host.Captured.Errors);
        Assert.Empty(w.Rig.Host.Captured.Warnings);
    }

    [Fact]
    public void An_unloaded_wheel_drops_at_the_extend_speed_instead_of_jumping()
    {
        using var w = new WheelRig();
        w.Rig.Step(2);
        Assert.Equal(0.5f, w.Wheels[0].travelDist, 4);
        w.Ground.SetActive(false);
        // The mount sees the miss a step later; then lerp(0.5, 1, 20 x 0.02): 0.7, then 0.82.
        w.Rig.Step(2);
        Assert.Equal(0.7f, w.Wheels[0].travelDist, 4);
        w.Rig.Step();
        Assert.Equal(0.82f, w.Wheels[0].travelDist, 4);
        Assert.Equal(1f, w.Mounts[0].compression);
    }

    public static TheoryData<Wheel.SlipDependenceMode, float, float, float> SlipCases => new()
    {
        // mode, forward dependence, expected forward and sideways force (wheel frame) for slips 0.3 forward, 0.2 sideways
        { Wheel.SlipDependenceMode.independent, 2f, 0.3f, -0.2f },
        { Wheel.SlipDependenceMode.dependent, 2f, 0.1f, -0.1f },
        { Wheel.SlipDependenceMode.forward, 2f, 0.1f, -0.2f },
        { Wheel.SlipDependenceMode.sideways, 2f, 0.3f, -0.1f },
        // Independent still weakens by the other slip's dependence factor: a = clamp01(1 - 0.2).
        { Wheel.SlipDependenceMode.independent, 1f, 0.3f * 0.8f, -0.2f },
    };

    [Theory]
    [MemberData(nameof(SlipCases))]
    public void The_slip_dependence_decides_what_each_curve_looks_up(Wheel.SlipDependenceMode mode, float forwardDependence, float fx, float fz)
    {
        using var w = new WheelRig();
        var wheel = w.Wheels[1];
        wheel.slipDependence = mode;
        wheel.forwardSlipDependence = forwardDependence;
        wheel.frictionSmoothness = 0f;
        wheel.compressionFrictionFactor = 0f;
        wheel.grounded = true;
        wheel.contactPoint.normal = Vector3.UnitY;
        wheel.forwardSlip = 0.3f;
        wheel.sidewaysSlip = 0.2f;
        wheel.ApplyFriction();
        var local = wheel.Transform.InverseTransformDirection(wheel.frictionForce);
        Assert.Equal(fx, local.X, 4);
        Assert.Equal(0f, local.Y, 4);
        Assert.Equal(fz, local.Z, 4);
    }

    [Fact]
    public void Steering_half_way_over_35_degrees_turns_17_5_and_the_Ackermann_share_splits_it_19_25_and_15_75()
    {
        using var w = new WheelRig(parts =>
        {
            foreach (var s in parts.Suspensions) s.steerRangeMax = 35f;
        });
        foreach (var s in w.Mounts) s.steerAngle = 0.5f;
        w.Rig.Frame.UpdateProcessFake(0f, 0.5f, 1f, Dt);
        Assert.All(w.Mounts, m => Assert.Equal(17.5f, m.steerDegrees, 4));
        Assert.Equal(17.5f, Yaw(w.Wheels[1]), 3);

        foreach (var s in w.Mounts) s.ackermannFactor = 0.1f;
        w.Rig.Frame.UpdateProcessFake(0f, 0.5f, 1f, Dt);
        // The right wheel's side factor (+1) matches the steering's sign: it turns the more.
        Assert.Equal(19.25f, Yaw(w.Wheels[1]), 3);
        Assert.Equal(15.75f, Yaw(w.Wheels[0]), 3);
        Assert.Equal(19.25f, w.Wheels[1].LocalYaw, 3);
    }

    [Fact]
    public void The_fake_step_casts_nothing_and_places_and_spins_the_model_by_the_speed()
    {
        using var w = new WheelRig();
        var wheel = w.Wheels[1];
        var model = ModelUnder(wheel);
        long rays = wheel.RaysCast;
        w.Rig.Frame.UpdateProcessFake(2.2f, 0f, 0.5f, 0.5f);
        Assert.Equal(rays, wheel.RaysCast);
        var mount = w.Mounts[1];
        Assert.Equal(0.5f, mount.targetCompression);
        var expected = mount.Transform.Position + new Vector3(0f, -WheelRig.Travel * 0.5f, 0f);
        Assert.True(Vector3.Distance(expected, model.Position) < 1e-4f, $"model at {model.Position}, expected {expected}");
        // 2.2 m/s over a 2.2 m circumference for half a second: 0.5 x 100π degrees about the axle.
        float degrees = 2.2f / (2f * MathF.PI * 0.35f) * 100f * MathF.PI * 0.5f;
        Assert.Equal(degrees, Rotations.Angle(Quaternion.Identity, model.LocalRotation), 2);
        Assert.Equal(0f, model.LocalRotation.X, 5);
        Assert.Equal(0f, model.LocalRotation.Y, 5);
    }

    [Fact]
    public void A_spinning_model_keeps_only_its_spin_about_the_axle()
    {
        using var w = new WheelRig();
        var wheel = w.Wheels[1];
        var model = ModelUnder(wheel);
        model.LocalRotation = Rotations.Euler(20f, 30f, 40f);
        w.Rig.Frame.UpdateProcessFake(0f, 0f, 1f, Dt);
        var euler = Rotations.ToEuler(model.LocalRotation);
        Assert.Equal(0f, euler.X, 2);
        Assert.Equal(0f, euler.Y, 2);
    }

    [Fact]
    public void A_reset_brings_the_mount_rotation_the_contact_and_the_rpm_back()
    {
        using var w = new WheelRig();
        w.Rig.StepAt(5f);
        var wheel = w.Wheels[0];
        Assert.True(wheel.grounded);
        var mount = w.Mounts[0];
        var built = mount.initialRotation;
        mount.Transform.LocalRotation = Rotations.Euler(0f, 10f, 0f);
        mount.steerRangeMin = 20f;
        mount.steerRangeMax = 10f;
        w.Rig.Frame.SetupVehicle(null);
        Assert.Equal(built, mount.Transform.LocalRotation);
        Assert.Equal(20f, mount.steerRangeMax);
        Assert.False(wheel.grounded);
        Assert.Equal((0f, 0f, 0f), (wheel.rawRPM, wheel.currentRPM, wheel.airTime));
        Assert.Equal(WheelRig.Travel, wheel.contactPoint.distance);
        Assert.Null(wheel.contactPoint.col);
        Assert.Equal(1f, wheel.travelDist);
    }

    [Fact]
    public void A_mount_never_prepared_keeps_its_own_rotation_at_a_reset()
    {
        using var rig = new VehicleRig(bind: false);
        var template = Engine.Assets.Template.Create("Unprepared", root => TestCars.Build(root, new CarSpec()));
        var parts = CarParts.Of(rig.Runtime.Instantiate(template, default, Quaternion.Identity));
        var mount = parts.Suspensions[1];
        var authored = mount.Transform.LocalRotation;
        parts.Frame.SetupVehicle(null);
        Assert.Equal(authored, mount.Transform.LocalRotation);
    }

    private static Transform ModelUnder(Wheel wheel)
    {
        var model = new SceneObject("Model").Transform;
        model.SetParent(wheel.Transform, keepWorld: false);
        wheel.visual = model;
        return model;
    }

    private static float Yaw(Wheel wheel)
    {
        float y = Rotations.ToEuler(wheel.Transform.LocalRotation).Y;
        return y > 180f ? y - 360f : y;
    }
}
