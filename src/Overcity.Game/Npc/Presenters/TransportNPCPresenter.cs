using Overcity.Engine.Animation;
using Overcity.Engine.Objects;
using Overcity.Game.Container;

namespace Overcity.Game.Npc.Presenters;

/// <summary>
/// The view of an NPC seated in a vehicle: the model's colliders are off for as long as it holds the model, and the
/// animator plays the death in the seat.
/// </summary>
public sealed class TransportNPCPresenter : BaseNPCPresenter
{
    /// <summary>The animator trigger of an occupant killed in the car.</summary>
    public const string DieAnimationEventName = "deadInCar";
    /// <summary>The animator state of a dead occupant.</summary>
    public const string DeadStateName = "DeadInCar";

    private int dieAnimationEventHash = -1;

    /// <summary>How many times this presenter hashed its trigger's name: once, at its first set-up.</summary>
    public int DieTriggerHashings { get; private set; }

    public override void Setup(SprockaContext container, SceneObject model, Avatar? avatar, int npcId)
    {
        base.Setup(container, model, avatar, npcId);
        if (dieAnimationEventHash == -1)
        {
            dieAnimationEventHash = Animator.IdOf(DieAnimationEventName);
            DieTriggerHashings++;
        }
        ToggleColliders(false);
    }

    public override void DeInit()
    {
        if (!IsSetUp) return;
        ToggleColliders(true);
        base.DeInit();
    }

    /// <summary>The occupant is killed in the car.</summary>
    public void ApplyDieTriggerOnAnimator()
    {
        RequireModel();
        GetAnimator()?.SetTrigger(dieAnimationEventHash);
    }

    /// <summary>A dead occupant restored in a car: straight into the dead pose.</summary>
    public void SetDeadStateInstant()
    {
        RequireModel();
        GetAnimator()?.CrossFade(DeadStateName, 0f);
    }

    private void ToggleColliders(bool on)
    {
        foreach (var collider in ModelHelper!.Colliders)
            if (collider.IsAlive()) collider.Enabled = on;
    }
}
