/*
 * Checks the generated character assets: the humanoid with its avatar, the rigged model of each
 * clothes record, and the merging of a dressed figure into one renderer. Host registers the
 * content, after which templates, meshes and databases come straight from the asset store; only
 * the combiner test opens a scene as well. A shared skeleton runs through the tests: body,
 * clothes, far versions and the merged mesh must agree on bind poses, or they would bend
 * differently.
 */
using System.Numerics;
using Overcity.Content.Characters;
using Overcity.Content.Data;
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;

namespace Overcity.Content.Tests.Characters;

public class CharacterContentTests
{
    private static HeadlessHost Host()
    {
        var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        return host;
    }

    [Fact]
    public void EveryBoneOfTheAvatarResolvesOnTheHumanoid_WhichStandsAPersonsHeight()
    {
        using var host = Host();
        var assets = host.Runtime.Assets;
        var model = host.Runtime.Instantiate(assets.Get<Template>(CharacterContent.Humanoid), Vector3.Zero, Quaternion.Identity);
        var avatar = assets.Get<Avatar>(CharacterContent.HumanoidAvatar);
        // Equal counts together with the name check below mean that the avatar maps as many bones
        // as the rig has and finds each under its own name.
        Assert.Equal(HumanoidRig.Bones.Length, avatar.MappedBones.Count());
        foreach (var bone in avatar.MappedBones)
            Assert.Equal(bone.ToString(), avatar.GetBone(model, bone).Object.Name);
        // The jaw is a bone this rig lacks; FindBone answers that with null.
        Assert.Null(avatar.FindBone(model, HumanoidBone.Jaw));
        // The model was placed at the origin without a turn, so the bone's world position can be
        // compared with the rest position as it is.
        Assert.Equal(HumanoidRig.RestPosition(HumanoidBone.Head), avatar.GetBone(model, "Head").Position);

        host.Step();
        var parts = model.GetComponentsInChildren<SkinnedRenderer>();
        Assert.Equal(CharacterContent.BodyParts.Length, parts.Count);
        var top = parts.Max(p => p.WorldBounds.Max.Y);
        var bottom = parts.Min(p => p.WorldBounds.Min.Y);
        // The height is that of all parts together, lowest to highest point. The next check puts
        // the soles within 2 cm of the ground.
        Assert.InRange(top - bottom, 1.7f, 1.9f);
        Assert.InRange(bottom, -0.02f, 0.02f);
        foreach (var (slot, _, _) in CharacterContent.Placeholders) Assert.NotNull(CharacterContent.FindPlaceholder(model, slot));

        // A copy bends with its own bones: at rest and moved, each part comes out as modelled, where the model stands.
        model.Transform.Position = new Vector3(3, 0, -2);
        foreach (var part in parts)
        {
            var vs = part.SharedMesh!.Vertices;
            var skinned = new Vector3[vs.Length];
            part.Skin(skinned, new Vector3[vs.Length]);
            // Nothing but the model's move may separate a modelled vertex from its skinned one:
            // (0, 1, 0) has to come out at (3, 1, -2).
            for (int i = 0; i < vs.Length; i++) Assert.True(Vector3.Distance(vs[i] + new Vector3(3, 0, -2), skinned[i]) < 1e-4f);
        }
    }

    [Fact]
    public void EveryClothesRecordHasItsRiggedModel_AndAClothesPieceIsOneSubMeshOnTheHumanoidsBones()
    {
        using var host = Host();
        var assets = host.Runtime.Assets;
        var humanoid = assets.Get<Template>(CharacterContent.Humanoid).Root;
        // The body's bone names in their order serve as the reference. Order matters because bone
        // weights refer to bones by index.
        var bodyBones = humanoid.GetComponentInChildren<SkinnedRenderer>(includeInactive: true)!.Bones.Select(b => b!.Object.Name).ToArray();
        var bindPoses = HumanoidRig.BindPoses();
        var records = assets.Get<ClothesDatabase>(GameData.AssetName(nameof(DatabaseManager.ClothesDatabase))).Entities;
        Assert.NotEmpty(records);
        foreach (var clothes in records)
        {
            var model = clothes.RiggedModelPrefab.ValueOrNull;
            Assert.True(model is not null, $"{clothes.ClothesName} has no rigged model");
            var renderers = model.Root.GetComponentsInChildren<SkinnedRenderer>(includeInactive: true);
            // Accessories are rigid: they must have plain mesh renderers and no skinned ones, so
            // the skeleton checks below do not apply to them.
            if (clothes.ClothesType == ClothesType.Accessory)
            {
                Assert.Empty(renderers);
                var rigid = model.Root.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
                Assert.NotEmpty(rigid);
                foreach (var m in rigid) AssertLighterFar(m.Mesh!, orEqual: true);
                continue;
            }
            var r = Assert.Single(renderers);
            var mesh = r.SharedMesh!;
            Assert.Equal(1, mesh.SubMeshCount);
            // One weight entry per vertex; a shorter list would leave vertices without a bone to
            // follow.
            Assert.Equal(mesh.Vertices.Length, mesh.BoneWeights.Length);
            // The same bind poses and, next, the same bones in the same order let a piece move
            // exactly with the body under it.
            Assert.Equal(bindPoses, mesh.BindPoses.ToArray());
            Assert.Equal(bodyBones, r.Bones.Select(b => b!.Object.Name));
            Assert.NotNull(r.SharedMaterial);
            AssertLighterFar(mesh, orEqual: false);
            // The far version replaces the mesh on the same renderer, so it has to fit the same
            // bones.
            Assert.Equal(bindPoses, mesh.FarVersion!.BindPoses.ToArray());
        }
    }

