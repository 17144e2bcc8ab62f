using System.Numerics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Ui.Text;

namespace Overcity.Engine.Ui;

/// <summary>A colour packed into bytes for vertices.</summary>
public readonly record struct UiColor32(byte R, byte G, byte B, byte A)
{
    public static UiColor32 From(Color c) => new(c.R8, c.G8, c.B8, c.A8);
}

/// <summary>One vertex of the UI: screen pixels (top-left origin), texture coordinates (0..1, top-left origin) and colour.</summary>
public struct UiVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public UiColor32 Color;
}

/// <summary>
/// One glyph to draw: the pen position on the baseline in screen pixels. The renderer adds the glyph's own bearing
/// at the batch's pixel size, so it needs nothing else from the layout. <see cref="Right"/> and <see cref="Down"/> are
/// the screen directions of the glyph's rows and columns: (1,0) and (0,1) unless its rectangle is rotated or mirrored.
/// </summary>
public struct UiGlyph
{
    public Vector2 Origin;
    public Vector2 Right;
    public Vector2 Down;
    public int CodePoint;
    public ushort GlyphIndex;
    public UiColor32 Color;
}

public enum UiBatchKind
{
    /// <summary>Triangles (three vertices each) with one texture, or none for plain colour.</summary>
    Triangles = 0,
    /// <summary>Glyphs of one font at one pixel size.</summary>
    Glyphs = 1,
}

/// <summary>A run of the render list drawn with one texture (or font and size) and one clip rectangle.</summary>
public struct UiDrawBatch
{
    public UiBatchKind Kind;
    /// <summary>A <see cref="Texture"/>, a <see cref="RenderTexture"/>, or null for white.</summary>
    public object? Texture;
    public UiFont? Font;
    public int PixelSize;
    public bool HasClip;
    /// <summary>Scissor rectangle in screen pixels when <see cref="HasClip"/>.</summary>
    public RectF Clip;
    /// <summary>Distance in front of the camera of a camera-space canvas's plane; 0 on an overlay.</summary>
    public float PlaneDistance;
    /// <summary>An alpha mask laid over the batch's quad: its sprite's alpha multiplies what is drawn.</summary>
    public Sprite? Mask;
    /// <summary>The part of <see cref="Texture"/> the masked quad shows, so the mask's corners meet the quad's.</summary>
    public RectF MaskedUv;
    public int Start;
    public int Count;
}

/// <summary>
/// Everything the UI draws this frame, in order, as batches over reusable vertex and glyph buffers. Built by
/// <see cref="UiSystem.BuildRenderList"/>; after warm-up it is rebuilt each frame without allocating.
/// </summary>
public sealed class UiRenderList
{
    private UiVertex[] vertices = new UiVertex[1024];
    private UiGlyph[] glyphs = new UiGlyph[512];
    private UiDrawBatch[] batches = new UiDrawBatch[64];
    private int vertexCount, glyphCount, batchCount;

    public ReadOnlySpan<UiVertex> Vertices => vertices.AsSpan(0, vertexCount);
    public ReadOnlySpan<UiGlyph> Glyphs => glyphs.AsSpan(0, glyphCount);
    public ReadOnlySpan<UiDrawBatch> Batches => batches.AsSpan(0, batchCount);
    public int TriangleCount => vertexCount / 3;

    internal RectF CurrentClip;
    internal bool CurrentHasClip;
    internal float CurrentAlpha = 1f;
    internal float CurrentPlaneDistance;
    internal Sprite? CurrentMask;
    internal RectF CurrentMaskedUv;

    public void Clear()
    {
        vertexCount = glyphCount = batchCount = 0;
        CurrentHasClip = false;
        CurrentAlpha = 1f;
        CurrentPlaneDistance = 0f;
        CurrentMask = null;
    }

    private ref UiDrawBatch Batch(UiBatchKind kind, object? texture, UiFont? font, int pixelSize)
    {
        if (batchCount > 0)
        {
            ref var last = ref batches[batchCount - 1];
            if (last.Kind == kind && ReferenceEquals(last.Texture, texture) && ReferenceEquals(last.Font, font) && last.PixelSize == pixelSize &&
                last.HasClip == CurrentHasClip && (!CurrentHasClip || last.Clip == CurrentClip) && last.PlaneDistance == CurrentPlaneDistance
                && last.Mask is null && CurrentMask is null)
                return ref last;
        }
        if (batchCount == batches.Length) Array.Resize(ref batches, batchCount * 2);
        ref var b = ref batches[batchCount++];
        b = new UiDrawBatch
        {
            Kind = kind, Texture = texture, Font = font, PixelSize = pixelSize, HasClip = CurrentHasClip, Clip = CurrentClip,
            PlaneDistance = CurrentPlaneDistance, Mask = CurrentMask, MaskedUv = CurrentMaskedUv,
            Start = kind == UiBatchKind.Glyphs ? glyphCount : vertexCount,
        };
        return ref b;
    }

    private UiColor32 Fade(Color c) => UiColor32.From(c.WithAlpha(c.A * CurrentAlpha));

    /// <summary>A quad by its corners clockwise from the top-left, with texture coordinates for the same corners.</summary>
    public void AddQuad(object? texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color color)
    {
        if (color.A * CurrentAlpha <= 0) return;
        ref var b = ref Batch(UiBatchKind.Triangles, texture, null, 0);
        Reserve(6);
        var c = Fade(color);
        Put(p0, uv0, c); Put(p1, uv1, c); Put(p2, uv2, c);
        Put(p0, uv0, c); Put(p2, uv2, c); Put(p3, uv3, c);
        b.Count += 6;
    }

    public void AddTriangle(object? texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 uv0, Vector2 uv1, Vector2 uv2, Color color)
    {
        if (color.A * CurrentAlpha <= 0) return;
        ref var b = ref Batch(UiBatchKind.Triangles, texture, null, 0);
        Reserve(3);
        var c = Fade(color);
        Put(p0, uv0, c); Put(p1, uv1, c); Put(p2, uv2, c);
        b.Count += 3;
    }

    /// <summary>A glyph whose rows run along <paramref name="right"/> and columns along <paramref name="down"/> on screen.</summary>
    public void AddGlyph(UiFont font, int pixelSize, Vector2 origin, Vector2 right, Vector2 down, int codePoint, ushort glyphIndex, Color color)
    {
        if (color.A * CurrentAlpha <= 0 || pixelSize <= 0) return;
        ref var b = ref Batch(UiBatchKind.Glyphs, null, font, pixelSize);
        if (glyphCount == glyphs.Length) Array.Resize(ref glyphs, glyphCount * 2);
        glyphs[glyphCount++] = new UiGlyph
        {
            Origin = origin, Right = right, Down = down, CodePoint = codePoint, GlyphIndex = glyphIndex, Color = Fade(color),
        };
        b.Count++;
    }

    private void Reserve(int n)
    {
        if (vertexCount + n > vertices.Length) Array.Resize(ref vertices, Math.Max(vertices.Length * 2, vertexCount + n));
    }

    private void Put(Vector2 p, Vector2 uv, UiColor32 c) => vertices[vertexCount++] = new UiVertex { Position = p, Uv = uv, Color = c };
}
