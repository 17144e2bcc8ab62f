using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Cameras.Shooting;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc.Police;
using Overcity.Game.Player.Experience;
using Overcity.Game.Presentation.Effects;
using Overcity.Game.SpecialVehicles.Balloons;
using Overcity.Game.Vehicles;
using Overcity.Game.Vehicles.Presenters;
using Overcity.Game.World;
using Overcity.Game.World.Fractions;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Traffic;

// Traffic as an owner of vehicles: giving a car up and taking one back, the owner's queries, the dialled calls, the
// balloons tied to its cars and the policemen in them. A parked car takes what happens to it here; a moving car that is
// disturbed goes to the smart cars at once, which get the same call. Collisions damage both kinds here, and a lethal
// blast destroys a moving car here too.
public sealed partial class TrafficManager
{
    public const string HitUnknownCarError = "Can not find traffic car for hittable! ID: ";

    private readonly SimpleDirectedVFXParameters hitVFXParams = new(VisualEffectType.HitSparks);

    private TrafficCar? Find(int id)
    {
        for (int i = 0; i < managedCars.Count; i++)
            if (managedCars[i].Status?.VehicleID == id) return managedCars[i];
        return null;
    }

    /// <summary>
    /// Gives the car up: its pose, doors and velocities saved into the status, its occupants' views and models and its
    /// own view back to the pool, its engine sound and damage effect stopped. The status keeps the occupants' records.
    /// </summary>
    public VehicleStatus? RemoveVehicleControl(int id)
    {
        if (Find(id) is not { } car) return null;
        managedCars.Remove(car);
        var status = car.Status!;
        var view = car.Presenter!;
        status.SaveData(view);
        ReleaseOccupants(car);
        soundManager.Stop(status.EngineSoundID);
        status.EngineSoundID = VehicleStatus.NoSound;
        if (car.DamageVFXParameters.Type != VisualEffectType.None) vfxManager.StopEffect(car.DamageVFXParameters);
        poolManager.ReturnToPool(view.GetRootObject());
        car.Status = null;
        car.Presenter = null;
        car.VehicleParent = null;
        car.DamageVFXParameters = new();
        return status;
    }

    private void ReleaseOccupants(TrafficCar car)
    {
        if (car.NPCSits is not { } sits) return;
        var seats = car.Presenter!.GetSeats();
        for (int i = 0; i < sits.Length; i++)
        {
            if (sits[i] is not { } sit) continue;
            var presenter = sit.TransportNpcPresenter;
            var model = presenter.GetModel();
            presenter.DeInit();
            if (model is not null) poolManager.ReturnToPool(model);
            poolManager.ReturnToPool(presenter.Object);
            sits[i] = null;
            if (i < seats.Length) seats[i].ToggleDamageCollider(false);
        }
        car.NPCSits = null;
    }

    /// <summary>
    /// Takes a car back as a parked physics car at its saved pose, its occupants seated again (the dead shown dead), its
    /// damage effect shown, silent; a balloon it carries is tied again to the new body, or removed when the view has none.
    /// </summary>
    public void AddVehicleControl(VehicleStatus status)
    {
        ArgumentNullException.ThrowIfNull(status);
        if (status is not CarStatus carStatus || status.Info is not CarInfo)
            throw new ArgumentException($"{status} is no car: traffic keeps cars only", nameof(status));
        if (Find(status.VehicleID) is not null) throw new InvalidOperationException($"traffic already holds {status}");
        var car = CreateCar(carStatus, TrafficCar.State.Physics);
        car.Parking = true;
        SeatOccupants(car);
        SetRootNPCToCar(car);
        VehicleUtils.ProcessDamageEffect(status, car.DamageVFXParameters, vfxManager, car.Presenter!.GetDamageParticlePoint());
        managedCars.Add(car);
        if (status.AerostatController is not { } balloon) return;
        var local = balloon.GetAttachPoint();
        if (car.Presenter is IRigidBody physical)
        {
            balloon.Attach(physical.GetRigidBody(), local);
            aerostatManager.RegisterAerostat(status.VehicleID, this);
            return;
        }
        status.ReleaseBalloon(aerostatManager);
    }

