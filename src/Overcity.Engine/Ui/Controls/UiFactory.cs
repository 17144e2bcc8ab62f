/*
 * Assembles interface elements from child objects, components and a skin of sprites, colours and a
 * font. Child makes the bare object, Image and Text put a graphic on it, and the larger builders
 * combine these, add the control component and point it at the parts it drives. The control is
 * returned, and its object is the root of the new tree. A missing skin becomes UiSkin.Plain, and
 * no state is kept between calls. Rectangles here have y growing downwards, so anchor y 0 is the
 * top edge and 1 the bottom.
 */
using System.Numerics;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Engine.Ui.Text;

namespace Overcity.Engine.Ui;

/// <summary>The look the factory gives standard elements: sprites (sliced where they have borders), colours and a font.</summary>
public sealed record UiSkin
{
    /// <summary>
    /// Sprites are optional and independent of the colours: an image gets both, so a skin that
    /// supplies only a sprite still has the default colour set on it.
    /// </summary>
    public Sprite? Panel { get; init; }
    public Sprite? Button { get; init; }
    public Sprite? Track { get; init; }
    public Sprite? Fill { get; init; }
    public Sprite? Knob { get; init; }
    public Sprite? CheckBox { get; init; }
    public Sprite? CheckMark { get; init; }
    public Sprite? Arrow { get; init; }
    public UiFont? Font { get; init; }
    public Color PanelColor { get; init; } = new(0.12f, 0.14f, 0.2f, 0.92f);
    public Color ButtonColor { get; init; } = new(0.25f, 0.5f, 0.85f);
    public Color TrackColor { get; init; } = new(0.2f, 0.22f, 0.28f);
    public Color FillColor { get; init; } = new(0.35f, 0.75f, 0.4f);
    public Color KnobColor { get; init; } = Color.White;
    public Color TextColor { get; init; } = Color.White;
    public float FontSize { get; init; } = 24f;

    /// <summary>
    /// Has no sprites and no font, only the default colours and font size. Its properties are
    /// init-only, so one instance can serve each call made without a skin.
    /// </summary>
    public static readonly UiSkin Plain = new();
}

/// <summary>
/// Builds the standard elements (buttons, toggles, sliders, scroll views, drop-downs) as object trees, under a live
/// object or a template under construction alike. Everything it makes is ordinary components that can be changed after.
/// </summary>
public static class UiFactory
{
    /// <summary>A new child with a rectangle: a detached child under a template object, a live one in a scene.</summary>
    public static SceneObject Child(SceneObject parent, string name)
    {
        SceneObject o;
        // A parent without a scene is a template under construction, so the child must be made
        // detached as well; the SceneObject constructor would put it in the active scene.
        if (parent.Scene is null) o = parent.AddChild(name);
        else
        {
            o = new SceneObject(name);
            o.Transform.SetParent(parent.Transform, keepWorld: false);
        }
        // Canvas puts its root on the Ui layer, and taking the parent's layer here hands that down
        // through each level of the tree.
        o.Layer = parent.Layer;
        // The other builders count on this rectangle: they call AsUiRect on a new child without
        // checking for null.
        o.GetOrAddUiRect();
        return o;
    }

