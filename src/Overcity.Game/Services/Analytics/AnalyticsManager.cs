using Overcity.Engine.Objects;

namespace Overcity.Game.Services.Analytics;

/// <summary>
/// The analytics switch and what would be sent, kept in memory until the analytics adapters arrive: events in the
/// order sent and the last value of each user property. A global bean.
/// </summary>
public sealed class AnalyticsManager : Component, IAnalyticsManager
{
    private readonly List<(AnalyticsEventType Type, string Value)> sentEvents = [];
    private readonly Dictionary<string, string> userProperties = new(StringComparer.Ordinal);

    public bool IsAnalyticsEnabled { get; private set; } = true;
    public IReadOnlyList<(AnalyticsEventType Type, string Value)> SentEvents => sentEvents;
    public IReadOnlyDictionary<string, string> UserProperties => userProperties;

    public void SendEvent(AnalyticsEventType type, string eventValue)
    {
        if (!IsAnalyticsEnabled || type == AnalyticsEventType.Disabled) return;
        sentEvents.Add((type, eventValue));
    }

    public void SetAnalyticsEnabled(bool isEnabled) => IsAnalyticsEnabled = isEnabled;

    public void SetUserProperty(string propName, string value)
    {
        if (!IsAnalyticsEnabled || string.IsNullOrEmpty(propName) || string.IsNullOrEmpty(value)) return;
        userProperties[propName] = value;
    }
}
