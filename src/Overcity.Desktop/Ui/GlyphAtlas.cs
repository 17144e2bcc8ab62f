using System.Numerics;
using System.Runtime.InteropServices;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Ui.Text;
using Raylib_cs;

namespace Overcity.Desktop.Ui;

/// <summary>
/// The UI's glyphs, rasterised from the font files the first time a glyph is drawn at a pixel size and kept in shared
/// atlas pages, so a large CJK font costs only the characters on screen. Glyphs are keyed by glyph index, since shaped
/// forms have no code point of their own, and filled from their HarfBuzz outlines at the size
/// <see cref="FontFace.ScaleForSize"/> gives (ascender to descender); the engine measures with the same metrics. Where
/// HarfBuzz cannot read a font, the text was shaped one glyph per code point, and the window library's rasteriser draws
/// it by code point. When every page is full the atlas starts afresh.
/// </summary>
public sealed unsafe class GlyphAtlas(EngineLog log) : IDisposable
{
    public const int PageSize = 1024;
    public const int MaxPages = 4;

    /// <summary>A rasterised glyph: its page, its pixels there, and its top-left corner from the pen on the baseline.</summary>
    public readonly record struct Glyph(uint Texture, Rectangle Source, Vector2 Offset)
    {
        public bool IsEmpty => Source.Width <= 0 || Source.Height <= 0;
    }

    private readonly record struct Key(int Font, int PixelSize, ushort Glyph);

    private sealed class FontFile(int id, byte* data, int length)
    {
        public readonly int Id = id;
        public readonly byte* Data = data;
        public readonly int Length = length;
    }

    private sealed class Page(Texture2D texture)
    {
        public readonly Texture2D Texture = texture;
        public readonly ShelfPacker Packer = new(PageSize, PageSize);
    }

    private readonly Dictionary<Key, Glyph> glyphs = [];
    private readonly Dictionary<UiFont, FontFile?> fonts = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, FontFile?> files = [];
    private readonly List<Page> pages = [];
    private readonly Dictionary<FontFace, HarfBuzzFont?> outlines = new(ReferenceEqualityComparer.Instance);
    private readonly GlyphOutlines? drawing = TryOutlines(log);
    private readonly CoverageRaster raster = new();
    private byte[] rgba = [];
    private int currentPage;

    /// <summary>
    /// A glyph of a font at a pixel size, by its index (<paramref name="codePoint"/> is what it stands for, for fonts
    /// HarfBuzz cannot read); empty for spaces and unreadable fonts.
    /// </summary>
    public Glyph Get(UiFont font, int pixelSize, ushort glyphIndex, int codePoint)
    {
        var file = FileOf(font);
        if (file is null) return default;
        var key = new Key(file.Id, pixelSize, glyphIndex);
        if (glyphs.TryGetValue(key, out var g)) return g;
        g = Rasterise(file, font, pixelSize, glyphIndex, codePoint);
        glyphs[key] = g;
        return g;
    }

    private static GlyphOutlines? TryOutlines(EngineLog log)
    {
        try { return new GlyphOutlines(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log.Error($"the HarfBuzz library could not be loaded ({e.Message}); glyphs are drawn by code point");
            return null;
        }
    }

    private HarfBuzzFont? OutlinesOf(UiFont font)
    {
        var face = font.Face;
        if (outlines.TryGetValue(face, out var hb)) return hb;
        if (drawing is not null)
        {
            // The shaper has logged a face HarfBuzz cannot read already; here it only means drawing by code point.
            try { hb = HarfBuzzFont.Of(face); }
            catch (Exception e) { log.Info($"font \"{font.Name}\" is drawn by code point: {e.Message}"); }
        }
        outlines.Add(face, hb);
        return hb;
    }

    private FontFile? FileOf(UiFont font)
    {
        if (fonts.TryGetValue(font, out var f)) return f;
        if (font.FilePath is not { } path) log.Warning($"font \"{font.Name}\" has no file; its text is not drawn");
        else if (!files.TryGetValue(path, out f))
        {
            f = Load(path, files.Count);
            files.Add(path, f);
        }
        fonts.Add(font, f);
        return f;
    }

    private FontFile? Load(string path, int id)
    {
        if (!File.Exists(path))
        {
            log.Warning($"font file {path} is missing; its text is not drawn");
            return null;
        }
        int length = 0;
        var data = Raylib.LoadFileData(path, ref length);
        if (data is null || length == 0)
        {
            log.Warning($"font file {path} could not be read; its text is not drawn");
            return null;
        }
        return new FontFile(id, data, length);
    }

    private Glyph Rasterise(FontFile file, UiFont font, int pixelSize, ushort glyphIndex, int codePoint)
    {
        var hb = OutlinesOf(font);
        bool inked = hb is not null
            ? GlyphRaster.TryRasteriseGlyph(drawing!, raster, hb, pixelSize, glyphIndex, ref rgba, out int width, out int height, out var offset)
            : GlyphRaster.TryRasterise(file.Data, file.Length, font.Face, pixelSize, codePoint, ref rgba, out width, out height, out offset);
        if (!inked) return default;
        if (width > PageSize - 2 || height > PageSize - 2)
        {
            log.Warning($"glyph {glyphIndex} of font \"{font.Name}\" at {pixelSize} px is larger than an atlas page; it is not drawn");
            return default;
        }
        var (page, x, y) = Place(width, height);
        var area = new Rectangle(x, y, width, height);
        fixed (byte* p = rgba) Raylib.UpdateTextureRec(page.Texture, area, p);
        return new Glyph(page.Texture.Id, area, offset);
    }

    private (Page Page, int X, int Y) Place(int width, int height)
    {
        for (int attempt = 0; attempt < 2; attempt++)
        {
            for (; currentPage < pages.Count; currentPage++)
                if (pages[currentPage].Packer.TryPlace(width, height, out int x, out int y)) return (pages[currentPage], x, y);
            if (pages.Count < MaxPages)
            {
                pages.Add(new Page(NewPageTexture()));
                continue;
            }
            StartAfresh();
        }
        throw new InvalidOperationException("the glyph atlas has no room even when empty");
    }

    /// <summary>Forgets every glyph and reuses the pages; what is queued for drawing is drawn first, as it samples the old pixels.</summary>
    private void StartAfresh()
    {
        log.Info($"glyph atlas full ({MaxPages} pages of {PageSize}x{PageSize}); starting afresh");
        Rlgl.DrawRenderBatchActive();
        glyphs.Clear();
        foreach (var p in pages) p.Packer.Clear();
        currentPage = 0;
    }

    private static Texture2D NewPageTexture()
    {
        var image = Raylib.GenImageColor(PageSize, PageSize, new Color(255, 255, 255, 0));
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    public void Dispose()
    {
        foreach (var p in pages) Raylib.UnloadTexture(p.Texture);
        pages.Clear();
        foreach (var f in files.Values)
            if (f is not null) Raylib.UnloadFileData(f.Data);
        files.Clear();
        fonts.Clear();
        glyphs.Clear();
        outlines.Clear();
        drawing?.Dispose();
    }
}
