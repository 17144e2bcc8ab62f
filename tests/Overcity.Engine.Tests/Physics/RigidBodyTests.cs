/*
 * Checks rigid body motion against figures worked out by hand: forces, drag, mass properties,
 * parenting, sleeping, overlaps and interpolation. Each test makes a headless host of its own
 * before it creates any object, then builds bodies with the PhysicsKit helpers and advances time
 * with host.Step. Many tests run one step before they push a body or set its velocity, so that the
 * measured step starts from a body already in the simulation. Two theory tables hold the expected
 * results per force mode, and PoseProbe records positions for the interpolation test.
 */
using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using static Overcity.Engine.Tests.Physics.PhysicsKit;

namespace Overcity.Engine.Tests.Physics;

public class RigidBodyTests
{
    /// <summary>
    /// The drop is 5 s of simulated time. Falling 4.5 m to a resting height of 0.5 takes about 0.96
    /// s, so roughly 4 s remain for the box to settle and fall asleep.
    /// </summary>
    [Fact]
    public void DroppedBox_FallsUnderGravity_SettlesOnTheGround_AndSleeps()
    {
        using var host = Host();
        Ground();
        var box = DynamicBox("box", new Vector3(0, 5, 0));
        host.Step();
        // Gravity acts in the step it is due: one step of free fall.
        Assert.Equal(-9.81f * Dt, box.Velocity.Y, 3);
        host.Step(249);
        Assert.InRange(box.Transform.Position.Y, 0.47f, 0.51f);
        Assert.True(box.Velocity.Length() < 0.05f);
        Assert.True(box.IsSleeping);
        // The comparison is exact: once the body rests, the pose it reports and the pose its
        // object shows must be the same value, not merely close.
        Assert.Equal(box.Position, box.Transform.Position);
    }

    /// <summary>
    /// With Dt = 0.02, Force gives 4 / 2 * 0.02 = 0.04 m/s. The modes that ignore mass skip the
    /// division by 2, but off centre their push still counts as mass times acceleration, hence the
    /// extra * 2 on wy. A torque of 2 over I = 1/3 gives 6, so wy is 0.12 for Force, 0.24 for
    /// Acceleration, 6 for Impulse and 12 for VelocityChange.
    /// </summary>
    public static TheoryData<ForceMode, bool, float, float> ForceModes => new()
    {
        // mode, at an off-centre point, expected vx after one step, expected wy after one step (2 kg unit box, push (4,0,0))
        { ForceMode.Force, false, 4f / 2 * Dt, 0 },
        { ForceMode.Acceleration, false, 4f * Dt, 0 },
        { ForceMode.Impulse, false, 4f / 2, 0 },
        { ForceMode.VelocityChange, false, 4f, 0 },
        // Pushed at +0.5 z from the centre: the torque r x F = (0,0,0.5) x (4,0,0) = (0,2,0) through I = m/6 per axis.
        { ForceMode.Force, true, 4f / 2 * Dt, 2f / (2f / 6) * Dt },
        { ForceMode.Acceleration, true, 4f * Dt, 2f / (2f / 6) * Dt * 2 },
        { ForceMode.Impulse, true, 4f / 2, 2f / (2f / 6) },
        { ForceMode.VelocityChange, true, 4f, 2f / (2f / 6) * 2 },
    };

    [Theory]
    [MemberData(nameof(ForceModes))]
    public void ForceModes_GiveTheVelocityTheirNameSays_AfterOneStep(ForceMode mode, bool offCentre, float vx, float wy)
    {
        using var host = Host();
        var rb = FloatingBox(new Vector3(0, 10, 0), mass: 2);
        host.Step();
        var push = new Vector3(4, 0, 0);
        if (offCentre) rb.AddForceAtPosition(push, rb.Position + new Vector3(0, 0, 0.5f), mode);
        else rb.AddForce(push, mode);
        host.Step();
        Assert.Equal(vx, rb.Velocity.X, 3);
        Assert.Equal(wy, rb.AngularVelocity.Y, 3);
        // Continuous modes act for the step they were given in, then stop.
        host.Step();
        // A push that was not cleared after its step would show here as a doubled speed, for
        // example 0.08 instead of 0.04 for Force. The instant modes must simply keep what they
        // gave.
        Assert.Equal(vx, rb.Velocity.X, 3);
    }

