using System.Numerics;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Input;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Core.Development;
using Overcity.Game.Data.Tags;
using Overcity.Game.Player.Services;
using Overcity.Game.Services.Cheats;

namespace Overcity.Game.Npc;

/// <summary>
/// The NPC page of the development overlay: how many NPCs the manager owns and how many are smart, then one line per
/// NPC (id, kind, state, activation priority) in the order of its passes. While it is registered, <see cref="SpawnKey"/>
/// spawns the next kind of the NPC tag list <see cref="AheadDistance"/> ahead of the player, each next one a metre
/// further right; with Shift a ring of <see cref="RingCount"/> at <see cref="RingRadius"/> round the player, police and
/// civilians in turn, facing the player. <see cref="BalloonKey"/> ties a balloon to the NPC nearest the point the
/// view's ray meets (as the world's development tools aim) (within <see cref="BalloonReach"/>), and bursts it when that NPC hangs under one already.
/// </summary>
public sealed class NpcDevelopmentPage : DevelopmentPage
{
    public const Key SpawnKey = Key.L;
    public const Key BalloonKey = Key.Y;
    /// <summary>Metres from the ray's hit within which an NPC takes the balloon.</summary>
    public const float BalloonReach = 3f;
    public const float AheadDistance = 4f, StepRight = 1f;
    public const int RingCount = 20;
    public const float RingRadius = 6f;
    public const string RingPoliceKind = "NPC/Police1Weak", RingCivilianKind = "NPC/SimpleMan1";

    [Inject] private INPCManager npcManager = null!;
    [Inject] private IPlayerManager playerManager = null!;

    private int nextKind;
    private bool keyRegistered;

    public override string PageName => "NPCs";
    public override int Order => DevelopmentPageOrder.Npcs;

    /// <summary>How many NPCs the key spawned so far, in a row ahead of the player.</summary>
    public int SpawnedInRow => nextKind;

    protected override void OnPageActivate()
    {
        DeveloperKeys.Of(Runtime).Register(SpawnKey, "NPCs: the next kind ahead (Shift: a ring of 20)", OnSpawnKey);
        DeveloperKeys.Of(Runtime).Register(BalloonKey, "NPCs: a balloon on the one in view (again: burst)", () => ToggleBalloonInView());
        keyRegistered = true;
    }

    protected override void OnPageDeactivate()
    {
        if (!keyRegistered) return;
        DeveloperKeys.Of(Runtime).Unregister(SpawnKey);
        DeveloperKeys.Of(Runtime).Unregister(BalloonKey);
        keyRegistered = false;
    }

    public override void Write(DeveloperPageText text)
    {
        if (npcManager is not NPCManager manager)
        {
            text.Line("no NPC manager in this scene");
            return;
        }
        var containers = manager.Containers;
        int smart = 0;
        for (int i = 0; i < containers.Count; i++)
            if (containers[i].CurrentState == NPCManager.NPCState.Smart) smart++;
        text.Line($"{containers.Count} NPCs, {smart} smart (L: spawn, Shift+L: a ring)");
        for (int i = 0; i < containers.Count; i++)
        {
            var c = containers[i];
            text.Line($"{c.Status.NPCID,5} {c.Status.NPCInfo?.GetName()} {c.CurrentState} {c.GetActivatePriority()}");
        }
    }

    private void OnSpawnKey()
    {
        var input = Runtime.Input;
        if (input.IsDown(Key.LeftShift) || input.IsDown(Key.RightShift)) SpawnRing();
        else SpawnAhead();
    }

    /// <summary>The next kind of the tag list, ahead of the player and facing back at the player.</summary>
    public void SpawnAhead()
    {
        var (at, forward) = PlayerPlace();
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var kinds = SelectiveStringTagsContainer.NPC;
        string kind = kinds[nextKind % kinds.Count];
        var position = at + forward * AheadDistance + right * (StepRight * nextKind);
        npcManager.SpawnSmartNPC(kind, position, Facing(position, at));
        nextKind++;
    }

    /// <summary>A ring round the player, police and civilians in turn, each facing the player.</summary>
    public void SpawnRing()
    {
        var (at, _) = PlayerPlace();
        for (int i = 0; i < RingCount; i++)
        {
            float angle = MathF.Tau * i / RingCount;
            var position = at + new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * RingRadius;
            npcManager.SpawnSmartNPC(i % 2 == 0 ? RingPoliceKind : RingCivilianKind, position, Facing(position, at));
        }
    }

    /// <summary>
    /// Ties a balloon to the NPC nearest the point the shoot ray meets, or bursts the one it hangs under; answers the
    /// NPC's id, or -1 when no NPC is within reach.
    /// </summary>
    public int ToggleBalloonInView()
    {
        if (npcManager is not NPCManager manager) return -1;
        if (!WorldDebugTools.TryAimAtView(Runtime, out _, out var hit)) return -1;
        NPCManager.NPCContainer? nearest = null;
        float best = BalloonReach * BalloonReach;
        foreach (var c in manager.Containers)
        {
            if (c.Presenter is not { } presenter) continue;
            float d = Vector3.DistanceSquared(presenter.GetSourcePosition(), hit.Point);
            if (d <= best)
            {
                best = d;
                nearest = c;
            }
        }
        if (nearest is null) return -1;
        if (nearest.CurrentState == NPCManager.NPCState.Aerostat) npcManager.BlowBallon(nearest.NPCID);
        else npcManager.AttachAerostat(nearest.NPCID, hit.Point);
        return nearest.NPCID;
    }

    private (Vector3 At, Vector3 Forward) PlayerPlace() => playerManager.FlatPlaceOf();

    private static Quaternion Facing(Vector3 from, Vector3 to)
    {
        var look = to - from;
        float yaw = MathF.Atan2(look.X, look.Z);
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }
}
