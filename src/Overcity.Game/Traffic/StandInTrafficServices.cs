using System.Numerics;
using Overcity.Game.Vehicles;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Traffic;

/// <summary>
/// A vehicle service with no vehicles yet: it owns no id, so nothing is ever entered or kicked through it, and a
/// vehicle handed to it is dropped with a warning; a kick at one of its ids would be a vehicle's.
/// </summary>
public abstract class EmptyVehicleManager : StandInVehicleManager, IKickableManager
{
    public override void AddVehicleControl(VehicleStatus status) =>
        Runtime.Log.Warning($"{GetType().Name} keeps no vehicles yet: {status} is dropped");

    public KickTargetType GetKickTargetType() => KickTargetType.Vehicle;
    public void Kick(int id, float damage, float force, Vector3 kickPos, Vector3 kickDir) { }
}

/// <summary>The city's traffic until it drives.</summary>
public sealed class StandInTrafficManager : EmptyVehicleManager;

/// <summary>The smart cars until they drive.</summary>
public sealed class StandInSmartCarManager : EmptyVehicleManager;
