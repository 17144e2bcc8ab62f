using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Input;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;

namespace Overcity.Desktop.Developer;

/// <summary>
/// F1: takes over from the game's camera with a <see cref="DeveloperCamera"/> where that camera stands, and gives the
/// view back on the second press. The game's camera is only disabled meanwhile, so its own logic goes on.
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
            camera.FieldOfView = game.FieldOfView;
            camera.NearClip = game.NearClip;
            camera.FarClip = game.FarClip;
            // A game camera drawn over others (a far layer's) keeps them: the developer camera clears and filters as it does.
            camera.Clear = game.Clear;
            camera.CullingMask = game.CullingMask;
            for (int layer = 0; layer < Layers.Count; layer++) camera.SetLayerCullDistance(layer, game.GetLayerCullDistance(layer));
            camera.Background = game.Background;
            camera.Depth = game.Depth + DepthAboveGame;
            game.Enabled = false;
            parked = game;
        }
        rig.GetRequiredComponent<DeveloperCamera>().Lens = game;
        if (pose is { } p) rig.Transform.SetPositionAndRotation(p.Position, p.Rotation);
        rig.SetActive(true);
        var input = runtime.Input;
        gameHeldCursor = input.CursorLocked;
        input.DeveloperCameraHoldsMouse = true;
        input.CursorLocked = true;
    }

    private void TurnOff()
    {
        rig!.SetActive(false);
        if (parked.IsAlive()) parked!.Enabled = true;
        parked = null;
        rig.GetRequiredComponent<DeveloperCamera>().Lens = null;
        // The game gets the cursor back as the developer camera found it.
        runtime.Input.DeveloperCameraHoldsMouse = false;
        runtime.Input.CursorLocked = gameHeldCursor;
    }
}
