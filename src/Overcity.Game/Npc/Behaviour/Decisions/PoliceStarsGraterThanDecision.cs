/*
 * Compares the police manager's current star count with a set threshold, whichever NPC asks.
 */
using Overcity.Game.Container;
using Overcity.Game.Npc.Police;

namespace Overcity.Game.Npc.Behaviour;

/// <summary>The player has strictly more wanted stars than <see cref="policeStars"/>.</summary>
public sealed class PoliceStarsGraterThanDecision : NPCDecision
{
    public int policeStars;

    private StashedContext stashed;
    private IPoliceManager? policeManager;

    public override bool GetDecision(SprockaContext context, NPCBehaviourController controller)
    {
        if (stashed.NeedsLookup(context, policeManager)) policeManager = context.GetBean<IPoliceManager>();
        // With policeStars at 2, two stars give false and three give true; the default 0 holds
        // from one star.
        return policeStars < policeManager!.CurrentCriminalStars();
    }
}
