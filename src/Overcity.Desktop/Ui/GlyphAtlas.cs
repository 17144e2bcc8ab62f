using System.Numerics;
using System.Runtime.InteropServices;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Ui.Text;
using Raylib_cs;

namespace Overcity.Desktop.Ui;

/// <summary>
/// The UI's glyphs, rasterised from the font files the first time a glyph is drawn at a pixel size and kept in shared
/// atlas pages, so a large CJK font costs only the characters on screen. Rasterising goes through the window library's
/// TrueType rasteriser, which sizes fonts by ascender to descender like <see cref="FontFace.ScaleForSize"/>; the engine
/// measures with the same metrics. When every page is full the atlas starts afresh.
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

    private readonly record struct Key(int Font, int PixelSize, int CodePoint);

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
    private byte[] rgba = [];
    private int currentPage;

    /// <summary>The glyph of a code point in a font at a pixel size; empty for spaces, missing glyphs and unreadable fonts.</summary>
    public Glyph Get(UiFont font, int pixelSize, int codePoint)
    {
        var file = FileOf(font);
        if (file is null) return default;
        var key = new Key(file.Id, pixelSize, codePoint);
        if (glyphs.TryGetValue(key, out var g)) return g;
        g = Rasterise(file, font.Face, pixelSize, codePoint);
        glyphs[key] = g;
        return g;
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

    private Glyph Rasterise(FontFile file, FontFace face, int pixelSize, int codePoint)
    {
        if (!GlyphRaster.TryRasterise(file.Data, file.Length, face, pixelSize, codePoint, ref rgba, out int width, out int height, out var offset))
            return default;
        if (width > PageSize - 2 || height > PageSize - 2)
        {
            log.Warning($"glyph U+{codePoint:X4} at {pixelSize} px is larger than an atlas page; it is not drawn");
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
    }
}
