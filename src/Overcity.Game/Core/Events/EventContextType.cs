namespace Overcity.Game.Core.Events;

/// <summary>
/// Whether something belongs to the scenes now loaded or to the whole run. On the event bus it is the lifetime
/// of a listener registration; queued work and lights use it the same way. The values are stored and authored.
/// </summary>
public enum EventContextType
{
    /// <summary>Dropped whenever a scene unloads.</summary>
    Scene = 0,
    /// <summary>Kept until removed.</summary>
    Global = 1,
}
