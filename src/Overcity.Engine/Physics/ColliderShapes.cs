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

// The solver's capsule and cylinder have no ray test of their own: it falls back to its generic iterative routine,
// which costs several microseconds a hit in the city. These answer exactly instead; support map and mass stay the
// solver's, so contacts are unchanged. Same contract as the solver's tests: lambda in units of the given direction,
// an outward unit normal, and lambda 0 with a zero normal when the ray starts inside.

/// <summary>A capsule along local Y (end-sphere centres at ±Length/2) with an exact ray test.</summary>
internal sealed class RayCapsuleShape(float radius, float length) : CapsuleShape(radius, length)
{
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda) =>
        RoundShapeRays.Capsule(origin, direction, Radius, Length * 0.5f, out normal, out lambda);
}

/// <summary>A cylinder along local Y (flat ends at ±Height/2) with an exact ray test.</summary>
internal sealed class RayCylinderShape(float height, float radius) : CylinderShape(height, radius)
{
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda) =>
        RoundShapeRays.Cylinder(origin, direction, Radius, Height * 0.5f, out normal, out lambda);
}

internal static class RoundShapeRays
{
    public static bool Capsule(in JVector o, in JVector d, float r, float halfLength, out JVector normal, out float lambda)
    {
        normal = default;
        lambda = 0;
        float along = Math.Clamp(o.Y, -halfLength, halfLength);
        var fromAxis = new JVector(o.X, o.Y - along, o.Z);
        if (JVector.Dot(fromAxis, fromAxis) <= r * r) return true;

        // The capsule is the union of its straight part and two end spheres, and the ray starts outside all three,
        // so it first meets the capsule where it first meets any of them. The straight part's flat ends lie inside
        // the spheres and can never be met first, so only its side counts.
        float best = float.PositiveInfinity;
        if (SideEntry(o, d, r, out float t, out var side) && MathF.Abs(o.Y + t * d.Y) <= halfLength)
        {
            best = t;
            normal = side;
        }
        for (int end = -1; end <= 1; end += 2)
        {
            var centre = new JVector(0, end * halfLength, 0);
            if (SphereEntry(o - centre, d, r, out t) && t < best)
            {
                best = t;
                normal = (o + t * d - centre) * (1f / r);
            }
        }
        return Finish(best, ref normal, out lambda);
    }

    public static bool Cylinder(in JVector o, in JVector d, float r, float halfHeight, out JVector normal, out float lambda)
    {
        normal = default;
        lambda = 0;
        if (MathF.Abs(o.Y) <= halfHeight && o.X * o.X + o.Z * o.Z <= r * r) return true;

        float best = float.PositiveInfinity;
        if (SideEntry(o, d, r, out float t, out var side) && MathF.Abs(o.Y + t * d.Y) <= halfHeight)
        {
            best = t;
            normal = side;
        }
        // A flat end can only be met from its own outer side, moving towards the middle.
        if (MathF.Abs(o.Y) > halfHeight && o.Y * d.Y < 0)
        {
            float cap = MathF.CopySign(halfHeight, o.Y);
            t = (cap - o.Y) / d.Y;
            float x = o.X + t * d.X, z = o.Z + t * d.Z;
            if (x * x + z * z <= r * r && t < best)
            {
                best = t;
                normal = new JVector(0, MathF.Sign(o.Y), 0);
            }
        }
        return Finish(best, ref normal, out lambda);
    }

    private static bool Finish(float best, ref JVector normal, out float lambda)
    {
        lambda = 0;
        if (float.IsPositiveInfinity(best))
        {
            normal = default;
            return false;
        }
        lambda = best;
        normal = JVector.Normalize(normal);
        return true;
    }

    // Where a ray starting outside the sphere of radius r about the origin enters it. Measured from the ray's
    // nearest approach rather than by the plain quadratic, which loses the hit to rounding for a far origin.
    private static bool SphereEntry(in JVector o, in JVector d, float r, out float t)
    {
        t = 0;
        float a = JVector.Dot(d, d);
        if (!(a > 1e-20f) || JVector.Dot(o, o) <= r * r) return false;
        float nearest = -JVector.Dot(o, d) / a;
        if (nearest < 0) return false;
        var closest = o + nearest * d;
        float h = r * r - JVector.Dot(closest, closest);
        if (h < 0) return false;
        t = MathF.Max(0, nearest - MathF.Sqrt(h / a));
        return true;
    }

    // Where a ray starting outside the endless cylinder of radius r about the Y axis enters it, and the outward
    // normal there; a ray along the axis never does.
    private static bool SideEntry(in JVector o, in JVector d, float r, out float t, out JVector normal)
    {
        t = 0;
        normal = default;
        float a = d.X * d.X + d.Z * d.Z;
        if (!(a > 1e-20f) || o.X * o.X + o.Z * o.Z <= r * r) return false;
        float nearest = -(o.X * d.X + o.Z * d.Z) / a;
        if (nearest < 0) return false;
        float cx = o.X + nearest * d.X, cz = o.Z + nearest * d.Z;
        float h = r * r - (cx * cx + cz * cz);
        if (h < 0) return false;
        t = MathF.Max(0, nearest - MathF.Sqrt(h / a));
        normal = new JVector((o.X + t * d.X) / r, 0, (o.Z + t * d.Z) / r);
        return true;
    }
}
