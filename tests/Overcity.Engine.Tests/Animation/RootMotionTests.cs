/*
 * Checks where the forward travel of a walk clip ends up: in the object's position, in a rigid
 * body's motion, or nowhere. Walker builds the one looping clip; each test plays it on an
 * ArmFigure inside its own HeadlessHost, steps the host and compares the root's position with the
 * distance expected for that time. The hips' local Z is expected to stay at 0 with root motion on
 * or off, so the travel never shows twice.
 */
using System.Numerics;
using Overcity.Engine.Animation;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;

namespace Overcity.Engine.Tests.Animation;

public class RootMotionTests
{
    private const float Travel = 0.8f, Length = 1f;

    /// <summary>Hips bobbing while they travel <see cref="Travel"/> forward per loop.</summary>
    private static AnimationController Walker()
    {
        // Height starts and ends at 1, so the bob closes on itself, while Z ends 0.8 ahead of
        // where it began; that gap is the travel per loop.
        var walk = new AnimationClip("Walk", Length, loop: true).HipsPosition(null,
            new Curve(new Keyframe(0, 1f), new Keyframe(0.25f, 1.04f), new Keyframe(0.5f, 1f), new Keyframe(0.75f, 1.04f), new Keyframe(1f, 1f)),
            Curve.Linear(0f, 0f, Length, Travel));
        var c = new AnimationController("Walker");
        c.AddLayer("Base Layer").AddState("Walk", walk);
        return c;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    public void TheWalkMovesItsObjectByItsTravelPerLoop_TheHipsStayOverIt(float facing)
    {
        using var host = new HeadlessHost(1f / 50f);
        var figure = new ArmFigure();
        figure.Root.Transform.Rotation = Rotations.Euler(0, facing, 0);
        figure.Animator.Controller = Walker();
        figure.Animator.UseRootMotion = true;
        host.Step(100);
        // 100 steps of 1/50 s make two loops of 1 s, so the root should stand 2 * 0.8 = 1.6 along
        // its facing.
        var forward = Vector3.Transform(Vector3.UnitZ, Rotations.Euler(0, facing, 0));
        Assert.True(Vector3.Distance(forward * 2f * Travel, figure.Root.Transform.Position) < 1e-3f, $"at {figure.Root.Transform.Position}");
        Assert.Equal(0f, figure[HumanoidBone.Hips].LocalPosition.Z, 4);
    }

    [Fact]
    public void WithoutRootMotionTheFigureWalksInPlace()
    {
        using var host = new HeadlessHost();
        var figure = new ArmFigure();
        figure.Animator.Controller = Walker();
        host.Step(90);
        Assert.Equal(Vector3.Zero, figure.Root.Transform.Position);
        Assert.Equal(0f, figure[HumanoidBone.Hips].LocalPosition.Z, 4);
        // The travel is still reported to callers even though nothing has applied it to the root.
        Assert.True(figure.Animator.DeltaPosition.Z > 0f);
    }

    [Fact]
    public void OnARigidBodyTheTravelBecomesItsVelocity_AndItWalksTheSameDistanceOnTheGround()
    {
        using var host = new HeadlessHost();
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        // Minimum picks the lower of the two frictions in contact, so the ground's own material
        // cannot slow the body.
        var slick = new PhysicsMaterial("Slick", friction: 0f) { FrictionCombine = MaterialCombine.Minimum };

        var figure = new ArmFigure();
        figure.Root.Transform.Position = new Vector3(0, 0.05f, 0);
        var body = figure.Root.AddComponent<RigidBody>();
        body.Constraints = RigidBodyConstraints.FreezeRotationX | RigidBodyConstraints.FreezeRotationZ;
        var box = figure.Root.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.4f, 0.1f, 0.4f);
        box.Material = slick;
        figure.Animator.Controller = Walker();
        figure.Animator.UseRootMotion = true;
        // Movement in this first half second, such as settling on the ground, stays out of the
        // measured distance.
        host.RunFor(0.5);
        var start = figure.Root.Transform.Position;
        host.RunFor(3);
        var moved = figure.Root.Transform.Position - start;
        // Three loops give 2.4, with 2 % or 0.048 allowed either way.
        Assert.Equal(3f * Travel, moved.Z, 3f * Travel * 0.02f);
        Assert.True(MathF.Abs(moved.X) < 0.01f);
        Assert.True(figure.Root.Transform.Position.Y is > 0f and < 0.1f, $"height {figure.Root.Transform.Position.Y}");
    }
}
