namespace Overcity.Game.World.Scenes;

/// <summary>Kind of scene; the values are stored in authored scene records.</summary>
public enum SceneType
{
    Menu = 0,
    Shop = 10,
    Mission = 20,
    Location = 30,
}
