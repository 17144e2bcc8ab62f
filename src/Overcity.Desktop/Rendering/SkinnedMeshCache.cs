using System.Numerics;
using Overcity.Engine.Animation;
using Overcity.Engine.Diagnostics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Overcity.Desktop.Rendering;

/// <summary>
/// Skinned meshes bent on the graphics card (measured against bending them on the CPU into buffers written every
/// frame: 60 dressed figures drew a fifth faster this way under software GL, which runs the vertex stage on all
/// cores while the CPU path fed every vertex through the main thread): each mesh is uploaded once in its modelled pose with its bone indices
/// and shares, and every draw sends the renderer's bone palette to the skinned shader. Nothing per vertex crosses to
/// the driver after the upload.
/// </summary>
public sealed class SkinnedMeshCache(EngineLog log) : IDisposable
{
    /// <summary>The palette size of the skinned shader.</summary>
    public const int MaxBones = 64;
    private const int GlFloat = 0x1406;

    /// <summary>Frames a mesh may go undrawn before its copy is let go: the combiner makes new meshes at every outfit change.</summary>
    public const int IdleFrames = 600;

    private sealed class Entry
    {
        public long LastFrame;
        public int Version = -1;
        public RlMesh[] Parts = [];
        public uint[] Buffers = [];
    }

    private readonly Dictionary<Engine.Rendering.Mesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly Matrix4x4[] palette = new Matrix4x4[MaxBones];
    private readonly HashSet<Engine.Rendering.Mesh> refused = new(ReferenceEqualityComparer.Instance);

    private readonly List<Engine.Rendering.Mesh> idle = [];
    private long frame;

    public int Count => entries.Count;

    /// <summary>Call once per drawn frame: lets go of copies no longer drawn.</summary>
    public void BeginFrame()
    {
        if (++frame % IdleFrames != 0) return;
        foreach (var (mesh, entry) in entries)
            if (frame - entry.LastFrame > IdleFrames) idle.Add(mesh);
        foreach (var mesh in idle)
        {
            Unload(entries[mesh]);
            entries.Remove(mesh);
        }
        idle.Clear();
    }

    /// <summary>
    /// The renderer's uploaded sub-meshes (its mesh's far version from that one's distance on), its palette sent to
    /// <paramref name="shader"/>; empty when it cannot be drawn.
    /// </summary>
    public unsafe ReadOnlySpan<RlMesh> Prepare(SkinnedRenderer renderer, float distance, LitShader shader, int paletteLocation, int indicesLocation, int sharesLocation)
    {
        var mesh = renderer.SharedMesh!.ForDistance(distance);
        if (renderer.Bones.Length > MaxBones || !mesh.IsSkinned)
        {
            if (refused.Add(mesh)) log.Warning($"skinned mesh {mesh.Name} has {(mesh.IsSkinned ? renderer.Bones.Length + " bones, more than " + MaxBones : "no bone weights")}; it is not drawn");
            return default;
        }
        if (!entries.TryGetValue(mesh, out var entry))
        {
            entry = new Entry();
            entries.Add(mesh, entry);
        }
        entry.LastFrame = frame;
        if (entry.Version != mesh.Version)
        {
            Unload(entry);
            Upload(mesh, entry, indicesLocation, sharesLocation);
            entry.Version = mesh.Version;
        }
        var bones = renderer.UpdateSkinMatrices();
        for (int i = 0; i < bones.Length; i++) palette[i] = GlSpace.ToRaylib(GlSpace.Mirror * bones[i] * GlSpace.Mirror);
        Rlgl.EnableShader(shader.Shader.Id);
        fixed (Matrix4x4* p = palette) Rlgl.SetUniformMatrices(paletteLocation, p, bones.Length);
        return entry.Parts;
    }

    private void Upload(Engine.Rendering.Mesh mesh, Entry entry, int indicesLocation, int sharesLocation)
    {
        int n = mesh.Vertices.Length;
        if (n == 0 || n > GlMeshData.MaxIndexedVertices)
        {
            if (n > 0 && refused.Add(mesh)) log.Warning($"skinned mesh {mesh.Name} has {n} vertices, more than a 16-bit index can name; it is not drawn");
            entry.Parts = [];
            return;
        }
        var weights = mesh.BoneWeights;
        var boneIndices = new float[n * 4];
        var shares = new float[n * 4];
        for (int i = 0; i < n; i++)
        {
            var w = weights[i];
            boneIndices[i * 4] = w.Bone0; boneIndices[i * 4 + 1] = w.Bone1; boneIndices[i * 4 + 2] = w.Bone2; boneIndices[i * 4 + 3] = w.Bone3;
            shares[i * 4] = w.Weight0; shares[i * 4 + 1] = w.Weight1; shares[i * 4 + 2] = w.Weight2; shares[i * 4 + 3] = w.Weight3;
        }
        entry.Parts = new RlMesh[mesh.SubMeshCount];
        entry.Buffers = new uint[entry.Parts.Length * 2];
        for (int s = 0; s < entry.Parts.Length; s++)
        {
            var indices = mesh.GetIndices(s);
            if (indices.IsEmpty) continue;
            var m = SkinnedUpload.Mesh(mesh, indices);
            entry.Parts[s] = m;
            entry.Buffers[s * 2] = Attach(m, boneIndices, indicesLocation);
            entry.Buffers[s * 2 + 1] = Attach(m, shares, sharesLocation);
        }
    }

    private static unsafe uint Attach(RlMesh mesh, float[] data, int location)
    {
        Rlgl.EnableVertexArray(mesh.VaoId);
        uint buffer;
        fixed (float* p = data) buffer = Rlgl.LoadVertexBuffer(p, data.Length * sizeof(float), false);
        Rlgl.SetVertexAttribute((uint)location, 4, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute((uint)location);
        Rlgl.DisableVertexArray();
        return buffer;
    }

    private static void Unload(Entry entry)
    {
        foreach (var p in entry.Parts)
            if (p.VertexCount > 0) Raylib.UnloadMesh(p);
        foreach (var b in entry.Buffers)
            if (b != 0) SkinnedUpload.UnloadVertexBuffer(b);
        entry.Parts = [];
        entry.Buffers = [];
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Unload(e);
        entries.Clear();
    }
}
