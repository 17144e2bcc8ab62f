using Overcity.Game.Container;

namespace Overcity.Game.Npc.Behaviour;

/// <summary>
/// A target is in the NPC's sight: its shoot target, or its best target at the point NPCs aim at (false when it has
/// none); a type outside the enumeration is never seen. The controller reuses a vision answer 0.8 s for one target.
/// </summary>
public sealed class TargetInVisionDecision : NPCDecision
{
    public enum TargetType
    {
        ShootTarget = 0,
        BestTarget = 1,
    }

    public TargetType targetType = TargetType.ShootTarget;

    private StashedContext stashed;
    private INPCManager? npcManager;

    public override bool GetDecision(SprockaContext context, NPCBehaviourController controller)
    {
        if (stashed.NeedsLookup(context, npcManager)) npcManager = context.GetBean<INPCManager>();
        var npc = controller.GetNPCController()!;
        switch (targetType)
        {
            case TargetType.ShootTarget:
                return npc.IsShootTargetInVision();
            case TargetType.BestTarget:
                var target = npcManager!.GetBestTargetTransformForNPC(controller.ID, out var offset);
                return npc.IsTargetInVision(target, offset);
            default:
                return false;
        }
    }
}
