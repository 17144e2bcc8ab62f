/*
 * Checks that the developer camera takes over the view from the game's camera, by F1 or by
 * TurnOnAt, and gives it back afterwards. Start loads a scene with one camera and installs the
 * switch; Press sends a key and steps the host. While the switch is on, MainCamera is the switch's
 * own camera and the game's camera is disabled, so tests hold on to the game's camera by reference
 * and read MainCamera after the change. Cursor, focus and camera settings reach the game through
 * the same runtime, so they are checked as well.
 */
using System.Numerics;
using Overcity.Desktop.Developer;
using Overcity.Engine;
using Overcity.Engine.Hosting;
using Overcity.Engine.Input;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scenes;

namespace Overcity.Desktop.Tests.Developer;

public class DeveloperCameraTests
{
    /// <summary>
    /// Away from the origin and turned on two axes, so a developer camera that began at a default
    /// pose would be noticed.
    /// </summary>
    private static readonly Vector3 GamePosition = new(5f, 8f, -20f);
    private static readonly Quaternion GameRotation = Rotations.Euler(20f, 30f, 0f);

    /// <summary>
    /// The caller owns the host and has to dispose it, which is why the tests bind it to a using
    /// variable.
    /// </summary>
    private static (HeadlessHost Host, Camera Game, DeveloperCameraSwitch Switch) Start()
    {
        var host = new HeadlessHost();
        // Registered by name rather than built directly, so that a test can load the same scene a
        // second time.
        host.Runtime.Scenes.Registry.Add(new SceneDefinition("Street", "Scenes/Street", b =>
        {
            var o = b.Create("Main Camera");
            o.Transform.SetPositionAndRotation(GamePosition, GameRotation);
            o.AddComponent<Camera>().IsMain = true;
        }));
        host.Runtime.Scenes.LoadAsync("Street");
        host.Step();
        // Taken before the switch is installed, so this is sure to be the game's own camera.
        var game = host.Runtime.Rendering.MainCamera!;
        return (host, game, DeveloperCameraSwitch.Install(host.Runtime));
    }

    private static void Press(HeadlessHost host, Key key)
    {
        host.Runtime.Input.SetKey(key, true);
        host.Step();
        host.Runtime.Input.SetKey(key, false);
        // The step with the key up lets a following Press of the same key count as a new one; the
        // two F1 presses in a test depend on it.
        host.Step();
    }

    [Fact]
    public void F1_TakesOverWhereTheGameCameraStands_AndGivesTheViewBack()
    {
        var (host, game, toggle) = Start();
        using var _ = host;

        Press(host, Key.F1);
        var main = host.Runtime.Rendering.MainCamera!;
        Assert.True(toggle.IsOn);
        Assert.Equal(DeveloperCameraSwitch.ObjectName, main.Object.Name);
        Assert.True(Vector3.Distance(GamePosition, main.Transform.Position) < 1e-4f);
        Assert.True(Rotations.Angle(GameRotation, main.Transform.Rotation) < 0.01f);
        Assert.False(game.Enabled);
        // Being disabled also takes the game's camera off the list of cameras, so it is not merely
        // outranked by the new one.
        Assert.DoesNotContain(game, host.Runtime.Rendering.Cameras);
        Assert.True(host.Runtime.Input.CursorLocked);

        Press(host, Key.F1);
        Assert.False(toggle.IsOn);
        Assert.Same(game, host.Runtime.Rendering.MainCamera);
        Assert.True(game.Enabled);
        Assert.False(host.Runtime.Input.CursorLocked);
    }