    /// <summary>
    /// Here the modes that ignore mass take the vector as the angular change itself, so neither
    /// inertia nor mass enters. With I = 1/3 the results are 0.18 for Force, 0.06 for Acceleration,
    /// 9 for Impulse and 3 for VelocityChange.
    /// </summary>
    public static TheoryData<ForceMode, float> TorqueModes => new()
    {
        // torque (0,3,0) on a 2 kg unit box: I = 2/6 about every axis
        { ForceMode.Force, 3f / (2f / 6) * Dt },
        { ForceMode.Acceleration, 3f * Dt },
        { ForceMode.Impulse, 3f / (2f / 6) },
        { ForceMode.VelocityChange, 3f },
    };

    [Theory]
    [MemberData(nameof(TorqueModes))]
    public void TorqueModes_GiveTheAngularVelocityTheirNameSays(ForceMode mode, float wy)
    {
        using var host = Host();
        var rb = FloatingBox(new Vector3(0, 10, 0), mass: 2);
        host.Step();
        rb.AddTorque(new Vector3(0, 3, 0), mode);
        host.Step();
        Assert.Equal(wy, rb.AngularVelocity.Y, 3);
    }

    [Fact]
    public void RelativeForce_IsInTheBodysOwnAxes()
    {
        using var host = Host();
        var rb = FloatingBox(new Vector3(0, 10, 0), mass: 1);
        rb.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        host.Step();
        // Velocity is read with no step in between, so a VelocityChange has to show in the body's
        // velocity as soon as the call returns.
        rb.AddRelativeForce(new Vector3(0, 0, 1), ForceMode.VelocityChange);
        // Local +Z turned a quarter about +Y is world +X.
        Assert.Equal(1, rb.Velocity.X, 3);
        Assert.Equal(0, rb.Velocity.Z, 3);
    }

    /// <summary>
    /// After one second at a drag of 0.5 the speed must be 10 * e^-0.5, about 6.07. Scaling by (1 -
    /// 0.5 * 0.02) each step would give 10 * 0.99^50, about 6.05, and miss at two decimals, so the
    /// decay has to be exponential in time.
    /// </summary>
    [Fact]
    public void Drag_IsARatePerSecond_WhateverTheStepLength()
    {
        float After(float step)
        {
            // Frame and fixed step get the same length, so one host.Step is one physics step.
            using var host = new Hosting.HeadlessHost(frameDelta: step, new RuntimeOptions { FixedStep = step });
            var rb = FloatingBox(new Vector3(0, 10, 0), 1);
            rb.Drag = 0.5f;
            host.Step();
            rb.Velocity = new Vector3(10, 0, 0);
            // Runs one simulated second, 50 steps at 0.02 or 100 at 0.01. Rounding keeps a
            // quotient just below a whole number from losing a step in the cast.
            host.Step((int)MathF.Round(1f / step));
            return rb.Velocity.X;
        }
        Assert.Equal(10 * MathF.Exp(-0.5f), After(0.02f), 2);
        Assert.Equal(After(0.02f), After(0.01f), 2);
    }

    [Fact]
    public void NonFiniteInput_IsRefusedWithAWarningNamingTheObject_AndTheBodyKeepsItsState()
    {
        using var host = Host();
        var rb = FloatingBox(new Vector3(1, 2, 3), 1);
        host.Step();
        rb.Velocity = new Vector3(1, 0, 0);
        // Four entry points get bad input in turn: force, velocity, teleport and kinematic-style
        // move. The finite velocity set just before must survive them all.
        rb.AddForce(new Vector3(float.NaN, 0, 0));
        rb.Velocity = new Vector3(float.PositiveInfinity, 0, 0);
        rb.Teleport(new Vector3(float.NaN, 0, 0), Quaternion.Identity);
        rb.MoveTo(new Vector3(0, float.NaN, 0));
        host.Step();
        Assert.Equal(1, rb.Velocity.X, 4);
        // The body started at x = 1 and still moves at 1 m/s, so one step takes it to 1.02. That
        // shows the refused calls neither moved nor stopped it.
        Assert.Equal(1 + Dt, rb.Position.X, 3);
        // One matching entry is enough to pass; the test does not count a warning per refused
        // call.
        Assert.Contains(host.Captured.Entries, e => e.Message.Contains("non-finite") && e.Message.Contains("\"floating\""));
    }

