/*
 * Runs the gallery scene on a headless host and checks the NPCs standing in it. The constructor
 * registers the content, opens the scene and steps the host until the gallery reports itself set
 * up, so a test starts from a finished gallery. xUnit makes a new instance, and with it a new
 * host, for each test case. The first two tests read the gallery's own figures, ragdoll and seated
 * occupant. The others take a body and a smart presenter from the pool, join them by hand and
 * check the point the NPC looks and shoots from.
 */
using System.Numerics;
using Overcity.Content.Npc;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Core.Pooling;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc;
using Overcity.Game.Npc.Presenters;
using Overcity.Game.World.Ids;

namespace Overcity.Content.Tests.Npc;

/// <summary>The NPC gallery headless: every kind set up as a waiting NPC on its pooled body, and the presenters on real kinds.</summary>
public sealed class NpcGalleryTests : IDisposable
{
    private readonly HeadlessHost host = new(frameDelta: 0.02f);
    private readonly NpcGallery gallery;

    public NpcGalleryTests()
    {
        GameContent.Register(host.Runtime);
        GameContent.Open(host.Runtime, NpcGalleryScene.Name);
        // The gallery needs frames after the scene is opened, so the host is stepped until it is
        // set up. The limit of 2000 steps is 40 s of game time at 0.02 s a frame.
        Assert.True(host.RunUntil(() => FindGallery() is { IsSetUp: true }, 2000), "the gallery did not come up");
        gallery = FindGallery()!;
    }

    /// <summary>
    /// Gives null while no root object of the active scene carries the gallery, which the
    /// constructor's wait reads as not ready yet.
    /// </summary>
    private NpcGallery? FindGallery()
    {
        foreach (var o in host.Runtime.Scenes.ActiveScene.RootObjects)
            if (o.GetComponent<NpcGallery>() is { } g) return g;
        return null;
    }

    public void Dispose() => host.Dispose();

    private static IPoolManager Pool => GlobalContext.Instance.GetBean<IPoolManager>();
    private static IDatabaseManager Database => GlobalContext.Instance.GetBean<IDatabaseManager>();

    [Fact]
    public void Every_kind_waits_on_its_own_body_in_its_waiting_set_holding_its_first_weapon()
    {
        host.Step(30);
        Assert.Empty(host.Captured.Errors);
        Assert.Empty(host.Captured.Warnings);
        Assert.Equal(42, gallery.Figures.Count);
        // As many distinct ids as figures means no two presenters share one.
        Assert.Equal(42, gallery.Figures.Select(f => f.Presenter.ID).Distinct().Count());
        foreach (var (kind, presenter) in gallery.Figures)
        {
            var name = kind.GetName();
            Assert.True(presenter.IsSetUp, name);
            Assert.Same(kind.ModelPrefab.Value, Pool.PrefabOf(presenter.GetModel()!));
            Assert.Equal(NpcContent.WaitingSet(kind.WaitingAnimType), presenter.GetAnimator()!.Controller!.Name);
            Assert.Equal(NpcContent.WaitingState, presenter.GetAnimator()!.GetCurrentStateInfo(0).Name);
            var weapon = Database.GetInfo<NPCWeaponInfo>(kind.UsedWeapons[0].WeaponName);
            Assert.Same(weapon.GameplayModelPrefab.Value, Pool.PrefabOf(presenter.WeaponInHand!));
            Assert.Same(presenter.GetModelHelper()!.WeaponPlaceholder, presenter.WeaponInHand!.Transform.Parent);
            // A muzzle must be there for every weapon type but melee, and must be null for melee.
            Assert.Equal(weapon.WeaponType != WeaponType.Melee, presenter.GetWeaponMuzzle() is not null);
            // The id has to be found from a collider's transform too, here the last one, and not
            // only from the presenter.
            Assert.Equal(presenter.ID, RuntimeIds.IdOf(presenter.GetModelHelper()!.Colliders[^1].Transform));
        }
    }

