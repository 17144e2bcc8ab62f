/*
 * Checks how the controller writes hand and foot goals and knee and elbow hints to a real Animator
 * while a driver is seated. The constructor builds the driver, an IKReceiver that hands the passes
 * to the controller, and eight target points. A test then gives the controller its animator and
 * targets, starts or stops the hold with a fade time, and steps the host. Weights and positions
 * change only when a pass runs, so a step has to come between a call and the reading of its
 * result.
 */
using System.Numerics;
using Overcity.Engine.Animation;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Game.Player.Presenters;
using Overcity.Game.Vehicles.Actors;

namespace Overcity.Game.Tests.Vehicles.Actors;

/// <summary>The driver's IK on an animator whose layer runs the IK pass, each frame 0.05 s of game time.</summary>
public sealed class HumanoidInVehicleIKControllerTests : IDisposable
{
    private readonly HeadlessHost host = new(frameDelta: 0.05f);
    private readonly Animator animator;
    private readonly HumanoidInVehicleIKController ik;
    /// <summary>
    /// Keyed by the same names that Targets takes in its list of targets to leave out.
    /// </summary>
    private readonly Dictionary<string, Transform> points = [];

    public HumanoidInVehicleIKControllerTests()
    {
        var driver = new SceneObject("Driver");
        var controller = new AnimationController("Seated");
        controller.AddLayer("Base Layer", ikPass: true).AddState("Sit", new AnimationClip("Sit", 1f, loop: true));
        animator = driver.AddComponent<Animator>();
        animator.Controller = controller;
        ik = new HumanoidInVehicleIKController(host.Runtime.Clock);
        driver.AddComponent<IKReceiver>().ikReactable = ik;
        // x grows by 0.5 per point, from 0.5 for LeftHand to 4 for RightElbow, and also serves as
        // the yaw in radians. No two points share a position or rotation, so a goal wired to the
        // wrong target shows up in the comparisons.
        float x = 0f;
        foreach (var name in new[] { "LeftHand", "RightHand", "LeftFoot", "RightFoot", "LeftKnee", "RightKnee", "LeftElbow", "RightElbow" })
        {
            var o = new SceneObject(name);
            o.Transform.SetPositionAndRotation(new Vector3(x += 0.5f, 1f, 2f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, x));
            points[name] = o.Transform;
        }
        // Runs one frame while the controller has neither animator nor targets, which leaves the
        // weights at zero as the starting state.
        host.Step();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Builds a full set of targets, with null for each name passed in.
    /// </summary>
    private HumanoidIKFollowTargets Targets(params string[] without) => new()
    {
        LeftHand = Point("LeftHand", without), RightHand = Point("RightHand", without), LeftFoot = Point("LeftFoot", without),
        RightFoot = Point("RightFoot", without), LeftKnee = Point("LeftKnee", without), RightKnee = Point("RightKnee", without),
        LeftElbow = Point("LeftElbow", without), RightElbow = Point("RightElbow", without),
    };

    private Transform? Point(string name, string[] without) => without.Contains(name) ? null : points[name];

    /// <summary>
    /// Both calls are needed before a hold can show: with either one missing, a pass writes
    /// nothing.
    /// </summary>
    private void Drive(HumanoidIKFollowTargets targets)
    {
        ik.SetAnimator(animator);
        ik.SetIKTargets(targets);
    }

    /// <summary>
    /// Frames of 0.05 s against a fade of 0.5 s: 5 frames make 0.25 s and half weight, 10 frames
    /// reach full weight, and 30 frames show that it does not go beyond 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(5, 0.5f)]
    [InlineData(10, 1f)]
    [InlineData(30, 1f)]
    public void The_hold_fades_in_by_game_time_over_the_fade_and_stays_at_its_end(int frames, float weight)
    {
        Drive(Targets());
        ik.StartIKControl(0.5f);
        host.Step(frames);
        if (frames == 0)
        {
            // Nothing has run since the fade began: the last pass was before any targets.
            Assert.Equal(0f, animator.GetIKPositionWeight(IKGoal.RightHand));
            return;
        }
        Assert.Equal(weight, ik.IKWeight, 3);
        foreach (var goal in Enum.GetValues<IKGoal>())
        {
            Assert.Equal(weight, animator.GetIKPositionWeight(goal), 3);
            Assert.Equal(weight, animator.GetIKRotationWeight(goal), 3);
        }
        foreach (var hint in Enum.GetValues<IKHint>()) Assert.Equal(weight, animator.GetIKHintPositionWeight(hint), 3);
    }

    [Fact]
    public void A_fade_of_no_time_ends_the_hold_in_the_very_next_pass_even_at_the_same_game_time()
    {
        Drive(Targets());
        ik.StartIKControl(0.5f);
        // 20 frames are 1 s, twice the fade, so the hold is complete before it is stopped.
        host.Step(20);
        Assert.Equal(1f, animator.GetIKPositionWeight(IKGoal.LeftHand));

        // With the time scale at zero the next step adds no game time. Elapsed time and fade
        // length are then both zero, so a plain division of one by the other would give no usable
        // weight.
        host.Runtime.Clock.TimeScale = 0f;
        double now = host.Runtime.Clock.GameTime;
        ik.StopIkControl(0f);
        host.Step();
        // Confirms the precondition: the pass really ran at the same game time as the stop.
        Assert.Equal(now, host.Runtime.Clock.GameTime);
        Assert.Equal(0f, ik.IKWeight);
        Assert.Equal(0f, animator.GetIKPositionWeight(IKGoal.LeftHand));
    }

    [Fact]
    public void Goals_and_hints_follow_their_own_targets_and_a_missing_target_leaves_its_goal_or_hint_alone()
    {
        Drive(Targets("LeftFoot", "RightFoot", "RightElbow"));
        // A fade of zero puts the hold at full weight in the next pass, so a single step is
        // enough.
        ik.StartIKControl(0f);
        host.Step();

        Assert.Equal(points["RightHand"].Position, animator.GetIKPosition(IKGoal.RightHand));
        Assert.Equal(points["LeftHand"].Rotation, animator.GetIKRotation(IKGoal.LeftHand));
        Assert.Equal(points["LeftElbow"].Position, animator.GetIKHintPosition(IKHint.LeftElbow));
        Assert.Equal(points["LeftKnee"].Position, animator.GetIKHintPosition(IKHint.LeftKnee));
        Assert.Equal(points["RightKnee"].Position, animator.GetIKHintPosition(IKHint.RightKnee));
        Assert.Equal(1f, animator.GetIKHintPositionWeight(IKHint.LeftElbow));
        // A goal without a target keeps the zero weight it had, although the hold itself is at 1.
        Assert.Equal(0f, animator.GetIKPositionWeight(IKGoal.LeftFoot));
        Assert.Equal(0f, animator.GetIKPositionWeight(IKGoal.RightFoot));
        Assert.Equal(0f, animator.GetIKHintPositionWeight(IKHint.RightElbow));

        // With the right elbow's target back, that hint follows it, not the left one.
        ik.SetIKTargets(Targets());
        // The new targets take effect in the next pass of the running hold, without another
        // StartIKControl.
        host.Step();
        Assert.Equal(points["RightElbow"].Position, animator.GetIKHintPosition(IKHint.RightElbow));
        // Holds because the two elbow points stand at x = 3.5 and x = 4.
        Assert.NotEqual(points["LeftElbow"].Position, animator.GetIKHintPosition(IKHint.RightElbow));
    }

    /// <summary>
    /// Each case supplies just one of the two things a pass needs.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Without_targets_or_without_an_animator_a_pass_sets_nothing(bool withTargets, bool withAnimator)
    {
        if (withAnimator) ik.SetAnimator(animator);
        if (withTargets) ik.SetIKTargets(Targets());
        ik.StartIKControl(0f);
        host.Step(3);
        // The controller's own weight stays at zero too, even with an instant fade and three
        // frames: it does not advance while passes are skipped.
        Assert.Equal(0f, ik.IKWeight);
        foreach (var goal in Enum.GetValues<IKGoal>()) Assert.Equal(0f, animator.GetIKPositionWeight(goal));
        foreach (var hint in Enum.GetValues<IKHint>()) Assert.Equal(0f, animator.GetIKHintPositionWeight(hint));
    }
}