    [Fact]
    public void While_on_the_developer_camera_is_the_focus_that_flies_and_off_it_leaves_the_games_focus_alone()
    {
        var (host, _, _) = Start();
        using var _h = host;
        var focus = Overcity.Engine.Diagnostics.DeveloperFocus.Of(host.Runtime);
        // Far from where the camera flies, so the fallback handed to Or cannot be mistaken for the
        // camera's position.
        var player = new Vector3(100f, 0f, 100f);

        Press(host, Key.F1);
        var flying = host.Runtime.Rendering.MainCamera!.Transform;
        // The focus holds the transform itself, so it follows the flight without being told of
        // each move.
        Assert.Same(flying, focus.Flying);
        host.Runtime.Input.SetKey(Key.W, true);
        host.Step(10);
        host.Runtime.Input.SetKey(Key.W, false);
        Assert.Equal(flying.Position, focus.Or(player));
        // Guards the check above: had W not moved the camera, the two positions would be equal
        // without proving anything.
        Assert.NotEqual(GamePosition, focus.Or(player));

        Press(host, Key.F1);
        Assert.Null(focus.Flying);
        Assert.Equal(player, focus.Or(player));
    }

    [Fact]
    public void F1_HoldsTheMouseAgainstTheGameMeanwhile_AndGivesBackTheCursorTheGameHeld()
    {
        var (host, _, _) = Start();
        using var _ = host;
        var input = host.Runtime.Input;
        // The game holds the cursor before F1 here, unlike in the first test, so switching off
        // must bring the lock back instead of freeing the cursor.
        input.CursorLocked = true;
        Assert.True(input.GameHoldsCursor);

        Press(host, Key.F1);
        Assert.True(input.DeveloperCameraHoldsMouse);
        Assert.False(input.GameHoldsCursor);

        Press(host, Key.F1);
        Assert.False(input.DeveloperCameraHoldsMouse);
        Assert.True(input.GameHoldsCursor);
    }

    [Theory]
    [InlineData(Key.W, false, 1f)]
    [InlineData(Key.S, false, -1f)]
    [InlineData(Key.W, true, DeveloperCamera.FastMultiplier)]
    public void HeldKeys_FlyAlongTheView_ShiftFaster(Key key, bool shift, float factor)
    {
        var (host, _, _) = Start();
        using var __ = host;
        Press(host, Key.F1);
        var fly = host.Runtime.Rendering.MainCamera!;
        var start = fly.Transform.Position;
        var forward = fly.Transform.Forward;

        var input = host.Runtime.Input;
        input.SetKey(key, true);
        input.SetKey(Key.LeftShift, shift);
        host.Step(60);

        var moved = fly.Transform.Position - start;
        // Speed times time, with -1 for flying backwards. The dot product checks the signed
        // distance along the view, and the check after it rules out drifting sideways.
        float expected = DeveloperCamera.DefaultSpeed * factor * 60 * host.FrameDelta;
        Assert.Equal(expected, Vector3.Dot(moved, forward), 0.01f);
        Assert.True(Vector3.Distance(moved, forward * expected) < 0.01f, $"moved {moved}, not along the view");
    }

    [Fact]
    public void MouseTurns_AndPitchStopsShortOfStraightDown()
    {
        var (host, _, _) = Start();
        using var __ = host;
        Press(host, Key.F1);
        var fly = host.Runtime.Rendering.MainCamera!.Object.GetRequiredComponent<DeveloperCamera>();
        float yaw = fly.Yaw;

        host.Runtime.Input.SetMouse(Vector2.Zero, new Vector2(100f, 0f), 0f);
        host.Step();
        Assert.Equal(yaw + 100f * DeveloperCamera.DegreesPerPixel, fly.Yaw, 0.01f);

        // 20 frames of 500 pixels are 10000 in all, meant to run far past the limit, so the pitch
        // has to end exactly at MaxPitch.
        for (int i = 0; i < 20; i++)
        {
            host.Runtime.Input.SetMouse(Vector2.Zero, new Vector2(0f, 500f), 0f);
            host.Step();
        }
        Assert.Equal(DeveloperCamera.MaxPitch, fly.Pitch, 0.01f);
    }

    [Fact]
    public void DeveloperCamera_OutlivesASceneLoad_AndThenHandsOverToTheNewScenesCamera()
    {
        var (host, _, toggle) = Start();
        using var _ = host;
        Press(host, Key.F1);
        // Loading the scene again replaces its objects, including the game camera that was parked.
        // The developer camera has to survive this, and switching it off must find the new scene's
        // camera.
        host.Runtime.Scenes.LoadAsync("Street");
        host.Step(2);
        Assert.True(toggle.IsOn);
        Assert.Equal(DeveloperCameraSwitch.ObjectName, host.Runtime.Rendering.MainCamera!.Object.Name);

        Press(host, Key.F1);
        var main = host.Runtime.Rendering.MainCamera!;
        Assert.Equal("Main Camera", main.Object.Name);
        Assert.Equal("Street", main.Object.Scene!.Name);
    }

