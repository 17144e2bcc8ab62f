using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Player.Actors;
using Overcity.Game.World.Battlefields;
using Overcity.Game.World.Fractions;

namespace Overcity.Game.Npc;

// Target selection: one shared list of potential targets (the player, the manager's NPCs, the pedestrians), rebuilt
// every RefreshTargetsListPeriod and never refreshed in between, scored for the NPC that asks; the best choice is
// kept for FoundTargetLifeTime, whatever happens to the target meanwhile.
public sealed partial class NPCManager
{
    /// <summary>Metres on the ground plane beyond which nothing is a target.</summary>
    public const float SelectTargetRange = 60f;
    public const float PriorityForHostileTarget = 1.1f;
    public const float PriorityForAttackerTarget = 1.5f;
    public const float PriorityForNonAttackers = -0.5f;
    public const float PriorityForBattlefieldMember = 0.5f;
    public const float PriorityForPassiveTarget = -0.5f;
    public const float PriorityForActiveTarget = 0.5f;
    public const float PriorityForTargetInVehicle = 0.5f;
    /// <summary>Per police star, for a policeman weighing the player; its negative at 0 stars.</summary>
    public const float PriorityForCriminalStar = 5f;
    public const float PriorityForTargetInFrontVision = 0.5f;
    public const float PriorityForTargetOutFrontVision = -0.5f;
    public const float PriorityForPlayerTarget = 0.1f;
    public const string NotFoundContainerMessage = "Not found NPC container with id '{0}'.";

    [Inject] private ICurrentActorProcessor actorProcessor = null!;
    [Inject] private IPedestrianManager pedestrianManager = null!;
    [Inject] private IFractionManager fractionManager = null!;
    [Inject] private IBattlefieldManager battlefieldManager = null!;

    private readonly List<NPCTarget> npcTargets = new(128);
    private readonly Dictionary<int, NPCTarget> lastFoundTargets = new(32);
    private readonly List<BattlefieldMemberInfo> battlefieldMemberInfos = new(16);

    /// <summary>The shared list as the last rebuild left it: the player, the NPCs in list order, then the pedestrians.</summary>
    public IReadOnlyList<NPCTarget> Targets => npcTargets;

    /// <summary>
    /// Rebuilds the shared list: the player (in a vehicle or on foot, with the current actor's aim offset), every NPC
    /// that is not dead (active while smart, passive otherwise), then what the pedestrian service appends.
    /// </summary>
    internal void RefreshTargets()
    {
        npcTargets.Clear();
        var player = playerManager.GetCurrentPlayerPresenter();
        npcTargets.Add(new NPCTarget(playerManager.GetPlayerID(), player?.GetTransform(), actorProcessor.GetNPCTargetOffset(), FractionType.Player,
            actorProcessor.IsCurrentActorHasVehicle() ? NPCTargetState.InVehicle : NPCTargetState.Active));
        for (int i = 0; i < containers.Count; i++)
        {
            var container = containers[i];
            if (container.Status.IsDead || container.Presenter is not { } presenter) continue;
            var info = container.Status.NPCInfo!;
            npcTargets.Add(new NPCTarget(container.Status.NPCID, presenter.GetTransform(), info.NPCShootOffset, info.Fraction,
                container.CurrentState == NPCState.Smart ? NPCTargetState.Active : NPCTargetState.Passive));
        }
        pedestrianManager.FillNPCTargetsList(npcTargets);
    }

