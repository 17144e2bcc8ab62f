using Overcity.Engine.Objects;
using Overcity.Game.Container;

namespace Overcity.Game.Vehicles;

/// <summary>Shows the wrecks of vehicles whose health ran out; their owners hand it the status once the live view has gone back to the pool.</summary>
public interface IDestroyedVehiclesManager : IBean
{
    /// <summary>Takes the destroyed vehicle's status; the root of its wreck view, or none when no wreck is shown.</summary>
    Transform? DestroyVehicle(VehicleStatus vehicleStatus);
}

/// <summary>No wrecks yet: a destroyed vehicle's status is dropped and nothing is shown.</summary>
public sealed class StandInDestroyedVehiclesManager : Component, IDestroyedVehiclesManager
{
    /// <summary>How many statuses were handed in.</summary>
    public int Destroyed { get; private set; }

    public Transform? DestroyVehicle(VehicleStatus vehicleStatus)
    {
        ArgumentNullException.ThrowIfNull(vehicleStatus);
        Destroyed++;
        return null;
    }
}
