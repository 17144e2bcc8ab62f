using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Player;
using Overcity.Game.World;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Vehicles;

/// <summary>
/// A vehicle owner that shows nothing, as the walking actor and the hand-over ask it until there are views: it owns
/// only the ids given to it, by <see cref="Own"/> (each enterable or not, without a status) or by
/// <see cref="AddVehicleControl"/> (with the status, handed out again by <see cref="RemoveVehicleControl"/>). A
/// vehicle it holds stands where its status last saved it; hits, blows, blasts and clearing change nothing.
/// </summary>
public class StandInVehicleManager : Component, IVehicleManager
{
    private readonly Dictionary<int, (bool CanGetIn, VehicleStatus? Status)> owned = [];

    public void Own(int id, bool canGetIn = true) => owned[id] = (canGetIn, null);
    protected void Own(int id, VehicleStatus? status) => owned[id] = (true, status);
    public void Release(int id) => owned.Remove(id);

    /// <summary>The status of an owned vehicle; none for one owned without a status or not owned.</summary>
    public VehicleStatus? StatusOf(int id) => owned.TryGetValue(id, out var entry) ? entry.Status : null;

    public bool IsContainsID(int id) => owned.ContainsKey(id);

    public bool IsPlayerCanGetInVehicle(int id) =>
        owned.TryGetValue(id, out var entry) && entry.CanGetIn && entry.Status?.AerostatController is null;

    public VehicleStatus? RemoveVehicleControl(int id)
    {
        if (!owned.Remove(id, out var entry)) return null;
        return entry.Status;
    }

    public virtual void AddVehicleControl(VehicleStatus status)
    {
        ArgumentNullException.ThrowIfNull(status);
        Own(status.VehicleID, status);
    }

    public virtual void SetCarRemovableInactiveSector(int id, bool removable)
    {
        if (StatusOf(id) is { } status) status.RemovableInactiveSector = removable;
    }

    public bool GetNPCInVehicle(int id, out List<int> npcIds)
    {
        npcIds = [];
        if (StatusOf(id)?.NpcStatus is not { } occupants) return false;
        foreach (var occupant in occupants)
            if (occupant is not null) npcIds.Add(occupant.NPCID);
        return npcIds.Count > 0;
    }

    public bool GetVehiclePosition(int id, out Vector3 position)
    {
        position = StatusOf(id)?.LastWorldPosition ?? Vector3.Zero;
        return owned.ContainsKey(id);
    }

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
    public virtual void Hit(int ownerID, int otherID, float damage, DamageType damageType, Vector3 hitPos, Vector3 hitDir) { }
    public bool IsHitTargetLivelyAndNotDead(int targetID, Vector3 hitPos, Vector3 hitDir) => false;
    public virtual void HitMelee(int ownerID, int otherID, float damage, Vector3 hitPosition, Vector3 hitDirection, DamageType damageType) { }
    public virtual void Explode(int id, int initiatorID, Vector3 closestPoint, Vector3 explosionDirection, float damage, DamageType damageType, float force, ForceMode applyForceMode) { }
    public void ClearAreaFromObject(int idObject, Vector3 worldPos, float radius) { }
}
