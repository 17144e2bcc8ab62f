using Overcity.Game.Container;
using Overcity.Game.Core.Events;

namespace Overcity.Game.Ui.Stats;

/// <summary>The player's stat values as the equipped clothes and skill levels make them; raises <see cref="StatsRecalculateEvent"/> after each recalculation.</summary>
public interface IStatsManager : IBean, IEventController<StatsRecalculateEvent, StatsRecalculateEventParametrs>
{
    /// <summary>The current value of a stat; a tag that is not a stat of the table throws "No such StatType: " and the tag.</summary>
    float GetStatValue(string statType);
}
