using System.Numerics;
using Overcity.Engine.Animation;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Rendering;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Overcity.Desktop.Rendering;

/// <summary>
/// The graphics card's copy of each skinned renderer's mesh, bent on the CPU: every frame the renderer's vertices are
/// skinned into arrays kept with it and written over the positions and normals of its uploaded copy, one per
/// sub-mesh, all vertices kept so the skinned arrays line up. Copies of renderers not drawn for a while are let go.
/// </summary>
public sealed class SkinnedMeshCache(EngineLog log) : IDisposable
{
    /// <summary>Frames a renderer may go undrawn before its copy is let go.</summary>
    public const int IdleFrames = 600;

    private sealed class Entry
    {
        public Engine.Rendering.Mesh? Mesh;
        public int Version = -1;
        public RlMesh[] Parts = [];
        public Vector3[] Positions = [];
        public Vector3[] Normals = [];
        public float[] GlPositions = [];
        public float[] GlNormals = [];
        public long LastFrame;
    }

    private readonly Dictionary<SkinnedRenderer, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<SkinnedRenderer> idle = [];
    private long frame;

    public int Count => entries.Count;

    /// <summary>Call once per drawn frame: lets go of copies no longer drawn.</summary>
    public void BeginFrame()
    {
        frame++;
        if (frame % IdleFrames != 0) return;
        foreach (var (renderer, entry) in entries)
            if (frame - entry.LastFrame > IdleFrames) idle.Add(renderer);
        foreach (var renderer in idle)
        {
            Unload(entries[renderer].Parts);
            entries.Remove(renderer);
        }
        idle.Clear();
    }

    /// <summary>The renderer's sub-meshes bent as its skeleton stands now, in GL space; empty when its mesh cannot be drawn.</summary>
    public ReadOnlySpan<RlMesh> Skin(SkinnedRenderer renderer)
    {
        var mesh = renderer.SharedMesh!;
        if (!entries.TryGetValue(renderer, out var entry))
        {
            entry = new Entry();
            entries.Add(renderer, entry);
        }
        entry.LastFrame = frame;
        if (!ReferenceEquals(entry.Mesh, mesh) || entry.Version != mesh.Version)
        {
            Unload(entry.Parts);
            entry.Parts = Upload(mesh, entry);
            entry.Mesh = mesh;
            entry.Version = mesh.Version;
        }
        if (entry.Parts.Length == 0) return default;

        renderer.Skin(entry.Positions, entry.Normals);
        int n = mesh.Vertices.Length;
        var gp = entry.GlPositions;
        var gn = entry.GlNormals;
        for (int i = 0; i < n; i++)
        {
            var p = entry.Positions[i];
            var q = entry.Normals[i];
            // GL space mirrors Z.
            gp[i * 3] = p.X; gp[i * 3 + 1] = p.Y; gp[i * 3 + 2] = -p.Z;
            gn[i * 3] = q.X; gn[i * 3 + 1] = q.Y; gn[i * 3 + 2] = -q.Z;
        }
        foreach (var part in entry.Parts)
        {
            if (part.VertexCount == 0) continue;
            Raylib.UpdateMeshBuffer(part, 0, gp.AsSpan(0, n * 3), 0);
            Raylib.UpdateMeshBuffer(part, 2, gn.AsSpan(0, n * 3), 0);
        }
        return entry.Parts;
    }

    private RlMesh[] Upload(Engine.Rendering.Mesh mesh, Entry entry)
    {
        int n = mesh.Vertices.Length;
        if (n == 0) return [];
        if (n > GlMeshData.MaxIndexedVertices)
        {
            log.Warning($"skinned mesh {mesh.Name} has {n} vertices, more than a 16-bit index can name; it is not drawn");
            return [];
        }
        entry.Positions = new Vector3[n];
        entry.Normals = new Vector3[n];
        entry.GlPositions = new float[n * 3];
        entry.GlNormals = new float[n * 3];
        var parts = new RlMesh[mesh.SubMeshCount];
        for (int i = 0; i < parts.Length; i++)
        {
            var indices = mesh.GetIndices(i);
            if (indices.IsEmpty) continue;
            parts[i] = Upload(mesh, indices);
        }
        return parts;
    }

    private static unsafe RlMesh Upload(Engine.Rendering.Mesh mesh, ReadOnlySpan<int> indices)
    {
        int n = mesh.Vertices.Length;
        var m = new RlMesh(n, indices.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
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
        Raylib.UploadMesh(ref m, true);
        return m;
    }

    private static void Unload(RlMesh[] parts)
    {
        foreach (var p in parts)
            if (p.VertexCount > 0) Raylib.UnloadMesh(p);
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Unload(e.Parts);
        entries.Clear();
    }
}
