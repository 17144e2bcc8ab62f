using Overcity.Game.Container;

namespace Overcity.Game.World.GameModes;

/// <summary>Runs a game mode (its mission scene alone, then its location beside it) and says which one runs.</summary>
public interface IGameModeManager : IBean
{
    /// <summary>When no mode runs: the tutorial on the very first run, the open-world game afterwards.</summary>
    void ContinueGame();

    /// <summary>
    /// Runs the named mode (a <see cref="GameModeType"/> or another name the scenes database links). Nothing happens
    /// when it runs already. An unknown mode or a scene that cannot be loaded throws and leaves the state as it was.
    /// </summary>
    void RunGameMode(string modeType);

    /// <summary>The running mode; <see cref="GameModeType.None"/> until one runs.</summary>
    string CurrentGameMode();
}
