namespace Overcity.Game.Vehicles.Physics;

/// <summary>The medium round a vehicle, set by its owner before each fixed step; the assist picks the body's drag from it.</summary>
public enum VehicleEnvironment
{
    None = 0,
    Water = 1,
}
