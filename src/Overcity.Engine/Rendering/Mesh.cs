using System.Numerics;

namespace Overcity.Engine.Rendering;

public enum MeshShape
{
    Custom = 0,
    /// <summary>Unit cube centred on the origin (1 x 1 x 1).</summary>
    Box = 1,
    /// <summary>Sphere of diameter 1.</summary>
    Sphere = 2,
    /// <summary>Capsule 2 high and 1 wide, along Y.</summary>
    Capsule = 3,
    /// <summary>Cylinder 2 high and 1 wide, along Y.</summary>
    Cylinder = 4,
    /// <summary>10 x 10 plane in XZ facing +Y.</summary>
    Plane = 5,
    /// <summary>1 x 1 quad in XY facing -Z (towards a camera looking along +Z).</summary>
    Quad = 6,
}

/// <summary>
/// Mesh data: a built-in shape, or vertices with optional normals, texture coordinates and colours and
/// one index list per sub-mesh (each sub-mesh draws with its own material). Triangles wind clockwise seen from the front,
/// in the game's left-handed space. <see cref="Version"/> grows on every change so a renderer re-uploads.
/// </summary>
public sealed class Mesh
{
    public static readonly Mesh Box = new(MeshShape.Box, "Box", new Bounds(Vector3.Zero, Vector3.One));
    public static readonly Mesh Sphere = new(MeshShape.Sphere, "Sphere", new Bounds(Vector3.Zero, Vector3.One));
    public static readonly Mesh Capsule = new(MeshShape.Capsule, "Capsule", new Bounds(Vector3.Zero, new Vector3(1, 2, 1)));
    public static readonly Mesh Cylinder = new(MeshShape.Cylinder, "Cylinder", new Bounds(Vector3.Zero, new Vector3(1, 2, 1)));
    public static readonly Mesh Plane = new(MeshShape.Plane, "Plane", new Bounds(Vector3.Zero, new Vector3(10, 0, 10)));
    public static readonly Mesh Quad = new(MeshShape.Quad, "Quad", new Bounds(Vector3.Zero, new Vector3(1, 1, 0)));

    private Vector3[] vertices = [];
    private Vector3[]? normals;
    private Vector2[]? uvs;
    private Color[]? colors;
    private readonly List<int[]> subMeshes = [];

    private Mesh(MeshShape shape, string name, Bounds bounds)
    {
        Shape = shape;
        Name = name;
        LocalBounds = bounds;
    }

    public Mesh(string name) : this(MeshShape.Custom, name, default) { }

    public MeshShape Shape { get; }
    public string Name { get; }
    public Bounds LocalBounds { get; private set; }
    public int Version { get; private set; }
    public bool IsBuiltIn => Shape != MeshShape.Custom;

    public ReadOnlySpan<Vector3> Vertices => vertices;
    public ReadOnlySpan<Vector3> Normals => normals;
    public ReadOnlySpan<Vector2> Uvs => uvs;
    public ReadOnlySpan<Color> Colors => colors;
    public int SubMeshCount => IsBuiltIn ? 1 : subMeshes.Count;
    public ReadOnlySpan<int> GetIndices(int subMesh) => subMeshes[subMesh];

    public void SetData(Vector3[] vertices, int[][] subMeshIndices, Vector3[]? normals = null, Vector2[]? uvs = null, Color[]? colors = null)
    {
        if (IsBuiltIn) throw new InvalidOperationException($"built-in mesh {Name} cannot be changed");
        if (normals is not null && normals.Length != vertices.Length) throw new ArgumentException("normals must match vertices");
        if (uvs is not null && uvs.Length != vertices.Length) throw new ArgumentException("uvs must match vertices");
        if (colors is not null && colors.Length != vertices.Length) throw new ArgumentException("colours must match vertices");
        foreach (var sm in subMeshIndices)
        {
            if (sm.Length % 3 != 0) throw new ArgumentException($"mesh {Name}: index count {sm.Length} is not a multiple of 3");
            foreach (var i in sm) if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"mesh {Name}: index {i} out of range");
        }
        this.vertices = vertices;
        this.normals = normals;
        this.uvs = uvs;
        this.colors = colors;
        subMeshes.Clear();
        subMeshes.AddRange(subMeshIndices);
        LocalBounds = Bounds.FromPoints(vertices);
        Version++;
    }

    public override string ToString() => $"Mesh {Name}";
}

/// <summary>Axis-aligned box by centre and size.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size * 0.5f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public static Bounds FromPoints(ReadOnlySpan<Vector3> points)
    {
        if (points.Length == 0) return default;
        Vector3 min = points[0], max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return FromMinMax(min, max);
    }

    public bool Contains(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public bool Intersects(Bounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    public Bounds Encapsulate(Bounds o) => FromMinMax(Vector3.Min(Min, o.Min), Vector3.Max(Max, o.Max));

    /// <summary>The world box around this local box moved by <paramref name="m"/>.</summary>
    public Bounds Transformed(in Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        var e = Extents;
        var ex = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c, ex * 2);
    }
}
