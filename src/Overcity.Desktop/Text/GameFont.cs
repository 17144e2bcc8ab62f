using System.Numerics;
using Overcity.Engine.Diagnostics;
using Raylib_cs;

namespace Overcity.Desktop.Text;

/// <summary>
/// A TTF font rasterised once into a glyph atlas, with the characters the game writes: Latin, Latin-1, Cyrillic
/// and the punctuation of both (dashes, quotes, the ellipsis, the euro and numero signs).
/// </summary>
public sealed unsafe class GameFont : IDisposable
{
    /// <summary>Pixel height the glyphs are rasterised at; smaller text is scaled down from it.</summary>
    public const int AtlasSize = 32;
    public const float Spacing = 0f;

    private readonly bool owned;

    private GameFont(Font font, bool owned)
    {
        Font = font;
        this.owned = owned;
    }

    public Font Font { get; }

    /// <summary>The code points loaded into the atlas.</summary>
    public static int[] CodePoints { get; } = BuildCodePoints();

    /// <summary>Loads the font file; a missing or broken file is reported and the library's built-in font used instead.</summary>
    public static GameFont Load(string path, EngineLog log)
    {
        if (!File.Exists(path))
        {
            log.Warning($"font {path} is missing; text falls back to the built-in pixel font");
            return new GameFont(Raylib.GetFontDefault(), owned: false);
        }
        var font = Raylib.LoadFontEx(path, AtlasSize, CodePoints, CodePoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            log.Warning($"font {path} could not be read; text falls back to the built-in pixel font");
            return new GameFont(Raylib.GetFontDefault(), owned: false);
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new GameFont(font, owned: true);
    }

    public void Draw(TextBuffer text, Vector2 position, float size, Raylib_cs.Color color) =>
        Raylib.DrawTextEx(Font, text.Pointer, position, size, Spacing, color);

    public Vector2 Measure(TextBuffer text, float size) => Raylib.MeasureTextEx(Font, text.Pointer, size, Spacing);

    private static int[] BuildCodePoints()
    {
        var list = new List<int>();
        void Range(int first, int last) { for (int c = first; c <= last; c++) list.Add(c); }
        Range(0x20, 0x7E);     // Basic Latin
        Range(0xA0, 0xFF);     // Latin-1 Supplement
        Range(0x400, 0x482);   // Cyrillic, without the combining marks (drawn on their own they overflow the atlas cell)
        Range(0x48A, 0x4FF);
        Range(0x2010, 0x2027); // dashes, quotes, bullet, ellipsis
        list.Add(0x20AC);      // euro sign
        list.Add(0x2116);      // numero sign
        return list.ToArray();
    }

    public void Dispose()
    {
        if (owned) Raylib.UnloadFont(Font);
    }
}
