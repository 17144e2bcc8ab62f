/*
 * Checks the hinge, distance, ball-socket, fixed and spring joints by what the solver does with
 * them. Each test opens its own host first, builds bodies with the PhysicsKit helpers, adds a
 * joint to one body, then steps the host and reads positions or joint angles. A joint with no
 * ConnectedBody holds its body to the world; otherwise it ties the two bodies together. One host
 * step is 0.02 s, so step counts in the tests translate directly into simulated time. The checks
 * are ranges or rounded values, because the solver approaches its limits and does not meet them
 * exactly.
 */
using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using static Overcity.Engine.Tests.Physics.PhysicsKit;

namespace Overcity.Engine.Tests.Physics;

public class JointTests
{
    [Fact]
    public void Hinge_DrivenByItsMotor_StopsAtItsLimit_AndTurnsOnlyAboutItsAxis()
    {
        using var host = Host();
        var door = DynamicBox("door", new Vector3(1, 1, 0), size: new Vector3(2, 2, 0.1f), mass: 10);
        var hinge = door.Object.AddComponent<HingeJoint>();
        // The anchor is in the door's own frame: centre (1, 1, 0) plus (-1, 0, 0) gives the world
        // point (0, 1, 0), the door's left edge, which the test later compares with UnitY.
        hinge.Anchor = new Vector3(-1, 0, 0);
        hinge.Axis = Vector3.UnitY;
        hinge.SetLimits(-30, 60);
        hinge.MotorSpeed = 90;
        hinge.MotorMaxTorque = 200;
        hinge.UseMotor = true;
        float most = 0;
        for (int i = 0; i < 150; i++)
        {
            host.Step();
            most = MathF.Max(most, MathF.Abs(hinge.Angle));
            // Checked after every step and not just at the end, so a brief swing past a limit
            // fails too; 4 degrees of overshoot are allowed on either side.
            Assert.InRange(hinge.Angle, -30 - 4, 60 + 4);
        }
        // Taking the absolute value loses no strictness: the loop has already ruled out angles
        // below -34, so only the upper limit can give 55 to 64.
        Assert.InRange(MathF.Abs(hinge.Angle), 55, 64);
        // The anchor stays where it was, the door stays upright.
        Assert.Equal(0, Vector3.Distance(hinge.WorldAnchor, Vector3.UnitY), 1);
        Assert.Equal(1, Vector3.Dot(door.Transform.Up, Vector3.UnitY), 2);

        // Reversing the motor sends the door from one stop to the other, so the lower limit is
        // tested under load as well.
        hinge.MotorSpeed = -90;
        host.Step(150);
        Assert.InRange(hinge.Angle, -34, -26);
    }

    [Fact]
    public void Hinge_ConnectedBodyCanBeSetAndCleared()
    {
        using var host = Host();
        var tank = DynamicBox("tank", new Vector3(0, 1, 0), size: new Vector3(3, 1, 5), mass: 100);
        // With gravity off on both bodies, the hinge is what makes the turret move once the tank
        // is given a velocity.
        tank.UseGravity = false;
        var turret = DynamicBox("turret", new Vector3(0, 2, 0), size: new Vector3(1, 1, 1), mass: 5);
        turret.UseGravity = false;
        var hinge = turret.Object.AddComponent<HingeJoint>();
        hinge.ConnectedBody = tank;
        host.Step();
        // 30 steps are 0.6 s, so at 3 m/s the tank covers at most 1.8 m; a turret left behind
        // would be far outside the one-decimal comparison.
        tank.Velocity = new Vector3(0, 0, 3);
        host.Step(30);
        // The turret rides along with the tank.
        Assert.Equal(tank.Position.Z, turret.Position.Z, 1);

        hinge.ConnectedBody = null;
        // Read after the link is cleared and before the next step, so it is the place where the
        // turret must now stay.
        var held = turret.Position;
        host.Step(30);
        // Now it is held to the world where it stood.
        Assert.Equal(held.Z, turret.Position.Z, 1);
        // The tank moving on by more than a metre shows that it was really released and the pair
        // did not simply stop together.
        Assert.True(tank.Position.Z > held.Z + 1);
    }

