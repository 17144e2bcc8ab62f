using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Npc.Presenters;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Npc;

/// <summary>The NPCs of the mission: which ids are live NPCs, their presenters and transforms.</summary>
public interface INPCManager : IBean, ICheckID
{
    /// <summary>Clears <paramref name="map"/> and fills it with every live NPC that hangs under no balloon, by run-time id.</summary>
    void GetPresentersForFight(Dictionary<int, INPCPresenter> map);
    /// <summary>Clears <paramref name="map"/> and fills it with every live NPC, by run-time id.</summary>
    void GetPresenters(Dictionary<int, INPCPresenter> map);
    /// <summary>The presenter's transform of the NPC with that id; null when the service does not manage it.</summary>
    Transform? GetTargetTransform(int id);
    /// <summary>Removes every NPC that is not acting in a quest.</summary>
    void RemoveAllNotQuestActorNPC();
    /// <summary>A smart NPC's presenter reports that one of its obstacle sensors touches something; reports of an NPC that is not smart are ignored.</summary>
    void PresenterSensorBlocked(SmartNPCPresenter presenter, CollisionSensorType sensor);
}

/// <summary>The pedestrians of the mission: which ids are live pedestrians, their presenters and transforms.</summary>
public interface IPedestrianManager : IBean, ICheckID
{
    void GetPresenters(Dictionary<int, INPCPresenter> map);
    Transform? GetTargetTransform(int id);
}
