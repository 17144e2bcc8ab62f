using System.Numerics;
using BenchmarkDotNet.Attributes;
using Overcity.Bench.Content;
using Overcity.Content;
using Overcity.Content.Controls;
using Overcity.Content.Ui;
using Overcity.Engine.Hosting;
using Overcity.Engine.Input;
using Overcity.Engine.Objects;
using Overcity.Engine.Ui;
using Overcity.Game.Container;
using Overcity.Game.Player.Input;
using Overcity.Game.Player.Input.Controls;

namespace Overcity.Bench.Ui;

/// <summary>
/// The UI gallery in steady state: a frame with the mouse sweeping over its controls column (hit tests, enter and exit,
/// state tints, layout) and the render lists the front end draws from. Bytes allocated per operation should stay 0.
/// Also the controls gallery with fingers held still on its stick, its look pad and its pinch pad (<see cref="ControlsFrame"/>)
/// against the same canvas with its controls disabled (<see cref="ControlsDisabledFrame"/>).
/// </summary>
[MemoryDiagnoser]
public class UiFrameBenchmark
{
    private HeadlessHost host = null!;
    private UiSystem ui = null!;
    private readonly UiRenderList list = new();
    private Vector2 from, to;
    private int frame;
    /// <summary>Deliveries of any input channel since the controls gallery held still: none may come.</summary>
    private int heard;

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

    [GlobalSetup(Target = nameof(ControlsFrame))]
    public void SetupControls() => OpenControls(controlsOn: true);

    [GlobalSetup(Target = nameof(ControlsDisabledFrame))]
    public void SetupControlsDisabled() => OpenControls(controlsOn: false);

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        if (heard != 0) throw new InvalidOperationException($"the channels were raised {heard} times in steady frames");
    }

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

    /// <summary>A steady frame of the controls gallery: the stick held at the rim, the look pad and the pinch pad each holding a still finger.</summary>
    [Benchmark]
    public void ControlsFrame() => host.Runtime.Tick(1f / 60f);

    /// <summary>The same frame with every control's component disabled: the baseline of <see cref="ControlsFrame"/>.</summary>
    [Benchmark]
    public void ControlsDisabledFrame() => host.Runtime.Tick(1f / 60f);

    private void OpenControls(bool controlsOn)
    {
        host = GameBench.Open(ControlsGalleryScene.Name, 0);
        ControlsGalleryDemo? demo = null;
        if (!host.RunUntil(() => (demo = FindDemo()) is { IsActiveAndEnabled: true }, 300)) throw new InvalidOperationException("the controls gallery did not come up");
        var canvas = demo!.Object;
        Vector2 Centre(string name)
        {
            var rect = canvas.FindChild(name)!.AsUiRect()!;
            return rect.LocalToScreenPoint(rect.Rect.Center);
        }
        var input = host.Runtime.Input;
        var stick = Centre("Joystick");
        input.SetPointer(new PointerSample(1, stick, true));
        input.SetPointer(new PointerSample(2, Centre("Look Pad"), true));
        input.SetPointer(new PointerSample(3, Centre("Pinch Pad"), true));
        host.Step();
        // The stick out to its rim and the look pad's finger moved once, so both drags are on; then everything holds still.
        input.SetPointer(new PointerSample(1, stick + new Vector2(300, -300), true));
        input.SetPointer(new PointerSample(2, Centre("Look Pad") + new Vector2(20, 0), true));
        host.Step(2);
        if (!controlsOn)
            foreach (var control in canvas.GetComponentsInChildren<InputCaller>()) control.Enabled = false;
        heard = 0;
        var inputs = GlobalContext.Instance.GetBean<IInputManager>();
        foreach (var type in Enum.GetValues<InputType>())
            if (type != InputType.None) inputs.SubscribeToInputEvent(type, _ => heard++, false);
        host.Step(240);
        if (heard != 0) throw new InvalidOperationException($"the channels were raised {heard} times in steady frames");
    }

    private ControlsGalleryDemo? FindDemo()
    {
        foreach (var scene in host.Runtime.Scenes.LoadedScenes)
            foreach (var root in scene.RootObjects)
                if (root.Name == ControlsGalleryScene.CanvasName) return root.GetComponent<ControlsGalleryDemo>();
        return null;
    }
}
