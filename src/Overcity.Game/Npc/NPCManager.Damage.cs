using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.World;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Npc;

/// <summary>
/// Hurting and felling NPCs. Until wounds, death and their reports exist, an NPC answers hits as a training dummy
/// did: health goes down with blood and a hit sound, at 0 it falls as a ragdoll and it is back at full health once it
/// has stood up; a kick fells it at once.
/// </summary>
public sealed partial class NPCManager
{
    public const string HitBloodEffect = "Hit/Blood";
    public const string BulletHitSound = "Hit/Bullet/Body";
    public const string MeleeHitSound = "Hit/Melee/Body";
    /// <summary>Metres a balloon lifts an NPC above its attach point.</summary>
    public const float NPCBallonHeight = 7f;

    public void Hit(int ownerID, int otherID, float damage, DamageType damageType, Vector3 hitPos, Vector3 hitDir)
    {
        if (Find(ownerID) is not { } container || !Finite(damage, ownerID)) return;
        Wound(container, otherID, damage, damageType, hitPos, hitDir);
        Splash(hitPos, hitDir, BulletHitSound);
    }

    public bool IsHitTargetLivelyAndNotDead(int targetID, Vector3 hitPos, Vector3 hitDir) => Find(targetID) is { Status.IsDead: false };

    public void HitMelee(int ownerID, int otherID, float damage, Vector3 hitPosition, Vector3 hitDirection, DamageType damageType)
    {
        if (Find(ownerID) is not { } container || !Finite(damage, ownerID)) return;
        Wound(container, otherID, damage, damageType, hitPosition, hitDirection);
        // A blow of nothing still counts as an attack, but draws no blood.
        if (damage > 0f) Splash(hitPosition, hitDirection, MeleeHitSound);
    }

    public KickTargetType GetKickTargetType() => KickTargetType.NPC;

    /// <summary>The kick's damage as the player's blunt blow, and the body falls at once, pushed along the kick.</summary>
    public void Kick(int id, float damage, float force, Vector3 kickPos, Vector3 kickDir)
    {
        if (Find(id) is not { } container) return;
        if (Finite(damage, id)) Wound(container, playerManager.GetPlayerID(), damage, DamageType.Blunt, kickPos, kickDir);
        if (container.IsRemoved) return;
        DropNPCToRagdoll(id, float.IsFinite(force) ? kickDir * force : Vector3.Zero);
        Splash(kickPos, kickDir, MeleeHitSound);
    }

    /// <summary>A blast's damage, as a hit at the body along the blast.</summary>
    public void Explode(int id, int initiatorID, Vector3 closestPoint, Vector3 explosionDirection, float damage, DamageType damageType, float force,
        ForceMode applyForceMode)
    {
        if (Find(id) is { } container && Finite(damage, id)) Wound(container, initiatorID, damage, damageType, closestPoint, explosionDirection);
    }

    /// <summary>Contacts fell nobody until knock-downs exist.</summary>
    public void CollisionEnter(int ownerID, int otherID, Collision collision) { }

    /// <summary>
    /// Knocks the NPC down: a ragdoll that was getting up falls back and waits again, any other becomes a ragdoll;
    /// a force that is not zero is an impulse on every body of the model.
    /// </summary>
    public void DropNPCToRagdoll(int id, Vector3 kickForce)
    {
        if (Find(id) is not { } container) return;
        if (container.CurrentState == NPCState.Ragdoll) container.RagdollController?.SetStandUpState(false);
        else ChangeNPCState(container, NPCState.Ragdoll);
        if (kickForce == Vector3.Zero || container.ModelHelper is not { } helper) return;
        foreach (var body in helper.Rigidbodies)
            body?.AddForce(kickForce, ForceMode.Impulse);
    }

    public bool IsRagdollControllerCanStandUp(NPCRagdollController controller) => !ContainerOf(controller).Status.IsDead;

