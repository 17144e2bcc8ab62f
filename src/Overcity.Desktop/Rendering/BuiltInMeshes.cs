using System.Numerics;
using Overcity.Engine.Rendering;

namespace Overcity.Desktop.Rendering;

/// <summary>The engine's built-in shapes as triangles, at the sizes <see cref="Mesh"/> documents.</summary>
public static class BuiltInMeshes
{
    public const int RoundSegments = 24;
    public const int SphereRings = 12;

    public static MeshData Build(MeshShape shape) => shape switch
    {
        MeshShape.Box => Box(),
        MeshShape.Sphere => Lathe(HalfCircle(0f, 0.5f, SphereRings, fromTop: true)),
        MeshShape.Capsule => Capsule(),
        MeshShape.Cylinder => Cylinder(),
        MeshShape.Plane => Flat(Vector3.UnitY, Vector3.UnitX * 5f, Vector3.UnitZ * 5f),
        MeshShape.Quad => Flat(-Vector3.UnitZ, Vector3.UnitX * 0.5f, Vector3.UnitY * 0.5f),
        _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, "not a built-in mesh shape"),
    };

    private static MeshData Box()
    {
        var data = new MeshData();
        Span<(Vector3 N, Vector3 U, Vector3 V)> faces =
        [
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        ];
        foreach (var (n, u, v) in faces) AddFace(data, n, n * 0.5f, u * 0.5f, v * 0.5f);
        return data;
    }

    /// <summary>A flat rectangle through the origin, facing <paramref name="normal"/>, with half-edges <paramref name="u"/> and <paramref name="v"/>.</summary>
    private static MeshData Flat(Vector3 normal, Vector3 u, Vector3 v)
    {
        var data = new MeshData();
        AddFace(data, normal, Vector3.Zero, u, v);
        return data;
    }

    private static void AddFace(MeshData data, Vector3 normal, Vector3 centre, Vector3 u, Vector3 v)
    {
        int a = data.AddVertex(centre - u - v, normal, new Vector2(0, 1));
        int b = data.AddVertex(centre + u - v, normal, new Vector2(1, 1));
        int c = data.AddVertex(centre + u + v, normal, new Vector2(1, 0));
        int d = data.AddVertex(centre - u + v, normal, new Vector2(0, 0));
        data.AddQuad(a, b, c, d);
    }

    private static MeshData Capsule()
    {
        var profile = HalfCircle(0.5f, 0.5f, SphereRings / 2, fromTop: true, half: true);
        profile.AddRange(HalfCircle(-0.5f, 0.5f, SphereRings / 2, fromTop: false, half: true));
        return Lathe(profile);
    }

    private static MeshData Cylinder()
    {
        var data = Lathe([new(0.5f, 1f, 1f, 0f), new(0.5f, -1f, 1f, 0f)]);
        Lathe([new(0f, 1f, 0f, 1f), new(0.5f, 1f, 0f, 1f)], data);
        Lathe([new(0.5f, -1f, 0f, -1f), new(0f, -1f, 0f, -1f)], data);
        return data;
    }

    /// <summary>A ring of a surface of revolution round Y: radius, height and the profile's normal (outwards, up).</summary>
    private readonly record struct Ring(float Radius, float Y, float NormalOut, float NormalUp);

    /// <summary>
    /// Profile rings of a circle of <paramref name="radius"/> centred at height <paramref name="centreY"/>: from the top pole
    /// down (or from the equator down to the bottom pole), the whole half circle or only its upper or lower quarter.
    /// </summary>
    private static List<Ring> HalfCircle(float centreY, float radius, int steps, bool fromTop, bool half = false)
    {
        var rings = new List<Ring>();
        float start = fromTop ? 0f : MathF.PI / 2f;
        float span = half ? MathF.PI / 2f : MathF.PI;
        for (int i = 0; i <= steps; i++)
        {
            float polar = start + span * i / steps;
            float s = MathF.Sin(polar), c = MathF.Cos(polar);
            rings.Add(new Ring(radius * s, centreY + radius * c, s, c));
        }
        return rings;
    }

    private static MeshData Lathe(List<Ring> rings, MeshData? into = null)
    {
        var data = into ?? new MeshData();
        int first = data.VertexCount;
        int perRing = RoundSegments + 1; // the seam vertex is doubled so texture coordinates wrap
        for (int k = 0; k < rings.Count; k++)
        {
            var r = rings[k];
            for (int j = 0; j <= RoundSegments; j++)
            {
                float angle = MathF.Tau * j / RoundSegments;
                float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
                data.AddVertex(
                    new Vector3(r.Radius * cos, r.Y, r.Radius * sin),
                    Vector3.Normalize(new Vector3(r.NormalOut * cos, r.NormalUp, r.NormalOut * sin)),
                    new Vector2((float)j / RoundSegments, (float)k / (rings.Count - 1)));
            }
        }
        for (int k = 0; k + 1 < rings.Count; k++)
            for (int j = 0; j < RoundSegments; j++)
            {
                int a = first + k * perRing + j;
                int b = a + perRing;
                data.AddQuad(a, a + 1, b + 1, b);
            }
        return data;
    }
}
