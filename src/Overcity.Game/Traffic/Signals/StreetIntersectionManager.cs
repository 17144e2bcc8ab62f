using Overcity.Engine.Objects;
using Overcity.Engine.Scenes;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.World.Scenes;
using Overcity.Game.World.Sectors;

namespace Overcity.Game.Traffic.Signals;

public interface IStreetIntersectionManager : IPostResolved;

/// <summary>
/// Runs the location's street signals. When a location loads it files the crossings of its
/// <see cref="StreetIntersectionContainer"/> by sector and switches each once; then, every
/// <see cref="changeLineInterval"/> seconds of game time, it switches the crossings of the active sectors to their next
/// line. Crossings of inactive sectors keep their lights until a later switch finds their sector active. Only the
/// latest location's crossings are kept: another location's load, or the unload of the one they belong to, drops them
/// first, so a switch never reaches a destroyed crossing.
/// </summary>
public sealed class StreetIntersectionManager : Component, IStreetIntersectionManager
{
    public const float DefaultChangeLineInterval = 35f;

    [Inject] private ILoadSceneManager loadSceneManager = null!;
    [Inject] private ISectorManager sectorManager = null!;
    /// <summary>Seconds of game time between two switches.</summary>
    public float changeLineInterval = DefaultChangeLineInterval;

    private StreetIntersection[]? managedObjects;
    private readonly List<int> fillListForSectors = [];
    private readonly Dictionary<int, List<StreetIntersection>> objectsBySectors = [];
    private bool objectsLoaded;
    private double nexTime = double.MinValue;
    private Scene? managedScene;
    private bool listening;

    /// <summary>The crossings of the location in play, in the container's order; none before a location with signals has loaded.</summary>
    public IReadOnlyList<StreetIntersection> ManagedObjects => managedObjects ?? [];
    /// <summary>Game time of the next switch.</summary>
    public double NextSwitchTime => nexTime;
    /// <summary>The crossings filed under each sector.</summary>
    public IReadOnlyDictionary<int, List<StreetIntersection>> ObjectsBySectors => objectsBySectors;

    public void PostResolved()
    {
        // Global lifetime, removed when the manager goes: the unload of any scene drops Scene-lifetime listeners.
        loadSceneManager.AddListener<LoadSceneEvent>(Prepare, EventContextType.Global);
        loadSceneManager.AddListener<UnloadSceneEvent>(OnSceneUnloaded, EventContextType.Global);
        listening = true;
    }

    protected override void OnDestroyed()
    {
        if (!listening) return;
        listening = false;
        loadSceneManager.RemoveListener<LoadSceneEvent>(Prepare, EventContextType.Global);
        loadSceneManager.RemoveListener<UnloadSceneEvent>(OnSceneUnloaded, EventContextType.Global);
    }

    /// <summary>Files a loaded location's crossings by sector and switches each once; other scenes are ignored.</summary>
    public void Prepare(SceneEventParametrs e)
    {
        if (e.SceneContainer is not { SceneType: SceneType.Location } || e.Scene is not { } scene) return;
        Drop();
        objectsLoaded = GetObjectFromContainer(scene);
        if (!objectsLoaded) return;
        managedScene = scene;
        foreach (var crossing in managedObjects!)
        {
            if (!crossing.IsAlive()) continue;
            if (sectorManager.TryGetSector(crossing.Object, "street crossing", out int sector))
            {
                if (!objectsBySectors.TryGetValue(sector, out var list)) objectsBySectors[sector] = list = [];
                list.Add(crossing);
            }
            crossing.ChangeLine();
        }
        nexTime = Runtime.Clock.GameTime + changeLineInterval;
        sectorManager.GetAllActiveSectors(fillListForSectors);
    }

    /// <summary>Takes the crossings of the scene's <see cref="StreetIntersectionContainer"/>; false when it has none.</summary>
    public bool GetObjectFromContainer(Scene scene)
    {
        if (SceneSearch.FindInScene<StreetIntersectionContainer>(scene) is not { } container) return false;
        managedObjects = container.Intersections;
        return true;
    }

    private void OnSceneUnloaded(SceneEventParametrs e)
    {
        if (e.Scene is { } scene && ReferenceEquals(scene, managedScene)) Drop();
    }

    private void Drop()
    {
        objectsLoaded = false;
        managedObjects = null;
        managedScene = null;
        objectsBySectors.Clear();
        fillListForSectors.Clear();
    }

    protected override void OnFrame() => SwitchStep(Runtime.Clock.GameTime);

    /// <summary>The frame's step at game time <paramref name="now"/>: one comparison unless a switch is due (strictly later than planned).</summary>
    public void SwitchStep(double now)
    {
        if (!(nexTime < now) || !objectsLoaded) return;
        nexTime = now + changeLineInterval;
        SwitchActiveSectors();
    }

    /// <summary>Refills the active sectors and switches their crossings, in the sectors' order; returns how many it switched.</summary>
    public int SwitchActiveSectors()
    {
        sectorManager.GetAllActiveSectors(fillListForSectors);
        int switched = 0;
        foreach (int sector in fillListForSectors)
        {
            if (!objectsBySectors.TryGetValue(sector, out var crossings)) continue;
            foreach (var crossing in crossings) crossing.ChangeLine();
            switched += crossings.Count;
        }
        return switched;
    }
}
