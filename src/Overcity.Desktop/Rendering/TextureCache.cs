using Overcity.Content;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Rendering;
using Raylib_cs;

namespace Overcity.Desktop.Rendering;

/// <summary>
/// The graphics card's copy of each engine texture, loaded on first use from the content folder or from its pixels.
/// A texture that cannot be loaded is reported once and drawn plain white.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private readonly Dictionary<Texture, Texture2D> loaded = new(ReferenceEqualityComparer.Instance);
    private readonly EngineLog log;

    public TextureCache(EngineLog log)
    {
        this.log = log;
        White = new Texture2D
        {
            Id = Rlgl.GetTextureIdDefault(),
            Width = 1,
            Height = 1,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
    }

    /// <summary>The library's 1x1 white texture: what untextured surfaces sample.</summary>
    public Texture2D White { get; }

    public Texture2D Get(Texture? texture)
    {
        if (texture is null) return White;
        if (!loaded.TryGetValue(texture, out var t))
        {
            t = Load(texture);
            loaded.Add(texture, t);
        }
        return t;
    }

    private Texture2D Load(Texture texture)
    {
        Image image;
        if (texture.Pixels is { } pixels) image = FromPixels(texture.Width, texture.Height, pixels);
        else if (texture.Path is { } path && File.Exists(GameContent.PathOf(path))) image = Raylib.LoadImage(GameContent.PathOf(path));
        else
        {
            log.Warning($"texture \"{texture.Name}\": no file {texture.Path ?? "(no path)"} under {GameContent.Folder}; drawing it white");
            return White;
        }
        // The smaller levels are made here and uploaded with the picture: mipmaps the GL library makes for itself cost
        // software GL a few milliseconds in every frame that draws with them.
        if (texture.Mipmaps && Raylib.IsImageValid(image)) Raylib.ImageMipmaps(ref image);
        var t = Raylib.IsImageValid(image) ? Raylib.LoadTextureFromImage(image) : default;
        Raylib.UnloadImage(image);
        if (t.Id == 0)
        {
            log.Warning($"texture \"{texture.Name}\" could not be loaded; drawing it white");
            return White;
        }
        if (texture.Mipmaps)
        {
            Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        }
        else
        {
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        }
        return t;
    }

    /// <summary>An image of the pixels in the library's own memory, so the library may resize it and frees it.</summary>
    private static unsafe Image FromPixels(int width, int height, Engine.Rendering.Color[] pixels)
    {
        var bytes = (byte*)Raylib.MemAlloc((uint)(pixels.Length * 4));
        for (int i = 0; i < pixels.Length; i++)
        {
            var c = pixels[i];
            bytes[i * 4] = c.R8; bytes[i * 4 + 1] = c.G8; bytes[i * 4 + 2] = c.B8; bytes[i * 4 + 3] = c.A8;
        }
        return new Image { Data = bytes, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    public void Dispose()
    {
        foreach (var t in loaded.Values)
            if (t.Id != White.Id) Raylib.UnloadTexture(t);
        loaded.Clear();
    }
}
