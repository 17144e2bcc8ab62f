using System.Collections;
using System.Diagnostics;
using Overcity.Engine.Objects;
using Overcity.Engine.Scenes;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.World.Bundles;
using Overcity.Game.World.Loading;

namespace Overcity.Game.World.Scenes;

/// <summary>
/// Loads scenes by name, keeps one current mission and one current location, and relays the engine's loaded and
/// unloaded notifications as <see cref="SceneEvent"/>s. The game-mode service is its only caller of <see cref="LoadScene"/>.
/// A scene the database has no record of (the global scene, the engine's start scene) is still reported, with no record.
/// </summary>
[Singleton]
public sealed class LoadSceneManager : Component, ILoadSceneManager, IPostResolved
{
    /// <summary>The scenes the shipped game has; nothing reads it but tools.</summary>
    public static readonly IReadOnlyList<string> GameplayScenes = ["Menu", "Mission0", "Shop", "SkyscraperCity", "TutorialMission", "PrivacyPolicy"];

    /// <summary>Scene building per frame while the loading view is up: the view still moves at 20 frames a second or more.</summary>
    public static readonly TimeSpan LoadingBuildBudget = TimeSpan.FromMilliseconds(40);

    public ScenesDatabase ScenesDatabase = new();

    [Inject] private INetworkResourcesManager networkResourcesManager = null!;
    [Inject] private ILoadingView loadingView = null!;

    private EventController<SceneEvent, SceneEventParametrs> eventController = null!;
    private string currentLoadedLocation = "";
    private string currentLoadedMission = "";
    private SceneEventParametrs loadedLocation;
    private bool subscribed;
    private int loadsUnderWay;
    private TimeSpan budgetOutsideLoads;

    public static IReadOnlyList<string> GetAvailableScenes() => GameplayScenes;

    public void PostResolved()
    {
        Object.SetActive(true);
        // The field must be set before the unload hook registers, because it registers through AddListener.
        eventController = new EventController<SceneEvent, SceneEventParametrs>(this, autoUnloadSceneEvents: false);
        eventController.SubscribeOnSceneUnload();
        Runtime.Scenes.SceneLoaded += OnSceneLoaded;
        Runtime.Scenes.SceneUnloaded += OnSceneUnloaded;
        subscribed = true;
        var active = ScenesDatabase.GetSceneContainerByName(Runtime.Scenes.ActiveScene.Name);
        if (active is { SceneType: SceneType.Mission }) currentLoadedMission = active.SceneName;
    }

    protected override void OnDestroyed()
    {
        if (!subscribed) return;
        Runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        Runtime.Scenes.SceneUnloaded -= OnSceneUnloaded;
        subscribed = false;
    }

    public void AddListener<TA>(Action<SceneEventParametrs>? action, EventContextType eventContextType) where TA : SceneEvent =>
        eventController.AddListener<TA>(action, eventContextType);

    public void RemoveListener<TR>(Action<SceneEventParametrs>? action, EventContextType eventContextType) where TR : SceneEvent =>
        eventController.RemoveListener<TR>(action, eventContextType);

    public bool IsSceneReady(string sceneName)
    {
        var record = FindRecord(sceneName);
        if (record.BundleName.Length == 0) return true;
        return networkResourcesManager.GetSceneBundleDownloadedStatus(record.BundleName, autoStartDownload: true);
    }

    public bool IsAnyMissionSceneLoaded() => currentLoadedMission.Length > 0;

    public bool IsAnyMissionSceneLoaded(out string missionSceneName)
    {
        missionSceneName = currentLoadedMission;
        return currentLoadedMission.Length > 0;
    }

    public bool IsMissionSceneLoaded(string sceneName) => currentLoadedMission == sceneName;
    public bool IsLocationSceneLoaded(string sceneName) => currentLoadedLocation == sceneName;
    public bool IsAnyLocationSceneLoaded() => currentLoadedLocation.Length > 0;
    public string GetCurrentLocationName() => currentLoadedLocation;

    public bool TryGetLoadedLocation(out SceneEventParametrs location)
    {
        location = loadedLocation;
        return location.Scene is { IsLoaded: true };
    }

