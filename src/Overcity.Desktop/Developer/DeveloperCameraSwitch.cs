using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Input;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;

namespace Overcity.Desktop.Developer;

/// <summary>
/// F1: takes over from the game's camera with a <see cref="DeveloperCamera"/> where that camera stands, and gives the
/// view back on the second press. The game's camera is only disabled meanwhile, so its own logic goes on; while it
/// flies it is the <see cref="DeveloperFocus"/>, which the active sectors and traffic follow instead of the player.
/// The developer camera lives in the persistent scene and keeps its place across scene loads.
/// </summary>
public sealed class DeveloperCameraSwitch
{
    public const Key ToggleKey = Key.F1;
    public const string ObjectName = "Developer Camera";
    /// <summary>Drawn after every game camera, so it wins even over a camera a newly loaded scene brings.</summary>
    public const float DepthAboveGame = 1000f;

    private readonly Runtime runtime;
    private SceneObject? rig;
    private Camera? parked;
    private readonly List<Camera> parkedCameras = [];
    private bool gameHeldCursor;

    private DeveloperCameraSwitch(Runtime runtime) => this.runtime = runtime;

    public static DeveloperCameraSwitch Install(Runtime runtime)
    {
        var s = new DeveloperCameraSwitch(runtime);
        DeveloperKeys.Of(runtime).Register(ToggleKey, "developer camera", s.Toggle, () => s.IsOn);
        return s;
    }

    public bool IsOn => rig.IsAlive() && rig!.ActiveSelf;

    /// <summary>The game camera put aside while the developer camera is on.</summary>
    public Camera? ParkedCamera => parked;

    public void Toggle()
    {
        if (IsOn) TurnOff();
        else TurnOn();
    }

    /// <summary>Turns the developer camera on (if it is off) and puts it at a place, looking a way.</summary>
    public void TurnOnAt(Vector3 position, Quaternion rotation)
    {
        if (IsOn) TurnOff();
        TurnOn((position, rotation));
    }

    private void TurnOn((Vector3 Position, Quaternion Rotation)? pose = null)
    {
        var game = runtime.Rendering.MainCamera;
        if (!rig.IsAlive())
        {
            rig = new SceneObject(ObjectName);
            runtime.Scenes.MarkPersistent(rig);
            rig.SetActive(false);
            rig.AddComponent<Camera>();
            rig.AddComponent<DeveloperCamera>();
        }
        var camera = rig!.GetRequiredComponent<Camera>();
        camera.IsMain = true;
        if (game is not null)
        {
            rig.Transform.SetPositionAndRotation(game.Transform.Position, game.Transform.Rotation);
            Park(game, camera);
        }
        else rig.GetRequiredComponent<DeveloperCamera>().Lens = null;
        if (pose is { } p) rig.Transform.SetPositionAndRotation(p.Position, p.Rotation);
        rig.SetActive(true);
        DeveloperFocus.Of(runtime).Flying = rig.Transform;
        var input = runtime.Input;
        gameHeldCursor = input.CursorLocked;
        input.DeveloperCameraHoldsMouse = true;
        input.CursorLocked = true;
    }

    /// <summary>
    /// Called once a frame. A game camera that comes on while the developer camera is on (a location's rig switched on
    /// after its load, say) would draw over it: it is parked as well, and every camera parked gets its switch back when
    /// the developer camera goes off.
    /// </summary>
    public void KeepGameCameraParked()
    {
        if (!IsOn) return;
        var own = rig!.GetRequiredComponent<Camera>();
        var cameras = runtime.Rendering.Cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (camera == own || !camera.IsMain || !camera.Enabled || camera.TargetTexture is not null) continue;
            Park(camera, own);
            return;
        }
    }

    private void Park(Camera game, Camera own)
    {
        own.FieldOfView = game.FieldOfView;
        own.NearClip = game.NearClip;
        own.FarClip = game.FarClip;
        // A game camera drawn over others (a far layer's) keeps them: the developer camera clears and filters as it does.
        own.Clear = game.Clear;
        own.CullingMask = game.CullingMask;
        for (int layer = 0; layer < Layers.Count; layer++) own.SetLayerCullDistance(layer, game.GetLayerCullDistance(layer));
        own.Background = game.Background;
        own.Depth = game.Depth + DepthAboveGame;
        game.Enabled = false;
        parked = game;
        if (!parkedCameras.Contains(game)) parkedCameras.Add(game);
        rig!.GetRequiredComponent<DeveloperCamera>().Lens = game;
    }

    private void TurnOff()
    {
        rig!.SetActive(false);
        DeveloperFocus.Of(runtime).Flying = null;
        foreach (var camera in parkedCameras)
            if (camera.IsAlive()) camera.Enabled = true;
        parkedCameras.Clear();
        parked = null;
        rig.GetRequiredComponent<DeveloperCamera>().Lens = null;
        // The game gets the cursor back as the developer camera found it.
        runtime.Input.DeveloperCameraHoldsMouse = false;
        runtime.Input.CursorLocked = gameHeldCursor;
    }
}