    /// <summary>Up again: the NPC waits, and one felled by its wounds is back at full health.</summary>
    public void RagdollControllerStandUp(NPCRagdollController controller)
    {
        var container = ContainerOf(controller);
        ChangeNPCState(container, NPCState.Waiting);
        if (container.Status.CurrentHP <= 0f) container.Status.CurrentHP = container.Status.NPCInfo!.MaxHealth;
    }

    /// <summary>No room to stand: the body lies on and tries again after its wait.</summary>
    public void RagdollControllerFailedWakeupAttempt(NPCRagdollController controller) => ContainerOf(controller);

    private NPCContainer ContainerOf(NPCRagdollController controller)
    {
        for (int i = 0; i < containers.Count; i++)
            if (ReferenceEquals(containers[i].RagdollController, controller)) return containers[i];
        throw new InvalidOperationException(NotFoundRagdollContainerMessage);
    }

    /// <summary>
    /// When the last hit is recent, the ragdoll it made is kicked: every body stops, and the body nearest the hit gets
    /// an impulse along the hit.
    /// </summary>
    private void KickRagdoll(NPCContainer container)
    {
        var hit = container.LastHit;
        if ((float)Runtime.Clock.GameTime - hit.Time >= LastHitLiveTime || container.ModelHelper is not { Rigidbodies.Length: > 0 } helper) return;
        RigidBody? nearest = null;
        float best = float.MaxValue;
        foreach (var body in helper.Rigidbodies)
        {
            if (body is null) continue;
            body.Velocity = Vector3.Zero;
            float d = Vector3.DistanceSquared(body.Position, hit.HitPosition);
            if (d < best)
            {
                best = d;
                nearest = body;
            }
        }
        if (container.Status.IsDead) container.Status.NPCDieTime = (float)Runtime.Clock.GameTime;
        if (nearest is null || hit.HitDirection == Vector3.Zero) return;
        nearest.AddForceAtPosition(Vector3.Normalize(hit.HitDirection) * RagdollKickForce, hit.HitPosition, ForceMode.Impulse);
    }

    /// <summary>Health down while the NPC stands; at 0 it falls.</summary>
    private void Wound(NPCContainer container, int attackerID, float damage, DamageType damageType, Vector3 position, Vector3 direction)
    {
        container.AttackedByID(attackerID);
        container.HitsTaken++;
        container.LastHit.SetHit(damage, (float)Runtime.Clock.GameTime, position, direction, damageType);
        if (container.CurrentState is not (NPCState.Waiting or NPCState.Smart)) return;
        container.Status.CurrentHP -= damage;
        if (container.Status.CurrentHP <= 0f) DropNPCToRagdoll(container.Status.NPCID, Vector3.Zero);
    }

    private bool Finite(float damage, int id)
    {
        if (float.IsFinite(damage)) return true;
        Runtime.Log.Warning($"{Name}: ignored a non-finite damage {damage} to NPC {id}");
        return false;
    }

    /// <summary>Blood out of the wound, back toward the attacker, and the hit's sound there.</summary>
    private void Splash(Vector3 position, Vector3 direction, string sound)
    {
        hitVFXParams.Set(position, -direction);
        vfxManager.PlayEffect(hitVFXParams);
        soundManager.Play(sound, position, 1f);
    }

    // ---- balloons: tied to NPCs once balloons can carry them ----

    public void AttachAerostat(int targetID, Vector3 worldAttachPoint) { }
    public void MoveAerostatToPoint(int attachedObjectId, Vector3 point) { }

    public void GetAttachPoint(int attachedObjectId, out Transform? attachedTransform, out Vector3 localPoint)
    {
        attachedTransform = null;
        localPoint = Vector3.Zero;
    }

    public void BlowBallon(int attachedObjectId) { }
    public void StopFollow(int attachedObjectId) { }
    public float GetBallonHeight() => NPCBallonHeight;
}
