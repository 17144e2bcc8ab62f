namespace Overcity.Game.Core.Events;

/// <summary>
/// The listener side of one event family: <typeparamref name="T"/> is the family base and <typeparamref name="TS"/>
/// its parameter record. The family's owner implements it by passing both calls unchanged to its own
/// <see cref="EventController{T, TS}"/>. Two callbacks are the same registration when they call the same handler
/// on the same receiver, so a listener unsubscribes with a callback made anew from its handler.
/// </summary>
public interface IEventController<T, TS>
    where T : BaseEvent
    where TS : struct
{
    /// <summary>Registers <paramref name="action"/> for event type <typeparamref name="TA"/>; a second equal registration only warns.</summary>
    void AddListener<TA>(Action<TS>? action, EventContextType eventContextType) where TA : T;

    /// <summary>Removes the registration made with an equal callback and the same lifetime; anything else only warns.</summary>
    void RemoveListener<TR>(Action<TS>? action, EventContextType eventContextType) where TR : T;
}
