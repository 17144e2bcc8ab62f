using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Content.Npc;
using Overcity.Game.Npc;
using Overcity.Game.Npc.Behaviour;

namespace Overcity.Content.Combat;

/// <summary>
/// Spawns the shooting range's targets as the mission starts: an NPC of <see cref="ShootingRange.TargetKind"/> at each
/// of <see cref="ShootingRange.Targets"/>, facing the tower, kept when its sector goes. They run the development graph,
/// which has no actions: a target stands where it is put instead of running off when it is shot.
/// </summary>
public sealed class ShootingRangeTargets : Component
{
    private readonly Dictionary<string, int> ids = [];

    /// <summary>The target's NPC id by its name ("Dummy 30 m", ...).</summary>
    public IReadOnlyDictionary<string, int> Ids => ids;

    /// <summary>The range's targets of the scenes loaded in <paramref name="runtime"/>; none outside a development build's mission.</summary>
    public static ShootingRangeTargets? Find(Overcity.Engine.Runtime runtime)
    {
        foreach (var scene in runtime.Scenes.LoadedScenes)
            foreach (var root in scene.RootObjects)
                if (root.Name == ShootingRange.RootName && root.GetComponent<ShootingRangeTargets>() is { } targets) return targets;
        return null;
    }

    public int IdOf(string name) => ids.TryGetValue(name, out int id) ? id : throw new KeyNotFoundException($"the shooting range has no target \"{name}\"");

    protected override void OnStart()
    {
        var npcs = SceneContext.Instance.GetBean<INPCManager>();
        foreach (var (name, position) in ShootingRange.Targets())
        {
            int id = npcs.SpawnSmartNPC(ShootingRange.TargetKind, position, Quaternion.Identity);
            npcs.SetNPCRemovableInactiveSector(id, false);
            (npcs as NPCManager)?.Find(id)?.BehaviourController.SetBehaviourGraph(Runtime.Assets.Get<NPCBehaviourGraph>(NpcContent.DevelopmentGraph));
            ids[name] = id;
        }
    }
}
