using System.Numerics;
using Overcity.Engine.Physics;
using Overcity.Game.Player.Models;
using Overcity.Game.World;
using Overcity.Game.World.Battlefields;
using Overcity.Game.World.Fractions;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Npc.Pedestrians;

// The dialled calls and the police's questions. Pedestrians never take damage themselves: a disturbance hands the body
// to the NPC manager, which then gets the same call. Calls for an id that is no pedestrian do nothing.
public sealed partial class PedestrianManager
{
    /// <summary>
    /// Gives the pedestrian's body and status to the NPC manager; with <paramref name="saveBones"/> its pose is saved
    /// first, so a ragdoll made next starts from it. False when the id is no pedestrian. When the NPC manager refuses the
    /// body, its model goes back to the pool and the error goes on.
    /// </summary>
    private bool HandOver(int id, bool saveBones)
    {
        if (saveBones && Find(id) is { } pedestrian) pedestrian.Presenter.GetModelHelper()?.SaveBonesCache();
        if (RemovePedestrianControl(id, out var model) is not { } status || model is null) return false;
        try
        {
            npcManager.TakeControllAboveNPC(model, status);
        }
        catch
        {
            // A body the NPC manager refuses (a kind it cannot run) goes back to the pool rather than stay lent for good.
            poolManager.ReturnToPool(model);
            throw;
        }
        return true;
    }

    public bool IsHitTargetLivelyAndNotDead(int targetID, Vector3 hitPos, Vector3 hitDir) => Find(targetID) is { Status.IsDead: false };

    public void Hit(int ownerID, int otherID, float damage, DamageType damageType, Vector3 hitPos, Vector3 hitDir)
    {
        if (HandOver(ownerID, saveBones: true)) npcManager.Hit(ownerID, otherID, damage, damageType, hitPos, hitDir);
    }

    public void HitMelee(int ownerID, int otherID, float damage, Vector3 hitPosition, Vector3 hitDirection, DamageType damageType)
    {
        if (HandOver(ownerID, saveBones: true)) npcManager.HitMelee(ownerID, otherID, damage, hitPosition, hitDirection, damageType);
    }

    /// <summary>
    /// Only a contact strong enough to knock a body down counts: the body goes to the NPC manager with the contact, and
    /// the striking body keeps the speed it came with, as if the pedestrian had not braked it.
    /// </summary>
    public void CollisionEnter(int ownerID, int otherID, Collision collision)
    {
        if (Find(ownerID) is not { } pedestrian) return;
        if (!ModelUtils.IsEnoughForceForRagdoll(collision, pedestrian.Presenter.Transform.Forward, ForceCheckParametrs)) return;
        // Read before the hand-over: the record is the physics world's own, reused for every contact.
        var relativeVelocity = collision.RelativeVelocity;
        var striker = collision.OtherBody;
        if (!HandOver(ownerID, saveBones: true)) return;
        npcManager.CollisionEnter(ownerID, otherID, collision);
        if (striker is not null) striker.Velocity = relativeVelocity;
    }

    public void Explode(int id, int initiatorID, Vector3 closestPoint, Vector3 explosionDirection, float damage, DamageType damageType, float force,
        ForceMode applyForceMode)
    {
        if (HandOver(id, saveBones: false)) npcManager.Explode(id, initiatorID, closestPoint, explosionDirection, damage, damageType, force, applyForceMode);
    }

    public KickTargetType GetKickTargetType() => KickTargetType.NPC;

    /// <summary>The dialer routes a kick only to the id's owner, so the call goes on to the NPC manager without a look-up.</summary>
    public void Kick(int id, float damage, float force, Vector3 kickPos, Vector3 kickDir)
    {
        HandOver(id, saveBones: false);
        npcManager.Kick(id, damage, force, kickPos, kickDir);
    }

    public void AttachAerostat(int targetID, Vector3 worldAttachPoint)
    {
        if (HandOver(targetID, saveBones: true)) npcManager.AttachAerostat(targetID, worldAttachPoint);
    }

    /// <summary>
    /// A battlefield hands the pedestrian over, except one that is only the player's danger area: that one takes just
    /// the pedestrians of the area's side (none when the player stands in no area). Nothing is passed on.
    /// </summary>
    public void IDInBattlefield(int objID, int bfID, bool idIsMemberBf, Vector3 bfCenter, float bfRadius)
    {
        if (Find(objID) is not { } pedestrian) return;
        battlefieldMembers.Clear();
        battlefieldManager.GetBattlefieldMembers(bfID, battlefieldMembers);
        if (battlefieldMembers.Count == 1 && battlefieldMembers[0].SourceType == BfSourceType.PlayerInDangerArea)
        {
            var area = dangerAreaManager.GetActiveDangerAreaFraction();
            if (area == FractionType.Player || area != pedestrian.Status.NPCInfo!.Fraction) return;
        }
        HandOver(objID, saveBones: false);
    }

    /// <summary>A walker goes, its model back to the pool; a guard stays at its post.</summary>
    public void ClearAreaFromObject(int idObject, Vector3 worldPos, float radius)
    {
        if (Find(idObject) is not { IsGuard: false }) return;
        if (RemovePedestrianControl(idObject, out var model) is not null && model is not null) poolManager.ReturnToPool(model);
    }

    // ---- the police ----

    private static bool IsCop(PedestrianContainer pedestrian) => pedestrian.Status.NPCInfo!.Fraction == FractionType.Police;

    public void GetAlivePolicemansPositions(ref List<IDPosition> positions)
    {
        positions.Clear();
        for (int i = 0; i < managedPedestrians.Count; i++)
        {
            var pedestrian = managedPedestrians[i];
            if (IsCop(pedestrian)) positions.Add(new IDPosition(pedestrian.Status.NPCID, pedestrian.Presenter.Transform.Position));
        }
    }

    /// <summary>A pedestrian cop goes to the NPC manager, which makes him a pursuer: true; anybody else stays, false.</summary>
    public bool MakePolicemanActive(int ID) => Find(ID) is { } pedestrian && IsCop(pedestrian) && HandOver(ID, saveBones: false);

    public bool IsIDPoliceman(int ID) => Find(ID) is { } pedestrian && IsCop(pedestrian);
}
