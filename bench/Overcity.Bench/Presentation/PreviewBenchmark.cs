using System.Numerics;
using BenchmarkDotNet.Attributes;
using Overcity.Bench.Content;
using Overcity.Content.Scenes;
using Overcity.Content.Ui;
using Overcity.Engine.Hosting;
using Overcity.Engine.Input;
using Overcity.Engine.Ui;
using Overcity.Game.Container;
using Overcity.Game.Player.Input;
using Overcity.Game.Presentation.Preview;

namespace Overcity.Bench.Presentation;

/// <summary>
/// The menu's model preview through a cycle of a held drag (turn), the inertia running out (swing back) and the idle
/// sway, a frame at a time (<see cref="PreviewFrame"/>); and the UI gallery's selecting strip dragged back and forth
/// and gliding after each release (<see cref="ScrollFrame"/>). Both should allocate 0 B per frame.
/// </summary>
[MemoryDiagnoser]
public class PreviewBenchmark
{
    private HeadlessHost host = null!;
    private IInputManager inputs = null!;
    private int frame;
    private Vector2 stripAt;

    [GlobalSetup(Target = nameof(PreviewFrame))]
    public void SetupPreview()
    {
        host = GameBench.Open(GameScenes.Menu, 60);
        if (GlobalContext.Instance.GetBean<IModelPreviewManager>().GetTargetModel() is null)
            throw new InvalidOperationException("the menu shows no model in its preview frame");
        inputs = GlobalContext.Instance.GetBean<IInputManager>();
        for (int i = 0; i < 600; i++) PreviewFrame();
    }

    [GlobalSetup(Target = nameof(ScrollFrame))]
    public void SetupScroll()
    {
        host = GameBench.Open(UiGalleryScene.Name, 90);
        var strip = host.Runtime.Scenes.ActiveScene.RootObjects
            .SelectMany(o => o.GetComponentsInChildren<UiRect>()).Single(r => r.Object.Name == UiGalleryScene.StripName);
        stripAt = strip.GetScreenBounds().Center;
        for (int i = 0; i < 600; i++) ScrollFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>A 5 s cycle: a second of held drag, then four without input (inertia, swing back, sway).</summary>
    [Benchmark]
    public void PreviewFrame()
    {
        int f = frame++ % 300;
        if (f == 0) { inputs.RaiseInputEvent(InputType.TouchPadPress, 1); inputs.RaiseInputEvent(InputType.Horizontal, 0.8f); }
        else if (f == 60) { inputs.RaiseInputEvent(InputType.Horizontal, 0); inputs.RaiseInputEvent(InputType.TouchPadPress, 0); }
        host.Runtime.Tick(1f / 60f);
    }

    /// <summary>A 2 s cycle: half a second dragging left then right by 4 px a frame, then the glide after the release.</summary>
    [Benchmark]
    public void ScrollFrame()
    {
        int f = frame++ % 120;
        if (f < 30) host.Runtime.Input.SetPointer(new PointerSample(0, stripAt + new Vector2(-4 * (f < 15 ? f : 30 - f), 0), true));
        else if (f == 30) host.Runtime.Input.RemovePointer(0);
        host.Runtime.Tick(1f / 60f);
    }
}
