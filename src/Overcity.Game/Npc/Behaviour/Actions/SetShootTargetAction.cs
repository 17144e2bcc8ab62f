using System.Numerics;
using Overcity.Game.Container;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Services;

namespace Overcity.Game.Npc.Behaviour;

/// <summary>
/// Sets what the NPC aims and shoots at: nothing, the player (the current presenter's transform, at the offset his
/// current actor gives NPCs), or its best target at its aim offset; no target and a zero offset when there is no
/// presenter or no best target. A type outside the enumeration fails with an argument-out-of-range error.
/// </summary>
public sealed class SetShootTargetAction : NPCAction
{
    public enum AttackTargetType
    {
        None = 0,
        Player = 1,
        ClosestEnemy = 2,
    }

    public AttackTargetType targetType = AttackTargetType.None;

    private StashedContext stashed;
    private IPlayerManager? playerManager;
    private ICurrentActorProcessor? actorProcessor;
    private INPCManager? npcManager;

    public override void DoAction(SprockaContext context, NPCBehaviourController controller)
    {
        if (stashed.NeedsLookup(context, playerManager))
        {
            playerManager = context.GetBean<IPlayerManager>();
            actorProcessor = context.GetBean<ICurrentActorProcessor>();
            npcManager = context.GetBean<INPCManager>();
        }
        var npc = controller.GetNPCController()!;
        switch (targetType)
        {
            case AttackTargetType.None:
                npc.SetShootTarget(null, Vector3.Zero);
                break;
            case AttackTargetType.Player:
                if (playerManager!.GetCurrentPlayerPresenter() is { } presenter) npc.SetShootTarget(presenter.GetTransform(), actorProcessor!.GetNPCTargetOffset());
                else npc.SetShootTarget(null, Vector3.Zero);
                break;
            case AttackTargetType.ClosestEnemy:
                var target = npcManager!.GetBestTargetTransformForNPC(controller.ID, out var offset);
                npc.SetShootTarget(target, target is null ? Vector3.Zero : offset);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(targetType), targetType, $"{nameof(SetShootTargetAction)} has no target type {(int)targetType}");
        }
    }
}
