using System.Numerics;
using BenchmarkDotNet.Attributes;
using Overcity.Bench.Content;
using Overcity.Content.Scenes;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Game.Cameras;
using Overcity.Game.Container;

namespace Overcity.Bench.Cameras;

/// <summary>
/// The camera manager's frame in the city with each mode current in turn, following the player's camera anchor, over
/// 10,000 frames a run: the third-person mode beside the free-fall, dialog, orbit and vehicle modes. The anchor steps
/// 5 cm to and fro each frame, so the third-person modes, which skip a target at rest, work out their pose and ask the
/// dummy every frame as the vehicle modes do. None allocates.
/// </summary>
[MemoryDiagnoser]
public class CameraModesBenchmark
{
    public const int Frames = 10_000;

    private HeadlessHost host = null!;
    private CameraManager camera = null!;
    private Transform target = null!;

    [Params(CameraBehaviourNames.ThirdPersonCameraName, CameraBehaviourNames.FreeFallCameraName, CameraBehaviourNames.DialogCameraName,
        CameraBehaviourNames.OrbitCameraName, CameraBehaviourNames.ControllableOrbitCameraName, CameraBehaviourNames.ThirdPersonCarCameraName,
        CameraBehaviourNames.ThirdPersonVehicleWithGunCameraName, CameraBehaviourNames.CarInWaterCameraName)]
    public string Mode { get; set; } = CameraBehaviourNames.ThirdPersonCameraName;

    [GlobalSetup]
    public void Setup()
    {
        host = GameBench.Open(GameScenes.SkyscraperCity, 600);
        camera = SceneContext.Instance.GetBean<CameraManager>();
        camera.SetMode(Mode, "Vehicle/Car/Sedan", false);
        target = camera.GetFollowTarget()!;
        // Past the vehicle modes' entry swing and the blend, as in play.
        for (int i = 0; i < 120; i++) host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Frame()
    {
        var step = new Vector3(0.05f, 0f, 0f);
        for (int i = 0; i < Frames; i++)
        {
            target.Position += (i & 1) == 0 ? step : -step;
            camera.FramePass();
        }
    }
}
