using Overcity.Engine.Animation;
using Overcity.Engine.Timing;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Presenters;

namespace Overcity.Game.Vehicles.Actors;

/// <summary>
/// Holds a seated driver's hands and feet on the seat's IK targets, and the knees and elbows toward theirs, faded in and
/// out by game time. A plain object owned by the car driving actor and lent to the getting-out actor; it keeps its
/// last animator and targets between drives and does nothing until both are set. Between fades the weight stays at
/// the last fade's end value.
/// </summary>
public sealed class HumanoidInVehicleIKController : IIKReactable
{
    private readonly Clock clock;
    private float smoothTime;
    private HumanoidIKFollowTargets? targets;
    private double startTime;
    private float fromIKWeight;
    private float toIKWeight;
    private float ikWeight;
    private Animator? animator;

    public HumanoidInVehicleIKController(Clock clock) => this.clock = clock;

    /// <summary>The weight the last IK pass applied.</summary>
    public float IKWeight => ikWeight;

    public void SetAnimator(Animator? value) => animator = value;

    public void SetIKTargets(HumanoidIKFollowTargets? followTargets) => targets = followTargets;

    /// <summary>Fades the hold in from 0 to 1 over <paramref name="seconds"/> from now.</summary>
    public void StartIKControl(float seconds) => SetIKWeight(seconds, 0f, 1f);

    /// <summary>Fades the hold out from 1 to 0 over <paramref name="seconds"/> from now; 0 ends it at once.</summary>
    public void StopIkControl(float seconds) => SetIKWeight(seconds, 1f, 0f);

    public void SetIKWeight(float seconds, float from, float to)
    {
        smoothTime = seconds;
        startTime = clock.GameTime;
        fromIKWeight = from;
        toIKWeight = to;
    }

    /// <summary>Called from the animator's IK pass; the layer is not used.</summary>
    public void ProcessPlayerAnimatorIK(int layerIndex)
    {
        if (targets is not { } t || animator is not { } a) return;
        float elapsed = (float)(clock.GameTime - startTime);
        float fraction = smoothTime > 0f ? Math.Clamp(elapsed / smoothTime, 0f, 1f) : 1f;
        ikWeight = fromIKWeight + (toIKWeight - fromIKWeight) * fraction;

        Goal(a, IKGoal.RightHand, t.RightHand);
        Goal(a, IKGoal.LeftHand, t.LeftHand);
        Goal(a, IKGoal.RightFoot, t.RightFoot);
        Goal(a, IKGoal.LeftFoot, t.LeftFoot);
        Hint(a, IKHint.LeftKnee, t.LeftKnee);
        Hint(a, IKHint.RightKnee, t.RightKnee);
        Hint(a, IKHint.LeftElbow, t.LeftElbow);
        Hint(a, IKHint.RightElbow, t.RightElbow);
    }

    private void Goal(Animator a, IKGoal goal, Engine.Objects.Transform? target)
    {
        if (target is null) return;
        a.SetIKPositionWeight(goal, ikWeight);
        a.SetIKRotationWeight(goal, ikWeight);
        a.SetIKPosition(goal, target.Position);
        a.SetIKRotation(goal, target.Rotation);
    }

    private void Hint(Animator a, IKHint hint, Engine.Objects.Transform? target)
    {
        if (target is null) return;
        a.SetIKHintPositionWeight(hint, ikWeight);
        a.SetIKHintPosition(hint, target.Position);
    }
}
