using System.Numerics;
using Overcity.Engine.Objects;

namespace Overcity.Engine.Physics;

/// <summary>One point where two colliders touch. <see cref="Normal"/> points away from the other collider, towards this side.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation, float NormalImpulse);

/// <summary>
/// One side's view of a solid contact between two colliders in one step. The physics world reuses the
/// instance for the next call: keep a <see cref="Clone"/> if it must outlive the callback.
/// </summary>
public sealed class Collision
{
    private ContactPoint[] contacts;
    private int contactCount;

    public Collision() : this(4) { }

    private Collision(int capacity) => contacts = new ContactPoint[capacity];

    /// <summary>This side's collider.</summary>
    public Collider Collider { get; private set; } = null!;
    public Collider OtherCollider { get; private set; } = null!;
    /// <summary>This side's body, or null when this side is static.</summary>
    public RigidBody? Body { get; private set; }
    public RigidBody? OtherBody { get; private set; }
    public SceneObject OtherObject => OtherCollider.Object;
    /// <summary>The other side's body's transform, or its collider's when it has no body.</summary>
    public Transform OtherTransform => OtherBody?.Transform ?? OtherCollider.Transform;

    public int ContactCount => contactCount;
    public ReadOnlySpan<ContactPoint> Contacts => contacts.AsSpan(0, contactCount);

    /// <summary>The total impulse the solver applied to this side in this step (N·s): normal and friction parts.</summary>
    public Vector3 Impulse { get; private set; }

    /// <summary>
    /// Velocity of the other side minus this side's, at the mean contact point, as they were before the solver
    /// step (so an impact reports the closing speed, not the speed left after it).
    /// </summary>
    public Vector3 RelativeVelocity { get; private set; }

    public Collision Clone()
    {
        var c = new Collision(Math.Max(1, contactCount));
        c.Set(Collider, OtherCollider, Body, OtherBody, Impulse, RelativeVelocity);
        Contacts.CopyTo(c.contacts);
        c.contactCount = contactCount;
        return c;
    }

    internal void Set(Collider own, Collider other, RigidBody? body, RigidBody? otherBody, Vector3 impulse, Vector3 relativeVelocity)
    {
        Collider = own;
        OtherCollider = other;
        Body = body;
        OtherBody = otherBody;
        Impulse = impulse;
        RelativeVelocity = relativeVelocity;
    }

    internal void ClearContacts() => contactCount = 0;

    internal void AddContact(in ContactPoint c)
    {
        if (contactCount == contacts.Length) Array.Resize(ref contacts, contacts.Length * 2);
        contacts[contactCount++] = c;
    }
}
