using System.Numerics;
using Overcity.Engine.Objects;

namespace Overcity.Engine.Rendering.Batching;

/// <summary>
/// A static batch: the merged meshes of its members, drawn by part objects under the batch's object, one per material
/// and vertex budget. Made by <see cref="StaticBatching.Combine"/>. A hidden member's triangles leave the merged index
/// lists at the end of the frame in which it was hidden; a part with nothing left to draw is switched off.
/// Destroying the batch hands its members back to the renderer, which draws them one by one again.
/// </summary>
public sealed class StaticBatch : Component
{
    private readonly List<Part> parts = [];
    private readonly Dictionary<MeshRenderer, Member> members = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> memberOrder = [];
    private bool queued;

    public int MemberCount => memberOrder.Count;
    public IReadOnlyList<MeshRenderer> Members => memberOrder;
    public int ShownMemberCount { get; private set; }
    public int PartCount => parts.Count;
    /// <summary>Parts that draw something now: the draw calls this batch costs.</summary>
    public int DrawnPartCount
    {
        get
        {
            int n = 0;
            foreach (var p in parts) if (p.Renderer.Enabled) n++;
            return n;
        }
    }

    public MeshRenderer GetPartRenderer(int index) => parts[index].Renderer;
    public bool Contains(MeshRenderer renderer) => members.ContainsKey(renderer);
    public bool IsShown(MeshRenderer renderer) => members.TryGetValue(renderer, out var m) && m.Shown;
    /// <summary>Something changed since the merged meshes were last brought up to date.</summary>
    public bool IsDirty => queued;

    private sealed class Member(MeshRenderer renderer)
    {
        public readonly MeshRenderer Renderer = renderer;
        public bool Shown;
    }

    private readonly record struct Span(Member Member, int Start, int Count);

    private sealed class Part(Material material, SceneObject obj, MeshRenderer renderer, Mesh mesh)
    {
        public readonly Material Material = material;
        public readonly SceneObject Object = obj;
        public readonly MeshRenderer Renderer = renderer;
        public readonly Mesh Mesh = mesh;
        public readonly List<Vector3> Vertices = [];
        public readonly List<Vector3> Normals = [];
        public readonly List<Color> Colors = [];
        public readonly List<Vector2> Uvs = [];
        public readonly List<int> AllIndices = [];
        public readonly List<Span> Spans = [];
        public Vector3[] VertexArray = [];
        public Vector3[] NormalArray = [];
        public Color[] ColorArray = [];
        public Vector2[] UvArray = [];
        public bool Dirty;
    }

    internal void Build(IReadOnlyList<SceneObject> objects)
    {
        var builtIn = new Dictionary<MeshShape, BuiltInMeshData.Data>();
        var toRoot = Transform.WorldToLocal;
        foreach (var o in objects)
        {
            if (!o.IsAlive() || o.GetComponent<MeshRenderer>() is not { Mesh: { } mesh } r || r.Materials.Length == 0) continue;
            if (r.Batch is not null) throw new InvalidOperationException($"mesh renderer of \"{o.Name}\" is already in the static batch of \"{r.Batch.Name}\"");
            var member = new Member(r) { Shown = StaticBatching.WouldBeShown(r) };
            members[r] = member;
            memberOrder.Add(r);
            if (member.Shown) ShownMemberCount++;
            AddMember(member, mesh, toRoot, builtIn);
            r.Batch = this;
            r.DrawnByBatch = true;
        }
        foreach (var p in parts) Finish(p);
    }

    private void AddMember(Member member, Mesh mesh, in Matrix4x4 toRoot, Dictionary<MeshShape, BuiltInMeshData.Data> builtIn)
    {
        var r = member.Renderer;
        var m = r.Transform.LocalToWorld * toRoot;
        var nm = StaticBatching.NormalMatrix(m);
        bool mirrored = m.GetDeterminant() < 0;
        ReadOnlySpan<Vector3> vs, ns;
        ReadOnlySpan<Vector2> uvs;
        ReadOnlySpan<Color> cs;
        if (mesh.IsBuiltIn)
        {
            if (!builtIn.TryGetValue(mesh.Shape, out var d)) builtIn[mesh.Shape] = d = BuiltInMeshData.Get(mesh.Shape);
            vs = d.Vertices; ns = d.Normals; uvs = d.Uvs; cs = default;
        }
        else
        {
            vs = mesh.Vertices; ns = mesh.Normals; uvs = mesh.Uvs; cs = mesh.Colors;
        }
        var normals = ns.Length == vs.Length ? ns : ComputeNormals(mesh, builtIn);
        for (int sub = 0; sub < mesh.SubMeshCount; sub++)
        {
            var material = r.Materials[Math.Min(sub, r.Materials.Length - 1)];
            if (material is null) continue;
            ReadOnlySpan<int> indices = mesh.IsBuiltIn ? builtIn[mesh.Shape].Indices : mesh.GetIndices(sub);
            if (indices.Length == 0) continue;
            // Colours are baked: the part draws with its material's colour replaced by white, so a renderer's own tint survives.
            var tint = r.Overrides.Color ?? material.Color;
            var part = PartFor(material, CountUsed(indices, vs.Length));
            var remap = new int[vs.Length];
            Array.Fill(remap, -1);
            int start = part.AllIndices.Count;
            foreach (int src in indices)
            {
                if (remap[src] >= 0) continue;
                remap[src] = part.Vertices.Count;
                part.Vertices.Add(Vector3.Transform(vs[src], m));
                var n = Vector3.TransformNormal(normals[src], nm);
                part.Normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
                part.Colors.Add(cs.Length == vs.Length ? tint * cs[src] : tint);
                part.Uvs.Add(uvs.Length == vs.Length ? uvs[src] : Vector2.Zero);
            }
            for (int t = 0; t + 2 < indices.Length; t += 3)
            {
                part.AllIndices.Add(remap[indices[t]]);
                // A mirroring placement turns the winding over; swapping two corners turns it back.
                part.AllIndices.Add(remap[indices[mirrored ? t + 2 : t + 1]]);
                part.AllIndices.Add(remap[indices[mirrored ? t + 1 : t + 2]]);
            }
            part.Spans.Add(new Span(member, start, part.AllIndices.Count - start));
            part.Dirty = true;
        }
    }