    [Fact]
    public void Mass_ScalesTheInertiaKeepingItsShape_AndCentreOfMassCanBeSetAndReset()
    {
        using var host = Host();
        var rb = DynamicBox("car", new Vector3(0, 10, 0), size: new Vector3(2, 1, 4), mass: 1);
        rb.UseGravity = false;
        host.Step();
        // Taken at 1 kg, so it is the inertia per kilogram. A 2 x 1 x 4 box has a different value
        // on each axis, such as (1 + 16) / 12 about x and (4 + 1) / 12 about z, so a change of
        // shape would show.
        var one = rb.InertiaTensor;
        rb.Mass = 1200;
        Assert.Equal(one * 1200, rb.InertiaTensor);
        Assert.Equal(Vector3.Zero, rb.CenterOfMass);

        rb.CenterOfMass = new Vector3(0, -0.6f, 0);
        Assert.Equal(new Vector3(0, -0.6f, 0), rb.CenterOfMass);
        // The body is not turned, so the local offset can be added to the world position as it is.
        Assert.Equal(rb.Transform.Position + new Vector3(0, -0.6f, 0), rb.WorldCenterOfMass);
        // The object does not move when only its centre of mass does.
        host.Step();
        Assert.Equal(new Vector3(0, 10, 0), rb.Transform.Position);
        rb.ResetCenterOfMass();
        Assert.Equal(Vector3.Zero, rb.CenterOfMass);

        rb.InertiaTensor = new Vector3(5, 5, 5);
        Assert.Equal(new Vector3(5, 5, 5), rb.InertiaTensor);
        // Resetting drops the value set by hand and goes back to the inertia worked out from the
        // collider at the current mass of 1200, not at the mass the body was made with.
        rb.ResetInertiaTensor();
        Assert.Equal(one * 1200, rb.InertiaTensor);
    }

    [Fact]
    public void CompoundBody_TakesItsCentreOfMassAndInertiaFromAllItsColliders()
    {
        using var host = Host();
        var rb = FloatingBox(new Vector3(0, 10, 0), 2);
        var arm = new SceneObject("arm");
        arm.Transform.SetParent(rb.Transform, false);
        // Set after parenting, so the 2 m is measured from the body. The arm has a collider but no
        // body of its own, which makes it part of the parent's.
        arm.Transform.LocalPosition = new Vector3(2, 0, 0);
        arm.AddComponent<BoxCollider>();
        host.Step();
        Assert.Equal(new Vector3(1, 0, 0), rb.CenterOfMass);
        // Two boxes of 1 kg, 1 m either side of it: each 1/6 about its own centre plus 1 m² for the offset.
        Assert.Equal(2 * (1f / 6 + 1), rb.InertiaTensor.Y, 3);
        // An impulse through the centre of mass pushes without turning.
        rb.AddForceAtPosition(new Vector3(0, 0, 1), rb.WorldCenterOfMass, ForceMode.Impulse);
        host.Step();
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        // The impulse of 1 acts on the whole 2 kg, giving 0.5 m/s: adding a collider shares out
        // the mass and does not increase it.
        Assert.Equal(0.5f, rb.Velocity.Z, 4);
    }

