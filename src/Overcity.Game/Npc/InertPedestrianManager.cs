/*
 * Answers the pedestrian contract with constants and empty bodies, keeping no state, so calls are
 * independent and need no order. Placing a guard is the exception and throws, since its caller
 * needs a real id. Members are virtual and do not call each other, so a subclass that starts to
 * own ids has to override each related query itself.
 */
using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Npc.Presenters;
using Overcity.Game.World;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Npc;

/// <summary>
/// A pedestrian service with no pedestrians: it owns no id, lists nobody, and every call does nothing or answers none,
/// false or zero. The base of the galleries' stand-in and of test services, which answer the few calls they care about.
/// </summary>
public abstract class InertPedestrianManager : Component, IPedestrianManager
{
    /// <summary>
    /// A mask of 0 has no layer bit set, so a physics query filtered by it matches nothing.
    /// </summary>
    public virtual int GroundLayerMask => 0;
    public virtual int ObstacleLayerMask => 0;
    public virtual bool IsContainsID(int id) => false;

    public virtual int SpawnGuardNPCOnPoint(string npcName, Vector3 position, Quaternion rotation) =>
        throw new InvalidOperationException($"{GetType().Name} places no pedestrians: \"{npcName}\" asked for");

    /// <summary>
    /// A null status together with a null model says that no body was handed over, so the caller
    /// has nothing to take control of.
    /// </summary>
    public virtual NPCStatus? RemovePedestrianControl(int id, out SceneObject? model)
    {
        model = null;
        return null;
    }

    public virtual void GetPresenters(Dictionary<int, INPCPresenter> map) => map.Clear();
    /// <summary>
    /// Unlike the presenter map above, this list is not cleared: targets already in it stay, and
    /// nothing is added.
    /// </summary>
    public virtual void FillNPCTargetsList(List<NPCTarget> targets) { }
    public virtual Transform? GetTargetTransform(int id) => null;

    public virtual void CollisionEnter(int ownerID, int otherID, Collision collision) { }
    public virtual void Hit(int ownerID, int otherID, float damage, DamageType damageType, Vector3 hitPos, Vector3 hitDir) { }
    public virtual bool IsHitTargetLivelyAndNotDead(int targetID, Vector3 hitPos, Vector3 hitDir) => false;
    public virtual void HitMelee(int ownerID, int otherID, float damage, Vector3 hitPosition, Vector3 hitDirection, DamageType damageType) { }
    public virtual void Explode(int id, int initiatorID, Vector3 closestPoint, Vector3 explosionDirection, float damage, DamageType damageType, float force,
        ForceMode applyForceMode) { }
    public virtual KickTargetType GetKickTargetType() => KickTargetType.NPC;
    public virtual void Kick(int id, float damage, float force, Vector3 kickPos, Vector3 kickDir) { }
    public virtual void AttachAerostat(int targetID, Vector3 worldAttachPoint) { }
    public virtual void IDInBattlefield(int objID, int bfID, bool idIsMemberBf, Vector3 bfCenter, float bfRadius) { }
    public virtual void ClearAreaFromObject(int idObject, Vector3 worldPos, float radius) { }
    /// <summary>
    /// Empties the caller's list without replacing it, so positions from an earlier call do not
    /// linger.
    /// </summary>
    public virtual void GetAlivePolicemansPositions(ref List<IDPosition> positions) => positions.Clear();
    public virtual bool MakePolicemanActive(int ID) => false;
    public virtual bool IsIDPoliceman(int ID) => false;
}
