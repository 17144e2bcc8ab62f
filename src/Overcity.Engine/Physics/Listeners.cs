using Overcity.Engine.Objects;

namespace Overcity.Engine.Physics;

/// <summary>
/// Implemented by components that want to hear about solid contacts of their object's colliders, or of the
/// colliders of the body on their object. Called on the main thread after the solver step that found the
/// change. The record is reused: read it during the call and use <see cref="Collision.Clone"/> to keep it.
/// </summary>
public interface ICollisionListener
{
    /// <summary>The first step in which the two colliders touch.</summary>
    void OnCollisionEnter(Collision collision) { }

    /// <summary>Every further step in which they still touch and at least one of the two bodies is awake.</summary>
    void OnCollisionStay(Collision collision) { }

    /// <summary>The first step in which they no longer touch, or after one of them left the world (the record then has no contacts).</summary>
    void OnCollisionExit(Collision collision) { }
}

/// <summary>
/// Implemented by components that want to hear about trigger overlaps of their object's colliders, or of the
/// colliders of the body on their object. Called on the main thread after the solver step that found the change.
/// </summary>
public interface ITriggerListener
{
    void OnTriggerEnter(TriggerOverlap overlap) { }

    /// <summary>Every further step while the two still overlap.</summary>
    void OnTriggerStay(TriggerOverlap overlap) { }

    /// <summary>The first step in which they no longer overlap, or after one of them left the world.</summary>
    void OnTriggerExit(TriggerOverlap overlap) { }
}

/// <summary>One side's view of a trigger overlap: its own collider and the other one.</summary>
public readonly record struct TriggerOverlap(Collider Collider, Collider OtherCollider)
{
    public RigidBody? OtherBody => OtherCollider.AttachedBody;
    public SceneObject OtherObject => OtherCollider.Object;
}

/// <summary>
/// The listeners on one object, found once and refreshed only when the object's component list changes.
/// </summary>
internal struct ListenerCache
{
    private SceneObject? owner;
    private int version;
    private ICollisionListener[]? collision;
    private ITriggerListener[]? trigger;

    public ICollisionListener[] Collision(SceneObject o)
    {
        Refresh(o);
        return collision!;
    }

    public ITriggerListener[] Trigger(SceneObject o)
    {
        Refresh(o);
        return trigger!;
    }

    private void Refresh(SceneObject o)
    {
        if (ReferenceEquals(owner, o) && version == o.ComponentVersion && collision is not null) return;
        owner = o;
        version = o.ComponentVersion;
        int nc = 0, nt = 0;
        foreach (var c in o.Components)
        {
            if (c is ICollisionListener) nc++;
            if (c is ITriggerListener) nt++;
        }
        collision = nc == 0 ? [] : new ICollisionListener[nc];
        trigger = nt == 0 ? [] : new ITriggerListener[nt];
        nc = nt = 0;
        foreach (var c in o.Components)
        {
            if (c is ICollisionListener cl) collision[nc++] = cl;
            if (c is ITriggerListener tl) trigger[nt++] = tl;
        }
    }
}
