using Overcity.Engine;
using Overcity.Game.Container;
using Overcity.Game.Core.Utilities;

namespace Overcity.Game.Npc.Behaviour;

/// <summary>A fresh uniform draw between 0 and 1 from the runtime's shared generator lies in <see cref="minMaxRandom"/>, both ends included.</summary>
public sealed class RandomDecision : NPCDecision
{
    public RangedFloat minMaxRandom = new(0f, 1f);

    public override bool GetDecision(SprockaContext context, NPCBehaviourController controller) =>
        minMaxRandom.InRange(ZelqorUtils.Range(Runtime.Current.Random, 0f, 1f));
}
