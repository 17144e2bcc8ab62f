using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;

namespace Overcity.Game.World.Ids;

/// <summary>The latest hit a living body took; a body never hit counts as hit long ago.</summary>
public sealed class LastHit
{
    public float Damage;
    public float Time = float.MinValue;
    public Vector3 HitPosition;
    public Vector3 HitDirection;
    public DamageType DamageType;

    public void SetHit(float damage, float time, Vector3 hitPosition, Vector3 hitDirection, DamageType damageType)
    {
        Damage = damage;
        Time = time;
        HitPosition = hitPosition;
        HitDirection = hitDirection;
        DamageType = damageType;
    }
}

/// <summary>A presenter that receives the collisions of its model, its own and those its routers forward.</summary>
public interface ICollisionEnter
{
    void OnCollisionEnter(Collision collision);
}

/// <summary>On a child collider of a model: forwards its collisions to the model's presenter while one is set.</summary>
public sealed class CollisionEnterRouter : Component, ICollisionListener
{
    public ICollisionEnter? CollisionEnterReciever { get; set; }

    void ICollisionListener.OnCollisionEnter(Collision collision) => CollisionEnterReciever?.OnCollisionEnter(collision);
}

/// <summary>
/// One per presenter: reports each other object at most once per physics step, however many of the presenter's
/// colliders touch it, to the manager that owns the presenter's id.
/// </summary>
public sealed class CollisionEnterFilter
{
    private readonly List<Transform> lastContacts = new(10);
    private double lastFixedTime = double.MinValue;

    /// <summary>The standard path of a presenter with an id: finds the other side's id and sends.</summary>
    public void Send(int ID, Collision collision, IUniversalDialer universalDialer) =>
        Send(ID, RuntimeIds.IdOf(collision.OtherTransform), collision, universalDialer);

    public void Send(int ID, int otherID, Collision collision, IUniversalDialer universalDialer)
    {
        if (IsFirstOfItsRoot(collision)) universalDialer.Dial<ICollisionEnterManager>(ID).CollisionEnter(ID, otherID, collision);
    }

    /// <summary>The same to a receiver known already.</summary>
    public void Send(int ID, int otherID, Collision collision, ICollisionEnterManager receiver)
    {
        if (IsFirstOfItsRoot(collision)) receiver.CollisionEnter(ID, otherID, collision);
    }

    private bool IsFirstOfItsRoot(Collision collision)
    {
        double now = Runtime.Current.Clock.FixedTime;
        if (now > lastFixedTime)
        {
            lastFixedTime = now;
            lastContacts.Clear();
        }
        var root = collision.OtherTransform.Root;
        if (lastContacts.Contains(root)) return false;
        lastContacts.Add(root);
        return true;
    }
}
