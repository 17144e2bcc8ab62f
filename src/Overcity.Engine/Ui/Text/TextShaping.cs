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
    /// <summary>Pen advance per unit of font size, including kerning with the next glyph.</summary>
    public float Advance;
    public float OffsetX;
    public float OffsetY;
}

/// <summary>
/// Turns characters into positioned glyphs. The layout asks the shaper for each run of plain text and breaks lines on
/// the result, so a shaper for joined or right-to-left scripts plugs in here without changing any element.
/// </summary>
public interface ITextShaper
{
    /// <summary>Appends the glyphs of <paramref name="text"/> in visual order; clusters index into <paramref name="text"/>.</summary>
    void Shape(ReadOnlySpan<char> text, UiFont font, List<ShapedGlyph> output);
}

/// <summary>One glyph per code point from the font's character map, advances from its metrics, pair kerning; left to right.</summary>
public sealed class SimpleTextShaper : ITextShaper
{
    public void Shape(ReadOnlySpan<char> text, UiFont font, List<ShapedGlyph> output)
    {
        int first = output.Count;
        for (int i = 0; i < text.Length; i++)
        {
            int cluster = i;
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            // Carriage returns and invisible format marks (direction marks, zero-width spaces, a byte-order mark) show nothing.
            if (cp == '\r' || CharUnicodeInfo.GetUnicodeCategory(cp) == UnicodeCategory.Format) continue;
            if (cp == '\n')
            {
                output.Add(new ShapedGlyph { Font = font, CodePoint = '\n', Cluster = cluster });
                continue;
            }
            var f = font.ForCodePoint(cp);
            var face = f.Face;
            ushort g = face.GetGlyphIndex(cp);
            output.Add(new ShapedGlyph
            {
                Font = f,
                GlyphIndex = g,
                CodePoint = cp,
                Cluster = cluster,
                Advance = face.GetAdvance(g) * face.ScaleForSize(1f),
            });
        }
        for (int i = first; i + 1 < output.Count; i++)
        {
            var a = output[i];
            var b = output[i + 1];
            if (!ReferenceEquals(a.Font, b.Font) || a.CodePoint == '\n' || b.CodePoint == '\n') continue;
            int k = a.Font.Face.GetKerning(a.GlyphIndex, b.GlyphIndex);
            if (k == 0) continue;
            a.Advance += k * a.Font.Face.ScaleForSize(1f);
            output[i] = a;
        }
    }
}
