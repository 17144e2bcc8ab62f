/*
 * Tests SkinnedMeshCombiner, which queues a model and, a frame later, replaces its skinned parts
 * with one merged renderer per material. Start gives a running host and combiner, and Model builds
 * a two-bone figure with one quad per material passed. Tests ask for a merge, step the host, then
 * look at the merged children through Outputs and at the Enabled flags of the parts. Skinned
 * computes the deformed vertices, so the look before and after a merge can be compared. The other
 * cases cover repeated requests, parts that can't be merged, and objects destroyed along the way.
 */
using System.Numerics;
using Overcity.Engine.Animation;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Game.World.Batching;

namespace Overcity.Game.Tests.World.Batching;

public class SkinnedMeshCombinerTests
{
    /// <summary>
    /// The names matter: a merged object is named after its material, and Outputs finds it by "A"
    /// or "B".
    /// </summary>
    private static readonly Material A = new("A") { Color = Color.Red };
    private static readonly Material B = new("B") { Color = Color.Blue };

    /// <summary>A model with a two-bone skeleton and skinned parts under a "Parts" child, each a small quad on both bones.</summary>
    private sealed class Model
    {
        public readonly SceneObject Root = new("Model");
        public readonly Transform[] Bones;
        public readonly List<SkinnedRenderer> Parts = [];

        /// <summary>
        /// Bones must be filled before the parts are added, because AddPart reads them for bind
        /// poses. Part i starts at x = i and is 0.5 wide, so the quads don't overlap and a vertex
        /// from the wrong part would show.
        /// </summary>
        public Model(params Material[] materials)
        {
            var upper = new SceneObject("Upper");
            upper.Transform.SetParent(Root.Transform);
            var lower = new SceneObject("Lower");
            lower.Transform.SetParent(upper.Transform);
            lower.Transform.LocalPosition = new Vector3(0, -1, 0);
            Bones = [upper.Transform, lower.Transform];
            var holder = new SceneObject("Parts");
            holder.Transform.SetParent(Root.Transform);
            for (int i = 0; i < materials.Length; i++) Parts.Add(AddPart(holder, $"Part{i}", materials[i], x: i, subMeshes: 1));
        }

        /// <summary>
        /// Makes a quad of four vertices and two triangles. With subMeshes 1 both triangles share
        /// one index list; any other value puts each in its own sub-mesh.
        /// </summary>
        public SkinnedRenderer AddPart(SceneObject under, string name, Material material, float x, int subMeshes)
        {
            var mesh = new Mesh(name);
            Vector3[] vs = [new(x, 0, 0), new(x + 0.5f, 0, 0), new(x, -1, 0), new(x + 0.5f, -1, 0)];
            int[][] indices = subMeshes == 1 ? [[0, 1, 2, 1, 3, 2]] : [[0, 1, 2], [1, 3, 2]];
            mesh.SetData(vs, indices);
            // Two vertices hang on a single bone and two blend both, the last naming the bones in
            // the opposite order. Mixed-up bone indexes or weights would therefore move some
            // vertex.
            mesh.SetBoneWeights([BoneWeight.On(0), BoneWeight.Between(0, 1, 0.3f), BoneWeight.On(1), BoneWeight.Between(1, 0, 0.8f)]);
            // Taken from the bones as they stand, so parts must be added before Bend; otherwise
            // the bent pose would become the rest pose.
            mesh.SetBindPoses([Bones[0].WorldToLocal, Bones[1].WorldToLocal]);
            var o = new SceneObject(name);
            o.Transform.SetParent(under.Transform);
            var r = o.AddComponent<SkinnedRenderer>();
            r.Bones = [.. Bones];
            r.RootBone = Bones[0];
            r.SharedMesh = mesh;
            r.SharedMaterial = material;
            return r;
        }

        /// <summary>
        /// Destroyed objects, and those only marked for destruction, are left out, because a marked
        /// one can still be a child until a later frame. Only direct children of the root count.
        /// </summary>
        public List<SceneObject> Outputs() => Root.Transform.Children.Select(t => t.Object)
            .Where(o => o.Name is "A" or "B" && !o.IsDestroyRequested && !o.IsDestroyed).ToList();

