using Overcity.Engine.Diagnostics;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Data.Requests;

namespace Overcity.Game.Data.Time;

/// <summary>
/// Asks the server for its time <see cref="FirstSyncDelay"/> s after set-up, then every <see cref="SyncDeltaTime"/> s
/// while answers are OK and every <see cref="SyncRetryDeltaTime"/> s after one that is not; an answer stays valid for
/// <see cref="SyncFailDeltaTime"/> s. The synchronised time is the server's time plus the device time elapsed since,
/// held between 0 and <see cref="SyncFailDeltaTime"/> s, so a device clock moved back or forward shifts it by at most
/// that much. A request whose answer has not come within the request service's longest time (every retry included)
/// is given up and asked again after <see cref="SyncRetryDeltaTime"/> s. The schedule runs on real time since start;
/// the device's UTC time comes from <see cref="Clock"/>. A global bean; main thread only.
/// </summary>
[Singleton]
public sealed class TimeManager : Component, ITimeManager, IPostResolved
{
    public const float FirstSyncDelay = 1f;
    public const float SyncDeltaTime = 1800f;
    public const float SyncRetryDeltaTime = 60f;
    public const float SyncFailDeltaTime = 2700f;

    /// <summary>The last successful synchronisation.</summary>
    public sealed record SyncInfo(DateTime ServerDateTimeUTC, DateTime LocatDateTimeUTC);

    [Inject] private IRequestManager requestManager = null!;

    // Seconds of real time since start; double, so the schedule keeps its precision over a long session.
    private double nextSyncTime = double.MaxValue;
    private double nextSyncFailTime;
    private bool requestWasSend;
    /// <summary>When the request in flight is given up for lost, a monotonic timestamp of <see cref="Clock"/>: network time-outs run on the wall clock, not on frames.</summary>
    private long requestGiveUpTimestamp;
    /// <summary>Numbers the requests, so that the answer of one given up is not taken for the next one's.</summary>
    private int requestNumber;

    /// <summary>Where the device's UTC time and the monotonic clock of the request's give-up come from; a settable clock can take its place.</summary>
    [Engine.Assets.NotCopied] public TimeProvider Clock = TimeProvider.System;

    public SyncInfo? LastSyncInfo { get; private set; }

    /// <summary>A server-time request is out and its answer has not been handled yet.</summary>
    public bool IsRequestInFlight => requestWasSend;

    private double Now => Runtime.Clock.RealTime;

    public void PostResolved() => nextSyncTime = Now + FirstSyncDelay;

    public DateTime GetUtcNow() => Clock.GetUtcNow().UtcDateTime;

    public DateTime GetCurrentDateTime() => Clock.GetLocalNow().DateTime;

    public double GetCurrentUTCUnixMilliseconds() => (GetUtcNow() - DateTime.UnixEpoch).TotalMilliseconds;

    public bool GetServerTime() => LastSyncInfo is not null;

    public bool GetServerTime(out DateTime dateTime)
    {
        if (LastSyncInfo is not { } sync)
        {
            dateTime = DateTime.MinValue;
            return false;
        }
        double elapsed = Math.Clamp((GetUtcNow() - sync.LocatDateTimeUTC).TotalMilliseconds, 0, SyncFailDeltaTime * 1000.0);
        dateTime = sync.ServerDateTimeUTC.AddMilliseconds(elapsed);
        return true;
    }

    protected override void OnFrame()
    {
        if (Now > nextSyncFailTime) LastSyncInfo = null;
        if (requestWasSend && Clock.GetTimestamp() > requestGiveUpTimestamp)
        {
            // The request promises an answer within its retries; one that never came must not stop syncing for the run.
            Log.Warning($"{nameof(TimeManager)}: no answer to the server-time request within {requestManager.MaxRequestDuration.TotalSeconds:0.#} s; asking again later");
            requestWasSend = false;
            nextSyncTime = Now + SyncRetryDeltaTime;
        }
        if (Now < nextSyncTime || requestWasSend) return;
        SendRequest();
    }

    // Kept out of OnFrame: the callback's captured request number would otherwise be allocated on every frame.
    private void SendRequest()
    {
        requestWasSend = true;
        requestGiveUpTimestamp = Clock.GetTimestamp() + (long)(requestManager.MaxRequestDuration.TotalSeconds * Clock.TimestampFrequency);
        int number = ++requestNumber;
        requestManager.GetServerTimeRequest(response =>
        {
            if (number == requestNumber && requestWasSend) OnServerTime(response);
        }, EventContextType.Global);
    }

    private void OnServerTime(GetTimeResponse response)
    {
        requestWasSend = false;
        if (response.IsOk)
        {
            LastSyncInfo = new SyncInfo(response.DateTimeUTC, GetUtcNow());
            nextSyncFailTime = Now + SyncFailDeltaTime;
            nextSyncTime = Now + SyncDeltaTime;
        }
        else nextSyncTime = Now + SyncRetryDeltaTime;
    }
}
