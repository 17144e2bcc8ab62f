using System.Numerics;
using Overcity.Game.Container;
using Overcity.Game.Player.Services;

namespace Overcity.Game.Npc.Behaviour;

/// <summary>
/// Walks the NPC at <see cref="MoveInput"/> towards the player, or towards its best target (its own position, so it
/// holds its place, when it has none); a type outside the enumeration sets the zero point, and the NPC stands.
/// </summary>
public sealed class ChaseAction : NPCAction
{
    public enum ChaseTargetType
    {
        Player = 0,
        ClosestEnemy = 1,
    }

    public ChaseTargetType targetType = ChaseTargetType.Player;
    /// <summary>The forward input while not aiming.</summary>
    public float MoveInput = 1f;

    private StashedContext stashed;
    private IPlayerManager? playerManager;
    private INPCManager? npcManager;

    public override void DoAction(SprockaContext context, NPCBehaviourController controller)
    {
        if (stashed.NeedsLookup(context, playerManager))
        {
            playerManager = context.GetBean<IPlayerManager>();
            npcManager = context.GetBean<INPCManager>();
        }
        var npc = controller.GetNPCController()!;
        npc.ForwardInputWithoutAim = MoveInput;
        var point = targetType switch
        {
            ChaseTargetType.Player => playerManager!.GetPlayerPosition(),
            ChaseTargetType.ClosestEnemy => npcManager!.GetBestTargetTransformForNPC(controller.ID)?.Position ?? npc.GetNPCPosition(),
            _ => Vector3.Zero,
        };
        npc.SetMovementPoint(point);
    }
}
