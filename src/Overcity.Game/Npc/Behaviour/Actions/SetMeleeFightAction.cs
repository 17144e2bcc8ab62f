using Overcity.Game.Container;
using Overcity.Game.Player.Humanoid;
using Overcity.Game.Player.Services;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Npc.Behaviour;

/// <summary>
/// Sets whom the NPC fights in melee: nobody, the player (his id and the current presenter's transform), or its best
/// target (the id of the <see cref="IWithID"/> on the target's object); no target when there is no presenter, no
/// best target or no id on it. Makes one small target record a frame while it names somebody. A type outside the
/// enumeration fails with an argument-out-of-range error.
/// </summary>
public sealed class SetMeleeFightAction : NPCAction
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
    private INPCManager? npcManager;

    public override void DoAction(SprockaContext context, NPCBehaviourController controller)
    {
        if (stashed.NeedsLookup(context, playerManager))
        {
            playerManager = context.GetBean<IPlayerManager>();
            npcManager = context.GetBean<INPCManager>();
        }
        var npc = controller.GetNPCController()!;
        switch (targetType)
        {
            case AttackTargetType.None:
                npc.SetMeleeTarget(null, null);
                break;
            case AttackTargetType.Player:
                if (playerManager!.GetCurrentPlayerPresenter() is { } presenter)
                    npc.SetMeleeTarget(new MeleeTargetnfo(playerManager.GetPlayerID()), presenter.GetTransform());
                else npc.SetMeleeTarget(null, null);
                break;
            case AttackTargetType.ClosestEnemy:
                var target = npcManager!.GetBestTargetTransformForNPC(controller.ID);
                if (target?.Object.GetComponentRemembered<IWithID>() is { } withId) npc.SetMeleeTarget(new MeleeTargetnfo(withId.ID), target);
                else npc.SetMeleeTarget(null, null);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(targetType), targetType, $"{nameof(SetMeleeFightAction)} has no target type {(int)targetType}");
        }
    }
}
