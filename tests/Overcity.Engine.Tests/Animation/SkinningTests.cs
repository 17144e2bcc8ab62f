/*
 * Checks that a SkinnedRenderer moves mesh vertices with their bones, and that meshes which do not
 * fit the skeleton are refused. TwoBoneRig supplies a small skeleton with a matching mesh; a test
 * poses the bones, calls Skin and compares the vertices with positions worked out by hand. The
 * later tests merge skinned meshes and attach far versions, whose weights must fit the same bones.
 * Each test creates a HeadlessHost first and never steps it: skinning is computed on demand from
 * the current transforms.
 */
using System.Numerics;
using Overcity.Engine.Animation;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;

namespace Overcity.Engine.Tests.Animation;

public class SkinningTests
{
    /// <summary>A model with two bones 2 m apart along X and a mesh of three vertices: on A, shared half and half, on B.</summary>
    private sealed class TwoBoneRig
    {
        /// <summary>
        /// The rig's own objects are made without being handed a runtime, so a host has to exist on
        /// the thread before a rig is constructed.
        /// </summary>
        public readonly SceneObject Root = new("Model");
        public readonly Transform A, B;
        public readonly Mesh Mesh = new("Strip");
        public readonly SkinnedRenderer Renderer;

        public TwoBoneRig()
        {
            A = Bone("A", Vector3.Zero);
            B = Bone("B", new Vector3(2, 0, 0));
            Mesh.SetData([new(0, 0, 0), new(1, 0, 0), new(2, 0, 0)], [[0, 1, 2]], normals: [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY]);
            Mesh.SetBoneWeights([BoneWeight.On(0), BoneWeight.Between(0, 1, 0.5f), BoneWeight.On(1)]);
            // A bind pose is the bone's world-to-local matrix at rest, so it must be taken before
            // any test moves a bone or the root. Root still stands at the origin here, which makes
            // mesh space and model space the same.
            Mesh.SetBindPoses([A.WorldToLocal, B.WorldToLocal]);
            Renderer = new SceneObject("Skin").AddComponent<SkinnedRenderer>();
            Renderer.Transform.SetParent(Root.Transform);
            // Bones go in before the mesh because assigning SharedMesh checks its weights and bind
            // poses against them.
            Renderer.Bones = [A, B];
            Renderer.RootBone = A;
            Renderer.SharedMesh = Mesh;
        }

        private Transform Bone(string name, Vector3 at)
        {
            var bone = new SceneObject(name);
            // Both bones hang directly from Root, not from each other, so moving A does not carry
            // B along.
            bone.Transform.SetParent(Root.Transform);
            bone.Transform.LocalPosition = at;
            return bone.Transform;
        }

        public (Vector3[] Positions, Vector3[] Normals) Skin()
        {
            // The caller supplies the output buffers, one entry per vertex of whichever mesh is
            // assigned now; tests swap SharedMesh and call this again.
            var p = new Vector3[Renderer.SharedMesh!.Vertices.Length];
            var n = new Vector3[p.Length];
            Renderer.Skin(p, n);
            return (p, n);
        }
    }

    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void AtRestTheMeshComesOutAsModelled_WhereverTheModelStands()
    {
        using var host = new HeadlessHost();
        var rig = new TwoBoneRig();
        var (rest, normals) = rig.Skin();
        for (int i = 0; i < rest.Length; i++) Near(rig.Mesh.Vertices[i], rest[i]);
        // With every bone at its bind pose, the bind matrix and the bone's matrix cancel out, so
        // normals come back unchanged as well.
        Assert.All(normals, n => Near(Vector3.UnitY, n));

        // Moving the root carries both bones, so the output is in world space and must match the
        // modelled vertices taken through the root's transform.
        rig.Root.Transform.SetPositionAndRotation(new Vector3(5, 0, 1), Rotations.Euler(0, 90, 0));
        var (moved, _) = rig.Skin();
        for (int i = 0; i < moved.Length; i++) Near(rig.Root.Transform.TransformPoint(rig.Mesh.Vertices[i]), moved[i]);
    }

    [Fact]
    public void AVertexSharedHalfAndHalfLandsHalfwayBetweenItsBonesMoves()
    {
        using var host = new HeadlessHost();
        var rig = new TwoBoneRig();
        // The bones rise by 1 and 3, so the shared vertex rises by 0.5 * 1 + 0.5 * 3 = 2, while
        // the outer ones follow their single bone.
        rig.A.LocalPosition += new Vector3(0, 1, 0);
        rig.B.LocalPosition += new Vector3(0, 3, 0);
        var (p, _) = rig.Skin();
        Near(new Vector3(0, 1, 0), p[0]);
        Near(new Vector3(1, 2, 0), p[1]);
        Near(new Vector3(2, 3, 0), p[2]);

        // Turned a quarter about Z, bone A carries its vertex round and the shared one halfway with it.
        rig.A.LocalPosition = Vector3.Zero;
        // B returns to its rest position, so from here only A's turn affects the shared vertex.
        rig.B.LocalPosition = new Vector3(2, 0, 0);
        rig.A.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        (p, _) = rig.Skin();
        // A alone would take the vertex from (1, 0, 0) to (0, 1, 0) and B alone would leave it, so
        // the blend lands on (0.5, 0.5, 0). Blending positions cuts the corner instead of
        // following the arc.
        Near(Vector3.Lerp(new Vector3(0, 1, 0), new Vector3(1, 0, 0), 0.5f), p[1]);
    }

