using BenchmarkDotNet.Attributes;
using Overcity.Content;
using Overcity.Content.City;
using Overcity.Engine.Hosting;

namespace Overcity.Bench.Content;

/// <summary>
/// What opening the city costs: generating its layout from the seed, and building the whole scene from it (meshes,
/// batches, colliders) through the real loader, as a host does when the location loads.
/// </summary>
[MemoryDiagnoser]
public class CityBuildBenchmark
{
    [Benchmark]
    public CityLayout GenerateLayout() => CityGenerator.Generate();

    [Benchmark]
    public int LoadScene()
    {
        using var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        var op = host.Runtime.Scenes.LoadAsync(CityContent.SceneName);
        int frames = 0;
        while (!op.IsDone && frames < 10_000)
        {
            host.Step();
            frames++;
        }
        return frames;
    }
}
