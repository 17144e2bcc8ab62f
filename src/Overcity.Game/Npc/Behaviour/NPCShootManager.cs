using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Cameras.Shooting;
using Overcity.Game.Container;
using Overcity.Game.Core.Pooling;
using Overcity.Game.Data.Records;
using Overcity.Game.Player.Models;
using Overcity.Game.Presentation.Effects;
using Overcity.Game.Presentation.Sound;
using Overcity.Game.World.Battlefields;
using Overcity.Game.World.Explosions;
using Overcity.Game.World.Ids;
using Overcity.Game.World.Projectiles;

namespace Overcity.Game.Npc.Behaviour;

/// <summary>
/// Fires every NPC's guns. It decides whether a weapon may fire now (draw lock, clip and reload, fire rate), casts
/// hitscan bullets one by one with scatter and range-dependent damage, launches rockets led onto moving targets and
/// settles their impacts as explosions, and answers whether an NPC can see its target. It keeps no per-NPC state: the
/// ammunition and the timers live in the <see cref="NPCWeaponConfig"/> the caller passes. Shots start inside the
/// shooter's own body (at its muzzle projection), so their lines pass the shapes they start in and the shooter's own
/// colliders. The effect records are made once and refilled for every bullet: a shot allocates nothing.
/// </summary>
[Singleton]
public sealed class NPCShootManager : Component, INPCShootManager, IProjectileCollisionReceiver
{
    /// <summary>Metres a hitscan bullet reaches.</summary>
    public const float MaxRayLength = 100f;
    /// <summary>Seconds after drawing a weapon before it may fire.</summary>
    public const float ChangeWeaponTime = 1f;
    /// <summary>Metres a vision ray reaches beyond the target's aim point.</summary>
    public const float InVisionCheckAdditionalRayLength = 5f;
    public const string NotRangeWeaponMessage = "NPC try shoot without range weapon";

    private readonly ShotTracerVFXParameters tracerParameters = new();
    private readonly ParentedVFXParameters muzzleFireVFXParameters = new();
    private readonly SimpleDirectedVFXParameters hitParameters = new();
    /// <summary>The layers bullets and vision rays meet.</summary>
    public int shootLayerMask = PhysicsWorld.DefaultQueryMask;

    [Inject] private IShootParametrs shootParametrs = null!;
    [Inject] private ISoundManager soundManager = null!;
    [Inject] private IVFXManager vfxManager = null!;
    [Inject] private IUniversalDialer universalDialer = null!;
    [Inject] private IBattlefieldManager battlefieldManager = null!;
    [Inject] private IPoolManager poolManager = null!;
    [Inject] private IExplosionManager explosionManager = null!;

    private readonly List<Projectile> projectiles = new(8);
    private readonly ShotRay shotRay = new();
    private PhysicsWorld? physics;
    private Random? random;

    /// <summary>Physics queries cast for bullets so far (one per bullet unless its line enters a body's outer capsule or its shooter).</summary>
    public int BulletQueries => shotRay.Queries;
    /// <summary>Vision rays cast so far, one per question.</summary>
    public int VisionRays { get; private set; }

    /// <summary>Projectiles fired by NPCs and still in flight, in launch order.</summary>
    public IReadOnlyList<Projectile> Projectiles => projectiles;

    /// <summary>The scatter's draws: the runtime's shared generator unless one is given.</summary>
    public Random Random
    {
        get => random ??= Runtime.Random;
        set => random = value ?? throw new ArgumentNullException(nameof(value));
    }

    // The runtime's physics, found once: an object never changes runtime.
    private PhysicsWorld Physics => physics ??= PhysicsWorld.Of(Runtime);

    private float Now => (float)(Runtime.Clock.InFixedStep ? Runtime.Clock.FixedTime : Runtime.Clock.GameTime);

    /// <summary>
    /// Whether the weapon may fire now. A weapon that is not ranged never may, nor one drawn less than
    /// <see cref="ChangeWeaponTime"/> ago; an empty clip starts a reload when rounds are in reserve and refuses, and
    /// a reload that has run its time fills the clip from the reserve; then the fire rate decides.
    /// </summary>
    public bool IsAvailableToShoot(NPCWeaponConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (config.Weapon is not IRangeWeapon weapon) return false;
        float now = Now;
        if (config.ChangeWeaponInProgress && now - config.ChangeWeaponStartTime < ChangeWeaponTime) return false;
        if (now - config.ChangeWeaponStartTime >= ChangeWeaponTime)
        {
            config.ChangeWeaponInProgress = false;
            config.ChangeWeaponStartTime = NPCWeaponConfig.NoTime;
        }
        if (config.CartridgeAmmo <= 0)
        {
            if (config.RechargeStartTime == NPCWeaponConfig.NoTime)
            {
                if (config.ExistingAmmo > 0) config.RechargeStartTime = now;
                return false;
            }
            if (!(now - config.RechargeStartTime > ShootUtils.GetRechargeTime(weapon))) return false;
            Reload(config, weapon);
        }
        return now - config.LastShootTime > ShootUtils.GetAttackDelay(weapon);
    }

