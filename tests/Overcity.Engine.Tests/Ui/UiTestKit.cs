/*
 * Gives the UI tests a running engine without a window, plus input helpers that advance it.
 * Constructing the kit starts the host, sets the default font and makes the root canvas; tests
 * then hang elements under Root. The pointer helpers change the input state and step the host, so
 * the reaction of that frame can be read as soon as they return. EventRecorder is attached to an
 * object to log which pointer events reach it and in what order. Disposing the kit disposes the
 * host.
 */
using System.Numerics;
using Overcity.Engine.Hosting;
using Overcity.Engine.Input;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Engine.Ui;
using Overcity.Engine.Ui.Text;

namespace Overcity.Engine.Tests.Ui;

/// <summary>A headless host with one overlay canvas and helpers to move pointers a frame at a time.</summary>
internal sealed class UiTestKit : IDisposable
{
    public UiTestKit(int width = 1280, int height = 720)
    {
        // The order matters: the UI system is fetched from the host's runtime, and the default
        // font is in place before a test can create text.
        Host = new HeadlessHost(options: new RuntimeOptions { Width = width, Height = height });
        Ui = UiSystem.Get(Host.Runtime);
        Ui.DefaultFont = LoadFont();
        Canvas = UiFactory.Canvas("Canvas");
        Root = Canvas.Object;
    }

    public HeadlessHost Host { get; }
    public UiSystem Ui { get; }
    public UiCanvas Canvas { get; }
    public SceneObject Root { get; }
    public InputState Input => Host.Runtime.Input;

    /// <summary>
    /// The font is read from the Fonts folder beside the test binaries, so a font file has to be
    /// copied there to be usable. Its name is the file name without extension.
    /// </summary>
    public static UiFont LoadFont(string file = "DejaVuSans-Bold.ttf") =>
        new(Path.GetFileNameWithoutExtension(file), Path.Combine(AppContext.BaseDirectory, "Fonts", file));

    public UiImage Box(SceneObject parent, string name, Vector2 position, Vector2 size, UiAlignment anchor = UiAlignment.TopLeft)
    {
        var image = UiFactory.Image(parent, name, Color.White);
        image.Rect.Place(anchor, position, size);
        return image;
    }

    /// <summary>Sets a pointer and runs one frame.</summary>
    public void Pointer(int id, Vector2 position, bool down)
    {
        Input.SetPointer(new PointerSample(id, position, down));
        Host.Step();
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/>, releases there.</summary>
    public void Swipe(int id, Vector2 from, Vector2 to, int steps = 5, bool release = true)
    {
        Pointer(id, from, true);
        // The float division keeps the fractions: 350 to 250 in 4 steps visits 325, 300, 275 and
        // 250. With the press and the release, a swipe takes steps + 2 frames.
        for (int i = 1; i <= steps; i++) Pointer(id, Vector2.Lerp(from, to, i / (float)steps), true);
        // Without the release the pointer stays down at the end point, and the test has to lift it
        // itself.
        if (release) Pointer(id, to, false);
    }

    public void Lift(int id)
    {
        // Takes the pointer out of the input state altogether, unlike a sample with down set to
        // false, which leaves it known and hovering.
        Input.RemovePointer(id);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Counts the pointer events it receives.</summary>
internal sealed class EventRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
    IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public readonly List<string> Events = [];
    public Vector2 LastDelta;
    /// <summary>
    /// Compares whole strings, so the kind has to be spelled as the handlers below write it;
    /// another spelling counts 0.
    /// </summary>
    public int Count(string kind) => Events.Count(e => e == kind);
    public void OnPointerDown(PointerEventData e) => Events.Add("down");
    public void OnPointerUp(PointerEventData e) => Events.Add("up");
    public void OnPointerClick(PointerEventData e) => Events.Add("click");
    public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
    public void OnPointerExit(PointerEventData e) => Events.Add("exit");
    public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
    /// <summary>
    /// Only drags set LastDelta, so it still holds the last drag's movement after the end event.
    /// </summary>
    public void OnDrag(PointerEventData e) { Events.Add("drag"); LastDelta = e.Delta; }
    public void OnEndDrag(PointerEventData e) => Events.Add("end");
}
