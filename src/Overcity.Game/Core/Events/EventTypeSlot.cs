namespace Overcity.Game.Core.Events;

/// <summary>
/// A small number for each event type, handed out on first use and kept for the life of the process, so an event
/// controller finds a type's listeners by array index. Like the type itself it names, a slot is the same in every
/// host and never needs resetting; numbers are dense, so a controller's array is as long as the highest slot it holds.
/// </summary>
internal static class EventTypeSlot
{
    private static readonly Dictionary<Type, int> slots = [];

    public static int Of(Type eventType)
    {
        // Slots are handed out once per type, so a lock costs nothing that matters and keeps the numbers dense.
        lock (slots)
        {
            if (!slots.TryGetValue(eventType, out int slot)) slots.Add(eventType, slot = slots.Count);
            return slot;
        }
    }
}

/// <summary>The slot of <typeparamref name="TE"/>; read in a raise inlined at its call site, the JIT folds it to a constant.</summary>
internal static class EventTypeSlot<TE>
{
    public static readonly int Value = EventTypeSlot.Of(typeof(TE));
}
