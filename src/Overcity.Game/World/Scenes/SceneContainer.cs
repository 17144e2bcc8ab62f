namespace Overcity.Game.World.Scenes;

/// <summary>The scenes database's record of one scene.</summary>
public sealed class SceneContainer
{
    /// <summary>The scene's own name, as the engine reports it.</summary>
    public string SceneName = "";
    public SceneType SceneType;
    /// <summary>Empty for a scene built into the game; otherwise the downloaded bundle that holds it.</summary>
    public string BundleName = "";

    public override string ToString() => $"{SceneName} ({SceneType})";
}
