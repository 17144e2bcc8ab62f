namespace Overcity.Game;

/// <summary>The game's assembly marker; subsystems live in the folders beside this file.</summary>
public static class GameAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(GameAssembly).Assembly;
}
