namespace Overcity.Game.Vehicles;

/// <summary>A seat of a vehicle: 0 the driver's, 1 the first passenger's.</summary>
public enum SitPosition
{
    Driver = 0,
    FirstPassenger = 1,
}
