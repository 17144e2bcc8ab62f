/*
 * Tests how a presenter takes over a player model, dresses it, arms it and reports its contacts.
 * PresenterWorld supplies the engine host, the model, the clothes and the recording services. A
 * presenter has to be set up with a model before it can be dressed; DeInit releases the model
 * again and the same pair can be set up anew. Some effects, such as removed accessories, merged
 * meshes and sensor contacts, are read only after the host has stepped.
 */
using System.Numerics;
using Overcity.Engine.Animation;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc;
using Overcity.Game.Player;
using Overcity.Game.Player.Presenters;

namespace Overcity.Game.Tests.Player.Presenters;

/// <summary>
/// Covers clothes and accessories. xUnit creates a new instance for each test, so the constructor
/// gives every test its own world with a presenter already set up.
/// </summary>
public sealed class PresenterDressingTests : IDisposable
{
    private readonly PresenterWorld world = new();
    private readonly SimplePlayerPresenter presenter;
    private readonly PlayerModelHelper model;

    public PresenterDressingTests()
    {
        presenter = world.Presenter<SimplePlayerPresenter>();
        model = world.Model();
        presenter.Setup(PresenterWorld.PlayerId, world.Context, model.Object, PresenterWorld.Avatar);
    }

    /// <summary>
    /// Counts the children of all placeholders, so an accessory hung in the wrong place is counted
    /// as well.
    /// </summary>
    private int AccessoryCount => model.GetAllPlaceHolders().Sum(p => p.ChildCount);
    private string? MeshOn(ClothesSlot slot) => model.GetRenderer(slot)!.SharedMesh?.Name;

    [Fact]
    public void An_accessory_comes_and_goes_with_the_list_and_a_clothes_piece_gives_way_to_the_default_again()
    {
        var cap = PresenterWorld.Piece("Cap", ClothesType.Accessory, ClothesSlot.Hat);
        // A piece over several slots shows its mesh on the first, Body, and the renderer of the
        // other covered slot, Arms, is switched off.
        var shirt = PresenterWorld.Piece("Shirt", ClothesType.Clothes, ClothesSlot.Body, ClothesSlot.Arms);

        presenter.SetClothes([cap, shirt]);
        Assert.Equal(1, AccessoryCount);
        Assert.Equal("Cap(Clone)", model.GetPlaceholder(ClothesSlot.Hat)!.GetChild(0).Object.Name);
        Assert.Equal(Vector3.Zero, model.GetPlaceholder(ClothesSlot.Hat)!.GetChild(0).LocalPosition);
        Assert.Equal("Shirt", MeshOn(ClothesSlot.Body));
        Assert.False(model.GetRenderer(ClothesSlot.Arms)!.Object.ActiveSelf);

        presenter.SetClothes([]);
        // The removed accessory is counted only after a step, when its destruction has taken
        // effect.
        world.Host.Step();
        Assert.Equal(0, AccessoryCount);
        Assert.Equal("Default/Body", MeshOn(ClothesSlot.Body));
        Assert.Equal("Default/Head", MeshOn(ClothesSlot.Head));
    }

    [Fact]
    public void The_later_of_two_pieces_on_one_slot_shows_and_an_accessory_without_slots_goes_on_the_head()
    {
        // Body is claimed twice and the list order decides: the jacket comes later and wins. The
        // headband names no slot and falls back to the head.
        presenter.SetClothes([
            PresenterWorld.Piece("Shirt", ClothesType.Clothes, ClothesSlot.Body),
            PresenterWorld.Piece("Jacket", ClothesType.Clothes, ClothesSlot.Body, ClothesSlot.Arms),
            PresenterWorld.Piece("Headband", ClothesType.Accessory),
        ]);
        Assert.Equal("Jacket", MeshOn(ClothesSlot.Body));
        Assert.Equal(1, model.GetPlaceholder(ClothesSlot.Head)!.ChildCount);
        Assert.Equal(0, model.GetPlaceholder(ClothesSlot.Hat)!.ChildCount);
    }

    [Fact]
    public void An_accessory_without_a_model_is_skipped_with_an_error()
    {
        // The faulty accessory stands first, so the cap arriving shows that the error does not
        // stop the rest of the list.
        presenter.SetClothes([PresenterWorld.AccessoryWithoutModel(ClothesSlot.Hat), PresenterWorld.Piece("Cap", ClothesType.Accessory, ClothesSlot.Hat)]);
        Assert.Contains(world.Host.Captured.Entries, e => e.Level == LogLevel.Error && e.Message == BasePlayerPresenter.AccessoryMissingError);
        Assert.Equal(1, AccessoryCount);
    }

