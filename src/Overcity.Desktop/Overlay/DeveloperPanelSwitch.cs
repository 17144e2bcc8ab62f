using Overcity.Engine;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Input;

namespace Overcity.Desktop.Overlay;

/// <summary>
/// Whether the developer panels (the scene and keys at the top left, the frames per second at the top right) are
/// drawn: shown at start, F12 hides and shows them, so they need not cover the game's own title or menu.
/// </summary>
public sealed class DeveloperPanelSwitch
{
    public const Key ToggleKey = Key.F12;

    private DeveloperPanelSwitch() { }

    public bool Shown { get; private set; } = true;

    public static DeveloperPanelSwitch Install(Runtime runtime)
    {
        var s = new DeveloperPanelSwitch();
        DeveloperKeys.Of(runtime).Register(ToggleKey, "developer panel", () => s.Shown = !s.Shown, () => s.Shown);
        return s;
    }
}
