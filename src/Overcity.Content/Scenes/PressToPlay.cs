using Overcity.Engine.Input;
using Overcity.Engine.Objects;
using Overcity.Engine.Ui;
using Overcity.Game.Container;
using Overcity.Game.World.GameModes;

namespace Overcity.Content.Scenes;

/// <summary>
/// The menu's stand-in for its screens until they are built: Enter, or a click anywhere, runs the city game mode, as
/// the player continuing from the menu would, once. A click on one of the menu's controls is the control's.
/// </summary>
public sealed class PressToPlay : Component
{
    /// <summary>The UI's pointer id of the mouse.</summary>
    private const int MousePointer = 0;

    public string GameMode = GameModeType.GlobalGame;

    protected override void OnFrame()
    {
        var input = Runtime.Input;
        // A click on an element that catches it (the language drop-down, its open list) belongs to that element.
        bool click = input.WasPressed(MouseButton.Left) && !UiSystem.Get(Runtime).IsPointerOverUi(MousePointer);
        if (!input.WasPressed(Key.Enter) && !click) return;
        Enabled = false;
        GlobalContext.Instance.GetBean<IGameModeManager>().RunGameMode(GameMode);
    }
}
