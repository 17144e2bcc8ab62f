using System.Numerics;
using Overcity.Game.Npc.Police;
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

/// <summary>The smart cars until they drive: no car is spawned, owned or a policeman.</summary>
public sealed class StandInSmartCarManager : EmptyVehicleManager, ISmartCarManager
{
    public int SpawnSmartCar(string carName, string[] npcNames, Vector3 position, Quaternion rotation) => RuntimeIds.None;
    public int SpawnSmartCarEmpty(string carName, Vector3 position, Quaternion rotation) => RuntimeIds.None;
    public void SetCarBehaviour(int id, CarBehaviourType behaviourType) { }
    public void GetAlivePolicemansPositions(ref List<IDPosition> positions) => positions.Clear();
    public bool MakePolicemanActive(int ID) => false;
    public bool IsIDPoliceman(int ID) => false;
}
