using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Player.Actors;

namespace Overcity.Game.Player.Presenters;

/// <summary>A scene view of the player's body: what the actors ask of it.</summary>
public interface IPlayerPresenter
{
    Transform GetTransform();
    /// <summary>The body's rigid body; null for a presenter without physics.</summary>
    RigidBody? GetRigidbody();
    /// <summary>Who performs the inverse kinematics of this body: the actor processor registers itself.</summary>
    void SetIKReactable(IIKReactable? ikReactable);
}
