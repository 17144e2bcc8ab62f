using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Npc.Police;
using Overcity.Game.Player.Experience;
using Overcity.Game.Player.Models;
using Overcity.Game.Presentation.Map;
using Overcity.Game.Quests;
using Overcity.Game.Services.Tracking;
using Overcity.Game.World;
using Overcity.Game.World.Fractions;
using Overcity.Game.World.Ids;
using Overcity.Game.World.Water;

namespace Overcity.Game.Npc;

/// <summary>
/// Hurting, felling and killing NPCs: hits, melee blows, the player's kicks, blasts and collisions, with their
/// effects and reports (quests, the police, experience, tracking, a dropped pickup); the ragdoll kicked by the latest
/// hit; drowning; getting up, or dying where there is no room to.
/// </summary>
public sealed partial class NPCManager
{
    public const string HitBloodEffect = "Hit/Blood";
    public const string BulletHitSound = "Hit/Bullet/Body";
    public const string MeleeHitSound = "Hit/Melee/Body";

    /// <summary>The kill counter of each side; other sides count only <see cref="TrackingId.NPCKilled"/>.</summary>
    public static readonly IReadOnlyDictionary<FractionType, TrackingId> npcTrackingIds = new Dictionary<FractionType, TrackingId>
    {
        [FractionType.Army] = TrackingId.ArmyNPCKilled,
        [FractionType.Police] = TrackingId.PoliceNPCKilled,
        [FractionType.Civilian] = TrackingId.CivilianNPCKilled,
        [FractionType.Gangster] = TrackingId.GangsterNPCKilled,
    };

    [Inject] private IPoliceManager policeManager = null!;
    [Inject] private IWaterManager waterManager = null!;
    [Inject] private IPickupManager pickupManager = null!;
    [Inject] private IGameplayTrackingManager gameplayTrackingManager = null!;
    [Inject] private IExpManager expManager = null!;

    private int waterCheckIndex;

    /// <summary>How many times the drowning check asked the water service so far: one a physics step with NPCs, whatever their number.</summary>
    public long WaterQueries { get; private set; }

    // ---- hits ----

    public void Hit(int ownerID, int otherID, float damage, DamageType damageType, Vector3 hitPos, Vector3 hitDir)
    {
        if (Find(ownerID) is not { } container || !Finite(damage, ownerID, otherID)) return;
        ApplyHit(container, otherID, damage, damageType, hitPos, hitDir);
    }

    private void ApplyHit(NPCContainer container, int otherID, float damage, DamageType damageType, Vector3 hitPos, Vector3 hitDir)
    {
        var status = container.Status;
        var info = status.NPCInfo!;
        container.AttackedByID(otherID);
        if (damageType != DamageType.Collision) container.HitsTaken++;
        if (!status.IsDead && Runtime.Random.NextSingle() <= hitVocalizeChance && IsSound(info.VocalizeHit) && container.Presenter is { } voiced)
            soundManager.Play(info.VocalizeHit, voiced.GetTransform(), 1f);
        status.CurrentHP -= damage;
        var noted = PositionOf(container);
        bool killing = status.CurrentHP <= 0f && !status.IsDead;
        if (killing) NPCDie(container);
        container.LastHit.SetHit(damage, (float)Runtime.Clock.GameTime, hitPos, hitDir, damageType);
        if (damageType != DamageType.Collision && container.CurrentState is NPCState.Ragdoll or NPCState.Aerostat) KickRagdoll(container);
        switch (damageType)
        {
            case DamageType.Blunt:
                PlayHitEffect(hitPos, -hitDir);
                soundManager.Play(MeleeHitSound, hitPos, 1f);
                break;
            case DamageType.Slice:
                PlayHitEffect(hitPos, -hitDir);
                break;
            case DamageType.Bullet:
                PlayHitEffect(hitPos, -hitDir);
                soundManager.Play(BulletHitSound, hitPos, 1f);
                break;
        }
        if (killing) questManager.NpcKilledAction(status.NPCID, otherID, PositionOf(container), info.Fraction);
        else questManager.NPCChangeHPAction(status.NPCID, otherID, noted, info.Fraction, status.CurrentHP, info.MaxHealth);
        if (otherID == playerManager.GetPlayerID()) ReportPlayerCrime(status.NPCID, killing ? Criminal.KillNPC : Criminal.RangeHitNPC, killing);
        else if (killing && playerManager.IsCarIDPlayer(otherID)) ReportPlayerCrime(status.NPCID, Criminal.KillNPC, true);
    }

    public bool IsHitTargetLivelyAndNotDead(int targetID, Vector3 hitPos, Vector3 hitDir) => Find(targetID) is { Status.IsDead: false };

