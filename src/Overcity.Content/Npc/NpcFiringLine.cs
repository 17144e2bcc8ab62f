using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Input;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Npc;
using Overcity.Game.Npc.Behaviour;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Services;

namespace Overcity.Content.Npc;

/// <summary>
/// A firing line of smart NPCs (development builds, in the mission): <see cref="FiringLineKey"/> places three
/// policemen 20 m ahead of the player, 3 m apart and facing the player, with a pistol, the shotgun and the launcher,
/// and has them shoot at the player every frame until the next press; the press after that has those still standing
/// shoot again. They run the development graph, which has no actions: only this line aims and fires them.
/// </summary>
public sealed class NpcFiringLine : Component, IBean
{
    public const Key FiringLineKey = Key.Digit6;
    public const float Distance = 20f, Spacing = 3f;
    /// <summary>The kinds of the line, left to right as the player sees them: a pistol, the shotgun, the launcher.</summary>
    public static readonly string[] Kinds = ["NPC/Police1Weak", "NPC/Police1Normal", "NPC/PoliceWithLaucher"];

    [Inject] private INPCManager npcManager = null!;
    [Inject] private IPlayerManager playerManager = null!;
    [Inject] private ICurrentActorProcessor actorProcessor = null!;

    private readonly List<int> shooters = [];
    private bool keyRegistered;

    /// <summary>The NPCs of the line; empty before the first press.</summary>
    public IReadOnlyList<int> Shooters => shooters;
    /// <summary>The line shoots at the player.</summary>
    public bool Firing { get; private set; }

    protected override void OnStart()
    {
        DeveloperKeys.Of(Runtime).Register(FiringLineKey, "NPC firing line: three policemen shoot at the player, again to stop", Press);
        keyRegistered = true;
    }

    protected override void OnDestroyed()
    {
        if (keyRegistered) DeveloperKeys.Of(Runtime).Unregister(FiringLineKey);
    }

    public void Press()
    {
        if (shooters.Count == 0) Place();
        else if (Firing) Stop();
        else Firing = true;
    }

    private void Place()
    {
        var player = playerManager.GetCurrentPlayerPresenter()?.GetTransform();
        var at = playerManager.GetPlayerPosition();
        var forward = player?.Forward ?? Vector3.UnitZ;
        forward = new Vector3(forward.X, 0f, forward.Z);
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var right = new Vector3(forward.Z, 0f, -forward.X);
        var facing = Rotations.LookRotation(-forward, Vector3.UnitY);
        var graph = Runtime.Assets.Get<NPCBehaviourGraph>(NpcContent.DevelopmentGraph);
        for (int i = 0; i < Kinds.Length; i++)
        {
            var spot = at + forward * Distance + right * ((i - 1) * Spacing);
            int id = npcManager.SpawnSmartNPC(Kinds[i], spot, facing);
            if ((npcManager as NPCManager)?.Find(id) is { } npc) npc.BehaviourController.SetBehaviourGraph(graph);
            shooters.Add(id);
        }
        Firing = true;
    }

    private void Stop()
    {
        Firing = false;
        foreach (int id in shooters)
            if (ControllerOf(id) is { } controller) controller.SetShootTarget(null, Vector3.Zero);
    }

    private NPCController? ControllerOf(int id) => (npcManager as NPCManager)?.Find(id) is { CurrentState: NPCManager.NPCState.Smart } npc ? npc.Controller : null;

    protected override void OnFrame()
    {
        if (!Firing || playerManager.GetCurrentPlayerPresenter()?.GetTransform() is not { } player) return;
        var offset = actorProcessor.GetNPCTargetOffset();
        foreach (int id in shooters)
        {
            if (ControllerOf(id) is not { } controller) continue;
            controller.SetShootTarget(player, offset);
            controller.ShootInTarget();
        }
    }
}
