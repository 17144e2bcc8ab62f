/*
 * Runs the animator in a headless host and checks its parameters, states, transitions, layers,
 * overrides, IK passes, root motion and bone binding. A typical test builds an ArmFigure, gives
 * its animator a controller and steps the host; the step advances time and writes the pose, so
 * bones are read after it. The clips hold the right upper arm at different fixed angles, which
 * lets ArmAngle tell what is playing and how it is blended. Several tests share the two-state
 * controller from TwoStates, and the host's captured warnings show how unknown names and missing
 * bones are reported.
 */
using System.Numerics;
using Overcity.Engine.Animation;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;

namespace Overcity.Engine.Tests.Animation;

public class AnimatorTests
{
    [Fact]
    public void OneNameHasOneIdEverywhere_AndNoNameIsNone()
    {
        var c = new AnimationController("C").AddFloat("MoveSpeed").AddTrigger("Die");
        var state = c.AddLayer("Base").AddState("Die");
        // The id depends on the name alone, case included, so the trigger "Die" and the state
        // "Die" share one. The empty name also gets an id that is not negative.
        Assert.Equal(Animator.IdOf("MoveSpeed"), c.Parameters[0].Id);
        Assert.Equal(Animator.IdOf("Die"), c.Parameters[1].Id);
        Assert.Equal(Animator.IdOf("Die"), state.Id);
        Assert.NotEqual(Animator.IdOf("Die"), Animator.IdOf("die"));
        foreach (var name in new[] { "", "Speed", "Weapon Layer", "IdleFist" }) Assert.True(Animator.IdOf(name) >= 0);
    }

    [Theory]
    [InlineData(0.1f, 0.05f)]
    [InlineData(0.1f, 0.3f)]
    [InlineData(0.3f, 0.2f)]
    [InlineData(1f, 1f)]
    [InlineData(1f, 3f)]
    public void TheDampedSetFollowsACriticallyDampedSpringOfItsDampingTime(float dampTime, float seconds)
    {
        using var host = new HeadlessHost();
        var figure = new ArmFigure();
        figure.Animator.Controller = TwoStates(out _);
        int speed = Animator.IdOf("Speed");
        const float dt = 1f / 60f;
        // 0.05 s makes 3 steps. The time is then rebuilt from the step count, so the expected
        // value covers exactly what was simulated.
        int steps = (int)MathF.Round(seconds / dt);
        // The damped SetFloat advances the value by the dt it is given, so the host is not stepped
        // here.
        for (int i = 0; i < steps; i++) figure.Animator.SetFloat(speed, 2f, dampTime, dt);
        float t = steps * dt, w = 2f / dampTime;
        // This is the spring's path from rest at 0 toward 2. For a damping time of 0.1 and 0.05 s,
        // w * t is 20 * 0.05 = 1, which gives 2 * (1 - 2 / e), about 0.5285.
        float expected = 2f * (1f - (1f + w * t) * MathF.Exp(-w * t));
        Assert.Equal(expected, figure.Animator.GetFloat(speed), 4);
    }

    /// <summary>"A" (arm down) and "B" (arm at 90°): the trigger "Go" or the bool "Hold" lead to B; B returns when "Hold" is off.</summary>
    private static AnimationController TwoStates(out AnimatorLayer layer, float duration = 0f)
    {
        var c = new AnimationController("TwoStates").AddTrigger("Go").AddBool("Hold").AddFloat("Speed");
        layer = c.AddLayer("Base Layer");
        // The layer starts in A, the state added first.
        var a = layer.AddState("A", ArmFigure.ArmClip("Down", 0f)).WithTag("Idle");
        var b = layer.AddState("B", ArmFigure.ArmClip("Up", 90f, length: 2f)).WithTag("Raised");
        // Two separate transitions make "Go" and "Hold" alternatives, either of which leads to B.
        a.AddTransition(b, duration).When("Go", ConditionMode.If);
        a.AddTransition(b, duration).When("Hold", ConditionMode.If);
        // Conditions on one transition must all hold, so B stays while "Hold" is on even though
        // "Go" is off.
        b.AddTransition(a, duration).When("Hold", ConditionMode.IfNot).When("Go", ConditionMode.IfNot);
        return c;
    }

