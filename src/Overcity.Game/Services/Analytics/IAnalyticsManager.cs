using Overcity.Game.Container;

namespace Overcity.Game.Services.Analytics;

/// <summary>Analytics events and user properties. Sending is on until the first <see cref="SetAnalyticsEnabled"/>.</summary>
public interface IAnalyticsManager : IBean
{
    /// <summary>Sends an event of any type but <see cref="AnalyticsEventType.Disabled"/>, when sending is on.</summary>
    void SendEvent(AnalyticsEventType type, string eventValue);

    /// <summary>Turns sending on or off; while off, events and user properties are dropped without a word.</summary>
    void SetAnalyticsEnabled(bool isEnabled);

    /// <summary>Sets a user property when sending is on and neither text is empty.</summary>
    void SetUserProperty(string propName, string value);
}
