using Overcity.Engine;
using Overcity.Game.Container;

namespace Overcity.Game.Npc.Behaviour;

/// <summary>
/// Starts the NPC's wait when none runs (its <see cref="NPCBehaviourController.WaitTimeFloat"/>, shared by every wait
/// of the state), then holds once strictly more than <see cref="waitTime"/> seconds of game time have passed since.
/// </summary>
public sealed class WaitTimeDecision : NPCDecision
{
    /// <summary>Seconds of game time.</summary>
    public float waitTime = 2f;

    public override bool GetDecision(SprockaContext context, NPCBehaviourController controller)
    {
        float now = (float)Runtime.Current.Clock.GameTime;
        if (controller.WaitTimeFloat < 0f) controller.WaitTimeFloat = now;
        return waitTime < now - controller.WaitTimeFloat;
    }
}
