/*
 * Builds the small world in which the NPC shooting tests run and records what a shot causes there.
 * The shot log takes the place of the effect, sound, battlefield and explosion managers and of the
 * shooting parameters, and writes calls into lists that grow until a test clears them. The world's
 * constructor puts it beside the shoot manager on one object, hands that object to a scene context
 * and steps once, after which tests may add targets and fire. Weapon records and configs come from
 * the helper methods; a config's last shot lies at -100, so the fire rate does not hold back the
 * first one.
 */
using System.Numerics;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Cameras.Shooting;
using Overcity.Game.Container;
using Overcity.Game.Core.Pooling;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc;
using Overcity.Game.Npc.Behaviour;
using Overcity.Game.Player.Models;
using Overcity.Game.Presentation.Effects;
using Overcity.Game.Tests.TestSupport;
using Overcity.Game.Tests.World;
using Overcity.Game.Tests.World.Combat;
using Overcity.Game.World;
using Overcity.Game.World.Battlefields;
using Overcity.Game.World.Explosions;
using Overcity.Game.World.Ids;
using Overcity.Game.World.Projectiles;

namespace Overcity.Game.Tests.Npc.Behaviour;

/// <summary>What the NPC shooting shows and plays: every effect call (tracers with their place), sound and alarm.</summary>
internal sealed class ShotLog : QuietSoundManager, IVFXManager, IBattlefieldManager, IExplosionManager, IShootParametrs
{
    /// <summary>
    /// The log itself hands this type to the shooting code as the dust effect and later recognises
    /// it in the play calls, so both places have to use the same constant.
    /// </summary>
    public const string Dust = "Hit/Dust";
    public readonly List<(string Call, string Type)> Effects = [];
    public readonly List<(Vector3 Position, Vector3 Direction, float Length)> Tracers = [];
    public readonly List<Vector3> DustAt = [];
    public readonly List<string> Sounds = [];
    public readonly List<(int Creator, BfSourceType Type, Vector3 Point, float Radius)> Alarms = [];
    public readonly List<(int Initiator, ExplosionType Type, Vector3 Point, double Time)> Explosions = [];

    /// <summary>
    /// Tracers are expected through this call. The effect is listed by type whatever it is, and a
    /// tracer's place, direction and length are copied out as values for the tests to compare.
    /// </summary>
    public void EmitEffect(VFXParameters p)
    {
        Effects.Add(("emit", p.Type));
        if (p is ShotTracerVFXParameters t) Tracers.Add((t.position, t.direction, t.length));
    }

    /// <summary>
    /// A dust point is noted when the type is the dust constant and the parameters carry a
    /// position. Muzzle flashes also pass through here, and are told apart by their type.
    /// </summary>
    public void PlayEffect(VFXParameters p)
    {
        Effects.Add(("play", p.Type));
        if (p is SimpleDirectedVFXParameters d && p.Type == Dust) DustAt.Add(d.Position);
    }

    public void StopEffect(VFXParameters p) => Effects.Add(("stop", p.Type));
    /// <summary>
    /// Sounds are noted by type alone, so a test can check which were played and how often, but not
    /// where or how loud.
    /// </summary>
    public override int Play(string type, Vector3 position, float volumeScale) { Sounds.Add(type); return -1; }
    public override int Play(string type, Transform targetTransform, float volumeScale) { Sounds.Add(type); return -1; }
    public void RegisterSource(int creatorID, BfSourceType sourceType, Vector3 point, float radius) => Alarms.Add((creatorID, sourceType, point, radius));
    /// <summary>
    /// Leaves the list as it was given, so a caller learns of no battlefield members in this world.
    /// </summary>
    public void GetBattlefieldMembers(int battlefieldID, List<BattlefieldMemberInfo> members) { }
    public void ResetAllBattlefields() { }
    public int GetBattlefieldsCount() => 0;
    /// <summary>
    /// Writes the explosion down and does nothing more: no blast, no damage to things nearby. The
    /// time is that of the physics clock, so tests must measure flight times on it too.
    /// </summary>
    public void InitExplosion(int initiatorID, ExplosionType explosionType, Vector3 point, Collider[]? ignoredColliders) =>
        Explosions.Add((initiatorID, explosionType, point, Runtime.Clock.FixedTime));
    public string GetDustHitEffectType() => Dust;
}

/// <summary>
/// A bare world without gravity for NPC shooting at a given frame rate (physics at 0.02 s): ids, the dialer, one holder
/// of ids that notes the hits, the pool, the shot log and the shoot manager; targets are boxes with a hit zone on a
/// root with an id.
/// </summary>
internal sealed class NpcShootWorld : IDisposable
{
    /// <summary>
    /// Belongs to no object in this world. Tests look for it as the attacker of a hit, the
    /// initiator of an explosion and the creator of an alarm.
    /// </summary>
    public const int ShooterId = 77;
    public const string RocketTemplateName = "Test/Rocket";

