/*
 * Builds the scene that presenter tests run in, on a headless host. The constructor loads the
 * "Global" scene and waits for it, so the services its builder creates are in the properties
 * before a test touches them. A test then makes a body with Model, a presenter with Presenter, and
 * clothes or weapons with the static factories, and steps Host to pass frames. FakeDatabase
 * answers for default clothes and CollisionRecorder takes the player's collisions; both keep a
 * tally the test can read. Dispose ends the host together with the scene.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scenes;
using Overcity.Game.Container;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc;
using Overcity.Game.Player.Models;
using Overcity.Game.Player.Presenters;
using Overcity.Game.Tests.Container;
using Overcity.Game.World.Batching;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Tests.Player.Presenters;

/// <summary>
/// A global scene with a test context (the camera and player manager are its substitutes), the real dialer and
/// skinned-mesh combiner, a database that knows two default pieces, a recorder of the player's collisions, and a
/// small body model: hips and head bones, a renderer on the Body, Head and Arms slots, Hat and Head placeholders,
/// two colliders with routers and a weapon placeholder. One frame is one fixed step of 0.02 s.
/// </summary>
internal sealed class PresenterWorld : IDisposable
{
    /// <summary>
    /// CollisionRecorder claims this id and no other, so a presenter whose collisions a test wants
    /// recorded has to carry it.
    /// </summary>
    public const int PlayerId = 5;

    public PresenterWorld()
    {
        Host = new HeadlessHost(0.02f);
        Runtime.Scenes.Registry.Add(new SceneDefinition("Global", "Scenes/Global", b =>
        {
            var services = b.Preset("Services");
            // Captured inside the builder, which runs as the scene loads; until then Database,
            // Combiner and Collisions hold null despite their non-null types.
            Database = services.AddComponent<FakeDatabase>();
            Combiner = services.AddComponent<SkinnedMeshCombiner>();
            services.AddComponent<UniversalDialer>();
            Collisions = services.AddComponent<CollisionRecorder>();
            b.AddContext<GlobalContext>(services).IsTestContext = true;
        }));
        var load = Runtime.Scenes.LoadAsync("Global");
        Assert.True(Host.RunUntil(() => load.IsDone, 60), "the global scene did not load");
        // The defaults can be added only after the load, because Database is null until the
        // builder has run.
        Database.Defaults.Add(Piece("Default/Body", ClothesType.Clothes, ClothesSlot.Body));
        Database.Defaults.Add(Piece("Default/Head", ClothesType.Clothes, ClothesSlot.Head));
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public FakeDatabase Database { get; private set; } = null!;
    public SkinnedMeshCombiner Combiner { get; private set; } = null!;
    public CollisionRecorder Collisions { get; private set; } = null!;
    public BaseSprockaContext Context => GlobalContext.Instance;

    /// <summary>
    /// The paths are those of the bones that Model builds, from the root down, so renaming or
    /// moving a bone there means changing its path here too.
    /// </summary>
    public static readonly Avatar Avatar = new Avatar("Test Avatar").Map(HumanoidBone.Hips, "Hips").Map(HumanoidBone.Head, "Hips/Head")
        .Map(HumanoidBone.RightHand, "Hips/RightHand");

    /// <summary>A clothes record whose rigged model is a skeleton with one renderer showing a mesh named after the tag.</summary>
    public static ClothesInfo Piece(string tag, ClothesType type, params ClothesSlot[] slots)
    {
        var model = Template.Create(tag, root =>
        {
            var mesh = SceneObject.CreateDetached("Mesh");
            mesh.Transform.SetParent(root.Transform, false);
            var r = mesh.AddComponent<SkinnedRenderer>();
            // Mesh and material carry the tag, so a test can tell which piece a renderer shows:
            // the tag "Default/Body" gives the mesh "Default/Body" and the material "Material
            // Default/Body".
            r.SharedMesh = new Mesh(tag);
            r.SharedMaterials = [new Material("Material " + tag)];
        });
        return new ClothesInfo { ClothesName = tag, ClothesType = type, OccupiedSlots = slots, RiggedModelPrefab = new AssetRef<Template>(model, tag) };
    }

    /// <summary>
    /// Leaves RiggedModelPrefab unset, for tests of a piece that has nothing to show.
    /// </summary>
    public static ClothesInfo AccessoryWithoutModel(params ClothesSlot[] slots) =>
        new() { ClothesName = "Broken", ClothesType = ClothesType.Accessory, OccupiedSlots = slots };

    /// <summary>A body model in the scene, with its helper filled from its hierarchy.</summary>
    public PlayerModelHelper Model(string name = "Body Model", bool rigidBodies = false)
    {
        var root = new SceneObject(name);
        // Off the origin, so that mixing up local and world positions shows: the hips stand at (3,
        // 1, 4) in the world and the head at (3, 1.6, 4).
        root.Transform.Position = new Vector3(3, 0, 4);
        var hips = Child(root, "Hips", new Vector3(0, 1, 0));
        var head = Child(hips, "Head", new Vector3(0, 0.6f, 0));
        var hand = Child(hips, "RightHand", new Vector3(0.4f, 0.2f, 0));
        Child(hand, "Weapon Placeholder", Vector3.Zero).AddComponent<WeaponPlaceholderPseudoTag>();
        var hips_c = hips.AddComponent<BoxCollider>();
        hips_c.Size = new Vector3(0.4f, 0.3f, 0.3f);
        hips.AddComponent<CollisionEnterRouter>();
        hips.AddComponent<Hittable>();
        var head_c = head.AddComponent<SphereCollider>();
        head_c.Radius = 0.12f;
        head.AddComponent<CollisionEnterRouter>();
        head.AddComponent<Hittable>().bodyPartType = BodyPartType.Head;
        if (rigidBodies)
        {
            hips.AddComponent<RigidBody>().Mass = 10;
            head.AddComponent<RigidBody>().Mass = 5;
        }
        var helper = root.AddComponent<PlayerModelHelper>();
        // The order matters: the entries land at index 0 (Body), 1 (Head) and 2 (Arms), and the
        // Head placeholder below is put on index 1 by number.
        foreach (var slot in new[] { ClothesSlot.Body, ClothesSlot.Head, ClothesSlot.Arms })
        {
            var part = Child(root, "Part " + slot, Vector3.Zero);
            var r = part.AddComponent<SkinnedRenderer>();
            r.SharedMesh = new Mesh("Bare " + slot);
            helper.clotheObjectsInfo.Add(new ClotheObjectsInfo { slot = slot, renderer = r });
        }
        // This entry has a placeholder and no renderer, the reverse of Body and Arms; Head ends up
        // with both.
        helper.clotheObjectsInfo.Add(new ClotheObjectsInfo { slot = ClothesSlot.Hat, placeHolder = Child(head, "Placeholder Hat", new(0, 0.1f, 0)).Transform });
        // The first entry of a slot is the one that counts: a later Head entry would be ignored.
        helper.clotheObjectsInfo[1].placeHolder = Child(head, "Placeholder Head", Vector3.Zero).Transform;
        // Hung under the hips and not the head, so a lookup that took this entry would show in the
        // parent of whatever is placed.
        helper.clotheObjectsInfo.Add(new ClotheObjectsInfo { slot = ClothesSlot.Head, placeHolder = Child(hips, "Ignored Head", Vector3.Zero).Transform });
        // Comes last, because the bones, colliders, routers and placeholders have to be in the
        // hierarchy before the helper is filled from it.
        helper.FillFromHierarchy(Avatar);
        return helper;
    }

    /// <summary>
    /// Chooses by exact type: ComplexPlayerPresenter and RagdollPlayerPresenter get extra objects
    /// and references, and another presenter gets only its component beside the Animator and
    /// IKReceiver. A class derived from one of those two would take the plain path at the end.
    /// </summary>
    public T Presenter<T>(string name = "Presenter") where T : BasePlayerPresenter, new()
    {
        var o = new SceneObject(name);
        o.AddComponent<Animator>();
        o.AddComponent<IKReceiver>();
        if (typeof(T) == typeof(ComplexPlayerPresenter))
        {
            var body = o.AddComponent<RigidBody>();
            body.Mass = 75;
            var agent = o.AddComponent<Overcity.Engine.Navigation.PathAgent>();
            var presenter = o.AddComponent<ComplexPlayerPresenter>();
            presenter.playerRigidbody = body;
            presenter.navMeshAgent = agent;
            var sensors = new List<PlayerCollisionSensor>();
            foreach (var type in Enum.GetValues<CollisionSensorType>())
            {
                // The x offset is the enum value minus one, which keeps the sensors apart: value 0
                // stands at x = -1, value 1 at x = 0.
                var s = Child(o, type + " Sensor", new Vector3((int)type - 1, 1, 1));
                var box = s.AddComponent<BoxCollider>();
                box.Size = new Vector3(0.5f, 1, 0.5f);
                box.IsTrigger = true;
                var sensor = s.AddComponent<PlayerCollisionSensor>();
                // The link goes both ways: each sensor knows its presenter, and the presenter gets
                // the whole array after the loop.
                sensor.playerPresenter = presenter;
                sensor.sensorType = type;
                sensors.Add(sensor);
            }
            presenter.collisionSensors = [.. sensors];
            // C# does not allow a cast from the concrete class straight to T, so it goes through
            // the base class; the type check above makes sure it succeeds.
            return (T)(BasePlayerPresenter)presenter;
        }
        if (typeof(T) == typeof(RagdollPlayerPresenter))
        {
            var p = o.AddComponent<RagdollPlayerPresenter>();
            // The target has no parent, so it does not move along with the presenter's object.
            p.cameraTarget = new SceneObject("Ragdoll Camera Target").Transform;
            return (T)(BasePlayerPresenter)p;
        }
        return o.AddComponent<T>();
    }

    /// <summary>
    /// The position is set after the parent, so it is read in the parent's space.
    /// </summary>
    public static SceneObject Child(SceneObject parent, string name, Vector3 localPosition)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    /// <summary>A weapon model with a muzzle marker ahead of its grip.</summary>
    public static SceneObject Weapon(string name, bool muzzle = true, bool subPoint = false)
    {
        var o = new SceneObject(name);
        // With both flags off the weapon has no markers, which lets a test cover a model that
        // lacks them.
        if (muzzle) Child(o, "Muzzle", new Vector3(0, 0.05f, 0.5f)).AddComponent<WeaponMuzzlePseudoTag>();
        if (subPoint) Child(o, "Ejection", new Vector3(0, 0.05f, 0.1f)).AddComponent<WeaponSubShootVFXPseudoTag>();
        return o;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>A database that knows only the default pieces a test gives it, and counts the asks for them.</summary>
internal sealed class FakeDatabase : Component, IDatabaseManager
{
    public List<ClothesInfo> Defaults { get; } = [];
    /// <summary>
    /// Counts requests for the default category only, so a test can see whether the defaults are
    /// fetched again or reused.
    /// </summary>
    public int DefaultClothesAsks { get; private set; }

    /// <summary>
    /// A lookup by name always throws, so a test fails at once if the code under test starts to
    /// depend on one.
    /// </summary>
    public T GetInfo<T>(string infoName) where T : class => throw new KeyNotFoundException(infoName);
    public List<T> GetAllInfoByType<T>() where T : class => [];

    public List<T> GetAllInfoByShopCategory<T>(ShopCategory category) where T : ShopItemInfo
    {
        if (category != ShopCategory.DefaultCloth) return [];
        DefaultClothesAsks++;
        // Gives a new list each time, so a caller that changes it leaves Defaults alone. Pieces
        // that are not of type T are left out, yet the request has already been counted.
        return [.. Defaults.OfType<T>()];
    }
}

/// <summary>The collision-enter manager of the player's id: records what reaches it.</summary>
internal sealed class CollisionRecorder : Component, ICollisionEnterManager
{
    public List<(int Owner, int Other, string OtherName, double Time)> Calls { get; } = [];

    public bool IsContainsID(int id) => id == PresenterWorld.PlayerId;

    /// <summary>
    /// Stores the name of the other side's root object, so a hit on a child collider is listed
    /// under the whole object, together with the fixed-step time at which it arrived.
    /// </summary>
    public void CollisionEnter(int ownerID, int otherID, Collision collision) =>
        Calls.Add((ownerID, otherID, collision.OtherTransform.Root.Object.Name, Runtime.Clock.FixedTime));
}
