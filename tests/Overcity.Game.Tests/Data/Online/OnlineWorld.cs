using Overcity.Game.Core.Events;
using Overcity.Game.Data.RemoteConfig;
using Overcity.Game.Data.Requests;
using Overcity.Game.Data.Time;
using Overcity.Game.Services.Analytics;

namespace Overcity.Game.Tests.Data.Online;

/// <summary>
/// The data layer's global services with analytics, remote configuration, requests and the time service, wired by a
/// real global context. <c>configure</c> sets the authored fields before the context sets the beans up.
/// </summary>
internal sealed class OnlineWorld : IDisposable
{
    public OnlineWorld(Action<OnlineWorld>? configure = null, string? storageFolder = null, bool withTime = false)
    {
        Data = new DataWorld(storageFolder, moreServices: services =>
        {
            Analytics = services.AddComponent<AnalyticsManager>();
            RemoteConfig = services.AddComponent<RemoteConfigManager>();
            Requests = services.AddComponent<RequestManager>();
            Requests.RetryDelayMilliseconds = 20;
            if (withTime) Time = services.AddComponent<TimeManager>();
            configure?.Invoke(this);
        });
        RemoteConfig.AddListener<OnLoadRemoteConfigEvent>(_ => ConfigLoads++, EventContextType.Global);
    }

    public DataWorld Data { get; }
    public AnalyticsManager Analytics { get; private set; } = null!;
    public RemoteConfigManager RemoteConfig { get; private set; } = null!;
    public RequestManager Requests { get; private set; } = null!;
    public TimeManager Time { get; private set; } = null!;
    /// <summary>Remote configuration loads heard since set-up.</summary>
    public int ConfigLoads { get; private set; }

    public IEnumerable<string> LogLines => Data.Log.Entries.Select(e => e.Message);

    /// <summary>Steps until the fetch has ended and its main-thread step has run.</summary>
    public void WaitForConfig() => Assert.True(Data.StepUntil(() => ConfigLoads > 0), "the remote configuration did not load");

    /// <summary>A server-time request and its answer.</summary>
    public GetTimeResponse RequestTime()
    {
        GetTimeResponse? answer = null;
        Requests.GetServerTimeRequest(r => answer = r, EventContextType.Global);
        Assert.True(Data.StepUntil(() => answer is not null, 10), "no answer came back");
        return answer!;
    }

    public void Dispose() => Data.Dispose();
}
