/*
 * Builds the small scenes that the physics tests run in, and records the callbacks they cause. A
 * test calls Host first and keeps it for its lifetime; the builders take no host, so they rely on
 * one being there already. They create a scene object, place it, add a collider and, for dynamic
 * shapes, a RigidBody. ContactJournal is added to an object afterwards to log what it touches.
 */
using System.Numerics;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;

namespace Overcity.Engine.Tests.Physics;

/// <summary>Small physics scenes: one fixed step of 0.02 s per frame, so a frame is exactly one solver step.</summary>
public static class PhysicsKit
{
    public const float Dt = 0.02f;

    public static HeadlessHost Host() => new(frameDelta: Dt);

    public static PhysicsWorld World(this HeadlessHost host) => PhysicsWorld.Of(host.Runtime);

    /// <summary>A static ground slab whose top face is y = 0.</summary>
    public static BoxCollider Ground(float size = 40, int layer = Layers.Ground)
    {
        var o = new SceneObject("ground") { Layer = layer };
        // The slab is 1 m thick, so its centre sits half a metre below the surface.
        o.Transform.Position = new Vector3(0, -0.5f, 0);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 1, size);
        return box;
    }

    public static BoxCollider StaticBox(string name, Vector3 position, Vector3 size, int layer = Layers.Default, bool trigger = false)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    public static RigidBody DynamicBox(string name, Vector3 position, Vector3? size = null, float mass = 1, int layer = Layers.Default)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        // The size is nullable because Vector3.One is no compile-time constant and cannot be a
        // default argument; null gives a unit cube.
        o.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        return rb;
    }

    public static RigidBody DynamicSphere(string name, Vector3 position, float radius = 0.5f, float mass = 1, int layer = Layers.Default)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().Radius = radius;
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>A body that floats: no gravity, no drag, so one step shows exactly what a push did.</summary>
    public static RigidBody FloatingBox(Vector3 position, float mass)
    {
        var rb = DynamicBox("floating", position, mass: mass);
        rb.UseGravity = false;
        rb.AngularDrag = 0;
        return rb;
    }
}

/// <summary>Writes every contact and trigger callback it gets into a journal as "label:Kind:other".</summary>
public sealed class ContactJournal : Component, ICollisionListener, ITriggerListener
{
    /// <summary>
    /// Public and replaceable so that several listeners can write into one list, which then shows
    /// the order of callbacks across bodies.
    /// </summary>
    public Journal Journal = [];
    public string Label = "j";
    public Action<Collision>? OnEnter;
    public readonly List<Collision> Records = [];

    private void Note(string kind, Collider other) => Journal.Add($"{Label}:{kind}:{other.Name}");

    public void OnCollisionEnter(Collision c)
    {
        Note("Enter", c.OtherCollider);
        // Keeps a clone, so the record does not depend on the object handed to the callback.
        Records.Add(c.Clone());
        // Runs after the Enter line is written, so whatever the hook adds to the same journal
        // follows the line it belongs to.
        OnEnter?.Invoke(c);
    }

    public void OnCollisionStay(Collision c) => Note("Stay", c.OtherCollider);
    public void OnCollisionExit(Collision c) => Note("Exit", c.OtherCollider);
    /// <summary>
    /// The kind differs from the contact one, so a search for ":Exit:" cannot match a
    /// ":TriggerExit:" entry.
    /// </summary>
    public void OnTriggerEnter(TriggerOverlap o) => Note("TriggerEnter", o.OtherCollider);
    public void OnTriggerStay(TriggerOverlap o) => Note("TriggerStay", o.OtherCollider);
    public void OnTriggerExit(TriggerOverlap o) => Note("TriggerExit", o.OtherCollider);
}
