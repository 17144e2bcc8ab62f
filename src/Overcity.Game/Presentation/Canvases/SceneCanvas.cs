using Overcity.Engine.Objects;
using Overcity.Game.Cameras;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Presentation.Panels;
using Overcity.Game.Ui.Hud;
using Overcity.Game.World.Scenes;

namespace Overcity.Game.Presentation.Canvases;

/// <summary>
/// A mission scene's root canvas: the HUD toolbar and one control panel, placed by the mission's panel manager. It
/// opens itself once the location has loaded, and remembers the control panel it closes for a menu so that the
/// return reopens that one (the car's, say), however many times the player pauses within the mission.
/// </summary>
[Singleton]
public sealed class SceneCanvas : Component, ISceneCanvas, IPostResolved
{
    [Inject] private ILoadSceneManager loadSceneManager = null!;
    [Inject] private ICanvasManager canvasManager = null!;
    [Inject] private IPanelManager panelManager = null!;
    [Inject] private IDefaultView defaultView = null!;
    [Inject] private ICommonGameView commonGameView = null!;
    [Inject] private ICameraManager cameraManager = null!;

    private IView? previousControlPanel;
    private bool listening;

    /// <summary>The control panel the last <see cref="CloseSceneView"/> closed; none before the first.</summary>
    public IView? PreviousControlPanel => previousControlPanel;

    public void PostResolved()
    {
        CanvasRoot.Check(Object);
        canvasManager.SetSceneCanvas(this);
        // The game camera waits for the location: until then there is nothing to look at.
        cameraManager.SetCameraState(false);
        // Global lifetime, removed at destruction: Scene listeners go with the first scene that unloads (an additive
        // scene under the live mission), and the HUD would then miss the next location.
        loadSceneManager.AddListener<LoadSceneEvent>(OnSceneLoaded, EventContextType.Global);
        loadSceneManager.AddListener<BeforeLoadSceneEvent>(OnBeforeSceneLoad, EventContextType.Global);
        listening = true;
    }

    protected override void OnDestroyed()
    {
        if (!listening) return;
        listening = false;
        loadSceneManager.RemoveListener<LoadSceneEvent>(OnSceneLoaded, EventContextType.Global);
        loadSceneManager.RemoveListener<BeforeLoadSceneEvent>(OnBeforeSceneLoad, EventContextType.Global);
    }

    public void OpenSceneView()
    {
        Object.SetActive(true);
        commonGameView.Open();
        (previousControlPanel ?? defaultView).Open();
        cameraManager.SetCameraState(true);
    }

    public void CloseSceneView()
    {
        Object.SetActive(false);
        commonGameView.Close();
        previousControlPanel = panelManager.GetCurrentOpenedContentView();
        previousControlPanel?.Close();
        cameraManager.SetCameraState(false);
    }

    // Only the HUD: time and the pause events belong to the canvas manager's return to play.
    private void OnSceneLoaded(SceneEventParametrs e)
    {
        if (e.SceneContainer is { SceneType: SceneType.Location }) OpenSceneView();
    }

    private void OnBeforeSceneLoad(SceneEventParametrs e)
    {
        if (e.SceneContainer is { SceneType: SceneType.Mission }) panelManager.CloseAllPanels();
    }
}
