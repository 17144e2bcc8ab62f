using Overcity.Engine.Objects;
using Overcity.Engine.Scenes;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Data.Persistence;
using Overcity.Game.World.Scenes;

namespace Overcity.Game.World.GameModes;

/// <summary>
/// Runs game modes: a mode's mission scene is loaded as the single scene and, once it has loaded, its location
/// scene beside it as the active scene. A game started inside a mission scene carries on with that mission's mode.
/// A global bean; main thread only.
/// </summary>
[Singleton]
// Set-up reads the scene-loading service's current mission, which that service works out in its own set-up.
[PostResolveDependency(typeof(ILoadSceneManager))]
public sealed class GameModeManager : Component, IGameModeManager, IPostResolved
{
    public const string TutorialIsPassedKey = "TutorialIsPassedKey";

    /// <summary>Authored: the scenes and the links of the modes to them.</summary>
    public ScenesDatabase scenesDatabase = new();

    [Inject] private ILoadSceneManager loadSceneManager = null!;
    [Inject] private IPreferenceManager preferenceManager = null!;

    private readonly Action<SceneEventParametrs> onMissionLoaded;
    private string currentGameMode = GameModeType.None;
    private SceneLink lastSceneLink;
    /// <summary>True from a mode's request for its mission scene until that scene has loaded.</summary>
    private bool waitingForMission;

    public GameModeManager()
    {
        onMissionLoaded = OnMissionLoaded;
    }

    public void PostResolved()
    {
        if (!loadSceneManager.IsAnyMissionSceneLoaded(out var missionSceneName)) return;
        currentGameMode = scenesDatabase.GetGameModeForMissionScene(missionSceneName);
        var link = scenesDatabase.GetScenesForGameMode(currentGameMode);
        loadSceneManager.LoadScene(link.LocationScene, LoadSceneMode.Additive, activateAfterLoad: true);
    }

    public void ContinueGame()
    {
        if (currentGameMode != GameModeType.None) return;
        if (preferenceManager.LoadValue(TutorialIsPassedKey, false))
        {
            RunGameMode(GameModeType.GlobalGame);
            return;
        }
        RunGameMode(GameModeType.Tutorial);
        // Set as the tutorial starts: a later start goes on into the open world whether or not it was finished.
        preferenceManager.SaveValue(TutorialIsPassedKey, true);
    }

    public void RunGameMode(string modeType)
    {
        if (modeType == currentGameMode) return;
        var link = scenesDatabase.GetScenesForGameMode(modeType);
        // A mission that is already loaded raises no new load event, so its location has to be asked for here.
        bool missionAlreadyLoaded = !waitingForMission && loadSceneManager.IsMissionSceneLoaded(link.MissionScene);

        // Asked for first, so a load that throws (an unknown scene, a bundle not downloaded) changes nothing here.
        loadSceneManager.LoadScene(link.MissionScene, LoadSceneMode.Single, activateAfterLoad: false);
        lastSceneLink = link;
        currentGameMode = modeType;
        if (missionAlreadyLoaded)
        {
            loadSceneManager.LoadScene(link.LocationScene, LoadSceneMode.Additive, activateAfterLoad: true);
            return;
        }
        if (waitingForMission) return;
        loadSceneManager.AddListener<LoadSceneEvent>(onMissionLoaded, EventContextType.Global);
        waitingForMission = true;
    }

    public string CurrentGameMode() => currentGameMode;

    protected override void OnDestroyed()
    {
        if (waitingForMission) loadSceneManager.RemoveListener<LoadSceneEvent>(onMissionLoaded, EventContextType.Global);
    }

    private void OnMissionLoaded(SceneEventParametrs sceneEvent)
    {
        if (sceneEvent.SceneContainer is not { SceneType: SceneType.Mission } || sceneEvent.Scene?.Name != lastSceneLink.MissionScene) return;
        loadSceneManager.RemoveListener<LoadSceneEvent>(onMissionLoaded, EventContextType.Global);
        waitingForMission = false;
        loadSceneManager.LoadScene(lastSceneLink.LocationScene, LoadSceneMode.Additive, activateAfterLoad: true);
    }
}