    [Fact]
    public void CompoundBodyOfManyColliders_TakesItsCentreOfMassAndInertiaFromAllOfThem()
    {
        // More colliders than a body's mass is worked out on the stack for, as a car's body has.
        const int arms = 24;
        using var host = Host();
        var rb = FloatingBox(new Vector3(0, 10, 0), 2);
        for (int i = 0; i < arms; i++)
        {
            var arm = new SceneObject($"arm {i}");
            arm.Transform.SetParent(rb.Transform, false);
            // The arms all sit at the same place and overlap completely, yet each has to count
            // with its full volume.
            arm.Transform.LocalPosition = new Vector3(2, 0, 0);
            arm.AddComponent<BoxCollider>();
        }
        host.Step();
        // Unit boxes of 1 kg each: the body's at 0 and the arms' at 2 m.
        float com = 2f * arms / (arms + 1);
        Assert.Equal(com, rb.CenterOfMass.X, 4);
        // Sums each box's own 1/6 and its squared distance from the centre of mass, then divides
        // by the number of boxes. With 24 arms com is 48 / 25 = 1.92, so the sum is 25 / 6 + 24 *
        // 0.0064 + 3.6864, about 8.007, or 0.320 per kilogram. The body weighs 2 kg, hence the
        // factor of 2 below.
        float perKilogram = ((arms + 1) / 6f + arms * (2 - com) * (2 - com) + com * com) / (arms + 1);
        Assert.Equal(2 * perKilogram, rb.InertiaTensor.Y, 3);
        rb.AddForceAtPosition(new Vector3(0, 0, 1), rb.WorldCenterOfMass, ForceMode.Impulse);
        host.Step();
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
    }

    /// <summary>
    /// The orders in which a parent and child can come to have bodies. In the last one the child's
    /// body has already been stepped under a parent that has only a collider.
    /// </summary>
    public enum Nesting { ChildMadeAfter, ChildMadeFirst, BodyAddedToTheParentLater }

    [Theory]
    [InlineData(Nesting.ChildMadeAfter)]
    [InlineData(Nesting.ChildMadeFirst)]
    [InlineData(Nesting.BodyAddedToTheParentLater)]
    public void BodyUnderAMovingBody_MovesByItsOwnPhysics_NotWithItsParent(Nesting nesting)
    {
        using var host = Host();
        RigidBody torso, arm;
        if (nesting == Nesting.BodyAddedToTheParentLater)
        {
            var o = new SceneObject("torso");
            o.Transform.Position = new Vector3(0, 10, 0);
            o.AddComponent<BoxCollider>();
            arm = DynamicBox("arm", new Vector3(0, 10, 2));
            arm.Transform.SetParent(o.Transform);
            host.Step();
            torso = o.AddComponent<RigidBody>();
        }
        else
        {
            // Stays null unless the child is to be made first; the ?? below then makes it after
            // the torso. Both paths give the same arm, so only the order of creation differs.
            var first = nesting == Nesting.ChildMadeFirst ? DynamicBox("arm", new Vector3(0, 10, 2)) : null;
            torso = DynamicBox("torso", new Vector3(0, 10, 0));
            arm = first ?? DynamicBox("arm", new Vector3(0, 10, 2));
            arm.Transform.SetParent(torso.Transform);
        }
        torso.UseGravity = false;
        float startY = arm.Transform.Position.Y;
        host.Step();
        torso.Velocity = new Vector3(5, 0, 0);
        host.Step(25);
        // The torso flew off sideways; the arm fell half a second on its own, straight down.
        Assert.Equal(0, arm.Transform.Position.X, 3);
        // From rest, 26 steps or 0.52 s of fall make about 1.33 m. In the case that ran a step
        // before startY was taken the arm already has some speed, which adds about 0.1 m, so the
        // range is wide enough for both.
        Assert.InRange(startY - arm.Transform.Position.Y, 1.2f, 1.5f);
        Assert.Equal(0, torso.Transform.Position.Y - 10, 3);
    }