    public void LoadScene(string sceneName, LoadSceneMode loadMode, bool activateAfterLoad)
    {
        var record = FindRecord(sceneName);
        if (!IsSceneReady(sceneName)) throw new InvalidOperationException("Try load not downloaded scene");
        // Already current: announced, and nothing else. Asked before a bundle is prepared, which only a load releases.
        if (record.SceneType == SceneType.Mission && currentLoadedMission == sceneName
            || record.SceneType == SceneType.Location && currentLoadedLocation == sceneName)
        {
            eventController.RaiseEvent<BeforeLoadSceneEvent>(new SceneEventParametrs(null, record, loadMode));
            return;
        }
        // The engine must know the scene before anything is changed, so a bad name leaves every state as it was.
        string nameToLoad = record.BundleName.Length == 0 ? sceneName : networkResourcesManager.GetSceneFromBundle(record.BundleName)
            ?? throw new InvalidOperationException("Try load not downloaded scene");
        if (!Runtime.Scenes.Registry.Contains(nameToLoad)) throw new SceneNotFoundException(nameToLoad);

        eventController.RaiseEvent<BeforeLoadSceneEvent>(new SceneEventParametrs(null, record, loadMode));
        switch (record.SceneType)
        {
            case SceneType.Mission:
                if (currentLoadedMission.Length > 0) UnloadScene(currentLoadedMission);
                currentLoadedMission = sceneName;
                break;
            case SceneType.Location:
                if (currentLoadedLocation.Length > 0) UnloadScene(currentLoadedLocation);
                currentLoadedLocation = sceneName;
                break;
        }
        StartRoutine(LoadingProcess(nameToLoad, loadMode, activateAfterLoad, record.SceneType));
    }

    public void UnloadScene(string sceneName)
    {
        if (Runtime.Scenes.Find(sceneName) is { } scene) Runtime.Scenes.UnloadAsync(scene);
        else Runtime.Scenes.UnloadAsync(sceneName);
    }

    /// <summary>
    /// Opens the loading screen and loads. A location's load is closed by the player manager; a menu or shop has no
    /// player manager, so the screen is closed here once it has loaded instead of staying up for good.
    /// </summary>
    private IEnumerator LoadingProcess(string sceneName, LoadSceneMode loadSceneMode, bool activateAfterLoad, SceneType sceneType)
    {
        loadingView.Open();
        long started = Stopwatch.GetTimestamp();
        var scenes = Runtime.Scenes;
        // Behind the loading view the scene builds in longer slices: the view needs few frames, and each frame drawn
        // during a load is time the load waits for.
        if (loadsUnderWay++ == 0)
        {
            budgetOutsideLoads = scenes.BuildBudgetPerFrame;
            scenes.BuildBudgetPerFrame = LoadingBuildBudget;
        }
        var operation = scenes.LoadAsync(sceneName, loadSceneMode);
        while (!operation.IsDone) yield return null;
        if (--loadsUnderWay == 0) scenes.BuildBudgetPerFrame = budgetOutsideLoads;
        // What the player waited for, in the log of every run.
        Runtime.Log.Info($"scene \"{sceneName}\" loaded in {Stopwatch.GetElapsedTime(started).TotalSeconds:F2} s");
        if (activateAfterLoad && operation.Scene is { IsLoaded: true } scene) Runtime.Scenes.SetActiveScene(scene);
        if (sceneType is SceneType.Menu or SceneType.Shop) loadingView.Close();
    }

    private SceneContainer FindRecord(string sceneName) =>
        ScenesDatabase.GetSceneContainerByName(sceneName)
        ?? throw new InvalidOperationException($"Not found scene with name: '{sceneName}' in database!");

    private void OnSceneUnloaded(Scene scene)
    {
        var record = ScenesDatabase.GetSceneContainerByName(scene.Name);
        if (record is { SceneType: SceneType.Location } && scene.Name == currentLoadedLocation) currentLoadedLocation = "";
        if (record is { SceneType: SceneType.Mission } && scene.Name == currentLoadedMission) currentLoadedMission = "";
        if (ReferenceEquals(loadedLocation.Scene, scene)) loadedLocation = default;
        eventController.RaiseEvent<UnloadSceneEvent>(new SceneEventParametrs(scene, record, LoadSceneMode.Single));
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        var record = ScenesDatabase.GetSceneContainerByName(scene.Name);
        var loaded = new SceneEventParametrs(scene, record, mode);
        if (record is { SceneType: SceneType.Location }) loadedLocation = loaded;
        eventController.RaiseEvent<LoadSceneEvent>(loaded);
    }
}
