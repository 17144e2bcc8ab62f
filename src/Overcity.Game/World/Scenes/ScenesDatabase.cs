namespace Overcity.Game.World.Scenes;

/// <summary>
/// Authored list of the game's scenes with their kinds and bundles, and the links of each game mode to a
/// mission scene and a location scene. A data asset, not a bean: services hold a reference to it.
/// </summary>
public sealed class ScenesDatabase
{
    public List<string> DefaultSceneNames = ["Menu"];
    public List<SceneContainer> Scenes = [];
    public List<SceneLink> SceneLinks = [];

    private List<string> availableScenesNames = [];

    /// <summary>The default names, then each link's mission and location scene, each once; filled by <see cref="Enable"/>.</summary>
    public IReadOnlyList<string> AvailableScenesNames => availableScenesNames;

    /// <summary>Called when the asset is loaded: builds <see cref="AvailableScenesNames"/>.</summary>
    public void Enable()
    {
        var names = new List<string>(DefaultSceneNames);
        foreach (var link in SceneLinks)
        {
            if (!names.Contains(link.MissionScene)) names.Add(link.MissionScene);
            if (!names.Contains(link.LocationScene)) names.Add(link.LocationScene);
        }
        availableScenesNames = names;
    }

    public SceneContainer? GetSceneContainerByName(string sceneName)
    {
        foreach (var s in Scenes)
            if (string.Equals(s.SceneName, sceneName, StringComparison.Ordinal)) return s;
        return null;
    }

    public SceneLink GetScenesForGameMode(string gameMode)
    {
        foreach (var link in SceneLinks)
            if (link.GameMode == gameMode) return link;
        throw new InvalidOperationException($"Not found scenes for game mode '{gameMode}'.");
    }

    public string GetGameModeForMissionScene(string missionSceneName)
    {
        foreach (var link in SceneLinks)
            if (link.MissionScene == missionSceneName) return link.GameMode;
        throw new InvalidOperationException($"Not found game mode for mission scene '{missionSceneName}'.");
    }
}
