using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Game.Player.Presenters;

namespace Overcity.Game.Vehicles;

/// <summary>A seat's door; stored values.</summary>
public enum DoorState
{
    OPEN = 0,
    CLOSE = 1,
    OPENPROCESS = 2,
    CLOSEPROCESS = 3,
}

/// <summary>
/// One seat of a vehicle model: where a rider sits and stands to get in, the in-vehicle IK targets, the damage cylinder
/// that lets shots reach the rider, and the door beside it. The door's state changes on <see cref="Open"/> and
/// <see cref="Close"/>; its progress (0 closed, 1 open) moves only in <see cref="AnimationProcess"/>, which the
/// presenter runs each fixed step. A door whose <see cref="speedOpen"/> is 0 or less never animates and counts as open.
/// </summary>
public sealed class VehicleSit : VehiclePart
{
    public Transform? doorJoint;
    public Transform? openPosition;
    public Transform? sitPosition;
    public Transform? damageCheckSitPosition;
    /// <summary>Metres.</summary>
    public float damageCheckCylinderRadius;
    public float damageCheckCylinderHeight;
    /// <summary>Degrees at full opening.</summary>
    public float maxOpenAngle = 75f;
    /// <summary>Progress per second.</summary>
    public float speedOpen = 3f;
    /// <summary>Door progress to the fraction of <see cref="maxOpenAngle"/>; none turns the door by its progress.</summary>
    public Curve? animationEasing;
    public SitPosition sitPositionEnum;
    public HumanoidIKFollowTargets? humanoidIKFollowTargets;
    public DoorState currentState = DoorState.CLOSE;
    public float currentAnimationProgress;

    public HumanoidIKFollowTargets? HumanoidIKFollowTargets => humanoidIKFollowTargets;

    public Transform? GetSitPosition() => sitPosition;
    public Transform? GetOpenPosition() => openPosition;
    public Transform? GetDamageCheckSitPosition() => damageCheckSitPosition;
    public float GetDamageCheckCylinderRadius() => damageCheckCylinderRadius;
    public float GetDamageCheckCylinderHeight() => damageCheckCylinderHeight;

    private bool Animates => speedOpen > 0f;

    public void Open(bool withAnimation)
    {
        if (!withAnimation) currentState = DoorState.OPEN;
        else if (currentState is DoorState.CLOSE or DoorState.CLOSEPROCESS) currentState = DoorState.OPENPROCESS;
    }

    public void Close(bool withAnimation)
    {
        if (!withAnimation) currentState = DoorState.CLOSE;
        else if (currentState is DoorState.OPEN or DoorState.OPENPROCESS) currentState = DoorState.CLOSEPROCESS;
    }

    public bool IsOpen() => !Animates || currentState == DoorState.OPEN;

    public DoorState GetCurrentDoorState() => Animates ? currentState : DoorState.OPEN;

    public float GetCurrentAnimationProgress() => currentAnimationProgress;

    public void SetCurrentDoorState(DoorState state) => currentState = state;

    /// <summary>Unclamped: the next step moves an open or closed door to its end value.</summary>
    public void SetCurrentAnimationProgress(float progress) => currentAnimationProgress = progress;

    /// <summary>Switches the damage-check object to <paramref name="on"/> when it is not so already.</summary>
    public void ToggleDamageCollider(bool on)
    {
        if (damageCheckSitPosition is null) return;
        var check = damageCheckSitPosition.Object;
        if (check.ActiveInHierarchy != on) check.SetActive(on);
    }

    /// <summary>One door step of <paramref name="deltaTime"/> seconds, then the hinge is posed.</summary>
    public void AnimationProcess(float deltaTime)
    {
        switch (currentState)
        {
            case DoorState.OPEN:
                currentAnimationProgress = 1f;
                break;
            case DoorState.CLOSE:
                currentAnimationProgress = 0f;
                break;
            case DoorState.OPENPROCESS:
                currentAnimationProgress += speedOpen * deltaTime;
                if (currentAnimationProgress > 1f) currentState = DoorState.OPEN;
                break;
            case DoorState.CLOSEPROCESS:
                currentAnimationProgress -= speedOpen * deltaTime;
                if (currentAnimationProgress < 0f) currentState = DoorState.CLOSE;
                break;
        }
        if (doorJoint is null) return;
        float eased = animationEasing is { Length: > 0 } easing ? easing.Evaluate(currentAnimationProgress) : currentAnimationProgress;
        doorJoint.LocalRotation = eased == 0f ? Quaternion.Identity : Rotations.Euler(0f, eased * maxOpenAngle, 0f);
    }

    public override object CopyWith(Func<object, object> remap) => new VehicleSit
    {
        Root = Remap(Root, remap),
        doorJoint = Remap(doorJoint, remap),
        openPosition = Remap(openPosition, remap),
        sitPosition = Remap(sitPosition, remap),
        damageCheckSitPosition = Remap(damageCheckSitPosition, remap),
        damageCheckCylinderRadius = damageCheckCylinderRadius,
        damageCheckCylinderHeight = damageCheckCylinderHeight,
        maxOpenAngle = maxOpenAngle,
        speedOpen = speedOpen,
        animationEasing = animationEasing,
        sitPositionEnum = sitPositionEnum,
        humanoidIKFollowTargets = humanoidIKFollowTargets is { } targets ? CopyTargets(targets, remap) : null,
        currentState = currentState,
        currentAnimationProgress = currentAnimationProgress,
    };

    private static HumanoidIKFollowTargets CopyTargets(HumanoidIKFollowTargets t, Func<object, object> remap) => new()
    {
        LeftHand = Remap(t.LeftHand, remap),
        RightHand = Remap(t.RightHand, remap),
        LeftFoot = Remap(t.LeftFoot, remap),
        RightFoot = Remap(t.RightFoot, remap),
        LeftKnee = Remap(t.LeftKnee, remap),
        RightKnee = Remap(t.RightKnee, remap),
        LeftElbow = Remap(t.LeftElbow, remap),
        RightElbow = Remap(t.RightElbow, remap),
    };
}
