/*
 * Sets up the world that combat tests run in. CombatWorld loads a scene whose managers cover ids,
 * dialing, battlefields, explosions and pooling, plus an ObjectHolder that stands for the game's
 * object managers. Owned makes an object, gives it a new id and enters that id in the holder,
 * which then answers for it and records the calls it receives. Loose and Wall make objects without
 * ids. Tests step time through World and read the holder's lists.
 */
using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Core.Pooling;
using Overcity.Game.World;
using Overcity.Game.World.Battlefields;
using Overcity.Game.World.Explosions;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Tests.World.Combat;

/// <summary>A holder of world objects as the combat code sees it: it owns ids and writes down what it is told.</summary>
internal sealed class ObjectHolder : Component, IExplodableManager, IBattlefieldReact, IHitReceiverManager, IDynamicObjectHolder
{
    /// <summary>
    /// Entries in this and the other record lists are kept in call order and not cleared here, so a
    /// test sees the calls since the world was built.
    /// </summary>
    public readonly List<int> Cleared = [];
    /// <summary>
    /// The ids this holder claims through IsContainsID. CombatWorld.Owned fills it; an id added to
    /// an object by hand must be entered here as well.
    /// </summary>
    public readonly HashSet<int> Owned = [];
    public readonly List<(int Id, int Attacker, float Damage, DamageType Type)> Hits = [];
    public readonly List<(int Id, float Damage, float Force, Vector3 Direction)> Explosions = [];
    public readonly List<(int Id, int Battlefield, bool Member)> InBattlefield = [];
    /// <summary>
    /// Runs inside Explode after the entry is recorded, so a handler sees its own explosion in the
    /// list and can set off another from there.
    /// </summary>
    public Action<int>? OnExplode;

    public bool IsContainsID(int id) => Owned.Contains(id);

    /// <summary>
    /// Keeps the id, damage, force and direction; the initiator, closest point, damage type and
    /// force mode are not recorded.
    /// </summary>
    public void Explode(int id, int initiatorID, Vector3 closestPoint, Vector3 explosionDirection, float damage, DamageType damageType, float force, ForceMode applyForceMode)
    {
        Explosions.Add((id, damage, force, explosionDirection));
        OnExplode?.Invoke(id);
    }

    public void IDInBattlefield(int objID, int bfID, bool idIsMemberBf, Vector3 bfCenter, float bfRadius) => InBattlefield.Add((objID, bfID, idIsMemberBf));

    public void Hit(int ownerID, int otherID, float damage, DamageType damageType, Vector3 hitPos, Vector3 hitDir) => Hits.Add((ownerID, otherID, damage, damageType));

    /// <summary>
    /// A fixed answer: no target held here counts as lively, whatever was hit.
    /// </summary>
    public bool IsHitTargetLivelyAndNotDead(int targetID, Vector3 hitPos, Vector3 hitDir) => false;

    public void ClearAreaFromObject(int idObject, Vector3 worldPos, float radius) => Cleared.Add(idObject);
}

/// <summary>Carries an id on the root of a world object.</summary>
internal sealed class IdCarrier : Component, IWithID
{
    /// <summary>
    /// Stays -1 until an id is assigned, as Owned does right after adding the component.
    /// </summary>
    public int ID { get; set; } = -1;
}

/// <summary>The scene-loading world with a combat scene: ids, dialer, battlefields, explosions and one object holder.</summary>
internal sealed class CombatWorld : IDisposable
{
    /// <summary>
    /// The same numbers go into the Car explosion below, so tests can work out expected damage and
    /// force from them.
    /// </summary>
    public const float CarRange = 10, CarDamage = 100, CarForce = 50;

