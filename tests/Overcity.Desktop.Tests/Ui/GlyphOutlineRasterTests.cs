/*
 * Compares the rasteriser that draws outlines by glyph index with the one that draws a code point,
 * then tries it on shaped Arabic glyphs, the missing-glyph box and a space. ToBitmap reduces the
 * output of either path to alpha values placed relative to the pen, so the two can be compared
 * pixel by pixel. The outline and coverage objects are shared by the draws of one test; xUnit
 * makes a new instance for each case and disposes it afterwards.
 */
using System.Numerics;
using Overcity.Content;
using Overcity.Content.Fonts;
using Overcity.Content.Ui;
using Overcity.Desktop.Ui;
using Overcity.Engine.Ui.Text;

namespace Overcity.Desktop.Tests.Ui;

/// <summary>Glyphs drawn by glyph index from their outlines: where and how the code-point rasteriser draws them, and shaped forms too.</summary>
public sealed unsafe class GlyphOutlineRasterTests : IDisposable
{
    private static readonly byte[] Font = File.ReadAllBytes(GameContent.PathOf(GameFonts.Regular));
    private static readonly FontFace Face = new(Font, "regular");

    private readonly GlyphOutlines outlines = new();
    private readonly CoverageRaster raster = new();

    public void Dispose() => outlines.Dispose();

    private readonly record struct Bitmap(int Left, int Top, int Width, int Height, byte[] Alpha)
    {
        /// <summary>
        /// Pixels outside the box read as 0, so bitmaps with different boxes can be compared over
        /// any common area.
        /// </summary>
        public byte At(int x, int y) =>
            x < Left || y < Top || x >= Left + Width || y >= Top + Height ? (byte)0 : Alpha[(y - Top) * Width + (x - Left)];
    }

    /// <summary>
    /// Keeps the fourth byte of each RGBA pixel. Only the first w * h pixels are read, because the
    /// buffer may be longer than the picture.
    /// </summary>
    private static Bitmap ToBitmap(byte[] rgba, int w, int h, Vector2 offset) =>
        new((int)offset.X, (int)offset.Y, w, h, Enumerable.Range(0, w * h).Select(i => rgba[i * 4 + 3]).ToArray());

    /// <summary>
    /// Null means the rasteriser reported nothing to draw, which the space check below relies on.
    /// </summary>
    private Bitmap? ByGlyph(FontFace face, ushort glyph, int size)
    {
        byte[] rgba = [];
        return GlyphRaster.TryRasteriseGlyph(outlines, raster, HarfBuzzFont.Of(face), size, glyph, ref rgba, out int w, out int h, out var offset)
            ? ToBitmap(rgba, w, h, offset)
            : null;
    }

    [Theory]
    [InlineData('H', 24)]
    [InlineData('g', 24)]
    [InlineData('a', 16)]
    [InlineData('@', 48)]
    [InlineData('Ж', 32)]
    public void A_latin_glyph_by_index_matches_its_code_point_raster(char c, int size)
    {
        byte[] rgba = [];
        Bitmap reference;
        // The rasteriser reads the font through a raw pointer, so the array has to stay pinned
        // during the call.
        fixed (byte* data = Font)
        {
            Assert.True(GlyphRaster.TryRasterise(data, Font.Length, Face, size, c, ref rgba, out int w, out int h, out var offset));
            reference = ToBitmap(rgba, w, h, offset);
        }
        var drawn = ByGlyph(Face, Face.GetGlyphIndex(c), size)!.Value;

        // The rasterisers may round the box differently, by a pixel at most on each side.
        var (rl, rt, rr, rb) = InkBox(reference);
        var (dl, dt, dr, db) = InkBox(drawn);
        Assert.InRange(dl - rl, -1, 1);
        Assert.InRange(dt - rt, -1, 1);
        Assert.InRange(dr - rr, -1, 1);
        Assert.InRange(db - rb, -1, 1);

        // The union of both boxes is scanned, so ink that only one of the rasterisers drew counts
        // as a difference too.
        int left = Math.Min(rl, dl), top = Math.Min(rt, dt), right = Math.Max(rr, dr), bottom = Math.Max(rb, db);
        double difference = 0, ink = 0;
        for (int y = top; y < bottom; y++)
            for (int x = left; x < right; x++)
            {
                difference += Math.Abs(drawn.At(x, y) - reference.At(x, y));
                ink += reference.At(x, y);
            }
        // The summed alpha difference is measured against the reference's total alpha: 1200 off in
        // 10000 gives 0.12 and fails.
        Assert.True(difference / ink < 0.12, $"coverage differs by {difference / ink:P1} of the ink");
    }

    /// <summary>The box of the pixels with visible coverage, in pen coordinates: left, top, right, bottom (exclusive).</summary>
    private static (int, int, int, int) InkBox(Bitmap b)
    {
        // Inverted start values let the first visible pixel set all four edges. If no pixel
        // reaches 32, they are returned unchanged.
        int l = int.MaxValue, t = int.MaxValue, r = int.MinValue, bo = int.MinValue;
        for (int y = 0; y < b.Height; y++)
            for (int x = 0; x < b.Width; x++)
            {
                if (b.Alpha[y * b.Width + x] < 32) continue;
                l = Math.Min(l, b.Left + x); r = Math.Max(r, b.Left + x + 1);
                t = Math.Min(t, b.Top + y); bo = Math.Max(bo, b.Top + y + 1);
            }
        return (l, t, r, bo);
    }

    [Fact]
    public void Joined_arabic_forms_and_the_missing_glyph_box_rasterise()
    {
        var arabic = new UiFont("arabic", FontFace.Load(UiFonts.UiFontPath("NotoNaskhArabic-Regular.ttf")));
        var shaped = new List<ShapedGlyph>();
        new HarfBuzzTextShaper().Shape("سلام", arabic, shaped);
        // The first letter is found by its cluster, not its place in the list, as right-to-left
        // shaping may reverse the order. Its joined form must be another glyph than the one mapped
        // to the bare code point.
        var initial = shaped.First(g => g.Cluster == 0);
        Assert.NotEqual(arabic.Face.GetGlyphIndex('س'), initial.GlyphIndex);
        foreach (var g in shaped.Where(g => g.Advance > 0))
        {
            var bitmap = ByGlyph(arabic.Face, g.GlyphIndex, 32);
            Assert.NotNull(bitmap);
            Assert.True(bitmap.Value.Alpha.Count(a => a > 128) > 20, $"glyph {g.GlyphIndex} has little ink");
        }

        // A code point no font has shows the font's own box.
        var box = ByGlyph(Face, 0, 24);
        Assert.NotNull(box);
        Assert.Contains(box.Value.Alpha, a => a > 200);
        // The font does map the space, but to a glyph without ink, so the answer is null where
        // glyph 0 gave a box.
        Assert.Null(ByGlyph(Face, Face.GetGlyphIndex(' '), 24));
    }
}
