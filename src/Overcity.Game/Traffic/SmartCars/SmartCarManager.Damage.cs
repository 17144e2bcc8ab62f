using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Physics;
using Overcity.Game.Cameras.Shooting;
using Overcity.Game.Npc.Police;
using Overcity.Game.Player.Experience;
using Overcity.Game.Presentation.Effects;
using Overcity.Game.Services.Tracking;
using Overcity.Game.Vehicles;
using Overcity.Game.World;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Traffic.SmartCars;

// What shots, blows, kicks, blasts and crashes do to a smart car and the people in it: a shot that meets a live
// occupant's seat strikes that occupant, anything else the car; a car at no health is destroyed once, and the player
// is credited for it.
public sealed partial class SmartCarManager
{
    public const string HitUnknownCarError = "Can not find traffic car for hittable! ID:";
    public const string ExplodeUnknownCarError = "Can not find traffic car for id '{0}!";

    public void Hit(int ownerID, int otherID, float damage, DamageType damageType, Vector3 hitPos, Vector3 hitDir)
    {
        if (GetCarById(ownerID) is not { Status: { } status } car)
        {
            Runtime.Log.Error(HitUnknownCarError + ownerID);
            return;
        }
        if (damageType != DamageType.Collision && IsPassengersDamagedByHit(car, hitPos, hitDir, out _, out int index))
        {
            DamageToPassenger(car, damage, index);
            EmitHitParticle(VisualEffectType.HitBlood, damageType, hitPos, hitDir);
        }
        else
        {
            EmitHitParticle(VisualEffectType.HitSparks, damageType, hitPos, hitDir);
            status.CurrentHealth -= damage;
            VehicleUtils.ProcessDamageEffect(status, car.DamageVFXParameters, vfxManager, car.Presenter!.GetDamageParticlePoint());
        }
        bool destroyed = false;
        if (status.CurrentHealth <= 0f && !status.IsDead)
        {
            DestroyCar(car);
            destroyed = true;
        }
        if (damage <= 0f || otherID != playerManager.GetPlayerID()) return;
        if (destroyed) CreditKill(ownerID);
        else policeManager.PlayerCreateCriminal(Criminal.RangeHitCar, ownerID, playerManager.GetPlayerPosition());
    }

    /// <summary>Whether a shot along <paramref name="hitDir"/> through <paramref name="hitPos"/> would strike a live occupant of the car.</summary>
    public bool IsHitTargetLivelyAndNotDead(int targetID, Vector3 hitPos, Vector3 hitDir) =>
        GetCarById(targetID) is { } car && IsPassengersDamagedByHit(car, hitPos, hitDir, out _, out _);

    /// <summary>
    /// The occupant test: of the live occupants (none once an ejection has started) the one whose seated view is
    /// nearest the hit, the lower seat on a tie; then whether the shot crosses that seat's upright cylinder, and where.
    /// </summary>
    public static bool IsPassengersDamagedByHit(CarContainer car, Vector3 hitPos, Vector3 hitDir, out Vector3 inCarHitPos, out int index)
    {
        inCarHitPos = Vector3.Zero;
        index = -1;
        if (car.Status?.NpcStatus is not { Length: > 0 } occupants || car.Presenter?.GetSeats() is not { } seats || seats.Length < occupants.Length) return false;
        int nearest = -1;
        float best = float.MaxValue;
        for (int i = 0; i < occupants.Length; i++)
        {
            if (occupants[i] is not { IsDead: false } || car.EjectProgress >= 0f) continue;
            if (car.NPCSits is not { } sits || i >= sits.Length || sits[i] is not { } sit) continue;
            float d = Vectors.DistanceSquared(sit.TransportNpcPresenter.Transform.Position, hitPos);
            if (nearest >= 0 && d >= best) continue;
            best = d;
            nearest = i;
        }
        if (nearest < 0 || seats[nearest].GetDamageCheckSitPosition() is not { } check) return false;
        if (!ShootUtils.CheckBodyAtPositionHitted(hitPos, hitDir, check, seats[nearest].GetDamageCheckCylinderRadius(),
                seats[nearest].GetDamageCheckCylinderHeight(), out inCarHitPos)) return false;
        index = nearest;
        return true;
    }

