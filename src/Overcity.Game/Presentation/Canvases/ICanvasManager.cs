using Overcity.Game.Container;
using Overcity.Game.Core.Events;

namespace Overcity.Game.Presentation.Canvases;

/// <summary>
/// Switches between the menu on the global canvas and the HUD on the mission's scene canvas; opening a menu screen
/// over play pauses the game, returning resumes it. The source of the pause event family. A global bean; main thread only.
/// </summary>
public interface ICanvasManager : IBean, IEventController<PauseEvent, PauseEventParametrs>
{
    /// <summary>Remembers the mission's scene canvas (it calls this as it starts); forgotten when the mission unloads.</summary>
    void SetSceneCanvas(ISceneCanvas sceneCanvas);
    /// <summary>Back to play: continues or starts the game, resumes time, the menu off, the HUD and its last panel on.</summary>
    void OpenSceneView();
    /// <summary>Shows a menu screen over play, pausing it; while the menu is already up it only changes the screen.</summary>
    void OpenGlobalView(GlobalView type);
}

/// <summary>The global scene's root canvas: the menu toolbar and one menu screen.</summary>
public interface IGlobalCanvas : IBean
{
    void OpenGlobalView(GlobalView type);
    void CloseGlobalView();
}

/// <summary>A mission scene's root canvas: the HUD toolbar and one control panel.</summary>
public interface ISceneCanvas : IBean
{
    void OpenSceneView();
    void CloseSceneView();
}