    [Fact]
    public void Rope_NeverGetsLongerThanItsLength_ButGoesSlack()
    {
        using var host = Host();
        var weight = DynamicSphere("weight", new Vector3(2, 10, 0), radius: 0.2f);
        var rope = weight.Object.AddComponent<DistanceJoint>();
        rope.ConnectedAnchor = new Vector3(0, 10, 0);
        // The weight starts 2 m from the anchor, so the rope is slack at first. It falls freely
        // for about 2.24 m, where the square root of 2² + 2.24² reaches 3, and only then is
        // caught.
        rope.MaxDistance = 3;
        float longest = 0;
        for (int i = 0; i < 200; i++)
        {
            host.Step();
            longest = MathF.Max(longest, Vector3.Distance(weight.Position, new Vector3(0, 10, 0)));
        }
        // The solver catches the rope in the step it goes taut, so it may stretch by that step's travel, never more,
        // and is back at its length once the swing has calmed.
        Assert.InRange(longest, 2.9f, 3 * 1.03f);
        // Drag takes the energy out of the swing, so the length can then be held to a much tighter
        // range than the 3.09 m allowed while it was swinging.
        weight.Drag = 2;
        host.Step(200);
        Assert.InRange(Vector3.Distance(weight.Position, new Vector3(0, 10, 0)), 2.95f, 3.01f);
        weight.Drag = 0;
        // Thrown up toward the anchor, it comes closer than the length.
        weight.Velocity = new Vector3(0, 8, 0);
        // Five steps are 0.1 s, in which 8 m/s less gravity lifts the weight by about 0.74 m. A
        // rigid rod would keep it at 3 m; a rope lets it come to about 2.26 m.
        host.Step(5);
        Assert.True(Vector3.Distance(weight.Position, new Vector3(0, 10, 0)) < 2.9f);
    }

    // Soft limits give a little more at the end of the swing, never much.
    [Theory]
    [InlineData(false, 4)]
    [InlineData(true, 8)]
    public void BallSocket_HoldsTheAnchor_AndKeepsTheSwingInsideItsCone(bool soft, float overshoot)
    {
        using var host = Host();
        var arm = DynamicBox("arm", new Vector3(0, 4, 0), size: new Vector3(0.2f, 2, 0.2f));
        var socket = arm.Object.AddComponent<BallSocketJoint>();
        // The arm is 2 m long with its centre at y = 4, so this is its upper end, the world point
        // (0, 5, 0) that the loop checks.
        socket.Anchor = new Vector3(0, 1, 0);
        // The axis runs down along the arm, so the hanging pose is the middle of the swing cone.
        socket.TwistAxis = -Vector3.UnitY;
        socket.SwingLimit = 30;
        socket.SetTwistLimits(-10, 10);
        socket.SoftLimits = soft;
        host.Step();
        // The push lands at the arm's lower end, 2 m below the socket, and carries far more energy
        // than gravity needs to stop the arm short of 30 degrees. The limit must do the stopping.
        arm.AddForceAtPosition(new Vector3(5, 0, 0), arm.Position - Vector3.UnitY, ForceMode.Impulse);
        float widest = 0;
        for (int i = 0; i < 100; i++)
        {
            host.Step();
            widest = MathF.Max(widest, socket.SwingAngle);
            Assert.Equal(0, Vector3.Distance(socket.WorldAnchor, new Vector3(0, 5, 0)), 1);
        }
        // The lower bound matters as much as the upper: a socket that hardly swung would keep
        // inside its cone without ever testing it.
        Assert.InRange(widest, 25, 30 + overshoot);
    }