    [Theory]
    [InlineData(Nesting.ChildMadeAfter)]
    [InlineData(Nesting.ChildMadeFirst)]
    public void KinematicBodyUnderAMovingBody_IsCarriedByItsParent_AndItsBodyIsWhereItIsShown(Nesting nesting)
    {
        using var host = Host();
        var first = nesting == Nesting.ChildMadeFirst ? DynamicBox("rider", new Vector3(0, 10, 2)) : null;
        var car = FloatingBox(new Vector3(0, 10, 0), 1);
        var rider = first ?? DynamicBox("rider", new Vector3(0, 10, 2));
        rider.IsKinematic = true;
        rider.Transform.SetParent(car.Transform);
        host.Step();
        car.Velocity = new Vector3(5, 0, 0);
        host.Step(25);
        // Half a second at 5 m/s: the rider is still 2 m ahead of the car; the solver has it where it was shown
        // before the last step, and there again before the next.
        Assert.Equal(2.5f, car.Transform.Position.X, 3);
        var carried = new Vector3(car.Transform.Position.X, 10, 2);
        Assert.True(Vector3.Distance(carried, rider.Transform.Position) < 1e-4f, $"the rider shown at {rider.Transform.Position}, the car at {car.Transform.Position}");
        // The car covers 5 * Dt = 0.1 m in a step, so the solver's pose may trail the shown one by
        // that much, with one percent to spare for rounding.
        Assert.True(Vector3.Distance(rider.Transform.Position, rider.Position) < 5 * Dt * 1.01f, $"the body at {rider.Position}, shown at {rider.Transform.Position}");
    }

    [Fact]
    public void PointVelocity_AddsTheTurn()
    {
        using var host = Host();
        var rb = FloatingBox(new Vector3(0, 10, 0), 1);
        host.Step();
        rb.Velocity = new Vector3(1, 0, 0);
        rb.AngularVelocity = new Vector3(0, 2, 0);
        // w x r = (0,2,0) x (0,0,1) = (2,0,0)
        Assert.Equal(new Vector3(3, 0, 0), rb.GetPointVelocity(rb.WorldCenterOfMass + Vector3.UnitZ));
    }

    [Fact]
    public void Locks_KeepTheirAxesStill()
    {
        using var host = Host();
        var rb = FloatingBox(new Vector3(0, 10, 0), 1);
        rb.Constraints = RigidBodyConstraints.FreezePositionY | RigidBodyConstraints.FreezeRotation;
        host.Step();
        // The push has an upward part and acts off the centre, so without the locks the body would
        // both rise and spin. Only x is left free: 1 m/s over 10 steps gives about 0.2 m, well
        // over the 0.1 asked for.
        rb.AddForceAtPosition(new Vector3(1, 1, 0), rb.Position + Vector3.UnitZ, ForceMode.VelocityChange);
        host.Step(10);
        Assert.Equal(10, rb.Position.Y, 4);
        Assert.True(rb.Position.X > 0.1f);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
    }

    [Fact]
    public void KinematicBody_MovedWithMoveTo_PushesADynamicBody_AndLandsExactly()
    {
        using var host = Host();
        Ground();
        var crate = DynamicBox("crate", new Vector3(1.5f, 0.5f, 0));
        var pusher = DynamicBox("pusher", new Vector3(0, 0.5f, 0));
        pusher.IsKinematic = true;
        host.Step(20);
        for (int i = 1; i <= 50; i++)
        {
            // A new target is given before each step, 0.04 m further on, which is 2 m/s. The
            // pusher meets the crate after closing a gap of 0.5 m.
            pusher.MoveTo(new Vector3(i * 0.04f, 0.5f, 0));
            host.Step();
        }
        Assert.Equal(2f, pusher.Position.X, 3);
        // With the pusher at 2 its front face is at 2.5, which puts the crate's centre at 3 or
        // beyond. The limit of 2.9 leaves room for a small overlap in the contact.
        Assert.True(crate.Position.X > 2.9f, $"crate at {crate.Position}");
    }

    [Fact]
    public void MoveToward_GoesThroughTheSolver_AndIsStoppedByAWall()
    {
        using var host = Host();
        StaticBox("wall", new Vector3(2, 1, 0), new Vector3(0.5f, 2, 4));
        var rb = FloatingBox(new Vector3(0, 1, 0), 1);
        for (int i = 1; i <= 30; i++)
        {
            // The targets run on to x = 3, beyond the wall, so the body keeps being driven against
            // it. Touching the wall puts the centre at 1.75 - 0.5 = 1.25.
            rb.MoveToward(new Vector3(i * 0.1f, 1, 0));
            host.Step();
        }
        // The wall's near face is at x = 1.75; the box's half width is 0.5.
        Assert.InRange(rb.Position.X, 1.1f, 1.3f);
    }

