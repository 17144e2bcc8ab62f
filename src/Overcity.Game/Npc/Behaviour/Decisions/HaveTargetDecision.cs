using Overcity.Game.Container;

namespace Overcity.Game.Npc.Behaviour;

/// <summary>The NPC has a best target (the NPC manager's target selection gives it a transform).</summary>
public sealed class HaveTargetDecision : NPCDecision
{
    private StashedContext stashed;
    private INPCManager? npcManager;

    public override bool GetDecision(SprockaContext context, NPCBehaviourController controller)
    {
        if (stashed.NeedsLookup(context, npcManager)) npcManager = context.GetBean<INPCManager>();
        return npcManager!.GetBestTargetTransformForNPC(controller.ID) is not null;
    }
}