    [Fact]
    public void BallSocket_Friction_StopsAFreeLimbSwinging_YetItStillHangsDown_AndABentPairSpinsOnUnbraked()
    {
        using var host = Host();
        // Two arms held out level from a socket in the world, one with friction of a quarter of what gravity turns it with.
        RigidBody Arm(string name, float z, float friction)
        {
            var arm = DynamicBox(name, new Vector3(1, 5, z), size: new Vector3(2, 0.2f, 0.2f), mass: 2);
            var socket = arm.Object.AddComponent<BallSocketJoint>();
            // The arm reaches from x = 0 to x = 2, so its inner end is the pivot and its centre of
            // mass is 1 m out.
            socket.Anchor = new Vector3(-1, 0, 0);
            socket.Friction = friction;
            return arm;
        }
        var free = Arm("free", 0, 0);
        // 0.25 * 2 kg * 9.81 * 1 m is about 4.9 Nm. Gravity's turn falls to that where the sine of
        // the angle from straight down is 0.25, about 14.5 degrees, hence the 16 degrees accepted
        // below.
        var braked = Arm("braked", 2, 0.25f * 2 * 9.81f * 1);
        host.Step(300);
        // The unbraked arm is the control: if it stopped as well, the braked arm's rest would
        // prove nothing about friction.
        Assert.True(free.AngularVelocity.Length() > 0.5f, $"the free arm stopped at {free.AngularVelocity}");
        Assert.True(braked.AngularVelocity.Length() < 0.05f, $"the braked arm still swings at {braked.AngularVelocity}");
        // It came to rest hanging nearly straight down, where gravity's turn is below the friction's.
        Assert.InRange(Vector3.Dot(braked.Transform.Right, -Vector3.UnitY), MathF.Cos(16 * Rotations.Deg2Rad), 1.01f);

        // A pair jointed straight, then bent at the joint and spun as one, with friction enough to hold it bent,
        // tumbles on just as a welded pair does: the friction brakes the turn at the joint, not the whole.
        (RigidBody A, RigidBody B) Pair(float z, float friction)
        {
            var a = DynamicBox("a", new Vector3(10.5f, 5, z), size: new Vector3(1, 0.2f, 0.2f), mass: 2);
            var b = DynamicBox("b", new Vector3(11.5f, 5, z), size: new Vector3(1, 0.2f, 0.2f), mass: 2);
            foreach (var body in new[] { a, b })
            {
                // Without gravity or angular drag, nothing but the joint between them can change
                // how the pair spins.
                body.UseGravity = false;
                body.AngularDrag = 0;
            }
            var elbow = b.Object.AddComponent<BallSocketJoint>();
            // The two boxes meet end to end at x = 11, and b's centre at 11.5 less 0.5 puts the
            // elbow there.
            elbow.Anchor = new Vector3(-0.5f, 0, 0);
            elbow.ConnectedBody = a;
            elbow.Friction = friction;
            return (a, b);
        }
        var pairs = new[] { Pair(0, 0), Pair(5, 50) };
        // The elbows must take hold while the pairs are straight, so this step comes before the
        // bend.
        host.Step();
        // The turn of -90 degrees about Y points b's own X axis along +Z, so its anchor end lies
        // 0.5 m back in Z from its new centre, at (11, 5, a's Z). The elbow's ends still meet.
        foreach (var (a, b) in pairs)
            b.Teleport(new Vector3(11, 5, a.Position.Z + 0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2));
        // The reference pair is welded once bent.
        pairs[0].B.Object.AddComponent<FixedJoint>().ConnectedBody = pairs[0].A;
        host.Step();
        var spin = new Vector3(3, 0, 0);
        foreach (var (a, b) in pairs)
        {
            // Both boxes weigh 2 kg, so the midpoint is the pair's centre of mass. Giving each
            // body the cross product of spin and offset starts a rigid rotation, with no relative
            // turn for the friction to brake.
            var centre = (a.Position + b.Position) / 2;
            foreach (var body in new[] { a, b })
            {
                body.AngularVelocity = spin;
                body.Velocity = Vector3.Cross(spin, body.Position - centre);
            }
        }
        host.Step(100);
        Assert.True(Vector3.Distance(pairs[0].A.AngularVelocity, pairs[1].A.AngularVelocity) < 0.1f,
            $"the braked pair tumbles at {pairs[1].A.AngularVelocity}, the welded one at {pairs[0].A.AngularVelocity}");
    }

