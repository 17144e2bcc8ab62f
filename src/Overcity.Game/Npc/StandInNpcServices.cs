using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Game.Container;

namespace Overcity.Game.Npc;

/// <summary>Stands in for the NPC service until it exists: there are no NPCs, so it owns no id and fills no map.</summary>
[Singleton]
public sealed class StandInNPCManager : Component, INPCManager
{
    public bool IsContainsID(int id) => false;
    public void GetPresentersForFight(Dictionary<int, INPCPresenter> map) => map.Clear();
    public void GetPresenters(Dictionary<int, INPCPresenter> map) => map.Clear();
    public Transform? GetTargetTransform(int id) => null;
    public void RemoveAllNotQuestActorNPC() { }
}

/// <summary>Stands in for the pedestrian service until it exists: there are no pedestrians, so it owns no id.</summary>
[Singleton]
public sealed class StandInPedestrianManager : Component, IPedestrianManager
{
    public bool IsContainsID(int id) => false;
    public void GetPresenters(Dictionary<int, INPCPresenter> map) => map.Clear();
    public Transform? GetTargetTransform(int id) => null;
}

/// <summary>Stands in for the police until they exist: crimes are not counted.</summary>
[Singleton]
public sealed class StandInPoliceManager : Component, IPoliceManager
{
    public void PlayerCreateCriminal(Criminal criminalType, int injuredID, Vector3 positionCriminal) { }
}
