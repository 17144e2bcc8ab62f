using System.Numerics;

namespace Overcity.Engine.Rendering.Batching;

/// <summary>
/// Vertex data of the built-in shapes, for code that needs their triangles (merging them into a static batch).
/// The shapes match <see cref="MeshShape"/>'s sizes; triangles wind clockwise seen from the front.
/// </summary>
public static class BuiltInMeshData
{
    /// <summary>Segments around the axis of the round shapes; the front end draws its own, this only has to be close.</summary>
    public const int RoundSegments = 16;
    public const int SphereRings = 8;

    public readonly record struct Data(Vector3[] Vertices, Vector3[] Normals, Vector2[] Uvs, int[] Indices);

    public static Data Get(MeshShape shape) => Get(shape, RoundSegments, SphereRings);

    /// <summary>
    /// The shape with <paramref name="segments"/> round its axis and <paramref name="rings"/> from pole to pole (an even
    /// count, at least 2): a lighter version of a round shape seen from far.
    /// </summary>
    public static Data Get(MeshShape shape, int segments, int rings)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), segments, "a round shape needs at least 3 segments");
        if (rings < 2 || rings % 2 != 0) throw new ArgumentOutOfRangeException(nameof(rings), rings, "a round shape needs an even number of rings, at least 2");
        return shape switch
        {
            MeshShape.Box => Box(),
            MeshShape.Plane => Quad(new Vector3(-5, 0, -5), new Vector3(-5, 0, 5), new Vector3(5, 0, 5), new Vector3(5, 0, -5), Vector3.UnitY),
            MeshShape.Quad => Quad(new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0), -Vector3.UnitZ),
            MeshShape.Sphere => Lathe(Arc(0f, 0.5f, -90f, 90f, rings), segments),
            MeshShape.Cylinder => Cylinder(segments),
            MeshShape.Capsule => Lathe([.. Arc(-0.5f, 0.5f, -90f, 0f, rings / 2), .. Arc(0.5f, 0.5f, 0f, 90f, rings / 2)], segments),
            _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, "not a built-in shape"),
        };
    }

    private static Data Box()
    {
        var b = new Builder(RoundSegments);
        const float h = 0.5f;
        foreach (var n in (ReadOnlySpan<Vector3>)[Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ])
        {
            // Two axes across the face, chosen so that (u, v, n) runs clockwise seen from outside.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * h;
            b.AddQuad(c - u * h - v * h, c - u * h + v * h, c + u * h + v * h, c + u * h - v * h, n);
        }
        return b.ToData();
    }

    private static Data Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
    {
        var builder = new Builder(RoundSegments);
        builder.AddQuad(a, b, c, d, normal);
        return builder.ToData();
    }

    private static Data Cylinder(int segments)
    {
        var b = new Builder(segments);
        b.AddLathe([new(0.5f, -1f, 1f, 0f), new(0.5f, 1f, 1f, 0f)]);
        b.AddLathe([new(0f, 1f, 0f, 1f), new(0.5f, 1f, 0f, 1f)]);
        b.AddLathe([new(0.5f, -1f, 0f, -1f), new(0f, -1f, 0f, -1f)]);
        return b.ToData();
    }

    private static Data Lathe(ProfilePoint[] profile, int segments)
    {
        var b = new Builder(segments);
        b.AddLathe(profile);
        return b.ToData();
    }

    /// <summary>A point of a profile turned about the Y axis: radius, height and the profile normal (outwards, up).</summary>
    private readonly record struct ProfilePoint(float Radius, float Y, float NormalOut, float NormalUp);

    private static ProfilePoint[] Arc(float centreY, float radius, float fromDegrees, float toDegrees, int steps)
    {
        var points = new ProfilePoint[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float a = (fromDegrees + (toDegrees - fromDegrees) * i / steps) * Rotations.Deg2Rad;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            points[i] = new ProfilePoint(radius * c, centreY + radius * s, c, s);
        }
        return points;
    }

    private sealed class Builder(int segments)
    {
        private readonly List<Vector3> vertices = [];
        private readonly List<Vector3> normals = [];
        private readonly List<Vector2> uvs = [];
        private readonly List<int> indices = [];

        public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
        {
            int i = vertices.Count;
            vertices.AddRange([a, b, c, d]);
            normals.AddRange([normal, normal, normal, normal]);
            uvs.AddRange([new(0, 1), new(0, 0), new(1, 0), new(1, 1)]);
            AddTriangle(i, i + 1, i + 2, normal);
            AddTriangle(i, i + 2, i + 3, normal);
        }

        /// <summary>Turns a profile (bottom to top) about the Y axis into rings of quads facing along the profile normals.</summary>
        public void AddLathe(ReadOnlySpan<ProfilePoint> profile)
        {
            int first = vertices.Count;
            for (int p = 0; p < profile.Length; p++)
                for (int s = 0; s <= segments; s++)
                {
                    float a = MathF.Tau * s / segments;
                    var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                    var pp = profile[p];
                    vertices.Add(dir * pp.Radius + new Vector3(0, pp.Y, 0));
                    normals.Add(Vector3.Normalize(dir * pp.NormalOut + new Vector3(0, pp.NormalUp, 0)));
                    uvs.Add(new Vector2((float)s / segments, 1f - (float)p / (profile.Length - 1)));
                }
            int row = segments + 1;
            for (int p = 0; p + 1 < profile.Length; p++)
                for (int s = 0; s < segments; s++)
                {
                    int i0 = first + p * row + s, i1 = i0 + 1, i2 = i0 + row, i3 = i2 + 1;
                    var outward = normals[i0] + normals[i1] + normals[i2] + normals[i3];
                    AddTriangle(i0, i2, i3, outward);
                    AddTriangle(i0, i3, i1, outward);
                }
        }

        /// <summary>Adds a triangle wound to face <paramref name="outward"/>; slivers at the poles of round shapes are dropped.</summary>
        private void AddTriangle(int a, int b, int c, Vector3 outward)
        {
            var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            if (n.LengthSquared() < 1e-12f) return;
            if (Vector3.Dot(n, outward) >= 0) indices.AddRange([a, b, c]);
            else indices.AddRange([a, c, b]);
        }

        public Data ToData() => new([.. vertices], [.. normals], [.. uvs], [.. indices]);
    }
}
