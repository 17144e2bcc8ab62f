/*
 * Builds a headless global scene in which NPC presenters can be put on pooled bodies and watched
 * through a recording manager. The constructor registers the scene, steps the host until it is
 * loaded and makes it active; Pool and Npcs are filled on the way. A test then calls SetUp, which
 * borrows a presenter and a body and joins them under NpcId, or uses Lend and LendBody to take the
 * two steps apart. The templates belong to the instance, while the avatar and the sensor places
 * are shared by every world. NpcRecorder claims NpcId alone and stamps what it receives with the
 * fixed clock, so tests can compare times. Dispose ends the host.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Scenes;
using Overcity.Game.Container;
using Overcity.Game.Core.Pooling;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc;
using Overcity.Game.Npc.Presenters;
using Overcity.Game.Player.Models;
using Overcity.Game.Tests.Container;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Tests.Npc;

/// <summary>
/// A global scene with the pool, the dialer and an NPC manager that owns <see cref="NpcId"/> and records what reaches
/// it; templates of the four presenters (each with its source), of a body model (a main capsule, hips and chest boxes,
/// all with routers, a weapon placeholder in the right hand) and its ragdoll (the hips and chest as rigid bodies), a
/// gun whose muzzle marker sits on an inactive child, and an empty fist. One frame is one fixed step of 0.02 s.
/// </summary>
internal sealed class NpcPresenterWorld : IDisposable
{
    public const int NpcId = 7;

    /// <summary>
    /// The paths must match the names and nesting that BodyTemplate gives its limbs, since
    /// FillFromHierarchy is handed this avatar to find them. Renaming a limb there means changing
    /// its path here too.
    /// </summary>
    public static readonly Avatar Avatar = new Avatar("Npc Avatar").Map(HumanoidBone.Hips, "Hips").Map(HumanoidBone.Chest, "Hips/Chest")
        .Map(HumanoidBone.RightHand, "Hips/Chest/RightHand");

    public NpcPresenterWorld()
    {
        Host = new HeadlessHost(0.02f);
        // The callback runs when the scene is built, not when it is registered, so Pool and Npcs
        // are still null until the load below has gone through.
        Runtime.Scenes.Registry.Add(new SceneDefinition("Global", "Scenes/Global", b =>
        {
            var services = b.Preset("Services");
            Pool = services.AddComponent<PoolManager>();
            services.AddComponent<UniversalDialer>();
            Npcs = services.AddComponent<NpcRecorder>();
            b.AddContext<GlobalContext>(services);
        }));
        var load = Runtime.Scenes.LoadAsync("Global");
        // The load needs the host to be stepped. The limit turns a load that hangs into a failed
        // test, and load.Scene is read only after this check has passed.
        Assert.True(Host.RunUntil(() => load.IsDone, 60), "the global scene did not load");
        Runtime.Scenes.SetActiveScene(load.Scene!);
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public PoolManager Pool { get; private set; } = null!;
    public NpcRecorder Npcs { get; private set; } = null!;
    public SprockaContext Context => GlobalContext.Instance;

    public Template Body { get; } = BodyTemplate("Npc Body", ragdoll: false);
    public Template Ragdoll { get; } = BodyTemplate("Npc Ragdoll", ragdoll: true);
    public Template Gun { get; } = Template.Create("Gun", root =>
    {
        // Offsets add up from parent to child: the muzzle ends at (0, 0.05, 0.5) from the gun's
        // root. Switching the barrel off makes the marker below it inactive too, so a search
        // limited to active objects would miss it.
        var barrel = root.AddChild("Barrel", new Vector3(0, 0.05f, 0.2f));
        barrel.AddChild("Muzzle", new Vector3(0, 0, 0.3f)).AddComponent<WeaponMuzzlePseudoTag>();
        barrel.SetActive(false);
    });
    public Template Fist { get; } = Template.Create("Fist", _ => { });

    public Template Dummy { get; } = PresenterTemplate<DummyNPCPresenter>("Dummy Presenter", (root, p) => p.sensorForward = root.AddChild("Forward Sensor", new Vector3(0, 1, 0.9f)).Transform);
    public Template Transport { get; } = PresenterTemplate<TransportNPCPresenter>("Transport Presenter");
    public Template RagdollPresenter { get; } = PresenterTemplate<RagdollNPCPresenter>("Ragdoll Presenter");

    /// <summary>The Front sensor ahead of the body, the Right and Left ones to its sides, switched off as authored.</summary>
    public Template Smart { get; } = PresenterTemplate<SmartNPCPresenter>("Smart Presenter", (root, p) =>
    {
        // Without gravity and with its rotation frozen the body neither falls nor tips over, so a
        // test needs no floor to keep the presenter upright.
        var body = root.AddComponent<RigidBody>();
        body.Mass = 75;
        body.Constraints = RigidBodyConstraints.FreezeRotation;
        body.UseGravity = false;
        p.npcRigidbody = body;
        var sensors = new List<SmartNPCCollisionSensor>();
        foreach (var (type, at) in SensorPlaces)
        {
            // The object is switched off last, once its collider and sensor are in place. The type
            // gives it its name, for example "Front Sensor".
            var o = root.AddChild(type + " Sensor", at);
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.5f, 1.2f, 0.5f);
            box.IsTrigger = true;
            var sensor = o.AddComponent<SmartNPCCollisionSensor>();
            sensor.sensorType = type;
            sensor.presenterReciever = p;
            sensors.Add(sensor);
            o.SetActive(false);
        }
        p.collisionSensors = [.. sensors];
    });

    /// <summary>
    /// With the box size of 0.5 by 1.2 by 0.5 these centres keep the sensors clear of the body's
    /// capsule, whose radius is 0.3: the front box spans 0.45 to 0.95 ahead, the right one 0.35 to
    /// 0.85 sideways. They reach from 0.3 to 1.5 in height, so they stay off the ground as well.
    /// The order here is also the order of collisionSensors.
    /// </summary>
    public static readonly (CollisionSensorType Type, Vector3 At)[] SensorPlaces =
    [
        (CollisionSensorType.Front, new(0, 0.9f, 0.7f)), (CollisionSensorType.Right, new(0.6f, 0.9f, 0.2f)), (CollisionSensorType.Left, new(-0.6f, 0.9f, 0.2f)),
    ];

    /// <summary>
    /// The template must carry a T, since the component is looked up on the lent copy. Nothing here
    /// gives the copy back, so it goes on counting in Lent until the pool gets it again.
    /// </summary>
    public T Lend<T>(Template presenter) where T : BaseNPCPresenter => Pool.GetFromPool(presenter).GetRequiredComponent<T>();

    public SceneObject LendBody(Vector3 at, Quaternion rotation, bool ragdoll = false) => Pool.GetFromPool(ragdoll ? Ragdoll : Body, at, rotation);

    /// <summary>A presenter of the template set up on a body lent at <paramref name="at"/>.</summary>
    public T SetUp<T>(Template presenter, Vector3 at, Quaternion rotation, bool ragdoll = false) where T : BaseNPCPresenter
    {
        // The presenter is borrowed first and the body second, so one call raises Lent by one for
        // the presenter's template and by one for Body or Ragdoll.
        var p = Lend<T>(presenter);
        p.Setup(Context, LendBody(at, rotation, ragdoll), Avatar, NpcId);
        return p;
    }

    /// <summary>
    /// Melee gets the melee record and any other type the range record. The template's name serves
    /// both as the weapon's name and as the key of the asset reference, so weapons made from one
    /// template share them.
    /// </summary>
    public static NPCWeaponConfig Weapon(Template model, WeaponType type, Vector3 offset = default, Quaternion rotation = default) => new()
    {
        Weapon = type == WeaponType.Melee
            ? new NPCMeleeWeaponInfo { WeaponName = model.Name, WeaponType = type, GameplayModelPrefab = new AssetRef<Template>(model, model.Name) }
            : new RangeNPCWeaponInfo { WeaponName = model.Name, WeaponType = type, GameplayModelPrefab = new AssetRef<Template>(model, model.Name) },
        PositionOffset = offset,
        RotationOffset = rotation,
    };

    /// <summary>How many copies of the template are out on loan.</summary>
    public int Lent(Template template) => Pool.Inspect(template).Lent;

    /// <summary>
    /// The finish step runs last, when the animator and the source are already assigned, so it can
    /// add to a complete presenter or override what was set before.
    /// </summary>
    private static Template PresenterTemplate<T>(string name, Action<SceneObject, T>? finish = null) where T : BaseNPCPresenter, new() =>
        Template.Create(name, root =>
        {
            var animator = root.AddComponent<Animator>();
            // Authored otherwise: the set-up must put both right.
            animator.UpdateMode = AnimatorUpdateMode.Unscaled;
            animator.UseRootMotion = true;
            var presenter = root.AddComponent<T>();
            presenter.animator = animator;
            var source = root.AddChild("Source", new Vector3(0, 0.9f, 0));
            // As a trigger the source reports overlaps without pushing the body it sits on.
            source.AddComponent<SphereCollider>().IsTrigger = true;
            presenter.Source = source.AddComponent<NPCSource>();
            finish?.Invoke(root, presenter);
        });

    /// <summary>
    /// Both variants share the same limb names and nesting, which lets one Avatar serve the body
    /// and its ragdoll.
    /// </summary>
    private static Template BodyTemplate(string name, bool ragdoll) => Template.Create(name, root =>
    {
        // The ragdoll goes without the main capsule, because its hips and chest collide and move
        // as rigid bodies of their own.
        if (!ragdoll)
        {
            var capsule = root.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.3f;
            capsule.Height = 1.8f;
            capsule.Center = new Vector3(0, 0.9f, 0);
            root.AddComponent<CollisionEnterRouter>();
        }
        // The chest hangs under the hips, so its offset is relative to them: it sits at height
        // 1.4, and the right hand at (0.4, 1.1, 0.1) from the root.
        var hips = Limb(root, "Hips", new Vector3(0, 1, 0), ragdoll);
        var chest = Limb(hips, "Chest", new Vector3(0, 0.4f, 0), ragdoll);
        chest.AddChild("RightHand", new Vector3(0.4f, -0.3f, 0.1f)).AddChild("Weapon Placeholder").AddComponent<WeaponPlaceholderPseudoTag>();
        // This has to come after the limbs, as the helper is filled from the hierarchy that exists
        // at the time of the call.
        root.AddComponent<ModelHelper>().FillFromHierarchy(Avatar);
    });

    private static SceneObject Limb(SceneObject parent, string name, Vector3 at, bool body)
    {
        var limb = parent.AddChild(name, at);
        limb.AddComponent<BoxCollider>().Size = new Vector3(0.35f, 0.35f, 0.25f);
        limb.AddComponent<CollisionEnterRouter>();
        limb.AddComponent<Hittable>();
        if (body) limb.AddComponent<RigidBody>().Mass = 15;
        return limb;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>The NPC manager of <see cref="NpcPresenterWorld.NpcId"/>: records the collisions and sensor reports that reach it.</summary>
internal sealed class NpcRecorder : InertNPCManager
{
    public List<(int Owner, int Other, double Time)> Collisions { get; } = [];
    public List<(SmartNPCPresenter Presenter, CollisionSensorType Sensor, double Time)> SensorReports { get; } = [];

    /// <summary>
    /// Claiming a single id means a call meant for a different NPC is not taken for this one's.
    /// </summary>
    public override bool IsContainsID(int id) => id == NpcPresenterWorld.NpcId;
    /// <summary>
    /// Times come from the fixed clock, which moves in steps of 0.02 s here, so two reports from
    /// the same step carry the same time.
    /// </summary>
    public override void CollisionEnter(int ownerID, int otherID, Collision collision) => Collisions.Add((ownerID, otherID, Runtime.Clock.FixedTime));
    public override void PresenterSensorBlocked(SmartNPCPresenter presenter, CollisionSensorType sensor) => SensorReports.Add((presenter, sensor, Runtime.Clock.FixedTime));
}
