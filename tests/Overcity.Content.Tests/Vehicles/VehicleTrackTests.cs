/*
 * Replays the track window's throttle and handbrake script in a headless host, then checks the
 * engine, the inputs, the camera and where the car ended up. The loop sets both keys before each
 * step and gathers the values that are gone by the end, while the checks after it read the final
 * state. FindTrack is polled from inside the loop until the scene holds a track. A second test
 * builds the car's model on its own and expects the model check to find no problems.
 */
using System.Numerics;
using Overcity.Content.Vehicles;
using Overcity.Engine.Hosting;
using Overcity.Engine.Input;
using Overcity.Game.Cameras;
using Overcity.Game.Container;
using Overcity.Game.Vehicles.Physics;

namespace Overcity.Content.Tests.Vehicles;

public class VehicleTrackTests
{
    [Fact]
    public void The_window_script_revs_the_engine_on_W_then_holds_the_car_on_the_handbrake_as_the_rpm_falls()
    {
        // The window's script: W held from frame 30 to 150, Space from 160 to 220, at 60 frames a second.
        using var host = new HeadlessHost(1f / 60f);
        GameContent.Register(host.Runtime);
        GameContent.Open(host.Runtime, VehicleTrackScene.Name);
        var input = host.Runtime.Input;
        VehicleTrack? track = null;
        float peak = 0f, atThrottle = 0f;
        // Counting from 1 makes the number match the step about to run. In frames 151 to 159
        // neither key is down, so the car coasts before the handbrake.
        for (int frame = 1; frame <= 220; frame++)
        {
            input.SetKey(Key.W, frame is >= 30 and <= 150);
            input.SetKey(Key.Space, frame is >= 160 and <= 220);
            host.Step();
            track ??= FindTrack();
            // Frames before the car and its engine's drive exist are skipped and add nothing to
            // the peak.
            if (track?.Car is not { EngineForUpdate.targetDrive: { } drive } car) continue;
            peak = MathF.Max(peak, drive.rpm);
            // Sampled on the last frame with W down, since the input is back at zero by the final
            // checks.
            if (frame == 150) atThrottle = car.accelInput;
        }

        Assert.True(track is { IsSetUp: true }, "the track set itself up");
        Assert.True(input.CursorLocked, "the track takes the cursor, as a location does");
        var frameOfCar = track!.Car!;
        Assert.Same(frameOfCar.Object.GetComponent<Engine.Physics.RigidBody>(), frameOfCar.VehicleBody);
        Assert.Equal(CameraBehaviourNames.ThirdPersonCarCameraName, SceneContext.Instance.GetBean<ICameraManager>().GetCurrentMode()?.GetName());

        Assert.Equal(1f, atThrottle);
        Assert.InRange(peak, 6000f, 8000f);
        var rpm = frameOfCar.EngineForUpdate!.targetDrive!.rpm;
        // The limit follows the measured peak: after 7000 rpm the engine must have dropped to 4200
        // or less.
        Assert.InRange(rpm, 100f, peak * 0.6f);
        Assert.Equal((0f, 0f, 1f), (frameOfCar.accelInput, frameOfCar.brakeInput, frameOfCar.ebrakeInput));
        Assert.Equal(VehicleTrackScene.StartGear, frameOfCar.GetCurrentGear());
        // On its wheels the car went off down the straight and stays on it.
        var travelled = frameOfCar.Transform.Position - VehicleTrackScene.CarStart;
        Assert.InRange(travelled.Z, 5f, 60f);
        Assert.InRange(MathF.Abs(travelled.X), 0f, 0.5f);
        Assert.Empty(host.Captured.Errors);
        Assert.Empty(host.Captured.Warnings);
    }

    [Fact]
    public void The_test_car_passes_the_model_check() =>
        Assert.Empty(VehicleModelCheck.Problems(VehicleTrackScene.BuildCar().Root));

    /// <summary>
    /// Returns null instead of throwing, because the loop calls it before the track is sure to be
    /// there.
    /// </summary>
    private static VehicleTrack? FindTrack()
    {
        foreach (var o in Engine.Runtime.Current.Scenes.ActiveScene.RootObjects)
            if (o.GetComponent<VehicleTrack>() is { } t) return t;
        return null;
    }
}