    private void DamageToPassenger(CarContainer car, float damage, int index)
    {
        if (index < 0 || car.Status!.NpcStatus is not { } occupants || occupants[index] is not { } npc) return;
        npc.CurrentHP -= damage;
        if (npc.CurrentHP > 0f) return;
        npc.IsDead = true;
        npc.NPCDieTime = (float)Runtime.Clock.GameTime;
        if (car.Info.DropRagdollNPCIfDie)
            VehicleUtils.DropAllNPCToRagdollInVehicle(ref car.NPCSits, car.Status, car.Presenter!, npcManager, poolManager);
        else if (car.NPCSits?[index] is { } sit) sit.TransportNpcPresenter.ApplyDieTriggerOnAnimator();
        gameplayTrackingManager.TrackEvent(TrackingId.NPCKilledInVehicle, 1);
    }

    // Only bullets show where they struck.
    private void EmitHitParticle(string effect, DamageType damageType, Vector3 hitPos, Vector3 hitDir)
    {
        if (damageType != DamageType.Bullet) return;
        hitVFXParams.Set(effect);
        hitVFXParams.Set(hitPos, -hitDir);
        vfxManager.PlayEffect(hitVFXParams);
    }

    public void HitMelee(int ownerID, int otherID, float damage, Vector3 hitPosition, Vector3 hitDirection, DamageType damageType) =>
        Hit(ownerID, otherID, damage, damageType, hitPosition, hitDirection);

    public KickTargetType GetKickTargetType() => KickTargetType.Vehicle;

    /// <summary>A blunt hit by the player, then, unless it destroyed the car, the kick's impulse at the kick's point.</summary>
    public void Kick(int id, float damage, float force, Vector3 kickPos, Vector3 kickDir)
    {
        if (GetCarById(id) is not { } car) return;
        Hit(id, playerManager.GetPlayerID(), damage, DamageType.Blunt, kickPos, kickDir);
        if (car.Presenter is { } view) view.GetRigidBody().AddForceAtPosition(kickDir * force, kickPos, ForceMode.Impulse);
    }

    /// <summary>Health off by the blast; a car it destroys is credited to the player who set it off and pushed no more, any other is pushed.</summary>
    public void Explode(int id, int initiatorID, Vector3 closestPoint, Vector3 explosionDirection, float damage, DamageType damageType, float force, ForceMode applyForceMode)
    {
        if (GetCarById(id) is not { Status: { } status, Presenter: { } view } car)
            throw new InvalidOperationException(string.Format(ExplodeUnknownCarError, id));
        status.CurrentHealth -= damage;
        VehicleUtils.ProcessDamageEffect(status, car.DamageVFXParameters, vfxManager, view.GetDamageParticlePoint());
        if (status.CurrentHealth <= 0f && !status.IsDead)
        {
            if (initiatorID == playerManager.GetPlayerID()) CreditKill(id);
            DestroyCar(car);
            return;
        }
        view.GetRigidBody().AddForce(explosionDirection * force, ForceMode.Impulse);
    }

    /// <summary>A hard blow throws the occupants out; health falls by the impulse per kilogram; a kill is the player's only when the other is the player's car.</summary>
    public void CollisionEnter(int ownerID, int otherID, Collision collision)
    {
        if (GetCarById(ownerID) is not { Status: { } status, Presenter: { } view } car) return;
        var info = car.Info;
        if (VehicleUtils.NeedDropToRagdoll(collision, info, view))
            VehicleUtils.DropAllNPCToRagdollInVehicle(ref car.NPCSits, status, view, npcManager, poolManager);
        float mass = view.GetRigidBody().Mass;
        status.CurrentHealth -= mass > 0f ? Vectors.Length(collision.Impulse) / mass : 0f;
        VehicleUtils.ProcessDamageEffect(status, car.DamageVFXParameters, vfxManager, view.GetDamageParticlePoint());
        if (status.CurrentHealth > 0f || status.IsDead) return;
        DestroyCar(car);
        if (playerManager.IsCarIDPlayer(otherID)) CreditKill(ownerID);
    }

    private void CreditKill(int id)
    {
        policeManager.PlayerCreateCriminal(Criminal.KillCar, id, playerManager.GetPlayerPosition());
        expManager.AddExperience(ExperienceGainEventType.DestroyVehicle);
    }

    /// <summary>The balloon off, the car given up, the quests told, the wreck made.</summary>
    private void DestroyCar(CarContainer car)
    {
        var status = car.Status!;
        int id = status.VehicleID;
        status.ReleaseBalloon(aerostatManager);
        RemoveVehicleControl(id);
        questManager.VehicleWasDestroy(id);
        destroyedVehiclesManager.DestroyVehicle(status);
    }
}
