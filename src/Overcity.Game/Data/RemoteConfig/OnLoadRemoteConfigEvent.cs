using Overcity.Game.Core.Events;

namespace Overcity.Game.Data.RemoteConfig;

/// <summary>Fetched remote values are active; readers read their parameters again. Raised as its own base (the family's one event).</summary>
public class OnLoadRemoteConfigEvent : BaseEvent
{
    protected OnLoadRemoteConfigEvent() { }
}

public readonly record struct OnLoadRemoteConfigEventParametrs;
