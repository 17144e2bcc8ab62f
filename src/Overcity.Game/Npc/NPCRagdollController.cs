using Overcity.Engine.Animation;
using Overcity.Engine.Objects;
using Overcity.Game.Player.Models;
using Overcity.Game.Player.Ragdoll;

namespace Overcity.Game.Npc;

/// <summary>An NPC's stand-up: it asks the NPC manager whether the body may get up and tells it how the attempt went.</summary>
public sealed class NPCRagdollController : BaseRagdollController
{
    private readonly INPCManager npcManager;

    public NPCRagdollController(INPCManager npcManager, Animator? animator, Transform root, ModelHelper modelHelper, int groundedLayerMask)
        : base(animator, root, modelHelper, groundedLayerMask)
    {
        this.npcManager = npcManager ?? throw new ArgumentNullException(nameof(npcManager));
    }

    protected override void OnFailWakeupAttempt() => npcManager.RagdollControllerFailedWakeupAttempt(this);
    protected override bool AdditionalStandUpCondition() => npcManager.IsRagdollControllerCanStandUp(this);
    protected override void EndStandUp() => npcManager.RagdollControllerStandUp(this);
}
