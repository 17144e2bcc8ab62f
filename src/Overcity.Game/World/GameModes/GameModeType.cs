namespace Overcity.Game.World.GameModes;

/// <summary>The game modes' names: the keys of the scenes database's links from a mode to its mission and its location.</summary>
public static class GameModeType
{
    public const string None = "None";
    public const string Tutorial = "Tutorial";
    public const string GlobalGame = "GlobalGame";
    public const string AssaultMission = "Mission/Assault";
}
