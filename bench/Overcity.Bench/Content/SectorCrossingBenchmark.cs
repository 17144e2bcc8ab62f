using System.Numerics;
using BenchmarkDotNet.Attributes;
using Overcity.Content;
using Overcity.Content.Scenes;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.World.Sectors;

namespace Overcity.Bench.Content;

/// <summary>
/// The city in its game mode, its camera stepping to and fro across a sector border at a walking pace, with the
/// sector grid ticking every physics step: each frame the active set moves by one column of sectors, so the stash
/// and prop managers switch the objects of the three sectors that left and the three that entered, and their batches
/// drop or take back those shares at the end of the frame. <see cref="SteadyFrame"/> is the same frame with no crossing.
/// </summary>
[MemoryDiagnoser]
public class SectorCrossingBenchmark
{
    /// <summary>Metres either side of the border: 0.2 m per 0.02 s step is 10 m/s, below the pace that looks a sector ahead.</summary>
    public const float Step = 0.1f;
    public const float FrameDelta = 0.021f;

    private HeadlessHost host = null!;
    private Transform camera = null!;
    private Vector3 border;
    private bool onFarSide;

    [GlobalSetup]
    public void Setup()
    {
        host = GameBench.Open(GameScenes.SkyscraperCity, 600);
        var sectors = SceneContext.Instance.GetBean<SectorManager>();
        sectors.SectorUpdateTime = 0.001f;
        camera = host.Runtime.Rendering.MainCamera!.Transform;
        // The border between the spawn's sector and the one east of it.
        int here = sectors.GetSector(camera.Position);
        border = sectors.GetSectorCenter(here) + new Vector3(sectors.SectorSize / 2, camera.Position.Y, 0);
        camera.Position = border - new Vector3(Step, 0, 0);
        host.Step(10);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void CrossingFrame()
    {
        onFarSide = !onFarSide;
        camera.Position = border + new Vector3(onFarSide ? Step : -Step, 0, 0);
        host.Runtime.Tick(FrameDelta);
    }

    [Benchmark(Baseline = true)]
    public void SteadyFrame() => host.Runtime.Tick(FrameDelta);
}