    /// <summary>
    /// At the default, a frame is as long as a physics step. Other values change the frames and
    /// leave the physics at 0.02 s, which the rocket lead tests rely on.
    /// </summary>
    public NpcShootWorld(float frameDelta = 0.02f)
    {
        World = new SceneLoadingWorld(frameDelta: frameDelta);
        World.Start();
        var scene = World.LoadScene("Shooting", b =>
        {
            var managers = b.Create("Managers");
            // Switched off before the components are added, so that all of them are in place and
            // the layer mask is set by the time the scene context receives the object.
            managers.SetActive(false);
            Ids = managers.AddComponent<RuntimeGeneratorID>();
            managers.AddComponent<UniversalDialer>();
            Holder = managers.AddComponent<ObjectHolder>();
            managers.AddComponent<PoolManager>();
            Log = managers.AddComponent<ShotLog>();
            Shooting = managers.AddComponent<NPCShootManager>();
            Shooting.shootLayerMask = PhysicsWorld.DefaultQueryMask;
            b.Create("Scene Context").AddComponent<SceneContext>().SingletonBeanPresetObjects.Add(managers);
        });
        World.Runtime.Scenes.SetActiveScene(scene);
        // With no gravity a rocket keeps to a straight line, so tests can work out the place and
        // time of its explosion from distance and speed.
        PhysicsWorld.Of(World.Runtime).Gravity = Vector3.Zero;
        // The type is set on the template, so rockets made from it carry it, and tests find it
        // again in the logged explosion.
        RocketTemplate = Template.Create(RocketTemplateName, o =>
        {
            ProjectileTests.Build<Rocket>(o);
            o.GetComponent<Rocket>()!.type = ExplosionType.NPCLauncherRocket;
        });
        // Gives the wired managers a step to start before a test calls them.
        World.Host.Step();
    }

    public SceneLoadingWorld World { get; }
    /// <summary>
    /// These are assigned inside the scene callback, which the compiler does not count as
    /// assignment by the constructor, hence the null-forgiving initial values.
    /// </summary>
    public RuntimeGeneratorID Ids { get; private set; } = null!;
    public ObjectHolder Holder { get; private set; } = null!;
    public ShotLog Log { get; private set; } = null!;
    public NPCShootManager Shooting { get; private set; } = null!;
    public Template RocketTemplate { get; }
    /// <summary>
    /// Narrowed to float because the times in a weapon config are floats; tests compare them with
    /// this value for equality.
    /// </summary>
    public float Now => (float)World.Runtime.Clock.GameTime;
    /// <summary>The root of the last target made.</summary>
    public SceneObject LastTarget { get; private set; } = null!;

    /// <summary>A target: a box with a hit zone (Body) under a root carrying an id the holder owns; none leaves the root without one.</summary>
    public int Target(Vector3 centre, Vector3? size = null, bool withId = true, bool hittable = true)
    {
        // The position is the centre of the box, not its face: with the default size of 1 m, a
        // target at Z 10 is met at 9.5.
        var root = new SceneObject("Target");
        root.Transform.Position = centre;
        LastTarget = root;
        int id = RuntimeIds.None;
        if (withId)
        {
            id = Ids.GetUniqueID();
            root.AddComponent<IdCarrier>().ID = id;
            // The holder must own the id for hits on it to be noted there, and so for the hit
            // count of this target to rise.
            Holder.Owned.Add(id);
        }
        // The id sits on the root and the collider on a child, so a shot has to get from the
        // collider it met to the parent's id.
        var zone = new SceneObject("Zone");
        zone.Transform.SetParent(root.Transform, keepWorld: false);
        zone.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        // Without this the box still stops bullets, and they leave dust instead of a hit.
        if (hittable) zone.AddComponent<Hittable>().bodyPartType = BodyPartType.Body;
        return id;
    }

    /// <summary>
    /// Counts hits by target alone, whoever fired them and whatever damage they did.
    /// </summary>
    public int HitsOf(int id) => Holder.Hits.Count(h => h.Id == id);

    /// <summary>A ranged weapon record; no scatter unless asked.</summary>
    public static RangeNPCWeaponInfo Gun(int bullets = 1, float damage = 10f, float fireRate = 2f, int clip = 10, float reload = 0.5f,
        float scatter = 0f, float alarm = 5f) => new()
    {
        WeaponName = "Test/Gun", WeaponType = WeaponType.Range, Damage = damage, DmgType = DamageType.Bullet, FireRate = fireRate,
        CartridgeClipSize = clip, ReloadSpeed = reload, MaxRange = 200f, RangeModifier = 1f, Stability = 1e6f, StartScatter = scatter,
        ScatterRecoveryTime = 0.5f, BulletsCount = bullets, AlarmRange = alarm, ShootSound = "Attack/Test", TracerType = "Tracer/Test",
        MuzzleFireType = "Muzzle/Test",
    };

    /// <summary>
    /// Not static like the other helpers, because it needs this world's rocket template. Without
    /// the template the reference stays at its default, which is the case where the shot must be
    /// refused.
    /// </summary>
    public NPCProjectileWeaponInfo Launcher(bool template = true) => new()
    {
        WeaponName = "Test/Launcher", WeaponType = WeaponType.Projectile, Damage = 120f, DmgType = DamageType.Fire, FireRate = 0.3f,
        CartridgeClipSize = 1, ReloadSpeed = 0.25f, MaxRange = 80f, RangeModifier = 1f, Stability = 4f, ShootSound = "Attack/Launcher",
        MuzzleFireType = "Muzzle/Test", AlarmRange = 20f,
        ProjectilePrefab = template ? new AssetRef<Template>(RocketTemplate, RocketTemplateName) : default,
    };

    /// <summary>A config of the weapon as an NPC holds it: a full clip, its reserve, never fired, drawn long ago.</summary>
    public static NPCWeaponConfig Config(IWeapon weapon, int clip, int reserve) => new()
    {
        Weapon = weapon, CartridgeAmmo = clip, ExistingAmmo = reserve, LastShootTime = -100f,
    };

    public void Dispose() => World.Dispose();
}
