using System.Numerics;
using System.Runtime.InteropServices;
using Overcity.Engine.Rendering;

namespace Overcity.Engine.Ui.Text;

public enum UiHorizontalOverflow
{
    /// <summary>Lines break at spaces (and between CJK characters) to fit the box width.</summary>
    Wrap = 0,
    /// <summary>Lines break only at line feeds and may run past the box.</summary>
    Overflow = 1,
}

public enum UiVerticalOverflow
{
    /// <summary>Only lines that fit the box height are kept.</summary>
    Truncate = 0,
    Overflow = 1,
}

/// <summary>What a piece of text is laid out with.</summary>
public struct TextSettings
{
    public UiFont Font;
    public float Size;
    public Color Color;
    public bool RichText;
    public UiAlignment Alignment;
    public UiHorizontalOverflow HorizontalOverflow;
    public UiVerticalOverflow VerticalOverflow;
    public float LineSpacing;
    /// <summary>The box the text is placed in; width matters for wrapping and alignment, height for truncation.</summary>
    public Vector2 Box;
}

/// <summary>A glyph placed in its box: the pen position on the baseline, from the box's top-left corner.</summary>
public struct LaidOutGlyph
{
    public UiFont Font;
    public ushort GlyphIndex;
    public int CodePoint;
    /// <summary>Index of the glyph's first character in the plain text (colour tags left out).</summary>
    public int Cluster;
    public Vector2 Position;
    public Color Color;
}

public struct TextLine
{
    public int FirstGlyph;
    public int GlyphCount;
    /// <summary>Width without trailing spaces.</summary>
    public float Width;
    /// <summary>Baseline's distance from the box top.</summary>
    public float Baseline;
    /// <summary>The line's paragraph reads right to left: it starts at the right, and left and right alignment swap.</summary>
    public bool RightToLeft;
}

/// <summary>
/// Lays text out in a box: colour tags, shaping (through <see cref="ITextShaper"/>), line breaking, alignment and
/// truncation. Lines are broken in reading order between the shaper's clusters, then each is put in visual order by
/// the glyphs' bidirectional levels. It measures with the font's own metrics, the same numbers the renderer draws
/// with, so layouts can be checked headless. Buffers are kept between builds: relaying the same text allocates nothing.
/// </summary>
public sealed class TextLayout(ITextShaper? shaper = null)
{
    private const float FitTolerance = 0.01f;

    private readonly ITextShaper shaper = shaper ?? new HarfBuzzTextShaper();
    private readonly List<char> plain = [];
    private readonly List<ColorSpan> spans = [];
    private readonly List<ShapedGlyph> shaped = [];
    private readonly List<LaidOutGlyph> glyphs = [];
    private readonly List<TextLine> lines = [];
    private int[] order = new int[64];
    private byte[] lineLevels = new byte[64];

    public IReadOnlyList<LaidOutGlyph> Glyphs => glyphs;
    public IReadOnlyList<TextLine> Lines => lines;
    /// <summary>Widest line and the height of the kept lines, in the settings' units.</summary>
    public Vector2 Size { get; private set; }
    /// <summary>Lines dropped by truncation.</summary>
    public int TruncatedLines { get; private set; }

    public ITextShaper Shaper => this.shaper;

    /// <summary>The size of a text laid out on its own: unbounded unless <paramref name="wrapWidth"/> is given.</summary>
    public Vector2 Measure(string text, UiFont font, float size, float wrapWidth = float.PositiveInfinity, bool richText = true, float lineSpacing = 1f)
    {
        Build(text, new TextSettings
        {
            Font = font, Size = size, Color = Color.White, RichText = richText, LineSpacing = lineSpacing,
            HorizontalOverflow = float.IsPositiveInfinity(wrapWidth) ? UiHorizontalOverflow.Overflow : UiHorizontalOverflow.Wrap,
            VerticalOverflow = UiVerticalOverflow.Overflow,
            Box = new Vector2(float.IsPositiveInfinity(wrapWidth) ? 0 : wrapWidth, 0),
        });
        return Size;
    }

    public void Build(string text, in TextSettings s)
    {
        glyphs.Clear();
        lines.Clear();
        shaped.Clear();
        TruncatedLines = 0;
        Size = Vector2.Zero;
        if (string.IsNullOrEmpty(text) || s.Font is null || s.Size <= 0) return;

        RichText.Parse(text, s.RichText, s.Color, plain, spans);
        shaper.Shape(CollectionsMarshal.AsSpan(plain), s.Font, shaped);
        BreakLines(s);
        Place(s);
    }

