/*
 * Finds the NPC's best target through the NPC manager, by the controller's ID, and tests its
 * state.
 */
using Overcity.Game.Container;

namespace Overcity.Game.Npc.Behaviour;

/// <summary>The NPC's best target sits in a vehicle.</summary>
public sealed class TargetInVehicleDecision : NPCDecision
{
    private StashedContext stashed;
    private INPCManager? npcManager;

    public override bool GetDecision(SprockaContext context, NPCBehaviourController controller)
    {
        if (stashed.NeedsLookup(context, npcManager)) npcManager = context.GetBean<INPCManager>();
        // The state is read afresh on each call; only InVehicle passes.
        return npcManager!.GetBestTargetForNPC(controller.ID).TargetState == NPCTargetState.InVehicle;
    }
}
