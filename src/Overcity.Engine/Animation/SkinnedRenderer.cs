using System.Numerics;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;

namespace Overcity.Engine.Animation;

/// <summary>
/// Draws a mesh bent by a skeleton: each vertex follows the bones its weights name. The mesh and materials are shared
/// and may be swapped at run time on the same bones (a clothes piece replacing a body part). Its bounds ride on
/// <see cref="RootBone"/>, so a moving figure is culled where it is, not where it was modelled.
/// Assign <see cref="Bones"/> before a mesh that needs them: a mesh whose weights name a bone beyond them, or whose
/// bind poses do not match them one for one, is refused when either is assigned.
/// </summary>
public sealed class SkinnedRenderer : Renderer
{
    private Mesh? sharedMesh;
    private Material[] sharedMaterials = [];
    private Transform?[] bones = [];
    // Each copy bends with its own skeleton, so a copy starts without the original's working array.
    [NotCopied] private Matrix4x4[]? palette;
    [NotCopied] private Mesh? checkedMesh;
    private int checkedVersion;

    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set
        {
            if (value is not null) Check(value, bones);
            sharedMesh = value;
            checkedMesh = value;
            checkedVersion = value?.Version ?? 0;
        }
    }

    public Material[] SharedMaterials
    {
        get => sharedMaterials;
        set => sharedMaterials = value ?? [];
    }

    /// <summary>The first material; setting it replaces all of them.</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set => sharedMaterials = value is null ? [] : [value];
    }

    /// <summary>The skeleton's transforms in the order the mesh's weights and bind poses number them.</summary>
    public Transform?[] Bones
    {
        get => bones;
        set
        {
            var b = value ?? [];
            if (sharedMesh is not null) Check(sharedMesh, b);
            bones = b;
        }
    }

    /// <summary>The bone the bounds follow; without one, the renderer's own transform.</summary>
    public Transform? RootBone { get; set; }

    public MaterialOverrides Overrides;

    /// <summary>A material that blends, or an override colour that is not fully opaque, draws see-through.</summary>
    public override bool IsTransparent => SharedMaterial?.Blend == BlendMode.AlphaBlend || Overrides.Color is { A: < 1f };

    /// <summary>The mesh's box in the root bone's space (in the pose the mesh was modelled in).</summary>
    public Bounds LocalBounds
    {
        get
        {
            if (sharedMesh is not { } mesh) return default;
            int root = RootBone is null ? -1 : Array.IndexOf(bones, RootBone);
            var poses = mesh.BindPoses;
            return root >= 0 && root < poses.Length ? mesh.LocalBounds.Transformed(poses[root]) : mesh.LocalBounds;
        }
    }

    public Bounds WorldBounds => sharedMesh is null
        ? new Bounds(Transform.Position, Vector3.Zero)
        : LocalBounds.Transformed((RootBone ?? Transform).LocalToWorld);

    /// <summary>
    /// This frame's matrix per bone, from the mesh's space to the world: the bind pose, then the bone where it is now.
    /// A bone that is missing or gone stands still at the renderer's transform. The span is the renderer's own and is
    /// overwritten by the next call.
    /// </summary>
    public ReadOnlySpan<Matrix4x4> UpdateSkinMatrices()
    {
        if (sharedMesh is not { } mesh) return default;
        Recheck(mesh);
        if (palette is null || palette.Length != bones.Length) palette = new Matrix4x4[bones.Length];
        var poses = mesh.BindPoses;
        for (int i = 0; i < bones.Length; i++)
            palette[i] = bones[i] is { } bone && !bone.Object.IsDestroyed && i < poses.Length ? poses[i] * bone.LocalToWorld : Transform.LocalToWorld;
        return palette;
    }

    /// <summary>
    /// The mesh's vertices and normals in world space as the skeleton holds them now; a mesh without weights moves as
    /// the renderer's transform. Both spans hold at least the mesh's vertex count; normals come out blended, not normalised.
    /// </summary>
    public void Skin(Span<Vector3> positions, Span<Vector3> normals)
    {
        if (sharedMesh is not { } mesh) return;
        var vertices = mesh.Vertices;
        var meshNormals = mesh.Normals;
        if (positions.Length < vertices.Length || normals.Length < vertices.Length)
            throw new ArgumentException($"skinning {mesh.Name} needs room for {vertices.Length} vertices");
        if (!mesh.IsSkinned)
        {
            var m = Transform.LocalToWorld;
            for (int i = 0; i < vertices.Length; i++)
            {
                positions[i] = Vector3.Transform(vertices[i], m);
                normals[i] = meshNormals.IsEmpty ? Vector3.UnitY : Vector3.TransformNormal(meshNormals[i], m);
            }
            return;
        }
        SkinVertices(vertices, meshNormals, mesh.BoneWeights, UpdateSkinMatrices(), positions, normals);
    }

    /// <summary>
    /// The skinning arithmetic itself: each vertex by its bones' matrices in <paramref name="palette"/>, weighted.
    /// Slots without a share are skipped, so a vertex on one bone costs one transform. Without normals the normal
    /// outputs are left alone.
    /// </summary>
    public static void SkinVertices(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals, ReadOnlySpan<BoneWeight> weights,
        ReadOnlySpan<Matrix4x4> palette, Span<Vector3> positionsOut, Span<Vector3> normalsOut)
    {
        if (normals.Length != vertices.Length)
        {
            for (int i = 0; i < vertices.Length; i++)
            {
                var w = weights[i];
                var v = vertices[i];
                var p = Vector3.Transform(v, palette[w.Bone0]) * w.Weight0;
                if (w.Weight1 != 0f) p += Vector3.Transform(v, palette[w.Bone1]) * w.Weight1;
                if (w.Weight2 != 0f) p += Vector3.Transform(v, palette[w.Bone2]) * w.Weight2;
                if (w.Weight3 != 0f) p += Vector3.Transform(v, palette[w.Bone3]) * w.Weight3;
                positionsOut[i] = p;
            }
            return;
        }
        for (int i = 0; i < vertices.Length; i++)
        {
            var w = weights[i];
            var v = vertices[i];
            var n = normals[i];
            ref readonly var m0 = ref palette[w.Bone0];
            var p = Vector3.Transform(v, m0) * w.Weight0;
            var q = Vector3.TransformNormal(n, m0) * w.Weight0;
            if (w.Weight1 != 0f)
            {
                ref readonly var m = ref palette[w.Bone1];
                p += Vector3.Transform(v, m) * w.Weight1;
                q += Vector3.TransformNormal(n, m) * w.Weight1;
            }
            if (w.Weight2 != 0f)
            {
                ref readonly var m = ref palette[w.Bone2];
                p += Vector3.Transform(v, m) * w.Weight2;
                q += Vector3.TransformNormal(n, m) * w.Weight2;
            }
            if (w.Weight3 != 0f)
            {
                ref readonly var m = ref palette[w.Bone3];
                p += Vector3.Transform(v, m) * w.Weight3;
                q += Vector3.TransformNormal(n, m) * w.Weight3;
            }
            positionsOut[i] = p;
            normalsOut[i] = q;
        }
    }

    /// <summary>A mesh changed after it was assigned is checked again before its weights index the bones.</summary>
    private void Recheck(Mesh mesh)
    {
        if (ReferenceEquals(checkedMesh, mesh) && checkedVersion == mesh.Version) return;
        Check(mesh, bones);
        checkedMesh = mesh;
        checkedVersion = mesh.Version;
    }

    private static void Check(Mesh mesh, Transform?[] bones)
    {
        if (!mesh.IsSkinned && mesh.BindPoses.IsEmpty) return;
        if (mesh.HighestBoneIndex >= bones.Length)
            throw new ArgumentException($"mesh {mesh.Name}: a bone weight names bone {mesh.HighestBoneIndex}, beyond the {bones.Length} bones");
        if (mesh.BindPoses.Length != bones.Length)
            throw new ArgumentException($"mesh {mesh.Name}: {mesh.BindPoses.Length} bind poses for {bones.Length} bones");
        // The far version is bent by the same palette.
        if (mesh.FarVersion is { } far) Check(far, bones);
    }
}