    [Fact]
    public void TheBoundsRideOnTheRootBone()
    {
        using var host = new HeadlessHost();
        var rig = new TwoBoneRig();
        var before = rig.Renderer.WorldBounds;
        // The strip runs from X 0 to 2, which puts the centre at 1.
        Near(new Vector3(1, 0, 0), before.Center);
        // Only A moves, yet the whole box shifts by 10 at the same size: the bounds follow the
        // root bone and are not refitted to the skinned vertices. Refitting would have stretched
        // the box towards B, which stays behind.
        rig.A.Position += new Vector3(0, 0, 10);
        Near(before.Center + new Vector3(0, 0, 10), rig.Renderer.WorldBounds.Center);
        Assert.Equal(before.Size, rig.Renderer.WorldBounds.Size);
    }

    [Fact]
    public void WeightsBeyondTheBonesOrBindPosesThatDoNotMatchThemAreRefusedNamingTheMesh()
    {
        using var host = new HeadlessHost();
        var rig = new TwoBoneRig();
        // The assigned mesh has weights on bone 1, which a one-bone skeleton lacks. The setter
        // must reject the array before storing it, hence the check that two bones remain.
        var e = Assert.Throws<ArgumentException>(() => rig.Renderer.Bones = [rig.A]);
        Assert.Contains("Strip", e.Message);
        Assert.Equal(2, rig.Renderer.Bones.Length);

        var wide = new Mesh("Wide");
        wide.SetData([Vector3.Zero], [[]]);
        // Bone indices count from 0, so index 2 needs a third bone. The three bind poses cover
        // that index, and the message must name the bone rather than only a count.
        wide.SetBoneWeights([BoneWeight.On(2)]);
        wide.SetBindPoses([Matrix4x4.Identity, Matrix4x4.Identity, Matrix4x4.Identity]);
        e = Assert.Throws<ArgumentException>(() => rig.Renderer.SharedMesh = wide);
        Assert.Contains("Wide", e.Message);
        Assert.Contains("bone 2", e.Message);

        var fewPoses = new Mesh("FewPoses");
        fewPoses.SetData([Vector3.Zero], [[]]);
        // This weight fits the two bones, so only the number of bind poses is at fault.
        fewPoses.SetBoneWeights([BoneWeight.On(1)]);
        fewPoses.SetBindPoses([Matrix4x4.Identity]);
        e = Assert.Throws<ArgumentException>(() => rig.Renderer.SharedMesh = fewPoses);
        Assert.Contains("FewPoses", e.Message);
        Assert.Contains("1 bind poses for 2 bones", e.Message);
        // Two refused assignments must leave the earlier mesh in place.
        Assert.Same(rig.Mesh, rig.Renderer.SharedMesh);

        // A mesh changed after it was assigned is caught before its weights index the skeleton.
        rig.Mesh.SetBindPoses([Matrix4x4.Identity]);
        Assert.Throws<ArgumentException>(() => rig.Skin());

        // One weight for three vertices: the mesh itself checks this count, without any renderer.
        Assert.Throws<ArgumentException>(() => rig.Mesh.SetBoneWeights([BoneWeight.On(0)]));
    }

    [Fact]
    public void CombinedMeshesKeepEveryVertexsWeightsAndSkinAsTheirPartsDid()
    {
        using var host = new HeadlessHost();
        var rig = new TwoBoneRig();
        var second = new Mesh("Second");
        second.SetData([new(0, 1, 0), new(2, 1, 0)], [[0, 1, 0]], normals: [Vector3.UnitZ, Vector3.UnitZ]);
        second.SetBoneWeights([BoneWeight.On(1), BoneWeight.Between(1, 0, 0.25f)]);
        // The same bind poses as the first mesh let both be merged on one skeleton and skinned by
        // the same bones.
        second.SetBindPoses(rig.Mesh.BindPoses.ToArray());

        // The pose is set once and kept for all three Skin calls; changing it in between would
        // make the final comparison meaningless.
        rig.B.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        rig.A.LocalPosition = new Vector3(0, 0.5f, 0);
        var (firstSkinned, _) = rig.Skin();
        rig.Renderer.SharedMesh = second;
        var (secondSkinned, _) = rig.Skin();

        var merged = new Mesh("Merged");
        MeshCombining.Combine(merged, [new(rig.Mesh, Matrix4x4.Identity), new(second, Matrix4x4.Identity)]);
        Assert.Equal(1, merged.SubMeshCount);
        // The second mesh's indices 0, 1, 0 shift by the first mesh's three vertices to 3, 4, 3,
        // and both parts share one submesh.
        Assert.Equal([0, 1, 2, 3, 4, 3], merged.GetIndices(0).ToArray());
        Assert.Equal([.. rig.Mesh.BoneWeights, .. second.BoneWeights], merged.BoneWeights.ToArray());
        rig.Renderer.SharedMesh = merged;
        var (mergedSkinned, _) = rig.Skin();
        // The comparison has no tolerance: with identity part matrices, merging must leave every
        // skinned vertex exactly as it was.
        Assert.Equal([.. firstSkinned, .. secondSkinned], mergedSkinned);
    }

