/*
 * Sets up a small game around the real canvas manager and writes down, in one shared journal, what
 * a pause or a return to play does. The constructor only registers the scenes; StartGlobal loads
 * the global one, and Play then loads a mission followed by the city, so Play needs StartGlobal
 * first. BuildGlobal and BuildMission create the objects and hand them to their contexts, with
 * recording views and services in place of the real ones. Views and the game-mode service write
 * through Note, which adds the time scale, while the others write plain entries.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scenes;
using Overcity.Engine.Ui;
using Overcity.Game.Cameras;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Data.Time;
using Overcity.Game.Presentation.Canvases;
using Overcity.Game.Presentation.Panels;
using Overcity.Game.Presentation.Sound;
using Overcity.Game.Ui.Hud;
using Overcity.Game.Ui.Menu;
using Overcity.Game.World.GameModes;
using Overcity.Game.World.Lights;
using Overcity.Game.World.Scenes;
using Overcity.Game.Tests.TestSupport;

namespace Overcity.Game.Tests.Presentation.Canvases;

/// <summary>
/// The canvases over a small game: a global scene with the real canvas manager, global canvas, UI camera, time scale
/// and scene loading, and recording sound, light and game-mode services; missions with the real scene canvas over
/// recording HUD views (toolbar "Hud", on-foot "OnFoot", a "Car" panel) and a recording game camera; a location.
/// Everything that the pause touches writes to <see cref="Journal"/>.
/// </summary>
internal sealed class CanvasWorld : IDisposable
{
    public const string Global = "Global", Mission = "Mission0", Mission2 = "Mission2", City = "City";

    public CanvasWorld(bool globalCanvasUnderAParent = false)
    {
        // The database classifies the scenes as missions or locations for the scene loading
        // service; the registry below says how each is built. A new scene usually needs an entry
        // in both.
        var db = new ScenesDatabase
        {
            Scenes =
            [
                new SceneContainer { SceneName = Mission, SceneType = SceneType.Mission },
                new SceneContainer { SceneName = Mission2, SceneType = SceneType.Mission },
                new SceneContainer { SceneName = City, SceneType = SceneType.Location },
            ],
            SceneLinks = [new SceneLink("GlobalGame", Mission, City)],
        };
        var registry = Runtime.Scenes.Registry;
        registry.Add(new SceneDefinition(Global, "Scenes/Global", b => BuildGlobal(b, db, globalCanvasUnderAParent)));
        // Both missions use the same builder and so the same object names, which is why View has
        // to ask which mission is loaded before it searches.
        registry.Add(new SceneDefinition(Mission, "Scenes/Mission0", BuildMission));
        registry.Add(new SceneDefinition(Mission2, "Scenes/Mission2", BuildMission));
        registry.Add(new SceneDefinition(City, "Scenes/City", b => b.Create("City Block")));
    }

    public HeadlessHost Host { get; } = new();
    public Runtime Runtime => Host.Runtime;
    /// <summary>
    /// The recorders hold this same list, so a test empties it with Clear; the property has no
    /// setter that could leave them writing to another one.
    /// </summary>
    public List<string> Journal { get; } = [];
    /// <summary>
    /// Looked up on each use from the current global context, so it works only once the global
    /// scene is loaded.
    /// </summary>
    public CanvasManager Canvases => GlobalContext.Instance.GetBean<CanvasManager>();
    public TimeScaleManager TimeScale => GlobalContext.Instance.GetBean<TimeScaleManager>();
    public LoadSceneManager Scenes => GlobalContext.Instance.GetBean<LoadSceneManager>();

    /// <summary>The global scene alone, as the menu has it.</summary>
    public void StartGlobal()
    {
        var g = Runtime.Scenes.LoadAsync(Global);
        Assert.True(Host.RunUntil(() => g.IsDone, 20));
        Host.Step();
        // Cleared after the extra step, so the entries from the menu opening at start are dropped.
        Journal.Clear();
        // The pause events reach the journal only through these listeners, so a test that loads
        // scenes without StartGlobal sees none of them.
        Canvases.AddListener<PauseActivateEvent>(_ => Journal.Add("PauseActivateEvent"), EventContextType.Global);
        Canvases.AddListener<PauseDeactivateEvent>(_ => Journal.Add("PauseDeactivateEvent"), EventContextType.Global);
    }

    /// <summary>A mission as the single scene and then its location, as a game mode loads them; the HUD is up after.</summary>
    public void Play(string mission = Mission)
    {
        // Scenes comes from the global context, so the global scene has to be up. The journal is
        // not cleared here; a caller that wants it empty does that afterwards.
        Scenes.LoadScene(mission, LoadSceneMode.Single, activateAfterLoad: false);
        // Waits for the loading service and the runtime to agree, then passes a frame, before the
        // location is asked for.
        Assert.True(Host.RunUntil(() => Scenes.IsSceneReady(mission) && Runtime.Scenes.Find(mission) is { IsLoaded: true }, 30));
        Host.Step();
        Scenes.LoadScene(City, LoadSceneMode.Additive, activateAfterLoad: true);
        Assert.True(Host.RunUntil(() => Runtime.Scenes.Find(City) is { IsLoaded: true }, 30));
        // One more frame after the location has loaded, by which time the HUD is expected to be
        // open.
        Host.Step();
    }

    /// <summary>The mission's view by name: "Hud", "OnFoot" or "Car".</summary>
    public HudRecordingView View(string name) =>
        Runtime.Scenes.Find(CurrentMission())!.RootObjects.First(o => o.Name == "Scene Canvas").FindChild(name)!.GetComponent<HudRecordingView>()!;

    public SceneObject UICamera => GlobalContext.Instance.GetBean<UICameraManager>().uiCamera.Object;

    /// <summary>
    /// Searches the canvas object kept by BuildGlobal, so it fails with a null reference before the
    /// global scene has been built.
    /// </summary>
    public MenuRecordingView MenuView(string name) => globalCanvasObject!.FindChild(name)!.GetComponent<MenuRecordingView>()!;

    public IPanelManager MissionPanels => (IPanelManager)Runtime.Scenes.Find(CurrentMission())!.RootObjects.First(o => o.Name == "Mission Services").GetComponent<PanelManager>()!;

    /// <summary>
    /// Throws when no mission is loaded, so View and MissionPanels fail with a clear message and
    /// not with a null further on.
    /// </summary>
    private string CurrentMission() => Scenes.IsAnyMissionSceneLoaded(out var name) ? name : throw new InvalidOperationException("no mission");

    /// <summary>
    /// Set while the global scene is being built, and replaced if that scene is built again.
    /// </summary>
    private SceneObject? globalCanvasObject;

    private void BuildGlobal(SceneBuilder b, ScenesDatabase db, bool underAParent)
    {
        var services = b.Create("Services");
        // Switched off while it is put together, so the fields are set before the object goes
        // live. The code here does not switch it on again: the object is handed to the context, as
        // the rig and the canvas are.
        services.SetActive(false);
        services.AddComponent<LoadSceneManager>().ScenesDatabase = db;
        services.AddComponent<TimeScaleManager>();
        services.AddComponent<NoBundles>();
        services.AddComponent<NoLoadingView>();
        services.AddComponent<PanelManager>();
        services.AddComponent<CanvasManager>();
        // Replaces the recorder's own empty list with the shared one; without this its entries
        // would go where no test looks.
        services.AddComponent<RecordingSoundManager>().Journal = Journal;
        services.AddComponent<RecordingLightManager>().Journal = Journal;
        // Gets the world and not just the journal, because its entry has to go through Note to
        // carry the time scale.
        services.AddComponent<RecordingGameModeManager>().World = this;

        var rig = b.Create("UI Camera Rig");
        rig.SetActive(false);
        var cameraObject = b.Create("UI Camera", rig);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Clear = CameraClear.DepthOnly;
        camera.Depth = 10;
        // The probe sits on the camera's own object, so it logs when that object goes live or
        // stops, whether through itself or through its parent rig.
        cameraObject.AddComponent<Probe>().Log = Journal.Add;
        rig.AddComponent<UICameraManager>().uiCamera = camera;

        // With a holder the canvas is no longer a root object, which is the case that has to abort
        // start-up; without one it gets no parent.
        var holder = underAParent ? b.Create("Holder") : null;
        var canvas = globalCanvasObject = b.Create("Global Canvas", holder);
        canvas.SetActive(false);
        canvas.AddComponent<UiRect>();
        var ui = canvas.AddComponent<UiCanvas>();
        ui.RenderMode = UiRenderMode.CameraSpace;
        ui.Camera = camera;
        canvas.AddComponent<GlobalCanvas>();
        // The name given here is used twice: MenuView finds the view by it, and Note writes it
        // into the journal. Renaming a view therefore changes the entries that tests expect.
        RecordingViewBase.Add<MenuToolbarRecording>(b, canvas, "MenuToolbar", ViewType.Toolbar, this);
        RecordingViewBase.Add<MainMenuRecording>(b, canvas, "MainMenu", ViewType.Content, this);
        RecordingViewBase.Add<ShopRecording>(b, canvas, "Shop", ViewType.Content, this);
        RecordingViewBase.Add<MapRecording>(b, canvas, "Map", ViewType.Content, this);

        var context = b.Create("Global Context").AddComponent<GlobalContext>();
        // The context is created last, when the three objects it is given already exist.
        context.SingletonBeanPresetObjects.AddRange([services, rig, canvas]);
    }

    private void BuildMission(SceneBuilder b)
    {
        var services = b.Create("Mission Services");
        services.SetActive(false);
        services.AddComponent<PanelManager>();
        // Each mission builds its own camera recorder, but they all write to the same journal, so
        // entries run on across a change of mission.
        services.AddComponent<RecordingCameraManager>().Journal = Journal;

        var canvas = b.Create("Scene Canvas");
        canvas.SetActive(false);
        canvas.AddComponent<UiRect>();
        canvas.AddComponent<UiCanvas>();
        canvas.AddComponent<SceneCanvas>();
        RecordingViewBase.Add<HudToolbarRecording>(b, canvas, "Hud", ViewType.Toolbar, this);
        RecordingViewBase.Add<OnFootRecording>(b, canvas, "OnFoot", ViewType.Content, this);
        // Car uses the plain recording class with no view interface of its own, so it is a content
        // panel that nothing can ask for as the default or common view.
        RecordingViewBase.Add<HudRecordingView>(b, canvas, "Car", ViewType.Content, this);

        var context = b.Create("Scene Context").AddComponent<SceneContext>();
        // Names the scene the mission's context loads by itself when no global context exists yet,
        // which one test relies on.
        context.GlobalContextSceneName = Global;
        context.SingletonBeanPresetObjects.AddRange([services, canvas]);
    }

    /// <summary>Writes "name open" and "name close", with the time scale when it is not 1.</summary>
    public void Note(string entry)
    {
        // The scale is read at the moment of the call, so the suffix tells whether time had
        // already stopped: "Hud close" at scale 0 becomes "Hud close (time 0)", and at scale 1 it
        // stays "Hud close".
        float scale = Runtime.Clock.TimeScale;
        Journal.Add(scale == 1f ? entry : $"{entry} (time {scale})");
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// Logs each open and close before passing it on to BaseView, so entries stand in the order of the
/// calls, and whatever the base class triggers in turn is logged after them.
/// </summary>
internal class RecordingViewBase : BaseView
{
    public static void Add<T>(SceneBuilder b, SceneObject canvas, string name, ViewType kind, CanvasWorld world) where T : RecordingViewBase, new()
    {
        var o = b.Create(name, canvas);
        // Inactive from the start, so a view shows only once something opens it, and its kind and
        // world are set before that.
        o.SetActive(false);
        o.AddComponent<UiRect>();
        var view = o.AddComponent<T>();
        view.Kind = kind;
        view.World = world;
    }

    public ViewType Kind;
    public CanvasWorld World = null!;

    /// <summary>
    /// There is no controller behind a recording view; tests look only at whether it is open.
    /// </summary>
    public override IUIController? GetCurrentController() => null;
    public override ViewType GetViewType() => Kind;
    /// <summary>
    /// True only while base.Open runs, and read by Close to recognise a close that comes from
    /// within the view's own open.
    /// </summary>
    private bool opening;

    // Opening an open toolbar replaces it with itself: the close heard inside the open is not noted.
    public override void Open()
    {
        World.Note($"{Object.Name} open");
        opening = true;
        // The finally resets the flag even when the base call throws; otherwise every later close
        // of this view would go unlogged.
        try { base.Open(); }
        finally { opening = false; }
    }

    public override void Close()
    {
        // Only the entry is skipped; the base close below still runs, so the view's real state
        // stays right.
        if (!opening) World.Note($"{Object.Name} close");
        base.Close();
    }
}

/// <summary>
/// Adds nothing but a type: MenuView asks for this class and View for HudRecordingView, so a name
/// from the wrong canvas cannot be returned by mistake.
/// </summary>
internal class MenuRecordingView : RecordingViewBase;

/// <summary>
/// These classes differ only in the interface they carry, which is how code that asks for a kind of
/// view can tell them apart.
/// </summary>
internal sealed class MenuToolbarRecording : MenuRecordingView, IMenuToolbarView;
internal sealed class MainMenuRecording : MenuRecordingView, IMainUIView;
internal sealed class ShopRecording : MenuRecordingView, IShopView;
internal sealed class MapRecording : MenuRecordingView, IMapView;

internal class HudRecordingView : RecordingViewBase;

internal sealed class HudToolbarRecording : HudRecordingView, ICommonGameView;

internal sealed class OnFootRecording : HudRecordingView, IDefaultView
{
    /// <summary>
    /// The interface demands these two methods; they do nothing and log nothing, so calls to them
    /// leave the journal unchanged.
    /// </summary>
    public void ChangeRightContollPanel(RightControllPanelType type) { }
    public void ToggleCrosshair(bool status) { }
}

internal sealed class Probe : Component
{
    /// <summary>
    /// Does nothing until it is set, so going live before that point is harmless.
    /// </summary>
    public Action<string> Log = _ => { };
    protected override void OnActivate() => Log("ui camera on");
    protected override void OnDeactivate() => Log("ui camera off");
}

/// <summary>Records only the game camera's switch; the rest answers as a camera with nothing to follow.</summary>
internal sealed class RecordingCameraManager : Component, ICameraManager
{
    /// <summary>
    /// Holds a list of its own until BuildMission assigns the shared one.
    /// </summary>
    public List<string> Journal = [];
    public void SetCameraState(bool state) => Journal.Add($"game camera {(state ? "on" : "off")}");
    public Transform? SetFollowTarget(Transform? targetTransform, bool IsInterpolateCameraPosition) => null;
    public void SetFollowTargetBounds(Vector3 center, Vector3 bounds) { }
    public void SetMode(string modeName, bool IsInterpolateCameraPosition) { }
    public void SetMode(string modeName, string configName, bool IsInterpolateCameraPosition) { }
    public void SetConfig(string configName) { }
    public void ResetMode() { }
    public Transform? GetFollowTarget() => null;
    public ICameraBehaviour? GetCurrentMode() => null;
    public void SetCrosshairPosition(Vector2 normalizedPosition) { }
    public Ray GetShootRay() => default;
    public Vector3 GetGameCameraPosition() => default;
    /// <summary>
    /// A unit vector and not the default, since a zero direction cannot be normalised by a caller.
    /// </summary>
    public Vector3 GetGameCameraForward() => Vector3.UnitZ;
    public Quaternion GetGameCameraRotation() => Quaternion.Identity;
    /// <summary>
    /// Sets both out parameters to zero in one chained assignment.
    /// </summary>
    public void GetNearClipPlaneSize(out float halfWidth, out float halfHeight) => halfWidth = halfHeight = 0f;
    public void StartCameraEffect(CameraEffect effectType) { }
    public void StopCameraEffect() { }
    public void SetTransparencyAffectedMaterials(IEnumerable<Renderer> materials) { }
    public Vector3 WorldToViewportPoint(Vector3 worldPosition) => default;
    public Vector3 ViewportToScreenPoint(Vector3 worldPosition) => default;
    public Vector3 WorldToScreenPoint(Vector3 worldPosition) => default;
    public void SetClearFlags(CameraClear clearFlags) { }
    public void SetBackgroundColor(Color color) { }
    public void SetCameraSensitivity(float value) { }
    public float GetCameraSensitivity() => 1f;
    public CameraRayResult GetCameraFocus() => default;
    public CameraRayResult CastCameraRayByScreenPoint(Vector2 screenPoint) => default;
    public float GetSpeedMultipler() => 1f;
}

/// <summary>Every scene is in the build: nothing to download.</summary>
internal sealed class NoBundles : Component, Overcity.Game.World.Bundles.INetworkResourcesManager
{
    /// <summary>
    /// The four status methods all report a finished download, and the two with a progress value
    /// give 1, so a scene load has nothing to wait for.
    /// </summary>
    public bool GetContentBundleDownloadedStatus(string bundleName, bool autoStartDownload) => true;
    public bool GetContentBundleDownloadedStatus(string bundleName, out float loadingProgress, bool autoStartDownload) { loadingProgress = 1f; return true; }
    public bool GetSceneBundleDownloadedStatus(string sceneBundleName, bool autoStartDownload) => true;
    public bool GetSceneBundleDownloadedStatus(string sceneBundleName, out float loadingProgress, bool autoStartDownload) { loadingProgress = 1f; return true; }
    public T? GetObjectFromBundle<T>(string bundleName, string objectName) where T : class => null;
    public string? GetSceneFromBundle(string sceneBundleName) => null;
}

/// <summary>Loads show nothing here.</summary>
internal sealed class NoLoadingView : Component, Overcity.Game.World.Loading.ILoadingView
{
    public void Open() { }
    public void Close() { }
    public void OnFocus() { }
    public void OnFocusLost() { }
    public IUIController? GetCurrentController() => null;
    public SceneObject? GetGameObject() => null;
    public ViewType GetViewType() => ViewType.PopUp;
    public bool IsOverlapFocus() => false;
    /// <summary>
    /// Stays false even after Open, because this view keeps no state.
    /// </summary>
    public bool IsActive() => false;
}

internal sealed class RecordingLightManager : Component, ILightManager
{
    public List<string> Journal = [];
    public void RegisterLight(ILight lightInstance, EventContextType contextType) { }
    /// <summary>
    /// Logs each switch, including one to the light already in use, so a repeated call shows as a
    /// second entry.
    /// </summary>
    public void SwitchLight(LightType lightType) => Journal.Add($"light {lightType}");
}

internal sealed class RecordingGameModeManager : Component, IGameModeManager
{
    public CanvasWorld World = null!;
    public void ContinueGame() => World.Note("continue");
    public void RunGameMode(string modeType) { }
    /// <summary>
    /// Stays None whatever RunGameMode was given, as that method does nothing.
    /// </summary>
    public string CurrentGameMode() => GameModeType.None;
}

internal sealed class RecordingSoundManager : QuietSoundManager
{
    public List<string> Journal = [];
    protected override float Volume => 0.5f;
    /// <summary>
    /// The entry names follow the flag alone: true gives "sound Pause" and false gives "sound
    /// Main", so a repeated call is logged again.
    /// </summary>
    public override void SetPause(bool isPaused) => Journal.Add(isPaused ? "sound Pause" : "sound Main");
}