    private static void Reload(NPCWeaponConfig config, IRangeWeapon weapon)
    {
        config.ExistingAmmo += config.CartridgeAmmo;
        config.CartridgeAmmo = Math.Min(weapon.CartridgeClipSize, config.ExistingAmmo);
        config.ExistingAmmo -= config.CartridgeAmmo;
        config.RechargeStartTime = NPCWeaponConfig.NoTime;
        config.RechargeInProgress = false;
    }

    /// <summary>
    /// Whether a ray from <paramref name="shootPosition"/> towards the target's aim point (its position plus
    /// <paramref name="targetOffset"/>), reaching <see cref="InVisionCheckAdditionalRayLength"/> beyond it, first meets
    /// the target or something under the same root. The shapes the ray starts inside (the asker's own body) are passed.
    /// </summary>
    public bool TargetInVision(Vector3 shootPosition, Transform target, Vector3 targetOffset)
    {
        ArgumentNullException.ThrowIfNull(target);
        var toAim = target.Position + targetOffset - shootPosition;
        float length = Vectors.Length(toAim);
        VisionRays++;
        if (!Physics.RaycastOutward(shootPosition, toAim, out var hit, length + InVisionCheckAdditionalRayLength, shootLayerMask, QueryTriggers.Ignore)) return false;
        var root = hit.Collider.Transform.Root;
        return root == target || target.IsDescendantOf(root);
    }

