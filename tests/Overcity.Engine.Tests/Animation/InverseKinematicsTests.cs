/*
 * Checks how the animator solves arm and look-at goals set during an IK pass. Setup gives an
 * ArmFigure one layer flagged for the pass, whose clip keeps the arm at rest, and adds a Reach
 * component. A test fills in Reach's fields and then steps the host; the step calls OnIKPass,
 * which hands the fields to the animator, and the bones read afterwards are in their solved
 * places. Fields changed after the step would have no effect on that pose.
 */
using System.Numerics;
using Overcity.Engine.Animation;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;

namespace Overcity.Engine.Tests.Animation;

public class InverseKinematicsTests
{
    private sealed class Reach : Component, IIKPassReceiver
    {
        public Animator Animator = null!;
        public Vector3 Target;
        public float Weight = 1f;
        /// <summary>
        /// While Hint or Look is null, its goal is not set in the pass at all.
        /// </summary>
        public Vector3? Hint;
        public Vector3? Look;

        public void OnIKPass(int layerIndex)
        {
            Animator.SetIKPosition(IKGoal.RightHand, Target);
            Animator.SetIKPositionWeight(IKGoal.RightHand, Weight);
            if (Hint is { } h)
            {
                Animator.SetIKHintPosition(IKHint.RightElbow, h);
                Animator.SetIKHintPositionWeight(IKHint.RightElbow, 1f);
            }
            if (Look is { } l)
            {
                Animator.SetLookAtPosition(l);
                Animator.SetLookAtWeight(1f, 0.3f, 1f);
            }
        }
    }

    private static (ArmFigure Figure, Reach Reach) Setup(HeadlessHost host)
    {
        var figure = new ArmFigure();
        var c = new AnimationController("Reacher");
        // Without ikPass, OnIKPass would not be called for this layer and no goal would be set.
        c.AddLayer("Base Layer", ikPass: true).AddState("Idle", ArmFigure.ArmClip("Idle", 0f));
        figure.Animator.Controller = c;
        var reach = figure.Root.AddComponent<Reach>();
        reach.Animator = figure.Animator;
        return (figure, reach);
    }

    /// <summary>
    /// Adds the lengths of the upper and lower arm, about 0.291 + 0.250 = 0.541, the furthest the
    /// hand can get from the shoulder.
    /// </summary>
    private static float Reach_(ArmFigure f) =>
        Vector3.Distance(f[HumanoidBone.RightUpperArm].Position, f[HumanoidBone.RightLowerArm].Position) +
        Vector3.Distance(f[HumanoidBone.RightLowerArm].Position, f[HumanoidBone.RightHand].Position);

    /// <summary>
    /// The shoulder is at (0.2, 1.46, 0) and the targets are less than 0.541 from it; the fourth is
    /// the furthest at about 0.48.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1.3f, 0.2f)]
    [InlineData(0.2f, 1.5f, 0.4f)]
    [InlineData(0.3f, 1.7f, 0.1f)]
    [InlineData(0.0f, 1.2f, 0.35f)]
    [InlineData(0.35f, 1.1f, -0.2f)]
    public void AHandReachesATargetWithinItsChainToAMillimetre(float x, float y, float z)
    {
        using var host = new HeadlessHost();
        var (figure, reach) = Setup(host);
        reach.Target = new Vector3(x, y, z);
        host.Step();
        Assert.True(Vector3.Distance(reach.Target, figure[HumanoidBone.RightHand].Position) < 1e-3f,
            $"hand at {figure[HumanoidBone.RightHand].Position}, target {reach.Target}");
    }

