/*
 * Tests the forces, torques and drags that the vehicle assist puts on the body: drift spin and
 * push, downforce, jump drag, rolling over, air control and medium drag. The rig takes the frame
 * away from its owner and runs single assist steps by hand, each from a chosen local velocity. A
 * step returns the change in velocity, which equals the push because the force mode ignores mass
 * and time. Tests choose the grounded wheels and the inputs before stepping, and these stay set on
 * the frame between steps.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Vehicles.Physics;

namespace Overcity.Game.Tests.Vehicles.Physics;

/// <summary>
/// The assist of the test car, stepped by hand after the frame's derived state, with its pushes as velocity changes so
/// each step's torque and force read straight off the body.
/// </summary>
internal sealed class AssistRig : IDisposable
{
    /// <summary>
    /// The tweak runs while the car is being built, so its settings are in place before the first
    /// step.
    /// </summary>
    public AssistRig(Action<VehicleAssist>? tweak = null)
    {
        Rig = new VehicleRig(tweak: parts => tweak?.Invoke(parts.Frame.VehicleAssistForUpdate!));
        // Without this, stepping the host would run the frame as well, and its pushes would mix
        // with those of the hand-made step.
        Rig.Owner.Frame = null; // stepped by hand
        Frame.AssistForceMode = ForceMode.VelocityChange;
        Rig.Body.AngularDrag = 0f;
    }

    public VehicleRig Rig { get; }
    public CarVehicleParent Frame => Rig.Frame;
    public VehicleAssist Assist => Frame.VehicleAssistForUpdate!;

    /// <summary>One assist step at the body's local <paramref name="velocity"/>; returns the change of linear and angular velocity, local.</summary>
    public (Vector3 Linear, Vector3 Angular) Step(Vector3 velocity = default)
    {
        // The order matters. The velocities are set first, UpdateParams derives the frame's state
        // from them, and only then does the assist run. The velocities are read again just before
        // the assist, so the difference holds its pushes alone. The host is not stepped here, so
        // the body does not move and gravity adds nothing.
        var body = Rig.Body;
        var rotation = body.Rotation;
        body.Velocity = Vector3.Transform(velocity, rotation);
        body.AngularVelocity = Vector3.Zero;
        Frame.UpdateParams();
        var v = body.Velocity;
        var w = body.AngularVelocity;
        Assist.FixedUpdateProcess();
        // The conjugate of a unit quaternion is its inverse, so this takes world vectors back into
        // the body's own axes.
        var toLocal = Quaternion.Conjugate(rotation);
        return (Vector3.Transform(body.Velocity - v, toLocal), Vector3.Transform(body.AngularVelocity - w, toLocal));
    }

    public void Dispose() => Rig.Dispose();
}

public sealed class VehicleAssistTests
{
    /// <summary>
    /// Switches on the drift spin, the drift push and the downforce with round numbers, so the
    /// expected results can be worked out by hand.
    /// </summary>
    private static void Drifty(VehicleAssist a)
    {
        a.driftSpinAssist = 1f;
        a.driftSpinSpeed = 2f;
        a.driftPush = 1f;
        a.downforce = 1f;
    }

    /// <summary>
    /// Holds the grounded wheels, whether the factor counts them, and the expected factor. Without
    /// counting, a single grounded wheel already gives the full 1; with counting, only all four do.
    /// </summary>
    public static TheoryData<int[], bool, float> GroundedCases => new()
    {
        { [0, 1, 2, 3], false, 1f },
        { [0, 1, 2, 3], true, 1f },
        { [0, 1, 2], true, 0f }, // 3 of 4: the integer quotient is 0
        { [0], false, 1f },
    };

    [Theory]
    [MemberData(nameof(GroundedCases))]
    public void The_grounded_factor_scales_spin_push_and_grounded_downforce(int[] grounded, bool basedOnWheels, float factor)
    {
        using var a = new AssistRig(x => { Drifty(x); x.basedOnWheelsGrounded = basedOnWheels; });
        a.Rig.Ground(grounded);
        a.Frame.SetSteer(0.5f);
        a.Frame.accelInput = 1f;
        var (linear, angular) = a.Step(new Vector3(4f, 0f, 10f));

        Assert.Equal(factor, a.Assist.groundedFactor);
        if (factor == 0f)
        {
            // Steer, throttle and sideways speed are all present, so zero here shows that the
            // factor removes the downforce too, not just the spin and the push.
            Assert.Equal(Vector3.Zero, angular);
            Assert.Equal(Vector3.Zero, linear);
        }
        else
        {
            // (2 x 0.5 - 0) x 1 x curve(4) = 0.4 about the up axis; downforce curve(10) = 0.5 down.
            Assert.Equal(0.4f, angular.Y, 4);
            Assert.True(linear.Y < -0.49f, $"linear {linear}");
            Assert.True(MathF.Abs(linear.X) > 0.01f, $"the push along the slide: {linear}");
        }
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 1f)]
    [InlineData(1.5f, 0f)]
    [InlineData(0.5f, 1f)]
    public void A_slide_to_the_left_spins_as_the_mirror_of_one_to_the_right(float exponent, float autoDrift)
    {
        // The exponent of 1.5 is the hard case: a negative slide raised to a fractional power is
        // NaN, so the sign has to be handled apart from the size.
        using var a = new AssistRig(x =>
        {
            x.driftSpinAssist = 1f;
            x.driftSpinSpeed = 2f;
            x.driftSpinExponent = exponent;
            x.autoSteerDrift = autoDrift > 0f;
            x.downforce = 0f;
        });
        a.Rig.GroundAll();
        a.Frame.SetSteer(0.5f);
        float right = a.Step(new Vector3(4f, 0f, 10f)).Angular.Y;
        a.Frame.SetSteer(-0.5f);
        float left = a.Step(new Vector3(-4f, 0f, 10f)).Angular.Y;

        // Two zero results would also pass as mirrors of each other, so the right-hand spin must
        // differ from 0, and the left one must not be NaN.
        Assert.True(float.IsFinite(left) && right != 0f, $"right {right}, left {left}");
        Assert.Equal(-right, left, 5);
    }

    [Fact]
    public void After_a_jump_an_upright_vehicle_has_high_angular_drag_until_the_count_runs_out_and_the_normal_one_on_landing()
    {
        using var a = new AssistRig(x => { x.angularDragOnJump = true; x.downforce = 0f; });
        var body = a.Rig.Body;
        a.Rig.GroundAll();
        // A grounded step fills the count to 20 and writes the normal drag of 0.05.
        a.Step();
        Assert.Equal((20f, 0.05f), (a.Assist.angDragTime, body.AngularDrag));

        a.Rig.Ground();
        var drags = new List<float>();
        // With no wheel grounded, each step lowers the count by one: step 19 still sees 1, step 20
        // sees 0 and goes back to the normal drag.
        for (int i = 0; i < 21; i++) { a.Step(); drags.Add(body.AngularDrag); }
        // The count starts at 20 and falls before it is read: 19 steps of high drag.
        Assert.All(drags.Take(19), d => Assert.Equal(VehicleAssist.JumpAngularDrag, d));
        Assert.All(drags.Skip(19), d => Assert.Equal(0.05f, d));

        a.Rig.Ground();
        // Refills the count by hand so that the landing comes in the middle of it. The drag must
        // then drop at once, with 19 still left to run.
        a.Assist.angDragTime = 20f;
        a.Step();
        Assert.Equal(10f, body.AngularDrag);
        a.Rig.GroundAll();
        a.Step();
        Assert.Equal(0.05f, body.AngularDrag);
    }

    [Fact]
    public void Upside_down_the_high_drag_never_comes()
    {
        using var a = new AssistRig(x => { x.angularDragOnJump = true; x.downforce = 0f; });
        a.Rig.Body.Teleport(Vector3.Zero, Rotations.Euler(0f, 0f, 180f));
        a.Rig.Host.Step();
        a.Rig.Ground();
        a.Step();
        // The rig started the body at an angular drag of 0, so 0.05 shows that the assist ran and
        // wrote the normal value.
        Assert.Equal(0.05f, a.Rig.Body.AngularDrag);
    }

    [Theory]
    [InlineData(150f, -1f)]
    [InlineData(-150f, 1f)]
    [InlineData(100f, -1f)]
    public void A_slow_vehicle_on_its_side_or_roof_is_rolled_over_against_the_side_it_lies_on(float roll, float torque)
    {
        // With a force of 2, a roll of 150 or 100 degrees gives -2 about the forward axis, and
        // -150 gives 2. The size does not depend on how far the car is rolled.
        using var a = RolledRig(roll, x => { x.autoRollOver = true; x.rollSpeedThreshold = 1f; x.rollOverForce = 2f; });
        var (_, angular) = a.Step();
        Assert.True(a.Assist.RolledOver);
        Assert.Equal(3, a.Assist.RollRaysCast);
        Assert.Equal(torque * 2f, angular.Z, 4);
        Assert.Equal(0f, angular.X, 4);

        // Too fast: no test, no torque.
        var (_, fast) = a.Step(new Vector3(0f, 0f, 3f));
        // A speed of 3 is above the threshold of 1, and the result of the step before must not
        // linger.
        Assert.False(a.Assist.RolledOver);
        Assert.Equal(Vector3.Zero, fast);
    }

    [Fact]
    public void The_steering_rolls_it_over_by_the_input_and_the_default_threshold_never_casts()
    {
        using (var a = RolledRig(150f, x => { x.steerRollOver = true; x.rollSpeedThreshold = 1f; }))
        {
            a.Frame.SetSteer(-0.5f);
            // The torque has the opposite sign to the steer input and follows its size: -0.5 gives
            // 0.5.
            Assert.Equal(0.5f, a.Step().Angular.Z, 4);
            a.Frame.SetSteer(0f);
            Assert.Equal(0f, a.Step().Angular.Z, 4);
            // Being rolled over is found from the rays, so it stays true while a centred steer
            // gives no torque.
            Assert.True(a.Assist.RolledOver);
        }
        using (var a = RolledRig(150f, x => x.autoRollOver = true))
        {
            a.Step();
            // Here the speed threshold keeps its default, under which even a standing car is not
            // tested, so no ray is cast.
            Assert.False(a.Assist.RolledOver);
            Assert.Equal(0, a.Assist.RollRaysCast);
        }
        // Far from any ground: the rays miss.
        using (var a = RolledRig(150f, x => { x.autoRollOver = true; x.rollSpeedThreshold = 1f; }, groundTop: -10f))
        {
            // The ground top at -10 is far beyond the check distance of 2.
            Assert.Equal(Vector3.Zero, a.Step().Angular);
            Assert.False(a.Assist.RolledOver);
        }
    }

    [Fact]
    public void The_body_drag_follows_the_medium_in_the_same_step()
    {
        using var a = new AssistRig(x => x.DefaultDrag = 0.3f);
        var body = a.Rig.Body;
        // The medium is set before a single step and the drag is read straight after it, so a
        // change that arrived one step late would fail.
        a.Frame.VehicleEnv = VehicleEnvironment.Water;
        a.Step();
        Assert.Equal(2f, body.Drag);
        a.Frame.VehicleEnv = VehicleEnvironment.None;
        a.Step();
        Assert.Equal(0.3f, body.Drag);
    }

    /// <summary>
    /// Air control gives 0.5 x 3 = 1.5 of turn and 1 x 2 = 2 of push. A speed of 2 is over the
    /// threshold of 1.5 and gives nothing. A fall of 6 against a limit of 5 is cancelled whole, by
    /// 6 and not by the 1 in excess.
    /// </summary>
    public static TheoryData<string, Vector3, float, float, Vector3, Vector3> AirCases => new()
    {
        // name, velocity, steer, accel, linear change, angular change
        { "steer and throttle in the air", Vector3.Zero, 0.5f, 1f, new Vector3(0f, 0f, 2f), new Vector3(0f, 1.5f, 0f) },
        { "too fast for air control", new Vector3(0f, 0f, 2f), 0.5f, 1f, Vector3.Zero, Vector3.Zero },
        { "falling faster than the limit", new Vector3(0f, -6f, 0.5f), 0f, 0f, new Vector3(0f, 6f, 0f), Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(AirCases))]
    public void In_the_air_the_driver_steers_and_pushes_a_slow_vehicle_and_the_fall_is_limited(string name, Vector3 velocity, float steer, float accel, Vector3 linear, Vector3 angular)
    {
        using var a = new AssistRig(x =>
        {
            x.airControlSpeedThreshold = 1.5f;
            x.forwardOnAirForce = 2f;
            x.steerOnAirForce = 3f;
            x.fallSpeedLimit = 5f;
            x.downforce = 0f;
        });
        a.Rig.Ground();
        a.Frame.SetSteer(steer);
        a.Frame.accelInput = accel;
        var change = a.Step(velocity);
        Assert.True(Vector3.Distance(linear, change.Linear) < 1e-4f, $"{name}: linear {change.Linear}");
        Assert.True(Vector3.Distance(angular, change.Angular) < 1e-4f, $"{name}: angular {change.Angular}");
    }

    [Fact]
    public void Inverted_downforce_lifts_and_pitches_in_reverse()
    {
        using var a = new AssistRig(x => x.invertDownforceInReverse = true);
        a.Rig.GroundAll();
        // At 10 in reverse the force is 0.5, as large as going forward, but it points up and comes
        // with an equal pitch about the right axis.
        var (linear, angular) = a.Step(new Vector3(0f, 0f, -10f));
        Assert.Equal(0.5f, linear.Y, 4);
        Assert.Equal(0.5f, angular.X, 4);
    }

    /// <summary>The car turned <paramref name="roll"/> degrees about its forward, no wheel grounded, above a ground of the roll-over mask.</summary>
    private static AssistRig RolledRig(float roll, Action<VehicleAssist> tweak, float groundTop = -1.2f)
    {
        // The tweak comes first, so the zero downforce and the check distance set here win over
        // it.
        var a = new AssistRig(x => { tweak(x); x.downforce = 0f; x.rollCheckDistance = 2f; });
        VehicleGlobalControlManager.MasksOf(a.Rig.Runtime).GroundMask = Layers.Mask(Layers.Ground);
        var ground = new SceneObject("Ground") { Layer = Layers.Ground };
        // The box is 1 high, so its centre lies half a unit below the wanted top.
        ground.Transform.Position = new Vector3(0f, groundTop - 0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(50f, 1f, 50f);
        a.Rig.Body.Teleport(Vector3.Zero, Rotations.Euler(0f, 0f, roll));
        a.Rig.Host.Step();
        // Comes after the host step, so the test's own step starts with no wheel grounded.
        a.Rig.Ground();
        return a;
    }
}
