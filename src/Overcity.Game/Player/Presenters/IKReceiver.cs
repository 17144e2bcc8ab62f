using Overcity.Engine.Animation;
using Overcity.Engine.Objects;
using Overcity.Game.Player.Actors;

namespace Overcity.Game.Player.Presenters;

/// <summary>Beside a presenter's animator: hands the animator's IK pass to whoever performs the body's IK.</summary>
public sealed class IKReceiver : Component, IIKPassReceiver
{
    public IIKReactable? ikReactable;

    public void OnIKPass(int layerIndex) => ikReactable?.ProcessPlayerAnimatorIK(layerIndex);
}

/// <summary>The goals and hints a seated humanoid's limbs follow; a vehicle seat carries one.</summary>
public sealed class HumanoidIKFollowTargets
{
    public Transform? LeftHand, RightHand, LeftFoot, RightFoot, LeftKnee, RightKnee, LeftElbow, RightElbow;
}