    [Fact]
    public void ATriggerFiresOneTransitionAndIsUsedUp_ABoolHoldsIt()
    {
        using var host = new HeadlessHost();
        var figure = new ArmFigure();
        var animator = figure.Animator;
        animator.Controller = TwoStates(out _);
        host.Step();
        Assert.Equal("A", animator.GetCurrentStateInfo(0).Name);
        Assert.True(animator.GetCurrentStateInfo(0).IsTag("Idle"));

        animator.SetTrigger("Go");
        // With a duration of 0, the switch and B's pose both arrive in this one step, and taking
        // the transition clears the trigger.
        host.Step();
        Assert.Equal("B", animator.GetCurrentStateInfo(0).Name);
        Assert.False(animator.GetBool("Go"));
        Assert.Equal(90f, figure.ArmAngle, 1);
        host.Step(); // the used trigger no longer holds B
        Assert.Equal("A", animator.GetCurrentStateInfo(0).Name);

        animator.SetBool("Hold", true);
        // An even number of steps matters: if B failed to hold, the states would alternate from B
        // on step 1 to A on step 30.
        host.Step(30);
        Assert.Equal("B", animator.GetCurrentStateInfo(0).Name);
        Assert.True(animator.GetBool("Hold"));
        animator.SetBool("Hold", false);
        host.Step();
        Assert.Equal("A", animator.GetCurrentStateInfo(0).Name);
    }

    [Fact]
    public void ACrossFadeBlendsThePoseByItsElapsedShare_AndOfZeroSwitchesAtOnce()
    {
        // Ten steps of 1/80 s make 0.125 s, half of the 0.25 s fade, so the arm stands halfway
        // between 0 and 90 degrees.
        using var host = new HeadlessHost(1f / 80f);
        var figure = new ArmFigure();
        var animator = figure.Animator;
        animator.Controller = TwoStates(out _);
        host.Step();
        animator.CrossFade("B", 0.25f);
        host.Step(10);
        Assert.Equal(45f, figure.ArmAngle, 1);
        Assert.True(animator.IsInTransition(0));
        // Until the fade ends, its target is reported as the next state and not as the current
        // one.
        Assert.Equal("B", animator.GetNextStateInfo(0).Name);
        host.Step(10);
        Assert.False(animator.IsInTransition(0));
        Assert.Equal(90f, figure.ArmAngle, 1);

        animator.CrossFade("A", 0f);
        Assert.Equal("A", animator.GetCurrentStateInfo(0).Name);
        // The zero fade has already changed the state inside the call, but the arm moves only with
        // this step.
        host.Step();
        Assert.Equal(0f, figure.ArmAngle, 1);
    }

    [Fact]
    public void NormalisedTimeCountsLoopsOfTheStateByItsSpeedParameter()
    {
        using var host = new HeadlessHost(1f / 50f);
        var figure = new ArmFigure();
        var c = TwoStates(out var layer);
        // States[1] is B, the second one added. Its base speed of 1 is multiplied by the "Speed"
        // parameter.
        layer.States[1].WithSpeed(1f, "Speed");
        figure.Animator.Controller = c;
        host.Step();
        // Without "Hold", B's transition back to A would be taken and the time could not build up.
        figure.Animator.SetBool("Hold", true);
        figure.Animator.Play("B");
        figure.Animator.SetFloat("Speed", 2f);
        host.Step(75); // 1.5 s at double speed of a 2 s clip
        var info = figure.Animator.GetCurrentStateInfo(0);
        Assert.Equal(1.5f, info.NormalizedTime, 3);
        // The length is the clip's own and is not shortened by the double speed.
        Assert.Equal(2f, info.Length);
        Assert.Equal("Raised", info.Tag);
    }

