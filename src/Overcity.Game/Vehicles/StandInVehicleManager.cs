using Overcity.Engine.Objects;
using Overcity.Game.Player;

namespace Overcity.Game.Vehicles;

/// <summary>
/// The traffic and smart-car services as the walking actor asks them, until there are cars: it owns only the ids given
/// to it (<see cref="Own"/>), each enterable or not.
/// </summary>
public sealed class StandInVehicleManager : Component, IVehicleManager
{
    private readonly Dictionary<int, bool> owned = [];

    public void Own(int id, bool canGetIn = true) => owned[id] = canGetIn;
    public void Release(int id) => owned.Remove(id);

    public bool IsContainsID(int id) => owned.ContainsKey(id);
    public bool IsPlayerCanGetInVehicle(int id) => owned.GetValueOrDefault(id);
}

/// <summary>The marker on a vehicle's entry trigger by which the player's body knows the vehicle in reach.</summary>
public sealed class VehicleSource : BaseSource
{
    public override SourceOwnerType GetSourceOwnerType() => SourceOwnerType.Vehicle;
}
