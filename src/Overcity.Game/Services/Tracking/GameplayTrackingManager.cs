using System.Numerics;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Player.Actors;

namespace Overcity.Game.Services.Tracking;

/// <summary>
/// Keeps the tracking counters in memory until the analytics reports arrive: each counter has a current total (what
/// the next report would send) and a permanent one. Counts that come before its set-up are dropped with a warning,
/// which is why the beans that report at their own set-up inject it. It also keeps the player's play time per kind of
/// actor, from the fixed steps each kind was current. A global bean.
/// </summary>
public sealed class GameplayTrackingManager : Component, IGameplayTrackingManager, IPostResolved
{
    public const string NotInitedWarning = "Trying to use not inited TrackingEntityProcessor";

    private readonly Dictionary<TrackingId, long> current = [];
    private readonly Dictionary<TrackingId, long> permanent = [];
    private bool isInited;

    public const string DefaultTime = "DefaultTime";
    public const string CarTime = "CarTime";
    public const string RagdollTime = "RagdollTime";
    public const string SwimTime = "SwimTime";
    public const string TankTime = "TankTime";
    public const string FreeFallTime = "FreeFallTime";
    public const string HelicopterTime = "HelicopterTime";

    private readonly Dictionary<string, double> playTimes = [];
    private Type? lastActorClass;
    private string? currentTimeRecord;

    /// <summary>The play-time record the current actor's steps go to; null for a kind that counts none.</summary>
    public string? CurrentTimeRecord => currentTimeRecord;

    /// <summary>The player's last reported position.</summary>
    public Vector3 LastPlayerPosition { get; private set; }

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

    /// <summary>Seconds of fixed steps spent in a play-time record; null when it has not been made.</summary>
    public double? PlayTime(string record) => playTimes.TryGetValue(record, out double t) ? t : null;

    public void ActiveActor(IPlayerActor? actor)
    {
        if (actor is null || !isInited) return;
        var actorClass = actor.GetType();
        if (actorClass != lastActorClass)
        {
            lastActorClass = actorClass;
            currentTimeRecord = TimeRecordOf(actor);
            if (currentTimeRecord is not null) playTimes.TryAdd(currentTimeRecord, 0);
        }
        if (currentTimeRecord is not null) playTimes[currentTimeRecord] += Runtime.Clock.Delta;
    }

    public void PlayerPosition(Vector3 position) => LastPlayerPosition = position;

    /// <summary>The record an actor's kind counts its time in; the walking-to-car, getting-out and aircraft actors count none.</summary>
    public static string? TimeRecordOf(IPlayerActor actor) => actor switch
    {
        IDefaultPlayerActor => DefaultTime,
        ICarPlayerActor => CarTime,
        IRagdollPlayerActor => RagdollTime,
        ISwimmingPlayerActor => SwimTime,
        ITankPlayerActor => TankTime,
        IFreeFallPlayerActor => FreeFallTime,
        IHelicopterPlayerActor => HelicopterTime,
        _ => null,
    };
}
