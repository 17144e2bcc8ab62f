using System.Globalization;

namespace Overcity.Engine.Ui.Text;

/// <summary>A glyph chosen for a piece of text, with its advance as a fraction of the font size.</summary>
public struct ShapedGlyph
{
    public UiFont Font;
    public ushort GlyphIndex;
    /// <summary>The code point the glyph stands for (the first of its cluster).</summary>
    public int CodePoint;
    /// <summary>Index of the glyph's first character in the shaped text.</summary>
    public int Cluster;
    /// <summary>Pen advance per unit of font size, including kerning with the glyph drawn after it.</summary>
    public float Advance;
    public float OffsetX;
    /// <summary>Raise above the baseline per unit of font size.</summary>
    public float OffsetY;
    /// <summary>Bidirectional level: even reads left to right, odd right to left; the higher, the more deeply nested.</summary>
    public byte Level;
    /// <summary>The level of the glyph's paragraph: 0 for a left-to-right paragraph, 1 for a right-to-left one.</summary>
    public byte ParagraphLevel;
}

/// <summary>
/// Turns characters into positioned glyphs. The layout asks the shaper for the whole plain text, breaks lines on the
/// result in reading order, then puts each line in visual order by the glyphs' levels, so a shaper for joined or
/// right-to-left scripts plugs in here without changing any element.
/// </summary>
public interface ITextShaper
{
    /// <summary>
    /// Appends the glyphs of <paramref name="text"/> in logical order (the order of their clusters, which index into
    /// <paramref name="text"/>), a line feed as a glyph of its own. Within a cluster glyphs are in visual order, and
    /// each advance belongs to the glyph it follows when the run is drawn.
    /// </summary>
    void Shape(ReadOnlySpan<char> text, UiFont font, List<ShapedGlyph> output);
}

/// <summary>One glyph per code point from the font's character map, advances from its metrics, pair kerning; left to right.</summary>
public sealed class SimpleTextShaper : ITextShaper
{
    public void Shape(ReadOnlySpan<char> text, UiFont font, List<ShapedGlyph> output) =>
        AppendRun(text, 0, text.Length, font, useFallbacks: true, level: 0, paragraphLevel: 0, output);

    /// <summary>
    /// The glyphs of <c>text[start..end)</c> from the cmap, the font's fallbacks consulted per code point when asked,
    /// then kerned: the simple shaping, also the one a run falls back to when HarfBuzz cannot shape it.
    /// </summary>
    internal static void AppendRun(ReadOnlySpan<char> text, int start, int end, UiFont font, bool useFallbacks, byte level,
        byte paragraphLevel, List<ShapedGlyph> output)
    {
        int first = output.Count;
        for (int i = start; i < end; i++)
        {
            int cluster = i;
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < end && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            // Carriage returns and invisible format marks (direction marks, zero-width spaces, a byte-order mark) show nothing.
            if (cp == '\r' || CharUnicodeInfo.GetUnicodeCategory(cp) == UnicodeCategory.Format) continue;
            if (cp == '\n')
            {
                output.Add(new ShapedGlyph { Font = font, CodePoint = '\n', Cluster = cluster, Level = paragraphLevel, ParagraphLevel = paragraphLevel });
                continue;
            }
            var f = useFallbacks ? font.ForCodePoint(cp) : font;
            var face = f.Face;
            ushort g = face.GetGlyphIndex(cp);
            output.Add(new ShapedGlyph
            {
                Font = f,
                GlyphIndex = g,
                CodePoint = cp,
                Cluster = cluster,
                Advance = face.GetAdvance(g) * face.ScaleForSize(1f),
                Level = level,
                ParagraphLevel = paragraphLevel,
            });
        }
        // Kerning is between glyphs as drawn: in a right-to-left run the glyph after in the text stands to the left.
        bool rtl = (level & 1) != 0;
        for (int i = first; i + 1 < output.Count; i++)
        {
            var a = output[rtl ? i + 1 : i];
            var b = output[rtl ? i : i + 1];
            if (!ReferenceEquals(a.Font, b.Font) || a.CodePoint == '\n' || b.CodePoint == '\n') continue;
            int k = a.Font.Face.GetKerning(a.GlyphIndex, b.GlyphIndex);
            if (k == 0) continue;
            a.Advance += k * a.Font.Face.ScaleForSize(1f);
            output[rtl ? i + 1 : i] = a;
        }
    }
}
