using System.Numerics;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Game.World;
using Overcity.Game.World.Explosions;
using Overcity.Game.World.Projectiles;
using ExplosionRow = Overcity.Game.World.Explosions.ExplosionManager.ExplosionParametrs;

namespace Overcity.Content.Combat;

/// <summary>
/// What fighting in the world is made of: the projectile templates the launchers fire, one explosion row per kind
/// for the missions' explosion service, and the layers blasts and battlefields look at.
/// </summary>
public static class CombatContent
{
    /// <summary>The names the launcher records give their projectiles.</summary>
    public const string RocketTemplate = "Projectile/Rocket";
    public const string GrenadeTemplate = "Projectile/Grenade";
    public const string ProjectileMaterial = "Combat/Projectile";
    public const float ProjectileRadius = 0.12f;
    public const float ProjectileMass = 1f;

    /// <summary>What a blast can push or hurt: the static city (ground, buildings, roads) would only fill its 50 slots.</summary>
    public static readonly int ExplosionLayerMask = Layers.Mask(Layers.Default, Layers.Prop, Layers.Player, Layers.Vehicle,
        Layers.Npc, Layers.NpcVehicle, Layers.PlayerRagdoll, Layers.Debris, Layers.Balloon, Layers.Pickup);
    /// <summary>What stands between a blast and its target.</summary>
    public static readonly int CoverLayerMask = Layers.Mask(Layers.Building);
    /// <summary>Whom a battlefield tells that they stand inside it: the people and the traffic, who may flee or join in.</summary>
    public static readonly int BattlefieldLayerMask = Layers.Mask(Layers.Npc, Layers.Vehicle, Layers.NpcVehicle);

    /// <summary>
    /// One row per kind. Forces are impulses, so a light cone flies farther than a heavy barrel; the launcher rocket
    /// of the scenery's set pieces is a little weaker than the player's grenade, a wreck the strongest.
    /// </summary>
    public static ExplosionRow[] Explosions() =>
    [
        new() { Type = ExplosionType.Grenade, Range = 7f, MaxDamage = 120f, MaxForce = 900f, ApplyForceMode = ForceMode.Impulse, DmgType = DamageType.Fire, EffectType = "Explosion/Fire", SoundType = "Attack/Explosion/Fire" },
        new() { Type = ExplosionType.Car, Range = 10f, MaxDamage = 200f, MaxForce = 1500f, ApplyForceMode = ForceMode.Impulse, DmgType = DamageType.Fire, EffectType = "Explosion/Fire", SoundType = "Attack/Explosion/Fire" },
        new() { Type = ExplosionType.Aerostat, Range = 2.5f, MaxDamage = 10f, MaxForce = 150f, ApplyForceMode = ForceMode.Impulse, DmgType = DamageType.Energy, EffectType = "Explosion/AerostatProjectileExplosion", SoundType = "Environment/PlasticHit" },
        new() { Type = ExplosionType.NPCLauncherRocket, Range = 6f, MaxDamage = 80f, MaxForce = 700f, ApplyForceMode = ForceMode.Impulse, DmgType = DamageType.Fire, EffectType = "Explosion/Dust", SoundType = "Attack/Explosion/Fire" },
    ];

    public static void Register(AssetRegistry assets)
    {
        var material = assets.Register(ProjectileMaterial, new Material(ProjectileMaterial) { Color = new Color(0.95f, 0.45f, 0.1f), Unlit = true });
        assets.Register(RocketTemplate, Projectile<Rocket>(RocketTemplate, material, ExplosionType.NPCLauncherRocket));
        assets.Register(GrenadeTemplate, Projectile<Grenade>(GrenadeTemplate, material, ExplosionType.Grenade));
    }

    /// <summary>A projectile template: a small glowing ball with its rigid body, on the projectile layer.</summary>
    public static Template Projectile<T>(string name, Material material, ExplosionType explosion) where T : Projectile, new() =>
        Template.Create(name, root =>
        {
            root.Layer = Layers.Projectile;
            root.AddComponent<SphereCollider>().Radius = ProjectileRadius;
            var body = root.AddComponent<RigidBody>();
            body.Mass = ProjectileMass;
            // No spin: the flight ends at the first touch, and a small ball spun up by friction as it lands is not
            // reported touching by the physics layer.
            body.Constraints = RigidBodyConstraints.FreezeRotation;
            body.Interpolate = true;
            var model = root.AddChild("Model");
            model.Transform.LocalScale = Vector3.One * (ProjectileRadius * 2);
            var renderer = model.AddComponent<MeshRenderer>();
            renderer.Mesh = Mesh.Sphere;
            renderer.Material = material;
            var projectile = root.AddComponent<T>();
            projectile.controlledRigidbody = body;
            projectile.type = explosion;
        });

    /// <summary>The explosion service of a mission, on its world services' object, with a row per kind and the city's masks.</summary>
    public static ExplosionManager AddExplosions(SceneObject world)
    {
        var explosions = world.AddComponent<ExplosionManager>();
        explosions.explosionParametrs = Explosions();
        explosions.ExplosionLayerMask = ExplosionLayerMask;
        explosions.CheckHidingLayerMask = CoverLayerMask;
        return explosions;
    }
}