    private static int CountUsed(ReadOnlySpan<int> indices, int vertexCount)
    {
        if (indices.Length >= vertexCount) return vertexCount;
        var seen = new HashSet<int>();
        foreach (var i in indices) seen.Add(i);
        return seen.Count;
    }

    private static Vector3[] ComputeNormals(Mesh mesh, Dictionary<MeshShape, BuiltInMeshData.Data> builtIn)
    {
        var vs = mesh.Vertices;
        var normals = new Vector3[vs.Length];
        for (int sub = 0; sub < mesh.SubMeshCount; sub++)
        {
            ReadOnlySpan<int> idx = mesh.IsBuiltIn ? builtIn[mesh.Shape].Indices : mesh.GetIndices(sub);
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                var n = Vector3.Cross(vs[idx[t + 1]] - vs[idx[t]], vs[idx[t + 2]] - vs[idx[t]]);
                normals[idx[t]] += n;
                normals[idx[t + 1]] += n;
                normals[idx[t + 2]] += n;
            }
        }
        return normals;
    }

    private Part PartFor(Material material, int extraVertices)
    {
        for (int i = parts.Count - 1; i >= 0; i--)
            if (ReferenceEquals(parts[i].Material, material))
            {
                if (parts[i].Vertices.Count + extraVertices <= StaticBatching.MaxVerticesPerMesh) return parts[i];
                break;
            }
        int number = 0;
        foreach (var p in parts) if (ReferenceEquals(p.Material, material)) number++;
        var o = SceneObject.CreateIn($"{material.Name} #{number}", Object.Scene, Transform);
        o.Layer = Object.Layer;
        var mesh = new Mesh($"{Object.Name}/{material.Name} #{number}");
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        renderer.Overrides.Color = Color.White;
        var part = new Part(material, o, renderer, mesh);
        parts.Add(part);
        return part;
    }

    private static void Finish(Part p)
    {
        p.VertexArray = [.. p.Vertices];
        p.NormalArray = [.. p.Normals];
        p.ColorArray = [.. p.Colors];
        p.UvArray = [.. p.Uvs];
        p.Vertices.Clear();
        p.Normals.Clear();
        p.Colors.Clear();
        p.Uvs.Clear();
        Rebuild(p);
    }

    internal void OnMemberShown(MeshRenderer renderer, bool shown)
    {
        if (!members.TryGetValue(renderer, out var m) || m.Shown == shown) return;
        m.Shown = shown;
        ShownMemberCount += shown ? 1 : -1;
        foreach (var p in parts)
            foreach (var s in p.Spans)
                if (ReferenceEquals(s.Member, m)) { p.Dirty = true; break; }
        if (!queued && Object.Runtime is { } rt)
        {
            queued = true;
            rt.GetOrAddModule(static () => new StaticBatchingModule()).Enqueue(this);
        }
    }

    /// <summary>Brings the merged index lists up to date now instead of at the end of the frame.</summary>
    public void RebuildNow()
    {
        queued = false;
        foreach (var p in parts)
            if (p.Dirty) Rebuild(p);
    }

    private static void Rebuild(Part p)
    {
        p.Dirty = false;
        int count = 0;
        foreach (var s in p.Spans) if (s.Member.Shown) count += s.Count;
        var indices = new int[count];
        int at = 0;
        foreach (var s in p.Spans)
        {
            if (!s.Member.Shown) continue;
            p.AllIndices.CopyTo(s.Start, indices, at, s.Count);
            at += s.Count;
        }
        p.Mesh.SetData(p.VertexArray, [indices], p.NormalArray, p.UvArray, p.ColorArray);
        p.Renderer.Enabled = count > 0;
    }

    protected override void OnDestroyed()
    {
        foreach (var r in memberOrder)
        {
            if (!ReferenceEquals(r.Batch, this)) continue;
            r.Batch = null;
            r.DrawnByBatch = false;
        }
    }
}
