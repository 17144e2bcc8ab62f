using System.Numerics;
using System.Runtime.InteropServices;
using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Core.Pooling;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc;
using Overcity.Game.Npc.Police;
using Overcity.Game.Player.Services;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Events;
using Overcity.Game.Player.Input;
using Overcity.Game.Player.Models;
using Overcity.Game.Presentation.Effects;
using Overcity.Game.Presentation.Sound;
using Overcity.Game.Quests.Inventory;
using Overcity.Game.Ui.Energy;
using Overcity.Game.Ui.Hud;
using Overcity.Game.World;
using Overcity.Game.World.Battlefields;
using Overcity.Game.World.Explosions;
using Overcity.Game.World.Ids;
using Overcity.Game.World.Projectiles;

namespace Overcity.Game.Cameras.Shooting;

/// <summary>
/// Fires the player's ranged weapons. Two slots, each on its own trigger: a press starts the weapon's raise delay,
/// after which a shot is tried every physics step and the fire rate paces them; a tap shorter than the delay still
/// fires once, unless the shot is still blocked 1.2 x the delay after the press. Hitscan bullets aim through the
/// crosshair with the camera's ray, scattered, and are then cast again from the muzzle toward that point, so what
/// stands between the gun and the target takes the shot; launchers lend projectiles from the pool and settle their
/// impacts here. Hits go to the owner of the struck id, misses to the police; every shot leaves its tracer, flash,
/// sound, battlefield sources and a <see cref="PlayerShootEvent"/>. Each frame the crosshair opens with the scatter,
/// told to the HUD only when it changes. Shot state lives in long-lived records: nothing is allocated per shot.
/// </summary>
[PostResolveDependency(typeof(IInventoryManager), typeof(IPlayerManager), typeof(IInputManager))]
public sealed class PlayerShootManager : Component, IPlayerShootManager, IPostResolved, IShootParametrs, IProjectileCollisionReceiver, IEnergyLevelHandler
{
    /// <summary>Metres of every shot ray, and of the aim point when nothing is struck.</summary>
    public const float MaxRayLength = 100f;
    /// <summary>Crosshair spread sent to the HUD per unit of scatter.</summary>
    public const int CrosshairScatterMultiplier = 4;
    /// <summary>Radius of the battlefield source where hitscan bullets land.</summary>
    public const float PlayerShootHitBfRadius = 2f;
    /// <summary>A released pending shot is dropped once the raise timer passes this many raise delays.</summary>
    public const float PercentForCancelShoot = 1.2f;
    public const int SlotCount = 2;
    public const string HitMarkSound = "Hit/HitMark";
    /// <summary>Rays per muzzle the results list holds without growing (a shotgun's pellets).</summary>
    public const int ResultsCapacity = 16;

    /// <summary>The shooting state of one slot.</summary>
    public sealed class WeaponStuff
    {
        public IRangeWeapon? RangeWeaponConfig;
        public readonly ShotTracerVFXParameters TracerParameter = new();
        public readonly ParentedVFXParameters MuzzleFireVFXParameter = new();
        public Transform[] Muzzles = [];
        /// <summary>Seconds since the trigger was pressed, against the weapon's raise delay.</summary>
        public float ThrowUpDelayTimer;
        /// <summary>Game-time seconds of the last shot; -1: never fired.</summary>
        public float LastShootTime = -1f;
        public bool NeedShoot;
    }

    /// <summary>One cast bullet.</summary>
    public struct ShotResult
    {
        public Hittable? ShootedHittable;
        public int ShootedHittableID;
        public Vector3 HitPosition;
        /// <summary>The direction of the ray that struck; zero for a miss.</summary>
        public Vector3 ShootDirection;
        /// <summary>From the muzzle to the hit point; <see cref="MaxRayLength"/> for a miss.</summary>
        public float RayLength;

        public static ShotResult Miss(Vector3 end) =>
            new() { ShootedHittableID = RuntimeIds.None, HitPosition = end, ShootDirection = Vector3.Zero, RayLength = MaxRayLength };
    }

    /// <summary>The layers a shot ray meets: authored without the player's own body.</summary>
    public int shootLayerMask = PhysicsWorld.DefaultQueryMask;
    /// <summary>The effect where a shot strikes nothing with an id.</summary>
    public string dustHitEffectType = "Hit/Dust";

