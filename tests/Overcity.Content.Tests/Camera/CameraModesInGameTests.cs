/*
 * Drives the camera rig's other modes in the running city through the developer tools and checks
 * the current mode, the follow target and the way back to the third-person camera. The constructor
 * starts one city per test case and Dispose ends it, so no case sees another's camera state. Mode
 * and Camera ask the scene context anew at each use, which means they work only once the city is
 * running. Each test notes the follow target first and expects that same object back at the end.
 */
using System.Numerics;
using Overcity.Content.Scenes;
using Overcity.Engine.Hosting;
using Overcity.Engine.Input;
using Overcity.Game.Cameras;
using Overcity.Game.Container;
using Overcity.Game.Player;
using Overcity.Game.Services.Cheats;
using Overcity.Game.World.Loading;
using Overcity.Content.Tests.City;

namespace Overcity.Content.Tests.Cameras;

/// <summary>The rig's vehicle, orbit and dialog modes in the city, reached through the camera's developer tools.</summary>
public sealed class CameraModesInGameTests : IDisposable
{
    private readonly HeadlessHost host = new(frameDelta: 0.02f);
    private readonly CameraDebugTools tools;

    /// <summary>
    /// The order counts: content is registered first, then the tools are installed, and only then
    /// does the city start. It is told not to register because that has been done here.
    /// </summary>
    public CameraModesInGameTests()
    {
        GameContent.Register(host.Runtime);
        tools = CameraDebugTools.Install(host.Runtime);
        CityGame.Start(host, register: false);
    }

    public void Dispose() => host.Dispose();

    private static CameraManager Camera => SceneContext.Instance.GetBean<CameraManager>();
    private static string? Mode => Camera.GetCurrentMode()?.GetName();

    [Theory]
    [InlineData(false, CameraBehaviourNames.ThirdPersonCarCameraName)]
    [InlineData(true, CameraBehaviourNames.ThirdPersonVehicleWithGunCameraName)]
    public void The_test_vehicle_is_followed_in_the_vehicle_mode_driven_by_I_and_given_back_to_the_player(bool withGun, string mode)
    {
        var body = Camera.GetFollowTarget();
        tools.ToggleVehicle(withGun);
        var vehicle = tools.Vehicle!;
        Assert.Same(vehicle.Transform, Camera.GetFollowTarget());
        Assert.Equal(mode, Mode);
        var carMode = Assert.IsAssignableFrom<ThirdPersonCarCameraBehaviour>(Camera.GetCurrentMode());
        Assert.Equal(ThirdPersonCarCameraBehaviour.DefaultConfigName, carMode.CurrentConfig.ConfigName);

        var start = vehicle.Transform.Position;
        host.Runtime.Input.SetKey(Key.I, true);
        host.RunFor(1.5);
        host.Runtime.Input.SetKey(Key.I, false);
        Assert.True(Vector3.Distance(start, vehicle.Transform.Position) > 3f, "I drives the vehicle");
        host.RunFor(1.5);
        // Measured 1.5 s after the key is released, so the camera has had time to catch up with
        // the vehicle.
        float away = Vector3.Distance(Camera.GameCamera!.Transform.Position, vehicle.Transform.Position);
        Assert.InRange(away, 2f, 9f);

        // A second toggle takes the vehicle away whichever kind it was; the armed case passes
        // false here too.
        tools.ToggleVehicle(false);
        host.Step();
        Assert.Null(tools.Vehicle);
        Assert.Same(body, Camera.GetFollowTarget());
        Assert.Equal(CameraBehaviourNames.ThirdPersonCameraName, Mode);
        Assert.Empty(host.Captured.Errors);
    }

    [Fact]
    public void M_steps_through_the_orbit_the_controllable_orbit_and_the_dialog_mode_and_back_to_the_mode_before()
    {
        var target = Camera.GetFollowTarget();
        var player = SceneContext.Instance.GetBean<PlayerManager>().GetCurrentPlayerPresenter()!.GetTransform();
        // Three steps visit the three modes in this order, each with the player's own transform as
        // target; the fourth, after the loop, restores the earlier mode and the earlier target.
        foreach (var mode in new[] { CameraBehaviourNames.OrbitCameraName, CameraBehaviourNames.ControllableOrbitCameraName, CameraBehaviourNames.DialogCameraName })
        {
            tools.NextOrbitStep();
            host.RunFor(0.5);
            Assert.Equal(mode, Mode);
            Assert.Same(player, Camera.GetFollowTarget());
        }
        tools.NextOrbitStep();
        Assert.Equal(CameraBehaviourNames.ThirdPersonCameraName, Mode);
        Assert.Same(target, Camera.GetFollowTarget());
        Assert.Empty(host.Captured.Errors);
    }
}
