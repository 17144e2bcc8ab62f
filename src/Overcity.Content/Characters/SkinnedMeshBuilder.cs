using System.Numerics;
using Overcity.Engine.Rendering;

namespace Overcity.Content.Characters;

/// <summary>
/// Builds a skinned mesh in the model's rest space from simple round shapes: lofts through rings (limbs, a torso)
/// and ellipsoids (a head, hands). Every vertex carries the weight its ring or shape was given, so a limb's top ring
/// shared with the bone above bends smoothly at the joint. Triangles are turned to face away from each shape's axis,
/// and normals are smoothed per shape.
/// </summary>
internal sealed class SkinnedMeshBuilder
{
    /// <summary>Corners round a ring. Under software GL every triangle counts, and a figure is seen small.</summary>
    private const int Sides = 6;
    private const int Rings = 5;
    /// <summary>Small shapes (eyes, a nose) need fewer: <see cref="SmallSides"/> round, <see cref="SmallRings"/> from pole to pole.</summary>
    private const int SmallSides = 6;
    private const int SmallRings = 3;
    private const float SmallRadius = 0.035f;

    private readonly List<Vector3> vertices = [];
    private readonly List<BoneWeight> weights = [];
    private readonly List<Color> colors = [];
    private readonly List<int> indices = [];

    /// <summary>A ring of a loft: its centre, its half widths across (X) and deep (Z), and the bones that carry it.</summary>
    public readonly record struct Ring(Vector3 Center, float RadiusX, float RadiusZ, BoneWeight Weight);

    public Color Tint { get; set; } = Color.White;

    /// <summary>A tube through the rings, in order, closed at both ends. The rings' planes are square to the first-to-last axis.</summary>
    public SkinnedMeshBuilder Loft(params Ring[] rings)
    {
        var axis = Vector3.Normalize(rings[^1].Center - rings[0].Center);
        var (across, deep) = Frame(axis);
        int start = vertices.Count;
        foreach (var ring in rings)
            for (int s = 0; s < Sides; s++)
            {
                float a = s * MathF.Tau / Sides;
                Add(ring.Center + across * (MathF.Cos(a) * ring.RadiusX) + deep * (MathF.Sin(a) * ring.RadiusZ), ring.Weight);
            }
        for (int r = 0; r + 1 < rings.Length; r++)
            for (int s = 0; s < Sides; s++)
            {
                int a = start + r * Sides + s, b = start + r * Sides + (s + 1) % Sides;
                int c = a + Sides, d = b + Sides;
                var mid = (rings[r].Center + rings[r + 1].Center) * 0.5f;
                Quad(a, b, d, c, mid);
            }
        Cap(start, rings[0], -axis);
        Cap(start + (rings.Length - 1) * Sides, rings[^1], axis);
        return this;
    }

    /// <summary>A tube from one joint to the next, its ends carried by the given weights.</summary>
    public SkinnedMeshBuilder Limb(Vector3 from, Vector3 to, float radiusFrom, float radiusTo, BoneWeight top, BoneWeight bottom) =>
        Loft(new Ring(from, radiusFrom, radiusFrom, top), new Ring(to, radiusTo, radiusTo, bottom));

    public SkinnedMeshBuilder Ellipsoid(Vector3 center, Vector3 radii, BoneWeight weight)
    {
        int start = vertices.Count;
        bool small = MathF.Max(radii.X, MathF.Max(radii.Y, radii.Z)) < SmallRadius;
        int sides = small ? SmallSides : Sides, rings = small ? SmallRings : Rings;
        for (int r = 0; r <= rings; r++)
        {
            float polar = r * MathF.PI / rings;
            for (int s = 0; s < sides; s++)
            {
                float a = s * MathF.Tau / sides;
                var unit = new Vector3(MathF.Sin(polar) * MathF.Cos(a), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(a));
                Add(center + unit * radii, weight);
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < sides; s++)
            {
                int a = start + r * sides + s, b = start + r * sides + (s + 1) % sides;
                Quad(a, b, b + sides, a + sides, center);
            }
        return this;
    }

    public Mesh Build(string name, Matrix4x4[] bindPoses)
    {
        var mesh = new Mesh(name);
        var vs = vertices.ToArray();
        var idx = indices.ToArray();
        mesh.SetData(vs, [idx], SmoothNormals(vs, idx), colors: Tint == Color.White && colors.TrueForAll(c => c == Color.White) ? null : [.. colors]);
        mesh.SetBoneWeights([.. weights]);
        mesh.SetBindPoses(bindPoses);
        return mesh;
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

    private void Add(Vector3 position, BoneWeight weight)
    {
        vertices.Add(position);
        weights.Add(weight);
        colors.Add(Tint);
    }

    private void Cap(int ringStart, Ring ring, Vector3 outward)
    {
        int center = vertices.Count;
        Add(ring.Center, ring.Weight);
        for (int s = 0; s < Sides; s++) Triangle(center, ringStart + s, ringStart + (s + 1) % Sides, outward, useDirection: true);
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
