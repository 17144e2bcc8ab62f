using System.Numerics;
using Overcity.Engine;
using Overcity.Game.Container;

namespace Overcity.Game.Npc.Behaviour;

/// <summary>
/// Runs the NPC off at <see cref="MoveInput"/>: without a run point (the behaviour controller's
/// <see cref="NPCBehaviourController.CacheVector"/> zero) it picks one <see cref="RunPointDistance"/> behind its
/// facing and walks there; once its path is walked or it is within <see cref="MinDistanceForNewWaypoint"/> of the
/// point, the point is dropped and nothing else happens that frame, so the next frame picks a new one behind its
/// facing then. The movement point is set only when a run point is picked.
/// </summary>
public sealed class RunAwayAction : NPCAction
{
    /// <summary>Metres behind the NPC's facing of a new run point.</summary>
    public const float RunPointDistance = 100f;
    /// <summary>Metres: this close to the run point it is dropped.</summary>
    public const float MinDistanceForNewWaypoint = 5f;

    /// <summary>The forward input while not aiming.</summary>
    public float MoveInput = 1f;

    public override void DoAction(SprockaContext context, NPCBehaviourController controller)
    {
        var npc = controller.GetNPCController()!;
        npc.ForwardInputWithoutAim = MoveInput;
        var position = npc.GetNPCPosition();
        if (controller.CacheVector == Vector3.Zero)
        {
            var back = Vector3.Transform(-Vector3.UnitZ, npc.GetNPCRotation());
            float length = Vectors.Length(back);
            if (length > 1e-6f) back /= length;
            var point = position + back * RunPointDistance;
            controller.CacheVector = point;
            npc.SetMovementPoint(point);
            return;
        }
        if (npc.LastWaypointReached || Vectors.Distance(position, controller.CacheVector) < MinDistanceForNewWaypoint)
            controller.CacheVector = Vector3.Zero;
    }
}
