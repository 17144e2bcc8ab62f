using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Overcity.Engine.Physics;

/// <summary>
/// A solid or trigger shape on a scene object. A collider belongs to the nearest active <see cref="RigidBody"/>
/// on its object or above it (a compound body when there are several); with none it is static and follows its
/// object's transform. Its layer is its object's layer. Disabling the component, or deactivating the object,
/// takes it out of contacts, triggers and queries at once; enabling puts it back.
/// The shape scales with the object's world scale.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    private PhysicsMaterial? material;
    private Vector3 center;

    // Where the collider lives in the solver, owned by PhysicsWorld. A copy starts without any of it (AfterCopy).
    internal PhysicsWorld? World;
    internal int Id;
    /// <summary>The body carrying the shapes, or null while static (then <see cref="StaticBody"/> carries them).</summary>
    internal RigidBody? Home;
    internal JRigidBody? StaticBody;
    internal RigidBodyShape[] Shapes = [];
    /// <summary>The shapes are registered with the carrying solver body.</summary>
    internal bool ShapesAttached;
    /// <summary>Takes part in contacts, triggers and queries. Filters read it on solver threads.</summary>
    internal volatile bool InWorld;
    internal bool HomePending;
    internal int StaticIndex = -1;
    internal uint Stamp;
    internal int CachedLayer;
    internal Vector3 CachedScale;
    /// <summary>Placement of the shape in the carrying body's object frame (body homes only).</summary>
    internal Vector3 PlacementPosition;
    internal Quaternion PlacementRotation = Quaternion.Identity;
    internal int QueryMark;
    internal int QuerySlot;
    internal ListenerCache Listeners;

    /// <summary>A trigger reports overlaps through <see cref="ITriggerListener"/> and never pushes anything.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            World?.OnColliderKindChanged(this);
        }
    }

    /// <summary>The surface; setting it also updates the contacts this collider has now.</summary>
    public PhysicsMaterial Material
    {
        get => material ?? PhysicsMaterial.Default;
        set
        {
            material = value;
            World?.OnMaterialChanged(this);
        }
    }

    /// <summary>Centre of the shape in the object's local space (scaled with the object).</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            if (!value.IsFinite()) throw new ArgumentException($"centre of the collider on \"{Name}\" must be finite");
            if (center == value) return;
            center = value;
            ShapeChanged();
        }
    }

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public RigidBody? AttachedBody
    {
        get
        {
            World?.Flush();
            return Home;
        }
    }

    public SceneObject Root => Object.Root;
    public int Layer => Object.Layer;

    /// <summary>True while it takes part in contacts and queries (active, enabled and placed in the world).</summary>
    public bool IsInWorld
    {
        get
        {
            World?.Flush();
            return InWorld;
        }
    }

    /// <summary>World-space box around the shape as the solver has it now.</summary>
    public Bounds Bounds
    {
        get
        {
            World?.Flush();
            if (Shapes.Length == 0 || !ShapesAttached) return new Bounds(Transform.Position, Vector3.Zero);
            var box = Shapes[0].WorldBoundingBox;
            for (int i = 1; i < Shapes.Length; i++) JBoundingBox.CreateMerged(box, Shapes[i].WorldBoundingBox, out box);
            return Bounds.FromMinMax(box.Min.ToNumerics(), box.Max.ToNumerics());
        }
    }

    /// <summary>The point of the shape nearest <paramref name="point"/>; the point itself when it lies inside.</summary>
    public virtual Vector3 ClosestPoint(Vector3 point)
    {
        World?.Flush();
        if (!point.IsFinite() || Shapes.Length == 0 || !ShapesAttached) return point;
        var support = SupportPrimitives.CreatePoint();
        var p = point.ToJitter();
        bool apart = Shapes[0].Distance(support, JQuaternion.Identity, p, out _, out var onShape, out _, out _);
        return apart ? onShape.ToNumerics() : point;
    }

    /// <summary>The unit-density shape in its own frame (centred, axis along +Y), sized for <paramref name="scale"/>.</summary>
    internal abstract RigidBodyShape CreateBaseShape(Vector3 scale);

    /// <summary>Turns the base shape's +Y axis onto the collider's axis (capsules and cylinders).</summary>
    internal virtual Quaternion AxisRotation => Quaternion.Identity;

    /// <summary>Builds the solver shapes for a carrier whose frame places this collider's shape at <paramref name="translation"/>/<paramref name="rotation"/>.</summary>
    internal virtual void BuildShapes(Vector3 scale, Vector3 translation, Quaternion rotation)
    {
        var baseShape = CreateBaseShape(Abs(scale));
        Shapes = [new ColliderShape(this, baseShape, translation.ToJitter(), (rotation * AxisRotation).ToMatrix())];
    }

    /// <summary>Moves the existing shape within its carrier (the carrier's centre of mass moved, or the collider's object did).</summary>
    internal virtual void PlaceShapes(Vector3 translation, Quaternion rotation)
    {
        if (Shapes.Length == 1 && Shapes[0] is ColliderShape s) s.Place(translation.ToJitter(), (rotation * AxisRotation).ToMatrix());
    }

    /// <summary>Gives the existing base shape the collider's size for its cached scale; false when this kind of collider cannot, and its shapes are built again.</summary>
    internal virtual bool ResizeShapeInPlace() => false;

    /// <summary>Whether <see cref="PlaceShapes"/> can move this collider's shapes without building them again.</summary>
    internal virtual bool CanPlaceShapes => Shapes.Length == 1 && Shapes[0] is ColliderShape;

    /// <summary>Mass (unit density) and inertia about the shape's own centre, in its own frame.</summary>
    internal virtual bool GetMassProperties(Vector3 scale, out float mass, out JSymmetricMatrix inertia)
    {
        var baseShape = Shapes.Length == 1 && Shapes[0] is ColliderShape s ? s.OriginalShape : CreateBaseShape(Abs(scale));
        baseShape.CalculateMassInertia(out inertia, out _, out mass);
        return mass > 0;
    }

    /// <summary>Size, centre or axis changed: the shape is rebuilt where it lives.</summary>
    protected void ShapeChanged() => World?.OnColliderShapeChanged(this);

    internal static Vector3 Abs(Vector3 v) => Vector3.Abs(v);

    /// <summary>Sets a size of the shape (positive, finite) and rebuilds the shape when it changed.</summary>
    private protected void SetSize(ref float field, float value, string what)
    {
        if (!float.IsFinite(value) || value <= 0) throw new ArgumentOutOfRangeException(nameof(value), value, $"{what} of the collider on \"{Name}\" must be positive");
        if (field == value) return;
        field = value;
        ShapeChanged();
    }

    internal override void AfterCopy()
    {
        World = null;
        Id = 0;
        Home = null;
        StaticBody = null;
        Shapes = [];
        ShapesAttached = InWorld = HomePending = false;
        StaticIndex = -1;
        Stamp = 0;
        CachedLayer = 0;
        CachedScale = default;
        PlacementPosition = default;
        PlacementRotation = Quaternion.Identity;
        QueryMark = QuerySlot = 0;
        Listeners = default;
    }

    protected override void OnActivate()
    {
        World ??= PhysicsWorld.Of(Runtime);
        World.OnColliderActivated(this);
    }

    protected override void OnDeactivate() => World?.OnColliderDeactivated(this);

    protected override void OnDestroyed() => World?.OnColliderDestroyed(this);

    public override string ToString() => $"{GetType().Name} on {Object?.Name ?? "nothing"}";
}
