using System.Numerics;
using Overcity.Engine.Rendering;

namespace Overcity.Content.Characters;

/// <summary>
/// Builds a skinned mesh in the model's rest space from simple round shapes: lofts through rings (limbs, a torso)
/// and ellipsoids (a head, hands). Every vertex carries the weight its ring or shape was given, so a limb's top ring
/// shared with the bone above bends smoothly at the joint. Triangles are turned to face away from each shape's axis,
/// and normals are smoothed per shape. Each shape is made twice: as seen near, and lighter for the mesh's far version
/// (fewer corners), drawn from <see cref="CharacterContent.FarDistance"/> on.
/// </summary>
internal sealed class SkinnedMeshBuilder
{
    /// <summary>Under software GL every triangle counts, and a figure is seen small.</summary>
    private static readonly Detail Near = new(Sides: 6, Rings: 5, SmallSides: 6, SmallRings: 3, PoleFans: false);
    /// <summary>Lofts with four corners, ellipsoids with three bands closed by fans at the poles, small shapes as six-triangle dots.</summary>
    private static readonly Detail Far = new(Sides: 4, Rings: 3, SmallSides: 3, SmallRings: 2, PoleFans: true, EllipsoidSides: 6);
    /// <summary>Shapes narrower than this (eyes, a nose) get <see cref="Detail.SmallSides"/> round and <see cref="Detail.SmallRings"/> from pole to pole.</summary>
    private const float SmallRadius = 0.035f;

    /// <summary>How finely one level makes its shapes.</summary>
    private sealed record Detail(int Sides, int Rings, int SmallSides, int SmallRings, bool PoleFans, int EllipsoidSides = 0);

    private readonly Level near = new(Near);
    private readonly Level far = new(Far);

    /// <summary>A ring of a loft: its centre, its half widths across (X) and deep (Z), and the bones that carry it.</summary>
    public readonly record struct Ring(Vector3 Center, float RadiusX, float RadiusZ, BoneWeight Weight);

    public Color Tint { get; set; } = Color.White;

    /// <summary>A tube through the rings, in order, closed at both ends. The rings' planes are square to the first-to-last axis.</summary>
    public SkinnedMeshBuilder Loft(params Ring[] rings)
    {
        near.Loft(rings, Tint);
        far.Loft(rings, Tint);
        return this;
    }

    /// <summary>A tube from one joint to the next, its ends carried by the given weights.</summary>
    public SkinnedMeshBuilder Limb(Vector3 from, Vector3 to, float radiusFrom, float radiusTo, BoneWeight top, BoneWeight bottom) =>
        Loft(new Ring(from, radiusFrom, radiusFrom, top), new Ring(to, radiusTo, radiusTo, bottom));

    public SkinnedMeshBuilder Ellipsoid(Vector3 center, Vector3 radii, BoneWeight weight)
    {
        near.Ellipsoid(center, radii, weight, Tint);
        far.Ellipsoid(center, radii, weight, Tint);
        return this;
    }

    /// <summary>The mesh as seen near, its lighter far version set on it.</summary>
    public Mesh Build(string name, Matrix4x4[] bindPoses)
    {
        var mesh = near.Build(name, bindPoses, Tint);
        mesh.SetFarVersion(far.Build(name + " (far)", bindPoses, Tint), CharacterContent.FarDistance);
        return mesh;
    }

    private sealed class Level(Detail detail)
    {
        private readonly List<Vector3> vertices = [];
        private readonly List<BoneWeight> weights = [];
        private readonly List<Color> colors = [];
        private readonly List<int> indices = [];

        public void Loft(Ring[] rings, Color tint)
        {
            int sides = detail.Sides;
            var axis = Vector3.Normalize(rings[^1].Center - rings[0].Center);
            var (across, deep) = Frame(axis);
            int start = vertices.Count;
            foreach (var ring in rings)
                for (int s = 0; s < sides; s++)
                {
                    float a = s * MathF.Tau / sides;
                    Add(ring.Center + across * (MathF.Cos(a) * ring.RadiusX) + deep * (MathF.Sin(a) * ring.RadiusZ), ring.Weight, tint);
                }
            for (int r = 0; r + 1 < rings.Length; r++)
                for (int s = 0; s < sides; s++)
                {
                    int a = start + r * sides + s, b = start + r * sides + (s + 1) % sides;
                    int c = a + sides, d = b + sides;
                    var mid = (rings[r].Center + rings[r + 1].Center) * 0.5f;
                    Quad(a, b, d, c, mid);
                }
            Cap(start, rings[0], -axis, tint);
            Cap(start + (rings.Length - 1) * sides, rings[^1], axis, tint);
        }

