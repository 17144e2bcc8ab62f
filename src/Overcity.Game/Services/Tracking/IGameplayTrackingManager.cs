using System.Numerics;
using Overcity.Game.Container;
using Overcity.Game.Player.Actors;

namespace Overcity.Game.Services.Tracking;

/// <summary>Counts what the player does, for the periodic gameplay report.</summary>
public interface IGameplayTrackingManager : IBean
{
    /// <summary>Adds <paramref name="eventCount"/> to the counter's current and permanent totals.</summary>
    void TrackEvent(TrackingId id, int eventCount);

    /// <summary>
    /// The current actor, told before each of its fixed steps: the step's time goes to the play-time record of its
    /// kind. Nothing for an empty actor or before set-up.
    /// </summary>
    void ActiveActor(IPlayerActor? actor);

    /// <summary>Remembers the player's last position for the periodic gameplay status.</summary>
    void PlayerPosition(Vector3 position);
}