    [Inject] private IInputManager inputManager = null!;
    [Inject] private IInventoryManager inventoryManager = null!;
    [Inject] private IVFXManager vfxManager = null!;
    [Inject] private ISoundManager soundManager = null!;
    [Inject] private ICurrentActorProcessor actorProcessor = null!;
    [Inject] private ICameraManager cameraManager = null!;
    [Inject] private IPlayerManager playerManager = null!;
    [Inject] private IUniversalDialer universalDialer = null!;
    [Inject] private IPoliceManager policeManager = null!;
    [Inject] private IPoolManager poolManager = null!;
    [Inject] private IExplosionManager explosionManager = null!;
    [Inject] private IDefaultUIController defaultUIController = null!;
    [Inject] private IBattlefieldManager battlefieldManager = null!;

    private readonly SimpleDirectedVFXParameters hitParameters = new();
    private readonly List<Projectile> projectiles = new(8);
    private readonly List<ShotResult> resultsCache = new(ResultsCapacity);
    private readonly EventController<PlayerShootEvent, PlayerShootEventParametrs> eventController = new(null, false);
    private readonly WeaponStuff handWeapon = new();
    private readonly WeaponStuff?[] weaponSlots = new WeaponStuff?[SlotCount];
    private readonly bool[] shootInputs = new bool[SlotCount];
    private readonly ParentedVFXParameters subShootVFXParameters = new();
    private readonly Transform[] oneMuzzle = new Transform[1];
    private bool hasSubShootVFX;
    private PhysicsWorld? physics;
    private readonly ShotRay shotRay = new();
    private Random? random;
    private bool shouldClampDir;
    private bool isAimed = true;
    private float xMaxAngle, yMaxAngle;
    private float lastScatterValue;
    private float playerDamageMultiplier = 1f;
    private Action<float> onShootInput = null!;
    private Action<float> onFire2Input = null!;
    private Action<InventoryEventParametrs> onChangeWeapon = null!;
    private Action<PlayerEventParametrs> onChangeWeaponModel = null!;
    private Action<PlayerEventParametrs> onChangePresenter = null!;

    /// <summary>The weapon of a slot, or none.</summary>
    public WeaponStuff? GetSlot(int slot) => weaponSlots[slot];
    public WeaponStuff HandWeapon => handWeapon;
    /// <summary>Projectiles launched and not yet settled.</summary>
    public IReadOnlyList<Projectile> Projectiles => projectiles;
    /// <summary>How often the crosshair was told a new spread.</summary>
    public int CrosshairUpdates { get; private set; }
    public float PlayerDamageMultiplier => playerDamageMultiplier;

    public bool IsShooting() => weaponSlots[0] is { NeedShoot: true };

    public void SetBoundAngels(float xMaxAngle, float yMaxAngle)
    {
        this.xMaxAngle = xMaxAngle;
        this.yMaxAngle = yMaxAngle;
        shouldClampDir = true;
    }

    public void SetAimShoot(bool stat) => isAimed = stat;

    public void EquipSlotWeapon(IWeapon? newSlotWeapon, Transform[] muzzles, int slotNumber)
    {
        if (slotNumber < 0 || slotNumber >= SlotCount) return;
        if (newSlotWeapon is not IRangeWeapon ranged)
        {
            weaponSlots[slotNumber] = null;
            return;
        }
        var stuff = new WeaponStuff();
        FillFields(ranged, stuff, muzzles);
        weaponSlots[slotNumber] = stuff;
    }

    public void UnequipAllVehicleSlotWeapon()
    {
        shouldClampDir = false;
        isAimed = true;
        for (int i = 0; i < SlotCount; i++) weaponSlots[i] = null;
        OnChangeWeapon(inventoryManager.GetCurrentWeapon());
        SetHandMuzzle(playerManager.GetCurrentPlayerPresenter()?.GetMuzzleTransform());
    }

    public void AddListener<TA>(Action<PlayerShootEventParametrs>? action, EventContextType eventContextType) where TA : PlayerShootEvent =>
        eventController.AddListener<TA>(action, eventContextType);

    public void RemoveListener<TR>(Action<PlayerShootEventParametrs>? action, EventContextType eventContextType) where TR : PlayerShootEvent =>
        eventController.RemoveListener<TR>(action, eventContextType);

