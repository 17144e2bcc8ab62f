using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Npc;
using System.Numerics;

namespace Overcity.Content.Tests.Npc;

/// <summary>An NPC of the mission as the fight, kick and shooting tests look at a target: its id, body, hits and fall.</summary>
internal sealed class NpcTargetView(NPCManager npcs, int id)
{
    /// <summary>Spawns an NPC of <paramref name="kind"/> (a civilian unless told) in the mission and watches it.</summary>
    public static NpcTargetView Spawn(Vector3 position, Quaternion rotation, string kind = "NPC/DefaultNPC")
    {
        var npcs = (NPCManager)SceneContext.Instance.GetBean<INPCManager>();
        return new NpcTargetView(npcs, npcs.SpawnSmartNPC(kind, position, rotation));
    }

    public int ID => id;
    public NPCManager.NPCContainer Container => npcs.Find(id) ?? throw new InvalidOperationException($"NPC {id} is gone");
    public Transform Transform => Container.Presenter!.GetTransform();
    /// <summary>Lying as a ragdoll.</summary>
    public bool IsDown => Container.CurrentState == NPCManager.NPCState.Ragdoll;
    public int HitsTaken => Container.HitsTaken;
    public float LastDamage => Container.LastHit.Damage;
    public float HP => Container.Status.CurrentHP;
    public float MaxHP => Container.Status.NPCInfo!.MaxHealth;
    public bool WasAttackedBy(int attacker) => Container.IsWasAttackedByID(attacker);
}