    [Fact]
    public void TransformMovedByCode_TeleportsTheBody()
    {
        using var host = Host();
        var rb = FloatingBox(new Vector3(0, 10, 0), 1);
        host.Step();
        rb.Velocity = new Vector3(1, 0, 0);
        rb.Transform.Position = new Vector3(50, 10, 0);
        host.Step();
        // The step starts from the new place and the velocity outlives the move: 50 plus one step
        // at 1 m/s is 50.02.
        Assert.Equal(50 + Dt, rb.Position.X, 3);
    }

    [Fact]
    public void BodyAddedAndRemovedDuringACallback_TakesEffectSafely()
    {
        using var host = Host();
        Ground();
        var box = DynamicBox("box", new Vector3(0, 2, 0));
        var journal = box.Object.AddComponent<ContactJournal>();
        RigidBody? spawned = null;
        // Runs while contacts are being reported, so one body is added and one of the touching
        // pair is destroyed in the middle of a callback.
        journal.OnEnter = c =>
        {
            spawned = DynamicBox("spawned", new Vector3(5, 3, 0));
            box.Object.Destroy();
        };
        Assert.True(host.RunUntil(() => spawned is not null, 200));
        host.Step(80);
        Assert.True(box.Object.IsDestroyed);
        Assert.InRange(spawned!.Position.Y, 0.45f, 0.55f);
        // Only the spawned box is left. The ground does not count as a body, and a second call of
        // the callback would have left one more.
        Assert.Equal(1, host.World().BodyCount);
    }

    [Fact]
    public void CopyOfALiveBody_GetsItsOwnBodyCollidersAndJoint()
    {
        using var host = Host();
        Ground();
        var original = DynamicBox("crate", new Vector3(0, 3, 0));
        var rope = original.Object.AddComponent<DistanceJoint>();
        rope.ConnectedAnchor = new Vector3(0, 5, 0);
        rope.MaxDistance = 2.5f;
        host.Step(5);
        var copy = host.Runtime.Copy(original.Object).GetComponent<RigidBody>()!;
        // The copy and its anchor both move 5 m aside. Were the copy still tied at (0, 5, 0), it
        // would be about 5.4 m from its anchor, far over the 2.5 m allowed.
        copy.Transform.Position = new Vector3(5, 3, 0);
        copy.Object.GetComponent<DistanceJoint>()!.ConnectedAnchor = new Vector3(5, 5, 0);
        host.Step();
        Assert.Equal(2, host.World().BodyCount);
        Assert.Same(copy, copy.Object.GetComponent<BoxCollider>()!.AttachedBody);
        Assert.Same(original, original.Object.GetComponent<BoxCollider>()!.AttachedBody);

        original.Object.Destroy();
        host.Step(60);
        // The copy hangs from its own rope; the original's removal took nothing of it.
        Assert.True(copy.Object.GetComponent<DistanceJoint>()!.IsBuilt);
        // The copy starts 2 m below its anchor, so it drops half a metre until the rope is taut at
        // y = 2.5. That is clear of the ground, so only the rope can be holding it.
        Assert.Equal(2.5f, Vector3.Distance(copy.Position, new Vector3(5, 5, 0)), 1);
        Assert.True(host.World().Raycast(new Vector3(5, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(copy.Object, hit.Object);
        Assert.Equal(1, host.World().BodyCount);
    }

    [Fact]
    public void DeactivatedObject_LeavesContactsAndQueriesAtOnce_AndComesBackWhenActivated()
    {
        using var host = Host();
        var ground = Ground();
        var box = DynamicBox("box", new Vector3(0, 0.5f, 0));
        host.Step(10);
        var world = host.World();
        box.Object.SetActive(false);
        // No step runs between the switch and the query, so the change must take effect at once.
        // The mask leaves out the ground, which is still active and would otherwise be hit.
        Assert.False(world.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10, 1 << Layers.Default));
        ground.Object.SetActive(false);
        Assert.False(world.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out hit, 10));
        ground.Object.SetActive(true);
        box.Object.SetActive(true);
        Assert.True(world.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out hit, 10));
        Assert.Same(box.Object, hit.Object);
        host.Step(20);
        Assert.InRange(box.Position.Y, 0.45f, 0.55f);
    }

