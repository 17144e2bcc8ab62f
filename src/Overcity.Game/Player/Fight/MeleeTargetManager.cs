using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Npc;
using Overcity.Game.Player.Humanoid;

namespace Overcity.Game.Player.Fight;

/// <summary>
/// The melee target search of a mission: asks the NPC service for its live NPCs under no balloon and the pedestrian
/// service for its live pedestrians, NPCs first. One id-to-presenter map serves every query, so a search allocates
/// only the entries it returns. Either service may be missing (a test world): it then lists nobody.
/// </summary>
public sealed class MeleeTargetManager : Component, IMeleeTargetManager
{
    [Inject] private INPCManager[] npcManagers = [];
    [Inject] private IPedestrianManager[] pedestrianManagers = [];

    private readonly Dictionary<int, INPCPresenter> targets = [];

    public void GetTargetsInRange(Vector3 position, float distance, List<MeleeTargetnfo> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        result.Clear();
        if (npcManagers.Length > 0)
        {
            npcManagers[0].GetPresentersForFight(targets);
            AddInRange(position, distance, result);
        }
        if (pedestrianManagers.Length > 0)
        {
            pedestrianManagers[0].GetPresenters(targets);
            AddInRange(position, distance, result);
        }
        targets.Clear();
    }

    public float GetDistanceToTarget(int targetId, Vector3 position)
    {
        if (npcManagers.Length > 0 && npcManagers[0].IsContainsID(targetId)) npcManagers[0].GetPresentersForFight(targets);
        else if (pedestrianManagers.Length > 0 && pedestrianManagers[0].IsContainsID(targetId)) pedestrianManagers[0].GetPresenters(targets);
        else return float.PositiveInfinity;
        float distance = targets.TryGetValue(targetId, out var presenter) ? Vector3.Distance(presenter.GetTransform().Position, position) : float.PositiveInfinity;
        targets.Clear();
        return distance;
    }

    public Transform? GetTargetTransform(int id)
    {
        if (pedestrianManagers.Length > 0 && pedestrianManagers[0].IsContainsID(id)) return pedestrianManagers[0].GetTargetTransform(id);
        if (npcManagers.Length > 0 && npcManagers[0].IsContainsID(id)) return npcManagers[0].GetTargetTransform(id);
        return null;
    }

    private void AddInRange(Vector3 position, float distance, List<MeleeTargetnfo> result)
    {
        float limit = distance * distance;
        foreach (var (id, presenter) in targets)
            if (Vector3.DistanceSquared(presenter.GetTransform().Position, position) <= limit) result.Add(new MeleeTargetnfo(id));
    }
}
