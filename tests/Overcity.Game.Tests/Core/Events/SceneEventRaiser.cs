using Overcity.Engine;
using Overcity.Engine.Scenes;
using Overcity.Game.Core.Events;
using Overcity.Game.World.Scenes;

namespace Overcity.Game.Tests.Core.Events;

/// <summary>
/// Stands in for the scene-loading service in tests: it owns the scene family's controller the way that service
/// does (itself as the scene manager, its own Scene listeners dropped on unloads) and relays the engine's real
/// load and unload notifications as events.
/// </summary>
public sealed class SceneEventRaiser : ILoadSceneManager, IDisposable
{
    private readonly Runtime runtime;
    private readonly EventController<SceneEvent, SceneEventParametrs> eventController;

    public SceneEventRaiser(Runtime runtime)
    {
        this.runtime = runtime;
        eventController = new EventController<SceneEvent, SceneEventParametrs>(this, autoUnloadSceneEvents: false);
        eventController.SubscribeOnSceneUnload();
        runtime.Scenes.SceneLoaded += OnSceneLoaded;
        runtime.Scenes.SceneUnloaded += OnSceneUnloaded;
    }

    public void AddListener<TA>(Action<SceneEventParametrs>? action, EventContextType eventContextType) where TA : SceneEvent =>
        eventController.AddListener<TA>(action, eventContextType);

    public void RemoveListener<TR>(Action<SceneEventParametrs>? action, EventContextType eventContextType) where TR : SceneEvent =>
        eventController.RemoveListener<TR>(action, eventContextType);

    /// <summary>Raises an unload without the engine, for tests that need no scenes.</summary>
    public void RaiseUnload(Scene? scene = null) =>
        eventController.RaiseEvent<UnloadSceneEvent>(new SceneEventParametrs(scene, null, LoadSceneMode.Single));

    // The raiser only relays events; scene bookkeeping belongs to the real service.
    public bool IsSceneReady(string sceneName) => true;
    public bool IsAnyMissionSceneLoaded() => false;
    public bool IsAnyMissionSceneLoaded(out string missionSceneName) { missionSceneName = ""; return false; }
    public bool IsMissionSceneLoaded(string sceneName) => false;
    public bool IsLocationSceneLoaded(string sceneName) => false;
    public bool IsAnyLocationSceneLoaded() => false;
    public void LoadScene(string sceneName, LoadSceneMode loadMode, bool activateAfterLoad) => runtime.Scenes.LoadAsync(sceneName, loadMode);
    public void UnloadScene(string sceneName) => runtime.Scenes.UnloadAsync(sceneName);
    public string GetCurrentLocationName() => "";
    public bool TryGetLoadedLocation(out SceneEventParametrs location) { location = default; return false; }

    public int ListenerCount<TE>(EventContextType eventContextType) where TE : SceneEvent => eventController.ListenerCount<TE>(eventContextType);

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode) =>
        eventController.RaiseEvent<LoadSceneEvent>(new SceneEventParametrs(scene, null, mode));

    private void OnSceneUnloaded(Scene scene) => RaiseUnload(scene);

    public void Dispose()
    {
        runtime.Scenes.SceneLoaded -= OnSceneLoaded;
        runtime.Scenes.SceneUnloaded -= OnSceneUnloaded;
    }
}
