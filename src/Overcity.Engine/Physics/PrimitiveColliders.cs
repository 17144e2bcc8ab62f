using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Overcity.Engine.Physics;

/// <summary>A box by centre and full size in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    /// <summary>Full extents; may change at run time (the shape is rebuilt, contacts are found again).</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            if (!value.IsFinite() || value.X <= 0 || value.Y <= 0 || value.Z <= 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, $"size of the box collider on \"{Name}\" must be positive");
            if (size == value) return;
            size = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape CreateBaseShape(Vector3 scale) => new BoxShape(SizeFor(scale).ToJitter());

    internal override bool ResizeShapeInPlace()
    {
        if (Shapes.Length != 1 || Shapes[0] is not ColliderShape { OriginalShape: BoxShape box }) return false;
        box.Size = SizeFor(Abs(CachedScale)).ToJitter();
        return true;
    }

    private Vector3 SizeFor(Vector3 scale) => Vector3.Max(size * scale, new Vector3(MinimumExtent));

    /// <summary>A box flattened to nothing by a zero scale still needs a size the solver accepts.</summary>
    internal const float MinimumExtent = 1e-4f;
}

public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set => SetSize(ref radius, value, "radius");
    }

    internal override RigidBodyShape CreateBaseShape(Vector3 scale) =>
        new SphereShape(MathF.Max(radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)), BoxCollider.MinimumExtent));
}

/// <summary>The axis a capsule or cylinder runs along, in the object's local space.</summary>
public enum ColliderAxis
{
    X = 0,
    Y = 1,
    Z = 2,
}

/// <summary>Base of the round shapes that run along one local axis.</summary>
public abstract class AxialCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private ColliderAxis direction = ColliderAxis.Y;

    public float Radius
    {
        get => radius;
        set => SetSize(ref radius, value, "radius");
    }

    /// <summary>Full length along <see cref="Direction"/>, end to end.</summary>
    public float Height
    {
        get => height;
        set => SetSize(ref height, value, "height");
    }

    public ColliderAxis Direction
    {
        get => direction;
        set
        {
            if (direction == value) return;
            direction = value;
            ShapeChanged();
        }
    }

    internal override Quaternion AxisRotation => direction switch
    {
        ColliderAxis.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2),
        ColliderAxis.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2),
        _ => Quaternion.Identity,
    };

    private protected (float Radius, float Height) Scaled(Vector3 scale)
    {
        float along = direction switch { ColliderAxis.X => scale.X, ColliderAxis.Z => scale.Z, _ => scale.Y };
        float across = direction switch
        {
            ColliderAxis.X => MathF.Max(scale.Y, scale.Z),
            ColliderAxis.Z => MathF.Max(scale.X, scale.Y),
            _ => MathF.Max(scale.X, scale.Z),
        };
        return (MathF.Max(radius * across, BoxCollider.MinimumExtent), MathF.Max(height * along, BoxCollider.MinimumExtent));
    }
}

/// <summary>A capsule: a cylinder with half-sphere ends; <see cref="AxialCollider.Height"/> includes the ends.</summary>
public sealed class CapsuleCollider : AxialCollider
{
    internal override RigidBodyShape CreateBaseShape(Vector3 scale)
    {
        var (r, h) = Scaled(scale);
        return new RayCapsuleShape(r, MathF.Max(0, h - 2 * r));
    }
}

public sealed class CylinderCollider : AxialCollider
{
    internal override RigidBodyShape CreateBaseShape(Vector3 scale)
    {
        var (r, h) = Scaled(scale);
        return new RayCylinderShape(h, r);
    }
}
