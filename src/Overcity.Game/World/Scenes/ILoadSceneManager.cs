using Overcity.Engine.Scenes;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;

namespace Overcity.Game.World.Scenes;

/// <summary>
/// The scene-loading service, owner of the <see cref="SceneEvent"/> family. Every event controller that clears on
/// unload registers with it for <see cref="UnloadSceneEvent"/>. "Current" means requested: a mission or location
/// becomes current when <see cref="LoadScene"/> accepts it and stops being so when the engine reports it unloaded.
/// </summary>
public interface ILoadSceneManager : IBean, IEventController<SceneEvent, SceneEventParametrs>
{
    bool IsSceneReady(string sceneName);
    bool IsAnyMissionSceneLoaded();
    bool IsAnyMissionSceneLoaded(out string missionSceneName);
    bool IsMissionSceneLoaded(string sceneName);
    bool IsLocationSceneLoaded(string sceneName);
    bool IsAnyLocationSceneLoaded();
    void LoadScene(string sceneName, LoadSceneMode loadMode, bool activateAfterLoad);
    void UnloadScene(string sceneName);
    string GetCurrentLocationName();

    /// <summary>
    /// The location that has loaded, as its <see cref="LoadSceneEvent"/> reported it, until it unloads: for a service
    /// that starts after that event (a mission loaded over a location already in).
    /// </summary>
    bool TryGetLoadedLocation(out SceneEventParametrs location);
}