    public CombatWorld()
    {
        World = new SceneLoadingWorld(frameDelta: 0.02f);
        World.Start();
        var scene = World.LoadScene("Combat", b =>
        {
            var managers = b.Create("Managers");
            // Switched off before the managers are added, which leaves time to fill in the
            // explosion parameters before the group is handed to the scene context.
            managers.SetActive(false);
            Ids = managers.AddComponent<RuntimeGeneratorID>();
            Dialer = managers.AddComponent<UniversalDialer>();
            Battlefields = managers.AddComponent<BattlefieldManager>();
            Explosions = managers.AddComponent<ExplosionManager>();
            // Two entries: a full one for cars, and a grenade with range 0 and only an effect
            // named, its other fields left at their defaults.
            Explosions.explosionParametrs =
            [
                new ExplosionManager.ExplosionParametrs { Type = ExplosionType.Car, Range = CarRange, MaxDamage = CarDamage, MaxForce = CarForce, ApplyForceMode = ForceMode.VelocityChange, DmgType = DamageType.Fire, EffectType = "Boom", SoundType = "Attack/Explosion/Fire" },
                new ExplosionManager.ExplosionParametrs { Type = ExplosionType.Grenade, Range = 0, EffectType = "Pop" },
            ];
            Holder = managers.AddComponent<ObjectHolder>();
            Pool = managers.AddComponent<PoolManager>();
            b.Create("Scene Context").AddComponent<SceneContext>().SingletonBeanPresetObjects.Add(managers);
        });
        World.Runtime.Scenes.SetActiveScene(scene);
        // Without gravity, bodies stay where a test puts them until something pushes them.
        PhysicsWorld.Of(World.Runtime).Gravity = Vector3.Zero;
    }

    public SceneLoadingWorld World { get; }
    public RuntimeGeneratorID Ids { get; private set; } = null!;
    public UniversalDialer Dialer { get; private set; } = null!;
    public BattlefieldManager Battlefields { get; private set; } = null!;
    public ExplosionManager Explosions { get; private set; } = null!;
    public ObjectHolder Holder { get; private set; } = null!;
    public PoolManager Pool { get; private set; } = null!;

    /// <summary>An object with an id owned by the holder: a root with <paramref name="boxes"/> box colliders side by side.</summary>
    public SceneObject Owned(string name, Vector3 position, int boxes = 1, bool body = false)
    {
        // The id sits on the root while the colliders sit on children, so code that hits a
        // collider has to look upwards for the id. Box i is 1.1 further along x than the root:
        // three boxes stand at 0, 1.1 and 2.2. With 0 boxes the object has an id but nothing to
        // hit.
        var root = new SceneObject(name);
        root.Transform.Position = position;
        var carrier = root.AddComponent<IdCarrier>();
        carrier.ID = Ids.GetUniqueID();
        Holder.Owned.Add(carrier.ID);
        for (int i = 0; i < boxes; i++)
        {
            var part = new SceneObject($"{name} part {i}");
            part.Transform.SetParent(root.Transform, keepWorld: false);
            part.Transform.LocalPosition = new Vector3(i * 1.1f, 0, 0);
            part.AddComponent<BoxCollider>();
        }
        // One body on the root rather than one per box, so the parts move together.
        if (body) root.AddComponent<RigidBody>();
        return root;
    }

    /// <summary>
    /// Works for objects made by Owned; one from Loose or Wall has no IdCarrier and throws here.
    /// </summary>
    public static int IdOf(SceneObject o) => o.GetComponent<IdCarrier>()!.ID;

    /// <summary>
    /// A movable box without an id, so the holder doesn't answer for it; the tag is the only mark a
    /// test can give it.
    /// </summary>
    public RigidBody Loose(string name, Vector3 position, string tag = "Untagged")
    {
        var o = new SceneObject(name) { Tag = tag };
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>();
        return o.AddComponent<RigidBody>();
    }

    /// <summary>
    /// A collider with neither body nor id, an obstacle that stays put. The position is the centre
    /// of the box, not its base.
    /// </summary>
    public BoxCollider Wall(Vector3 position, Vector3 size)
    {
        var o = new SceneObject("wall");
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    public void Dispose() => World.Dispose();
}
