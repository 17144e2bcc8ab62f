using System.Numerics;
using Overcity.Game.Container;

namespace Overcity.Game.Npc.Behaviour;

/// <summary>Sets the zero movement point: the path and melee mode are dropped and the NPC stands.</summary>
public sealed class StopMoveAction : NPCAction
{
    public override void DoAction(SprockaContext context, NPCBehaviourController controller) => controller.GetNPCController()!.SetMovementPoint(Vector3.Zero);
}
