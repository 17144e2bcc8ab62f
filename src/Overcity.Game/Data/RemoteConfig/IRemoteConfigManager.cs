using Overcity.Game.Container;
using Overcity.Game.Core.Events;

namespace Overcity.Game.Data.RemoteConfig;

/// <summary>
/// Typed remote parameters, each with a built-in default that holds until fetched values are active. A getter never
/// converts: asking a parameter of another type gives the getter's fall-back (1, 1.0, empty text, false).
/// </summary>
public interface IRemoteConfigManager : IBean, IEventController<OnLoadRemoteConfigEvent, OnLoadRemoteConfigEventParametrs>
{
    long GetLongValue(RemoteConfigParameterName parameterName);
    double GetDoubleValue(RemoteConfigParameterName parameterName);
    string GetStringValue(RemoteConfigParameterName parameterName);
    bool GetBoolValue(RemoteConfigParameterName parameterName);
}
