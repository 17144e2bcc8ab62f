using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Data.Time;
using Overcity.Game.Presentation.Sound;
using Overcity.Game.World.GameModes;
using Overcity.Game.World.Lights;
using Overcity.Game.World.Scenes;

namespace Overcity.Game.Presentation.Canvases;

/// <summary>
/// The pause: opening a menu screen over play halts time under this manager's own name, closes the HUD, opens the
/// menu and the UI camera, raises <see cref="PauseActivateEvent"/>, moves the sound to its pause snapshot and lights
/// the menu; returning to play undoes each step in its own order. Time stays halted while another changer still holds
/// a pause. A global bean; main thread only.
/// </summary>
[Singleton]
public sealed class CanvasManager : Component, ICanvasManager, IPostResolved, ITimeScaleChanger
{
    [Inject] private ILoadSceneManager loadSceneManager = null!;
    [Inject] private IGlobalCanvas globalCanvas = null!;
    [Inject] private IUICameraManager uiCameraManager = null!;
    [Inject] private ITimeScaleManager timeScaleManager = null!;
    [Inject] private ISoundManager soundManager = null!;
    [Inject] private ILightManager lightManager = null!;
    [Inject] private IGameModeManager gameModeManager = null!;

    private ISceneCanvas? sceneCanvas;
    private EventController<PauseEvent, PauseEventParametrs> eventController = null!;
    /// <summary>Whether this manager holds a pause of its own: a second menu screen then only changes the screen.</summary>
    private bool holdsPause;

    /// <summary>The mission's scene canvas, none in the menu or between missions.</summary>
    public ISceneCanvas? SceneCanvas => sceneCanvas;
    public bool HoldsPause => holdsPause;

    public void PostResolved()
    {
        // The global scene came up under a running mission (started from a mission scene): play, not the menu.
        if (loadSceneManager.IsAnyMissionSceneLoaded())
        {
            uiCameraManager.SetMenuCameraState(false);
            globalCanvas.CloseGlobalView();
        }
        loadSceneManager.AddListener<UnloadSceneEvent>(OnSceneUnloaded, EventContextType.Global);
        eventController = new EventController<PauseEvent, PauseEventParametrs>(loadSceneManager, autoUnloadSceneEvents: true);
    }

    public void SetSceneCanvas(ISceneCanvas sceneCanvas) => this.sceneCanvas = sceneCanvas;

    public void OpenGlobalView(GlobalView type)
    {
        // A second screen over a menu already up: pausing again would leave a hold that Continue never releases,
        // and closing the scene view again would forget the control panel remembered the first time.
        if (holdsPause)
        {
            globalCanvas.OpenGlobalView(type);
            return;
        }
        holdsPause = true;
        timeScaleManager.Pause(this);
        if (sceneCanvas is not null)
        {
            sceneCanvas.CloseSceneView();
            // The game camera is off now: the window keeps the street it last drew behind the menu.
            Runtime.Rendering.HoldWorldView = true;
        }
        globalCanvas.OpenGlobalView(type);
        uiCameraManager.SetMenuCameraState(true);
        eventController.RaiseEvent<PauseActivateEvent>(default);
        soundManager.SetPause(true);
        lightManager.SwitchLight(LightType.Menu);
        HoldCursor(false);
    }

    public void OpenSceneView()
    {
        gameModeManager.ContinueGame();
        holdsPause = false;
        timeScaleManager.Resume(this);
        uiCameraManager.SetMenuCameraState(false);
        globalCanvas.CloseGlobalView();
        Runtime.Rendering.HoldWorldView = false;
        sceneCanvas?.OpenSceneView();
        eventController.RaiseEvent<PauseDeactivateEvent>(default);
        soundManager.SetPause(false);
        lightManager.SwitchLight(LightType.Location);
        // Before the location is in there is nothing to aim at; the keyboard and mouse inputs take the cursor when it comes.
        HoldCursor(loadSceneManager.IsAnyLocationSceneLoaded());
    }

    public void AddListener<TA>(Action<PauseEventParametrs>? action, EventContextType eventContextType) where TA : PauseEvent =>
        eventController.AddListener<TA>(action, eventContextType);

    public void RemoveListener<TR>(Action<PauseEventParametrs>? action, EventContextType eventContextType) where TR : PauseEvent =>
        eventController.RemoveListener<TR>(action, eventContextType);

    /// <summary>The menu needs the pointer free; play takes it. The developer camera's hold is not ours to change.</summary>
    private void HoldCursor(bool hold)
    {
        var input = Runtime.Input;
        if (!input.DeveloperCameraHoldsMouse) input.CursorLocked = hold;
    }

    private void OnSceneUnloaded(SceneEventParametrs e)
    {
        if (e.SceneContainer is not { SceneType: SceneType.Mission }) return;
        sceneCanvas = null;
        Runtime.Rendering.HoldWorldView = false;
    }
}
