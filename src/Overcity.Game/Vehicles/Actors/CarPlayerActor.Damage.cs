using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Cameras.Shooting;
using Overcity.Game.Container;
using Overcity.Game.Npc.Police;
using Overcity.Game.Player.Actors;
using Overcity.Game.Presentation.Effects;
using Overcity.Game.Presentation.Sound;
using Overcity.Game.Quests;
using Overcity.Game.Vehicles.Presenters;
using Overcity.Game.World;
using Overcity.Game.World.Props;

namespace Overcity.Game.Vehicles.Actors;

// What hurts the driven car or its driver: shots and blows on the car and the share of them that reaches the driver
// through the seat, blasts, collisions with their sparks and crash sounds, damage from hard impacts, ramming the
// police, the driver thrown off by a violent crash, the car's destruction and death at the wheel.
public sealed partial class CarPlayerActor
{
    private readonly SimpleDirectedVFXParameters hitVFXParams = new();
    private readonly SimpleDirectedVFXParameters directedSparksVFXParams = new(VisualEffectType.DirectedSparks);
    private readonly int dieHash = Animator.IdOf(DieAnimationStateName);

    [Inject] private IDefaultPlayerActor defaultPlayerActor = null!;
    [Inject] private IDestroyedVehiclesManager destroyedVehiclesManager = null!;
    [Inject] private IPoliceManager policeManager = null!;
    [Inject] private IPDOManager PDOManager = null!;
    [Inject] private IDontDieManager dontDieManager = null!;

    private bool isDamageByProbability;
    private bool isRagdollDropped;
    private float deadTime;
    // Game seconds: of the collision-effect filter, and of the last crime of ramming the police (none yet: the first
    // ram counts however early in the game it comes).
    private float lastCollideTime;
    private float lastCollisionTime = float.NegativeInfinity;

    public bool IsPlayerDead => isPlayerDead;
    public bool IsCarDestroyed => isCarDestroyed;
    public bool IsRagdollDropped => isRagdollDropped;

    /// <summary>
    /// A hit on the car. A shot (any type but Simple and Collision) through the driver seat's cylinder hurts the player
    /// instead, always, or with the kind's probability flag only when a draw in [0, 1] is above <see cref="damageProbability"/>.
    /// Otherwise, while the car has health, the smoke is refreshed, a bullet strikes sparks and the car takes the damage.
    /// </summary>
    public void Hit(int ownerID, int otherID, float damage, DamageType damageType, Vector3 hitPos, Vector3 hitDir)
    {
        if (isStopped || carStatus is not { } status || carPresenterInstance is not { } view || status.VehicleID != ownerID) return;
        if (damageType is not (DamageType.Simple or DamageType.Collision) && ShotReachesDriver(view, hitPos, hitDir, out var entry)
            && (!isDamageByProbability || Runtime.Random.NextSingle() > damageProbability))
        {
            playerManager.Hit(playerManager.GetPlayerID(), otherID, damage, damageType, entry, hitDir);
            return;
        }
        if (carHP <= 0f) return;
        VehicleUtils.ProcessDamageEffect(status, damageVFXParameters, vfxManager, view.GetDamageParticlePoint());
        if (damageType == DamageType.Bullet)
        {
            hitVFXParams.Set(VisualEffectType.HitSparks);
            hitVFXParams.Set(hitPos, -hitDir);
            vfxManager.PlayEffect(hitVFXParams);
        }
        DamageCar(damage, true);
    }

    private static bool ShotReachesDriver(IComplexCarPresenter view, Vector3 hitPos, Vector3 hitDir, out Vector3 entry)
    {
        entry = Vector3.Zero;
        if (view.GetSeats() is not { Length: > 0 } seats || seats[0].GetDamageCheckSitPosition() is not { } sit) return false;
        return ShootUtils.CheckBodyAtPositionHitted(hitPos, hitDir, sit, seats[0].GetDamageCheckCylinderRadius(), seats[0].GetDamageCheckCylinderHeight(), out entry);
    }

