using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;

namespace Overcity.Engine.Ui;

/// <summary>
/// A visible UI element: an image, a raw image or a text. Graphics draw in hierarchy order (a later sibling on top) and,
/// when <see cref="RaycastTarget"/> is set, catch the pointer over their rectangle.
/// </summary>
public abstract class UiGraphic : Component
{
    [Assets.NotCopied] private UiRect? rect;

    public Color Color { get; set; } = Color.White;
    /// <summary>Whether the element catches pointers (and so hides what lies below it from them).</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>The colour a selectable lays over this graphic for its state (normal, highlighted, pressed, disabled).</summary>
    public Color Tint { get; set; } = Color.White;

    public UiRect Rect => rect is { } r && !r.IsRemoved() ? r : rect = Object.GetOrAddUiRect();

    /// <summary>The colour drawn: own colour times the selectable's tint.</summary>
    public Color DrawColor => Color * Tint;

    /// <summary>Extra hit test within the rectangle (a round button); the rectangle test has already passed.</summary>
    public virtual bool IsHit(Vector2 screen) => true;

    /// <summary>Adds this graphic's triangles or glyphs to the render list, in screen pixels.</summary>
    protected internal abstract void Populate(UiRenderList list);

    /// <summary>Local rectangle point to screen.</summary>
    protected static Vector2 ToScreen(in Matrix3x2 m, float x, float y) => Vector2.Transform(new Vector2(x, y), m);

    /// <summary>An axis-aligned local rectangle as a screen quad with a UV rectangle (top-left origin).</summary>
    protected static void AddRect(UiRenderList list, object? texture, in Matrix3x2 m, RectF r, RectF uv, Color color)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        list.AddQuad(texture,
            ToScreen(m, r.X, r.Y), ToScreen(m, r.Right, r.Y), ToScreen(m, r.Right, r.Bottom), ToScreen(m, r.X, r.Bottom),
            uv.Min, new Vector2(uv.Right, uv.Y), uv.Max, new Vector2(uv.X, uv.Bottom), color);
    }
}

internal static class ComponentRemovedExtensions
{
    public static bool IsRemoved(this Component c) => !c.IsAlive();
}
