using Overcity.Game.Container;

namespace Overcity.Game.Npc.Behaviour;

/// <summary>The NPC fights its melee target from this frame until a movement point is set again.</summary>
public sealed class MeleeFight : NPCAction
{
    public override void DoAction(SprockaContext context, NPCBehaviourController controller) => controller.GetNPCController()!.MeleeFight();
}