    /// <summary>Seen from far a piece draws its lighter version, coloured as it is (a box-only accessory has none lighter).</summary>
    private static void AssertLighterFar(Mesh mesh, bool orEqual)
    {
        var far = mesh.FarVersion;
        Assert.True(far is not null, $"{mesh.Name} has no far version");
        Assert.Equal(CharacterContent.FarDistance, mesh.FarDistance);
        // Three indices make a triangle, summed over all submeshes.
        int Triangles(Mesh m) => Enumerable.Range(0, m.SubMeshCount).Sum(i => m.GetIndices(i).Length / 3);
        // Clothes must get strictly lighter, while an accessory may keep its count: 12 far against
        // 12 near passes only with orEqual.
        Assert.True(orEqual ? Triangles(far) <= Triangles(mesh) : Triangles(far) < Triangles(mesh), $"{mesh.Name}: {Triangles(far)} far triangles, {Triangles(mesh)} near");
        // Compares which colours occur, not how often, since a lighter mesh has fewer vertices.
        Assert.True(mesh.Colors.ToArray().ToHashSet().SetEquals(far.Colors.ToArray()), $"{mesh.Name}'s far version is coloured otherwise");
        // The far bounds must keep more than 80 percent of the diagonal: a piece 1 m across may
        // not shrink to 0.8 m, or it would visibly jump at the switch.
        Assert.True(far.LocalBounds.Size.Length() > mesh.LocalBounds.Size.Length() * 0.8f, $"{mesh.Name}'s far version is much smaller");
    }

    [Fact]
    public void TheGlobalCombinerMergesADressedHumanoidIntoOneDrawOfTheBodyMaterial()
    {
        using var host = Host();
        // The combiner comes from the global context, so a scene is opened and loaded before the
        // bean is asked for.
        GameContent.Open(host.Runtime, Overcity.Content.Scenes.GameScenes.Menu);
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.Find(Overcity.Content.Scenes.GameScenes.Menu) is { IsLoaded: true }));
        var combiner = Overcity.Game.Container.GlobalContext.Instance.GetBean<Overcity.Game.World.Batching.ISkinnedMeshCombiner>();
        var assets = host.Runtime.Assets;
        var model = host.Runtime.Instantiate(assets.Get<Template>(CharacterContent.Humanoid), Vector3.Zero, Quaternion.Identity);
        var clothes = assets.Get<ClothesDatabase>(GameData.AssetName(nameof(DatabaseManager.ClothesDatabase))).Entities;
        // Dressed in two pieces, so the merge has to join clothes as well as body parts. A record
        // name that is missing makes First throw.
        CharacterContent.Dress(host.Runtime, model, new[] { "Clothes/Body/Hoodie", "Clothes/Legs/Jeans" }.Select(t => clothes.First(c => c.ClothesName == t)));
        host.Step();
        combiner.CombineSkinMeshes(model);
        host.Step(2);

        // Counts only renderers that are active and enabled, because those merged away may still
        // be on the model, switched off.
        var drawn = model.GetComponentsInChildren<SkinnedRenderer>().Where(r => r.IsActiveAndEnabled).ToList();
        var merged = Assert.Single(drawn);
        Assert.Equal(CharacterContent.BodyMaterial, merged.Object.Name);
        // Every part had a far version, so the merged figure has one, bent by the same skeleton.
        Assert.NotNull(merged.SharedMesh!.FarVersion);
        Assert.Equal(merged.SharedMesh.BindPoses.ToArray(), merged.SharedMesh.FarVersion.BindPoses.ToArray());
        Assert.Empty(host.Captured.Errors);
    }
}