    [Fact]
    public void ATargetBeyondTheChainStretchesTheArmStraightTowardIt()
    {
        using var host = new HeadlessHost();
        var (figure, reach) = Setup(host);
        // This lies about 2.06 from the shoulder, well out of the arm's reach.
        reach.Target = new Vector3(2f, 1.46f, 1f);
        host.Step();
        var shoulder = figure[HumanoidBone.RightUpperArm].Position;
        var hand = figure[HumanoidBone.RightHand].Position;
        // The distance from shoulder to hand equals the sum of the bone lengths only when the
        // elbow is straight.
        Assert.Equal(Reach_(figure), Vector3.Distance(shoulder, hand), 3);
        var toTarget = Vector3.Normalize(reach.Target - shoulder);
        Assert.True(Vector3.Dot(Vector3.Normalize(hand - shoulder), toTarget) > 0.9999f);
    }

    [Fact]
    public void WeightOneHalfGoesHalfway()
    {
        using var host = new HeadlessHost();
        var (figure, reach) = Setup(host);
        // Read before the step. As the clip keeps the arm at rest, this is also the animated
        // position from which the weight blends toward the target.
        var rest = figure[HumanoidBone.RightHand].Position;
        reach.Target = new Vector3(0.4f, 1.2f, 0.3f);
        reach.Weight = 0.5f;
        host.Step();
        Assert.True(Vector3.Distance(Vector3.Lerp(rest, reach.Target, 0.5f), figure[HumanoidBone.RightHand].Position) < 1e-3f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void TheElbowBendsTowardItsHint(float side)
    {
        using var host = new HeadlessHost();
        var (figure, reach) = Setup(host);
        reach.Target = new Vector3(0.25f, 1.3f, 0.3f);
        // The hint lies in front of the figure for side 1 and behind it for -1, so a fixed bend
        // direction could not pass both cases.
        reach.Hint = new Vector3(0.6f, 1.3f, 0.3f * side);
        host.Step();
        var elbow = figure[HumanoidBone.RightLowerArm].Position;
        var shoulder = figure[HumanoidBone.RightUpperArm].Position;
        var axis = Vector3.Normalize(reach.Target - shoulder);
        // Removing the part along the line from shoulder to target leaves the direction in which
        // the elbow bends. The hint is treated alike, and the two directions must agree.
        var off = elbow - shoulder - Vector3.Dot(elbow - shoulder, axis) * axis;
        var hintOff = reach.Hint.Value - shoulder - Vector3.Dot(reach.Hint.Value - shoulder, axis) * axis;
        Assert.True(Vector3.Dot(Vector3.Normalize(off), Vector3.Normalize(hintOff)) > 0.99f);
        Assert.True(Vector3.Distance(reach.Target, figure[HumanoidBone.RightHand].Position) < 1e-3f);
    }

    [Fact]
    public void LookAtTurnsTheHeadTowardThePoint_AndNoGoalsChangeNothing()
    {
        using var host = new HeadlessHost();
        var (figure, reach) = Setup(host);
        // Turns the hand goal off, so only the look-at can move bones and the arm must stay at 0
        // degrees.
        reach.Weight = 0f;
        reach.Look = new Vector3(2f, 2.5f, 1f);
        host.Step();
        var head = figure[HumanoidBone.Head];
        Assert.True(Vector3.Dot(head.Forward, Vector3.Normalize(reach.Look.Value - head.Position)) > 0.9999f);
        // The turn is not left to the head alone; the chest takes part in it.
        Assert.NotEqual(Quaternion.Identity, figure[HumanoidBone.Chest].LocalRotation);
        Assert.Equal(0f, figure.ArmAngle, 2);
    }

    [Fact]
    public void GoalsSetOutsideAnIKPassWarnAndChangeNothing()
    {
        using var host = new HeadlessHost();
        var (figure, reach) = Setup(host);
        reach.Weight = 0f;
        // No pass is running before the step, so this call has to warn. Reach sends a weight of 0
        // in the pass itself, and the arm keeps the clip's pose.
        figure.Animator.SetIKPositionWeight(IKGoal.RightHand, 1f);
        host.Step();
        Assert.Equal(0f, figure.ArmAngle, 2);
        Assert.Contains(host.Captured.Warnings, w => w.Message.Contains("outside an IK pass"));
    }
}
