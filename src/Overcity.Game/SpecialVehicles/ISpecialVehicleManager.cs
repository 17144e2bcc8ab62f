using Overcity.Game.Container;
using Overcity.Game.Vehicles;
using Overcity.Game.World.Ids;

namespace Overcity.Game.SpecialVehicles;

/// <summary>The tanks, helicopters and aircraft of a mission, by run-time id.</summary>
public interface ISpecialVehicleManager : IBean, ICheckID
{
    /// <summary>The vehicle's record (a tank, helicopter or aircraft status); none for an id it does not own.</summary>
    SpecialVehicleStatus? GetSpecialVehicleStatus(int id);
}

/// <summary>The status of a tank, helicopter or aircraft; its kind decides which actor drives it.</summary>
public abstract class SpecialVehicleStatus : VehicleStatus
{
    protected SpecialVehicleStatus(int vehicleId) => VehicleID = vehicleId;

    /// <summary>The status's <see cref="VehicleStatus.VehicleID"/>.</summary>
    public int VehicleId => VehicleID;
}

public sealed class TankStatus(int vehicleId) : SpecialVehicleStatus(vehicleId);

public sealed class HelicopterStatus(int vehicleId) : SpecialVehicleStatus(vehicleId);

public sealed class AircraftStatus(int vehicleId) : SpecialVehicleStatus(vehicleId);
