using Overcity.Game.Container;
using Overcity.Game.World.Ids;

namespace Overcity.Game.SpecialVehicles;

/// <summary>The tanks, helicopters and aircraft of a mission, by run-time id.</summary>
public interface ISpecialVehicleManager : IBean, ICheckID
{
    /// <summary>The vehicle's record (a tank, helicopter or aircraft status); none for an id it does not own.</summary>
    SpecialVehicleStatus? GetSpecialVehicleStatus(int id);
}

/// <summary>What the special-vehicle service holds of one vehicle; its kind decides which actor drives it.</summary>
public abstract class SpecialVehicleStatus(int vehicleId)
{
    public int VehicleId { get; } = vehicleId;

    public override string ToString() => $"{GetType().Name} {VehicleId}";
}

public sealed class TankStatus(int vehicleId) : SpecialVehicleStatus(vehicleId);

public sealed class HelicopterStatus(int vehicleId) : SpecialVehicleStatus(vehicleId);

public sealed class AircraftStatus(int vehicleId) : SpecialVehicleStatus(vehicleId);
