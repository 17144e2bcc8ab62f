using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Engine.Ui;
using Overcity.Game.Presentation.Widgets;
using Overcity.Game.Presentation.Sound;

namespace Overcity.Content.Ui;

/// <summary>
/// Horizontal selecting strips as the screens author them: a masked panel with a marker under its middle, a row that
/// grows with its items, the scroll on the panel handed the row's items at start, the first selected; and item
/// buttons with a highlight behind them while selected.
/// </summary>
public static class StripContent
{
    public static readonly Color Highlight = new(1f, 0.78f, 0.2f);

    /// <summary>The strip's panel placed by <paramref name="anchor"/>; answers the row the items go under.</summary>
    public static UiRect Build(SceneObject parent, string name, UiSkin skin, UiAlignment anchor, Vector2 position, Vector2 size, float rowHeight, float spacing)
    {
        var panel = UiFactory.Panel(parent, name, skin);
        panel.Rect.Place(anchor, position, size);
        panel.Object.AddComponent<UiMask>();
        var marker = UiFactory.Image(panel.Object, "Marker", Highlight);
        marker.Rect.Place(UiAlignment.Bottom, new Vector2(0, -6), new Vector2(60, 4));
        marker.RaycastTarget = false;
        var strip = UiFactory.Child(panel.Object, "Strip").GetOrAddUiRect();
        strip.AnchorMin = strip.AnchorMax = new Vector2(0, 0.5f);
        strip.Pivot = new Vector2(0, 0.5f);
        strip.SizeDelta = new Vector2(0, rowHeight);
        var row = strip.Object.AddComponent<UiHorizontalLayout>();
        row.Spacing = spacing;
        row.Padding = new UiPadding(spacing, 0, spacing, 0);
        row.ChildAlignment = UiAlignment.Left;
        strip.Object.AddComponent<UiContentSizeFitter>().HorizontalFit = UiFitMode.PreferredSize;
        var scroll = panel.Object.AddComponent<SelectingScroll>();
        scroll.centerPlace = marker.Rect;
        scroll.itemsPlace = strip;
        scroll.scrollDirection = ScrollDirection.Horizontal;
        panel.Object.AddComponent<SelectingScrollStarter>().scroll = scroll;
        return strip;
    }

    /// <summary>An item button on <paramref name="strip"/>; its <see cref="SelectableButton.OnClicked"/> is the caller's.</summary>
    public static SelectableButton Item(UiRect strip, string name, string label, UiSkin skin, Vector2 size)
    {
        var button = UiFactory.Button(strip.Object, name, label, skin);
        button.Object.AddComponent<ButtonClickSound>();
        button.Rect.SizeDelta = size;
        var highlight = UiFactory.Image(button.Object, "Highlight", Highlight, skin.Track);
        highlight.Rect.Stretch(-4, -4, -4, -4);
        highlight.RaycastTarget = false;
        highlight.Object.Transform.SetSiblingIndex(0);
        highlight.Object.SetActive(false);
        var item = button.Object.AddComponent<SelectableButton>();
        item.highlight = highlight.Object;
        return item;
    }
}
