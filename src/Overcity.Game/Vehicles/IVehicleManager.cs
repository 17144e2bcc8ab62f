using Overcity.Game.Container;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Vehicles;

/// <summary>A service that owns vehicles the player may get into: traffic, smart cars, special vehicles.</summary>
public interface IVehicleManager : IBean, ICheckID
{
    bool IsPlayerCanGetInVehicle(int id);
}
