/*
 * Checks how a vehicle turret swings toward an aim point, raises its barrel within limits and
 * returns to its start pose. TurretRig builds the hull, turret and barrel in a headless host, and
 * Gunner passes the aim and runs RotationProcess on every fixed step, so a test sets Gunner.Aim
 * and steps the host. SetupTurret has to receive the hull before the turret body can swing,
 * because the rig leaves that body kinematic. The body is turned by torque and the barrel through
 * its local rotation; the pose tests set both directly.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Vehicles;

namespace Overcity.Game.Tests.Vehicles;

public class VehicleTurretTests
{
    /// <summary>Aims and turns the turret every fixed step, as the tank's actor does.</summary>
    private sealed class Gunner : Component
    {
        public VehicleTurret? Turret;
        public Vector3 Aim;

        protected override void OnFixedStep()
        {
            // The aim goes in before the turn, so a changed aim acts within the same step. Turret
            // has to be assigned before the host steps, or this call fails on null.
            Turret!.SetAimPoint(Aim);
            Turret.RotationProcess(Runtime.Clock.FixedStep);
        }
    }

    /// <summary>
    /// A hull body at the origin (no gravity) with a turret body on it, its barrel and two muzzles; the turret hinged
    /// to the hull about its up once <see cref="VehicleTurret.SetupTurret"/> is given the hull.
    /// </summary>
    private sealed class TurretRig : IDisposable
    {
        public readonly HeadlessHost Host = new(frameDelta: 0.02f);
        public readonly RigidBody Hull, TurretBody;
        public readonly Transform Barrel;
        public readonly VehicleTurret Turret;
        public readonly Gunner Gunner;

        public TurretRig(bool joint = true)
        {
            var hull = new SceneObject("Test Tank") { Layer = Layers.Vehicle };
            hull.AddComponent<BoxCollider>().Size = new Vector3(3f, 1f, 6f);
            Hull = hull.AddComponent<RigidBody>();
            Hull.Mass = 8000f;
            // With no ground in the scene, gravity would pull the hull away from the origin, where
            // the tests expect it.
            Hull.UseGravity = false;
            var turret = new SceneObject("Turret") { Layer = Layers.Vehicle };
            turret.Transform.SetParent(hull.Transform, keepWorld: false);
            turret.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
            turret.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.7f, 2.5f);
            TurretBody = turret.AddComponent<RigidBody>();
            TurretBody.Mass = 500f;
            TurretBody.UseGravity = false;
            // A kinematic body ignores forces, so the turret holds its place on the hull until
            // SetupTurret is given a body.
            TurretBody.IsKinematic = true;
            var barrel = new SceneObject("Barrel");
            barrel.Transform.SetParent(turret.Transform, keepWorld: false);
            barrel.Transform.LocalPosition = new Vector3(0f, 0.1f, 1.2f);
            Barrel = barrel.Transform;
            Turret = hull.AddComponent<VehicleTurret>();
            Turret.turretRigidBody = TurretBody;
            Turret.turretBarrel = Barrel;
            Turret.firePositionTransforms = [Muzzle(-0.1f), Muzzle(0.1f)];
            if (joint) Turret.turretJoint = turret.AddComponent<HingeJoint>();
            // Recorded before the first step, while the turret stands at (0, 1, 0) with no turn on
            // it or the barrel; this is the pose the reset tests expect back.
            Turret.RecordStartPose();
            Gunner = hull.AddComponent<Gunner>();
            Gunner.Turret = Turret;
            // Set before the step, since Aim would otherwise be the world origin, straight below
            // the turret body.
            Gunner.Aim = Barrel.Position + Vector3.UnitZ * 50f;
            Host.Step();
        }

        private Transform Muzzle(float x)
        {
            var muzzle = new SceneObject("Muzzle");
            muzzle.Transform.SetParent(Barrel, keepWorld: false);
            muzzle.Transform.LocalPosition = new Vector3(x, 0f, 3f);
            return muzzle.Transform;
        }

        /// <summary>The barrel's angle above the turret's forward, degrees.</summary>
        public float BarrelElevation => MathF.Asin(Math.Clamp(Vector3.Transform(Vector3.UnitZ, Barrel.LocalRotation).Y, -1f, 1f)) * Rotations.Rad2Deg;

        /// <summary>A point 40 m from the turret body's origin, <paramref name="degrees"/> above its forward.</summary>
        public Vector3 Above(float degrees) =>
            TurretBody.Transform.TransformPoint(new Vector3(0f, MathF.Sin(degrees * Rotations.Deg2Rad), MathF.Cos(degrees * Rotations.Deg2Rad)) * 40f);

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The limits are 60 degrees up and 5 down: an aim at 80 ends at 60 and one at -30 ends at -5,
    /// while 40 and -3 are reached in full.
    /// </summary>
    [Theory]
    [InlineData(80f, 60f)]
    [InlineData(40f, 40f)]
    [InlineData(-30f, -5f)]
    [InlineData(-3f, -3f)]
    public void The_barrel_turns_toward_the_aim_within_its_limits_never_faster_than_sixty_degrees_a_second(float aim, float reached)
    {
        using var r = new TurretRig();
        r.Turret.SetupTurret(r.Hull);
        r.Gunner.Aim = r.Above(aim);
        float previous = r.BarrelElevation;
        // At 1.2 degrees a step the longest way, 60 degrees, takes 50 steps, so 100 leave time to
        // settle.
        for (int i = 0; i < 100; i++)
        {
            var before = r.Barrel.LocalRotation;
            r.Host.Step();
            // 30 x 2 degrees a second, 1.2 a step.
            Assert.True(Rotations.Angle(before, r.Barrel.LocalRotation) <= 1.2f + 1e-3f, $"step {i}");
            // The elevation has to stay between its last value and the goal, which rules out both
            // overshooting and turning back.
            Assert.InRange(r.BarrelElevation, MathF.Min(previous, reached) - 1e-3f, MathF.Max(previous, reached) + 1e-3f);
            previous = r.BarrelElevation;
        }
        // The angle is measured from the turret body's origin, as in Above. Measured from the
        // barrel, which sits 0.1 higher and 1.2 further forward, the 40 degree aim would come out
        // near 41 and fail here.
        Assert.Equal(reached, r.BarrelElevation, 1);
        // Straight ahead it gives the turret no turn.
        Assert.Equal(0f, r.TurretBody.AngularVelocity.Y, 4);
    }

    /// <summary>
    /// The rate follows the X of the aim direction at length 1. (30, 0, -40) has length 50, so X is
    /// 0.6, and 0.6 x 10 x 0.02 s gives 0.12 rad/s. An aim straight behind has no sideways part and
    /// so gives no turn.
    /// </summary>
    public static TheoryData<Vector3, float> Aims => new()
    {
        // aim point in the turret body's frame -> yaw rate after one step at 10 rad/s² a unit
        { new Vector3(10f, 0f, 10f), MathF.Sqrt(0.5f) * 10f * 0.02f },
        { new Vector3(-10f, 0f, 10f), -MathF.Sqrt(0.5f) * 10f * 0.02f },
        { new Vector3(0f, 5f, -20f), 0f },
        { new Vector3(30f, 0f, -40f), 0.6f * 10f * 0.02f },
    };

    [Theory]
    [MemberData(nameof(Aims))]
    public void The_turret_is_turned_by_the_aims_sideways_share_of_the_torque(Vector3 aim, float yawRate)
    {
        // Without the hinge only the torque acts on the yaw, so a single step shows it
        // undisturbed.
        using var r = new TurretRig(joint: false);
        r.Turret.SetupTurret(r.Hull);
        // Acceleration leaves mass and inertia out of the result, so the expected rate needs only
        // the torque factor and the step length.
        r.Turret.forceMode = ForceMode.Acceleration;
        r.Gunner.Aim = r.TurretBody.Transform.TransformPoint(aim);
        r.Host.Step();
        Assert.Equal(yawRate, r.TurretBody.AngularVelocity.Y, 3);
        Assert.Equal(0f, r.TurretBody.AngularVelocity.X, 4);
    }

    [Fact]
    public void Hinged_to_the_hull_the_turret_swings_round_to_an_aim_on_its_side()
    {
        using var r = new TurretRig();
        r.Turret.SetupTurret(r.Hull);
        r.Turret.forceMode = ForceMode.Acceleration;
        // The torque fades as the turret nears its aim but does not brake it, so drag is needed to
        // let it settle within the 300 steps, or 6 s.
        r.TurretBody.AngularDrag = 3f;
        // The aim is at the turret's own height of 1, a quarter turn to the side, so the swing
        // stays level. A forward X above 0.9 allows an error of about 26 degrees.
        r.Gunner.Aim = new Vector3(40f, 1f, 0f);
        r.Host.Step(300);
        var forward = r.TurretBody.Transform.Forward;
        Assert.True(forward.X > 0.9f, $"the turret faces {forward}");
        // On its hinge: still level and on the hull.
        Assert.InRange(forward.Y, -0.02f, 0.02f);
        Assert.True(Vector3.Distance(new Vector3(0f, 1f, 0f), r.TurretBody.Transform.Position) < 0.05f);
    }

    [Fact]
    public void Set_up_hinges_the_turret_to_a_body_and_none_unhinges_it_kinematic()
    {
        using var r = new TurretRig();
        r.Turret.SetupTurret(r.Hull);
        Assert.Same(r.Hull, r.Turret.turretJoint!.ConnectedBody);
        Assert.False(r.TurretBody.IsKinematic);
        // Passing null undoes both effects of the setup: the joint lets go of the hull and the
        // body becomes kinematic again.
        r.Turret.SetupTurret(null);
        Assert.Null(r.Turret.turretJoint.ConnectedBody);
        Assert.True(r.TurretBody.IsKinematic);
        Assert.Equal(2, r.Turret.FireTransforms.Length);
    }

    /// <summary>
    /// With either part missing nothing is reset, not even the part that is still assigned: without
    /// the body, the barrel stays raised too.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    public void Reset_puts_the_pose_back_only_with_both_the_turret_body_and_the_barrel(bool body, bool barrel, bool resets)
    {
        using var r = new TurretRig();
        var turned = Rotations.Euler(0f, 70f, 0f);
        var raised = Rotations.Euler(-20f, 0f, 0f);
        r.Turret.TurretLocalRotation = turned;
        r.Turret.TurretLocalPosition = new Vector3(0f, 1.5f, 0f);
        r.Turret.BarrelLocalRotation = raised;
        // Taken before the field is cleared, so the turret's pose can still be read when the body
        // reference is gone.
        var turretTransform = r.TurretBody.Transform;
        if (!body) r.Turret.turretRigidBody = null;
        if (!barrel) r.Turret.turretBarrel = null;

        r.Turret.ResetPositionsRotations();
        AssertSameTurn(resets ? Quaternion.Identity : turned, turretTransform.LocalRotation);
        Assert.Equal(resets ? new Vector3(0f, 1f, 0f) : new Vector3(0f, 1.5f, 0f), turretTransform.LocalPosition);
        AssertSameTurn(resets ? Quaternion.Identity : raised, r.Barrel.LocalRotation);
    }

    [Fact]
    public void A_start_pose_never_recorded_stands_the_turret_straight_and_the_pose_properties_round_trip()
    {
        using var r = new TurretRig();
        // A default quaternion is four zeros, which is no valid turn; the reset has to put
        // identity in its place.
        r.Turret.towerStartLocalRotation = default;
        r.Turret.barrelStartLocalRotation = default;
        r.Turret.TurretLocalRotation = Rotations.Euler(0f, 30f, 0f);
        r.Turret.ResetPositionsRotations();
        Assert.Equal(Quaternion.Identity, r.Turret.TurretLocalRotation);
        Assert.Equal(Quaternion.Identity, r.Turret.BarrelLocalRotation);

        // The first element takes the name TurretLocalPosition from the property it is read from,
        // while the two calls give no name and stay Item2 and Item3.
        var saved = (r.Turret.TurretLocalPosition, Rotations.Euler(0f, -45f, 0f), Rotations.Euler(-10f, 0f, 0f));
        r.Turret.TurretLocalRotation = saved.Item2;
        r.Turret.BarrelLocalRotation = saved.Item3;
        Assert.Equal(saved.TurretLocalPosition, r.Turret.TurretLocalPosition);
        AssertSameTurn(saved.Item2, r.Turret.TurretLocalRotation);
        AssertSameTurn(saved.Item3, r.Turret.BarrelLocalRotation);
    }

    /// <summary>
    /// Compares by angle, because rounding can change quaternion components slightly while the turn
    /// stays the same.
    /// </summary>
    private static void AssertSameTurn(Quaternion expected, Quaternion actual) =>
        Assert.True(Rotations.Angle(expected, actual) < 0.01f, $"{actual} is not {expected}");

    [Fact]
    public void An_aim_at_the_turrets_own_origin_turns_nothing_and_one_that_is_no_number_is_refused()
    {
        using var r = new TurretRig();
        r.Turret.SetupTurret(r.Hull);
        var barrel = r.Barrel.LocalRotation;
        // The direction to this aim has length zero, and dividing by that length would give NaN.
        r.Gunner.Aim = r.TurretBody.Transform.Position;
        r.Host.Step(5);
        Assert.Equal(barrel, r.Barrel.LocalRotation);
        var q = r.TurretBody.Transform.Rotation;
        // A NaN or an infinity in one component makes the whole sum non-finite, so one check
        // covers all four.
        Assert.True(float.IsFinite(q.X + q.Y + q.Z + q.W), $"{q}");
        Assert.Equal(Vector3.Zero, r.TurretBody.AngularVelocity);

        var kept = r.Turret.aimPoint;
        // Called directly and with no step after it, so Gunner cannot overwrite the aim before it
        // is compared. A refusal keeps the previous aim and logs a warning that names the
        // vehicle's object.
        r.Turret.SetAimPoint(new Vector3(float.NaN, 0f, 1f));
        Assert.Equal(kept, r.Turret.aimPoint);
        Assert.Contains(r.Host.Captured.Warnings, w => w.Message.Contains("Test Tank"));
        Assert.Empty(r.Host.Captured.Errors);
    }
}