    [Fact]
    public void Three_dressings_in_one_frame_merge_once_and_the_lookups_are_made_once()
    {
        var cap = PresenterWorld.Piece("Cap", ClothesType.Accessory, ClothesSlot.Hat);
        // Each call asks for a merge, but the requests for one model collapse into a single
        // pending one, which the steps below work off.
        for (int i = 0; i < 3; i++) presenter.SetClothes([cap]);
        Assert.Equal(1, world.Combiner.PendingCount);
        world.Host.Step(2);
        Assert.Equal(0, world.Combiner.PendingCount);
        Assert.Equal(1, model.SlotLookupBuilds);

        // Taking the presenter down and setting it up again must reuse the default clothes: one
        // fetch and one question to the database remain the total.
        presenter.DeInit();
        presenter.Setup(PresenterWorld.PlayerId, world.Context, model.Object, PresenterWorld.Avatar);
        Assert.Equal(1, presenter.DefaultClothesFetches);
        Assert.Equal(1, world.Database.DefaultClothesAsks);
    }

    [Fact]
    public void The_hat_is_hidden_and_shown_again_not_destroyed()
    {
        presenter.SetClothes([PresenterWorld.Piece("Cap", ClothesType.Accessory, ClothesSlot.Hat)]);
        // Keeps the object itself, so the checks below show that the same cap comes back and not a
        // new copy.
        var cap = model.GetPlaceholder(ClothesSlot.Hat)!.GetChild(0).Object;
        presenter.ToggleHatAccessory(false);
        // The step gives a pending destruction time to happen; without it IsDestroyed could be
        // false too early.
        world.Host.Step();
        Assert.False(cap.ActiveInHierarchy);
        Assert.False(cap.IsDestroyed);
        presenter.ToggleHatAccessory(true);
        Assert.True(cap.ActiveInHierarchy);
    }

    public void Dispose() => world.Dispose();
}

/// <summary>
/// Covers the body itself: set-up and take-down, animator controllers, rigid bodies, weapons,
/// sensors and contacts. Here each test creates the presenter type it needs, so set-up is part of
/// the test.
/// </summary>
public sealed class PresenterBodyTests : IDisposable
{
    private readonly PresenterWorld world = new();

    [Fact]
    public void Set_up_wraps_the_model_in_place_and_take_down_leaves_it_where_it_is()
    {
        var presenter = world.Presenter<SimplePlayerPresenter>();
        var model = world.Model();
        // World position before set-up. It must stay the same through both re-parentings, since
        // the presenter moves to the model and not the other way round.
        var head = model.GetBoneTransform(HumanoidBone.Head)!.Position;
        presenter.Setup(PresenterWorld.PlayerId, world.Context, model.Object, PresenterWorld.Avatar);

        Assert.Equal(PresenterWorld.PlayerId, presenter.ID);
        Assert.Same(presenter.Transform, model.Transform.Parent);
        Assert.Equal(new Vector3(3, 0, 4), presenter.Transform.Position);
        Assert.Equal(head, model.GetBoneTransform(HumanoidBone.Head)!.Position);
        Assert.Same(model.Colliders[0], presenter.GetMainCollider());
        // Collisions on the model's parts reach the presenter through these routers; take-down has
        // to clear them, or a released model would go on reporting to it.
        Assert.All(model.CollisionEnterRouters, r => Assert.Same(presenter, r.CollisionEnterReciever));
        Assert.Same(PresenterWorld.Avatar, presenter.GetAnimator()!.Avatar);

        presenter.DeInit();
        // -1 stands for no player; the presenter is also switched off, while the model stays in
        // the world without a parent.
        Assert.Equal(-1, presenter.ID);
        Assert.Null(model.Transform.Parent);
        Assert.False(presenter.Object.ActiveSelf);
        Assert.All(model.CollisionEnterRouters, r => Assert.Null(r.CollisionEnterReciever));
        Assert.Equal(head, model.GetBoneTransform(HumanoidBone.Head)!.Position);
    }

