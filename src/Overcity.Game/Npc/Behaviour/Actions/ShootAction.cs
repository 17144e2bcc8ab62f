using Overcity.Game.Container;

namespace Overcity.Game.Npc.Behaviour;

/// <summary>Fires at the NPC's shoot target when its weapon is ready, else starts the reload (no sight check).</summary>
public sealed class ShootAction : NPCAction
{
    public override void DoAction(SprockaContext context, NPCBehaviourController controller) => controller.GetNPCController()!.ShootInTarget();
}
