using System.Numerics;
using System.Runtime.CompilerServices;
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
        public readonly List<Span> Spans = [];
        public Vector3[] VertexArray = [];
        public Vector3[] NormalArray = [];
        public Color[] ColorArray = [];
        public Vector2[] UvArray = [];
        public int[] AllIndices = [];
        /// <summary>Vertices and indices given to it so far: while building, what the arrays will hold, then where the next goes.</summary>
        public int VertexCount, IndexCount;
        public bool Dirty;
    }

    /// <summary>One sub-mesh of a member, given to its part by the first pass of <see cref="Build"/>.</summary>
    private readonly record struct Share(Member Member, Mesh Mesh, int SubMesh, Part Part);

    /// <summary>
    /// Merges in two passes: the first gives each member's sub-meshes their parts and counts what each part will hold, the
    /// second writes the vertices and indices straight into arrays of that size, so nothing is grown or copied on the way.
    /// </summary>
    internal void Build(IReadOnlyList<SceneObject> objects)
    {
        var builtIn = new Dictionary<MeshShape, BuiltInMeshData.Data>();
        var shares = new List<Share>(objects.Count);
        var scratch = new VertexScratch();
        foreach (var o in objects)
        {
            if (!o.IsAlive() || o.GetComponent<MeshRenderer>() is not { Mesh: { } mesh } r || r.Materials.Length == 0) continue;
            if (r.Batch is not null) throw new InvalidOperationException($"mesh renderer of \"{o.Name}\" is already in the static batch of \"{r.Batch.Name}\"");
            var member = new Member(r) { Shown = StaticBatching.WouldBeShown(r) };
            members[r] = member;
            memberOrder.Add(r);
            if (member.Shown) ShownMemberCount++;
            int vertexCount = mesh.IsBuiltIn ? Data(mesh, builtIn).Vertices.Length : mesh.Vertices.Length;
            for (int sub = 0; sub < mesh.SubMeshCount; sub++)
            {
                var material = r.Materials[Math.Min(sub, r.Materials.Length - 1)];
                if (material is null) continue;
                var indices = Indices(mesh, sub, builtIn);
                if (indices.Length == 0) continue;
                int used = scratch.CountUsed(indices, vertexCount);
                // A sub-mesh with as many indices as vertices is taken to use them all when choosing its part.
                var part = PartFor(material, indices.Length >= vertexCount ? vertexCount : used);
                part.VertexCount += used;
                part.IndexCount += indices.Length / 3 * 3;
                shares.Add(new Share(member, mesh, sub, part));
            }
            r.Batch = this;
            r.DrawnByBatch = true;
        }
        foreach (var p in parts)
        {
            p.VertexArray = new Vector3[p.VertexCount];
            p.NormalArray = new Vector3[p.VertexCount];
            p.ColorArray = new Color[p.VertexCount];
            p.UvArray = new Vector2[p.VertexCount];
            p.AllIndices = new int[p.IndexCount];
            p.VertexCount = p.IndexCount = 0;
        }
        var toRoot = Transform.WorldToLocal;
        for (int i = 0; i < shares.Count;)
        {
            // A member's shares stand together: its placement and normals are worked out once for all of them.
            var member = shares[i].Member;
            var mesh = shares[i].Mesh;
            var m = member.Renderer.Transform.LocalToWorld * toRoot;
            var placed = new Placement(m, StaticBatching.NormalMatrix(m), m.GetDeterminant() < 0);
            Vector3[]? computedNormals = null;
            for (; i < shares.Count && ReferenceEquals(shares[i].Member, member); i++)
                AddShare(shares[i], placed, builtIn, scratch, ref computedNormals);
        }
        foreach (var p in parts) Rebuild(p);
    }

    private readonly record struct Placement(Matrix4x4 Matrix, Matrix4x4 NormalMatrix, bool Mirrored);

    private static BuiltInMeshData.Data Data(Mesh mesh, Dictionary<MeshShape, BuiltInMeshData.Data> builtIn)
    {
        if (!builtIn.TryGetValue(mesh.Shape, out var d)) builtIn[mesh.Shape] = d = BuiltInMeshData.Get(mesh.Shape);
        return d;
    }

    private static ReadOnlySpan<int> Indices(Mesh mesh, int sub, Dictionary<MeshShape, BuiltInMeshData.Data> builtIn) =>
        mesh.IsBuiltIn ? Data(mesh, builtIn).Indices : mesh.GetIndices(sub);

    // Runs once per sub-mesh of a location's load, a few thousand times in a burst: compiled for speed at once, where the
    // first, quick compilation would run the whole load's vertex loops unoptimised.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddShare(in Share share, in Placement placed, Dictionary<MeshShape, BuiltInMeshData.Data> builtIn, VertexScratch scratch,
        ref Vector3[]? computedNormals)
    {
        var (member, mesh, sub, part) = share;
        var r = member.Renderer;
        ReadOnlySpan<Vector3> vs, ns;
        ReadOnlySpan<Vector2> uvs;
        ReadOnlySpan<Color> cs;
        if (mesh.IsBuiltIn)
        {
            var d = Data(mesh, builtIn);
            vs = d.Vertices; ns = d.Normals; uvs = d.Uvs; cs = default;
        }
        else
        {
            vs = mesh.Vertices; ns = mesh.Normals; uvs = mesh.Uvs; cs = mesh.Colors;
        }
        var normals = ns.Length == vs.Length ? ns : computedNormals ??= ComputeNormals(mesh, builtIn);
        var material = r.Materials[Math.Min(sub, r.Materials.Length - 1)]!;
        var indices = Indices(mesh, sub, builtIn);
        // Colours are baked: the part draws with its material's colour replaced by white, so a renderer's own tint survives.
        var tint = r.Overrides.Color ?? material.Color;
        var m = placed.Matrix;
        var nm = placed.NormalMatrix;
        var remap = scratch.StartRemap(vs.Length);
        int start = part.IndexCount;
        int at = part.VertexCount;
        foreach (int src in indices)
        {
            if (scratch.TryRemapped(src, out _)) continue;
            scratch.Remap(src, at);
            part.VertexArray[at] = Vector3.Transform(vs[src], m);
            var n = Vector3.TransformNormal(normals[src], nm);
            part.NormalArray[at] = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
            part.ColorArray[at] = cs.Length == vs.Length ? tint * cs[src] : tint;
            part.UvArray[at] = uvs.Length == vs.Length ? uvs[src] : Vector2.Zero;
            at++;
        }
        part.VertexCount = at;
        var all = part.AllIndices;
        int k = start;
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            all[k++] = remap[indices[t]];
            // A mirroring placement turns the winding over; swapping two corners turns it back.
            all[k++] = remap[indices[placed.Mirrored ? t + 2 : t + 1]];
            all[k++] = remap[indices[placed.Mirrored ? t + 1 : t + 2]];
        }
        part.IndexCount = k;
        part.Spans.Add(new Span(member, start, k - start));
        part.Dirty = true;
    }

    /// <summary>
    /// Per source vertex, whether a sub-mesh already used it and where it went, reused from one sub-mesh to the next: a
    /// generation number marks the entries of the current one, so nothing is cleared between them.
    /// </summary>
    private sealed class VertexScratch
    {
        private int[] generationOf = [];
        private int[] remap = [];
        private int generation;

        private void Start(int vertexCount)
        {
            if (generationOf.Length < vertexCount)
            {
                generationOf = new int[Math.Max(vertexCount, generationOf.Length * 2)];
                remap = new int[generationOf.Length];
                generation = 0;
            }
            generation++;
        }

        /// <summary>How many distinct vertices <paramref name="indices"/> name.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public int CountUsed(ReadOnlySpan<int> indices, int vertexCount)
        {
            Start(vertexCount);
            int n = 0;
            foreach (int i in indices)
            {
                if (generationOf[i] == generation) continue;
                generationOf[i] = generation;
                n++;
            }
            return n;
        }

        public int[] StartRemap(int vertexCount)
        {
            Start(vertexCount);
            return remap;
        }

        public bool TryRemapped(int src, out int to)
        {
            to = remap[src];
            return generationOf[src] == generation;
        }

        public void Remap(int src, int to)
        {
            generationOf[src] = generation;
            remap[src] = to;
        }
    }

    private static Vector3[] ComputeNormals(Mesh mesh, Dictionary<MeshShape, BuiltInMeshData.Data> builtIn)
    {
        var vs = mesh.Vertices;
        var normals = new Vector3[vs.Length];
        for (int sub = 0; sub < mesh.SubMeshCount; sub++)
        {
            var idx = Indices(mesh, sub, builtIn);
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
                if (parts[i].VertexCount + extraVertices <= StaticBatching.MaxVerticesPerMesh) return parts[i];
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
            Array.Copy(p.AllIndices, s.Start, indices, at, s.Count);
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
