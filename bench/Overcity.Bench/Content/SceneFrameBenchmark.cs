using BenchmarkDotNet.Attributes;
using Overcity.Content;
using Overcity.Engine.Hosting;
using Overcity.Engine.Ui;

namespace Overcity.Bench.Content;

/// <summary>
/// A steady frame of the game's own scenes, opened as the game opens them (the menu with its canvas over the
/// global scene, a game mode with its location). Bytes allocated per frame should stay 0.
/// </summary>
[MemoryDiagnoser]
public class SceneFrameBenchmark
{
    private HeadlessHost host = null!;
    private readonly UiRenderList uiList = new();

    [Params("Menu", "SkyscraperCity")]
    public string Scene = "";

    [GlobalSetup]
    public void Setup()
    {
        host = GameBench.Open(Scene, 600);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame() => host.Runtime.Tick(1f / 60f);

    /// <summary>The frame as the desktop runs it: the engine frame, then the UI's render list for drawing.</summary>
    [Benchmark]
    public void FrameWithUiRenderList()
    {
        host.Runtime.Tick(1f / 60f);
        host.Runtime.GetModule<UiSystem>()?.BuildRenderList(uiList);
    }
}
