using System.Numerics;
using Overcity.Engine.Ui.Text;
using Raylib_cs;

namespace Overcity.Desktop.Ui;

/// <summary>
/// One glyph rasterised, by glyph index from its HarfBuzz outline (<see cref="TryRasteriseGlyph"/>, what the atlas uses),
/// or by code point through the window library's TrueType rasteriser (<see cref="TryRasterise"/>, for when HarfBuzz
/// cannot be loaded). Neither needs a window. Both size a font from ascender to descender, as
/// <see cref="FontFace.ScaleForSize"/> does, so the engine's layout and the pixels agree.
/// </summary>
public static unsafe class GlyphRaster
{
    /// <summary>
    /// The coverage of a glyph (a shaped form or a cmap glyph alike) at a pixel size, laid out as
    /// <see cref="TryRasterise"/> lays it out. False for glyphs without ink (spaces).
    /// </summary>
    public static bool TryRasteriseGlyph(GlyphOutlines outlines, CoverageRaster raster, HarfBuzzFont font, int pixelSize, ushort glyph,
        ref byte[] rgba, out int width, out int height, out Vector2 offset)
    {
        offset = default;
        width = height = 0;
        if (pixelSize <= 0) return false;
        outlines.Draw(font, glyph, pixelSize, raster);
        if (!raster.TryBounds(out int left, out int top, out width, out height)) return false;
        int pixels = width * height;
        if (rgba.Length < pixels * 4) rgba = new byte[Math.Max(pixels * 4, rgba.Length * 2)];
        // The coverage goes into the last quarter of the buffer and is spread into RGBA from the front, never overtaking it.
        var coverage = rgba.AsSpan(pixels * 3, pixels);
        if (!raster.Fill(left, top, width, height, coverage)) return false;
        for (int i = 0; i < pixels; i++)
        {
            byte c = rgba[pixels * 3 + i];
            rgba[i * 4] = rgba[i * 4 + 1] = rgba[i * 4 + 2] = 255;
            rgba[i * 4 + 3] = c;
        }
        offset = new Vector2(left, top);
        return true;
    }

    /// <summary>
    /// The coverage of a code point at a pixel size, as white pixels with the coverage in alpha (RGBA, rows top down)
    /// in <paramref name="rgba"/>, grown as needed. The offset is the bitmap's top-left corner from the pen on the
    /// baseline. False for a code point the font lacks and for glyphs without ink (spaces).
    /// </summary>
    public static bool TryRasterise(byte* font, int length, FontFace face, int pixelSize, int codePoint, ref byte[] rgba,
        out int width, out int height, out Vector2 offset)
    {
        width = height = 0;
        offset = default;
        if (pixelSize <= 0 || face.GetGlyphIndex(codePoint) == 0) return false;
        int cp = codePoint;
        var info = Raylib.LoadFontData(font, length, pixelSize, &cp, 1, FontType.Default);
        if (info is null) return false;
        try
        {
            var image = info->Image;
            if (image.Data is null || image.Width <= 0 || image.Height <= 0) return false;
            int pixels = image.Width * image.Height;
            var coverage = new ReadOnlySpan<byte>(image.Data, pixels);
            // The rasteriser hands out a blank box for a space; a glyph without ink takes no room in an atlas.
            if (!coverage.ContainsAnyExcept((byte)0)) return false;
            width = image.Width;
            height = image.Height;
            if (rgba.Length < pixels * 4) rgba = new byte[Math.Max(pixels * 4, rgba.Length * 2)];
            for (int i = 0; i < pixels; i++)
            {
                rgba[i * 4] = rgba[i * 4 + 1] = rgba[i * 4 + 2] = 255;
                rgba[i * 4 + 3] = coverage[i];
            }
            // The rasteriser measures the bitmap's top from the line's top, at its whole-pixel ascent.
            int ascent = (int)(face.Ascender * face.ScaleForSize(pixelSize));
            offset = new Vector2(info->OffsetX, info->OffsetY - ascent);
            return true;
        }
        finally { Raylib.UnloadFontData(info, 1); }
    }
}