    [Fact]
    public void The_ragdoll_lies_on_the_floor_and_the_seated_occupants_colliders_are_off()
    {
        host.Step(100);
        var hips = gallery.Ragdoll!.GetModelHelper()!.GetBoneTransform(HumanoidBone.Hips)!;
        // After 100 steps, 2 s of game time, hips no higher than 0.4 m mean the body has fallen
        // and is not standing.
        Assert.InRange(hips.Position.Y, 0f, 0.4f);
        Assert.Same(hips, gallery.Ragdoll.Source!.GetMainObjectTransform());
        Assert.All(gallery.Seated!.GetModelHelper()!.Colliders, c => Assert.False(c.Enabled));
        Assert.Equal(NpcContent.SitState, gallery.Seated.GetAnimator()!.GetCurrentStateInfo(0).Name);

        gallery.Seated.SetDeadStateInstant();
        host.Step(1);
        Assert.Equal(TransportNPCPresenter.DeadStateName, gallery.Seated.GetAnimator()!.GetCurrentStateInfo(0).Name);
    }

    [Theory]
    [InlineData("NPC/DefaultNPC")]
    [InlineData("NPC/OldMan1")]
    public void A_smart_NPC_that_only_carries_fists_looks_and_shoots_from_the_default_height(string tag)
    {
        var kind = Database.GetInfo<NPCInfo>(tag);
        var spot = new Vector3(30f, 0f, 20f);
        var facing = Rotations.Euler(0f, -35f, 0f);
        var presenter = Pool.GetFromPool(host.Runtime.Assets.Get<Template>(NpcContent.SmartPresenter)).GetRequiredComponent<SmartNPCPresenter>();
        presenter.Setup(SceneContext.Instance, Pool.GetFromPool(kind.ModelPrefab.Value, spot, facing), kind.AnimatorAvatar.ValueOrNull, 900);
        var weapons = NPCWeaponConfig.PrepareWeapons(kind, Database);
        // Guards the premise of the test: a kind that also carried a gun could look from its
        // muzzle instead.
        Assert.All(weapons, w => Assert.Equal(WeaponType.Melee, w.Weapon!.WeaponType));
        presenter.PlaceWeaponInHand(weapons[0]);

        // The default point is 1.4 m above the feet and 0.2 m along the body's own forward. The
        // turned facing makes a projection along the world's Z axis fail.
        var expected = spot + Vector3.UnitY * 1.4f + Vector3.Transform(Vector3.UnitZ, facing) * 0.2f;
        Assert.True(Vector3.Distance(expected, presenter.GetMuzzleProjection()) < 1e-4f, $"{presenter.GetMuzzleProjection()} is not {expected}");
        Assert.True(presenter.collisionSensors.All(s => s.Object.ActiveSelf));
    }

    [Fact]
    public void A_smart_NPC_with_a_pistol_looks_from_its_muzzles_height()
    {
        var kind = Database.GetInfo<NPCInfo>("NPC/Police1Weak");
        var presenter = Pool.GetFromPool(host.Runtime.Assets.Get<Template>(NpcContent.SmartPresenter)).GetRequiredComponent<SmartNPCPresenter>();
        presenter.Setup(SceneContext.Instance, Pool.GetFromPool(kind.ModelPrefab.Value, new Vector3(30f, 0f, 20f), Quaternion.Identity), kind.AnimatorAvatar.ValueOrNull, 901);
        presenter.PlaceWeaponInHand(NPCWeaponConfig.PrepareWeapons(kind, Database)[0]);
        host.Step(2);

        var projection = presenter.GetMuzzleProjection();
        Assert.Equal(presenter.GetWeaponMuzzle()!.Position.Y, projection.Y, 3);
        // Only the height comes from the muzzle. On the ground plane the point is still 0.2 m
        // ahead of the spot, and at identity rotation that is z = 20 + 0.2.
        Assert.Equal(new Vector2(30f, 20.2f), new Vector2(projection.X, projection.Z));
    }
}