    /// <summary>
    /// The box starts at y = 0, so its height after the step is how far it rose. A limit of 1 m/s
    /// allows 1 * 0.02 = 0.02 m in one step, while without a limit it comes out by about 0.1 m of
    /// the 0.5 m overlap.
    /// </summary>
    [Theory]
    [InlineData(float.PositiveInfinity, 0.09f, 0.11f)]
    [InlineData(1f, 0.019f, 0.021f)]
    public void MaxDepenetrationVelocity_EasesABodyOutOfAnOverlap(float limit, float minRise, float maxRise)
    {
        using var host = Host();
        Ground();
        // Spawned half sunk into the ground: how far it is pushed out in one step.
        var box = DynamicBox("spawned", new Vector3(0, 0, 0));
        box.MaxDepenetrationVelocity = limit;
        host.Step();
        Assert.InRange(box.Position.Y, minRise, maxRise);
    }

    [Fact]
    public void Sleep_StopsTheBody_AndWakeUpOrAPushStartsIt()
    {
        using var host = Host();
        var rb = DynamicBox("box", new Vector3(0, 10, 0));
        host.Step();
        rb.Sleep();
        Assert.True(rb.IsSleeping);
        float y = rb.Position.Y;
        host.Step(10);
        // Compared without a tolerance: a sleeping body must not drift at all, even with gravity
        // on.
        Assert.Equal(y, rb.Position.Y);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        rb.WakeUp();
        host.Step(10);
        // Ten steps of fall from rest make about 0.2 m, so 0.1 m is passed with room to spare.
        Assert.True(rb.Position.Y < y - 0.1f);
        rb.Sleep();
        rb.AddForce(Vector3.UnitX, ForceMode.VelocityChange);
        // Checked before another step, so the push itself has to wake the body.
        Assert.False(rb.IsSleeping);
    }

    [Fact]
    public void InterpolatedBody_IsShownBetweenItsSolvedPoses_AndFixedStepsSeeTheSolvedOne()
    {
        // Four frames per fixed step.
        using var host = new Hosting.HeadlessHost(frameDelta: Dt / 4);
        var rb = FloatingBox(Vector3.Zero, 1);
        rb.Interpolate = true;
        var probe = rb.Object.AddComponent<PoseProbe>();
        host.Step(4);
        rb.Velocity = new Vector3(1, 0, 0);
        // Only the drawn poses are cleared, so that index 0 is the first frame after the velocity
        // was set. The solved poses from before are all 0 and still pass as whole steps.
        probe.Shown.Clear();
        host.Step(40);
        // Each fixed step sees the pose the solver left: whole steps of 1 m/s x 0.02 s.
        foreach (var x in probe.Solved) Assert.Equal(0, x / Dt - MathF.Round(x / Dt), 2);
        // Between steps the drawn pose moves smoothly forward, a quarter step at a time, one step behind the solver.
        Assert.Equal(0, probe.Shown[3]);
        // Starts at 4 because the first four frames still show the starting pose. From there each
        // frame adds 0.02 / 4 = 0.005 m.
        for (int i = 4; i < probe.Shown.Count; i++) Assert.Equal(Dt / 4, probe.Shown[i] - probe.Shown[i - 1], 3);
        // The drawn pose may be level with the solved one or up to one step's travel behind it,
        // but never ahead.
        Assert.InRange(probe.Solved[^1] - probe.Shown[^1], 0, Dt);
    }

    /// <summary>
    /// Both callbacks read the same Transform.Position, yet the values differ: a fixed step sees
    /// the solved pose and a frame sees the blended one.
    /// </summary>
    private sealed class PoseProbe : Component
    {
        public readonly List<float> Solved = [], Shown = [];
        protected override void OnFixedStep() => Solved.Add(Transform.Position.X);
        protected override void OnFrame() => Shown.Add(Transform.Position.X);
    }
}