    public void PostResolved()
    {
        onShootInput = v => shootInputs[0] = v > 0f;
        onFire2Input = v => shootInputs[1] = v > 0f;
        onChangeWeapon = e => OnChangeWeapon(e.WeaponParametrs.NewCurrentWeapon);
        onChangeWeaponModel = e => SetHandMuzzle(e.MuzzleParametrs.NewMuzzle);
        onChangePresenter = e => SetHandMuzzle(e.PresenterParametrs.NewPresenter?.GetMuzzleTransform());
        OnChangeWeapon(inventoryManager.GetCurrentWeapon());
        // The player manager put the first weapon model into the hands at its own set-up, before this listened, and a
        // new body takes the model over without a weapon-model event: the muzzle is read from the body then.
        SetHandMuzzle(playerManager.GetCurrentPlayerPresenter()?.GetMuzzleTransform());
        inventoryManager.AddListener<ChangeCurrentWeaponEvent>(onChangeWeapon, EventContextType.Scene);
        playerManager.AddListener<PlayerChangeWeaponModelEvent>(onChangeWeaponModel, EventContextType.Scene);
        playerManager.AddListener<PlayerPresenterChangeEvent>(onChangePresenter, EventContextType.Scene);
        inputManager.SubscribeToInputEvent(InputType.Shoot, onShootInput, false);
        inputManager.SubscribeToInputEvent(InputType.Fire2, onFire2Input, false);
    }

    protected override void OnDestroyed()
    {
        if (onShootInput is null) return;
        // The inventory keeps its Scene listeners past a scene's end, and the input manager is global.
        inventoryManager.RemoveListener<ChangeCurrentWeaponEvent>(onChangeWeapon, EventContextType.Scene);
        inputManager.UnsubscribeFromInputEvent(InputType.Shoot, onShootInput);
        inputManager.UnsubscribeFromInputEvent(InputType.Fire2, onFire2Input);
    }

    public string GetDustHitEffectType() => dustHitEffectType;

    public void SetEnergyLevelParameters(int levelIndex, EnergyLevelParameters parameters) => playerDamageMultiplier = parameters.PlayerDamageMultiplier;

    protected override void OnFixedStep() => FixedStepPass();

    protected override void OnFrame() => FramePass();

    /// <summary>One physics step's work: the fire timing, then every projectile in flight (benchmarks call it alone).</summary>
    public void FixedStepPass()
    {
        UpdateShooting();
        // Backwards: a flight that settles leaves the list, and the ones before it still get their step.
        for (int i = projectiles.Count - 1; i >= 0; i--)
            if (i < projectiles.Count) projectiles[i].ProceedOnFixedUpdate();
    }

    /// <summary>One frame's work: the crosshair's spread.</summary>
    public void FramePass() => UpdateCrosshair();

    /// <summary>Binds a slot's record to a ranged weapon; its raise timer and pending shot stay as they were.</summary>
    private static void FillFields(IRangeWeapon weapon, WeaponStuff stuff, Transform[] muzzles)
    {
        stuff.Muzzles = muzzles;
        stuff.RangeWeaponConfig = weapon;
        stuff.LastShootTime = -1f;
        stuff.TracerParameter.Set(weapon.TracerType);
        stuff.MuzzleFireVFXParameter.Set(weapon.MuzzleFireType);
    }

    /// <summary>A ranged weapon in hand takes slot 0 without a muzzle: it comes with the weapon model's change.</summary>
    private void OnChangeWeapon(IWeapon? weapon)
    {
        if (weapon is IRangeWeapon ranged)
        {
            weaponSlots[0] = handWeapon;
            FillFields(ranged, handWeapon, []);
        }
        else weaponSlots[0] = null;
    }

    private void SetHandMuzzle(Transform? muzzle)
    {
        if (muzzle is null)
        {
            handWeapon.Muzzles = [];
            return;
        }
        oneMuzzle[0] = muzzle;
        handWeapon.Muzzles = oneMuzzle;
        handWeapon.MuzzleFireVFXParameter.Set(handWeapon.RangeWeaponConfig?.MuzzleFireType ?? VFXParameters.NoEffect, muzzle);
    }

