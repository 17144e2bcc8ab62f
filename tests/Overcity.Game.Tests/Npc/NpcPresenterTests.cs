/*
 * Checks the life of NPC presenters, from being lent by a pool through Setup on a body to DeInit
 * and return. NpcPresenterWorld supplies the pool, the bodies and lists of what presenters report
 * to the NPC manager. A typical test lends a presenter and sets it up, or does both with SetUp,
 * then places weapons or steps the physics and reads the result. DeInit has to give back the
 * weapon, the id and the hold on the body, and because the pool calls it again on return, it must
 * stand being run twice.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc;
using Overcity.Game.Npc.Presenters;
using Overcity.Game.Player.Models;
using Overcity.Game.Tests.World.Combat;
using Overcity.Game.World.Ids;
using static Overcity.Game.Tests.Npc.NpcPresenterWorld;

namespace Overcity.Game.Tests.Npc;

/// <summary>The NPC presenters on pooled bodies and weapons, through the engine loop at 0.02 s a frame.</summary>
public sealed class NpcPresenterTests : IDisposable
{
    /// <summary>
    /// Off the origin, and turned by Facing, so a presenter left at its default place would not
    /// pass.
    /// </summary>
    private static readonly Vector3 Spot = new(4f, 0f, -3f);
    private static readonly Quaternion Facing = Rotations.Euler(0f, 60f, 0f);
    private readonly NpcPresenterWorld w = new();

    public void Dispose() => w.Dispose();

    public static TheoryData<string> Kinds => ["Dummy", "Smart", "Transport"];

    /// <summary>
    /// Any name but Dummy and Smart falls to the transport presenter, so a kind added to Kinds
    /// needs its own arm here.
    /// </summary>
    private BaseNPCPresenter Lend(string kind) => kind switch
    {
        "Dummy" => w.Lend<DummyNPCPresenter>(w.Dummy),
        "Smart" => w.Lend<SmartNPCPresenter>(w.Smart),
        _ => w.Lend<TransportNPCPresenter>(w.Transport),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Set_up_a_presenter_stands_at_its_model_holds_it_and_carries_the_id_until_it_lets_go(string kind)
    {
        var presenter = Lend(kind);
        var model = w.LendBody(Spot, Facing);
        // Held in a local because the routers are checked again after DeInit, when the presenter
        // has let go of the model.
        var helper = model.GetRequiredComponent<ModelHelper>();
        presenter.Setup(w.Context, model, NpcPresenterWorld.Avatar, NpcId);

        Assert.Equal(NpcId, presenter.ID);
        Assert.True(Vector3.Distance(Spot, presenter.Transform.Position) < 1e-5f);
        // A quaternion and its negative are the same turn, so the size of the dot product is
        // compared and not its sign.
        Assert.True(MathF.Abs(Quaternion.Dot(Facing, presenter.Transform.Rotation)) > 0.99999f);
        Assert.Same(presenter.Transform, model.Transform.Parent);
        Assert.True(model.Transform.LocalPosition.Length() < 1e-5f);
        Assert.Same(model.GetComponent<CapsuleCollider>(), presenter.GetMainCollider());
        Assert.Same(helper, presenter.GetModelHelper());
        Assert.Equal(NpcId, presenter.Source!.GetID());
        Assert.Same(presenter.Transform, presenter.Source.GetMainObjectTransform());
        Assert.Equal(Spot, presenter.GetSourcePosition(), new Vector3Tolerance(1e-4f));
        Assert.All(helper.CollisionEnterRouters, r => Assert.Same(presenter, r.CollisionEnterReciever));
        var animator = presenter.GetAnimator()!;
        Assert.Same(NpcPresenterWorld.Avatar, animator.Avatar);
        Assert.Equal(AnimatorUpdateMode.Scaled, animator.UpdateMode);
        Assert.False(animator.UseRootMotion);
        // Looking up the id from one of the body's colliders leads to the NPC, so a hit on the
        // body can be traced to it.
        Assert.Equal(NpcId, RuntimeIds.IdOf(helper.Colliders[^1].Transform));

        // A weapon is in hand before DeInit, so the empty hand and the lent count of 0 below show
        // that it went back.
        presenter.PlaceWeaponInHand(Weapon(w.Gun, WeaponType.Range));
        presenter.DeInit();

        Assert.Equal(RuntimeIds.None, presenter.ID);
        Assert.Null(presenter.WeaponInHand);
        Assert.Equal(0, w.Lent(w.Gun));
        Assert.Null(presenter.GetMainCollider());
        Assert.Null(animator.Avatar);
        Assert.All(helper.CollisionEnterRouters, r => Assert.Null(r.CollisionEnterReciever));
        // The body stays where it stood, in the scene, when the presenter goes back to its pool.
        Assert.True(w.Pool.ReturnToPool(presenter));
        Assert.Null(model.Transform.Parent);
        Assert.True(model.ActiveInHierarchy);
        Assert.True(Vector3.Distance(Spot, model.Transform.Position) < 1e-5f);
        Assert.Empty(w.Host.Captured.Errors);
    }

    [Fact]
    public void The_pools_own_de_init_after_the_owners_leaves_a_model_another_presenter_holds_untouched()
    {
        var first = w.SetUp<DummyNPCPresenter>(w.Dummy, Spot, Facing);
        var model = first.GetModel()!;
        // The first presenter lets go here, so its second de-init must find no model to clear. If
        // it still kept one, it would take the body, the routers and the avatar away from the
        // second presenter.
        first.DeInit();
        var second = w.Lend<SmartNPCPresenter>(w.Smart);
        second.Setup(w.Context, model, NpcPresenterWorld.Avatar, NpcId);

        w.Pool.ReturnToPool(first); // the pool de-inits it a second time

        Assert.Same(second.Transform, model.Transform.Parent);
        Assert.All(second.GetModelHelper()!.CollisionEnterRouters, r => Assert.Same(second, r.CollisionEnterReciever));
        Assert.Same(NpcPresenterWorld.Avatar, second.GetAnimator()!.Avatar);
        Assert.Equal(NpcId, second.ID);
        Assert.Equal(RuntimeIds.None, first.ID);
    }

    [Fact]
    public void A_ranged_weapon_sets_the_muzzle_from_its_inactive_marker_and_a_melee_weapon_after_it_keeps_it()
    {
        var presenter = w.SetUp<SmartNPCPresenter>(w.Smart, Spot, Facing);
        var placeholder = presenter.GetModelHelper()!.WeaponPlaceholder!;
        var offset = new Vector3(0.01f, 0.02f, 0.03f);
        var turn = Rotations.Euler(0f, 90f, 0f);

        presenter.PlaceWeaponInHand(Weapon(w.Gun, WeaponType.Range, offset, turn));
        var gun = presenter.WeaponInHand!;
        Assert.Same(placeholder, gun.Transform.Parent);
        Assert.Equal(offset, gun.Transform.LocalPosition);
        Assert.True(MathF.Abs(Quaternion.Dot(turn, gun.Transform.LocalRotation)) > 0.99999f);
        var muzzle = presenter.GetWeaponMuzzle();
        Assert.NotNull(muzzle);
        Assert.Equal("Muzzle", muzzle.Object.Name);
        // The muzzle belongs to the gun instance in the hand, not to its prefab.
        Assert.True(muzzle.IsDescendantOf(gun.Transform));

        presenter.PlaceWeaponInHand(Weapon(w.Fist, WeaponType.Melee));
        // Placing a weapon also returns the one held before: the gun's lent count is back at 0
        // while the fist's is 1.
        Assert.Equal(0, w.Lent(w.Gun));
        Assert.Equal(1, w.Lent(w.Fist));
        Assert.Same(placeholder, presenter.WeaponInHand!.Transform.Parent);
        // A config made without a rotation holds the weapon as authored.
        Assert.Equal(Quaternion.Identity, presenter.WeaponInHand.Transform.LocalRotation);
        // Still the gun's marker although the gun is back in its pool, so a muzzle that is not
        // null does not prove that a gun is held.
        Assert.Same(muzzle, presenter.GetWeaponMuzzle());
    }

    [Fact]
    public void Shots_and_vision_start_at_the_muzzles_height_or_at_the_default_height_without_a_held_muzzle()
    {
        var presenter = w.SetUp<SmartNPCPresenter>(w.Smart, Spot, Facing);
        var forward = Vector3.Transform(Vector3.UnitZ, Facing);
        // The point is 1.4 above the feet and 0.2 ahead. For a turn of 60 degrees about Y, forward
        // is about (0.87, 0, 0.5), which gives about (4.17, 1.4, -2.9).
        var expectedDefault = Spot + Vector3.UnitY * 1.4f + forward * 0.2f;

        presenter.PlaceWeaponInHand(Weapon(w.Fist, WeaponType.Melee));
        // This presenter has not held a gun yet, so there is no muzzle to keep.
        Assert.Null(presenter.GetWeaponMuzzle());
        Assert.Equal(expectedDefault, presenter.GetMuzzleProjection(), new Vector3Tolerance(1e-4f));

        presenter.PlaceWeaponInHand(Weapon(w.Gun, WeaponType.Range));
        // Only the muzzle's height above the feet counts; the point stays 0.2 ahead of the body's
        // axis, however far the muzzle itself reaches.
        float height = presenter.GetWeaponMuzzle()!.Position.Y - Spot.Y;
        Assert.Equal(Spot + Vector3.UnitY * height + forward * 0.2f, presenter.GetMuzzleProjection(), new Vector3Tolerance(1e-4f));

        // The fist keeps the gun's muzzle, but the gun went back to its pool: the height is the default again.
        presenter.PlaceWeaponInHand(Weapon(w.Fist, WeaponType.Melee));
        Assert.Equal(expectedDefault, presenter.GetMuzzleProjection(), new Vector3Tolerance(1e-4f));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Two_colliders_of_one_object_touching_the_body_in_one_step_are_one_report_with_its_roots_id(bool withId)
    {
        var presenter = w.SetUp<DummyNPCPresenter>(w.Dummy, Vector3.Zero, Quaternion.Identity);
        // A crate whose two boxes land on the capsule and the hips at once.
        var crate = new SceneObject("Crate");
        // The boxes are 0.2 wide and sit at x -0.1 and 0.1, so they meet at 0, and their
        // undersides start level at height 2.0.
        crate.Transform.Position = new Vector3(0, 2.1f, 0);
        // The id sits on the root and not on the parts that touch, so the report has to find it
        // above the collider it met.
        if (withId) crate.AddComponent<IdCarrier>().ID = 42;
        foreach (var x in new[] { -0.1f, 0.1f })
        {
            var part = new SceneObject("Part");
            part.Transform.SetParent(crate.Transform, keepWorld: false);
            part.Transform.LocalPosition = new Vector3(x, 0, 0);
            part.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
        }
        // One rigid body on the root makes both boxes fall as one object.
        crate.AddComponent<RigidBody>().Mass = 5;

        w.Host.RunUntil(() => w.Npcs.Collisions.Count > 0, 60);
        // One more step gives a second report of the same landing the chance to appear before the
        // reports are counted.
        w.Host.Step(1);

        var report = Assert.Single(w.Npcs.Collisions);
        Assert.Equal((NpcId, withId ? 42 : RuntimeIds.None), (report.Owner, report.Other));
        Assert.Equal(NpcId, presenter.ID);
    }

    [Fact]
    public void The_sensors_report_a_foreign_solid_each_step_it_stays_but_not_the_bodys_own_colliders_or_triggers_and_only_while_set_up()
    {
        // Stands at the origin without a turn, so SensorPlaces serves both as local places under
        // the model and as world places.
        var presenter = w.SetUp<SmartNPCPresenter>(w.Smart, Vector3.Zero, Quaternion.Identity);
        var model = presenter.GetModel()!;
        // One of the body's own colliders inside the Left sensor, a foreign trigger inside the Right one.
        var elbow = new SceneObject("Elbow");
        elbow.Transform.SetParent(model.Transform, keepWorld: false);
        elbow.Transform.LocalPosition = SensorPlaces[2].At;
        elbow.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.1f, 0.1f);
        var trigger = new SceneObject("Trigger").AddComponent<BoxCollider>();
        trigger.Transform.Position = SensorPlaces[1].At;
        trigger.IsTrigger = true;
        w.Host.Step(5);
        Assert.Empty(w.Npcs.SensorReports);

        var wall = new SceneObject("Wall").AddComponent<BoxCollider>();
        wall.Transform.Position = SensorPlaces[0].At + new Vector3(0, 0, 0.3f);
        // The first step lets the contact begin; clearing the list after it leaves ten steps that
        // must give ten reports.
        w.Host.Step(1);
        w.Npcs.SensorReports.Clear();
        w.Host.Step(10);

        Assert.Equal(10, w.Npcs.SensorReports.Count);
        Assert.All(w.Npcs.SensorReports, r => Assert.Equal((presenter, CollisionSensorType.Front), (r.Presenter, r.Sensor)));
        // Ten distinct times rule out two reports in one step making up for a step with none.
        Assert.Equal(10, w.Npcs.SensorReports.Select(r => r.Time).Distinct().Count());

        presenter.DeInit();
        w.Host.Step(5);
        // The wall still stands in the sensor's place, so the count stays at 10 because of DeInit
        // alone.
        Assert.Equal(10, w.Npcs.SensorReports.Count);
        Assert.All(presenter.collisionSensors, s => Assert.False(s.Object.ActiveSelf));
    }

    [Fact]
    public void The_ragdolls_source_rides_on_the_falling_hips_and_a_ray_on_them_finds_the_NPC()
    {
        var floor = new SceneObject("Floor").AddComponent<BoxCollider>();
        floor.Size = new Vector3(20, 1, 20);
        // One metre thick and centred at -0.5, so its top is at height 0.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        var presenter = w.SetUp<RagdollNPCPresenter>(w.RagdollPresenter, new Vector3(0, 2, 0), Quaternion.Identity, ragdoll: true);
        var hips = presenter.GetModelHelper()!.GetBoneTransform(HumanoidBone.Hips)!;
        var source = presenter.Source!;

        Assert.Same(hips, source.Transform.Parent);
        Assert.Equal(Vector3.Zero, source.Transform.LocalPosition);
        Assert.Same(hips, source.GetMainObjectTransform());
        Assert.Equal(NpcId, source.GetID());
        Assert.Null(presenter.GetMainCollider());

        // 25 steps of 0.02 s make half a second of falling.
        w.Host.Step(25);
        Assert.True(hips.Position.Y < 2.5f, $"the hips did not fall: {hips.Position}");
        // Exact equality can be asked for because the source is a child of the hips with no
        // offset.
        Assert.Equal(hips.Position, presenter.GetSourcePosition());
        var hits = new RaycastHit[8];
        // Starts 3 m above the hips and looks 10 m down through all layers, so it may meet other
        // colliders too. The filter below keeps the hits on the hips, and reads just the first
        // count slots because the rest hold no hit.
        int count = PhysicsWorld.Of(w.Runtime).RaycastAll(hips.Position + Vector3.UnitY * 3, -Vector3.UnitY, hits, 10, ~0, QueryTriggers.Ignore);
        var onHips = Assert.Single(hits.AsSpan(0, count).ToArray(), h => h.Collider.Transform == hips);
        Assert.Equal(NpcId, RuntimeIds.IdOf(onHips.Collider.Transform));

        presenter.DeInit();
        // The source has to leave the hips and return to its place under the presenter, or the
        // presenter would go on to its next body without it.
        Assert.Same(presenter.Transform, source.Transform.Parent);
        Assert.Equal(new Vector3(0, 0.9f, 0), source.Transform.LocalPosition);
        Assert.Empty(w.Host.Captured.Errors);
    }

    [Fact]
    public void A_transport_presenter_hashes_its_trigger_once_and_keeps_the_models_colliders_off_while_it_holds_it()
    {
        var presenter = w.Lend<TransportNPCPresenter>(w.Transport);
        var model = w.LendBody(Spot, Facing);
        var colliders = model.GetRequiredComponent<ModelHelper>().Colliders;
        Assert.Equal(0, presenter.DieTriggerHashings);

        // The same presenter and body go round twice. The colliders must come back on each time,
        // while the hash made in the first round is kept, so the count ends at 1 and not 2.
        for (int i = 0; i < 2; i++)
        {
            presenter.Setup(w.Context, model, NpcPresenterWorld.Avatar, NpcId);
            Assert.All(colliders, c => Assert.False(c.Enabled));
            presenter.DeInit();
            Assert.All(colliders, c => Assert.True(c.Enabled));
        }
        Assert.Equal(1, presenter.DieTriggerHashings);
    }

    [Fact]
    public void A_body_without_a_model_helper_or_a_weapon_without_a_model_fails_naming_it()
    {
        var presenter = w.Lend<DummyNPCPresenter>(w.Dummy);
        var bare = new SceneObject("Bare Body");
        Assert.Contains("\"Bare Body\"", Assert.Throws<InvalidOperationException>(() => presenter.Setup(w.Context, bare, NpcPresenterWorld.Avatar, NpcId)).Message);
        // The failed Setup leaves no id behind, and the same presenter can then be set up with a
        // proper body.
        Assert.Equal(RuntimeIds.None, presenter.ID);

        presenter.Setup(w.Context, w.LendBody(Spot, Facing), NpcPresenterWorld.Avatar, NpcId);
        // The weapon has a record, but its prefab path leads to no model; the error must give
        // WeaponName.
        var noModel = new NPCWeaponConfig { Weapon = new RangeNPCWeaponInfo { WeaponName = "NPCWeapon/Phantom", GameplayModelPrefab = "Weapons/Gameplay/Nothing" } };
        Assert.Contains("\"NPCWeapon/Phantom\"", Assert.Throws<InvalidOperationException>(() => presenter.PlaceWeaponInHand(noModel)).Message);
    }
}

/// <summary>Vectors equal within a distance.</summary>
internal sealed class Vector3Tolerance(float distance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= distance;
    /// <summary>
    /// Vectors within the distance count as equal even when their own hashes differ, so a constant
    /// is the hash that keeps equal values on equal codes.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