    [Fact]
    public void RagdollOfNestedBodies_FallsAndSettles_WithItsJointsHolding()
    {
        using var host = Host();
        Ground();
        var pelvis = DynamicBox("pelvis", new Vector3(0, 3, 0), size: new Vector3(0.4f, 0.3f, 0.3f), mass: 10);
        var limbs = new List<(RigidBody Body, BallSocketJoint Joint, Vector3 Anchor)>();
        var parent = pelvis;
        for (int i = 1; i <= 3; i++)
        {
            // The limbs' centres are at y = 2.5, 2 and 1.5, and the anchor 0.25 above each puts
            // the joints at 2.75, 2.25 and 1.75, in the gaps between neighbouring boxes.
            var limb = DynamicBox($"limb{i}", new Vector3(0, 3 - i * 0.5f, 0), size: new Vector3(0.15f, 0.45f, 0.15f), mass: 3);
            // Each limb hangs in the transform tree under the body it is jointed to, though it has
            // a RigidBody of its own.
            limb.Transform.SetParent(parent.Transform);
            var joint = limb.Object.AddComponent<BallSocketJoint>();
            joint.ConnectedBody = parent;
            joint.Anchor = new Vector3(0, 0.25f, 0);
            joint.TwistAxis = -Vector3.UnitY;
            joint.SwingLimit = 60;
            // Where the joint sits on the parent, in the parent's own frame.
            limbs.Add((limb, joint, parent.Transform.InverseTransformPoint(joint.WorldAnchor)));
            parent = limb;
        }
        // The twist topples the chain, so the joints are loaded sideways and not just in a
        // straight drop.
        pelvis.AddTorque(new Vector3(0, 0, 20), ForceMode.Impulse);
        host.Step(250);
        foreach (var (body, joint, onParent) in limbs)
        {
            Assert.True(body.Position.Y > -0.05f, $"{body.Name} sank to {body.Position}");
            // The joint's two ends still meet.
            Assert.Equal(0, Vector3.Distance(joint.ConnectedBody!.Transform.TransformPoint(onParent), joint.WorldAnchor), 1);
            Assert.True(joint.SwingAngle <= 64, $"{body.Name} swung {joint.SwingAngle}");
        }
        Assert.True(pelvis.Position.Y < 0.6f);
    }

    [Fact]
    public void FixedJoint_MovesTheTwoAsOne_AndJoinedBodiesDoNotCollide()
    {
        using var host = Host();
        var a = DynamicBox("a", new Vector3(0, 10, 0));
        // The unit boxes overlap by 0.1 m, so they would be in contact from the first step if the
        // joint did not keep them from colliding.
        var b = DynamicBox("b", new Vector3(0.9f, 10, 0));
        var weld = b.Object.AddComponent<FixedJoint>();
        weld.ConnectedBody = a;
        var journal = a.Object.AddComponent<ContactJournal>();
        host.Step(30);
        Assert.Equal(0.9f, Vector3.Distance(a.Position, b.Position), 2);
        Assert.Empty(journal.Journal);

        // Switched on while the joint is in use: the overlap that was ignored so far must now be
        // reported.
        weld.EnableCollision = true;
        host.Step(5);
        Assert.Contains("j:Enter:b", journal.Journal);
    }

    [Fact]
    public void Spring_PullsTowardItsRestLength()
    {
        using var host = Host();
        var ball = DynamicSphere("ball", new Vector3(3, 10, 0), radius: 0.2f);
        // With gravity on, the ball would sag and settle away from the rest length.
        ball.UseGravity = false;
        ball.Drag = 1;
        var spring = ball.Object.AddComponent<SpringJoint>();
        spring.ConnectedAnchor = new Vector3(0, 10, 0);
        spring.RestLength = 1;
        spring.Frequency = 1;
        spring.DampingRatio = 1;
        host.Step(300);
        Assert.Equal(1, Vector3.Distance(ball.Position, new Vector3(0, 10, 0)), 1);
    }

    [Fact]
    public void JointWhoseConnectedBodyIsDestroyed_GoesIdle()
    {
        using var host = Host();
        var anchor = DynamicBox("anchor", new Vector3(0, 10, 0));
        anchor.IsKinematic = true;
        var hanging = DynamicBox("hanging", new Vector3(0, 8, 0));
        var rope = hanging.Object.AddComponent<DistanceJoint>();
        rope.ConnectedBody = anchor;
        // Equal to the starting distance of 10 - 8, so the rope is taut from the first step.
        rope.MaxDistance = 2;
        host.Step(10);
        // Ten steps of free fall would already drop the box by about 0.2 m, so this shows the rope
        // was holding before its anchor goes.
        Assert.Equal(8, hanging.Position.Y, 1);
        anchor.Object.Destroy();
        host.Step(30);
        Assert.False(rope.IsBuilt);
        // 30 steps of free fall are about 1.8 m, which takes the box from 8 to near 6.2.
        Assert.True(hanging.Position.Y < 7);
    }

    [Fact]
    public void JointNeedsABodyOnItsObject()
    {
        using var host = Host();
        // No step is run, so the message has to be logged by adding the component itself.
        new SceneObject("lonely").AddComponent<HingeJoint>();
        Assert.Contains(host.Captured.Entries, e => e.Message.Contains("needs a RigidBody"));
    }
}
