using Overcity.Game.Container;

namespace Overcity.Game.Npc.Behaviour;

/// <summary>
/// The NPC's shoot target is in sight (the controller's vision answer, reused 0.8 s for one target); then it also
/// shoots at it before answering true. Out of sight: false and no shot.
/// </summary>
public sealed class VisionCheckAndShootDecision : NPCDecision
{
    public override bool GetDecision(SprockaContext context, NPCBehaviourController controller)
    {
        var npc = controller.GetNPCController()!;
        if (!npc.IsShootTargetInVision()) return false;
        npc.ShootInTarget();
        return true;
    }
}
