using System.Globalization;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Core.Logging;
using Overcity.Game.Core.Utilities;
using Overcity.Game.Data.Threading;
using Overcity.Game.Services.Analytics;
using Overcity.Game.World.Scenes;
using P = Overcity.Game.Data.RemoteConfig.RemoteConfigParameterName;
using T = Overcity.Game.Data.RemoteConfig.RemoteConfigParameterType;

namespace Overcity.Game.Data.RemoteConfig;

/// <summary>
/// The remote parameters with their built-in defaults. At set-up it hands the defaults to the client and starts the
/// one fetch of the run from <see cref="ConfigSource"/>; once the fetched values are active it copies them into its
/// table (off the main thread) and then, on the main thread, switches analytics, reports the audience number and
/// raises <see cref="OnLoadRemoteConfigEvent"/>. That last step is Global work, so a scene change right after
/// start-up cannot drop the analytics switch or the access token. A global bean.
/// </summary>
public sealed class RemoteConfigManager : Component, IRemoteConfigManager, IPostResolved
{
    public const long DefaultLongParameter = 1;
    public const double DefaultDoubleParameter = 1.0;
    public const string DefaultStringParameter = "";
    public const string AudienceNumberProperty = "audience_number";
    /// <summary>Environment variable that overrides <see cref="ConfigSource"/>.</summary>
    public const string ConfigSourceVariable = "OVERCITY_REMOTE_CONFIG";

    private readonly RemoteConfigParameter[] defaultParameters =
    [
        new("AudienceNumber", -1L, P.AudienceNumber, T.Long),
        new("RewardAdsTime", -1L, P.RewardAdsTime, T.Long),
        new("GameplayStatusUpdateTime", 180L, P.GameplayStatusUpdateTime, T.Long),
        new("MediumQualityFPSThreshold", 35.5, P.MediumQualityFPSThreshold, T.Double),
        new("HighQualityFPSThreshold", 40.5, P.HighQualityFPSThreshold, T.Double),
        new("UltraQualityFPSThreshold", 55.5, P.UltraQualityFPSThreshold, T.Double),
        new("ApplyResolutionScale", false, P.ApplyResolutionScale, T.Boolean),
        new("EnableKick", true, P.EnableKick, T.Boolean),
        new("EnableAnalytics", true, P.EnableAnalytics, T.Boolean),
        new("EnableCurrentTracking", true, P.EnableCurrentTracking, T.Boolean),
        new("EnableTotalTracking", false, P.EnableTotalTracking, T.Boolean),
        new("EnableDontDie", true, P.EnableDontDie, T.Boolean),
        new("EnableFSAfterDeath", false, P.EnableFSAfterDeath, T.Boolean),
        new("FirebaseAccessToken", "", P.FirebaseAccessToken, T.String),
        new("EnergySystemEnabled", true, P.EnergySystemEnabled, T.Boolean),
        new("EnergySpendPercentPerHour", 100.0, P.EnergySpendPercentPerHour, T.Double),
    ];

    private readonly Dictionary<P, RemoteConfigParameter> remoteConfigParameters = [];
    private readonly Dictionary<string, object> defaultValues = new(StringComparer.Ordinal);

    [Inject] private IAnalyticsManager analyticsManager = null!;
    [Inject] private ILoadSceneManager loadSceneManager = null!;
    [Inject] private IMainThreadExecutor mainThreadExecutor = null!;

    private RemoteConfigLoader? configLoader;
    private EventController<OnLoadRemoteConfigEvent, OnLoadRemoteConfigEventParametrs>? eventController;

    /// <summary>Where the configuration document is: an https address (plain http only to this machine), a local file, or empty for the built-in defaults.</summary>
    public string ConfigSource = "";
    /// <summary>The client web fetches go through; a client that follows no redirects when none is given.</summary>
    [Engine.Assets.NotCopied] public HttpClient? Http;

    /// <summary>The loader of this run; null before set-up.</summary>
    public RemoteConfigLoader? Loader => configLoader;

    public void PostResolved()
    {
        foreach (var parameter in defaultParameters)
        {
            remoteConfigParameters[parameter.ParameterName] = parameter;
            defaultValues[parameter.Key] = parameter.Value;
        }
        eventController = new EventController<OnLoadRemoteConfigEvent, OnLoadRemoteConfigEventParametrs>(loadSceneManager, autoUnloadSceneEvents: true);
        var client = CreateClient(ConfigSource, Environment.GetEnvironmentVariable(ConfigSourceVariable),
            Http ??= NetworkSettings.CreateHttpClient(RemoteConfigClient.MaxDocumentBytes), Runtime.StorageFolder);
        configLoader = new RemoteConfigLoader(client);
        configLoader.StartLoadRemoteConfig(defaultValues, OnRemoteConfigLoaded, new MainThreadLogger(mainThreadExecutor));
    }

    /// <summary>The client of the environment's source when it is set and not empty, else of the authored one.</summary>
    internal static RemoteConfigClient CreateClient(string authoredSource, string? environmentSource, HttpClient http, string? cacheFolder) =>
        new(NetworkSettings.Overridden(authoredSource, environmentSource), http, cacheFolder);

    public long GetLongValue(P parameterName) => Value(parameterName) is long value ? value : DefaultLongParameter;

    public double GetDoubleValue(P parameterName) => Value(parameterName) is double value ? value : DefaultDoubleParameter;

    public string GetStringValue(P parameterName) => Value(parameterName) as string ?? DefaultStringParameter;

    public bool GetBoolValue(P parameterName) => Value(parameterName) is true;

    public void AddListener<TA>(Action<OnLoadRemoteConfigEventParametrs>? action, EventContextType eventContextType) where TA : OnLoadRemoteConfigEvent =>
        Events.AddListener<TA>(action, eventContextType);

    public void RemoveListener<TR>(Action<OnLoadRemoteConfigEventParametrs>? action, EventContextType eventContextType) where TR : OnLoadRemoteConfigEvent =>
        Events.RemoveListener<TR>(action, eventContextType);

    private EventController<OnLoadRemoteConfigEvent, OnLoadRemoteConfigEventParametrs> Events =>
        eventController ?? throw new NotInitializedException($"{nameof(RemoteConfigManager)} is used before its set-up");

    // Before set-up the table is empty; the getters then answer their fall-backs.
    private object? Value(P parameterName) => remoteConfigParameters.TryGetValue(parameterName, out var parameter) ? parameter.Value : null;

    /// <summary>On the pool thread that completed the fetch.</summary>
    private void OnRemoteConfigLoaded()
    {
        configLoader!.ReadConfig(defaultParameters);
        mainThreadExecutor.Run(ApplyLoaded, EventContextType.Global);
    }

    private void ApplyLoaded()
    {
        analyticsManager.SetAnalyticsEnabled(GetBoolValue(P.EnableAnalytics));
        var audience = GetLongValue(P.AudienceNumber).ToString(CultureInfo.InvariantCulture);
        analyticsManager.SendEvent(AnalyticsEventType.AudienceNumber, audience);
        analyticsManager.SetUserProperty(AudienceNumberProperty, audience);
        Events.RaiseEvent<OnLoadRemoteConfigEvent>(default);
    }
}
