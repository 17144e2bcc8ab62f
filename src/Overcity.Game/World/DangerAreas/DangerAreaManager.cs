using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Core;
using Overcity.Game.Core.Events;
using Overcity.Game.Player.Services;
using Overcity.Game.World.Battlefields;
using Overcity.Game.World.Fractions;
using Overcity.Game.World.Ids;
using Overcity.Game.World.Scenes;

namespace Overcity.Game.World.DangerAreas;

public interface IDangerAreaManager : IBean
{
    /// <summary>The owner of the area the player stands in, or Player when none.</summary>
    FractionType GetActiveDangerAreaFraction();
}

/// <summary>
/// While the player stands in a danger area of the location, raises a danger-area battlefield source around the player
/// every <see cref="SlowUpdatePeriod"/> seconds and answers which fraction owns that area. Each tick tests the area the
/// player was last found in, so the answer holds and the source (which lives a second unless refreshed) stays up however
/// many areas there are; only when the player is in none does the tick test one further area, in turn, to find the next.
/// </summary>
[PostResolveDependency(typeof(ILoadSceneManager), typeof(IRuntimeGeneratorID))]
public sealed class DangerAreaManager : Component, IDangerAreaManager, IPostResolved
{
    public const float SlowUpdatePeriod = 0.5f;
    public const int BattlefieldRadius = 15;

    [Inject] private ILoadSceneManager loadSceneManager = null!;
    [Inject] private IBattlefieldManager battlefieldManager = null!;
    [Inject] private IPlayerManager playerManager = null!;

    private readonly List<DangerArea> currentAreas = [];
    private SlowUpdateProc slowUpdateProc = null!;
    private int currentCheckAreaIndex;
    private int activeAreaIndex = -1;
    private bool listening;

    public IReadOnlyList<DangerArea> CurrentAreas => currentAreas;

    public void PostResolved()
    {
        // Global lifetime, removed when the manager goes: one location's unload must not deafen it to the next.
        loadSceneManager.AddListener<LoadSceneEvent>(OnSceneLoad, EventContextType.Global);
        listening = true;
        slowUpdateProc = new SlowUpdateProc(ProcessCheckPlacementInArea, SlowUpdatePeriod);
    }

    protected override void OnDestroyed()
    {
        if (listening) loadSceneManager.RemoveListener<LoadSceneEvent>(OnSceneLoad, EventContextType.Global);
        listening = false;
    }

    protected override void OnFixedStep() => slowUpdateProc?.ProceedOnFixedUpdate(-1f);

    public FractionType GetActiveDangerAreaFraction() =>
        activeAreaIndex >= 0 ? currentAreas[activeAreaIndex].FractionOwner : FractionType.Player;

    public static bool IsPointInBox(Vector3 point, Vector3 boxCenter, Vector3 boxSize)
    {
        var min = boxCenter - boxSize * 0.5f;
        var max = boxCenter + boxSize * 0.5f;
        return point.X >= min.X && point.X <= max.X && point.Y >= min.Y && point.Y <= max.Y && point.Z >= min.Z && point.Z <= max.Z;
    }

    public void OnSceneLoad(SceneEventParametrs e)
    {
        if (e.SceneContainer is not { SceneType: SceneType.Location } || e.Scene is not { } scene) return;
        currentAreas.Clear();
        // The old list's index means nothing in the new one.
        activeAreaIndex = -1;
        if (SceneSearch.FindInScene<DangerAreaHelper>(scene) is { } helper) currentAreas.AddRange(helper.Areas);
    }


    public void ProcessCheckPlacementInArea()
    {
        if (currentAreas.Count == 0) return;
        var p = playerManager.GetPlayerPosition();
        if (activeAreaIndex >= 0 && !currentAreas[activeAreaIndex].Contains(p)) activeAreaIndex = -1;
        if (activeAreaIndex < 0)
        {
            int i = currentCheckAreaIndex % currentAreas.Count;
            currentCheckAreaIndex = i + 1;
            if (currentAreas[i].Contains(p)) activeAreaIndex = i;
        }
        if (activeAreaIndex >= 0)
            battlefieldManager.RegisterSource(playerManager.GetPlayerID(), BfSourceType.PlayerInDangerArea, p, BattlefieldRadius);
    }
}
