using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Overcity.Engine.Physics;

/// <summary>
/// The solver's proxy for one primitive collider: the collider's base shape (sized by its scale) placed in the
/// frame of the solver body that carries it. Knows its collider, so filters and queries get from a proxy
/// back to the game object without a lookup.
/// </summary>
internal sealed class ColliderShape : TransformedShape
{
    private bool rotated;

    public ColliderShape(Collider owner, RigidBodyShape baseShape, JVector translation, JMatrix rotation)
        : base(baseShape, translation, rotation)
    {
        Owner = owner;
        rotated = !IsIdentity(rotation);
    }

    public Collider Owner { get; }

    /// <summary>Moves the shape within its carrier; the ray test below needs to know whether it now turns.</summary>
    public void Place(in JVector translation, in JMatrix rotation)
    {
        Translation = translation;
        Transformation = rotation;
        rotated = !IsIdentity(rotation);
    }

    // The base class would ray-cast through the generic support-map routine; the base shapes have exact
    // ray tests, so cast in their frame instead.
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        var o = origin - Translation;
        var d = direction;
        if (rotated)
        {
            var m = Transformation;
            o = JVector.TransposedTransform(o, m);
            d = JVector.TransposedTransform(d, m);
        }
        if (!OriginalShape.LocalRayCast(o, d, out var n, out lambda))
        {
            normal = default;
            return false;
        }
        normal = rotated ? JVector.Transform(n, Transformation) : n;
        return true;
    }

    private static bool IsIdentity(in JMatrix m) =>
        m.M11 == 1 && m.M22 == 1 && m.M33 == 1 && m.M12 == 0 && m.M13 == 0 && m.M21 == 0 && m.M23 == 0 && m.M31 == 0 && m.M32 == 0;

    /// <summary>The collider a tree proxy belongs to, or null for a proxy the physics layer did not make.</summary>
    public static Collider? OwnerOf(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape c ? c.Owner : proxy is MeshTriangleShape m ? m.Owner : null;
}

/// <summary>One triangle of a static mesh collider; the solver's triangle-edge filter needs to see a triangle here.</summary>
internal sealed class MeshTriangleShape(MeshCollider owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index)
{
    public MeshCollider Owner { get; } = owner;

    /// <summary>Rays hit the triangle from either side; the normal faces the ray's origin.</summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = default;
        lambda = 0;
        ref readonly var t = ref Mesh.Indices[Index];
        var a = Mesh.Vertices[t.IndexA];
        var ab = Mesh.Vertices[t.IndexB] - a;
        var ac = Mesh.Vertices[t.IndexC] - a;
        var p = JVector.Cross(direction, ac);
        float det = JVector.Dot(ab, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = origin - a;
        float u = JVector.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = JVector.Cross(s, ab);
        float v = JVector.Dot(direction, q) * inv;
        if (v < 0 || u + v > 1) return false;
        lambda = JVector.Dot(ac, q) * inv;
        if (lambda < 0) return false;
        normal = JVector.Normalize(JVector.Cross(ab, ac));
        if (JVector.Dot(normal, direction) > 0) normal = -normal;
        return true;
    }
}
