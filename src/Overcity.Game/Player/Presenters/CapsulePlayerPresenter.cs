using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Player.Actors;

namespace Overcity.Game.Player.Presenters;

/// <summary>The player's body until it has a model: a capsule with its rigid body, on the presenter's own object.</summary>
public sealed class CapsulePlayerPresenter : Component, IPlayerPresenter
{
    private RigidBody? body;

    /// <summary>The registered IK receiver; a capsule has no animator to call it.</summary>
    public IIKReactable? IKReactable { get; private set; }

    public Transform GetTransform() => Object.Transform;

    public RigidBody? GetRigidbody() => body.IsAlive() ? body : body = Object.GetComponent<RigidBody>();

    public void SetIKReactable(IIKReactable? ikReactable) => IKReactable = ikReactable;
}
