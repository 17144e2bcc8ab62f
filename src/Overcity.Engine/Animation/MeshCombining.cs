using System.Numerics;
using Overcity.Engine.Rendering;

namespace Overcity.Engine.Animation;

/// <summary>A mesh to merge and the matrix that places it in the merged mesh's space.</summary>
public readonly record struct MeshCombineEntry(Mesh Mesh, Matrix4x4 Transform);

/// <summary>Merging meshes, skinned ones included: the merged mesh keeps every vertex's bone weights.</summary>
public static class MeshCombining
{
    /// <summary>
    /// Replaces <paramref name="target"/>'s data with the entries' vertices, in entry order, as one sub-mesh, or one
    /// sub-mesh per entry sub-mesh when <paramref name="mergeSubMeshes"/> is off. Texture coordinates and colours are
    /// kept when any entry has them (others get zero and white). Bone weights are kept when every entry is skinned, and
    /// the bind poses are the first entry's: skinned entries must share one skeleton. Normals are kept when every
    /// entry has them. When every entry has a far version, the merged mesh gets one too: their far versions merged the
    /// same way, drawn from the nearest of their distances.
    /// </summary>
    public static void Combine(Mesh target, ReadOnlySpan<MeshCombineEntry> entries, bool mergeSubMeshes = true)
    {
        CombineData(target, entries, mergeSubMeshes);
        Mesh? far = null;
        float distance = float.PositiveInfinity;
        bool allFar = entries.Length > 0;
        foreach (var e in entries)
        {
            allFar &= e.Mesh.FarVersion is not null;
            if (e.Mesh.FarVersion is not null) distance = MathF.Min(distance, e.Mesh.FarDistance);
        }
        if (allFar)
        {
            var farEntries = new MeshCombineEntry[entries.Length];
            for (int i = 0; i < entries.Length; i++) farEntries[i] = entries[i] with { Mesh = entries[i].Mesh.FarVersion! };
            far = new Mesh(target.Name + " (far)");
            CombineData(far, farEntries, mergeSubMeshes);
        }
        target.SetFarVersion(far, distance);
    }

    private static void CombineData(Mesh target, ReadOnlySpan<MeshCombineEntry> entries, bool mergeSubMeshes)
    {
        int vertexCount = 0, skinned = 0;
        bool anyUv = false, anyColor = false, allNormals = true;
        foreach (var e in entries)
        {
            var m = e.Mesh;
            if (m.IsBuiltIn) throw new ArgumentException($"mesh {m.Name} is a built-in shape and cannot be merged with {target.Name}");
            vertexCount += m.Vertices.Length;
            if (m.IsSkinned) skinned++;
            anyUv |= !m.Uvs.IsEmpty;
            anyColor |= !m.Colors.IsEmpty;
            allNormals &= !m.Normals.IsEmpty;
        }
        if (skinned != 0 && skinned != entries.Length)
            foreach (var e in entries)
                if (!e.Mesh.IsSkinned) throw new ArgumentException($"mesh {e.Mesh.Name} has no bone weights, unlike the others merged into {target.Name}");

        var vertices = new Vector3[vertexCount];
        var normals = allNormals ? new Vector3[vertexCount] : null;
        var uvs = anyUv ? new Vector2[vertexCount] : null;
        var colors = anyColor ? new Color[vertexCount] : null;
        var weights = skinned > 0 ? new BoneWeight[vertexCount] : null;
        var subMeshes = new List<int[]>();
        var merged = new List<int>();
        int at = 0;
        foreach (var e in entries)
        {
            var m = e.Mesh;
            var vs = m.Vertices;
            var normalMatrix = Matrix4x4.Invert(e.Transform, out var inv) ? Matrix4x4.Transpose(inv) : e.Transform;
            bool mirrored = e.Transform.GetDeterminant() < 0f;
            for (int i = 0; i < vs.Length; i++)
            {
                vertices[at + i] = Vector3.Transform(vs[i], e.Transform);
                if (normals is not null)
                {
                    var n = Vector3.TransformNormal(m.Normals[i], normalMatrix);
                    normals[at + i] = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
                }
                if (uvs is not null && !m.Uvs.IsEmpty) uvs[at + i] = m.Uvs[i];
                if (colors is not null) colors[at + i] = m.Colors.IsEmpty ? Color.White : m.Colors[i];
            }
            if (weights is not null) m.BoneWeights.CopyTo(weights.AsSpan(at));
            for (int sub = 0; sub < m.SubMeshCount; sub++)
            {
                var indices = m.GetIndices(sub);
                var into = mergeSubMeshes ? merged : new List<int>(indices.Length);
                for (int t = 0; t + 2 < indices.Length; t += 3)
                {
                    // A mirroring matrix turns the winding over; swapping two corners turns it back.
                    into.Add(at + indices[t]);
                    into.Add(at + indices[mirrored ? t + 2 : t + 1]);
                    into.Add(at + indices[mirrored ? t + 1 : t + 2]);
                }
                if (!mergeSubMeshes) subMeshes.Add([.. into]);
            }
            at += vs.Length;
        }
        if (mergeSubMeshes) subMeshes.Add([.. merged]);
        target.SetData(vertices, [.. subMeshes], normals, uvs, colors);
        target.SetBoneWeights(weights ?? []);
        target.SetBindPoses(entries.Length > 0 ? entries[0].Mesh.BindPoses.ToArray() : []);
    }
}