    /// <summary>
    /// Makes one vertex per weight, spaced along X, and no triangles, which is enough for tests
    /// that look only at weights, vertex counts and distances.
    /// </summary>
    private static Mesh Far(string name, Matrix4x4[] poses, params BoneWeight[] weights)
    {
        var far = new Mesh(name);
        far.SetData([.. weights.Select((_, i) => new Vector3(i, 0, 0))], [[]]);
        far.SetBoneWeights(weights);
        far.SetBindPoses(poses);
        return far;
    }

    [Fact]
    public void AFarVersionStandsInFromItsDistance_IsMergedWhenEveryPartHasOne_AndIsCheckedAgainstTheBones()
    {
        using var host = new HeadlessHost();
        var rig = new TwoBoneRig();
        var poses = rig.Mesh.BindPoses.ToArray();
        var far = Far("StripFar", poses, BoneWeight.On(0), BoneWeight.On(1));
        rig.Mesh.SetFarVersion(far, 10f);
        // The switch distance itself already belongs to the far version: 9.9 still gives the near
        // mesh, 10 gives the far one.
        Assert.Same(rig.Mesh, rig.Mesh.ForDistance(9.9f));
        Assert.Same(far, rig.Mesh.ForDistance(10f));

        // Bad far versions are refused naming the mesh; one naming a bone the skeleton lacks is refused by the renderer.
        var rigid = new Mesh("Rigid");
        rigid.SetData([Vector3.Zero], [[]]);
        Assert.Contains("Strip", Assert.Throws<ArgumentException>(() => rig.Mesh.SetFarVersion(rig.Mesh, 10f)).Message);
        Assert.Contains("Rigid", Assert.Throws<ArgumentException>(() => rig.Mesh.SetFarVersion(rigid, 10f)).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => rig.Mesh.SetFarVersion(far, 0f));
        // The near mesh copies the rig's valid data, so only its far version, weighted to bone 2,
        // can cause the refusal.
        var wide = new Mesh("Wide");
        wide.SetData([.. rig.Mesh.Vertices], [[0, 1, 2]]);
        wide.SetBoneWeights([.. rig.Mesh.BoneWeights]);
        wide.SetBindPoses(poses);
        wide.SetFarVersion(Far("WideFar", poses, BoneWeight.On(2)), 10f);
        var e = Assert.Throws<ArgumentException>(() => rig.Renderer.SharedMesh = wide);
        Assert.Contains("WideFar", e.Message);
        Assert.Contains("bone 2", e.Message);

        var second = new Mesh("Second");
        second.SetData([new(0, 1, 0)], [[0, 0, 0]]);
        second.SetBoneWeights([BoneWeight.On(1)]);
        second.SetBindPoses(poses);
        var merged = new Mesh("Merged");
        MeshCombining.Combine(merged, [new(rig.Mesh, Matrix4x4.Identity), new(second, Matrix4x4.Identity)]);
        // The second part has no far version yet. A merged one made from the first part alone
        // would drop the second from view at a distance.
        Assert.Null(merged.FarVersion);

        second.SetFarVersion(Far("SecondFar", poses, BoneWeight.Between(1, 0, 0.25f)), 8f);
        MeshCombining.Combine(merged, [new(rig.Mesh, Matrix4x4.Identity), new(second, Matrix4x4.Identity)]);
        var mergedFar = merged.FarVersion!;
        // The parts switch at 10 and 8, and the merged mesh takes 8. Its far weights are the
        // parts' far weights in order, two and then one, giving three vertices.
        Assert.Equal(8f, merged.FarDistance);
        Assert.Equal([BoneWeight.On(0), BoneWeight.On(1), BoneWeight.Between(1, 0, 0.25f)], mergedFar.BoneWeights.ToArray());
        Assert.Equal(3, mergedFar.Vertices.Length);
        rig.Renderer.SharedMesh = merged;
        Assert.Same(mergedFar, rig.Renderer.SharedMesh.ForDistance(8f));
    }
}