    public void SetCarRemovableInactiveSector(int id, bool removable)
    {
        if (Find(id)?.Status is { } status) status.RemovableInactiveSector = removable;
    }

    /// <summary>A new list every call: the occupants' NPC ids, the dead too; true when there is one.</summary>
    public bool GetNPCInVehicle(int id, out List<int> npcIds) => VehicleUtils.NPCIdsOf(Find(id)?.Status, out npcIds);

    public bool GetVehiclePosition(int id, out Vector3 position)
    {
        var car = Find(id);
        position = car?.Presenter?.GetPosition() ?? Vector3.Zero;
        return car is not null;
    }

    /// <summary>Any car of traffic but one a balloon carries.</summary>
    public bool IsPlayerCanGetInVehicle(int id) => Find(id)?.Status is { AerostatController: null };

    public bool IsContainsID(int id) => Find(id) is not null;

    public bool GetDistance(int id, Vector3 position, out float distance) =>
        VehicleUtils.DistanceTo(GetVehiclePosition(id, out var at), at, position, out distance);

    // ---- hand-over, destruction and the player's credit ----

    /// <summary>Gives the car to the smart cars; false when traffic did not hold it.</summary>
    private bool HandOver(TrafficCar car)
    {
        if (car.Status is not { } held || RemoveVehicleControl(held.VehicleID) is not { } status) return false;
        smartCarManager.AddVehicleControl(status);
        return true;
    }

    /// <summary>Experience for a destroyed vehicle, then the crime of destroying this car.</summary>
    private void PlayerCredit(int id)
    {
        expManager.AddExperience(ExperienceGainEventType.DestroyVehicle);
        policeManager.PlayerCreateCriminal(Criminal.KillCar, id, playerManager.GetPlayerPosition());
    }

    private static bool IsDestroyed(TrafficCar car, CarStatus status) => car.Status != status;

    private void ToPhysics(TrafficCar car)
    {
        if (car.CurrentState == TrafficCar.State.Simple) ConvertCarTo(TrafficCar.State.Physics, car);
    }

    private static RigidBody? BodyOf(TrafficCar car) => (car.Presenter as IRigidBody)?.GetRigidBody();

    // ---- dialled calls ----

    /// <summary>Damage by the impulse per kilogram, the occupants thrown out by a hard one; a kinematic car turns physical and both bodies take the speeds.</summary>
    public void CollisionEnter(int ownerID, int otherID, Collision collision)
    {
        if (Find(ownerID) is not { Status: { } status, Presenter: { } view, Info: { } info } car) return;
        float impulse = collision.Impulse.Length();
        if (VehicleUtils.NeedDropToRagdoll(collision, info, view))
            VehicleUtils.DropAllNPCToRagdollInVehicle(ref car.NPCSits, status, view, npcManager, poolManager);
        status.CurrentHealth -= info.Mass > 0f ? impulse / info.Mass : 0f;
        VehicleUtils.ProcessDamageEffect(status, car.DamageVFXParameters, vfxManager, view.GetDamageParticlePoint());
        if (status.CurrentHealth <= 0f && !status.IsDead)
        {
            DestroyCar(ownerID);
            if (playerManager.IsCarIDPlayer(otherID)) PlayerCredit(ownerID);
            return;
        }
        car.BumpWaitingTime = 0f;
        ToPhysics(car);
        if (collision.OtherBody is { } other && BodyOf(car) is { } body)
        {
            body.Velocity = car.Velocity * Rotations.Forward(car.Presenter!.GetRotation());
            other.Velocity = collision.RelativeVelocity;
        }
    }

