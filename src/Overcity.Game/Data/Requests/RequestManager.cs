using Overcity.Engine.Diagnostics;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Core.Logging;
using Overcity.Game.Core.Utilities;
using Overcity.Game.Data.Persistence;
using Overcity.Game.Data.RemoteConfig;
using Overcity.Game.Data.Threading;

namespace Overcity.Game.Data.Requests;

/// <summary>
/// Starts the game's HTTP requests on the worker thread (the network wait itself holds no thread, so the preference
/// pushes queued on the same worker keep their period) and hands the answers back on the main thread. The server's
/// address is a setting (<see cref="ServerUrl"/>, overridden by <see cref="ServerUrlVariable"/>) and the access token
/// is the remote parameter <see cref="RemoteConfigParameterName.FirebaseAccessToken"/>, read again on every remote
/// configuration load. The token travels only in the <see cref="AuthTokenName"/> header, only to an https server
/// (or plain http to this machine), and never reaches a log line: what a server sends back is logged cleaned
/// (<see cref="Core.Logging.LogText"/>). A global bean.
/// </summary>
[Singleton]
[PostResolveDependency(typeof(IMainThreadExecutor), typeof(IExternalThreadExecuter), typeof(IRemoteConfigManager))]
public sealed class RequestManager : Component, IRequestManager, IPostResolved
{
    public const string AuthTokenName = "Auth-Token";
    /// <summary>Environment variable that overrides <see cref="ServerUrl"/>.</summary>
    public const string ServerUrlVariable = "OVERCITY_SERVER_URL";
    public const int MaxResponseBytes = 64 * 1024;
    public const string NoAccessTokenError = "No access token";
    public const string NoServerError = "No server address";
    public const string UnsafeServerError = "The server address is neither https nor plain http to this machine, so the access token is not sent";

    [Inject] private IMainThreadExecutor mainThreadExecutor = null!;
    [Inject] private IExternalThreadExecuter externalThreadExecuter = null!;
    [Inject] private IJSONSerializer jsonSerializer = null!;
    [Inject] private IRemoteConfigManager remoteConfigManager = null!;

    /// <summary>One attempt per entry, each its time-out in milliseconds; authored, at least one.</summary>
    public List<int> RetryTimeouts = [5000, 10000, 20000];
    /// <summary>Pause before the next attempt, milliseconds; the worker thread runs other work meanwhile.</summary>
    public int RetryDelayMilliseconds = 3000;
    /// <summary>The base address of the game's server (a setting, never written in code).</summary>
    public string ServerUrl = "";
    [Engine.Assets.NotCopied] public HttpClient? Http;
    /// <summary>The monotonic clock of the rate limit.</summary>
    [Engine.Assets.NotCopied] public TimeProvider Clock = TimeProvider.System;

    private RequestBaseParams baseParams = null!;
    private IReadOnlyDictionary<string, string> authTokenHeader = new Dictionary<string, string>();
    private string accessToken = "";
    private Uri? endpoint;
    private string endpointProblem = NoServerError;

    public void PostResolved()
    {
        if (RetryTimeouts.Count == 0 || RetryTimeouts.Exists(t => t <= 0))
            throw new InvalidOperationException($"{nameof(RequestManager)}: {nameof(RetryTimeouts)} must list at least one attempt, each with a time-out above 0 ms");
        baseParams = new RequestBaseParams([.. RetryTimeouts], jsonSerializer, new RequestSpamChecker(Clock), new MainThreadLogger(mainThreadExecutor),
            Http ??= NetworkSettings.CreateHttpClient(MaxResponseBytes));
        ResolveEndpoint();
        ReadAccessToken();
        remoteConfigManager.AddListener<OnLoadRemoteConfigEvent>(_ => ReadAccessToken(), EventContextType.Global);
    }

    public void GetServerTimeRequest(Action<GetTimeResponse> callback, EventContextType contextType)
    {
        if (accessToken.Length == 0 || endpoint is null)
        {
            callback(new GetTimeResponse { ErrorMessage = accessToken.Length == 0 ? NoAccessTokenError : endpointProblem });
            return;
        }
        var url = endpoint;
        var header = authTokenHeader;
        // A Scene request ends with its scene: its queued start is dropped by the worker, and a retry or an answer that
        // comes after the unload by this check, on both threads.
        Func<bool>? dropped = null;
        if (contextType == EventContextType.Scene)
        {
            int unloadsAtStart = externalThreadExecuter.SceneUnloads;
            dropped = () => externalThreadExecuter.SceneUnloads != unloadsAtStart;
        }
        externalThreadExecuter.Run(_ =>
            new GetTimeRequest(baseParams, attempt => ScheduleRetry(attempt, contextType), url, header, dropped)
                .PerformReliableRequest(response => mainThreadExecutor.Run(() =>
                {
                    if (dropped?.Invoke() != true) callback(response);
                }, contextType)), contextType);
    }

    /// <summary>
    /// The longest a request can take before its callback runs: every attempt's time-out and the pauses between them,
    /// and a second for the hand-over to the main thread.
    /// </summary>
    public TimeSpan MaxRequestDuration =>
        TimeSpan.FromMilliseconds(RetryTimeouts.Sum(t => (long)t) + (long)Math.Max(0, RetryTimeouts.Count - 1) * RetryDelayMilliseconds + 1000);

    private void ScheduleRetry(Action attempt, EventContextType contextType) =>
        Task.Delay(RetryDelayMilliseconds).ContinueWith(_ => externalThreadExecuter.Run(_ => attempt(), contextType), TaskScheduler.Default);

    private void ReadAccessToken()
    {
        accessToken = remoteConfigManager.GetStringValue(RemoteConfigParameterName.FirebaseAccessToken);
        authTokenHeader = new Dictionary<string, string>(StringComparer.Ordinal) { [AuthTokenName] = accessToken };
    }

    private void ResolveEndpoint()
    {
        (endpoint, var address, var problem) = ServerEndpoint(ServerUrl, Environment.GetEnvironmentVariable(ServerUrlVariable));
        if (problem is null) return;
        endpointProblem = problem;
        if (problem == UnsafeServerError) Log.Error($"{nameof(RequestManager)}: {UnsafeServerError}: {LogText.Address(address)}");
    }

    /// <summary>
    /// The time endpoint of the server at the environment's address when it is set and not empty, else at the authored
    /// one; or no endpoint and the problem (<see cref="NoServerError"/>, <see cref="UnsafeServerError"/>).
    /// </summary>
    internal static (Uri? Endpoint, string Address, string? Problem) ServerEndpoint(string authored, string? environmentValue)
    {
        var address = NetworkSettings.Overridden(authored, environmentValue);
        if (address.Length == 0) return (null, address, NoServerError);
        if (!Uri.TryCreate(address, UriKind.Absolute, out var server) || !NetworkSettings.IsHttpsOrLoopback(server))
            return (null, address, UnsafeServerError);
        return (GetTimeRequest.Endpoint(server), address, null);
    }
}
