/*
 * Checks how static batching merges the meshes of many objects into a few part renderers, and how
 * a batch follows its members afterwards. Most tests build boxes under a headless host, call
 * StaticBatching.Combine with a root, and read the merged vertices, indices and colours back
 * through GetPartRenderer. Changes to members reach the batch only when the host steps a frame, so
 * tests of hiding and destroying step before they count triangles. One test checks the built-in
 * shapes themselves for winding and size.
 */
using System.Numerics;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Engine.Rendering.Batching;
using Overcity.Engine.Scenes;

namespace Overcity.Engine.Tests.Rendering.Batching;

public class StaticBatchingTests
{
    /// <summary>
    /// Merging writes material colours into the vertices, so the two materials need different
    /// colours, neither of them white, for the colour checks to tell them apart.
    /// </summary>
    private static readonly Material Stone = new("Stone") { Color = new Color(0.5f, 0.5f, 0.5f) };
    private static readonly Material Glass = new("Glass") { Color = new Color(0.2f, 0.4f, 0.8f) };

    /// <summary>
    /// A null tint leaves the override unset, so the material's own colour applies.
    /// </summary>
    private static SceneObject Box(string name, Vector3 position, Material material, Color? tint = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box;
        r.Material = material;
        r.Overrides.Color = tint;
        return o;
    }

    /// <summary>
    /// Counts triangles over the enabled parts, three indices each; a disabled part adds nothing
    /// even if its mesh still holds indices. One box gives 36 / 3 = 12.
    /// </summary>
    private static int TriangleCount(StaticBatch b)
    {
        int n = 0;
        for (int i = 0; i < b.PartCount; i++)
        {
            var r = b.GetPartRenderer(i);
            if (r.Enabled) n += r.Mesh!.GetIndices(0).Length / 3;
        }
        return n;
    }

    [Fact]
    public void Combine_MergesOnePartPerMaterial_InRootSpace_WithTintsBakedIntoVertexColours()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        root.Transform.Position = new Vector3(100, 0, 0);
        var a = Box("a", new Vector3(100, 0, 10), Stone, tint: Color.Red);
        var b = Box("b", new Vector3(90, 0, 0), Stone);
        var c = Box("c", new Vector3(110, 0, 0), Glass);
        var plain = new SceneObject("no renderer");

        // The last object has no renderer and is passed over without an error, which is why four
        // objects give three members.
        var batch = StaticBatching.Combine([a, b, c, plain], root);

