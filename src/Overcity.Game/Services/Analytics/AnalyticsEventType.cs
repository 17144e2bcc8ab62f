namespace Overcity.Game.Services.Analytics;

/// <summary>The kinds of analytics event, each with an authored record of names. Values are stored and authored.</summary>
public enum AnalyticsEventType
{
    /// <summary>Never sent.</summary>
    Disabled = 0,
    /// <summary>The audience number the remote configuration assigns, as decimal text.</summary>
    AudienceNumber = 60,
}
