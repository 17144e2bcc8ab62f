using Overcity.Engine.Input;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.World.GameModes;

namespace Overcity.Content.Scenes;

/// <summary>
/// The menu's stand-in for its screens until they are built: Enter, or a click anywhere, runs the city game mode, as
/// the player continuing from the menu would, once.
/// </summary>
public sealed class PressToPlay : Component
{
    public string GameMode = GameModeType.GlobalGame;

    protected override void OnFrame()
    {
        var input = Runtime.Input;
        if (!input.WasPressed(Key.Enter) && !input.WasPressed(MouseButton.Left)) return;
        Enabled = false;
        GlobalContext.Instance.GetBean<IGameModeManager>().RunGameMode(GameMode);
    }
}