    [Fact]
    public void AnOverrideSlotPlaysItsReplacement_AndReportsItsLength()
    {
        using var host = new HeadlessHost();
        var figure = new ArmFigure();
        var baseController = TwoStates(out _);
        var over = new OverrideController(baseController);
        var punch = ArmFigure.ArmClip("PunchStraight", 30f, length: 0.7f);
        // A slot is addressed by the name of the base controller's clip, here the one state A
        // plays, and not by the state's name.
        over["Down"] = punch;
        Assert.Equal(0.7f, over.LengthOf("Down"));
        Assert.Same(punch, over["Down"]);
        figure.Animator.Controller = over;
        Assert.Equal("TwoStatesOverrideInstance", figure.Animator.ControllerInstanceName);
        host.Step();
        Assert.Equal(30f, figure.ArmAngle, 1);
        Assert.Equal(0.7f, figure.Animator.GetCurrentStateInfo(0).Length);

        var list = new List<KeyValuePair<AnimationClip, AnimationClip?>>();
        over.GetOverrides(list);
        // The list holds the base controller's clips in order, with a null value where nothing
        // replaces them.
        Assert.Equal(["Down:PunchStraight", "Up:"], list.Select(p => p.Key.Name + ":" + p.Value?.Name));
        // A null value removes the replacement. The animator picks this up on the next step
        // without being given the controller again, and the arm returns to the 0 degrees of
        // "Down".
        list[0] = new(list[0].Key, null);
        over.ApplyOverrides(list);
        host.Step();
        Assert.Equal(0f, figure.ArmAngle, 1);

        // Only clips of the base controller have slots; any other name throws and is quoted in the
        // message.
        var e = Assert.Throws<ArgumentException>(() => over["WeaponReload"] = punch);
        Assert.Contains("\"WeaponReload\"", e.Message);
    }

    [Fact]
    public void UnknownNamesAnswerNoneAndWarnOnce_AMissingStateThrowsNamingIt()
    {
        using var host = new HeadlessHost();
        var figure = new ArmFigure();
        var animator = figure.Animator;
        animator.Controller = TwoStates(out _);
        Assert.Equal(Animator.None, animator.FindParameter("Jump"));
        Assert.Equal(Animator.None, animator.GetLayerIndex("Weapon Layer"));
        Assert.Equal(0, animator.GetLayerIndex("Base Layer"));
        // The unknown name is set twice and read once, yet just one warning may mention it.
        animator.SetFloat("Jump", 3f);
        animator.SetFloat("Jump", 4f);
        // A negative layer index must not throw either.
        animator.SetLayerWeight(-1, 1f);
        Assert.Equal(0f, animator.GetFloat("Jump"));
        Assert.Single(host.Captured.Warnings, w => w.Message.Contains("\"Jump\""));
        // Unlike an unknown parameter, an unknown state is an error at the call itself.
        var e = Assert.Throws<ArgumentException>(() => animator.CrossFade("Swim", 0.2f));
        Assert.Contains("\"Swim\"", e.Message);
    }

    [Fact]
    public void ACurveOnABoneTheAvatarLacksIsSkippedWithOneWarning()
    {
        using var host = new HeadlessHost();
        var figure = new ArmFigure();
        // ArmFigure has no left arm, so its avatar maps no LeftLowerArm for this curve.
        var clip = ArmFigure.ArmClip("Wave", 60f).BoneRotation(HumanoidBone.LeftLowerArm, Curve.Constant(10f), null, null);
        var c = new AnimationController("Waver");
        c.AddLayer("Base").AddState("Wave", clip);
        figure.Animator.Controller = c;
        // Several steps show that the warning is not repeated per frame. The 60 degrees show that
        // the clip's other curve still plays.
        host.Step(5);
        Assert.Equal(60f, figure.ArmAngle, 1);
        var warning = Assert.Single(host.Captured.Warnings);
        Assert.Contains("\"Wave\"", warning.Message);
        Assert.Contains("LeftLowerArm", warning.Message);
    }