    /// <summary>A root overlay canvas in the active scene (or made detached for a template when <paramref name="detached"/>).</summary>
    public static UiCanvas Canvas(string name, int sortOrder = 0, bool detached = false)
    {
        var o = detached ? SceneObject.CreateDetached(name) : new SceneObject(name);
        o.Layer = Layers.Ui;
        // The root does not pass through Child, so its layer and rectangle are set here.
        o.AddComponent<UiRect>();
        var c = o.AddComponent<UiCanvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    public static UiImage Image(SceneObject parent, string name, Color color, Sprite? sprite = null)
    {
        var o = Child(parent, name);
        var image = o.AddComponent<UiImage>();
        image.Color = color;
        image.Sprite = sprite;
        // Slicing needs a border: a sprite with border (8, 8, 8, 8) is drawn sliced, while a null
        // sprite or a zero border leaves the image's default type.
        if (sprite is { Border: var b } && b != Vector4.Zero) image.Type = UiImageType.Sliced;
        return image;
    }

    public static UiText Text(SceneObject parent, string name, string text, UiSkin? skin = null, UiAlignment alignment = UiAlignment.Left, float? size = null)
    {
        skin ??= UiSkin.Plain;
        var o = Child(parent, name);
        var t = o.AddComponent<UiText>();
        t.Text = text;
        t.Font = skin.Font;
        t.FontSize = size ?? skin.FontSize;
        t.Color = skin.TextColor;
        t.Alignment = alignment;
        // Keeps the text from catching the pointer, so a press on a label reaches the graphic
        // behind it.
        t.RaycastTarget = false;
        return t;
    }

    public static UiImage Panel(SceneObject parent, string name, UiSkin? skin = null)
    {
        skin ??= UiSkin.Plain;
        return Image(parent, name, skin.PanelColor, skin.Panel);
    }

    public static UiButton Button(SceneObject parent, string name, string label, UiSkin? skin = null)
    {
        skin ??= UiSkin.Plain;
        var image = Image(parent, name, skin.ButtonColor, skin.Button);
        // With the insets of the label below, 184 by 48 of the 200 by 56 is left for text.
        image.Rect.SizeDelta = new Vector2(200, 56);
        var button = image.Object.AddComponent<UiButton>();
        button.TargetGraphic = image;
        var text = Text(image.Object, "Label", label, skin, UiAlignment.Center);
        text.Rect.Stretch(8, 4, 8, 4);
        return button;
    }

    public static UiToggle Toggle(SceneObject parent, string name, string label, UiSkin? skin = null, bool isOn = false)
    {
        skin ??= UiSkin.Plain;
        var root = Child(parent, name);
        root.AsUiRect()!.SizeDelta = new Vector2(240, 40);
        // An invisible image over the whole root makes the label and the gaps respond to a press,
        // not just the box; the label itself ignores the pointer.
        var hit = root.AddComponent<UiImage>();
        hit.Color = Color.Clear;
        var box = Image(root, "Box", skin.TrackColor, skin.CheckBox);
        box.Rect.Place(UiAlignment.Left, new Vector2(0, 0), new Vector2(36, 36));
        var check = Image(box.Object, "Check", skin.FillColor, skin.CheckMark);
        check.Rect.Stretch(6, 6, 6, 6);
        var text = Text(root, "Label", label, skin, UiAlignment.Left);
        // Starts the label 10 to the right of the box, which is 36 wide.
        text.Rect.Stretch(46, 0, 0, 0);
        var toggle = root.AddComponent<UiToggle>();
        toggle.TargetGraphic = box;
        toggle.Graphic = check;
        // Sets the starting state without raising the change event; the mark is then switched by
        // hand to agree with it.
        toggle.SetIsOnWithoutNotify(isOn);
        check.Enabled = isOn;
        return toggle;
    }

    public static UiSlider Slider(SceneObject parent, string name, float min = 0, float max = 1, UiSkin? skin = null,
        UiSliderDirection direction = UiSliderDirection.LeftToRight)
    {
        skin ??= UiSkin.Plain;
        bool horizontal = direction is UiSliderDirection.LeftToRight or UiSliderDirection.RightToLeft;
        var root = Child(parent, name);
        root.AsUiRect()!.SizeDelta = horizontal ? new Vector2(320, 36) : new Vector2(36, 240);
        var track = Image(root, "Background", skin.TrackColor, skin.Track);
        // Insets of 12 on both sides of a 36 thick root leave a bar 12 thick. The fill area uses
        // the same insets so that the fill lies exactly over the track.
        if (horizontal) track.Rect.Stretch(0, 12, 0, 12); else track.Rect.Stretch(12, 0, 12, 0);
        var fillArea = Child(root, "Fill Area").AsUiRect()!;
        if (horizontal) fillArea.Stretch(0, 12, 0, 12); else fillArea.Stretch(12, 0, 12, 0);
        var fill = Image(fillArea.Object, "Fill", skin.FillColor, skin.Fill);
        fill.Rect.Stretch();
        var handleArea = Child(root, "Handle Slide Area").AsUiRect()!;
        // The inset of 16 at each end is half the handle's length of 32, which leaves 288 of a
        // horizontal slider's 320 for the area it slides in.
        if (horizontal) handleArea.Stretch(16, 0, 16, 0); else handleArea.Stretch(0, 16, 0, 16);
        var handle = Image(handleArea.Object, "Handle", skin.KnobColor, skin.Knob);
        // The anchors span the cross axis only, so the handle is as thick as the root, and
        // SizeDelta gives its length of 32 along the slider.
        handle.Rect.AnchorMin = horizontal ? new Vector2(0, 0) : new Vector2(0, 0);
        handle.Rect.AnchorMax = horizontal ? new Vector2(0, 1) : new Vector2(1, 0);
        handle.Rect.SizeDelta = horizontal ? new Vector2(32, 0) : new Vector2(0, 32);
        // No starting value is set; a caller who needs one sets it on the returned slider.
        var slider = root.AddComponent<UiSlider>();
        slider.TargetGraphic = handle;
        slider.FillRect = fill.Rect;
        slider.HandleRect = handle.Rect;
        slider.Direction = direction;
        slider.MinValue = min;
        slider.MaxValue = max;
        return slider;
    }

    /// <summary>
    /// Leaves the bar's own size and position to the caller, as ScrollView does after calling it.
    /// </summary>
    public static UiScrollbar Scrollbar(SceneObject parent, string name, UiSkin? skin = null, UiSliderDirection direction = UiSliderDirection.TopToBottom)
    {
        skin ??= UiSkin.Plain;
        var track = Image(parent, name, skin.TrackColor, skin.Track);
        var area = Child(track.Object, "Sliding Area").AsUiRect()!;
        area.Stretch(2, 2, 2, 2);
        // The handle borrows the Button sprite rather than the Knob, and only when the skin has a
        // Knob; without one it has no sprite, even if Button is set.
        var handle = Image(area.Object, "Handle", skin.KnobColor.WithAlpha(0.8f), skin.Knob is null ? null : skin.Button);
        handle.Rect.Stretch();
        var bar = track.Object.AddComponent<UiScrollbar>();
        bar.TargetGraphic = handle;
        bar.HandleRect = handle.Rect;
        bar.Direction = direction;
        return bar;
    }

    /// <summary>
    /// A scroll view: a masked viewport with a content rectangle that grows with its children (a vertical list, or a
    /// horizontal strip) and a scroll bar along the scrolling side.
    /// </summary>
    public static UiScrollView ScrollView(SceneObject parent, string name, UiSkin? skin = null, bool vertical = true, float spacing = 8)
    {
        skin ??= UiSkin.Plain;
        var panel = Panel(parent, name, skin);
        panel.Rect.SizeDelta = new Vector2(320, 240);
        var viewport = Child(panel.Object, "Viewport").AsUiRect()!;
        // Keeps a strip of 20 free on the right, or at the bottom for a horizontal view, where the
        // scroll bar is placed further down.
        if (vertical) viewport.Stretch(0, 0, 20, 0); else viewport.Stretch(0, 0, 0, 20);
        viewport.Object.AddComponent<UiMask>();
        var content = Child(viewport.Object, "Content").AsUiRect()!;
        var fitter = content.Object.AddComponent<UiContentSizeFitter>();
        UiLinearLayout layout;
        if (vertical)
        {
            // Anchored along the viewport's top edge with the pivot on it, the content takes the
            // viewport's width and grows downwards as the fitter sets its height. The horizontal
            // case does the same from the left edge.
            content.AnchorMin = new Vector2(0, 0);
            content.AnchorMax = new Vector2(1, 0);
            content.Pivot = new Vector2(0.5f, 0);
            content.SizeDelta = Vector2.Zero;
            layout = content.Object.AddComponent<UiVerticalLayout>();
            layout.ControlChildWidth = true;
            layout.ForceExpandWidth = true;
            fitter.VerticalFit = UiFitMode.PreferredSize;
        }
        else
        {
            content.AnchorMin = new Vector2(0, 0);
            content.AnchorMax = new Vector2(0, 1);
            content.Pivot = new Vector2(0, 0.5f);
            content.SizeDelta = Vector2.Zero;
            layout = content.Object.AddComponent<UiHorizontalLayout>();
            layout.ControlChildHeight = true;
            layout.ForceExpandHeight = true;
            fitter.HorizontalFit = UiFitMode.PreferredSize;
        }
        layout.Spacing = spacing;
        // The same amount serves as gap and as margin: three rows of 50 with spacing 8 need 150 +
        // 2 × 8 + 2 × 8 = 182.
        layout.Padding = UiPadding.All(spacing);
        // The bar is a child of the panel, not of the viewport, so the mask does not cut it off
        // and it stays put while the content moves.
        var bar = Scrollbar(panel.Object, "Scrollbar", skin, vertical ? UiSliderDirection.TopToBottom : UiSliderDirection.LeftToRight);
        if (vertical)
        {
            bar.Rect.AnchorMin = new Vector2(1, 0);
            bar.Rect.AnchorMax = new Vector2(1, 1);
            bar.Rect.Pivot = new Vector2(1, 0.5f);
            bar.Rect.SizeDelta = new Vector2(20, 0);
            bar.Rect.AnchoredPosition = Vector2.Zero;
        }
        else
        {
            bar.Rect.AnchorMin = new Vector2(0, 1);
            bar.Rect.AnchorMax = new Vector2(1, 1);
            bar.Rect.Pivot = new Vector2(0.5f, 1);
            bar.Rect.SizeDelta = new Vector2(0, 20);
            bar.Rect.AnchoredPosition = Vector2.Zero;
        }
        // Exactly one axis scrolls and gets a bar. Rows belong under the returned view's Content,
        // where the layout and the fitter act on them.
        var scroll = panel.Object.AddComponent<UiScrollView>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Horizontal = !vertical;
        scroll.Vertical = vertical;
        if (vertical) scroll.VerticalScrollbar = bar; else scroll.HorizontalScrollbar = bar;
        return scroll;
    }

    /// <summary>A drop-down with a caption, an arrow and an inactive list template of option rows under it.</summary>
    public static UiDropdown Dropdown(SceneObject parent, string name, IEnumerable<string> options, UiSkin? skin = null, float rowHeight = 44)
    {
        skin ??= UiSkin.Plain;
        var image = Image(parent, name, skin.ButtonColor, skin.Button);
        image.Rect.SizeDelta = new Vector2(260, 48);
        var caption = Text(image.Object, "Label", "", skin, UiAlignment.Left);
        // The 40 on the right clears the arrow, which is 22 wide and 10 from the edge, with 8 to
        // spare.
        caption.Rect.Stretch(14, 2, 40, 2);
        var arrow = Image(image.Object, "Arrow", skin.TextColor, skin.Arrow);
        arrow.Rect.Place(UiAlignment.Right, new Vector2(-10, 0), new Vector2(22, 22));
        arrow.RaycastTarget = false;

        var template = Panel(image.Object, "Template", skin);
        // Hangs the list from the button's bottom edge, as wide as the button and 4 below it. The
        // zero height is filled in by the fitter: three rows of 44 come to 132 + 2 × 2 + 2 × 4 =
        // 144.
        template.Rect.AnchorMin = new Vector2(0, 1);
        template.Rect.AnchorMax = new Vector2(1, 1);
        template.Rect.Pivot = new Vector2(0.5f, 0);
        template.Rect.AnchoredPosition = new Vector2(0, 4);
        template.Rect.SizeDelta = Vector2.Zero;
        var layout = template.Object.AddComponent<UiVerticalLayout>();
        layout.ControlChildWidth = layout.ControlChildHeight = true;
        layout.ForceExpandWidth = true;
        layout.Padding = UiPadding.All(4);
        layout.Spacing = 2;
        template.Object.AddComponent<UiContentSizeFitter>().VerticalFit = UiFitMode.PreferredSize;

        // UiDropdown finds this row and its label in the copied list by their name paths below the
        // template, so the row must stay under the template, the label under the row, and siblings
        // need distinct names.
        var item = Child(template.Object, "Item");
        var row = item.AddComponent<UiLayoutElement>();
        // The list's layout controls child height, so the row states its height here.
        row.MinHeight = row.PreferredHeight = rowHeight;
        var itemBackground = item.AddComponent<UiImage>();
        itemBackground.Color = skin.TrackColor;
        var check = Image(item, "Item Checkmark", skin.FillColor, skin.CheckMark);
        check.Rect.Place(UiAlignment.Left, new Vector2(8, 0), new Vector2(20, 20));
        check.RaycastTarget = false;
        var label = Text(item, "Item Label", "Option", skin, UiAlignment.Left);
        // The check mark ends at 8 + 20 = 28, so the label begins 8 after it.
        label.Rect.Stretch(36, 0, 8, 0);
        var toggle = item.AddComponent<UiToggle>();
        toggle.TargetGraphic = itemBackground;
        toggle.Graphic = check;
        // Only a pattern: UiDropdown copies it on opening and activates the copy, so the template
        // itself stays hidden.
        template.Object.SetActive(false);

        var dropdown = image.Object.AddComponent<UiDropdown>();
        dropdown.TargetGraphic = image;
        dropdown.CaptionText = caption;
        dropdown.Template = template.Rect;
        dropdown.ItemTemplate = toggle;
        // ItemImage and CaptionImage are left unset, so option pictures do not show until the
        // caller assigns them.
        dropdown.ItemText = label;
        // Comes after CaptionText is set because AddOptions refreshes the caption: the first
        // option appears at once, or empty text if there are none.
        dropdown.AddOptions(options);
        return dropdown;
    }
}
