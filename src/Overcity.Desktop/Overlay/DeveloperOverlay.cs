using System.Globalization;
using System.Numerics;
using Overcity.Desktop.Platform;
using Overcity.Desktop.Rendering;
using Overcity.Desktop.Text;
using Overcity.Engine;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Scenes;
using Raylib_cs;

namespace Overcity.Desktop.Overlay;

/// <summary>
/// The 2D layer over the world while the game has no UI of its own: the game's name and scene, the developer keys,
/// draw figures, the last second's frame split (milliseconds a frame of logic, world, of that figures and cars, UI and
/// present, and the triangles) and the frames per second. Every line is a cached <see cref="TextBuffer"/> rewritten only when it changes.
/// </summary>
public sealed class DeveloperOverlay : IDisposable
{
    public const float TitleSize = 26f;
    public const float LineSize = 17f;
    public const float Margin = 12f;
    public const float Padding = 10f;
    public const float LineGap = 4f;
    public const int TextScratchLength = 256;

    private static readonly Raylib_cs.Color PanelColor = new(12, 16, 24, 170);
    private static readonly Raylib_cs.Color TitleColor = new(255, 255, 255, 255);
    private static readonly Raylib_cs.Color LineColor = new(205, 215, 230, 255);
    private static readonly Raylib_cs.Color FpsColor = new(120, 235, 120, 255);

    private readonly Runtime runtime;
    private readonly GameFont font;
    private readonly WorldRenderer world;
    private readonly TextBuffer title = new();
    private readonly TextBuffer keys = new();
    private readonly TextBuffer figures = new();
    private readonly TextBuffer frameSplit = new();
    private readonly TextBuffer fps = new();
    private Scene? titledScene;
    private long allocatedBefore;

    public DeveloperOverlay(Runtime runtime, GameFont font, WorldRenderer world)
    {
        this.runtime = runtime;
        this.font = font;
        this.world = world;
        allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Draws the panels, the frame's split as <paramref name="lastSecond"/> gives it; answers the bottom of the one at the left, in pixels.</summary>
    public float Draw(int windowWidth, in FrameSplitFigures lastSecond)
    {
        Refresh(lastSecond);
        var titleSize = font.Measure(title, TitleSize);
        var keysSize = font.Measure(keys, LineSize);
        var figuresSize = font.Measure(figures, LineSize);
        var splitSize = font.Measure(frameSplit, LineSize);
        float width = MathF.Max(MathF.Max(titleSize.X, splitSize.X), MathF.Max(keysSize.X, figuresSize.X)) + 2 * Padding;
        float height = titleSize.Y + keysSize.Y + figuresSize.Y + splitSize.Y + 3 * LineGap + 2 * Padding;
        Raylib.DrawRectangleRec(new Rectangle(Margin, Margin, width, height), PanelColor);

        var at = new Vector2(Margin + Padding, Margin + Padding);
        font.Draw(title, at, TitleSize, TitleColor);
        at.Y += titleSize.Y + LineGap;
        font.Draw(keys, at, LineSize, LineColor);
        at.Y += keysSize.Y + LineGap;
        font.Draw(figures, at, LineSize, LineColor);
        at.Y += figuresSize.Y + LineGap;
        font.Draw(frameSplit, at, LineSize, LineColor);

        var fpsSize = font.Measure(fps, TitleSize);
        var fpsPanel = new Rectangle(windowWidth - Margin - fpsSize.X - 2 * Padding, Margin, fpsSize.X + 2 * Padding, fpsSize.Y + 2 * Padding);
        Raylib.DrawRectangleRec(fpsPanel, PanelColor);
        font.Draw(fps, new Vector2(fpsPanel.X + Padding, fpsPanel.Y + Padding), TitleSize, FpsColor);
        return Margin + height;
    }

    private void Refresh(in FrameSplitFigures f)
    {
        // Between unloading the old scenes and joining the new one there is no active scene.
        var scene = runtime.Scenes.LoadedScenes.Count > 0 ? runtime.Scenes.ActiveScene : null;
        if (!ReferenceEquals(scene, titledScene) || title.Text.IsEmpty)
        {
            title.Set(scene is null ? "Overcity — loading" : $"Overcity — {scene.Name}");
            titledScene = scene;
        }

        Span<char> scratch = stackalloc char[TextScratchLength];
        var inv = CultureInfo.InvariantCulture;
        int n = 0;
        var bindings = DeveloperKeys.Of(runtime).Bindings;
        for (int i = 0; i < bindings.Count; i++)
        {
            var b = bindings[i];
            bool on = b.IsOn?.Invoke() == true;
            if (!scratch[n..].TryWrite(inv, $"{b.Key} {b.Name}{(on ? " (on)" : "")} · ", out int w)) break;
            n += w;
        }
        if (scratch[n..].TryWrite(inv, $"Esc quit", out int last)) n += last;
        keys.Set(scratch[..n]);

        // Managed allocation on this thread since the last overlay: the game loop's garbage per frame, which should stay 0.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        long perFrame = allocated - allocatedBefore;
        allocatedBefore = allocated;
        if (scratch.TryWrite(inv,
                $"{world.DrawnLastFrame} drawn in {world.DrawCallsLastFrame} calls · {world.CulledLastFrame} culled · {runtime.Rendering.Renderers.Count} renderers · {perFrame} B allocated",
                out n))
            figures.Set(scratch[..n]);
        if (scratch.TryWrite(inv,
                $"frame {f.FrameMs:0.0} ms: logic {f.LogicMs:0.0} · world {f.WorldMs:0.0} (figures {f.FiguresMs:0.0}, cars {f.CarsMs:0.0}) · UI {f.UiMs:0.0} · present {f.PresentMs:0.0} · {f.Triangles:0} triangles (figures {f.FigureTriangles:0}, cars {f.CarTriangles:0})",
                out n))
            frameSplit.Set(scratch[..n]);
        if (scratch.TryWrite(inv, $"{Raylib.GetFPS()} FPS", out n)) fps.Set(scratch[..n]);
    }

    public void Dispose()
    {
        title.Dispose();
        keys.Dispose();
        figures.Dispose();
        frameSplit.Dispose();
        fps.Dispose();
    }
}