    [Fact]
    public void ALayersWeightLaysItOverTheBase_ADisabledAnimatorLeavesTheBonesAlone()
    {
        using var host = new HeadlessHost();
        var figure = new ArmFigure();
        var c = TwoStates(out _);
        c.AddLayer("Weapon Layer", weight: 0f).AddState("Aim", ArmFigure.ArmClip("Aim", 80f));
        var animator = figure.Animator;
        animator.Controller = c;
        int layer = animator.GetLayerIndex("Weapon Layer");
        host.Step();
        Assert.Equal(0f, figure.ArmAngle, 1);
        animator.SetLayerWeight(layer, 1f);
        host.Step();
        Assert.Equal(80f, figure.ArmAngle, 1);
        // The base holds 0 and the layer 80 degrees, so a weight of 0.5 gives 40.
        animator.SetLayerWeight(layer, 0.5f);
        host.Step();
        Assert.Equal(40f, figure.ArmAngle, 1);

        animator.Enabled = false;
        // A running animator would write 40 again on the next step; 12 surviving three steps shows
        // that the bone is left alone.
        figure[HumanoidBone.RightUpperArm].LocalRotation = Rotations.Euler(0, 0, 12f);
        host.Step(3);
        Assert.Equal(12f, figure.ArmAngle, 1);
    }

    /// <summary>
    /// Logs IK passes and the late frame in the order they come, with the arm's angle at the moment
    /// of the pass. Animator must be set before the first step, since OnIKPass reads it.
    /// </summary>
    private sealed class PassJournal : Component, IIKPassReceiver
    {
        public readonly List<string> Calls = [];
        public Animator Animator = null!;

        public void OnIKPass(int layerIndex) =>
            Calls.Add($"{layerIndex}:{Rotations.Angle(Animator.GetBoneTransform(HumanoidBone.RightUpperArm)!.LocalRotation, System.Numerics.Quaternion.Identity):0}");

        protected override void OnLateFrame() => Calls.Add("late");
    }

    [Fact]
    public void TheIKPassReachesTheReceiverOncePerFlaggedLayer_AfterThePose_BeforeLateCode()
    {
        using var host = new HeadlessHost();
        var figure = new ArmFigure();
        var c2 = new AnimationController("Flagged").AddTrigger("Go").AddBool("Hold").AddFloat("Speed");
        c2.AddLayer("Base Layer", ikPass: true).AddState("B", ArmFigure.ArmClip("Up", 90f));
        c2.AddLayer("Plain").AddState("None");
        c2.AddLayer("Hands", weight: 1f, ikPass: true).AddState("None");
        var journal = figure.Root.AddComponent<PassJournal>();
        journal.Animator = figure.Animator;
        figure.Animator.Controller = c2;
        host.Step();
        // Layer 1 lacks the flag, so it has no entry. The 90 in the first entry proves the pose
        // was written before the pass, and layer 2, whose state has no clip, leaves that pose as
        // it was.
        Assert.Equal(["0:90", "2:90", "late"], journal.Calls);
    }

    [Fact]
    public void ResetPutsStatesWeightsAndParametersBackToTheirDefaults()
    {
        using var host = new HeadlessHost();
        var figure = new ArmFigure();
        var animator = figure.Animator;
        animator.Controller = TwoStates(out _);
        animator.SetBool("Hold", true);
        // These steps bring the layer into B, so the reset has a state to undo. No step follows
        // it, as the reset has to act within the call.
        host.Step(3);
        animator.ResetToInitialState();
        Assert.False(animator.GetBool("Hold"));
        Assert.Equal("A", animator.GetCurrentStateInfo(0).Name);
        Assert.Equal(0f, animator.GetCurrentStateInfo(0).NormalizedTime);
        Assert.True(animator.IsInitialized);
    }
}

