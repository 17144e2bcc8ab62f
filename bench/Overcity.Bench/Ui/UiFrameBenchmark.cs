using System.Numerics;
using BenchmarkDotNet.Attributes;
using Overcity.Bench.Content;
using Overcity.Content;
using Overcity.Content.Ui;
using Overcity.Engine.Hosting;
using Overcity.Engine.Input;
using Overcity.Engine.Ui;

namespace Overcity.Bench.Ui;

/// <summary>
/// The UI gallery in steady state: a frame with the mouse sweeping over its controls column (hit tests, enter and exit,
/// state tints, layout) and the render lists the front end draws from. Bytes allocated per operation should stay 0.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBenchmark
{
    private HeadlessHost host = null!;
    private UiSystem ui = null!;
    private readonly UiRenderList list = new();
    private Vector2 from, to;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = GameBench.Open(UiGalleryScene.Name, 60);
        ui = UiSystem.Get(host.Runtime);
        var column = host.Runtime.Scenes.ActiveScene.RootObjects
            .SelectMany(o => o.GetComponentsInChildren<UiRect>()).Single(r => r.Object.Name == "Controls");
        var bounds = column.GetScreenBounds();
        from = new Vector2(bounds.X + 30, bounds.Y);
        to = new Vector2(bounds.X + 30, bounds.Bottom);
        for (int i = 0; i < 240; i++) Frame();
        ui.BuildRenderList(list);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame()
    {
        float t = frame++ % 120 / 119f;
        var at = Vector2.Lerp(from, to, t < 0.5f ? t * 2 : 2 - t * 2);
        host.Runtime.Input.SetPointer(new PointerSample(0, at, false));
        host.Runtime.Tick(1f / 60f);
    }

    /// <summary>The lists the desktop builds each frame: the camera-space canvas in the preview camera's pass, then the overlays.</summary>
    [Benchmark]
    public int RenderList()
    {
        int triangles = 0;
        var cameras = host.Runtime.Rendering.Cameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            if (!ui.HasCanvasesOn(cameras[i])) continue;
            ui.BuildRenderList(list, cameras[i]);
            triangles += list.TriangleCount;
        }
        ui.BuildRenderList(list);
        return triangles + list.TriangleCount;
    }
}