    public void HitMelee(int ownerID, int otherID, float damage, Vector3 hitPosition, Vector3 hitDirection, DamageType damageType)
    {
        if (Find(ownerID) is not { } container || !Finite(damage, ownerID, otherID)) return;
        var status = container.Status;
        var info = status.NPCInfo!;
        container.AttackedByID(otherID);
        container.HitsTaken++;
        if (container.CurrentState == NPCState.Ragdoll) container.RagdollController?.SetStandUpState(false);
        status.CurrentHP -= damage;
        if (damage > 0f && damageType is DamageType.Blunt or DamageType.Slice)
        {
            var forward = container.NPCModelInstance?.Transform.Forward ?? Vector3.UnitZ;
            PlayHitEffect(hitPosition, -forward);
            if (damageType == DamageType.Blunt) soundManager.Play(MeleeHitSound, hitPosition, 1f);
        }
        bool killing = status.CurrentHP <= 0f && !status.IsDead;
        if (killing)
        {
            NPCDie(container);
            questManager.NpcKilledAction(status.NPCID, otherID, PositionOf(container), info.Fraction);
        }
        else
        {
            if (damage != 0f && container.CurrentState != NPCState.Ragdoll) container.Controller.MeleeHitted();
            questManager.NPCChangeHPAction(status.NPCID, otherID, PositionOf(container), info.Fraction, status.CurrentHP, info.MaxHealth);
        }
        if (otherID == playerManager.GetPlayerID() && damage > 0f)
            ReportPlayerCrime(status.NPCID, killing ? Criminal.KillNPC : Criminal.MeleeHitNPC, killing);
        // After the death: a ragdoll made by the killing blow was kicked by the hit before it.
        container.LastHit.SetHit(damage, (float)Runtime.Clock.GameTime, hitPosition, hitDirection, damageType);
    }

    public KickTargetType GetKickTargetType() => KickTargetType.NPC;

    /// <summary>The player's kick: the body falls, takes the kick as the player's blunt hit and every limb is pushed along it.</summary>
    public void Kick(int id, float damage, float force, Vector3 kickPos, Vector3 kickDir)
    {
        if (Find(id) is not { } container || !Finite(damage, id, playerManager.GetPlayerID()) || !Finite(force, id, playerManager.GetPlayerID())) return;
        ChangeNPCState(container, NPCState.Ragdoll);
        container.RagdollController?.SetStandUpState(false);
        ApplyHit(container, playerManager.GetPlayerID(), damage, DamageType.Blunt, kickPos, kickDir);
        if (container.ModelHelper is not { } helper) return;
        var impulse = kickDir * force;
        foreach (var body in helper.Rigidbodies)
            body?.AddForceAtPosition(impulse, kickPos, ForceMode.Impulse);
    }

    /// <summary>A blast fells the NPC, hurts it at its body and spreads the force over its limbs.</summary>
    public void Explode(int id, int initiatorID, Vector3 closestPoint, Vector3 explosionDirection, float damage, DamageType damageType, float force,
        ForceMode applyForceMode)
    {
        if (Find(id) is not { } container || !Finite(damage, id, initiatorID) || !Finite(force, id, initiatorID)) return;
        ChangeNPCState(container, NPCState.Ragdoll);
        ApplyHit(container, initiatorID, damage, damageType, PositionOf(container), explosionDirection);
        container.RagdollController?.SetStandUpState(false);
        if (container.ModelHelper is not { Rigidbodies.Length: > 0 } helper) return;
        var share = explosionDirection * (force / helper.Rigidbodies.Length);
        foreach (var body in helper.Rigidbodies)
            body?.AddForce(share, applyForceMode);
    }

    /// <summary>
    /// A contact hard enough (the knock-down test, struck from behind and by heavy bodies weighed in) fells the NPC and
    /// hurts it by the counted speed; a softer one does nothing at all. A collision never takes an NPC off its balloon.
    /// </summary>
    public void CollisionEnter(int ownerID, int otherID, Collision collision)
    {
        if (Find(ownerID) is not { Presenter: { } presenter } container) return;
        if (!ModelUtils.IsEnoughForceForRagdoll(collision, presenter.GetTransform().Forward, ForceCheckParametrs, out float speed)) return;
        var other = collision.OtherBody;
        if (container.CurrentState == NPCState.Waiting && other is not null) other.Velocity = collision.RelativeVelocity;
        if (otherID != ownerID && container.CurrentState == NPCState.Ragdoll && other is not null)
            container.RagdollController?.SetStandUpState(false);
        else if (container.CurrentState != NPCState.Aerostat)
        {
            // Only a knock-down counts: a lying body striking the ground or its own limbs is no new one.
            bool standing = container.CurrentState is NPCState.Waiting or NPCState.Smart;
            ChangeNPCState(container, NPCState.Ragdoll);
            if (standing)
            {
                if (playerManager.IsCarIDPlayer(otherID)) policeManager.PlayerCreateCriminal(Criminal.KnockNPCOnCar, ownerID, playerManager.GetPlayerPosition());
                gameplayTrackingManager.TrackEvent(TrackingId.KnockNPC, 1);
            }
        }
        if (container.IsRemoved) return;
        var point = collision.ContactCount > 0 ? collision.Contacts[0].Point : PositionOf(container);
        var velocity = collision.RelativeVelocity;
        var direction = velocity.LengthSquared() > 0f ? Vector3.Normalize(velocity) : Vector3.Zero;
        ApplyHit(container, otherID, speed, DamageType.Collision, point, direction);
    }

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

