using BenchmarkDotNet.Attributes;
using Overcity.Content.Characters;
using Overcity.Content.Characters.Clips;
using Overcity.Engine.Hosting;

namespace Overcity.Bench.Content;

/// <summary>
/// The humanoid's clip library as the game builds it at start-up: every clip keyed from its poses, registered as an
/// asset, and the gallery's controller with a state per clip. Each iteration starts from a fresh runtime that has
/// only the first animations (which the library takes in).
/// </summary>
[MemoryDiagnoser]
public class ContentLoadBenchmark
{
    private HeadlessHost host = null!;

    [IterationSetup]
    public void FreshRuntime()
    {
        host = new HeadlessHost();
        CharacterAnimations.Register(host.Runtime);
    }

    [IterationCleanup]
    public void Drop() => host.Dispose();

    [Benchmark]
    public int ClipLibrary()
    {
        var library = Overcity.Content.Characters.Clips.ClipLibrary.Register(host.Runtime);
        return ClipGalleryScene.BuildController(library).Layers[0].States.Count;
    }
}