    /// <summary>
    /// Takes <paramref name="damage"/> off the car, in the player's stat-scaled units. Nothing in god mode; a killing
    /// blow that may be held back (<paramref name="dontDie"/>) first asks the revive offer, which applies it later if
    /// the player declines. At 0 or below the car is destroyed.
    /// </summary>
    private void DamageCar(float damage, bool dontDie)
    {
        if (dontDieManager.IsGodMode() || carStatus is not { Info: { } info } status) return;
        if (dontDie && carHP <= damage && dontDieManager.PlayerDontDie(HeldBackBlow(status, damage))) return;
        carHP -= damage;
        status.CurrentHealth = carMaxHP > 0f ? carHP / carMaxHP * info.DefaultHealth : 0f;
        questManager.PlayerCarChangeHPAction(carHP, carMaxHP);
        if (carHP <= 0f && !status.IsDead) DestroyCar(status);
    }

    /// <summary>The blow the revive offer holds back: it lands only on the car it was meant for, while that car is still driven.</summary>
    private Action HeldBackBlow(CarStatus status, float damage) => () =>
    {
        if (!isStopped && ReferenceEquals(carStatus, status)) DamageCar(damage, false);
    };

    /// <summary>
    /// The car is a wreck: the view goes back to the pool, the wrecks take the record, the camera and the player's body
    /// follow the wreck, and the player dies with the car.
    /// </summary>
    private void DestroyCar(CarStatus status)
    {
        var body = playerPresenter?.GetTransform();
        body?.SetParent(null, keepWorld: true);
        if (carPresenterInstance is { } view) PlayerInVehicle.ReturnView(status, view, poolManager);
        carPresenterInstance = null;
        carRigidbody = null;
        carVehicleParent = null;
        isCarDestroyed = true;
        // The engine and the smoke were the view's; the wreck brings its own fire.
        StopCarSounds();
        StopDamageEffect();
        carPresenterTransform = destroyedVehiclesManager.DestroyVehicle(status);
        if (carPresenterTransform is { } wreck)
        {
            cameraManager.SetFollowTarget(wreck, false);
            body?.SetParent(wreck, keepWorld: true);
        }
        playerManager.CallDie();
    }

    /// <summary>Shots at the driven car never count as hits on a live being.</summary>
    public bool IsHitTargetLivelyAndNotDead(int targetID, Vector3 hitPos, Vector3 hitDir) => false;

    /// <summary>A blast: a hit at the car's place, then, while the car is whole, its push at the closest point.</summary>
    public void Explode(int id, int initiatorID, Vector3 closestPoint, Vector3 explosionDirection, float damage, DamageType damageType, float force, ForceMode applyForceMode)
    {
        if (isStopped || carStatus is not { } status || status.VehicleID != id || carPresenterTransform is null) return;
        Hit(id, initiatorID, damage, damageType, carPresenterTransform.Position, explosionDirection);
        if (carPresenterInstance is not null && carRigidbody is { } body)
            body.AddForceAtPosition(explosionDirection * force, closestPoint, applyForceMode);
    }

    /// <summary>The player was hurt at the wheel: blood and a body sound for a blow or a bullet.</summary>
    public void PlayerHit(float damage, DamageType damageType, Vector3 hitPos, Vector3 hitDir)
    {
        string sound = damageType switch
        {
            DamageType.Blunt => SoundType.HitMeleeBody,
            DamageType.Bullet => SoundType.HitBulletBody,
            _ => SoundType.None,
        };
        if (sound == SoundType.None) return;
        hitVFXParams.Set(VisualEffectType.HitBlood);
        hitVFXParams.Set(hitPos, -hitDir);
        vfxManager.PlayEffect(hitVFXParams);
        soundManager.Play(sound, hitPos, 1f);
    }

    public void PlayerExplode(Vector3 explosionDirection, DamageType damageType, float force, ForceMode applyForceMode) { }
    public void PlayerResurrect() { }

