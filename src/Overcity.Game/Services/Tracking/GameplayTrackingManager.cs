using Overcity.Engine.Diagnostics;
using Overcity.Engine.Objects;
using Overcity.Game.Container;

namespace Overcity.Game.Services.Tracking;

/// <summary>
/// Keeps the tracking counters in memory until the analytics reports arrive: each counter has a current total (what
/// the next report would send) and a permanent one. Counts that come before its set-up are dropped with a warning,
/// which is why the beans that report at their own set-up inject it. A global bean.
/// </summary>
public sealed class GameplayTrackingManager : Component, IGameplayTrackingManager, IPostResolved
{
    public const string NotInitedWarning = "Trying to use not inited TrackingEntityProcessor";

    private readonly Dictionary<TrackingId, long> current = [];
    private readonly Dictionary<TrackingId, long> permanent = [];
    private bool isInited;

    public void PostResolved() => isInited = true;

    public void TrackEvent(TrackingId id, int eventCount)
    {
        if (!isInited)
        {
            Log.Warning(NotInitedWarning);
            return;
        }
        current[id] = CurrentCount(id) + eventCount;
        permanent[id] = PermanentCount(id) + eventCount;
    }

    public long CurrentCount(TrackingId id) => current.GetValueOrDefault(id);

    public long PermanentCount(TrackingId id) => permanent.GetValueOrDefault(id);
}
