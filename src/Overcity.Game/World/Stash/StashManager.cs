using Overcity.Engine.Objects;
using Overcity.Engine.Scenes;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.World.Batching;
using Overcity.Game.World.Props;
using Overcity.Game.World.Scenes;
using Overcity.Game.World.Sectors;

namespace Overcity.Game.World.Stash;

/// <summary>On a root object of a location: static objects to switch on and off with their sectors.</summary>
public sealed class StashHelper : Component
{
    public SceneObject?[] StashObjects = [];
}

public interface IStashManager : IPostResolved;

/// <summary>
/// Keeps a location's static objects switched on only in active sectors. At each location load it maps the objects of
/// the location's scenery batching list and its stash list to their sectors (the props, which the prop manager shows and
/// hides, are left out), switches them to match the active set, and from then on follows the sector events. The map is
/// built once per location, so a sector event touches only the objects of the sectors it lists. An object beyond the net
/// is left out with a warning; the others are mapped all the same.
/// </summary>
[PostResolveDependency(typeof(ILoadSceneManager))]
public sealed class StashManager : Component, IStashManager
{
    public const string NoSemiStaticHelperWarning = "No semiStaticHelper found.";
    public const string NoPdoHelperWarning = "No pdoHelper found.";
    public const string NoStashHelperWarning = "No stashHelper found.";

    [Inject] private ISectorManager sectorManager = null!;
    [Inject] private ILoadSceneManager loadSceneManager = null!;

    private readonly Dictionary<int, List<SceneObject>> objectsMap = [];
    private readonly List<int> activeSectors = [];
    private readonly HashSet<SceneObject> excluded = [];
    private SemiStaticBatchingHelper? semiStaticHelper;
    private PDOHelper? pdoHelper;
    private StashHelper? stashHelper;
    private bool listeningToScenes, listeningToSectors;

    /// <summary>The objects mapped to a sector, in mapping order; empty for a sector without any.</summary>
    public IReadOnlyList<SceneObject> ObjectsOf(int sector) => objectsMap.TryGetValue(sector, out var list) ? list : [];

    public void PostResolved()
    {
        // Global lifetimes, removed when the manager goes: one location's unload must not cut it off from the next.
        loadSceneManager.AddListener<LoadSceneEvent>(SceneLoadedAction, EventContextType.Global);
        listeningToScenes = true;
    }

    protected override void OnDestroyed()
    {
        if (listeningToScenes) loadSceneManager.RemoveListener<LoadSceneEvent>(SceneLoadedAction, EventContextType.Global);
        if (listeningToSectors)
        {
            sectorManager.RemoveListener<SectorActivateEvent>(ActivateSectors, EventContextType.Global);
            sectorManager.RemoveListener<SectorDeactivateEvent>(DeactivateSectors, EventContextType.Global);
        }
        listeningToScenes = listeningToSectors = false;
    }

    public void SceneLoadedAction(SceneEventParametrs e)
    {
        if (e.SceneContainer is not { SceneType: SceneType.Location } || e.Scene is not { } scene) return;
        FindHelpers(scene);
        InitStashing();
    }

    private void FindHelpers(Scene scene)
    {
        semiStaticHelper = null;
        pdoHelper = null;
        stashHelper = null;
        foreach (var root in scene.RootObjects)
        {
            if (root.GetComponent<SemiStaticBatchingHelper>() is { } s) semiStaticHelper = s;
            if (root.GetComponent<StashHelper>() is { } h) stashHelper = h;
            if (root.GetComponent<PDOHelper>() is { } p) pdoHelper = p;
        }
        if (semiStaticHelper is null) Runtime.Log.Warning(NoSemiStaticHelperWarning);
        if (pdoHelper is null) Runtime.Log.Warning(NoPdoHelperWarning);
        if (stashHelper is null) Runtime.Log.Warning(NoStashHelperWarning);
    }

    /// <summary>Maps the current location's objects afresh: the last location's are gone with its scene.</summary>
    private void InitStashing()
    {
        objectsMap.Clear();
        excluded.Clear();
        if (pdoHelper is not null)
            foreach (var prop in pdoHelper.PseudoDynObjects)
                if (prop.IsAlive()) excluded.Add(prop!.Object);
        sectorManager.GetAllActiveSectors(activeSectors);
        if (semiStaticHelper is not null) CacheStashingObject(semiStaticHelper.SectorStaticObjects);
        if (stashHelper is not null) CacheStashingObject(stashHelper.StashObjects);
        if (listeningToSectors) return;
        sectorManager.AddListener<SectorActivateEvent>(ActivateSectors, EventContextType.Global);
        sectorManager.AddListener<SectorDeactivateEvent>(DeactivateSectors, EventContextType.Global);
        listeningToSectors = true;
    }

    private void CacheStashingObject(SceneObject?[] objects)
    {
        foreach (var o in objects)
            if (o.IsAlive() && !excluded.Contains(o!)) AddObjectInMap(o!);
    }

    private void AddObjectInMap(SceneObject o)
    {
        if (!sectorManager.TryGetSector(o, "stashing", out int sector)) return;
        if (!objectsMap.TryGetValue(sector, out var list)) objectsMap[sector] = list = [];
        list.Add(o);
        o.SetActive(activeSectors.Contains(sector));
    }

    private void ActivateSectors(SectorEventParametrs e) => ToggleSectorsObjects(e.ReadOnlySectors, true);
    private void DeactivateSectors(SectorEventParametrs e) => ToggleSectorsObjects(e.ReadOnlySectors, false);

    private void ToggleSectorsObjects(IReadOnlyList<int> sectors, bool on)
    {
        for (int s = 0; s < sectors.Count; s++)
        {
            if (!objectsMap.TryGetValue(sectors[s], out var list)) continue;
            for (int i = 0; i < list.Count; i++)
                if (list[i].IsAlive()) list[i].SetActive(on);
        }
    }
}
