using Overcity.Game.Data.Records;

namespace Overcity.Game.Services.Tracking;

public static class TrackingHelper
{
    /// <summary>Counts one boarding of a vehicle of that kind: a car, motorbike, tank, helicopter or aircraft.</summary>
    public static void TrackGotVehicle(IGameplayTrackingManager tracking, VehiclePrototype prototype)
    {
        TrackingId? id = prototype switch
        {
            VehiclePrototype.Car => TrackingId.GotCar,
            VehiclePrototype.Moto => TrackingId.GotMoto,
            VehiclePrototype.Tank => TrackingId.GotTank,
            VehiclePrototype.Heli => TrackingId.GotHeli,
            VehiclePrototype.Aircraft => TrackingId.GotAir,
            _ => null,
        };
        if (id is { } counted) tracking.TrackEvent(counted, 1);
    }
}