    /// <summary>
    /// A hitscan shot: each of the weapon's bullets scatters from the previous bullet's direction (one scatter value
    /// for the whole shot) and is cast <see cref="MaxRayLength"/>; a hit zone of a body with an id takes its share of
    /// the damage, anything else gets the dust puff; a tracer and a flash per bullet, then the sound, the alarm, the
    /// shot time and one cartridge. A weapon that is not ranged throws "NPC try shoot without range weapon".
    /// </summary>
    public void NPCShoot(int id, NPCWeaponConfig config, Transform? muzzleTransform, Vector3 shootPosition, Vector3 shootDirection)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (config.Weapon is not IRangeWeapon weapon) throw new InvalidOperationException(NotRangeWeaponMessage);
        tracerParameters.Set(weapon.TracerType);
        if (muzzleTransform is not null) muzzleFireVFXParameters.Set(weapon.MuzzleFireType, muzzleTransform);
        float now = Now;
        float scatter = ShootUtils.GetScatterValue(weapon, MathF.Max(now - config.LastShootTime, 0f));
        var muzzlePosition = muzzleTransform?.Position ?? shootPosition;
        var ownBody = muzzleTransform?.Root;
        var direction = shootDirection;
        var physics = Physics;
        var random = Random;
        for (int i = 0; i < weapon.BulletsCount; i++)
        {
            direction += ShootUtils.GetScatterVector(random, scatter, direction);
            var unit = ShootUtils.SafeNormalize(direction);
            Vector3 end;
            if (shotRay.Cast(physics, shootPosition, direction, MaxRayLength, shootLayerMask, outward: true, ownBody, out var hit))
            {
                end = hit.Point;
                int hitId = RuntimeIds.IdOf(hit.Collider.Transform);
                if (hitId != RuntimeIds.None && hit.Collider.Object.GetComponent<Hittable>() is { } hittable)
                    universalDialer.Dial<IHitReceiverManager>(hitId).Hit(hitId, id, ShootUtils.CalculateDamage(weapon, hittable, hit.Distance), weapon.DmgType, end, unit);
                else
                {
                    hitParameters.Set(shootParametrs.GetDustHitEffectType());
                    hitParameters.Set(end, -unit);
                    vfxManager.PlayEffect(hitParameters);
                }
            }
            else end = shootPosition + unit * MaxRayLength;
            var along = ShootUtils.SafeNormalize(end - muzzlePosition, out float length);
            tracerParameters.Set(shootPosition, along, length);
            vfxManager.EmitEffect(tracerParameters);
            if (muzzleTransform is not null) vfxManager.PlayEffect(muzzleFireVFXParameters);
        }
        soundManager.Play(weapon.ShootSound, shootPosition, 1f);
        RegisterAlarm(id, weapon, shootPosition);
        config.LastShootTime = now;
        config.CartridgeAmmo--;
    }

    /// <summary>
    /// Launches the weapon's projectile from the muzzle (from <paramref name="shootPosition"/> without one). A rocket is
    /// aimed ahead of a moving target and ends itself after the time it takes to fly the distance to the target; any
    /// other projectile is aimed straight and keeps its own life time. A weapon with no projectile template does nothing.
    /// </summary>
    /// <param name="targetDeltaPosition">How far the target moved over the last physics step.</param>
    public void ShootProjectile(int id, NPCWeaponConfig config, Transform? muzzleTransform, Vector3 shootPosition, Vector3 targetPosition, Vector3 targetDeltaPosition)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (config.Weapon is not NPCProjectileWeaponInfo { ProjectilePrefab.ValueOrNull: { } template } weapon) return;
        var p0 = muzzleTransform?.Position ?? shootPosition;
        var pooled = poolManager.GetFromPool(template, p0, Quaternion.Identity);
        var projectile = pooled.GetComponent<Projectile>();
        if (projectile is null)
        {
            poolManager.ReturnToPool(pooled);
            throw new InvalidOperationException($"projectile template \"{template.Name}\" has no projectile");
        }
        float flightTime = Projectile.NoCustomDelay;
        var lead = Vector3.Zero;
        if (projectile is Rocket rocket)
        {
            float speed = rocket.GetSpeed();
            flightTime = Vectors.Distance(p0, targetPosition) / speed;
            // The controller hands over the target's move over one physics step, whatever the frame rate.
            var velocity = targetDeltaPosition / Runtime.Clock.FixedStep;
            lead = GetShootPredictedOffset(shootPosition, targetPosition, velocity, speed);
        }
        var facing = ShootUtils.SafeNormalize(targetPosition + lead - p0);
        if (facing == Vector3.Zero) facing = muzzleTransform?.Forward ?? Vector3.UnitZ;
        projectile.Body.Teleport(p0, Rotations.LookRotationOfUnit(facing, Vector3.UnitY));
        // A projectile carries no damage kind of its own before its launch: it takes the launcher's.
        projectile.Launch(this, id, weapon.Damage, weapon.DmgType, flightTime);
        projectiles.Add(projectile);
        if (muzzleTransform is not null)
        {
            soundManager.Play(weapon.ShootSound, muzzleTransform, 1f);
            muzzleFireVFXParameters.Set(weapon.MuzzleFireType, muzzleTransform);
            vfxManager.PlayEffect(muzzleFireVFXParameters);
        }
        else soundManager.Play(weapon.ShootSound, shootPosition, 1f);
        RegisterAlarm(id, weapon, shootPosition);
        config.LastShootTime = Now;
        config.CartridgeAmmo--;
    }

    /// <summary>
    /// Where ahead of a target moving at <paramref name="targetVelocity"/> to aim a projectile of that speed fired from
    /// <paramref name="shootPosition"/>: the target's velocity times the time they meet. A target standing still gets
    /// no lead, and so does one the projectile cannot meet (as fast or faster and moving away): it is aimed at as it is.
    /// </summary>
    public static Vector3 GetShootPredictedOffset(Vector3 shootPosition, Vector3 targetPosition, Vector3 targetVelocity, float projectileSpeed)
    {
        var d = targetPosition - shootPosition;
        float a = Vector3.Dot(targetVelocity, targetVelocity) - projectileSpeed * projectileSpeed;
        float b = 2f * Vector3.Dot(targetVelocity, d);
        float c = Vector3.Dot(d, d);
        float discriminant = b * b - 4f * a * c;
        // As fast as the projectile the equation has no square term; below a zero discriminant no real root.
        if (MathF.Abs(a) < 1e-6f || !(discriminant >= 0f)) return Vector3.Zero;
        float root = MathF.Sqrt(discriminant);
        float t1 = (-b + root) / (2f * a);
        float t2 = (-b - root) / (2f * a);
        float t = t1 > 0f && t1 < t2 ? t1 : t2;
        // Two negative roots (a faster target moving away) would aim behind the shooter.
        if (!(t > 0f) || !float.IsFinite(t)) return Vector3.Zero;
        return targetVelocity * t;
    }

    private void RegisterAlarm(int id, IRangeWeapon weapon, Vector3 at)
    {
        if (weapon.AlarmRange != 0f) battlefieldManager.RegisterSource(id, BfSourceType.NPCShoot, at, weapon.AlarmRange);
    }

    protected override void OnFixedStep() => FixedStepPass();

    /// <summary>One physics step of every projectile in flight, in launch order; a flight that ends in its own step leaves the list.</summary>
    public void FixedStepPass()
    {
        for (int i = 0; i < projectiles.Count; i++)
        {
            var projectile = projectiles[i];
            projectile.ProceedOnFixedUpdate();
            if (i < projectiles.Count && ReferenceEquals(projectiles[i], projectile)) continue;
            // It left the list (or one before it did): go on from the one after it.
            int at = projectiles.IndexOf(projectile);
            i = at >= 0 ? at : i - 1;
        }
    }

    /// <summary>
    /// A projectile's flight ended: a direct hit with both ids set is dialled to the owner of the id struck; in every
    /// case the projectile goes back to the pool and explodes at the point. A report of a projectile not in flight
    /// here is ignored.
    /// </summary>
    public void OnProjectileCollisionEnter(ProjectileCollisionEnterResult result)
    {
        var projectile = result.projectile;
        if (projectile is null || !projectiles.Contains(projectile)) return;
        int hitId = result.ShootedHittableID;
        int owner = projectile.OwnerID;
        if (hitId != RuntimeIds.None && owner != RuntimeIds.None)
            universalDialer.Dial<IHitReceiverManager>(hitId).Hit(hitId, owner, projectile.ImpactDamage, projectile.DamageType, result.HitPosition, result.ShootDirection);
        var explosion = projectile.ExplosionType;
        poolManager.ReturnToPool(projectile.Object);
        projectiles.Remove(projectile);
        explosionManager.InitExplosion(owner, explosion, result.HitPosition, null);
    }
}