    private void BreakLines(in TextSettings s)
    {
        bool wrap = s.HorizontalOverflow == UiHorizontalOverflow.Wrap;
        float max = s.Box.X + FitTolerance;
        float size = s.Size;
        int start = 0;
        float x = 0;
        int lastBreak = -1; // the line may end after this glyph
        for (int i = 0; i < shaped.Count; i++)
        {
            var g = shaped[i];
            if (g.CodePoint == '\n')
            {
                AddLine(start, i - start, size);
                start = i + 1;
                x = 0;
                lastBreak = -1;
                continue;
            }
            bool space = IsSpace(g.CodePoint);
            // A line never breaks inside a cluster: a conjunct or a letter with its marks stays whole.
            bool clusterStart = i == 0 || shaped[i - 1].Cluster != g.Cluster;
            if (IsCjk(g.CodePoint) && i > start && clusterStart) lastBreak = i - 1;
            float adv = g.Advance * size;
            if (wrap && !space && i > start && x + adv > max && (clusterStart || lastBreak >= start))
            {
                int end = lastBreak >= start ? lastBreak + 1 : i;
                AddLine(start, end - start, size);
                start = end;
                while (start < i && IsSpace(shaped[start].CodePoint)) start++;
                x = 0;
                for (int k = start; k < i; k++) x += shaped[k].Advance * size;
                lastBreak = -1;
            }
            x += adv;
            bool clusterEnd = i + 1 == shaped.Count || shaped[i + 1].Cluster != g.Cluster;
            if (clusterEnd && (space || g.CodePoint == '-' || IsCjk(g.CodePoint))) lastBreak = i;
        }
        AddLine(start, shaped.Count - start, size);
    }

    private void AddLine(int first, int count, float size)
    {
        float width = 0, trailing = 0;
        for (int k = first; k < first + count; k++)
        {
            float adv = shaped[k].Advance * size;
            if (IsSpace(shaped[k].CodePoint)) trailing += adv;
            else { width += trailing + adv; trailing = 0; }
        }
        // An empty line's first glyph is its paragraph's line feed, which carries the paragraph's level too.
        bool rtl = first < shaped.Count && (shaped[first].ParagraphLevel & 1) != 0;
        lines.Add(new TextLine { FirstGlyph = first, GlyphCount = count, Width = width, RightToLeft = rtl });
    }

    private void Place(in TextSettings s)
    {
        float size = s.Size;
        float lineHeight = s.Font.LineHeight(size) * (s.LineSpacing <= 0 ? 1f : s.LineSpacing);
        float ascent = s.Font.Ascent(size);
        int kept = lines.Count;
        if (s.VerticalOverflow == UiVerticalOverflow.Truncate)
        {
            kept = 0;
            while (kept < lines.Count && kept * lineHeight + size <= s.Box.Y + FitTolerance) kept++;
            TruncatedLines = lines.Count - kept;
            lines.RemoveRange(kept, lines.Count - kept);
        }
        float height = kept == 0 ? 0 : (kept - 1) * lineHeight + size;
        float widest = 0;
        foreach (var l in lines) widest = MathF.Max(widest, l.Width);
        Size = new Vector2(widest, height);

        float top = (s.Box.Y - height) * s.Alignment.Vertical();
        float horizontal = s.Alignment.Horizontal();
        for (int li = 0; li < lines.Count; li++)
        {
            var line = lines[li];
            line.Baseline = top + li * lineHeight + ascent;
            float x = (s.Box.X - line.Width) * (line.RightToLeft ? 1f - horizontal : horizontal);
            int firstGlyph = glyphs.Count;
            int count = VisualOrder(line);
            for (int o = 0; o < count; o++)
            {
                var g = shaped[order[o]];
                if (!IsSpace(g.CodePoint))
                    glyphs.Add(new LaidOutGlyph
                    {
                        Font = g.Font, GlyphIndex = g.GlyphIndex, CodePoint = g.CodePoint, Cluster = g.Cluster, Color = ColorAt(g.Cluster),
                        Position = new Vector2(x + g.OffsetX * size, line.Baseline - g.OffsetY * size),
                    });
                x += g.Advance * size;
            }
            line.FirstGlyph = firstGlyph;
            line.GlyphCount = glyphs.Count - firstGlyph;
            lines[li] = line;
        }
    }

    /// <summary>
    /// Fills <see cref="order"/> with the line's glyphs in drawing order, left to right, and returns how many there are:
    /// spaces at the line's end are dropped (they take no room), the rest reordered by level.
    /// </summary>
    private int VisualOrder(in TextLine line)
    {
        int count = line.GlyphCount;
        while (count > 0 && IsSpace(shaped[line.FirstGlyph + count - 1].CodePoint)) count--;
        if (order.Length < count)
        {
            order = new int[Math.Max(count, order.Length * 2)];
            lineLevels = new byte[order.Length];
        }
        bool mixed = false;
        for (int k = 0; k < count; k++)
        {
            order[k] = k;
            lineLevels[k] = shaped[line.FirstGlyph + k].Level;
            mixed |= lineLevels[k] != 0;
        }
        if (mixed) Bidi.Reorder(order.AsSpan(0, count), lineLevels.AsSpan(0, count));
        for (int k = 0; k < count; k++) order[k] += line.FirstGlyph;
        return count;
    }

    /// <summary>The colour of the span a character of the plain text is in.</summary>
    private Color ColorAt(int cluster)
    {
        int lo = 0, hi = spans.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (spans[mid].Start <= cluster) lo = mid; else hi = mid - 1;
        }
        return spans[lo].Color;
    }

    private static bool IsSpace(int cp) => cp is ' ' or '\t' or 0x3000;

    /// <summary>Scripts written without spaces between words, where a line may break between any two characters.</summary>
    private static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;
}