public class AnimatorBindingTests
{
    [Fact]
    public void AnExitTimeTransitionLeavesAfterItsShareOfTheClip()
    {
        using var host = new HeadlessHost(1f / 50f);
        var figure = new ArmFigure();
        var c = new AnimationController("Once");
        var layer = c.AddLayer("Base Layer");
        var hit = layer.AddState("Hit", ArmFigure.ArmClip("SimpleMeleeHit", 70f, length: 0.5f, loop: false));
        var idle = layer.AddState("Idle", ArmFigure.ArmClip("IdleFist", 10f));
        // The exit time is a share of the clip: 0.8 of 0.5 s is 0.4 s. No condition is set, so
        // time alone decides.
        hit.AddTransition(idle, 0f).AtExitTime(0.8f);
        figure.Animator.Controller = c;
        host.Step(19); // 0.38 s of 0.5: before 0.8 of it
        Assert.Equal("Hit", figure.Animator.GetCurrentStateInfo(0).Name);
        // Now 21 steps or 0.42 s have passed, beyond the 0.4 s mark.
        host.Step(2);
        Assert.Equal("Idle", figure.Animator.GetCurrentStateInfo(0).Name);
        Assert.Equal(10f, figure.ArmAngle, 1);
    }

    [Fact]
    public void TheHipsTurnTurnsTheObjectWithRootMotion_NotThePose()
    {
        using var host = new HeadlessHost(1f / 50f);
        var figure = new ArmFigure();
        // The curve turns the hips about Y from 0 to 90 degrees in one second, which is what 50
        // steps of 1/50 s cover.
        var turn = new AnimationClip("TurnRight", 1f, loop: true).BoneRotation(HumanoidBone.Hips, null, Curve.Linear(0, 0, 1, 90), null);
        var c = new AnimationController("Turner");
        c.AddLayer("Base Layer").AddState("Turn", turn);
        figure.Animator.Controller = c;
        figure.Animator.UseRootMotion = true;
        host.Step(50);
        Assert.Equal(90f, Rotations.Angle(figure.Root.Transform.Rotation, Quaternion.Identity), 1);
        // The figure faces +Z at rest, so a quarter turn about Y points it along +X.
        Assert.True(Vector3.Dot(figure.Root.Transform.Forward, Vector3.UnitX) > 0.999f);
        // The hips stay at identity, or the turn would show twice, once on the object and once in
        // the pose.
        Assert.Equal(0f, Rotations.Angle(figure[HumanoidBone.Hips].LocalRotation, Quaternion.Identity), 1);
    }

    [Fact]
    public void AModelParentedInIsFoundOnRebind_AndWithNoAvatarBoneCurvesAreSkipped()
    {
        using var host = new HeadlessHost();
        var holder = new SceneObject("Player");
        var animator = holder.AddComponent<Animator>();
        var model = new ArmFigure("Model", withAnimator: false);
        var c = new AnimationController("Arm");
        c.AddLayer("Base Layer").AddState("Up", ArmFigure.ArmClip("Up", 90f));
        animator.Controller = c;
        // At this first step there is neither an avatar nor a model below the animator, so the arm
        // curve is skipped with a warning.
        host.Step();
        Assert.Contains(host.Captured.Warnings, w => w.Message.Contains("no avatar"));

        // The animator sits on the holder while the avatar's paths start at "Hips" inside the
        // model, so the bones have to be found one level further down. The model is parented
        // before the avatar is set, and the next step binds both.
        model.Root.Transform.SetParent(holder.Transform, keepWorld: false);
        animator.Avatar = model.Avatar;
        host.Step();
        Assert.Equal(90f, model.ArmAngle, 1);
        Assert.Same(model[HumanoidBone.RightHand], animator.GetBoneTransform(HumanoidBone.RightHand));
    }
}
