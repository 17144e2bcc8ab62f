using Overcity.Game.Container;

namespace Overcity.Game.Services.Tracking;

/// <summary>Counts what the player does, for the periodic gameplay report.</summary>
public interface IGameplayTrackingManager : IBean
{
    /// <summary>Adds <paramref name="eventCount"/> to the counter's current and permanent totals.</summary>
    void TrackEvent(TrackingId id, int eventCount);
}