    [Fact]
    public void TurnOnAt_PlacesTheCamera_AndKeepsAGameCameraThatDrawsOverAFarLayer()
    {
        var (host, game, toggle) = Start();
        using var _ = host;
        // Clear, culling mask and cull distance are set before switching on, so that the checks
        // below can tell copied settings from a fresh camera's own.
        game.Clear = CameraClear.DepthOnly;
        game.CullingMask = Layers.AllMask & ~Layers.Mask(Layers.Far);
        game.SetLayerCullDistance(Layers.Prop, 250f);

        var at = new Vector3(100f, 250f, -40f);
        var rotation = Rotations.Euler(60f, 45f, 0f);
        toggle.TurnOnAt(at, rotation);
        host.Step();
        var main = host.Runtime.Rendering.MainCamera!;
        Assert.Equal(DeveloperCameraSwitch.ObjectName, main.Object.Name);
        Assert.True(Vector3.Distance(at, main.Transform.Position) < 1e-3f);
        Assert.True(Rotations.Angle(rotation, main.Transform.Rotation) < 0.05f);
        Assert.Equal(CameraClear.DepthOnly, main.Clear);
        Assert.Equal(game.CullingMask, main.CullingMask);
        Assert.Equal(250f, main.GetLayerCullDistance(Layers.Prop));

        // The game goes on changing its camera's clear and far plane (a location's sky camera, the water): followed.
        game.Clear = CameraClear.SolidColor;
        game.FarClip = 200f;
        host.Step();
        // The same developer camera is read again, which shows that settings are carried over
        // while it is on and not just once at the start.
        Assert.Equal(CameraClear.SolidColor, main.Clear);
        Assert.Equal(200f, main.FarClip);

        // Asked again while on, it only moves.
        toggle.TurnOnAt(Vector3.Zero, Quaternion.Identity);
        host.Step();
        Assert.True(toggle.IsOn);
        Assert.True(host.Runtime.Rendering.MainCamera!.Transform.Position.Length() < 1e-3f);
        // The second call must leave the game's camera parked, not hand the view back or start
        // over.
        Assert.False(game.Enabled);
    }

    [Fact]
    public void A_game_camera_that_comes_on_later_is_parked_too_and_both_get_their_switch_back_when_it_goes_off()
    {
        var (host, first, cameras) = Start();
        using var _ = host;
        cameras.TurnOnAt(new Vector3(1f, 2f, 3f), Quaternion.Identity);
        host.Step();
        // A location's rig switching its own camera on after the developer camera took over.
        var late = new SceneObject("Rig Camera");
        var lateCamera = late.AddComponent<Camera>();
        lateCamera.IsMain = true;
        // Main and at depth 7, the newcomer would take the view unless the developer camera rises
        // above it.
        lateCamera.Depth = 7f;
        host.Step();
        // Called by hand with a step between, so the newcomer is parked by the first call and the
        // second has to leave that state as it is.
        cameras.KeepGameCameraParked();
        host.Step();
        cameras.KeepGameCameraParked();

        Assert.False(lateCamera.Enabled);
        Assert.False(first.Enabled);
        Assert.Same(lateCamera, cameras.ParkedCamera);
        var own = host.Runtime.Rendering.MainCamera!;
        Assert.NotSame(lateCamera, own);
        Assert.True(own.Depth > lateCamera.Depth);
        // Exact equality is fine here: no key or mouse moved the camera, so parking another one
        // must not shift it.
        Assert.Equal(new Vector3(1f, 2f, 3f), own.Transform.Position);

        cameras.Toggle();
        Assert.True(lateCamera.Enabled);
        // ParkedCamera names only the latest camera, yet the first one has to be enabled again as
        // well.
        Assert.True(first.Enabled);
    }
}