    private void UpdateShooting()
    {
        // An empty clip, a reload or a melee weapon: the timers and pending shots wait as they are.
        if (!inventoryManager.IsAvailableToShoot()) return;
        float step = Runtime.Clock.Delta;
        for (int slot = 0; slot < SlotCount; slot++)
        {
            if (weaponSlots[slot] is not { RangeWeaponConfig: { } weapon } stuff) continue;
            bool pressed = shootInputs[slot];
            if (pressed) stuff.NeedShoot = true;
            else if (!stuff.NeedShoot)
            {
                stuff.ThrowUpDelayTimer = 0f;
                continue;
            }
            stuff.ThrowUpDelayTimer += step;
            if (stuff.ThrowUpDelayTimer < weapon.ThrowUpDelay) continue;
            if (!pressed && stuff.ThrowUpDelayTimer > weapon.ThrowUpDelay * PercentForCancelShoot) stuff.NeedShoot = false;
            else ProceedShoot(stuff);
        }
    }

    private float Now => (float)Runtime.Clock.GameTime;

    // The runtime's physics, found once: an object never changes runtime.
    private PhysicsWorld Physics => physics ??= PhysicsWorld.Of(Runtime);

    // The runtime's shared generator, which the scatter draws from.
    private Random Random => random ??= Runtime.Random;

    private float TimeSinceLastShot(WeaponStuff stuff) => MathF.Max(Now - stuff.LastShootTime, 0f);

    private bool IsCooldown(WeaponStuff stuff, IRangeWeapon weapon) => TimeSinceLastShot(stuff) < ShootUtils.GetAttackDelay(weapon);

    private void ProceedShoot(WeaponStuff stuff)
    {
        if (stuff.RangeWeaponConfig is not { } weapon || !inventoryManager.IsAvailableToShoot() || IsCooldown(stuff, weapon)
            || !playerManager.IsAlive() || !actorProcessor.CurrentActorCanShoot()) return;
        // Between a weapon change and its model's arrival the hand weapon has no muzzle: the shot waits, pending, with
        // nothing spent and no cooldown started.
        if (stuff.Muzzles.Length == 0) return;
        switch (weapon.WeaponType)
        {
            case WeaponType.Projectile:
                ShootProjectile(stuff, weapon);
                break;
            case WeaponType.Range:
                SimpleShoot(stuff, weapon);
                break;
        }
        stuff.NeedShoot = false;
    }

    private void PrepareSubShootVFX(IRangeWeapon weapon)
    {
        hasSubShootVFX = false;
        if (playerManager.GetCurrentPlayerPresenter()?.GetSubShootVFXPoint() is not { } point) return;
        subShootVFXParameters.Set(weapon.SubShootVFXType, point);
        hasSubShootVFX = true;
    }

    /// <summary>The camera's scattered ray through the crosshair, checked again from the muzzle.</summary>
    // Written straight into the caller's slot, with no copy of the result through the stack.
    private void PerformShot(WeaponStuff stuff, IRangeWeapon weapon, Transform muzzle, out ShotResult result)
    {
        PrepareSubShootVFX(weapon);
        var ray = cameraManager.GetShootRay();
        float s = ShootUtils.GetScatterValue(weapon, TimeSinceLastShot(stuff));
        var direction = ShootUtils.SafeNormalize(ray.Direction + ShootUtils.GetScatterVector(Random, s, cameraManager.GetGameCameraForward()));
        var end = ray.Origin + MaxRayLength * direction;
        result = ShotResult.Miss(end);
        var physics = Physics;
        var muzzlePosition = muzzle.Position;
        if (physics.Raycast(ray.Origin, direction, out var hit, MaxRayLength, shootLayerMask, QueryTriggers.Ignore))
        {
            // Something between the camera and the gun (the shooter's own shoulder, a wall behind it) is not the target.
            var target = hit.Distance < Vectors.Distance(ray.Origin, muzzlePosition) ? end : hit.Point;
            result.HitPosition = target;
            var d = ShootUtils.SafeNormalize(target - muzzlePosition);
            if (shouldClampDir)
            {
                d = ShootUtils.GetClampDirection(muzzle, d, xMaxAngle, yMaxAngle);
                result.HitPosition = muzzlePosition + MaxRayLength * d;
            }
            if (RaycastShot(muzzlePosition, d, out var muzzleHit)) Fill(ref result, muzzleHit, d);
        }
        else if (shouldClampDir)
        {
            var d = ShootUtils.GetClampDirection(muzzle, ShootUtils.SafeNormalize(end - muzzlePosition), xMaxAngle, yMaxAngle);
            result.HitPosition = muzzlePosition + MaxRayLength * d;
        }
    }

