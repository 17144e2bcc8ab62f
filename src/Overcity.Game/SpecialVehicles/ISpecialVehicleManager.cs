using Overcity.Game.Container;
using Overcity.Game.World.Ids;

namespace Overcity.Game.SpecialVehicles;

/// <summary>The tanks, helicopters and aircraft of a mission, by run-time id.</summary>
public interface ISpecialVehicleManager : IBean, ICheckID;