    [Fact]
    public void Each_start_plays_a_fresh_copy_of_the_override_controller_so_clips_written_before_are_gone()
    {
        var controller = new AnimationController("Walking");
        var reload = new AnimationClip("WeaponReload", 1f);
        controller.AddLayer("Base Layer").AddState("Reload", reload);
        var walking = new OverrideController(controller, "Walking");
        var presenter = world.Presenter<ComplexPlayerPresenter>();

        presenter.SetAnimatorController(walking);
        var first = Assert.IsType<OverrideController>(presenter.GetAnimator()!.Controller);
        // The presenter plays a copy, so writing a clip into the running controller cannot reach
        // the shared one.
        Assert.NotSame(walking, first);
        Assert.Equal("WalkingInstance", presenter.GetAnimator()!.ControllerInstanceName);
        // A weapon writes its reload into the running set.
        var gunReload = new AnimationClip("GunReload", 2f);
        first["WeaponReload"] = gunReload;

        presenter.SetAnimatorController(walking);
        var second = Assert.IsType<OverrideController>(presenter.GetAnimator()!.Controller);
        Assert.NotSame(first, second);
        // The original reload clip is back in the new copy, and the shared controller never
        // received the gun's clip.
        Assert.Same(reload, second["WeaponReload"]);
        Assert.Same(reload, walking["WeaponReload"]);
        // A plain controller has no slots to write: it is played as it is.
        presenter.SetAnimatorController(controller);
        Assert.Same(controller, presenter.GetAnimator()!.Controller);
    }

    [Fact]
    public void Each_presenter_answers_its_own_rigid_body()
    {
        var complex = world.Presenter<ComplexPlayerPresenter>("Complex");
        var simple = world.Presenter<SimplePlayerPresenter>("Simple");
        var ragdoll = world.Presenter<RagdollPlayerPresenter>("Ragdoll");
        // The ragdoll has no body of its own to answer with and uses the model's first one, so it
        // needs a model with rigid bodies and a set-up before being asked.
        var ragdollModel = world.Model("Ragdoll Model", rigidBodies: true);
        ragdoll.Setup(PresenterWorld.PlayerId, world.Context, ragdollModel.Object, PresenterWorld.Avatar);

        Assert.Same(complex.playerRigidbody, complex.GetRigidbody());
        Assert.Null(simple.GetRigidbody());
        Assert.Same(ragdollModel.Rigidbodies[0], ragdoll.GetRigidbody());
        // The complex presenter uses the Simple model type; there is no one-to-one match between
        // presenters and model types.
        Assert.Equal(PlayerModelType.Simple, complex.UsedModelType());
        Assert.Equal(PlayerModelType.Ragdoll, ragdoll.UsedModelType());
        Assert.Same(ragdoll.cameraTarget, ragdoll.GetCameraTarget());
        Assert.Same(simple.Transform, simple.GetCameraTarget());
    }

    [Fact]
    public void Five_weapon_changes_each_sit_at_the_placeholder_and_a_hide_before_any_weapon_does_not_carry()
    {
        var presenter = world.Presenter<SimplePlayerPresenter>();
        var model = world.Model();
        presenter.Setup(PresenterWorld.PlayerId, world.Context, model.Object, PresenterWorld.Avatar);
        // No weapon is held yet, so this hide has nothing to act on, and the first weapon below
        // must still appear.
        presenter.ShowWeapon(false);
        for (int i = 0; i < 5; i++)
        {
            // Only the third weapon has a second shoot point. The fourth then shows that the point
            // is looked up anew and not kept from the weapon before.
            var weapon = PresenterWorld.Weapon("Weapon " + i, subPoint: i == 2);
            presenter.SetWeaponModel(weapon);
            Assert.Same(model.WeaponPlaceholder, weapon.Transform.Parent);
            Assert.Equal(Vector3.Zero, weapon.Transform.LocalPosition);
            Assert.True(weapon.ActiveSelf);
            Assert.Same(weapon.FindChild("Muzzle")!.Transform, presenter.GetMuzzleTransform());
            Assert.Equal(i == 2, presenter.GetSubShootVFXPoint() is not null);
        }

        // This time a weapon is in hand, so the hidden state carries over to the next model.
        presenter.ShowWeapon(false);
        var next = PresenterWorld.Weapon("Hidden");
        presenter.SetWeaponModel(next);
        Assert.False(next.ActiveSelf);

        // In the model's own space the projected muzzle lies at Z = 0, level with the model's
        // origin, however far forward the real muzzle is.
        var projected = model.Transform.InverseTransformPoint(presenter.GetProjectionMuzzlePoint());
        Assert.Equal(0, projected.Z, 4);
    }

    [Fact]
    public void Bad_input_names_the_model_the_bone_or_the_presenter()
    {
        var presenter = world.Presenter<SimplePlayerPresenter>("Idle Presenter");
        // Dressing before set-up fails, and the message carries the presenter's name, so the
        // faulty object can be found in a scene.
        var early = Assert.Throws<InvalidOperationException>(() => presenter.SetClothes([]));
        Assert.Contains("Idle Presenter", early.Message);

        var model = world.Model();
        presenter.Setup(PresenterWorld.PlayerId, world.Context, model.Object, PresenterWorld.Avatar);
        var noMuzzle = Assert.Throws<InvalidOperationException>(() => presenter.SetWeaponModel(PresenterWorld.Weapon("Bare Bat", muzzle: false)));
        Assert.Contains("Bare Bat", noMuzzle.Message);
        // The model lacks this bone. The error names both model and bone, while the head below
        // shows that an existing bone gives its world position.
        var noBone = Assert.Throws<ArgumentException>(() => presenter.GetBodyPartPosRot(HumanoidBone.LeftFoot, out _, out _));
        Assert.Contains("Body Model", noBone.Message);
        Assert.Contains("LeftFoot", noBone.Message);
        presenter.GetBodyPartPosRot(HumanoidBone.Head, out var headPos, out _);
        Assert.Equal(model.GetBoneTransform(HumanoidBone.Head)!.Position, headPos);
    }

