using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Game.Vehicles;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Traffic;

/// <summary>The city's traffic until it drives: no cars, so it owns no id; a kick at one would be a vehicle's.</summary>
public sealed class StandInTrafficManager : Component, IKickableManager, IVehicleManager
{
    public bool IsContainsID(int id) => false;
    public bool IsPlayerCanGetInVehicle(int id) => false;
    public KickTargetType GetKickTargetType() => KickTargetType.Vehicle;
    public void Kick(int id, float damage, float force, Vector3 kickPos, Vector3 kickDir) { }
}

/// <summary>The smart cars until they drive: none, so no id; a kick at one would be a vehicle's.</summary>
public sealed class StandInSmartCarManager : Component, IKickableManager, IVehicleManager
{
    public bool IsContainsID(int id) => false;
    public bool IsPlayerCanGetInVehicle(int id) => false;
    public KickTargetType GetKickTargetType() => KickTargetType.Vehicle;
    public void Kick(int id, float damage, float force, Vector3 kickPos, Vector3 kickDir) { }
}
