using System.Runtime.InteropServices;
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
        Texture2D t;
        if (texture.Pixels is { } pixels) t = FromPixels(texture.Width, texture.Height, pixels);
        else if (texture.Path is { } path && File.Exists(GameContent.PathOf(path))) t = Raylib.LoadTexture(GameContent.PathOf(path));
        else
        {
            log.Warning($"texture \"{texture.Name}\": no file {texture.Path ?? "(no path)"} under {GameContent.Folder}; drawing it white");
            return White;
        }
        if (t.Id == 0)
        {
            log.Warning($"texture \"{texture.Name}\" could not be loaded; drawing it white");
            return White;
        }
        if (texture.Mipmaps)
        {
            Raylib.GenTextureMipmaps(ref t);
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

    private static unsafe Texture2D FromPixels(int width, int height, Engine.Rendering.Color[] pixels)
    {
        var bytes = (byte*)NativeMemory.Alloc((nuint)(pixels.Length * 4));
        try
        {
            for (int i = 0; i < pixels.Length; i++)
            {
                var c = pixels[i];
                bytes[i * 4] = c.R8; bytes[i * 4 + 1] = c.G8; bytes[i * 4 + 2] = c.B8; bytes[i * 4 + 3] = c.A8;
            }
            var image = new Image { Data = bytes, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.LoadTextureFromImage(image);
        }
        finally { NativeMemory.Free(bytes); }
    }

    public void Dispose()
    {
        foreach (var t in loaded.Values)
            if (t.Id != White.Id) Raylib.UnloadTexture(t);
        loaded.Clear();
    }
}