    /// <summary>Along the muzzle's own axis, scattered (not renormalised).</summary>
    private void PerformMuzzleDirectionShot(WeaponStuff stuff, IRangeWeapon weapon, Transform muzzle, out ShotResult result)
    {
        PrepareSubShootVFX(weapon);
        float s = ShootUtils.GetScatterValue(weapon, TimeSinceLastShot(stuff));
        var forward = muzzle.Forward;
        var direction = forward + ShootUtils.GetScatterVector(Random, s, forward);
        var origin = muzzle.Position;
        result = ShotResult.Miss(origin + MaxRayLength * direction);
        if (RaycastShot(origin, direction, out var hit)) Fill(ref result, hit, direction);
    }

    /// <summary>The shot's line from the gun, a body's outer capsule giving way to its hit zone inside (<see cref="ShotRay"/>).</summary>
    private bool RaycastShot(Vector3 origin, Vector3 direction, out RaycastHit hit) =>
        shotRay.Cast(Physics, origin, direction, MaxRayLength, shootLayerMask, outward: false, passedRoot: null, out hit);

    private static void Fill(ref ShotResult result, in RaycastHit hit, Vector3 direction)
    {
        result.ShootedHittable = hit.Collider.Object.GetComponent<Hittable>();
        result.ShootedHittableID = RuntimeIds.IdOf(hit.Collider.Transform);
        result.RayLength = hit.Distance;
        result.HitPosition = hit.Point;
        result.ShootDirection = direction;
    }

    private void SimpleShoot(WeaponStuff stuff, IRangeWeapon w)
    {
        int playerId = playerManager.GetPlayerID();
        var lastHit = Vector3.Zero;
        foreach (var muzzle in stuff.Muzzles)
        {
            var p = muzzle.Position;
            // Sized to this shot's bullets and filled in place: what the shot before left is written over, with no
            // clearing of the list between shots.
            int bullets = Math.Max(w.BulletsCount, 0);
            CollectionsMarshal.SetCount(resultsCache, bullets);
            var results = CollectionsMarshal.AsSpan(resultsCache);
            for (int i = 0; i < bullets; i++) PerformShot(stuff, w, muzzle, out results[i]);
            bool hitMark = false;
            // Read in place: a result is larger than what copying it out for each bullet is worth.
            foreach (ref readonly var r in results)
            {
                float damage = ShootUtils.CalculateDamage(w, r.ShootedHittable, r.RayLength);
                if (r.ShootedHittableID == RuntimeIds.None)
                {
                    policeManager.PlayerCreateCriminal(Criminal.RangeHitEmpty, RuntimeIds.None, playerManager.GetPlayerPosition());
                }
                else
                {
                    var receiver = universalDialer.Dial<IHitReceiverManager>(r.ShootedHittableID);
                    // Asked before the blow: a blow that kills still marks the hit.
                    if (!hitMark) hitMark = receiver.IsHitTargetLivelyAndNotDead(r.ShootedHittableID, r.HitPosition, r.ShootDirection);
                    receiver.Hit(r.ShootedHittableID, playerId, damage * playerDamageMultiplier, w.DmgType, r.HitPosition, r.ShootDirection);
                }
                // One square root for the tracer's length and both ways along it (the two normalisations it replaces gave the same).
                var along = ShootUtils.SafeNormalize(r.HitPosition - p, out float length);
                hitParameters.Set(r.HitPosition, -along);
                stuff.TracerParameter.Set(w.TracerType);
                stuff.TracerParameter.Set(p, along, length);
                vfxManager.EmitEffect(stuff.TracerParameter);
                if (r.ShootedHittableID == RuntimeIds.None)
                {
                    hitParameters.Set(dustHitEffectType);
                    vfxManager.PlayEffect(hitParameters);
                }
                stuff.MuzzleFireVFXParameter.Set(w.MuzzleFireType, muzzle);
                vfxManager.PlayEffect(stuff.MuzzleFireVFXParameter);
                lastHit = r.HitPosition;
            }
            if (hitMark)
            {
                defaultUIController.ActivateHitMark();
                soundManager.Play(HitMarkSound, 1f);
            }
            soundManager.Play(w.ShootSound, p, 1f);
            eventController.RaiseEvent<PlayerShootEvent>(new PlayerShootEventParametrs(lastHit));
            inventoryManager.DecreaseAmmo();
        }
        if (hasSubShootVFX) vfxManager.EmitEffect(subShootVFXParameters);
        stuff.LastShootTime = Now;
        battlefieldManager.RegisterSource(playerId, BfSourceType.PlayerShootHit, lastHit, PlayerShootHitBfRadius);
        RegisterAlarm(w, playerId);
    }

