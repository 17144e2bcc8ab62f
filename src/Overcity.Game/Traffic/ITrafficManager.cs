using Overcity.Game.Npc.Police;
using Overcity.Game.Traffic.Roads;
using Overcity.Game.Vehicles;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Traffic;

/// <summary>The city's traffic: parked and moving cars on the car road map around the player.</summary>
public interface ITrafficManager : IVehicleManager, IPolicemanHolder
{
    /// <summary>A random car point of a random sector that holds car points and is not active now; none when every such sector is active.</summary>
    RoadPoint? GetRandomRoadPointInactiveSector();
}

/// <summary>
/// The owner of smart cars: physics-driven cars with their own behaviour graphs, to which traffic gives the cars it
/// cannot drive any more, each with the call that disturbed it (a hit, blow, blast, kick, balloon or battlefield).
/// </summary>
public interface ISmartCarManager : IVehicleManager, IPolicemanHolder, IKickableManager, IAerostatAttacherManager, IBattlefieldReact
{
    /// <summary>A new car of the named kind with one occupant per NPC name; its vehicle id, or -1.</summary>
    int SpawnSmartCar(string carName, string[] npcNames, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation);
    /// <summary>A new car of the named kind without occupants; its vehicle id, or -1.</summary>
    int SpawnSmartCarEmpty(string carName, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation);
    /// <summary>Gives an owned car the behaviour of that type; an id not owned is ignored.</summary>
    void SetCarBehaviour(int id, CarBehaviourType behaviourType);
}
