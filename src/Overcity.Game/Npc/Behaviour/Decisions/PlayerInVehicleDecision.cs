/*
 * Asks the current-actor service about the player's vehicle and reads nothing from the NPC's
 * controller.
 */
using Overcity.Game.Container;
using Overcity.Game.Player.Actors;

namespace Overcity.Game.Npc.Behaviour;

/// <summary>The player's current actor is a vehicle actor.</summary>
public sealed class PlayerInVehicleDecision : NPCDecision
{
    private StashedContext stashed;
    private ICurrentActorProcessor? actorProcessor;

    public override bool GetDecision(SprockaContext context, NPCBehaviourController controller)
    {
        // The service is kept between calls and fetched again only when the stash asks for it.
        if (stashed.NeedsLookup(context, actorProcessor)) actorProcessor = context.GetBean<ICurrentActorProcessor>();
        return actorProcessor!.IsCurrentActorHasVehicle();
    }
}
