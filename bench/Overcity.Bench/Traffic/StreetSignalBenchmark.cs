using BenchmarkDotNet.Attributes;
using Overcity.Bench.Content;
using Overcity.Content.Scenes;
using Overcity.Engine.Hosting;
using Overcity.Game.Container;
using Overcity.Game.Traffic.Roads;
using Overcity.Game.Traffic.Signals;
using Overcity.Game.World.Sectors;

namespace Overcity.Bench.Traffic;

/// <summary>
/// The street signals and road maps in the city's game mode, its managers wired by the mission: one switch of every
/// crossing of the active sectors (the nine round the spawn), the frame's step when no switch is due, and one read
/// of a car-map point by index.
/// </summary>
[MemoryDiagnoser]
public class StreetSignalBenchmark
{
    private HeadlessHost host = null!;
    private StreetIntersectionManager signals = null!;
    private IRoadManager roads = null!;
    private double now;
    private int carPoints;
    private int index;

    /// <summary>The active sectors and the crossings they hold, as the set-up found them.</summary>
    public static (int Sectors, int Crossings) Found;

    [GlobalSetup]
    public void Setup()
    {
        host = GameBench.Open(GameScenes.SkyscraperCity, 600);
        var context = SceneContext.Instance;
        signals = context.GetBean<StreetIntersectionManager>();
        roads = context.GetBean<IRoadManager>();
        carPoints = roads.GetCountRoadPoints(RoadMapType.CAR);
        var active = new List<int>();
        context.GetBean<ISectorManager>().GetAllActiveSectors(active);
        int crossings = signals.SwitchActiveSectors();
        Found = (active.Count, crossings);
        Console.WriteLine($"// {active.Count} active sectors holding {crossings} crossings of {signals.ManagedObjects.Count}");
        if (active.Count != 9 || crossings == 0) throw new InvalidOperationException($"the spawn has {active.Count} active sectors and {crossings} crossings in them");
        now = host.Runtime.Clock.GameTime;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int SwitchActiveSectors() => signals.SwitchActiveSectors();

    [Benchmark]
    public void FrameWithNoSwitchDue() => signals.SwitchStep(now);

    [Benchmark]
    public RoadPoint? GetRoadPoint()
    {
        if (++index == carPoints) index = 0;
        return roads.GetRoadPoint(index, RoadMapType.CAR);
    }
}
