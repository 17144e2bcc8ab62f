using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Game.Vehicles;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Traffic;

/// <summary>
/// A vehicle service with no vehicles yet: it owns no id, so nothing is ever entered or kicked through it; a kick at one
/// of its ids would be a vehicle's.
/// </summary>
public abstract class EmptyVehicleManager : Component, IKickableManager, IVehicleManager
{
    public bool IsContainsID(int id) => false;
    public bool IsPlayerCanGetInVehicle(int id) => false;
    public KickTargetType GetKickTargetType() => KickTargetType.Vehicle;
    public void Kick(int id, float damage, float force, Vector3 kickPos, Vector3 kickDir) { }
}

/// <summary>The city's traffic until it drives.</summary>
public sealed class StandInTrafficManager : EmptyVehicleManager;

/// <summary>The smart cars until they drive.</summary>
public sealed class StandInSmartCarManager : EmptyVehicleManager;
