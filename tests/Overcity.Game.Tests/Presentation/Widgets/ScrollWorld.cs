using System.Numerics;
using Overcity.Engine.Hosting;
using Overcity.Engine.Input;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Engine.Ui;
using Overcity.Game.Presentation.Widgets;

namespace Overcity.Game.Tests.Presentation.Widgets;

/// <summary>An item that records what it is told as "name on/off [click]".</summary>
internal sealed class RecordingItem : Component, IScrollSelectable
{
    public List<string>? Log;

    public void SetSelected(bool isSelected, bool callOnClick) =>
        Log?.Add($"{Object.Name} {(isSelected ? "on" : "off")}{(callOnClick ? " click" : "")}");

    public UiRect GetTransform() => Object.GetOrAddUiRect();
}

/// <summary>
/// A full-screen selecting scroll on a 1280x720 canvas (a canvas unit a pixel), its marker at the screen's centre and
/// a strip laid out by a row layout that a size fitter sizes, so appended items move the strip as a layout does.
/// Items are 200 wide: item i's centre is the strip's left edge + 100 + 200 i.
/// </summary>
internal sealed class ScrollWorld : IDisposable
{
    public const float ItemWidth = 200f;
    public static readonly Vector2 Marker = new(640, 360);

    public ScrollWorld(ScrollDirection direction = ScrollDirection.Horizontal)
    {
        Host.Runtime.Scenes.Registry.Add(new("Scroll", "Scenes/Scroll", b =>
        {
            var canvas = b.Create("Canvas");
            canvas.AddComponent<UiRect>();
            canvas.AddComponent<UiCanvas>();
            var area = UiFactory.Image(canvas, "Scroll Area", Color.White);
            area.Rect.Stretch();
            area.Rect.DragThreshold = 0;
            var marker = UiFactory.Child(area.Object, "Marker").GetOrAddUiRect();
            marker.Place(UiAlignment.TopLeft, Marker, new Vector2(10, 10));
            marker.Pivot = new Vector2(0.5f, 0.5f);
            Strip = UiFactory.Child(area.Object, "Strip").GetOrAddUiRect();
            Strip.Place(UiAlignment.TopLeft, Vector2.Zero, new Vector2(0, 0));
            Strip.Pivot = Vector2.Zero;
            if (direction == ScrollDirection.Horizontal)
            {
                Strip.AnchoredPosition = new Vector2(0, Marker.Y - 50);
                Strip.Object.AddComponent<UiHorizontalLayout>();
                Strip.Object.AddComponent<UiContentSizeFitter>().HorizontalFit = UiFitMode.PreferredSize;
            }
            else
            {
                Strip.AnchoredPosition = new Vector2(Marker.X - 100, 0);
                Strip.Object.AddComponent<UiVerticalLayout>();
                Strip.Object.AddComponent<UiContentSizeFitter>().VerticalFit = UiFitMode.PreferredSize;
            }
            Scroll = area.Object.AddComponent<SelectingScroll>();
            Scroll.centerPlace = marker;
            Scroll.itemsPlace = Strip;
            Scroll.scrollDirection = direction;
        }));
        var op = Host.Runtime.Scenes.LoadAsync("Scroll");
        Assert.True(Host.RunUntil(() => op.IsDone, 10));
        Host.Step();
    }

    public HeadlessHost Host { get; } = new();
    public SelectingScroll Scroll { get; private set; } = null!;
    public UiRect Strip { get; private set; } = null!;
    public List<string> Log { get; } = [];

    /// <summary>Creates items under the strip, not yet handed to the scroll.</summary>
    public List<IScrollSelectable> MakeItems(params string[] names)
    {
        var made = new List<IScrollSelectable>();
        foreach (var name in names)
        {
            var image = UiFactory.Image(Strip.Object, name, Color.Gray);
            image.Rect.SizeDelta = new Vector2(ItemWidth, ItemWidth / 2);
            if (Scroll.scrollDirection == ScrollDirection.Vertical) image.Rect.SizeDelta = new Vector2(ItemWidth, ItemWidth);
            var item = image.Object.AddComponent<RecordingItem>();
            item.Log = Log;
            made.Add(item);
        }
        return made;
    }

    public static Vector2 ScreenOf(IScrollSelectable item) => item.GetTransform().LocalToScreenPoint(Vector2.Zero);

    public float StripLeft => Strip.LocalToScreenPoint(Vector2.Zero).X;

    public void Touch(Vector2 at)
    {
        Host.Runtime.Input.SetPointer(new PointerSample(1, at, true));
        Host.Step();
    }

    public void Lift()
    {
        Host.Runtime.Input.RemovePointer(1);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
