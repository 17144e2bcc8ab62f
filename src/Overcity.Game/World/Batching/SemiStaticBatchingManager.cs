using Overcity.Engine;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Engine.Rendering.Batching;
using Overcity.Engine.Scenes;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.World.Scenes;
using Overcity.Game.World.Sectors;

namespace Overcity.Game.World.Batching;

/// <summary>
/// On a root object of a location: its static scenery for batching. <see cref="SectorStaticObjects"/> is batched by
/// sector and material (and switched by sector by the stash manager), <see cref="StaticGlobal"/> by material alone.
/// </summary>
public sealed class SemiStaticBatchingHelper : Component
{
    public SceneObject?[] SectorStaticObjects = [];
    public SceneObject?[] StaticGlobal = [];
}

/// <summary>
/// Merges a location's listed scenery into static batches once, when the location has loaded: per sector and material
/// under a volume named "Volume_{sector}_{material}" at the sector's centre, and the global list per material under
/// "GlobalStaticVolume_{material}" at the origin. The volumes go into the location's scene and leave with it. Since the
/// batches follow the sector net, switching a sector's objects off hides that sector's share of them. Each location's
/// helper is batched once; an object beyond the net, or one already batched, is left out with a warning.
/// </summary>
[PostResolveDependency(typeof(ILoadSceneManager))]
public sealed class SemiStaticBatchingManager : Component, IBean, IPostResolved
{
    public const string NoHelperWarning = "No helper found.";
    public const string MissingGlobalObjectError = "Missing object in SemiStaticBatchingHelper. Something has been deleted, please update the list.";
    public const string SectorVolumePrefix = "Volume_";
    public const string GlobalVolumePrefix = "GlobalStaticVolume_";

    [Inject] private ILoadSceneManager loadSceneManager = null!;
    [Inject] private ISectorManager sectorManager = null!;

    /// <summary>Copied for every volume; an empty object when none is authored.</summary>
    public Template? volumePrefab;

    private readonly HashSet<SemiStaticBatchingHelper> batchedHelpers = [];
    private SemiStaticBatchingHelper? helper;
    private bool listening;

    public void PostResolved()
    {
        // Global lifetime, removed when the manager goes: one location's unload must not deafen it to the next.
        loadSceneManager.AddListener<LoadSceneEvent>(SceneLoadedAction, EventContextType.Global);
        listening = true;
    }

    protected override void OnDestroyed()
    {
        if (listening) loadSceneManager.RemoveListener<LoadSceneEvent>(SceneLoadedAction, EventContextType.Global);
        listening = false;
    }

    public void SceneLoadedAction(SceneEventParametrs e)
    {
        if (e.SceneContainer is not { SceneType: SceneType.Location } || e.Scene is not { } scene) return;
        helper = FindHelper(scene);
        if (helper is null)
        {
            Runtime.Log.Warning(NoHelperWarning);
            return;
        }
        if (batchedHelpers.Add(helper)) ApplyStaticBatching();
    }

    private static SemiStaticBatchingHelper? FindHelper(Scene scene)
    {
        foreach (var root in scene.RootObjects)
            if (root.GetComponent<SemiStaticBatchingHelper>() is { } h) return h;
        return null;
    }

    /// <summary>Batches the current helper's lists: by sector, then the global list.</summary>
    public void ApplyStaticBatching()
    {
        if (helper is null) return;
        BatchingBySector(helper);
        GlobalBatching(helper);
    }

    private void BatchingBySector(SemiStaticBatchingHelper h)
    {
        var groups = new Dictionary<(int Sector, Material Material), List<SceneObject>>();
        var order = new List<(int Sector, Material Material)>();
        foreach (var o in h.SectorStaticObjects)
        {
            if (!o.IsAlive() || Batchable(o!) is not { } material || !sectorManager.TryGetSector(o!, "batching", out int sector)) continue;
            Add(groups, order, (sector, material), o!);
        }
        foreach (var key in order)
            StaticBatching.Combine(groups[key], Volume($"{SectorVolumePrefix}{key.Sector}_", key.Material, sectorManager.GetSectorCenter(key.Sector), h.Object.Scene!));
    }

    private void GlobalBatching(SemiStaticBatchingHelper h)
    {
        var groups = new Dictionary<Material, List<SceneObject>>(ReferenceEqualityComparer.Instance);
        var order = new List<Material>();
        foreach (var o in h.StaticGlobal)
        {
            if (!o.IsAlive())
            {
                Runtime.Log.Error(MissingGlobalObjectError);
                continue;
            }
            if (Batchable(o!) is { } material) Add(groups, order, material, o!);
        }
        foreach (var material in order)
            StaticBatching.Combine(groups[material], Volume(GlobalVolumePrefix, material, System.Numerics.Vector3.Zero, h.Object.Scene!));
    }

    private static void Add<TKey>(Dictionary<TKey, List<SceneObject>> groups, List<TKey> order, TKey key, SceneObject o) where TKey : notnull
    {
        if (!groups.TryGetValue(key, out var list))
        {
            groups[key] = list = [];
            order.Add(key);
        }
        list.Add(o);
    }

    /// <summary>The material to batch an object under; none for an object without a mesh renderer, or one batched already.</summary>
    private Material? Batchable(SceneObject o)
    {
        if (o.GetComponent<MeshRenderer>() is not { Mesh: not null, Material: { } material } r) return null;
        if (!r.DrawnByBatch) return material;
        Runtime.Log.Warning($"batching: \"{o.Name}\" is already in a static batch and is left out");
        return null;
    }

    private SceneObject Volume(string prefix, Material material, System.Numerics.Vector3 position, Scene scene)
    {
        volumePrefab ??= Template.Create("Volume", static _ => { });
        var volume = Runtime.Instantiate(volumePrefab, position, System.Numerics.Quaternion.Identity, scene: scene);
        volume.Name = prefix + material.Name;
        volume.SetActive(true);
        return volume;
    }
}
