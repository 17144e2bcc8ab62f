using System.Runtime.InteropServices;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Overcity.Desktop.Rendering;

/// <summary>Uploading a skinned mesh's sub-mesh with all its vertices, so vertex i on the card is vertex i of the mesh.</summary>
internal static partial class SkinnedUpload
{
    /// <summary>One sub-mesh's triangles over all the mesh's vertices, as modelled, mirrored into GL space.</summary>
    public static unsafe RlMesh Mesh(Engine.Rendering.Mesh mesh, ReadOnlySpan<int> indices)
    {
        int n = mesh.Vertices.Length;
        var m = new RlMesh(n, indices.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        {
            var positions = new Span<float>(m.Vertices, n * 3);
            var normals = new Span<float>(m.Normals, n * 3);
            var vs = mesh.Vertices;
            var ns = mesh.Normals;
            for (int i = 0; i < n; i++)
            {
                var p = GlSpace.Point(vs[i]);
                var q = ns.IsEmpty ? System.Numerics.Vector3.UnitY : GlSpace.Point(ns[i]);
                positions[i * 3] = p.X; positions[i * 3 + 1] = p.Y; positions[i * 3 + 2] = p.Z;
                normals[i * 3] = q.X; normals[i * 3 + 1] = q.Y; normals[i * 3 + 2] = q.Z;
            }
        }
        var uvs = mesh.Uvs;
        var tex = new Span<float>(m.TexCoords, n * 2);
        for (int i = 0; i < uvs.Length; i++) { tex[i * 2] = uvs[i].X; tex[i * 2 + 1] = uvs[i].Y; }
        var colors = mesh.Colors;
        if (!colors.IsEmpty)
        {
            m.AllocColors();
            var c = new Span<byte>(m.Colors, n * 4);
            for (int i = 0; i < n; i++) { c[i * 4] = colors[i].R8; c[i * 4 + 1] = colors[i].G8; c[i * 4 + 2] = colors[i].B8; c[i * 4 + 3] = colors[i].A8; }
        }
        m.AllocIndices();
        var idx = new Span<ushort>(m.Indices, indices.Length);
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            // GL's fronts wind counter-clockwise; mirrored data keeps the game's clockwise fronts only with two corners swapped.
            idx[t] = (ushort)indices[t];
            idx[t + 1] = (ushort)indices[t + 2];
            idx[t + 2] = (ushort)indices[t + 1];
        }
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>Frees a vertex buffer of our own; the library's binding leaves this call out.</summary>
    [LibraryImport("raylib", EntryPoint = "rlUnloadVertexBuffer")]
    public static partial void UnloadVertexBuffer(uint id);
}
