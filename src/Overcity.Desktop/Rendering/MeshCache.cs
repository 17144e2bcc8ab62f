using Overcity.Engine.Rendering;
using Overcity.Engine.Rendering.Batching;
using RlMesh = Raylib_cs.Mesh;

namespace Overcity.Desktop.Rendering;

/// <summary>
/// The graphics card's copy of each engine mesh: one library mesh per sub-mesh, uploaded on first use and again
/// whenever the mesh's <see cref="Mesh.Version"/> moves on. Built-in shapes come from <see cref="BuiltInMeshData"/>, the
/// same triangles static batches merge, so an object looks the same batched or alone.
/// </summary>
public sealed class MeshCache : IDisposable
{
    private sealed class Entry
    {
        public int Version = -1;
        public RlMesh[] Parts = [];
    }

    private readonly Dictionary<Mesh, Entry> entries = new(ReferenceEqualityComparer.Instance);

    public int Count => entries.Count;

    /// <summary>The uploaded sub-meshes, in sub-mesh order; an empty sub-mesh has a vertex count of 0.</summary>
    public ReadOnlySpan<RlMesh> Get(Mesh mesh)
    {
        if (!entries.TryGetValue(mesh, out var entry))
        {
            entry = new Entry();
            entries.Add(mesh, entry);
        }
        if (entry.Version != mesh.Version)
        {
            Unload(entry.Parts);
            entry.Parts = Upload(mesh);
            entry.Version = mesh.Version;
        }
        return entry.Parts;
    }

    private static RlMesh[] Upload(Mesh mesh)
    {
        if (mesh.IsBuiltIn)
        {
            var shape = BuiltInMeshData.Get(mesh.Shape);
            return [Upload(GlMeshData.FromGame(shape.Vertices, shape.Normals, shape.Uvs, default, shape.Indices))];
        }
        var parts = new RlMesh[mesh.SubMeshCount];
        for (int i = 0; i < parts.Length; i++)
        {
            var indices = mesh.GetIndices(i);
            if (indices.IsEmpty) continue;
            parts[i] = Upload(GlMeshData.FromGame(mesh.Vertices, mesh.Normals, mesh.Uvs, mesh.Colors, indices));
        }
        return parts;
    }

    private static unsafe RlMesh Upload(GlMeshData data)
    {
        var m = new RlMesh(data.VertexCount, data.TriangleCount);
        m.AllocVertices();
        data.Positions.CopyTo(new Span<float>(m.Vertices, data.Positions.Length));
        m.AllocNormals();
        data.Normals.CopyTo(new Span<float>(m.Normals, data.Normals.Length));
        m.AllocTexCoords();
        data.Uvs.CopyTo(new Span<float>(m.TexCoords, data.Uvs.Length));
        if (data.Colors is { } colors)
        {
            m.AllocColors();
            colors.CopyTo(new Span<byte>(m.Colors, colors.Length));
        }
        if (data.Indices is { } indices)
        {
            m.AllocIndices();
            indices.CopyTo(new Span<ushort>(m.Indices, indices.Length));
        }
        Raylib_cs.Raylib.UploadMesh(ref m, false);
        return m;
    }

    private static void Unload(RlMesh[] parts)
    {
        foreach (var p in parts)
            if (p.VertexCount > 0) Raylib_cs.Raylib.UnloadMesh(p);
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Unload(e.Parts);
        entries.Clear();
    }
}