    /// <summary>
    /// The NPC's best target: a choice younger than <see cref="FoundTargetLifeTime"/> as it was, else the entry of the
    /// highest score above 0 (the earlier on ties), which is kept for that long; the all-default target, not kept, when
    /// none scores above 0. Fails with "Not found NPC container with id '{0}'." for an id no NPC has.
    /// </summary>
    public NPCTarget GetBestTargetForNPC(int id)
    {
        float now = (float)Runtime.Clock.GameTime;
        if (lastFoundTargets.TryGetValue(id, out var found))
        {
            if (now - found.FoundTime <= FoundTargetLifeTime) return found;
            lastFoundTargets.Remove(id);
        }
        var container = Find(id) ?? throw new KeyNotFoundException(string.Format(NotFoundContainerMessage, id));
        float bestScore = -1f;
        int best = -1;
        for (int i = 0; i < npcTargets.Count; i++)
        {
            if (npcTargets[i].ID == id) continue;
            float score = GetTargetPriority(container, npcTargets[i]);
            if (score > 0f && score > bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        if (best < 0) return default;
        var target = npcTargets[best];
        target.FoundTime = now;
        lastFoundTargets[id] = target;
        return target;
    }

    public Transform? GetBestTargetTransformForNPC(int id) => GetBestTargetForNPC(id).Transform;

    public Transform? GetBestTargetTransformForNPC(int id, out Vector3 shootOffset)
    {
        shootOffset = Vector3.Zero;
        var target = GetBestTargetForNPC(id);
        if (target.Transform is null) return null;
        shootOffset = target.ShootOffset;
        return target.Transform;
    }

    /// <summary>
    /// How much the NPC wants this target: -1 for a friend, for one beyond <see cref="SelectTargetRange"/> on the
    /// ground plane (or without a place); else the sum of relation, attacks, battlefields, the target's state and,
    /// for a policeman weighing the player, the stars; a sum of 0 or less is final, otherwise nearness, facing and
    /// the player's bonus are added.
    /// </summary>
    public float GetTargetPriority(NPCContainer container, in NPCTarget target)
    {
        var info = container.Status.NPCInfo!;
        var relation = fractionManager.GetRelation(info.Fraction, target.Fraction);
        if (relation == Relation.Friendly || target.Transform is not { } at || container.Presenter is not { } presenter) return -1f;
        var self = presenter.GetTransform();
        var targetPosition = at.Position;
        var position = self.Position;
        float distance = new Vector2(targetPosition.X - position.X, targetPosition.Z - position.Z).Length();
        if (distance > SelectTargetRange) return -1f;
        bool isPlayer = target.Fraction == FractionType.Player;
        float sum = relation == Relation.Hostile ? PriorityForHostileTarget : 0f;
        sum += container.IsWasAttackedByID(target.ID) ? PriorityForAttackerTarget : PriorityForNonAttackers;
        if (container.IsIDWasInBattlefield(target.ID)) sum += PriorityForBattlefieldMember;
        sum += target.TargetState switch
        {
            NPCTargetState.Passive => PriorityForPassiveTarget,
            NPCTargetState.Active => PriorityForActiveTarget,
            _ => PriorityForTargetInVehicle,
        };
        if (info.Fraction == FractionType.Police && isPlayer)
        {
            int stars = policeManager.CurrentCriminalStars();
            sum += stars > 0 ? PriorityForCriminalStar * stars : -PriorityForCriminalStar;
        }
        if (sum <= 0f) return sum;
        sum += 1f - distance / SelectTargetRange;
        sum += self.InverseTransformPoint(targetPosition).Z >= 0f ? PriorityForTargetInFrontVision : PriorityForTargetOutFrontVision;
        if (isPlayer && sum > 0f) sum += PriorityForPlayerTarget;
        return sum;
    }

    /// <summary>
    /// The battlefield manager's report that an object stands in a battlefield: an NPC of that id learns every member
    /// of it (each once), who then weighs more as its target. An id no NPC has is ignored.
    /// </summary>
    public void IDInBattlefield(int objID, int bfID, bool idIsMemberBf, Vector3 bfCenter, float bfRadius)
    {
        if (Find(objID) is not { } container) return;
        battlefieldMemberInfos.Clear();
        battlefieldManager.GetBattlefieldMembers(bfID, battlefieldMemberInfos);
        for (int i = 0; i < battlefieldMemberInfos.Count; i++) container.AddBattlefieldMember(battlefieldMemberInfos[i].MemberID);
    }
}
