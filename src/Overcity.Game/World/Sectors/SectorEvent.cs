using System.Collections.ObjectModel;
using Overcity.Game.Core.Events;

namespace Overcity.Game.World.Sectors;

/// <summary>The sector manager's event family; the base itself is never raised.</summary>
public abstract class SectorEvent : BaseEvent;

/// <summary>Sectors that left the active set; raised before <see cref="SectorActivateEvent"/>.</summary>
public sealed class SectorDeactivateEvent : SectorEvent
{
    private SectorDeactivateEvent() { }
}

/// <summary>Sectors that entered the active set.</summary>
public sealed class SectorActivateEvent : SectorEvent
{
    private SectorActivateEvent() { }
}

/// <param name="ReadOnlySectors">
/// The sector ids of the event: a view of the manager's scratch list, the same object for every listener and valid
/// only while the listener runs. Copy the ids to keep them.
/// </param>
public readonly record struct SectorEventParametrs(ReadOnlyCollection<int> ReadOnlySectors);
