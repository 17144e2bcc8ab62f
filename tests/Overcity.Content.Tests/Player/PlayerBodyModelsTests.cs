/*
 * Checks the player's body templates and the models of the player's weapons as the registered
 * content builds them. The body tests instantiate a template in a fresh headless host and ask its
 * model helper for bones, slots, hit zones and rigid bodies, and the ragdoll is also dropped on a
 * floor. The weapon test walks the weapon database and needs no frames.
 */
using System.Numerics;
using Overcity.Content.Player;
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Data.Records;
using Overcity.Game.Player.Models;
using Overcity.Game.Player.Presenters;

namespace Overcity.Content.Tests.Player;

public class PlayerBodyModelsTests
{
    /// <summary>
    /// The content must be registered before a template can be fetched by name. The caller owns the
    /// host and disposes it.
    /// </summary>
    private static HeadlessHost Host()
    {
        var host = new HeadlessHost(0.02f);
        GameContent.Register(host.Runtime);
        return host;
    }

    /// <summary>
    /// The simple model carries no rigid bodies and the ragdoll has 11. Everything else is expected
    /// to be the same for both, apart from the layer of the colliders.
    /// </summary>
    [Theory]
    [InlineData(PlayerBodyModels.Simple, Layers.Player, 0)]
    [InlineData(PlayerBodyModels.Ragdoll, Layers.PlayerRagdoll, 11)]
    public void A_copy_of_a_body_model_knows_its_own_bones_slots_and_hit_zones(string name, int layer, int bodies)
    {
        using var host = Host();
        var model = host.Runtime.Instantiate(host.Runtime.Assets.Get<Template>(name), new Vector3(5, 0, 0), Quaternion.Identity);
        var helper = model.GetRequiredComponent<PlayerModelHelper>();

        Assert.Equal(21, helper.BodyBones.Count);
        // A helper copied with references into the template would still count 21 bones, so each
        // one is checked to lie under this very copy.
        Assert.All(helper.BodyBones, b => Assert.True(b.BoneTransform.IsDescendantOf(model.Transform)));
        Assert.True(helper.WeaponPlaceholder!.IsDescendantOf(helper.GetBoneTransform(HumanoidBone.RightHand)!));
        Assert.Equal(11, helper.Hittables.Length);
        Assert.Single(helper.Hittables, h => h.GetBodyPartType() == BodyPartType.Head);
        Assert.Equal(bodies, helper.Rigidbodies.Length);
        Assert.All(helper.Colliders, c => Assert.Equal(layer, c.Layer));
        if (bodies == 0) Assert.IsType<CapsuleCollider>(helper.Colliders[0]);
        foreach (var slot in new[] { ClothesSlot.Head, ClothesSlot.Hat, ClothesSlot.Glass, ClothesSlot.Mask, ClothesSlot.LeftBracelet, ClothesSlot.RightBracelet, ClothesSlot.ExternalBody })
            Assert.True(helper.GetPlaceholder(slot)!.IsDescendantOf(model.Transform), slot.ToString());
        Assert.True(helper.GetRenderer(ClothesSlot.Body)!.Object.IsDescendantOf(model));
    }

    [Fact]
    public void The_ragdoll_weighs_about_a_person_and_falls_limp_where_it_stands()
    {
        // The declared mass and the sum over the real bodies are both checked, so the two can't
        // drift apart unnoticed.
        Assert.InRange(PlayerBodyModels.RagdollMass, 70, 80);
        using var host = Host();
        var floor = new SceneObject("Floor");
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        var model = host.Runtime.Instantiate(host.Runtime.Assets.Get<Template>(PlayerBodyModels.Ragdoll), Vector3.Zero, Quaternion.Identity);
        var helper = model.GetRequiredComponent<PlayerModelHelper>();
        Assert.InRange(helper.Rigidbodies.Sum(r => r.Mass), 70, 80);
        // A small shove so it does not balance on its feet.
        helper.GetBoneTransform(HumanoidBone.Chest)!.Object.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 0, 1.5f);
        // Four seconds give the body time to fall and come to rest. The floor's top is at height
        // 0, so hips below 0.5 m mean that it lies down, and 2 m is the farthest it may have slid.
        host.RunFor(4);

        var hips = helper.GetBoneTransform(HumanoidBone.Hips)!.Position;
        Assert.InRange(hips.Y, 0, 0.5f);
        Assert.InRange(new Vector2(hips.X, hips.Z).Length(), 0, 2);
        // Joints hold: each lower leg still hangs from its knee.
        foreach (var (upper, lower) in new[] { (HumanoidBone.LeftUpperLeg, HumanoidBone.LeftLowerLeg), (HumanoidBone.RightUpperLeg, HumanoidBone.RightLowerLeg) })
            Assert.InRange(Vector3.Distance(helper.GetBoneTransform(upper)!.Position, helper.GetBoneTransform(lower)!.Position), 0.35f, 0.5f);
    }
}

/// <summary>
/// Guards the link from a weapon's record to its model, which would otherwise only show when that
/// weapon is drawn.
/// </summary>
public class WeaponModelsTests
{
    [Fact]
    public void Every_player_weapon_record_shows_a_model_with_a_muzzle_marker()
    {
        using var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        var weapons = host.Runtime.Assets.Get<Overcity.Game.Data.Database.WeaponDatabase>(
            Overcity.Content.Data.GameData.AssetName(nameof(Overcity.Game.Data.Database.DatabaseManager.WeaponDatabase))).Entities;
        // Without this an empty database would pass, as the loop would have nothing to check.
        Assert.NotEmpty(weapons);
        foreach (var weapon in weapons)
        {
            var model = weapon.GameplayModelPrefab.ValueOrNull;
            // The weapon's name is given as the message, because the loop stops at the first
            // failure and would not say which record it was.
            Assert.True(model is not null, weapon.WeaponName);
            Assert.True(WeaponModelPoints.Find<WeaponMuzzlePseudoTag>(model!.Root) is not null, weapon.WeaponName);
        }
    }
}
