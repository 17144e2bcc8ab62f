namespace Overcity.Game.Data.RemoteConfig;

/// <summary>How a remote parameter's value is read. Values are stored and authored.</summary>
public enum RemoteConfigParameterType
{
    String = 0,
    Long = 1,
    Double = 2,
    Boolean = 3,
}

/// <summary>The remote parameters. Values are stored and authored.</summary>
public enum RemoteConfigParameterName
{
    AudienceNumber = 5,
    RewardAdsTime = 8,
    GameplayStatusUpdateTime = 20,
    MediumQualityFPSThreshold = 30,
    HighQualityFPSThreshold = 40,
    UltraQualityFPSThreshold = 50,
    ApplyResolutionScale = 60,
    EnableKick = 70,
    EnableAnalytics = 80,
    EnableCurrentTracking = 90,
    EnableTotalTracking = 100,
    EnableDontDie = 110,
    EnableFSAfterDeath = 120,
    FirebaseAccessToken = 130,
    EnergySystemEnabled = 140,
    EnergySpendPercentPerHour = 150,
}

/// <summary>
/// One remote parameter and its current value: a <see cref="long"/>, <see cref="double"/>, <see cref="bool"/> or
/// <see cref="string"/> as <see cref="ParameterType"/> names. The value is written off the main thread while the
/// main thread reads it, so it is replaced as a whole, never changed in place.
/// </summary>
public sealed class RemoteConfigParameter(string key, object value, RemoteConfigParameterName parameterName, RemoteConfigParameterType parameterType)
{
    private volatile object value = value;

    /// <summary>The parameter's name in the configuration document.</summary>
    public string Key { get; } = key;
    public object Value { get => value; set => this.value = value; }
    public RemoteConfigParameterName ParameterName { get; } = parameterName;
    public RemoteConfigParameterType ParameterType { get; } = parameterType;
    /// <summary>A secret: its value is never logged or shown.</summary>
    public bool IsSecret => ParameterName == RemoteConfigParameterName.FirebaseAccessToken;

    public override string ToString() => $"{Key} = {(IsSecret ? RemoteConfigClient.HiddenValue : value)}";
}
