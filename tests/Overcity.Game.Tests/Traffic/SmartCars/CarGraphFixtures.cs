using Overcity.Game.Traffic.SmartCars;

namespace Overcity.Game.Tests.Traffic.SmartCars;

/// <summary>A decision that answers what it is told and counts how often it was asked.</summary>
internal sealed class SetDecision(bool answer = false) : CarDecision
{
    public bool Answer = answer;
    public int Asks;

    public override bool GetDecision(CarBehaviourController controller)
    {
        Asks++;
        return Answer;
    }
}

/// <summary>An action that counts its runs and writes down the state the car was in each time.</summary>
internal sealed class CountAction : CarAction
{
    public readonly List<string?> Seen = [];
    public int Runs => Seen.Count;

    public override void DoAction(CarBehaviourController controller) => Seen.Add(controller.CurrentState?.Name);
}
