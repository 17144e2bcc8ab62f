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
    private BoneWeight[] boneWeights = [];
    private Matrix4x4[] bindPoses = [];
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
    /// <summary>Per vertex, the bones that move it (empty: the mesh is not skinned).</summary>
    public ReadOnlySpan<BoneWeight> BoneWeights => boneWeights;
    /// <summary>Per bone, the matrix from the mesh's space into the bone's space in the pose the mesh was modelled in.</summary>
    public ReadOnlySpan<Matrix4x4> BindPoses => bindPoses;
    /// <summary>The highest bone index any weight names, -1 without weights.</summary>
    public int HighestBoneIndex { get; private set; } = -1;
    public bool IsSkinned => boneWeights.Length > 0;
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
        // Weights belong to vertices: a new vertex count leaves them naming vertices that are gone.
        if (boneWeights.Length != vertices.Length) ClearBoneWeights();
        LocalBounds = Bounds.FromPoints(vertices);
        Version++;
    }

    /// <summary>One weight per vertex, or none to make the mesh rigid again.</summary>
    public void SetBoneWeights(BoneWeight[] weights)
    {
        if (IsBuiltIn) throw new InvalidOperationException($"built-in mesh {Name} cannot be changed");
        if (weights.Length == 0) { ClearBoneWeights(); Version++; return; }
        if (weights.Length != vertices.Length) throw new ArgumentException($"mesh {Name}: {weights.Length} bone weights for {vertices.Length} vertices");
        int highest = -1;
        for (int i = 0; i < weights.Length; i++)
        {
            var w = weights[i];
            if (w.Bone0 < 0 || w.Bone1 < 0 || w.Bone2 < 0 || w.Bone3 < 0) throw new ArgumentException($"mesh {Name}: vertex {i} names a negative bone index");
            highest = Math.Max(highest, w.HighestBone);
        }
        boneWeights = weights;
        HighestBoneIndex = highest;
        Version++;
    }

    public void SetBindPoses(Matrix4x4[] poses)
    {
        if (IsBuiltIn) throw new InvalidOperationException($"built-in mesh {Name} cannot be changed");
        bindPoses = poses ?? [];
        Version++;
    }

    /// <summary>
    /// A lighter mesh drawn in this one's place from <see cref="FarDistance"/> metres on (a level of detail): under
    /// software GL a far figure costs by its triangles while its small shapes are less than a pixel. It shares this
    /// mesh's space, sub-mesh count and, for a skinned mesh, its bones and bind poses. Null: always this mesh.
    /// </summary>
    public Mesh? FarVersion { get; private set; }

    /// <summary>From how far from the camera (metres, to the renderer's bounds) <see cref="FarVersion"/> is drawn.</summary>
    public float FarDistance { get; private set; }

    /// <summary>Sets or clears (null) the far version; a renderer holding this mesh checks it again.</summary>
    public void SetFarVersion(Mesh? far, float distance)
    {
        if (IsBuiltIn) throw new InvalidOperationException($"built-in mesh {Name} cannot be changed");
        if (far is not null)
        {
            if (ReferenceEquals(far, this) || far.FarVersion is not null)
                throw new ArgumentException($"mesh {Name}: its far version {far.Name} must be another mesh without a far version of its own");
            if (far.IsBuiltIn || far.IsSkinned != IsSkinned || far.SubMeshCount != SubMeshCount)
                throw new ArgumentException($"mesh {Name}: its far version {far.Name} must be a custom mesh, skinned as it is, with as many sub-meshes");
            if (!float.IsFinite(distance) || distance <= 0f)
                throw new ArgumentOutOfRangeException(nameof(distance), distance, $"mesh {Name}: the far version's distance must be positive");
        }
        FarVersion = far;
        FarDistance = far is null ? 0f : distance;
        Version++;
    }

    /// <summary>The mesh to draw at <paramref name="distance"/> metres from the camera.</summary>
    public Mesh ForDistance(float distance) => FarVersion is { } far && distance >= FarDistance ? far : this;

    /// <summary>Makes <see cref="LocalBounds"/> fit the vertices again.</summary>
    public void RecalculateBounds() => LocalBounds = Bounds.FromPoints(vertices);

    private void ClearBoneWeights()
    {
        boneWeights = [];
        HighestBoneIndex = -1;
    }

    public override string ToString() => $"Mesh {Name}";
}

/// <summary>
/// The bones that move one vertex, up to four, with their shares. Unused slots carry a weight of 0; the shares of a
/// vertex add up to 1.
/// </summary>
public readonly record struct BoneWeight(int Bone0, float Weight0, int Bone1 = 0, float Weight1 = 0f, int Bone2 = 0, float Weight2 = 0f,
    int Bone3 = 0, float Weight3 = 0f)
{
    /// <summary>Wholly on one bone.</summary>
    public static BoneWeight On(int bone) => new(bone, 1f);

    /// <summary>Shared between two bones; the first gets <paramref name="share"/>, the second the rest.</summary>
    public static BoneWeight Between(int first, int second, float share) => new(first, share, second, 1f - share);

    /// <summary>The highest bone index of the four slots (unused slots name bone 0).</summary>
    public int HighestBone => Math.Max(Math.Max(Bone0, Bone1), Math.Max(Bone2, Bone3));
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
