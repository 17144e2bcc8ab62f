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
        Assert.Equal(HumanoidRig.Bones.Length, avatar.MappedBones.Count());
        foreach (var bone in avatar.MappedBones)
            Assert.Equal(bone.ToString(), avatar.GetBone(model, bone).Object.Name);
        Assert.Null(avatar.FindBone(model, HumanoidBone.Jaw));
        Assert.Equal(HumanoidRig.RestPosition(HumanoidBone.Head), avatar.GetBone(model, "Head").Position);

        host.Step();
        var parts = model.GetComponentsInChildren<SkinnedRenderer>();
        Assert.Equal(CharacterContent.BodyParts.Length, parts.Count);
        var top = parts.Max(p => p.WorldBounds.Max.Y);
        var bottom = parts.Min(p => p.WorldBounds.Min.Y);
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
            for (int i = 0; i < vs.Length; i++) Assert.True(Vector3.Distance(vs[i] + new Vector3(3, 0, -2), skinned[i]) < 1e-4f);
        }
    }

    [Fact]
    public void EveryClothesRecordHasItsRiggedModel_AndAClothesPieceIsOneSubMeshOnTheHumanoidsBones()
    {
        using var host = Host();
        var assets = host.Runtime.Assets;
        var humanoid = assets.Get<Template>(CharacterContent.Humanoid).Root;
        var bodyBones = humanoid.GetComponentInChildren<SkinnedRenderer>(includeInactive: true)!.Bones.Select(b => b!.Object.Name).ToArray();
        var bindPoses = HumanoidRig.BindPoses();
        var records = assets.Get<ClothesDatabase>(GameData.AssetName(nameof(DatabaseManager.ClothesDatabase))).Entities;
        Assert.NotEmpty(records);
        foreach (var clothes in records)
        {
            var model = clothes.RiggedModelPrefab.ValueOrNull;
            Assert.True(model is not null, $"{clothes.ClothesName} has no rigged model");
            var renderers = model.Root.GetComponentsInChildren<SkinnedRenderer>(includeInactive: true);
            if (clothes.ClothesType == ClothesType.Accessory)
            {
                Assert.Empty(renderers);
                Assert.NotEmpty(model.Root.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
                continue;
            }
            var r = Assert.Single(renderers);
            var mesh = r.SharedMesh!;
            Assert.Equal(1, mesh.SubMeshCount);
            Assert.Equal(mesh.Vertices.Length, mesh.BoneWeights.Length);
            Assert.Equal(bindPoses, mesh.BindPoses.ToArray());
            Assert.Equal(bodyBones, r.Bones.Select(b => b!.Object.Name));
            Assert.NotNull(r.SharedMaterial);
        }
    }

    [Fact]
    public void TheGlobalCombinerMergesADressedHumanoidIntoOneDrawOfTheBodyMaterial()
    {
        using var host = Host();
        GameContent.Open(host.Runtime, Overcity.Content.Scenes.GameScenes.Menu);
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.Find(Overcity.Content.Scenes.GameScenes.Menu) is { IsLoaded: true }));
        var combiner = Overcity.Game.Container.GlobalContext.Instance.GetBean<Overcity.Game.World.Batching.ISkinnedMeshCombiner>();
        var assets = host.Runtime.Assets;
        var model = host.Runtime.Instantiate(assets.Get<Template>(CharacterContent.Humanoid), Vector3.Zero, Quaternion.Identity);
        var clothes = assets.Get<ClothesDatabase>(GameData.AssetName(nameof(DatabaseManager.ClothesDatabase))).Entities;
        CharacterContent.Dress(host.Runtime, model, new[] { "Clothes/Body/Hoodie", "Clothes/Legs/Jeans" }.Select(t => clothes.First(c => c.ClothesName == t)));
        host.Step();
        combiner.CombineSkinMeshes(model);
        host.Step(2);

        var drawn = model.GetComponentsInChildren<SkinnedRenderer>().Where(r => r.IsActiveAndEnabled).ToList();
        var merged = Assert.Single(drawn);
        Assert.Equal(CharacterContent.BodyMaterial, merged.Object.Name);
        Assert.Empty(host.Captured.Errors);
    }
}
