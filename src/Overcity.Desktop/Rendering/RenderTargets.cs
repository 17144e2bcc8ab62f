using Overcity.Engine.Rendering;
using Raylib_cs;

namespace Overcity.Desktop.Rendering;

/// <summary>
/// The library's render texture behind each engine <see cref="RenderTexture"/> a camera draws into, made again when
/// its size changes. The UI shows them through <see cref="TryGetTexture"/>.
/// </summary>
public sealed class RenderTargets : IDisposable
{
    private sealed class Entry
    {
        public int Version = -1;
        public RenderTexture2D Target;
    }

    private readonly Dictionary<RenderTexture, Entry> entries = new(ReferenceEqualityComparer.Instance);

    public RenderTexture2D Get(RenderTexture texture)
    {
        if (!entries.TryGetValue(texture, out var e))
        {
            e = new Entry();
            entries.Add(texture, e);
        }
        if (e.Version != texture.Version)
        {
            if (e.Target.Id != 0) Raylib.UnloadRenderTexture(e.Target);
            e.Target = Raylib.LoadRenderTexture(texture.Width, texture.Height);
            Raylib.SetTextureFilter(e.Target.Texture, TextureFilter.Bilinear);
            e.Version = texture.Version;
        }
        return e.Target;
    }

    /// <summary>What a camera last drew into <paramref name="texture"/>; false before any camera drew into it. Upside down, as GL stores it.</summary>
    public bool TryGetTexture(RenderTexture texture, out Texture2D result)
    {
        if (entries.TryGetValue(texture, out var e) && e.Version == texture.Version)
        {
            result = e.Target.Texture;
            return true;
        }
        result = default;
        return false;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values)
            if (e.Target.Id != 0) Raylib.UnloadRenderTexture(e.Target);
        entries.Clear();
    }
}
