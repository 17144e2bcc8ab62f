using System.Numerics;
using Overcity.Engine.Rendering;

namespace Overcity.Engine.Ui;

public enum UiImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple = 0,
    /// <summary>Nine-slice: corners keep their size, edges and centre stretch.</summary>
    Sliced = 1,
    /// <summary>Only a part of the sprite, by <see cref="UiImage.FillAmount"/> and <see cref="UiImage.FillMethod"/>.</summary>
    Filled = 2,
}

public enum UiFillMethod
{
    Horizontal = 0,
    Vertical = 1,
    /// <summary>A sweep around the centre.</summary>
    Radial360 = 2,
}

/// <summary>Where a fill starts. Horizontal: Left or Right; vertical: Bottom or Top; radial: the direction the sweep starts from.</summary>
public enum UiFillOrigin
{
    Left = 0,
    Right = 1,
    Bottom = 2,
    Top = 3,
}

/// <summary>A sprite (or plain colour when it has none) drawn over the rectangle.</summary>
public sealed class UiImage : UiGraphic, IUiLayoutElement
{
    private const float FullTurn = MathF.PI * 2f;

    public Sprite? Sprite { get; set; }
    public UiImageType Type { get; set; } = UiImageType.Simple;
    public UiFillMethod FillMethod { get; set; } = UiFillMethod.Horizontal;
    public UiFillOrigin FillOrigin { get; set; } = UiFillOrigin.Left;
    public bool FillClockwise { get; set; } = true;
    public float FillAmount { get => fillAmount; set => fillAmount = Math.Clamp(value, 0f, 1f); }
    /// <summary>Keeps the sprite's width to height, centred in the rectangle (simple and filled images).</summary>
    public bool PreserveAspect { get; set; }
    /// <summary>Whether a sliced image draws its middle part.</summary>
    public bool FillCenter { get; set; } = true;
    /// <summary>Canvas units per sprite pixel of the nine-slice borders.</summary>
    public float BorderScale { get; set; } = 1f;

    private float fillAmount = 1f;

