using BenchmarkDotNet.Attributes;
using Overcity.Bench.Content;
using Overcity.Content.Cameras;
using Overcity.Content.Scenes;
using Overcity.Engine.Hosting;
using Overcity.Engine.Physics;
using Overcity.Game.Cameras;
using Overcity.Game.Container;

namespace Overcity.Bench.Cameras;

/// <summary>
/// The camera manager in the city's game mode, the third-person mode behind the player: its frame work, and its fixed
/// step (map heading, target speed, the focus ray) with three readers of the focus, against one bare ray cast of the
/// focus ray's 30 m along the same ray and layers. Both passes allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class CameraBenchmark
{
    private HeadlessHost host = null!;
    private CameraManager camera = null!;
    private PhysicsWorld physics = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = GameBench.Open(GameScenes.SkyscraperCity, 600);
        camera = SceneContext.Instance.GetBean<CameraManager>();
        physics = PhysicsWorld.Of(host.Runtime);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame() => camera.FramePass();

    [Benchmark]
    public int FixedStepWithThreeReaders()
    {
        camera.FixedStepPass();
        return camera.GetCameraFocus().HittedId + camera.GetCameraFocus().HittedId + camera.GetCameraFocus().HittedId;
    }

    [Benchmark(Baseline = true)]
    public bool BareRaycast()
    {
        var ray = camera.GetShootRay();
        return physics.Raycast(ray.Origin, ray.Direction, out _, CameraManager.MaxFocusDistance, CameraRigContent.FocusLayerMask, QueryTriggers.Ignore);
    }
}
