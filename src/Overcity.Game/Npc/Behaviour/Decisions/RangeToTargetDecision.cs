using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Player.Services;

namespace Overcity.Game.Npc.Behaviour;

/// <summary>
/// The distance from the NPC to a target point against <see cref="targetRange"/>: within it (at most), or with
/// <see cref="isGreater"/> beyond it. A target point at the zero vector (no best target, no shoot target, a type
/// outside the enumeration) counts as distance 0, so "within" holds and "beyond" fails. With
/// <see cref="excludeYCoord"/> both points are flattened first.
/// </summary>
public sealed class RangeToTargetDecision : NPCDecision
{
    public enum TargetType
    {
        Player = 0,
        BestTarget = 1,
        SelectedShootTarget = 2,
    }

    public TargetType targetType = TargetType.Player;
    /// <summary>Metres.</summary>
    public float targetRange;
    public bool isGreater;
    public bool excludeYCoord;

    private StashedContext stashed;
    private IPlayerManager? playerManager;
    private INPCManager? npcManager;

    public override bool GetDecision(SprockaContext context, NPCBehaviourController controller)
    {
        if (stashed.NeedsLookup(context, playerManager))
        {
            playerManager = context.GetBean<IPlayerManager>();
            npcManager = context.GetBean<INPCManager>();
        }
        var npc = controller.GetNPCController()!;
        var target = targetType switch
        {
            TargetType.Player => playerManager!.GetPlayerPosition(),
            TargetType.BestTarget => PositionOf(npcManager!.GetBestTargetTransformForNPC(controller.ID)),
            TargetType.SelectedShootTarget => PositionOf(npc.GetShootTarget()),
            _ => Vector3.Zero,
        };
        var own = npc.GetNPCPosition();
        if (excludeYCoord)
        {
            target.Y = 0f;
            own.Y = 0f;
        }
        float distance = target == Vector3.Zero ? 0f : Vectors.Distance(target, own);
        return isGreater ? distance > targetRange : distance <= targetRange;
    }

    private static Vector3 PositionOf(Transform? transform) => transform?.Position ?? Vector3.Zero;
}
