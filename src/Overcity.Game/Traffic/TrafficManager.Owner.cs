using System.Numerics;
using Overcity.Engine.Physics;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc.Police;
using Overcity.Game.Vehicles;
using Overcity.Game.World;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Traffic;

// Traffic as an owner of vehicles: giving a car up and taking one back, the owner's queries, and the dialled roles,
// which change nothing until cars take damage.
public sealed partial class TrafficManager
{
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
        if (car.DamageVFXParameters.Type != Presentation.Effects.VisualEffectType.None) vfxManager.StopEffect(car.DamageVFXParameters);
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

    /// <summary>Takes a car back as a parked physics car at its saved pose, its occupants seated again.</summary>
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
        managedCars.Add(car);
    }

    public void SetCarRemovableInactiveSector(int id, bool removable)
    {
        if (Find(id)?.Status is { } status) status.RemovableInactiveSector = removable;
    }

    public bool GetNPCInVehicle(int id, out List<int> npcIds)
    {
        npcIds = [];
        if (Find(id)?.Status?.NpcStatus is not { } occupants) return false;
        foreach (var occupant in occupants)
            if (occupant is not null) npcIds.Add(occupant.NPCID);
        return npcIds.Count > 0;
    }

    public bool GetVehiclePosition(int id, out Vector3 position)
    {
        var car = Find(id);
        position = car?.Presenter?.GetPosition() ?? Vector3.Zero;
        return car is not null;
    }

    /// <summary>No traffic car is entered yet: the player's taking of a car from traffic comes with the car's damage and hand-over.</summary>
    public bool IsPlayerCanGetInVehicle(int id) => false;

    public bool IsContainsID(int id) => Find(id) is not null;

    public bool GetDistance(int id, Vector3 position, out float distance)
    {
        if (!GetVehiclePosition(id, out var at))
        {
            distance = float.MaxValue;
            return false;
        }
        distance = Vector3.Distance(position, at);
        return true;
    }

    public void CollisionEnter(int ownerID, int otherID, Collision collision) { }
    public void Hit(int ownerID, int otherID, float damage, DamageType damageType, Vector3 hitPos, Vector3 hitDir) { }
    public bool IsHitTargetLivelyAndNotDead(int targetID, Vector3 hitPos, Vector3 hitDir) => Find(targetID)?.Status is { IsDead: false };
    public void HitMelee(int ownerID, int otherID, float damage, Vector3 hitPosition, Vector3 hitDirection, DamageType damageType) { }
    public void Explode(int id, int initiatorID, Vector3 closestPoint, Vector3 explosionDirection, float damage, DamageType damageType, float force, ForceMode applyForceMode) { }

    public void ClearAreaFromObject(int idObject, Vector3 worldPos, float radius)
    {
        if (Find(idObject) is { Status: { } status, Presenter: { } view }) VehicleUtils.ClearAreaFromVehicle(worldPos, radius, status, view, this, aerostatManager);
    }

    public KickTargetType GetKickTargetType() => KickTargetType.Vehicle;
    public void Kick(int id, float damage, float force, Vector3 kickPos, Vector3 kickDir) { }

    /// <summary>No traffic car answers as police yet: its crews are called up with the car's hand-over.</summary>
    public void GetAlivePolicemansPositions(ref List<IDPosition> positions) => positions.Clear();
    public bool MakePolicemanActive(int ID) => false;
    public bool IsIDPoliceman(int ID) => false;
}