        public void Ellipsoid(Vector3 center, Vector3 radii, BoneWeight weight, Color tint)
        {
            bool small = MathF.Max(radii.X, MathF.Max(radii.Y, radii.Z)) < SmallRadius;
            int sides = small ? detail.SmallSides : detail.EllipsoidSides > 0 ? detail.EllipsoidSides : detail.Sides;
            int rings = small ? detail.SmallRings : detail.Rings;
            int start = vertices.Count;
            Vector3 At(int r, int s)
            {
                float polar = r * MathF.PI / rings, a = s * MathF.Tau / sides;
                return center + new Vector3(MathF.Sin(polar) * MathF.Cos(a), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(a)) * radii;
            }
            if (!detail.PoleFans)
            {
                for (int r = 0; r <= rings; r++)
                    for (int s = 0; s < sides; s++) Add(At(r, s), weight, tint);
                for (int r = 0; r < rings; r++)
                    for (int s = 0; s < sides; s++)
                    {
                        int a = start + r * sides + s, b = start + r * sides + (s + 1) % sides;
                        Quad(a, b, b + sides, a + sides, center);
                    }
                return;
            }
            // One vertex at each pole, and the rings between them: no triangles of no area.
            Add(At(0, 0), weight, tint);
            for (int r = 1; r < rings; r++)
                for (int s = 0; s < sides; s++) Add(At(r, s), weight, tint);
            Add(At(rings, 0), weight, tint);
            int first = start + 1, last = start + 1 + (rings - 2) * sides, bottom = last + sides;
            for (int s = 0; s < sides; s++)
            {
                int n = (s + 1) % sides;
                Triangle(start, first + s, first + n, center, useDirection: false);
                Triangle(bottom, last + n, last + s, center, useDirection: false);
            }
            for (int r = 0; r + 2 < rings; r++)
                for (int s = 0; s < sides; s++)
                {
                    int a = first + r * sides + s, b = first + r * sides + (s + 1) % sides;
                    Quad(a, b, b + sides, a + sides, center);
                }
        }

        public Mesh Build(string name, Matrix4x4[] bindPoses, Color tint)
        {
            var mesh = new Mesh(name);
            var vs = vertices.ToArray();
            var idx = indices.ToArray();
            mesh.SetData(vs, [idx], SmoothNormals(vs, idx), colors: tint == Color.White && colors.TrueForAll(c => c == Color.White) ? null : [.. colors]);
            mesh.SetBoneWeights([.. weights]);
            mesh.SetBindPoses(bindPoses);
            return mesh;
        }

        private void Add(Vector3 position, BoneWeight weight, Color tint)
        {
            vertices.Add(position);
            weights.Add(weight);
            colors.Add(tint);
        }

        private void Cap(int ringStart, Ring ring, Vector3 outward, Color tint)
        {
            int center = vertices.Count;
            Add(ring.Center, ring.Weight, tint);
            for (int s = 0; s < detail.Sides; s++) Triangle(center, ringStart + s, ringStart + (s + 1) % detail.Sides, outward, useDirection: true);
        }

        private void Quad(int a, int b, int c, int d, Vector3 inside)
        {
            Triangle(a, b, c, inside, useDirection: false);
            Triangle(a, c, d, inside, useDirection: false);
        }

        /// <summary>
        /// Adds the triangle with its front away from <paramref name="hint"/> (a point inside the shape), or towards it
        /// as a direction when <paramref name="useDirection"/> is set. Fronts wind clockwise: the front normal is (b-a)x(c-a).
        /// </summary>
        private void Triangle(int a, int b, int c, Vector3 hint, bool useDirection)
        {
            var pa = vertices[a];
            var normal = Vector3.Cross(vertices[b] - pa, vertices[c] - pa);
            var outward = useDirection ? hint : (pa + vertices[b] + vertices[c]) / 3f - hint;
            if (Vector3.Dot(normal, outward) < 0f) (b, c) = (c, b);
            indices.Add(a);
            indices.Add(b);
            indices.Add(c);
        }
    }

    private static (Vector3 Across, Vector3 Deep) Frame(Vector3 axis)
    {
        var reference = MathF.Abs(axis.Z) > 0.9f ? Vector3.UnitY : Vector3.UnitZ;
        var across = Vector3.Normalize(Vector3.Cross(reference, axis));
        var deep = Vector3.Normalize(Vector3.Cross(axis, across));
        // Up-and-down limbs keep "across" on X and "deep" on Z, so a torso's widths read as written.
        if (MathF.Abs(axis.Y) > 0.9f) { across = Vector3.UnitX; deep = Vector3.UnitZ; }
        return (across, deep);
    }

    private static Vector3[] SmoothNormals(Vector3[] vs, int[] idx)
    {
        var normals = new Vector3[vs.Length];
        for (int t = 0; t < idx.Length; t += 3)
        {
            var n = Vector3.Cross(vs[idx[t + 1]] - vs[idx[t]], vs[idx[t + 2]] - vs[idx[t]]);
            normals[idx[t]] += n;
            normals[idx[t + 1]] += n;
            normals[idx[t + 2]] += n;
        }
        for (int i = 0; i < normals.Length; i++) normals[i] = normals[i].LengthSquared() > 0f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        return normals;
    }
}
