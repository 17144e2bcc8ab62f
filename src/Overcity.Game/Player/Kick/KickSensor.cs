using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Player.Presenters;

namespace Overcity.Game.Player.Kick;

/// <summary>
/// The trigger round the player's body that finds what may be kicked: a collider carrying a source (a character's, a
/// vehicle's or a prop's) that enters or leaves it reaches the current actor as the body's trigger contact. The
/// body's own colliders and sourceless ones are left out.
/// </summary>
public sealed class KickSensor : Component, ITriggerListener
{
    /// <summary>Metres round the body's middle: past the kick's reach, so a target is known before it comes within it.</summary>
    public const float Radius = 2f;

    public BasePlayerPresenter? playerPresenter;

    public void OnTriggerEnter(TriggerOverlap overlap)
    {
        if (Offered(overlap.OtherCollider)) playerPresenter!.SensorEnter(overlap.OtherCollider);
    }

    public void OnTriggerExit(TriggerOverlap overlap)
    {
        if (Offered(overlap.OtherCollider)) playerPresenter!.SensorExit(overlap.OtherCollider);
    }

    private bool Offered(Collider other) =>
        playerPresenter is not null && other.Object.GetComponent<ISourceWithID>() is not null && !other.Transform.IsDescendantOf(playerPresenter.Transform);
}
