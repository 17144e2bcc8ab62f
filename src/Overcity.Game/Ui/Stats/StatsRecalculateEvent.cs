using Overcity.Game.Core.Events;

namespace Overcity.Game.Ui.Stats;

/// <summary>The stat values were worked out again: at start and after each equipment change. The family has this one event, raised as its own base.</summary>
public class StatsRecalculateEvent : BaseEvent
{
    protected StatsRecalculateEvent() { }
}

/// <summary>Carries nothing: listeners ask the stats for the values they show.</summary>
public readonly record struct StatsRecalculateEventParametrs;