    private void RegisterAlarm(IRangeWeapon w, int playerId)
    {
        if (MathF.Abs(w.AlarmRange) < 1e-6f) return;
        battlefieldManager.RegisterSource(playerId, BfSourceType.PlayerShoot, playerManager.GetPlayerPosition(), w.AlarmRange);
    }

    private void ShootProjectile(WeaponStuff stuff, IRangeWeapon w)
    {
        if (w is not ProjectileResultingWeapon { ProjectilePrefab.ValueOrNull: { } template }) return;
        int playerId = playerManager.GetPlayerID();
        foreach (var muzzle in stuff.Muzzles)
        {
            ShotResult r;
            if (isAimed) PerformShot(stuff, w, muzzle, out r);
            else PerformMuzzleDirectionShot(stuff, w, muzzle, out r);
            var p = muzzle.Position;
            var toAim = r.HitPosition - p;
            // A ray that starts inside what it strikes ends at the muzzle itself: the projectile then faces the muzzle's way.
            var facing = ShootUtils.SafeNormalize(toAim);
            if (facing == Vector3.Zero) facing = muzzle.Forward;
            var projectile = poolManager.GetFromPool(template, p, Rotations.LookRotation(facing, Vector3.UnitY)).GetComponent<Projectile>()
                ?? throw new InvalidOperationException($"projectile template \"{template.Name}\" has no projectile");
            projectile.Launch(this, playerId, w.Damage, w.DmgType, Projectile.NoCustomDelay);
            projectiles.Add(projectile);
            // Every launch counts as a shot at nothing; what it strikes reports its own crime.
            policeManager.PlayerCreateCriminal(Criminal.RangeHitEmpty, RuntimeIds.None, playerManager.GetPlayerPosition());
            soundManager.Play(w.ShootSound, muzzle, 1f);
            stuff.MuzzleFireVFXParameter.Set(w.MuzzleFireType, muzzle);
            vfxManager.PlayEffect(stuff.MuzzleFireVFXParameter);
            if (hasSubShootVFX) vfxManager.PlayEffect(subShootVFXParameters);
            eventController.RaiseEvent<PlayerShootEvent>(new PlayerShootEventParametrs(r.HitPosition));
            inventoryManager.DecreaseAmmo();
            // Aimed behind the muzzle's facing: it would fly away from the aim, so it settles at once where the ray ended.
            if (Vector3.Dot(toAim, muzzle.Forward) < 0f) projectile.ForceOnCollisionEnter(r.ShootedHittableID, r.HitPosition, toAim);
        }
        stuff.LastShootTime = Now;
        RegisterAlarm(w, playerId);
    }

    public void OnProjectileCollisionEnter(ProjectileCollisionEnterResult result)
    {
        var projectile = result.projectile;
        if (!projectiles.Contains(projectile)) return;
        int id = result.ShootedHittableID;
        int owner = projectile.OwnerID;
        if (id != RuntimeIds.None && owner != RuntimeIds.None)
        {
            if (projectile.ExplosionType == ExplosionType.Aerostat) universalDialer.Dial<IAerostatAttacherManager>(id).AttachAerostat(id, result.HitPosition);
            else universalDialer.Dial<IHitReceiverManager>(id).Hit(id, owner, projectile.ImpactDamage, projectile.DamageType, result.HitPosition, result.ShootDirection);
        }
        var explosion = projectile.ExplosionType;
        poolManager.ReturnToPool(projectile.Object);
        projectiles.Remove(projectile);
        explosionManager.InitExplosion(owner, explosion, result.HitPosition, null);
    }

    private void UpdateCrosshair()
    {
        float s = weaponSlots[0] is { RangeWeaponConfig: { } weapon } stuff ? ShootUtils.GetScatterValue(weapon, TimeSinceLastShot(stuff)) : 0f;
        if (s == lastScatterValue) return;
        defaultUIController.SetCrosshairScatter(s * CrosshairScatterMultiplier);
        lastScatterValue = s;
        CrosshairUpdates++;
    }
}
