using Overcity.Engine.Assets;
using Overcity.Game.Presentation.Map;

namespace Overcity.Game.World.Scenes;

/// <summary>The scenes database's record of one scene.</summary>
public sealed class SceneContainer
{
    /// <summary>The scene's own name, as the engine reports it.</summary>
    public string SceneName = "";
    public SceneType SceneType;
    /// <summary>Empty for a scene built into the game; otherwise the downloaded bundle that holds it.</summary>
    public string BundleName = "";
    /// <summary>Picture of the scene for the map service.</summary>
    public MapTexture MapTexture = new();
    /// <summary>3D map of the scene; when empty the map service uses the picture.</summary>
    public Template? MeshMapPrefab;

    public override string ToString() => $"{SceneName} ({SceneType})";
}

/// <summary>Links a game mode to its mission scene and its location scene.</summary>
public readonly record struct SceneLink(string GameMode, string MissionScene, string LocationScene);
