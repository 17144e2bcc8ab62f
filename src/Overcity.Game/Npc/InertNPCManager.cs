/*
 * Answers the whole INPCManager contract without holding any state, so no call depends on an
 * earlier one and they may come in any order. Queries return a fixed neutral value, commands have
 * empty bodies, and the calls that fill a caller's collection empty it. The two calls that would
 * hand the service an NPC to own throw instead. Members are virtual and none calls another, so
 * overriding one, such as the id check, leaves the rest answering as before.
 */
using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Npc.Behaviour;
using Overcity.Game.Npc.Presenters;
using Overcity.Game.Presentation.Map;
using Overcity.Game.SpecialVehicles.Balloons;
using Overcity.Game.World;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Npc;

/// <summary>
/// An NPC service with no NPCs: it owns no id, lists nobody, and every call does nothing or answers none, false or
/// zero. The base of the galleries' stand-in and of test services, which answer the few calls they care about.
/// </summary>
public abstract class InertNPCManager : Component, INPCManager
{
    public virtual bool IsContainsID(int id) => false;
    /// <summary>
    /// Throws because the caller expects the id of a living NPC, and no returned number could stand
    /// for one here. The message carries the run-time type, so it names the concrete subclass that
    /// was asked.
    /// </summary>
    public virtual int SpawnSmartNPC(string name, Vector3 position, Quaternion rotation) =>
        throw new InvalidOperationException($"{GetType().Name} spawns no NPCs: \"{name}\" asked for");
    public virtual void RemoveAllNotQuestActorNPC() { }
    /// <summary>
    /// The caller has already given up its own presenter of the model, so a silent return would
    /// leave the body with no owner.
    /// </summary>
    public virtual void TakeControllAboveNPC(SceneObject model, NPCStatus status) =>
        throw new InvalidOperationException($"{GetType().Name} takes over no NPCs: {status} handed over");
    public virtual void DropNPCToRagdoll(int id, Vector3 kickForce) { }
    public virtual PhysicsMaterial? GetHighFrictionMaterial() => null;
    public virtual PhysicsMaterial? GetZeroFrictionMaterial() => null;
    public virtual int GetGroundLayerMask() => 0;
    public virtual void PresenterSensorBlocked(SmartNPCPresenter presenter, CollisionSensorType sensor) { }
    public virtual void AsyncGetPathToTarget(NPCController controller, Vector3 targetPoint) { }
    public virtual bool IsRagdollControllerCanStandUp(NPCRagdollController controller) => false;
    public virtual void RagdollControllerStandUp(NPCRagdollController controller) { }
    public virtual void RagdollControllerFailedWakeupAttempt(NPCRagdollController controller) { }
    /// <summary>
    /// Clearing is part of the answer: a map reused from an earlier call would otherwise still list
    /// its old presenters.
    /// </summary>
    public virtual void GetPresenters(Dictionary<int, INPCPresenter> map) => map.Clear();
    public virtual void GetPresentersForFight(Dictionary<int, INPCPresenter> map) => map.Clear();
    public virtual void SetNPCBehaviour(int id, NPCBehaviourType type) { }
    public virtual void SetNPCRemovableInactiveSector(int id, bool flag) { }
    /// <summary>
    /// The all-default target is the contract's answer for an NPC without a target; here unknown
    /// ids get it too, with no exception.
    /// </summary>
    public virtual NPCTarget GetBestTargetForNPC(int id) => default;
    public virtual Transform? GetBestTargetTransformForNPC(int id) => null;

    /// <summary>
    /// Separate from the overload without the offset: a subclass that supplies a target must
    /// override both to keep them in agreement.
    /// </summary>
    public virtual Transform? GetBestTargetTransformForNPC(int id, out Vector3 shootOffset)
    {
        shootOffset = Vector3.Zero;
        return null;
    }

    public virtual Transform? GetTargetTransform(int id) => null;
    public virtual bool IsNPCAllRight(int id) => false;
    public virtual void SetMapIconForNPC(int id, MapIconType iconType) { }
    public virtual MapIconType GetMapIconTypeForNPC(int id) => MapIconType.None;

    public virtual void CollisionEnter(int ownerID, int otherID, Collision collision) { }
    public virtual void Hit(int ownerID, int otherID, float damage, DamageType damageType, Vector3 hitPos, Vector3 hitDir) { }
    public virtual bool IsHitTargetLivelyAndNotDead(int targetID, Vector3 hitPos, Vector3 hitDir) => false;
    public virtual void HitMelee(int ownerID, int otherID, float damage, Vector3 hitPosition, Vector3 hitDirection, DamageType damageType) { }
    public virtual void Explode(int id, int initiatorID, Vector3 closestPoint, Vector3 explosionDirection, float damage, DamageType damageType, float force,
        ForceMode applyForceMode) { }
    /// <summary>
    /// A constant of the kind of service, the same for a manager with no NPCs.
    /// </summary>
    public virtual KickTargetType GetKickTargetType() => KickTargetType.NPC;
    public virtual void Kick(int id, float damage, float force, Vector3 kickPos, Vector3 kickDir) { }
    public virtual void AttachAerostat(int targetID, Vector3 worldAttachPoint) { }
    public virtual void MoveAerostatToPoint(int attachedObjectId, Vector3 point) { }

    /// <summary>
    /// Both out values must be assigned; null and zero match what NPCManager gives for an NPC not
    /// under a balloon.
    /// </summary>
    public virtual void GetAttachPoint(int attachedObjectId, out Transform? attachedTransform, out Vector3 localPoint)
    {
        attachedTransform = null;
        localPoint = Vector3.Zero;
    }

    public virtual void BlowBallon(int attachedObjectId) { }
    public virtual void StopFollow(int attachedObjectId) { }
    /// <summary>
    /// Not zero: this is the same constant NPCManager answers, so height calculations get the usual
    /// figure.
    /// </summary>
    public virtual float GetBallonHeight() => AerostatHeights.NPCHeight;
    /// <summary>
    /// The list is emptied in place and the reference is left alone, so the caller keeps its own
    /// list instance; it must not be null.
    /// </summary>
    public virtual void GetAlivePolicemansPositions(ref List<IDPosition> positions) => positions.Clear();
    public virtual bool MakePolicemanActive(int ID) => false;
    public virtual bool IsIDPoliceman(int ID) => false;
    public virtual void ClearAreaFromObject(int idObject, Vector3 worldPos, float radius) { }
}