    public void Hit(int ownerID, int otherID, float damage, DamageType damageType, Vector3 hitPos, Vector3 hitDir)
    {
        if (Find(ownerID) is not { Status: { } status } car)
        {
            Runtime.Log.Error(HitUnknownCarError + ownerID);
            return;
        }
        if (!car.Parking)
        {
            if (HandOver(car)) smartCarManager.Hit(ownerID, otherID, damage, damageType, hitPos, hitDir);
            return;
        }
        status.CurrentHealth -= damage;
        if (damageType == DamageType.Bullet)
        {
            hitVFXParams.Set(hitPos, -hitDir);
            vfxManager.PlayEffect(hitVFXParams);
        }
        VehicleUtils.ProcessDamageEffect(status, car.DamageVFXParameters, vfxManager, car.Presenter?.GetDamageParticlePoint());
        bool byPlayer = otherID == playerManager.GetPlayerID();
        if (status.CurrentHealth <= 0f && !status.IsDead)
        {
            DestroyCar(ownerID);
            if (byPlayer) PlayerCredit(ownerID);
            return;
        }
        if (byPlayer && damage > 0f) policeManager.PlayerCreateCriminal(Criminal.RangeHitCar, ownerID, playerManager.GetPlayerPosition());
    }

    /// <summary>Whether the shot meets the seated body of the live occupant nearest the hit.</summary>
    public bool IsHitTargetLivelyAndNotDead(int targetID, Vector3 hitPos, Vector3 hitDir)
    {
        if (Find(targetID) is not { Status.NpcStatus: { Length: > 0 } occupants, NPCSits: { } sits, Presenter: { } view }) return false;
        var seats = view.GetSeats();
        if (seats.Length < occupants.Length) return false;
        int nearest = -1;
        float best = float.MaxValue;
        for (int i = 0; i < occupants.Length && i < sits.Length; i++)
        {
            if (occupants[i] is not { IsDead: false } || sits[i] is not { } sit) continue;
            float d = Vector3.DistanceSquared(sit.TransportNpcPresenter.Transform.Position, hitPos);
            if (d < best)
            {
                best = d;
                nearest = i;
            }
        }
        if (nearest < 0 || seats[nearest].GetDamageCheckSitPosition() is not { } check) return false;
        return ShootUtils.CheckBodyAtPositionHitted(hitPos, hitDir, check, seats[nearest].GetDamageCheckCylinderRadius(),
            seats[nearest].GetDamageCheckCylinderHeight(), out _);
    }

    public void HitMelee(int ownerID, int otherID, float damage, Vector3 hitPosition, Vector3 hitDirection, DamageType damageType) =>
        Hit(ownerID, otherID, damage, damageType, hitPosition, hitDirection);

    public void Explode(int id, int initiatorID, Vector3 closestPoint, Vector3 explosionDirection, float damage, DamageType damageType, float force, ForceMode applyForceMode)
    {
        if (Find(id) is not { Status: { } status } car) return;
        if (status.CurrentHealth - damage <= 0f)
        {
            status.CurrentHealth -= damage;
            if (initiatorID == playerManager.GetPlayerID()) PlayerCredit(id);
            DestroyCar(id);
            return;
        }
        if (!car.Parking)
        {
            if (HandOver(car)) smartCarManager.Explode(id, initiatorID, closestPoint, explosionDirection, damage, damageType, force, applyForceMode);
            return;
        }
        status.CurrentHealth -= damage;
        VehicleUtils.ProcessDamageEffect(status, car.DamageVFXParameters, vfxManager, car.Presenter?.GetDamageParticlePoint());
        ToPhysics(car);
        BodyOf(car)?.AddForce(explosionDirection * force, applyForceMode);
    }

    public void ClearAreaFromObject(int idObject, Vector3 worldPos, float radius)
    {
        if (Find(idObject) is { Status: { } status, Presenter: { } view }) VehicleUtils.ClearAreaFromVehicle(worldPos, radius, status, view, this, aerostatManager);
    }

    /// <summary>A moving car in a battlefield goes to the smart cars; a parked one stays.</summary>
    public void IDInBattlefield(int objID, int bfID, bool idIsMemberBf, Vector3 bfCenter, float bfRadius)
    {
        if (Find(objID) is not { Parking: false } car) return;
        if (HandOver(car)) smartCarManager.IDInBattlefield(objID, bfID, idIsMemberBf, bfCenter, bfRadius);
    }

    public KickTargetType GetKickTargetType() => KickTargetType.Vehicle;

