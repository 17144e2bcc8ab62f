namespace Overcity.Game.Core.Events;

/// <summary>
/// Root of every event type. Event types are only keys of listener lists: they carry no data and are never
/// created; what a raise tells its listeners travels in the family's parameter record.
/// A listener hears exactly the type it registered for, never a type derived from it.
/// </summary>
public abstract class BaseEvent
{
    protected BaseEvent() { }
}
