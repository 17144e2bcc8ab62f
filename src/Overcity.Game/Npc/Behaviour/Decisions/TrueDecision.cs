/*
 * Reads neither argument, so a transition with only this decision uses its TrueState.
 */
using Overcity.Game.Container;

namespace Overcity.Game.Npc.Behaviour;

/// <summary>Always holds.</summary>
public sealed class TrueDecision : NPCDecision
{
    public override bool GetDecision(SprockaContext context, NPCBehaviourController controller) => true;
}
