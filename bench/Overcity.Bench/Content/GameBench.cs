using Overcity.Content;
using Overcity.Engine.Hosting;

namespace Overcity.Bench.Content;

/// <summary>Starts the game headless on one of its scenes, as the benchmarks that measure a running scene need it.</summary>
public static class GameBench
{
    /// <summary>A host with the game's content, <paramref name="scene"/> opened and <paramref name="frames"/> frames run.</summary>
    public static HeadlessHost Open(string scene, int frames)
    {
        var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        GameContent.Open(host.Runtime, scene);
        host.Step(frames);
        return host;
    }
}
