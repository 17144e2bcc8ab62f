/*
 * Checks the code-point rasteriser's bitmaps against the font's own metrics. Rasterise draws one
 * character, checks that it has visible alpha, and returns its box with the scaled advance, or
 * null when nothing is drawn. Edges are measured from the pen with y growing downward, so a
 * negative Top lies above the baseline.
 */
using System.Runtime.InteropServices;
using Overcity.Content;
using Overcity.Content.Fonts;
using Overcity.Desktop.Ui;
using Overcity.Engine.Ui.Text;

namespace Overcity.Desktop.Tests.Ui;

/// <summary>The rasterised pixels sit where the engine's layout puts the pen: on its baseline, within its advance.</summary>
public unsafe class GlyphRasterTests
{
    private static readonly byte[] Font = File.ReadAllBytes(GameContent.PathOf(GameFonts.Regular));
    private static readonly FontFace Face = new(Font, "regular");

    private static (int Width, int Height, float Left, float Top, float Advance)? Rasterise(char c, int size)
    {
        byte[] rgba = [];
        fixed (byte* data = Font)
        {
            if (!GlyphRaster.TryRasterise(data, Font.Length, Face, size, c, ref rgba, out int w, out int h, out var offset)) return null;
            // The buffer may be longer than the picture, so the alpha check looks only at the
            // first w * h * 4 bytes.
            Assert.True(rgba.Length >= w * h * 4);
            Assert.Contains(rgba.AsSpan(0, w * h * 4).ToArray().Where((_, i) => i % 4 == 3), a => a > 100);
            return (w, h, offset.X, offset.Y, Face.GetAdvance(Face.GetGlyphIndex(c)) * Face.ScaleForSize(size));
        }
    }

    [Theory]
    [InlineData(12)]
    [InlineData(24)]
    [InlineData(48)]
    public void Glyphs_stand_on_the_baseline_inside_their_advance(int size)
    {
        var h = Rasterise('H', size)!.Value;
        Assert.InRange(h.Top + h.Height, -1f, 1f);                    // capitals end on the baseline
        // The bounds grow with the size: at 24 the top of 'H' must lie 13.2 to 19.2 pixels above
        // the baseline.
        Assert.InRange(-h.Top, size * 0.55f, size * 0.8f);            // and rise by the cap height
        Assert.InRange(h.Left, 0f, h.Advance / 4);
        Assert.InRange(h.Left + h.Width, h.Advance / 2, h.Advance + 1);

        var g = Rasterise('g', size)!.Value;
        // At size 24 the descender has to end more than 2.4 pixels below the baseline.
        Assert.True(g.Top + g.Height > size * 0.1f, $"'g' should hang below the baseline, ends at {g.Top + g.Height}");

        var dash = Rasterise('-', size)!.Value;
        Assert.True(dash.Top + dash.Height < 0 && dash.Top > -size * 0.6f, $"'-' should sit mid-height, at {dash.Top}..{dash.Top + dash.Height}");
    }

    [Theory]
    [InlineData(' ')]      // no ink
    [InlineData('\u4E00')] // not in this font: its fallback draws it
    public void Spaces_and_missing_glyphs_take_no_room(char c) => Assert.Null(Rasterise(c, 24));
}
