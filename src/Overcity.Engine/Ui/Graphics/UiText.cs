using System.Numerics;
using Overcity.Engine.Ui.Text;

namespace Overcity.Engine.Ui;

/// <summary>
/// A text in a font, laid out in its rectangle: alignment, wrapping, truncation, colour tags and optional best fit.
/// The layout is cached and redone only when the text, its settings or its box change.
/// </summary>
public sealed class UiText : UiGraphic, IUiLayoutElement
{
    public const float DefaultFontSize = 24f;

    private string text = "";
    private UiFont? font;
    private float fontSize = DefaultFontSize;
    private UiAlignment alignment = UiAlignment.TopLeft;
    private UiHorizontalOverflow horizontalOverflow = UiHorizontalOverflow.Wrap;
    private UiVerticalOverflow verticalOverflow = UiVerticalOverflow.Truncate;
    private bool richText = true;
    private bool bestFit;
    private float minSize = 10f;
    private float maxSize = 40f;
    private float lineSpacing = 1f;

    [Assets.NotCopied] private TextLayout? layout;
    [Assets.NotCopied] private TextLayout? measure;
    [Assets.NotCopied] private LayoutKey laidOut;
    [Assets.NotCopied] private float fittedSize;

    [Assets.NotCopied] private Measured unbounded;
    [Assets.NotCopied] private Measured wrapped;

    private readonly record struct LayoutKey(string? Text, UiFont? Font, Rendering.Color Color, Vector2 Box, int Version);
    /// <summary>A size measured for the layout groups, which ask in every layout pass; kept until the text or its settings change.</summary>
    private readonly record struct Measured(string? Text, UiFont? Font, int Version, float WrapWidth, Vector2 Size);
    private int settingsVersion = 1;

    public string Text { get => text; set => Change(ref text, value ?? ""); }
    /// <summary>The font; none uses the UI system's default font.</summary>
    public UiFont? Font { get => font; set { if (!ReferenceEquals(font, value)) { font = value; settingsVersion++; } } }
    public float FontSize { get => fontSize; set => Change(ref fontSize, value); }
    public UiAlignment Alignment { get => alignment; set => Change(ref alignment, value); }
    public UiHorizontalOverflow HorizontalOverflow { get => horizontalOverflow; set => Change(ref horizontalOverflow, value); }
    public UiVerticalOverflow VerticalOverflow { get => verticalOverflow; set => Change(ref verticalOverflow, value); }
    public bool RichText { get => richText; set => Change(ref richText, value); }
    /// <summary>Picks the largest size from <see cref="MinSize"/> to <see cref="MaxSize"/> at which the text fits its box.</summary>
    public bool BestFit { get => bestFit; set => Change(ref bestFit, value); }
    public float MinSize { get => minSize; set => Change(ref minSize, value); }
    public float MaxSize { get => maxSize; set => Change(ref maxSize, value); }
    public float LineSpacing { get => lineSpacing; set => Change(ref lineSpacing, value); }

    /// <summary>The font the text is drawn in: its own or the default one.</summary>
    public UiFont? ResolvedFont => font ?? SystemOrNull?.DefaultFont;

    private UiSystem? SystemOrNull => (Object?.Runtime ?? Runtime.CurrentOrNull) is { } rt ? UiSystem.Get(rt) : null;

    /// <summary>The size drawn: <see cref="FontSize"/>, or the fitted one with best fit.</summary>
    public float DrawnSize { get { EnsureLayout(); return fittedSize; } }

    /// <summary>The current layout in the rectangle (glyph positions from its top-left corner).</summary>
    public TextLayout Layout { get { EnsureLayout(); return layout!; } }

    public float MinWidth => 0;
    public float PreferredWidth => Measure(float.PositiveInfinity).X;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => Measure(horizontalOverflow == UiHorizontalOverflow.Wrap ? Rect.Width : float.PositiveInfinity).Y;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    private void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        settingsVersion++;
    }

    private Vector2 Measure(float wrapWidth)
    {
        var f = ResolvedFont;
        if (f is null || text.Length == 0) return Vector2.Zero;
        ref var slot = ref float.IsPositiveInfinity(wrapWidth) ? ref unbounded : ref wrapped;
        if (ReferenceEquals(slot.Text, text) && ReferenceEquals(slot.Font, f) && slot.Version == settingsVersion && slot.WrapWidth == wrapWidth)
            return slot.Size;
        measure ??= NewLayout();
        var size = measure.Measure(text, f, fontSize, wrapWidth, richText, lineSpacing);
        slot = new Measured(text, f, settingsVersion, wrapWidth, size);
        return size;
    }

    private TextLayout NewLayout() => new(SystemOrNull?.TextShaper);

    private void EnsureLayout()
    {
        layout ??= NewLayout();
        var f = ResolvedFont;
        var box = Rect.Size;
        var key = new LayoutKey(text, f, Color, box, settingsVersion);
        if (key == laidOut) return;
        laidOut = key;
        if (f is null)
        {
            fittedSize = fontSize;
            layout.Build("", default);
            return;
        }
        var s = new TextSettings
        {
            Font = f, Size = fontSize, Color = Color, RichText = richText, Alignment = alignment,
            HorizontalOverflow = horizontalOverflow, VerticalOverflow = verticalOverflow, LineSpacing = lineSpacing, Box = box,
        };
        if (bestFit) s.Size = FitSize(s);
        fittedSize = s.Size;
        layout.Build(text, s);
    }

    private float FitSize(TextSettings s)
    {
        // Whole sizes only: the renderer rasterises per pixel size, and a search over them ends in a few layouts.
        int lo = (int)MathF.Ceiling(MathF.Max(1, minSize)), hi = (int)MathF.Floor(MathF.Max(minSize, maxSize));
        s.VerticalOverflow = UiVerticalOverflow.Overflow;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            s.Size = mid;
            layout!.Build(text, s);
            bool fits = layout.Size.Y <= s.Box.Y + 0.01f && (horizontalOverflow == UiHorizontalOverflow.Wrap || layout.Size.X <= s.Box.X + 0.01f);
            if (fits) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    protected internal override void Populate(UiRenderList list)
    {
        EnsureLayout();
        if (layout!.Glyphs.Count == 0) return;
        var rect = Rect;
        var m = rect.LocalToScreen;
        var r = rect.Rect;
        float scale = rect.ScreenScale;
        int pixelSize = Math.Max(1, (int)MathF.Round(fittedSize * scale));
        // Rows and columns of the glyphs on screen, per pixel of the size they are rasterised at.
        var right = scale > 0 ? new Vector2(m.M11, m.M12) / scale : Vector2.UnitX;
        var down = scale > 0 ? new Vector2(m.M21, m.M22) / scale : Vector2.UnitY;
        var tint = Tint;
        // Indexed: a foreach over the read-only list would box its enumerator every frame.
        var glyphs = layout.Glyphs;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            var origin = Vector2.Transform(new Vector2(r.X + g.Position.X, r.Y + g.Position.Y), m);
            list.AddGlyph(g.Font, pixelSize, origin, right, down, g.CodePoint, g.GlyphIndex, g.Color * tint);
        }
    }
}