    [Fact]
    public void A_sensor_is_blocked_by_a_foreign_collider_until_reset_but_not_by_its_own_body()
    {
        var presenter = world.Presenter<ComplexPlayerPresenter>();
        // Kinematic, so gravity and contacts do not move the body away from the wall during the
        // steps.
        presenter.playerRigidbody!.IsKinematic = true;
        var model = world.Model();
        presenter.Setup(PresenterWorld.PlayerId, world.Context, model.Object, PresenterWorld.Avatar);
        Assert.False(presenter.navMeshAgent!.Enabled);
        Assert.All(presenter.collisionSensors, s => Assert.False(s.Object.ActiveSelf));

        // The front sensor reaches into the body's own colliders: they never block it.
        presenter.collisionSensors[(int)CollisionSensorType.Front].Transform.LocalPosition = new Vector3(0, 1, 0);
        presenter.ToggleCollisionSensors(true);
        // Sensors learn of contacts from the physics steps, so some must pass before the answer
        // means anything.
        world.Host.Step(3);
        Assert.False(presenter.IsSensorBlocked(CollisionSensorType.Front));

        var wall = new SceneObject("Wall");
        wall.AddComponent<BoxCollider>().Size = Vector3.One;
        wall.Transform.Position = presenter.collisionSensors[(int)CollisionSensorType.Right].Transform.Position;
        world.Host.Step(3);
        Assert.True(presenter.IsSensorBlocked(CollisionSensorType.Right, out var by));
        Assert.Same(wall.GetComponent<BoxCollider>(), by);
        // The wall touches the right sensor only; each sensor keeps its own state.
        Assert.False(presenter.IsSensorBlocked(CollisionSensorType.Left));

        wall.Destroy();
        world.Host.Step(3);
        // Still blocked though the wall is gone: a sensor holds its state until ResetSensors, so
        // callers have to reset before relying on a fresh answer.
        Assert.True(presenter.IsSensorBlocked(CollisionSensorType.Right));
        presenter.ResetSensors();
        Assert.False(presenter.IsSensorBlocked(CollisionSensorType.Right));

        // 7 is outside the known sensor types; an enum value without a name prints as its number,
        // hence '7' in the message.
        var e = Assert.Throws<InvalidOperationException>(() => presenter.IsSensorBlocked((CollisionSensorType)7));
        Assert.Equal("Not found sensor for type '7'", e.Message);
    }

    [Fact]
    public void A_contact_with_several_colliders_of_one_object_is_reported_once_per_step()
    {
        var presenter = world.Presenter<SimplePlayerPresenter>();
        var model = world.Model();
        presenter.Setup(PresenterWorld.PlayerId, world.Context, model.Object, PresenterWorld.Avatar);

        // A falling crate whose two boxes land on the hips and the head in the same step.
        var crate = new SceneObject("Crate");
        crate.Transform.Position = model.GetBoneTransform(HumanoidBone.Hips)!.Position + new Vector3(0, 2, 0);
        crate.AddComponent<RigidBody>().Mass = 20;
        // Both boxes are children under the one rigid body, so their contacts count as contacts
        // with the same object, Crate.
        var low = PresenterWorld.Child(crate, "Low", new Vector3(0, -0.5f, 0));
        low.AddComponent<BoxCollider>().Size = new Vector3(1, 0.2f, 1);
        var tall = PresenterWorld.Child(crate, "Tall", Vector3.Zero);
        tall.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 2f, 0.2f);
        world.Host.Step(60);

        var calls = world.Collisions.Calls.Where(c => c.OtherName == "Crate").ToList();
        Assert.NotEmpty(calls);
        // The crate has no id of its own and is reported as -1.
        Assert.All(calls, c => Assert.Equal((PresenterWorld.PlayerId, -1), (c.Owner, c.Other)));
        // Two reports in one step would share a time, so as many distinct times as calls means at
        // most one report per step.
        Assert.Equal(calls.Count, calls.Select(c => c.Time).Distinct().Count());
    }

    public void Dispose() => world.Dispose();
}