        /// <summary>
        /// Turns the bones about different axes, so a vertex that follows the wrong bone ends up
        /// clearly elsewhere.
        /// </summary>
        public void Bend()
        {
            Bones[0].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f);
            Bones[1].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.1f);
        }
    }

    /// <summary>
    /// The one step gets the new combiner past its first frame, so a test's own steps count from
    /// its first request. The caller disposes the host.
    /// </summary>
    private static (HeadlessHost Host, SkinnedMeshCombiner Combiner) Start()
    {
        var host = new HeadlessHost();
        var combiner = new SceneObject("Services").AddComponent<SkinnedMeshCombiner>();
        host.Step();
        return (host, combiner);
    }

    /// <summary>
    /// Uses the bones' present pose, so two results compare only if the bones haven't moved in
    /// between. The second buffer is needed by the call and thrown away.
    /// </summary>
    private static Vector3[] Skinned(SkinnedRenderer r)
    {
        var p = new Vector3[r.SharedMesh!.Vertices.Length];
        r.Skin(p, new Vector3[p.Length]);
        return p;
    }

    [Fact]
    public void PartsAreMergedPerMaterialAFrameLater_AndTheMergedMeshSkinsAsThePartsDid()
    {
        var (host, combiner) = Start();
        using var _ = host;
        var model = new Model(A, B, A);
        model.Bend();
        // Taken before the merge, with parts 0 and 2 joined in that order because they share
        // material A; B's part is left out.
        var expectedA = Skinned(model.Parts[0]).Concat(Skinned(model.Parts[2])).ToArray();

        combiner.CombineSkinMeshes(model.Root);
        // The request alone changes nothing visible; the merge waits for the step below.
        Assert.Empty(model.Outputs());
        host.Step();

        var outputs = model.Outputs();
        Assert.Equal(["A", "B"], outputs.Select(o => o.Name));
        Assert.All(model.Parts, p => Assert.False(p.Enabled));
        var a = outputs[0].GetComponent<SkinnedRenderer>()!;
        Assert.Same(A, a.SharedMaterial);
        Assert.Equal(1, a.SharedMesh!.SubMeshCount);
        Assert.Equal(model.Bones, a.Bones);
        Assert.Same(model.Bones[0], a.RootBone);
        Assert.Equal(Vector3.Zero, outputs[0].Transform.LocalPosition);
        var merged = Skinned(a);
        Assert.Equal(expectedA.Length, merged.Length);
        // Compares index by index, so the merged mesh must also keep the order of the parts.
        for (int i = 0; i < merged.Length; i++) Assert.True(Vector3.Distance(expectedA[i], merged[i]) < 1e-5f);
        Assert.Equal(4, outputs[1].GetComponent<SkinnedRenderer>()!.SharedMesh!.Vertices.Length);
        Assert.DoesNotContain(host.Captured.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void TwoRequestsInOneFrameMergeOnce_AndAskingAgainUndoesTheMergeAtOnceAndMergesNextFrame()
    {
        var (host, combiner) = Start();
        using var _ = host;
        var model = new Model(A, B, A);
        combiner.CombineSkinMeshes(model.Root);
        combiner.CombineSkinMeshes(model.Root);
        Assert.Equal(1, combiner.PendingCount);
        // More frames than the merge needs, so a second merge from the doubled request would have
        // time to show.
        host.Step(3);
        Assert.Equal(2, model.Outputs().Count);
        // Holds the objects themselves, since Outputs would no longer list them once they are
        // marked for destruction.
        var first = model.Root.Transform.Children.Select(t => t.Object).Where(o => o.Name is "A" or "B").ToList();

        combiner.CombineSkinMeshes(model.Root);
        // Checked before any step: the parts draw again in the same frame in which the old outputs
        // are marked, so the model isn't left blank.
        Assert.All(model.Parts, p => Assert.True(p.Enabled));
        Assert.All(first, o => Assert.True(o.IsDestroyRequested));
        Assert.Empty(model.Outputs());
        host.Step();
        Assert.All(first, o => Assert.True(o.IsDestroyed));
        Assert.Equal(["A", "B"], model.Outputs().Select(o => o.Name));
        Assert.All(model.Parts, p => Assert.False(p.Enabled));
    }

    [Fact]
    public void APartWithSubMeshesIsReportedAndKeepsDrawingItself_WhileTheOthersMerge()
    {
        var (host, combiner) = Start();
        using var _ = host;
        var model = new Model(A, A);
        // Put directly under the root with the same material as the others, so that only its two
        // sub-meshes can keep it out of the merge.
        var split = model.AddPart(model.Root, "Split", A, x: 5, subMeshes: 2);
        combiner.CombineSkinMeshes(model.Root);
        host.Step();
        Assert.True(host.Captured.Contains(LogLevel.Warning, SkinnedMeshCombiner.SubMeshesWarning));
        Assert.True(split.Enabled);
        // Two parts of four vertices make 8; with the split part merged in, it would be 12.
        Assert.Equal(8, Assert.Single(model.Outputs()).GetComponent<SkinnedRenderer>()!.SharedMesh!.Vertices.Length);
    }

    [Fact]
    public void ARootWithoutSkinnedRenderersIsReportedAndNothingIsQueued()
    {
        var (host, combiner) = Start();
        using var _ = host;
        var empty = new SceneObject("Empty");
        new SceneObject("Child").Transform.SetParent(empty.Transform);
        combiner.CombineSkinMeshes(empty);
        Assert.Equal(0, combiner.PendingCount);
        host.Step();
        Assert.Equal("No skinedMeshRenders found inside Empty", Assert.Single(host.Captured.Errors).Message);
        // Only the original child is left, so no empty output was added.
        Assert.Single(empty.Transform.Children);
    }

    public enum Loss { Root, Part, Parts }

    [Theory]
    [InlineData(Loss.Root)]    // destroyed while pending: the request is dropped
    [InlineData(Loss.Part)]    // one part destroyed while pending: merged without it
    [InlineData(Loss.Parts)]   // every part gone after a merge: only the output is left, which is no source of its own
    public void WhatGoesMissingIsLeftOutWithoutACrash(Loss loss)
    {
        var (host, combiner) = Start();
        using var _ = host;
        var model = new Model(A, B, A);
        combiner.CombineSkinMeshes(model.Root);
        switch (loss)
        {
            case Loss.Root:
                model.Root.Destroy();
                host.Step(2);
                Assert.Equal(0, combiner.PendingCount);
                Assert.Empty(host.Captured.Errors);
                break;
            case Loss.Part:
                // Part 2 shares material A with part 0, so A's mesh drops from 8 vertices to 4.
                model.Parts[2].Object.Destroy();
                host.Step();
                var a = model.Outputs().Single(o => o.Name == "A").GetComponent<SkinnedRenderer>()!;
                Assert.Equal(4, a.SharedMesh!.Vertices.Length);
                Assert.Empty(host.Captured.Errors);
                break;
            case Loss.Parts:
                host.Step();
                foreach (var p in model.Parts) p.Object.Destroy();
                host.Step();
                // Read before the new request, which marks these objects and would make Outputs
                // skip them.
                var outputs = model.Outputs();
                // The old output is itself a skinned renderer under the root, yet it must not
                // count as a source. The request fails but still clears that output away, as the
                // checks after the steps show.
                combiner.CombineSkinMeshes(model.Root);
                Assert.Equal("No skinedMeshRenders found inside Model", Assert.Single(host.Captured.Errors).Message);
                Assert.Equal(0, combiner.PendingCount);
                host.Step(2);
                Assert.All(outputs, o => Assert.True(o.IsDestroyed));
                Assert.Empty(model.Outputs());
                break;
        }
    }
}
