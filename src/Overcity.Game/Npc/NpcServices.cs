using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Npc.Police;
using Overcity.Game.Npc.Presenters;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Npc;

/// <summary>
/// The pedestrians of the mission: walkers on the pedestrian road map and guards at their posts. It answers the
/// dialer's calls for their ids (each disturbance hands the body over to the NPC manager), the police's questions about
/// pedestrian cops, and lists the live ones for the fight, the focus and the NPCs' target list.
/// </summary>
public interface IPedestrianManager : IBean, ICheckID, ICollisionEnterManager, IDialableManager, IHitReceiverManager, IExplodableManager,
    IMeleeHitReceiverManager, IAerostatAttacherManager, IBattlefieldReact, IKickableManager, IDynamicObjectHolder, IPolicemanHolder
{
    /// <summary>What the walkers snap to.</summary>
    int GroundLayerMask { get; }
    /// <summary>What stops a walker's forward sensor (the crossings' walker barriers among them).</summary>
    int ObstacleLayerMask { get; }
    /// <summary>Places a standing guard of the named kind and answers its new id (quest actors). An unknown kind fails with the database's error.</summary>
    int SpawnGuardNPCOnPoint(string npcName, Vector3 position, Quaternion rotation);
    /// <summary>
    /// Takes the pedestrian out and hands its status and body model to the caller, who returns the model to the pool or
    /// gives it to the NPC manager; none and no model for an id that is no pedestrian.
    /// </summary>
    NPCStatus? RemovePedestrianControl(int id, out SceneObject? model);
    /// <summary>Clears <paramref name="map"/> and fills it with every pedestrian that is not dead, by run-time id.</summary>
    void GetPresenters(Dictionary<int, INPCPresenter> map);
    /// <summary>Appends a target per pedestrian to the NPCs' shared target list (never clears it).</summary>
    void FillNPCTargetsList(List<NPCTarget> targets);
    /// <summary>The transform of that pedestrian's presenter; null for an id that is no pedestrian.</summary>
    Transform? GetTargetTransform(int id);
}