        Assert.Equal(3, batch.MemberCount);
        Assert.Equal(2, batch.PartCount);
        Assert.All(new[] { a, b, c }, o => Assert.True(o.GetComponent<MeshRenderer>()!.DrawnByBatch));
        var stone = batch.GetPartRenderer(0);
        Assert.Same(Stone, stone.Material);
        // The colours already sit in the vertices, so the part's override is white instead of
        // being left to fall back on Stone's grey.
        Assert.Equal(Color.White, stone.Overrides.Color);
        // Two stone boxes of 12 triangles each.
        Assert.Equal(24, stone.Mesh!.GetIndices(0).Length / 3);
        var verts = stone.Mesh.Vertices;
        // Box a stands 10 m north of the root: its vertices lie around (0, 0, 10) in the root's space.
        Assert.Contains(verts.ToArray(), v => Vector3.Distance(v, new Vector3(0.5f, 0.5f, 10.5f)) < 1e-4f);
        // Box b stands at x = 90 and the root at x = 100, so its centre is at -10 in root space
        // and its far corner at -10.5.
        Assert.Contains(verts.ToArray(), v => Vector3.Distance(v, new Vector3(-10.5f, -0.5f, -0.5f)) < 1e-4f);
        var colours = stone.Mesh.Colors.ToArray();
        // A box has 24 vertices, four for each of its six faces. The tint replaces the material's
        // colour: box a comes out pure red, not red times Stone's grey.
        Assert.Equal(24, colours.Count(col => col == Color.Red));
        Assert.Equal(24, colours.Count(col => col == Stone.Color));
    }

    [Fact]
    public void HidingAMember_DropsItsTrianglesAtTheEndOfTheFrame_AndShowingBringsThemBack()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        var a = Box("a", Vector3.Zero, Stone);
        var b = Box("b", new Vector3(3, 0, 0), Stone);
        var batch = StaticBatching.Combine([a, b], root);
        Assert.Equal(24, TriangleCount(batch));

        a.SetActive(false);
        // Deactivating a member does not touch the batch at once; the count stays at 24 until the
        // frame is stepped.
        Assert.Equal(24, TriangleCount(batch));
        host.Step();
        Assert.Equal(12, TriangleCount(batch));
        Assert.False(batch.IsShown(a.GetComponent<MeshRenderer>()!));

        // Switching off only the renderer, with its object still active, hides a member just as
        // well.
        b.GetComponent<MeshRenderer>()!.Enabled = false;
        host.Step();
        Assert.Equal(0, TriangleCount(batch));
        Assert.Equal(0, batch.DrawnPartCount);

        a.SetActive(true);
        // Destroying b must drop it for good while a returns in the same frame, leaving one box of
        // 12 triangles.
        b.Destroy();
        host.Step();
        Assert.Equal(12, TriangleCount(batch));
        Assert.Equal(1, batch.ShownMemberCount);
        Assert.Equal(1, batch.DrawnPartCount);
    }

    [Fact]
    public void BigGroups_AreSplitBelowTheVertexBudget()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        var objects = new List<SceneObject>();
        // At 24 vertices a box, the first term is the number that fits in one mesh; the ten extra
        // boxes force a second part.
        int count = StaticBatching.MaxVerticesPerMesh / 24 + 10;
        for (int i = 0; i < count; i++) objects.Add(Box($"b{i}", new Vector3(i, 0, 0), Stone));

        var batch = StaticBatching.Combine(objects, root);

        Assert.Equal(2, batch.PartCount);
        for (int i = 0; i < batch.PartCount; i++)
            Assert.InRange(batch.GetPartRenderer(i).Mesh!.Vertices.Length, 1, StaticBatching.MaxVerticesPerMesh);
        // No triangle may be lost or doubled at the split.
        Assert.Equal(count * 12, TriangleCount(batch));
    }

    [Fact]
    public void SubMeshesThatShareOrLeaveOutVertices_MergeExactlyTheVerticesTheyUse()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        // Six vertices: the first sub-mesh (stone) uses 0-2, the second (glass) 2-4 (sharing vertex 2); vertex 5, far off, is used by neither.
        var mesh = new Mesh("Shared corners");
        mesh.SetData(
            [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(1, 1, 0), new(2, 1, 0), new(500, 500, 500)],
            [[0, 1, 2], [2, 3, 4]],
            colors: [Color.Red, Color.Red, Color.Green, Color.Blue, Color.Blue, Color.Black]);
        var o = new SceneObject("two materials");
        o.Transform.Position = new Vector3(0, 0, 10);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Materials = [Stone, Glass];
        // The order matters: the two-material object comes second in the stone part and first in
        // the glass part, so its indices are checked both with and without vertices already merged
        // ahead of them.
        var boxes = new[] { Box("before", new Vector3(5, 0, 0), Stone), o, Box("after", new Vector3(-5, 0, 0), Glass) };

        var batch = StaticBatching.Combine(boxes, root);

        Assert.Equal(2, batch.PartCount);
        var stone = batch.GetPartRenderer(0).Mesh!;
        var glass = batch.GetPartRenderer(1).Mesh!;
        // The box's 24 corners and the three the sub-mesh names, nothing more: the unused vertex is not carried along.
        Assert.Equal(27, stone.Vertices.Length);
        Assert.Equal(27, glass.Vertices.Length);
        Assert.True(stone.LocalBounds.Max.Y < 2f && glass.LocalBounds.Max.Y < 2f, "a vertex no triangle uses was merged");
        Assert.Equal((12 + 1) * 3, stone.GetIndices(0).Length);
        Assert.Equal((12 + 1) * 3, glass.GetIndices(0).Length);
        // The box called "before" fills the first 12 * 3 = 36 indices, so the sub-mesh's triangle
        // starts at index 36.
        var stoneTriangle = stone.GetIndices(0)[36..].ToArray().Select(i => stone.Vertices[i]).ToArray();
        Assert.Equal([new(0, 0, 10), new(1, 0, 10), new(0, 1, 10)], stoneTriangle);
        var glassTriangle = glass.GetIndices(0)[..3].ToArray().Select(i => glass.Vertices[i]).ToArray();
        Assert.Equal([new(0, 1, 10), new(1, 1, 10), new(2, 1, 10)], glassTriangle);
        // The first glass index leads to the shared vertex 2, which is green; a mesh's own vertex
        // colour is multiplied by the material's colour.
        Assert.Equal(Color.Green * Glass.Color, glass.Colors[glass.GetIndices(0)[0]]);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void MergedTriangles_FaceTheirNormals_AlsoUnderAMirroringScale(float scaleX)
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        var o = Box("a", new Vector3(5, 1, 2), Stone);
        // A negative scale on one axis mirrors the box and reverses its winding, so the merge has
        // to turn the index order round or the faces point inwards.
        o.Transform.LocalScale = new Vector3(2 * scaleX, 3, 4);
        o.Transform.Rotation = Rotations.Euler(0, 30, 0);
        var mesh = StaticBatching.Combine([o], root).GetPartRenderer(0).Mesh!;

        var v = mesh.Vertices;
        var n = mesh.Normals;
        var idx = mesh.GetIndices(0);
        for (int t = 0; t < idx.Length; t += 3)
        {
            var face = Vector3.Cross(v[idx[t + 1]] - v[idx[t]], v[idx[t + 2]] - v[idx[t]]);
            // This compares winding with normals only; if both were turned inwards together it
            // would still pass, hence the second check against the box's centre.
            Assert.True(Vector3.Dot(face, n[idx[t]]) > 0, $"triangle {t / 3} faces inwards");
            // and outwards from the box's centre
            var mid = (v[idx[t]] + v[idx[t + 1]] + v[idx[t + 2]]) / 3;
            Assert.True(Vector3.Dot(face, mid - new Vector3(5, 1, 2)) > 0);
        }
    }

    [Theory]
    [InlineData(MeshShape.Box)]
    [InlineData(MeshShape.Sphere)]
    [InlineData(MeshShape.Cylinder)]
    [InlineData(MeshShape.Capsule)]
    [InlineData(MeshShape.Plane)]
    [InlineData(MeshShape.Quad)]
    public void BuiltInShapes_FaceOutwards_AndFillTheirNominalSize(MeshShape shape)
    {
        var d = BuiltInMeshData.Get(shape);
        var bounds = Bounds.FromPoints(d.Vertices);
        var nominal = shape switch
        {
            MeshShape.Box or MeshShape.Sphere => Vector3.One,
            MeshShape.Cylinder or MeshShape.Capsule => new Vector3(1, 2, 1),
            MeshShape.Plane => new Vector3(10, 0, 10),
            _ => new Vector3(1, 1, 0),
        };
        // The tolerance leaves room for round shapes whose flat facets fall slightly short of the
        // full width.
        Assert.True(Vector3.Distance(nominal, bounds.Size) < 0.02f, $"{shape} spans {bounds.Size}");
        var facing = shape == MeshShape.Quad ? -Vector3.UnitZ : Vector3.UnitY;
        for (int t = 0; t < d.Indices.Length; t += 3)
        {
            Vector3 a = d.Vertices[d.Indices[t]], b = d.Vertices[d.Indices[t + 1]], c = d.Vertices[d.Indices[t + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // The closed shapes are centred on the origin, so a triangle's midpoint points
            // outwards. A flat shape through the origin has no such outside and is held against a
            // fixed direction.
            var outward = shape is MeshShape.Plane or MeshShape.Quad ? facing : (a + b + c) / 3;
            Assert.True(Vector3.Dot(face, outward) > 0, $"{shape} triangle {t / 3} faces inwards");
        }
    }

    [Fact]
    public void CombineByGroup_MakesOneBatchPerKeyAndMaterial_UnderTheRootsTheCallerNames()
    {
        using var host = new HeadlessHost();
        var objects = new[]
        {
            Box("a", new Vector3(10, 0, 0), Stone), Box("b", new Vector3(20, 0, 0), Stone),
            Box("c", new Vector3(150, 0, 0), Stone), Box("d", new Vector3(30, 0, 0), Glass),
        };
        // The key is x / 100 cut to a whole number: 10, 20 and 30 give sector 0, and 150 gives
        // sector 1.
        var batches = StaticBatching.CombineByGroup(objects, o => (int)(o.Transform.Position.X / 100),
            (sector, material) => new SceneObject($"Volume_{sector}_{material.Name}"));

        // Batches come in the order in which their key and material first appear among the
        // objects: a, then c, then d.
        Assert.Equal(["Volume_0_Stone", "Volume_1_Stone", "Volume_0_Glass"], batches.Select(b => b.Name));
        Assert.Equal([2, 1, 1], batches.Select(b => b.MemberCount));
    }

    [Fact]
    public void AMemberBelongsToOneBatch_AndDestroyingTheBatchHandsItBackToTheRenderer()
    {
        using var host = new HeadlessHost();
        var a = Box("a", Vector3.Zero, Stone);
        var first = new SceneObject("first");
        var batch = StaticBatching.Combine([a], first);

        // A member already held by a live batch is refused, and the message names the object.
        var e = Assert.Throws<InvalidOperationException>(() => StaticBatching.Combine([a], new SceneObject("second")));
        Assert.Contains("\"a\"", e.Message);

        first.Destroy();
        host.Step();
        Assert.False(a.GetComponent<MeshRenderer>()!.DrawnByBatch);
        // This would throw as above if the destroyed batch still held the member.
        StaticBatching.Combine([a], new SceneObject("third"));
    }

    [Fact]
    public void ABatchMadeWhileItsSceneIsBuilt_LeavesOutMembersAuthoredInactive()
    {
        using var host = new HeadlessHost();
        StaticBatch? batch = null;
        host.Runtime.Scenes.Registry.Add(new SceneDefinition("Town", "Scenes/Town", b =>
        {
            var root = b.Create("root");
            var shown = b.Create("shown");
            var hiddenParent = b.Create("hidden parent");
            hiddenParent.SetActive(false);
            // This object is active itself and hidden only through its parent, so the batch has to
            // look at the whole chain of parents.
            var hidden = b.Create("hidden", hiddenParent);
            foreach (var o in new[] { shown, hidden })
            {
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = Mesh.Box;
                r.Material = Stone;
            }
            // Combining happens inside the scene's build callback, while the load is still under
            // way; the batch is kept in the outer variable for the checks after it.
            batch = StaticBatching.Combine([shown, hidden], root);
        }));
        var op = host.Runtime.Scenes.LoadAsync("Town");
        Assert.True(host.RunUntil(() => op.IsDone, 10));

        Assert.Equal(12, TriangleCount(batch!));
        Assert.Equal(1, batch!.ShownMemberCount);
        Assert.Contains(host.Runtime.Rendering.Renderers, r => ReferenceEquals(r, batch.GetPartRenderer(0)));
    }
}
