/*
 * Checks a helicopter frame's engine, lift, yaw and tilt by running it in a headless host.
 * HelicopterRig builds the body and frame, and HelicopterOwner, added last, calls the frame's
 * process from its own fixed step, so a rig step moves the frame on once. Tests of flight call
 * Ready to skip the spool-up, give an Input, step, and compare the force, velocity or angle with a
 * value worked out from the 0.02 second step. Inputs persist, so later steps reuse the last stick
 * and camera position.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Vehicles.Physics;

namespace Overcity.Game.Tests.Vehicles.Physics;

public class HelicopterVehicleParentTests
{
    /// <summary>Steps the helicopter as its owner does, from its own fixed step.</summary>
    private sealed class HelicopterOwner : Component
    {
        public HelicopterVehicleParent? Frame;

        protected override void OnFixedStep() => Frame?.FixedUpdateProcess();
    }

    /// <summary>A 3,000 kg helicopter body high over nothing, bound and stepped once a frame at 50 steps a second.</summary>
    private sealed class HelicopterRig : IDisposable
    {
        public const float Mass = 3000f;
        /// <summary>
        /// A frame as long as the fixed step gives one fixed step per Host.Step, which is what lets
        /// tests count steps.
        /// </summary>
        public readonly HeadlessHost Host = new(frameDelta: VehicleRig.FixedStep);
        public readonly HelicopterVehicleParent Frame;
        public readonly RigidBody Body;

        public HelicopterRig(float height = 50f, bool bind = true)
        {
            var root = new SceneObject("Test Helicopter") { Layer = Layers.Vehicle };
            root.Transform.Position = new Vector3(0f, height, 0f);
            root.AddComponent<BoxCollider>().Size = new Vector3(3f, 3f, 12f);
            Body = root.AddComponent<RigidBody>();
            Body.Mass = Mass;
            Frame = root.AddComponent<HelicopterVehicleParent>();
            Frame.UpdateMoveParameters(new HelicopterVehicleParent.UpdateMoveValues(1f));
            Host.Step();
            if (bind) Frame.SetupVehicle(Body);
            root.AddComponent<HelicopterOwner>().Frame = Frame;
        }

        /// <summary>Engine on and spooled up, its gravity already off.</summary>
        public void Ready()
        {
            // Sets by hand what a spool-up reaches only after 167 steps, gravity included, so that
            // lift and speed can be checked from the first step.
            Frame.engineOn = true;
            Frame.EngineForce = HelicopterVehicleParent.StandartEngineForce;
            Frame.isEngineReady = true;
            Body.UseGravity = false;
        }

        /// <summary>
        /// The default camera sits 10 behind the helicopter, which asks for no yaw. It is a world
        /// position worked out at the call, so a moving helicopter needs a new Input to keep it
        /// behind.
        /// </summary>
        public void Input(float x, float y, float z, Vector3? camera = null) =>
            Frame.SetInput(new HelicopterVehicleParent.Inputs(x, y, z, camera ?? Frame.Transform.Position - Frame.Transform.Forward * 10f));

        public void Step(int steps = 1) => Host.Step(steps);

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Boarding_spools_the_engine_up_by_three_a_second_then_gravity_goes_off_and_lift_acts()
    {
        using var h = new HelicopterRig();
        h.Frame.engineOn = true;
        h.Input(0f, 1f, 0f);
        // Each step adds 3 x 0.02 = 0.06, so 166 steps reach 9.96 and the next one passes 10.
        int steps = 0;
        while (!h.Frame.isEngineReady)
        {
            float before = h.Frame.EngineForce;
            h.Step();
            steps++;
            // The step that makes the engine ready also cuts gravity and starts lift, so it must
            // not reach the spooling checks below.
            if (h.Frame.isEngineReady) break;
            Assert.Equal(before + 3f * VehicleRig.FixedStep, h.Frame.EngineForce, 4);
            // Spooling: gravity still acts and no flight control does.
            Assert.True(h.Body.UseGravity);
            Assert.Equal(0f, h.Frame.liftForce);
            Assert.True(steps < 200, "never got ready");
        }
        // 10 / (3 x 0.02) = 166.7 steps: about 3.3 s from rest.
        Assert.Equal(167, steps);
        Assert.False(h.Body.UseGravity);
        Assert.True(h.Frame.CanFly());

        // The ready step already lifts.
        Assert.Equal(20f * VehicleRig.FixedStep, h.Frame.liftForce, 4);
        float fall = h.Body.Velocity.Y;
        // Ten steps after the ready one make eleven of 0.4, a lift of 4.4. The engine force is
        // worked out from the 4.0 before the last step, 10 + 4 / 20 x 5 = 11; from 4.4 it would be
        // 11.1, outside the range.
        h.Step(10);
        Assert.Equal(11 * 20f * VehicleRig.FixedStep, h.Frame.liftForce, 3);
        Assert.True(h.Body.Velocity.Y > fall + 0.3f, $"lift: {h.Body.Velocity.Y} after {fall}");
        // A running engine follows the lift: 10 + lift / 20 x 5, from the lift of the step before.
        Assert.InRange(h.Frame.EngineForce, 11f, 11.05f);
    }

    [Fact]
    public void At_the_ceiling_upward_lift_stays_nothing_and_an_upward_speed_halves_each_step()
    {
        using var h = new HelicopterRig(height: 121f);
        h.Ready();
        h.Step();
        h.Body.Velocity = new Vector3(0f, 8f, 0f);
        h.Input(0f, 1f, 0f);
        float speed = 8f;
        for (int i = 0; i < 4; i++)
        {
            h.Step();
            Assert.Equal(0f, h.Frame.liftForce);
            Assert.Equal(speed / 2f, h.Body.Velocity.Y, 2);
            speed = h.Body.Velocity.Y;
        }
        // Downward lift still acts up there.
        h.Input(0f, -1f, 0f);
        h.Step();
        Assert.Equal(-0.4f, h.Frame.liftForce, 4);
    }

    /// <summary>
    /// Ten steps build 4 of lift. An opposite stick clears that and adds its own 0.4 in the same
    /// step, giving -0.4 rather than 3.6; letting go leaves 4 x 0.6 = 2.4.
    /// </summary>
    public static TheoryData<float, float, float> Reversals => new()
    {
        // lift built with one stick, then the other: after one step, the lift has passed 0
        { 1f, -1f, -0.4f },
        { -1f, 1f, 0.4f },
        // released: it fades toward 0 by 0.4 of itself a step
        { 1f, 0f, 2.4f },
    };

    [Theory]
    [MemberData(nameof(Reversals))]
    public void A_reversed_stick_drops_the_lift_to_nothing_first_and_a_released_one_lets_it_fade(float first, float then, float expected)
    {
        using var h = new HelicopterRig();
        h.Ready();
        h.Input(0f, first, 0f);
        h.Step(10);
        Assert.Equal(first * 4f, h.Frame.liftForce, 3);
        h.Input(0f, then, 0f);
        h.Step();
        Assert.Equal(expected, h.Frame.liftForce, 3);
        h.Input(0f, first, 0f);
        // A hundred steps of 0.4 would add 40, so the result shows the lift stopping at its limit
        // in both directions.
        h.Step(100);
        Assert.Equal(first * HelicopterVehicleParent.MaxLiftForce, h.Frame.liftForce, 3);
    }

    /// <summary>
    /// A camera 0.09 to the side is inside the dead zone. At 0.5 to the side the turn is 1 - 10 /
    /// 10.0125, about 0.00125 of the full rate, while at 5 it is full although the camera is still
    /// behind.
    /// </summary>
    public static TheoryData<Vector3, float> Cameras => new()
    {
        // camera in the helicopter's frame -> yaw rate after one step as a share of the full turn to the left
        { new Vector3(0f, 3f, -10f), 0f },
        { new Vector3(0.09f, 3f, -10f), 0f },
        { new Vector3(-0.09f, 3f, -10f), 0f },
        { new Vector3(5f, 3f, -10f), 1f },
        { new Vector3(-5f, 3f, -10f), -1f },
        // near behind but not quite: softened by how far the nose looks away from the camera
        { new Vector3(0.5f, 0f, -10f), 1f - 10f / MathF.Sqrt(100.25f) },
        // near ahead: full
        { new Vector3(0.5f, 0f, 10f), 1f },
    };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void The_helicopter_turns_its_nose_away_from_the_cameras_side_and_not_for_a_camera_behind(Vector3 camera, float share)
    {
        // A second helicopter with the camera straight to its right measures the full rate, so the
        // rows can be shares that do not depend on the body's inertia.
        using var full = new HelicopterRig();
        full.Ready();
        full.Input(0f, 0f, 0f, full.Frame.Transform.TransformPoint(new Vector3(5f, 0f, 0f)));
        full.Step();
        float left = full.Body.AngularVelocity.Y;
        // Also keeps the later division away from zero and fixes the sign: a left turn is negative
        // about Y.
        Assert.True(left < -0.1f, $"the full turn goes left: {left}");

        using var h = new HelicopterRig();
        h.Ready();
        h.Input(0f, 0f, 0f, h.Frame.Transform.TransformPoint(camera));
        h.Step();
        Assert.Equal(share, h.Body.AngularVelocity.Y / left, 3);
    }

    [Fact]
    public void Forward_and_sideways_push_along_the_ground_and_the_body_tilts_toward_the_input()
    {
        using var h = new HelicopterRig();
        h.Ready();
        h.Input(0.5f, 0f, 1f);
        h.Step();
        // (1 + 1) x 15 = 30 m/s² a unit of input, flat on the ground plane.
        var velocity = h.Body.Velocity;
        Assert.Equal(30f * VehicleRig.FixedStep, velocity.Z, 3);
        Assert.Equal(15f * VehicleRig.FixedStep, velocity.X, 3);
        Assert.Equal(new Vector2(0.5f, 1f), h.Frame.horizontalMove);
        // The camera kept behind it, as the game camera is, so it does not yaw.
        for (int i = 0; i < 200; i++)
        {
            h.Input(0.5f, 0f, 1f);
            h.Step();
        }
        // Four seconds bring the tilt within a degree of 15 for half a stick sideways and 20 for
        // full forward.
        Assert.InRange(h.Frame.tilt.X, 14f, 15f);
        Assert.InRange(h.Frame.tilt.Y, 19f, 20f);
        var pose = AircraftVehicleParent.CutRotation(Rotations.ToEuler(h.Frame.Transform.LocalRotation));
        Assert.Equal(h.Frame.tilt.Y, pose.X, 1);
        // Leaning toward a positive sideways input is a negative angle about Z, hence the minus.
        Assert.Equal(-h.Frame.tilt.X, pose.Z, 1);
    }

    [Fact]
    public void With_the_engine_off_it_runs_down_by_one_a_second_and_gravity_acts_again()
    {
        using var h = new HelicopterRig();
        h.Ready();
        h.Step();
        h.Frame.engineOn = false;
        h.Step(50);
        Assert.Equal(9f, h.Frame.EngineForce, 3);
        Assert.False(h.Frame.isEngineReady);
        Assert.True(h.Body.UseGravity);
        // Ten more seconds would take off 10 where only 9 is left; the force stops at 0.
        h.Step(500);
        Assert.Equal(0f, h.Frame.EngineForce);
    }

    [Fact]
    public void Without_a_body_the_engine_and_rotors_run_and_nothing_else()
    {
        using var h = new HelicopterRig(bind: false);
        var rotor = new SceneObject("Main Rotor");
        rotor.Transform.SetParent(h.Frame.Transform, keepWorld: false);
        h.Frame.BladeBig = rotor.Transform;
        h.Frame.bladeRotationSpeed = 100f;
        h.Frame.engineOn = true;
        h.Step(10);
        Assert.Equal(0.6f, h.Frame.EngineForce, 3);
        Assert.True(Rotations.Angle(Quaternion.Identity, rotor.Transform.LocalRotation) > 1f);
        Assert.True(h.Body.UseGravity);
        Assert.Empty(h.Host.Captured.Errors);
    }

    [Fact]
    public void Set_up_turns_the_engine_off_and_inputs_that_are_no_numbers_are_refused_naming_the_helicopter()
    {
        using var h = new HelicopterRig();
        h.Ready();
        h.Input(0.2f, 0.3f, 0.4f, new Vector3(1f, 2f, 3f));
        h.Frame.SetInput(new HelicopterVehicleParent.Inputs(float.NaN, 0f, 0f, Vector3.Zero));
        h.Frame.SetInput(new HelicopterVehicleParent.Inputs(0f, 0f, 0f, new Vector3(0f, float.PositiveInfinity, 0f)));
        // A refused input is dropped whole: the zeros that came with the NaN do not overwrite the
        // earlier stick or camera.
        Assert.Equal(new HelicopterVehicleParent.Inputs(0.2f, 0.3f, 0.4f, new Vector3(1f, 2f, 3f)), h.Frame.inputForMove);
        Assert.Equal(2, h.Host.Captured.Warnings.Count(w => w.Message.Contains("Test Helicopter")));

        h.Frame.SetupVehicle(h.Body);
        Assert.Equal((0f, false), (h.Frame.EngineForce, h.Frame.engineOn));
        Assert.False(h.Frame.CanFly());
        h.Frame.UpdateMoveParameters(new HelicopterVehicleParent.UpdateMoveValues(3f));
        // (1 + 3) x 15 = 60, the same rule that gives 30 for the rig's own value of 1.
        Assert.Equal(60f, h.Frame.forwardSpeedMultiplier);
    }
}