    // ---- death ----

    /// <summary>The NPC dies: counted, its pickup dropped, its body a ragdoll, its path request cancelled. The caller reports it to the quests.</summary>
    private void NPCDie(NPCContainer container)
    {
        var status = container.Status;
        var info = status.NPCInfo!;
        container.Controller.CurrentMapIcon = MapIconType.None;
        status.IsDead = true;
        status.NPCDieTime = (float)Runtime.Clock.GameTime;
        gameplayTrackingManager.TrackEvent(TrackingId.NPCKilled, 1);
        if (npcTrackingIds.TryGetValue(info.Fraction, out var counter)) gameplayTrackingManager.TrackEvent(counter, 1);
        if (info.DropList.Count > 0 && container.Presenter is { } presenter)
        {
            var drop = info.DropList[Runtime.Random.Next(info.DropList.Count)];
            var transform = presenter.GetTransform();
            pickupManager.CreatePickupNonConsumable(drop.PickupName, drop.Count, transform.Position, transform.Rotation, true, null);
        }
        if (container.CurrentState == NPCState.Ragdoll) container.RagdollController?.SetStandUpState(false);
        else ChangeNPCState(container, NPCState.Ragdoll);
        paths.CancelPathRequestOf(container.Controller);
    }

    /// <summary>Every fixed step one NPC, in turn, is asked whether it stands under water; one that does drowns.</summary>
    private void CheckDrowning()
    {
        if (containers.Count == 0) return;
        if (waterCheckIndex >= containers.Count) waterCheckIndex = 0;
        var container = containers[waterCheckIndex];
        if (!container.Status.IsDead && container.Presenter is not null)
        {
            WaterQueries++;
            if (waterManager.GetWaterInteractionType(PositionOf(container)) == WaterInteractionType.Underwater) DieWithoutKiller(container);
        }
        waterCheckIndex++;
    }

    /// <summary>Drowned, or no room to get up: the NPC dies, and the quests hear of it with no killer (-1).</summary>
    private void DieWithoutKiller(NPCContainer container)
    {
        NPCDie(container);
        var status = container.Status;
        questManager.NpcKilledAction(status.NPCID, -1, PositionOf(container), status.NPCInfo!.Fraction);
    }

    // ---- getting up ----

    public bool IsRagdollControllerCanStandUp(NPCRagdollController controller) => !ContainerOf(controller).Status.IsDead;

    /// <summary>Up again: the NPC waits, and may be made smart at the next state pass.</summary>
    public void RagdollControllerStandUp(NPCRagdollController controller) => ChangeNPCState(ContainerOf(controller), NPCState.Waiting);

    /// <summary>No room to stand: the NPC dies where it lies.</summary>
    public void RagdollControllerFailedWakeupAttempt(NPCRagdollController controller) => DieWithoutKiller(ContainerOf(controller));

    private NPCContainer ContainerOf(NPCRagdollController controller)
    {
        for (int i = 0; i < containers.Count; i++)
            if (ReferenceEquals(containers[i].RagdollController, controller)) return containers[i];
        throw new InvalidOperationException(NotFoundRagdollContainerMessage);
    }

    /// <summary>
    /// When the last hit is recent, the ragdoll is kicked by it: every body stops, and the body nearest the hit (the
    /// first on ties) gets an impulse along the hit. A dead body kicked so lies 5 s more from now.
    /// </summary>
    private void KickRagdoll(NPCContainer container)
    {
        var hit = container.LastHit;
        float now = (float)Runtime.Clock.GameTime;
        if (now - hit.Time >= LastHitLiveTime || container.ModelHelper is not { Rigidbodies.Length: > 0 } helper) return;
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
        if (container.Status.IsDead) container.Status.NPCDieTime = now;
        if (nearest is null || hit.HitDirection == Vector3.Zero) return;
        nearest.AddForceAtPosition(Vector3.Normalize(hit.HitDirection) * RagdollKickForce, hit.HitPosition, ForceMode.Impulse);
    }

    // ---- helpers ----

    private void ReportPlayerCrime(int npcID, Criminal crime, bool killed)
    {
        policeManager.PlayerCreateCriminal(crime, npcID, playerManager.GetPlayerPosition());
        if (killed) expManager.AddExperience(ExperienceGainEventType.KillNpc);
    }

    private static Vector3 PositionOf(NPCContainer container) => container.Presenter?.GetTransform().Position ?? Vector3.Zero;

    private static bool IsSound(string key) => !string.IsNullOrEmpty(key) && key != NoSound;

    private bool Finite(float value, int targetID, int attackerID)
    {
        if (float.IsFinite(value)) return true;
        Runtime.Log.Warning($"{Name}: ignored a non-finite damage or force {value} to NPC {targetID} from {attackerID}");
        return false;
    }

    /// <summary>Blood out of the wound, through the one reused parameter object.</summary>
    private void PlayHitEffect(Vector3 position, Vector3 direction)
    {
        hitVFXParams.Set(HitBloodEffect);
        hitVFXParams.Set(position, direction);
        vfxManager.PlayEffect(hitVFXParams);
    }
}