    /// <summary>
    /// A contact of the car: sparks and a crash sound, a prop hit stops the car's spin, a hard one damages the car by
    /// its closing speed, ramming a police car is a crime, and a violent one throws the driver out.
    /// </summary>
    public void CollisionEnter(int ownerID, int otherID, Collision collision)
    {
        if (isStopped || carStatus is not { } status || carPresenterInstance is null || status.VehicleID != ownerID || collision.ContactCount == 0) return;
        HandleCollideEffects(otherID, collision);
        if (PDOManager.IsContainsID(otherID) && carRigidbody is { } spun) spun.AngularVelocity = Vector3.Zero;

        var normals = Vector3.Zero;
        foreach (ref readonly var contact in collision.Contacts) normals += contact.Normal;
        float speed = Vector3.Dot(collision.RelativeVelocity, ShootUtils.SafeNormalize(normals));
        if (speed > MinSpeedForCollisionDestruction)
        {
            VehicleUtils.ProcessDamageEffect(status, damageVFXParameters, vfxManager, carPresenterInstance.GetDamageParticlePoint());
            DamageCar(speed * DamagePerSpeed, true);
        }

        float now = (float)Runtime.Clock.GameTime;
        if (now - lastCollisionTime > CollisionCooldown && playerManager.IsCarIDPlayer(ownerID) && carTrafficManager.IsIDPoliceman(otherID))
        {
            policeManager.PlayerCreateCriminal(Criminal.KnockCarOnCar, otherID, playerManager.GetPlayerPosition());
            lastCollisionTime = now;
        }

        // A collision that destroyed the car ends here.
        if (carPresenterInstance is not { } view || status.Info is not { } info || !VehicleUtils.NeedDropToRagdoll(collision, info, view)) return;
        var thrown = -collision.RelativeVelocity;
        isRagdollDropped = true;
        if (playerPresenter is not null) PlayerInVehicle.Unseat(playerPresenter, playerColliders);
        if (carRigidbody is { } body) body.Velocity = thrown;
        RemoveCar();
        Stop();
        ragdollPlayerActor.Play(defaultPlayerActor, thrown);
    }

    /// <summary>
    /// Sparks and a crash sound at the first contact, at most once a second per other object. Within a second of the
    /// last effect the other's entry is looked up, and the lookup leaves its time (0 for an object without one) as the
    /// last effect's time; after a second the whole filter is cleared.
    /// </summary>
    private void HandleCollideEffects(int otherID, Collision collision)
    {
        var contact = collision.Contacts[0];
        var relative = collision.RelativeVelocity;
        float closing = Vector3.Dot(relative, contact.Normal);
        float now = (float)Runtime.Clock.GameTime;
        if (now - lastCollideTime <= CollideTimeThreshold)
        {
            if (collisionFilter.TryGetValue(otherID, out lastCollideTime))
            {
                if (now - lastCollideTime < CollideTimeThreshold) return;
                collisionFilter.Remove(otherID);
            }
        }
        else collisionFilter.Clear();

        if (closing < MinSpeedForLightCrashSound) return;
        var along = ShootUtils.SafeNormalize(Vector3.Cross(Vector3.Cross(contact.Normal, relative), contact.Normal)) + relative;
        directedSparksVFXParams.Set(contact.Point, along);
        vfxManager.PlayEffect(directedSparksVFXParams);
        soundManager.Play(closing < MinSpeedForHardCrashSound ? SoundType.HitCarLight : SoundType.HitCarHard, contact.Point, 1f);
        collisionFilter[otherID] = now;
        lastCollideTime = now;
    }

    /// <summary>
    /// The player died at the wheel: the driver's door opens (a wreck has none), the hands let go of the wheel at once
    /// and the body plays its death; the frames then slide it out and drop it.
    /// </summary>
    public void PlayerDie()
    {
        if (isStopped || isPlayerDead) return;
        isPlayerDead = true;
        isRagdollDropped = false;
        deadTime = 0f;
        if (!isCarDestroyed && carPresenterInstance?.GetSeats() is { Length: > 0 } seats) seats[0].Open(true);
        VehicleIkController.StopIkControl(0f);
        playerPresenter?.GetAnimator()?.SetTrigger(dieHash);
    }

    /// <summary>
    /// A frame of death at the wheel: the body slides to its left; past <see cref="dropToRagdollDelay"/> it falls out
    /// as a ragdoll, the car (unless a wreck) goes to traffic and this actor stops. True when the frame's step ends.
    /// </summary>
    private bool DeathSequence(float dt)
    {
        deadTime += dt;
        if (playerPresenter is not null)
        {
            var body = playerPresenter.GetTransform();
            body.Position -= body.Right * (dropHorisontalShiftSpeed * dt);
        }
        if (deadTime <= dropToRagdollDelay || isRagdollDropped) return false;
        isRagdollDropped = true;
        if (playerPresenter is not null) PlayerInVehicle.Unseat(playerPresenter, playerColliders);
        RemoveCar();
        Stop();
        ragdollPlayerActor.Play();
        return true;
    }
}
