using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Overcity.Engine.Physics;

namespace Overcity.Engine.Tests.Physics;

/// <summary>
/// The exact ray tests of the capsule and the cylinder, in the shape's own frame: a capsule of radius 0.5 whose
/// end-sphere centres sit at y = ±0.5 (so it spans y = ±1), and a cylinder of radius 0.5 from y = -1 to 1.
/// </summary>
public class RoundShapeRayTests
{
    private const float R = 0.5f;
    private static readonly RigidBodyShape Capsule = new RayCapsuleShape(R, 1f);
    private static readonly RigidBodyShape Cylinder = new RayCylinderShape(2f, R);

    private static bool Cast(RigidBodyShape shape, Vector3 o, Vector3 d, out float lambda, out Vector3 normal)
    {
        bool hit = shape.LocalRayCast(o.ToJitter(), d.ToJitter(), out var n, out lambda);
        normal = n.ToNumerics();
        return hit;
    }

    // shape, origin, direction, hit, lambda, normal
    public static TheoryData<string, Vector3, Vector3, bool, float, Vector3> Cases => new()
    {
        // Capsule: the straight part from four sides, the seam, a direction that is not of unit length.
        { "capsule", new(0, 0, -5), Vector3.UnitZ, true, 4.5f, -Vector3.UnitZ },
        { "capsule", new(0, 0.2f, 5), -Vector3.UnitZ, true, 4.5f, Vector3.UnitZ },
        { "capsule", new(5, 0.3f, 0), -Vector3.UnitX, true, 4.5f, Vector3.UnitX },
        { "capsule", new(-5, -0.3f, 0), Vector3.UnitX, true, 4.5f, -Vector3.UnitX },
        { "capsule", new(5, 0.5f, 0), -Vector3.UnitX, true, 4.5f, Vector3.UnitX },
        { "capsule", new(0, 0, -5), 2 * Vector3.UnitZ, true, 2.25f, -Vector3.UnitZ },
        // The rounded ends: along the axis, off the axis, from the side above the straight part, slanting.
        { "capsule", new(0, 5, 0), -Vector3.UnitY, true, 4f, Vector3.UnitY },
        { "capsule", new(0, -5, 0), Vector3.UnitY, true, 4f, -Vector3.UnitY },
        { "capsule", new(0.3f, 5, 0), -Vector3.UnitY, true, 4.1f, new(0.6f, 0.8f, 0) },
        { "capsule", new(0, 0.9f, -5), Vector3.UnitZ, true, 4.7f, new(0, 0.8f, -0.6f) },
        { "capsule", new(0, -0.9f, -5), Vector3.UnitZ, true, 4.7f, new(0, -0.8f, -0.6f) },
        { "capsule", new(3.5f, 4f, 0), new(-1, -1, 0), true, 3.5f - 0.5f / MathF.Sqrt(2), new(MathF.Sqrt(0.5f), MathF.Sqrt(0.5f), 0) },
        // Glancing: just inside the edge, just past it, just over the top.
        { "capsule", new(0.499f, 0, -5), Vector3.UnitZ, true, 5 - MathF.Sqrt(0.000999f), new(0.998f, 0, -0.0632f) },
        { "capsule", new(0.501f, 0, -5), Vector3.UnitZ, false, 0, default },
        { "capsule", new(0, 1.01f, -5), Vector3.UnitZ, false, 0, default },
        // Misses: pointing away, past it along the axis, beside it along the axis, leaving from above.
        { "capsule", new(0, 0, -5), -Vector3.UnitZ, false, 0, default },
        { "capsule", new(0.6f, 5, 0), -Vector3.UnitY, false, 0, default },
        { "capsule", new(0, 5, 0), Vector3.UnitY, false, 0, default },
        { "capsule", new(2, 0, -5), new(0, 1, 1), false, 0, default },
        // From inside, in the straight part and in a rounded end: met at once, no normal.
        { "capsule", new(0.1f, 0.3f, 0), Vector3.UnitX, true, 0, default },
        { "capsule", new(0.1f, 0.95f, 0), Vector3.UnitY, true, 0, default },

        // Cylinder: the side, both flat ends, the rim, slanting through an end and through the side.
        { "cylinder", new(0, 0, -5), Vector3.UnitZ, true, 4.5f, -Vector3.UnitZ },
        { "cylinder", new(5, 0.9f, 0), -Vector3.UnitX, true, 4.5f, Vector3.UnitX },
        { "cylinder", new(0.3f, 5, 0), -Vector3.UnitY, true, 4f, Vector3.UnitY },
        { "cylinder", new(0, -5, 0.2f), Vector3.UnitY, true, 4f, -Vector3.UnitY },
        { "cylinder", new(0.49f, 5, 0), -Vector3.UnitY, true, 4f, Vector3.UnitY },
        { "cylinder", new(0, 3, -2), new(0, -1, 1), true, 2f, Vector3.UnitY },
        { "cylinder", new(0, 2, -3), new(0, -1, 2), true, 1.25f, -Vector3.UnitZ },
        { "cylinder", new(0.499f, 0, -5), Vector3.UnitZ, true, 5 - MathF.Sqrt(0.000999f), new(0.998f, 0, -0.0632f) },
        { "cylinder", new(0.51f, 5, 0), -Vector3.UnitY, false, 0, default },
        { "cylinder", new(0, 1.01f, -5), Vector3.UnitZ, false, 0, default },
        { "cylinder", new(0, 5, 0), Vector3.UnitY, false, 0, default },
        { "cylinder", new(0, 0, -5), -Vector3.UnitZ, false, 0, default },
        { "cylinder", new(0.2f, 0.9f, 0.1f), Vector3.UnitX, true, 0, default },
        // Passes a good half metre wide of it; the solver's generic routine took this for a hit 367 km away.
        { "cylinder", new(-0.28906435f, -0.8110592f, -4.307173f), new(2.147673f, 2.006569f, 7.054021f), false, 0, default },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_ray_meets_the_round_shapes_exactly(string shape, Vector3 origin, Vector3 direction, bool hit, float lambda, Vector3 normal)
    {
        Assert.Equal(hit, Cast(shape == "capsule" ? Capsule : Cylinder, origin, direction, out float l, out var n));
        if (!hit) return;
        Assert.Equal(lambda, l, 3);
        Assert.True(Vector3.Distance(normal, n) < 1e-3f, $"normal {n}, expected {normal}");
    }

    public static TheoryData<string> Shapes => new() { "capsule", "cylinder" };

    /// <summary>
    /// Rays from all round the shape at points in and about it agree with the solver's own iterative ray cast, but for
    /// rays that pass within a hair of the surface, where either answer is right.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Agrees_with_the_solvers_generic_ray_cast(string kind)
    {
        bool capsule = kind == "capsule";
        RigidBodyShape exact = capsule ? Capsule : Cylinder;
        RigidBodyShape generic = capsule ? new CapsuleShape(R, 1f) : new CylinderShape(2f, R);
        RigidBodyShape fatter = capsule ? new RayCapsuleShape(R + 2e-3f, 1f) : new RayCylinderShape(2f + 4e-3f, R + 2e-3f);
        RigidBodyShape thinner = capsule ? new RayCapsuleShape(R - 2e-3f, 1f) : new RayCylinderShape(2f - 4e-3f, R - 2e-3f);
        var random = new Random(35);
        Vector3 Around(float spread) => new((random.NextSingle() * 2 - 1) * spread, (random.NextSingle() * 2 - 1) * spread, (random.NextSingle() * 2 - 1) * spread);
        int hits = 0, misses = 0, spurious = 0;
        for (int i = 0; i < 2000; i++)
        {
            // Origins outside the shape's box (|y| up to 1, |x|, |z| up to 0.5), aimed at points about it.
            var origin = Around(5f);
            if (MathF.Abs(origin.X) < 1.5f && MathF.Abs(origin.Y) < 1.5f && MathF.Abs(origin.Z) < 1.5f) continue;
            var aim = Around(1.2f);
            var direction = (aim - origin) * (0.5f + random.NextSingle());
            bool a = Cast(exact, origin, direction, out float la, out var na);
            bool b = Cast(generic, origin, direction, out float lb, out var nb);
            // Every true hit lies within 10 m of the origin; the generic routine now and then reports a miss as a
            // hit hundreds of kilometres down the ray (one of the rows above).
            if (b && lb * direction.Length() > 10f)
            {
                spurious++;
                b = false;
            }
            if (a != b)
            {
                Assert.True(Cast(fatter, origin, direction, out _, out _) && !Cast(thinner, origin, direction, out _, out _),
                    $"ray {i} from {origin} along {direction}: exact {a}, generic {b}, not a grazing ray");
                continue;
            }
            if (!a) { misses++; continue; }
            hits++;
            Assert.True(MathF.Abs(la - lb) * direction.Length() < 2e-3f, $"ray {i}: exact lambda {la}, generic {lb}");
            // On the cylinder's rim the surface has no single normal; the two may pick differently there.
            var p = origin + la * direction;
            bool rim = !capsule && MathF.Abs(MathF.Abs(p.Y) - 1f) < 1e-2f && MathF.Abs(MathF.Sqrt(p.X * p.X + p.Z * p.Z) - R) < 1e-2f;
            if (!rim) Assert.True(Vector3.Distance(na, nb) < 2e-2f, $"ray {i}: exact normal {na}, generic {nb} at {p}");
        }
        Assert.True(hits > 300 && misses > 300, $"{hits} hits, {misses} misses: the rays do not test both");
        Assert.True(spurious < 5, $"{spurious} far hits of the generic routine taken for misses");
    }
}