    public float MinWidth => 0;
    public float PreferredWidth => Sprite?.Width ?? 0;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => Sprite?.Height ?? 0;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (Sprite is { } s) Rect.SizeDelta = new Vector2(s.Width, s.Height) - Rect.Size + Rect.SizeDelta;
    }

    protected internal override void Populate(UiRenderList list)
    {
        var rect = Rect.Rect;
        var m = Rect.LocalToScreen;
        var color = DrawColor;
        var uv = SpriteUv(Sprite);
        object? texture = Sprite?.Texture;
        switch (Type)
        {
            case UiImageType.Sliced when Sprite is { Border: var b } && b != Vector4.Zero:
                AddSliced(list, texture, m, rect, uv, color);
                break;
            case UiImageType.Filled:
                rect = Fit(rect);
                if (FillMethod == UiFillMethod.Radial360) AddRadial(list, texture, m, rect, uv, color);
                else AddLinearFill(list, texture, m, rect, uv, color);
                break;
            default:
                AddRect(list, texture, m, Type == UiImageType.Simple ? Fit(rect) : rect, uv, color);
                break;
        }
    }

    internal static RectF SpriteUv(Sprite? s)
    {
        if (s is null || s.Texture.Width <= 0 || s.Texture.Height <= 0) return new RectF(0, 0, 1, 1);
        float w = s.Texture.Width, h = s.Texture.Height;
        return new RectF(s.X / w, s.Y / h, s.Width / w, s.Height / h);
    }

    private RectF Fit(RectF r)
    {
        if (!PreserveAspect || Sprite is not { Width: > 0, Height: > 0 } s || r.Width <= 0 || r.Height <= 0) return r;
        float aspect = s.Width / s.Height;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new RectF(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new RectF(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }

    private void AddSliced(UiRenderList list, object? texture, in System.Numerics.Matrix3x2 m, RectF r, RectF uv, Color color)
    {
        var s = Sprite!;
        var b = s.Border * BorderScale; // left, top, right, bottom in canvas units
        // Borders that do not fit shrink together, on both axes by the same factor, so a small button or a thin bar
        // stays a rounded shape with round corners rather than overlapping or squashed ones.
        float kx = b.X + b.Z > r.Width && b.X + b.Z > 0 ? r.Width / (b.X + b.Z) : 1f;
        float ky = b.Y + b.W > r.Height && b.Y + b.W > 0 ? r.Height / (b.Y + b.W) : 1f;
        float k = MathF.Min(kx, ky);
        Span<float> xs = [r.X, r.X + b.X * k, r.Right - b.Z * k, r.Right];
        Span<float> ys = [r.Y, r.Y + b.Y * k, r.Bottom - b.W * k, r.Bottom];
        float uw = uv.Width / s.Width, vh = uv.Height / s.Height;
        Span<float> us = [uv.X, uv.X + s.Border.X * uw, uv.Right - s.Border.Z * uw, uv.Right];
        Span<float> vs = [uv.Y, uv.Y + s.Border.Y * vh, uv.Bottom - s.Border.W * vh, uv.Bottom];
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !FillCenter) continue;
                AddRect(list, texture, m, new RectF(xs[x], ys[y], xs[x + 1] - xs[x], ys[y + 1] - ys[y]),
                    new RectF(us[x], vs[y], us[x + 1] - us[x], vs[y + 1] - vs[y]), color);
            }
    }

    private void AddLinearFill(UiRenderList list, object? texture, in System.Numerics.Matrix3x2 m, RectF r, RectF uv, Color color)
    {
        float f = fillAmount;
        if (f <= 0) return;
        if (FillMethod == UiFillMethod.Horizontal)
        {
            float w = r.Width * f, uw = uv.Width * f;
            bool fromRight = FillOrigin == UiFillOrigin.Right;
            AddRect(list, texture, m,
                new RectF(fromRight ? r.Right - w : r.X, r.Y, w, r.Height),
                new RectF(fromRight ? uv.Right - uw : uv.X, uv.Y, uw, uv.Height), color);
        }
        else
        {
            float h = r.Height * f, vh = uv.Height * f;
            bool fromTop = FillOrigin == UiFillOrigin.Top;
            AddRect(list, texture, m,
                new RectF(r.X, fromTop ? r.Y : r.Bottom - h, r.Width, h),
                new RectF(uv.X, fromTop ? uv.Y : uv.Bottom - vh, uv.Width, vh), color);
        }
    }

    private void AddRadial(UiRenderList list, object? texture, in System.Numerics.Matrix3x2 m, RectF r, RectF uv, Color color)
    {
        float f = fillAmount;
        if (f <= 0 || r.Width <= 0 || r.Height <= 0) return;
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f;
        var center = r.Center;
        // Angles run clockwise on screen from "up"; the sweep starts at the origin's direction.
        float start = FillOrigin switch { UiFillOrigin.Top => 0f, UiFillOrigin.Right => 0.25f, UiFillOrigin.Bottom => 0.5f, _ => 0.75f } * FullTurn;
        float sweep = f * FullTurn;
        float corner = MathF.Atan2(hw, hh);
        Span<float> cuts = stackalloc float[6];
        int n = 0;
        cuts[n++] = 0;
        Span<float> corners = [corner, MathF.PI - corner, MathF.PI + corner, FullTurn - corner];
        // Corners as offsets from the start along the sweep, so the fan follows the rectangle's outline.
        Span<float> offsets = stackalloc float[4];
        for (int i = 0; i < 4; i++)
        {
            float a = FillClockwise ? corners[i] - start : start - corners[i];
            offsets[i] = ((a % FullTurn) + FullTurn) % FullTurn;
        }
        offsets.Sort();
        foreach (var o in offsets) if (o > 0 && o < sweep) cuts[n++] = o;
        cuts[n++] = sweep;
        var cuv = ToUv(center, r, uv);
        var prev = Edge(start, 0);
        for (int i = 1; i < n; i++)
        {
            var next = Edge(start, cuts[i]);
            list.AddTriangle(texture, ToScreen(m, center.X, center.Y), ToScreen(m, prev.X, prev.Y), ToScreen(m, next.X, next.Y),
                cuv, ToUv(prev, r, uv), ToUv(next, r, uv), color);
            prev = next;
        }

        Vector2 Edge(float from, float offset)
        {
            float a = FillClockwise ? from + offset : from - offset;
            var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            float tx = MathF.Abs(d.X) < 1e-6f ? float.MaxValue : hw / MathF.Abs(d.X);
            float ty = MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : hh / MathF.Abs(d.Y);
            return center + d * MathF.Min(tx, ty);
        }
    }

    private static Vector2 ToUv(Vector2 p, RectF r, RectF uv) =>
        new(uv.X + (p.X - r.X) / r.Width * uv.Width, uv.Y + (p.Y - r.Y) / r.Height * uv.Height);
}

/// <summary>A texture or a camera's render texture shown as it is (the map, the model preview).</summary>
public sealed class UiRawImage : UiGraphic
{
    /// <summary>A <see cref="Rendering.Texture"/> or a <see cref="Rendering.RenderTexture"/>; none draws plain colour.</summary>
    public object? Texture { get; set; }
    /// <summary>The part of the texture shown, in 0..1 texture coordinates with the origin at the top left.</summary>
    public RectF UvRect { get; set; } = new(0, 0, 1, 1);
    /// <summary>Cuts the image to this sprite's shape: the sprite's alpha, stretched over the image, multiplies it (a round minimap).</summary>
    public Sprite? MaskSprite { get; set; }

    protected internal override void Populate(UiRenderList list)
    {
        if (Texture is not (null or Rendering.Texture or RenderTexture))
            throw new InvalidOperationException($"raw image \"{Name}\" shows a {Texture.GetType().Name}; it takes a texture or a render texture");
        list.CurrentMask = MaskSprite;
        list.CurrentMaskedUv = UvRect;
        AddRect(list, Texture, Rect.LocalToScreen, Rect.Rect, UvRect, DrawColor);
        list.CurrentMask = null;
    }
}
