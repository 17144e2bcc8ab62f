using System.Buffers;

namespace Overcity.Engine.Ui.Text;

/// <summary>
/// A font face as HarfBuzz reads it, over the same bytes as <see cref="FontFace"/> (pinned while HarfBuzz holds them),
/// scaled to font units. The shaper shapes with it and the desktop draws glyph outlines from it, so both read one copy.
/// </summary>
public sealed class HarfBuzzFont
{
    private readonly MemoryHandle pin;

    private unsafe HarfBuzzFont(FontFace face)
    {
        Face = face;
        pin = face.Data.Pin();
        var blob = new HarfBuzzSharp.Blob((IntPtr)pin.Pointer, face.Data.Length, HarfBuzzSharp.MemoryMode.ReadOnly, pin.Dispose);
        blob.MakeImmutable();
        var hbFace = new HarfBuzzSharp.Face(blob, 0);
        // HarfBuzz turns a table it cannot read into an empty one instead of failing; a face whose glyph count or
        // units disagree with what the engine read would shape into wrong glyphs, so it counts as unreadable.
        int glyphs = hbFace.GlyphCount, units = hbFace.UnitsPerEm;
        if (glyphs != face.GlyphCount || units != face.UnitsPerEm)
        {
            hbFace.Dispose();
            blob.Dispose();
            throw new InvalidDataException(
                $"font {face.Name}: HarfBuzz reads {glyphs} glyphs and {units} units per em where its tables say {face.GlyphCount} and {face.UnitsPerEm}");
        }
        Font = new HarfBuzzSharp.Font(hbFace);
        Font.SetScale(face.UnitsPerEm, face.UnitsPerEm);
    }

    public FontFace Face { get; }
    /// <summary>HarfBuzz's font, in font units: advances, offsets and outlines come out as the font file has them.</summary>
    public HarfBuzzSharp.Font Font { get; }

    /// <summary>
    /// The face's HarfBuzz font, made the first time it is asked for. Throws when HarfBuzz cannot read the face or its
    /// native library cannot be loaded; callers fall back to the engine's own tables.
    /// </summary>
    public static HarfBuzzFont Of(FontFace face) => face.HarfBuzz ??= new HarfBuzzFont(face);
}
