using System.Numerics;
using Overcity.Game.Container;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Vehicles;

/// <summary>How far a position is from an owned vehicle's view; quests measure the player's way to their cars by it.</summary>
public interface ICheckDistance
{
    /// <summary>True and the distance to the view's root for an owned vehicle; false and <see cref="float.MaxValue"/> otherwise.</summary>
    bool GetDistance(int id, Vector3 position, out float distance);
}

/// <summary>
/// An owner of vehicles: traffic, smart cars, special vehicles. A vehicle changes hands only by
/// <see cref="RemoveVehicleControl"/> on the old owner (pose, doors and velocities saved into the status, the views
/// returned) followed by <see cref="AddVehicleControl"/> on the new one (new views built from the status). Hits,
/// collisions, explosions, melee blows and area clearing reach a vehicle through the owner of its id.
/// </summary>
public interface IVehicleManager : IBean, ICheckID, ICheckDistance, ICollisionEnterManager, IDialableManager, IHitReceiverManager,
    IExplodableManager, IMeleeHitReceiverManager, IDynamicObjectHolder
{
    /// <summary>Gives the vehicle up and hands its status out, occupants inside; none, and nothing changes, for an id not held.</summary>
    VehicleStatus? RemoveVehicleControl(int id);
    /// <summary>Takes the vehicle over: builds its views from the status and manages it from then on.</summary>
    void AddVehicleControl(VehicleStatus status);
    /// <summary>Pins (false) or releases (true) an owned vehicle; an id not held is ignored.</summary>
    void SetCarRemovableInactiveSector(int id, bool removable);
    /// <summary>A new list of the occupants' NPC ids (the dead too); true when it is not empty; false and an empty list for an id not held.</summary>
    bool GetNPCInVehicle(int id, out List<int> npcIds);
    /// <summary>True and the view's world position for an owned vehicle; false and (0, 0, 0) otherwise.</summary>
    bool GetVehiclePosition(int id, out Vector3 position);
    /// <summary>False for an id not held and for a vehicle a balloon holds.</summary>
    bool IsPlayerCanGetInVehicle(int id);
}
