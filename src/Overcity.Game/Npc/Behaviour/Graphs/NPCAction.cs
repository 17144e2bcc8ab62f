using Overcity.Game.Container;

namespace Overcity.Game.Npc.Behaviour;

/// <summary>A shared action asset: keeps no per-NPC data, only a cache of the services it looked up.</summary>
public abstract class NPCAction
{
    public abstract void DoAction(SprockaContext context, NPCBehaviourController controller);
}
