using Overcity.Game.Core.Events;

namespace Overcity.Game.Npc.Police;

/// <summary>What every police event carries.</summary>
public struct PoliceEventParametrs
{
    public int CurrentStars;
    public bool PlayerInSearchRadius;
}

/// <summary>The police's event family.</summary>
public abstract class PoliceEvent : BaseEvent;

/// <summary>The stars changed, or the points were reset: <see cref="PoliceEventParametrs.CurrentStars"/> holds the new stars.</summary>
public sealed class PoliceStarsChangeEvent : PoliceEvent;

/// <summary>
/// The player crossed the edge of the search circle while wanted or noticed:
/// <see cref="PoliceEventParametrs.PlayerInSearchRadius"/> holds the new side.
/// </summary>
public sealed class PolicePlayerInSearchRadiusEvent : PoliceEvent;
