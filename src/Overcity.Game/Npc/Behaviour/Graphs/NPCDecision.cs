using Overcity.Game.Container;

namespace Overcity.Game.Npc.Behaviour;

/// <summary>A shared decision asset: keeps no per-NPC data, only a cache of the services it looked up.</summary>
public abstract class NPCDecision
{
    public abstract bool GetDecision(SprockaContext context, NPCBehaviourController controller);
}
