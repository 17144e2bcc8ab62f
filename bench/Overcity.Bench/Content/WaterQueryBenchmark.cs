using System.Numerics;
using BenchmarkDotNet.Attributes;
using Overcity.Content.City;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Game.World.Water;

namespace Overcity.Bench.Content;

/// <summary>
/// The water service's depth question, which every actor asks each physics step: 1,024 points spread over the city
/// (on land, in the lake, in the ocean, at every depth) against the city's water volumes. Per query; allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class WaterQueryBenchmark
{
    public const int Points = 1024;

    private HeadlessHost host = null!;
    private WaterManager water = null!;
    private readonly Vector3[] points = new Vector3[Points];

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        water = new SceneObject("Water").AddComponent<WaterManager>();
        water.findWaterOnStart = false;
        water.PostResolved();
        foreach (var w in CityContent.Layout.Water) water.AddBounds(new Bounds(w.Volume.Center, w.Volume.Size));
        var random = new Random(7);
        for (int i = 0; i < Points; i++)
            points[i] = new Vector3(random.NextSingle() * 1000 - 500, random.NextSingle() * 12 - 10, random.NextSingle() * 1000 - 500);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(OperationsPerInvoke = Points)]
    public int GetWaterInteractionType()
    {
        int sum = 0;
        foreach (var p in points) sum += (int)water.GetWaterInteractionType(p, out _);
        return sum;
    }
}
