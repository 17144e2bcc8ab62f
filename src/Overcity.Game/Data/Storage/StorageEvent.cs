using Overcity.Game.Core.Events;

namespace Overcity.Game.Data.Storage;

/// <summary>The owned-items storage's event family; the base itself is never raised.</summary>
public abstract class StorageEvent : BaseEvent;

/// <summary>A count changed; raised after the new count is stored and saved.</summary>
public sealed class StorageChangeCountEvent : StorageEvent
{
    private StorageChangeCountEvent() { }
}

/// <param name="ItemId">The tag whose count changed.</param>
/// <param name="OldValue">The count before the change.</param>
/// <param name="NewValue">The count after it.</param>
public readonly record struct StorageEventParametrs(string ItemId, int OldValue, int NewValue);
