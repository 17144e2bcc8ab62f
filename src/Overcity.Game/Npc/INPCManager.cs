using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Npc.Behaviour;
using Overcity.Game.Npc.Police;
using Overcity.Game.Npc.Presenters;
using Overcity.Game.Presentation.Map;
using Overcity.Game.SpecialVehicles.Balloons;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Npc;

/// <summary>
/// The owner of every fully simulated NPC: it spawns quest NPCs, takes bodies over from pedestrians and cars (and
/// never gives one back), answers the dialer's calls for the ids of its NPCs and the police's questions about its
/// policemen, and lends navigation agents to NPC controllers.
/// </summary>
public interface INPCManager : ICollisionEnterManager, IDialableManager, IBean, ICheckID, IHitReceiverManager, IExplodableManager,
    IMeleeHitReceiverManager, IAerostatAttacherManager, IAerostatMover, IPolicemanHolder, IKickableManager, IDynamicObjectHolder
{
    /// <summary>Spawns an NPC of the kind and takes it over; answers its id. An unknown kind fails with the database's error.</summary>
    int SpawnSmartNPC(string name, Vector3 position, Quaternion rotation);
    /// <summary>Removes every NPC whose kind is not a quest actor, from the last to the first.</summary>
    void RemoveAllNotQuestActorNPC();
    /// <summary>
    /// Takes over a placed body model of the status's kind; the caller has already de-initialised and returned its own
    /// presenter of the model. One that ranks among the first ten is smart before this returns.
    /// </summary>
    void TakeControllAboveNPC(SceneObject model, NPCStatus status);
    /// <summary>Knocks the NPC down; a force that is not zero pushes every body of its model.</summary>
    void DropNPCToRagdoll(int id, Vector3 kickForce);
    PhysicsMaterial? GetHighFrictionMaterial();
    PhysicsMaterial? GetZeroFrictionMaterial();
    int GetGroundLayerMask();
    /// <summary>A sensor of the smart presenter is blocked; reports of presenters of NPCs that are not smart are ignored.</summary>
    void PresenterSensorBlocked(SmartNPCPresenter presenter, CollisionSensorType sensor);
    /// <summary>Queues a path for the controller, replacing a request of its own that still waits for an agent.</summary>
    void AsyncGetPathToTarget(NPCController controller, Vector3 targetPoint);
    bool IsRagdollControllerCanStandUp(NPCRagdollController controller);
    void RagdollControllerStandUp(NPCRagdollController controller);
    void RagdollControllerFailedWakeupAttempt(NPCRagdollController controller);
    /// <summary>Clears <paramref name="map"/> and fills it with every NPC that is not dead, by run-time id.</summary>
    void GetPresenters(Dictionary<int, INPCPresenter> map);
    /// <summary>As <see cref="GetPresenters"/>, without the NPCs hanging under a balloon.</summary>
    void GetPresentersForFight(Dictionary<int, INPCPresenter> map);
    void SetNPCBehaviour(int id, NPCBehaviourType type);
    void SetNPCRemovableInactiveSector(int id, bool flag);
    /// <summary>The NPC's best target; the all-default target when it has none. Fails for an id no NPC has.</summary>
    NPCTarget GetBestTargetForNPC(int id);
    Transform? GetBestTargetTransformForNPC(int id);
    Transform? GetBestTargetTransformForNPC(int id, out Vector3 shootOffset);
    /// <summary>The transform of the NPC's presenter; null when no NPC has the id.</summary>
    Transform? GetTargetTransform(int id);
    /// <summary>Alive and waiting or smart.</summary>
    bool IsNPCAllRight(int id);
    void SetMapIconForNPC(int id, MapIconType iconType);
    MapIconType GetMapIconTypeForNPC(int id);
}