    /// <summary>A moving car goes to the smart cars; a parked one takes a blunt hit from the player and, unless that destroyed it, the kick's impulse.</summary>
    public void Kick(int id, float damage, float force, Vector3 kickPos, Vector3 kickDir)
    {
        if (Find(id) is not { Status: { } status } car) return;
        if (!car.Parking)
        {
            if (HandOver(car)) smartCarManager.Kick(id, damage, force, kickPos, kickDir);
            return;
        }
        Hit(id, playerManager.GetPlayerID(), damage, DamageType.Blunt, kickPos, kickDir);
        if (IsDestroyed(car, status)) return;
        ToPhysics(car);
        BodyOf(car)?.AddForceAtPosition(kickDir * force, kickPos, ForceMode.Impulse);
    }

    // ---- balloons ----

    /// <summary>
    /// Ties a balloon to a car that has none: a moving car with occupants goes to the smart cars with the call; any other
    /// turns physical and hangs from the balloon at the attach point, its lift 10 m above that point.
    /// </summary>
    public void AttachAerostat(int targetID, Vector3 worldAttachPoint)
    {
        if (Find(targetID) is not { Status: { } status } car || status.AerostatController is not null) return;
        if (!car.Parking && HasOccupant(status))
        {
            if (HandOver(car)) smartCarManager.AttachAerostat(targetID, worldAttachPoint);
            return;
        }
        ToPhysics(car);
        if (BodyOf(car) is not { } body) return;
        var ballon = aerostatManager.RegisterAerostat(targetID, this);
        var balloon = new AerostatController();
        status.AerostatController = balloon;
        balloon.Init(ballon);
        balloon.Attach(body, car.Presenter!.GetRootObject().Transform.InverseTransformPoint(worldAttachPoint));
        balloon.SetHeight(worldAttachPoint.Y + AerostatHeights.CarHeight);
        questManager.VehicleWasAttachAerostat(targetID);
    }

    private static bool HasOccupant(CarStatus status)
    {
        if (status.NpcStatus is not { } occupants) return false;
        foreach (var occupant in occupants)
            if (occupant is not null) return true;
        return false;
    }

    private AerostatController? BalloonOf(int id) => Find(id)?.Status?.AerostatController;

    public void MoveAerostatToPoint(int attachedObjectId, Vector3 point) => BalloonOf(attachedObjectId)?.MoveToPoint(point);

    public void GetAttachPoint(int attachedObjectId, out Transform? attachedTransform, out Vector3 localPoint)
    {
        attachedTransform = null;
        localPoint = Vector3.Zero;
        Find(attachedObjectId)?.Status?.GetBalloonAttachPoint(out attachedTransform, out localPoint);
    }

    public void BlowBallon(int attachedObjectId)
    {
        if (Find(attachedObjectId)?.Status?.ReleaseBalloon(aerostatManager) == true) questManager.VehicleWasDetachAerostat(attachedObjectId);
    }

    public void StopFollow(int attachedObjectId) => BalloonOf(attachedObjectId)?.StopFollow();

    public float GetBallonHeight() => AerostatHeights.CarHeight;

    // ---- policemen ----

    private static bool HasLivePoliceman(TrafficCar car)
    {
        if (car.Status is not { IsDead: false, NpcStatus: { } occupants }) return false;
        foreach (var occupant in occupants)
            if (occupant is { IsDead: false, NPCInfo.Fraction: FractionType.Police }) return true;
        return false;
    }

    public void GetAlivePolicemansPositions(ref List<IDPosition> positions)
    {
        positions.Clear();
        for (int i = 0; i < managedCars.Count; i++)
        {
            var car = managedCars[i];
            if (HasLivePoliceman(car)) positions.Add(new IDPosition(car.Status!.VehicleID, car.Presenter!.GetPosition()));
        }
    }

    /// <summary>A car with a live policeman goes to the smart cars: true when it went.</summary>
    public bool MakePolicemanActive(int ID) => Find(ID) is { } car && HasLivePoliceman(car) && HandOver(car);

    /// <summary>Whether any occupant of the car is a policeman, alive or dead.</summary>
    public bool IsIDPoliceman(int ID)
    {
        if (Find(ID)?.Status?.NpcStatus is not { } occupants) return false;
        foreach (var occupant in occupants)
            if (occupant is { NPCInfo.Fraction: FractionType.Police }) return true;
        return false;
    }
}
