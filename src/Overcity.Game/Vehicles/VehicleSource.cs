using Overcity.Game.Player;

namespace Overcity.Game.Vehicles;

/// <summary>The marker on a vehicle's entry trigger by which the player's body knows the vehicle in reach.</summary>
public sealed class VehicleSource : BaseSource
{
    public override SourceOwnerType GetSourceOwnerType() => SourceOwnerType.Vehicle;
}
