using System.Numerics;
using Overcity.Engine.Objects;

namespace Overcity.Engine.Ui;

/// <summary>
/// The rectangle of a UI element, placed inside its parent's rectangle. Every UI element sits on an object with one.
/// Coordinates are canvas units with Y growing downwards, like the screen: anchors (0,0) are the parent's top-left
/// corner and (1,1) its bottom-right; the pivot (0..1 in the same sense) is the point that
/// <see cref="AnchoredPosition"/> places and about which the rectangle rotates and scales.
/// <see cref="AnchoredPosition"/> is the pivot's offset from the anchor reference point (the anchors blended by the pivot);
/// <see cref="SizeDelta"/> is the size beyond the span of the anchors.
/// The rectangle keeps its own placement and ignores the object's 3D transform: moving it under another parent keeps
/// its anchored values, not its place on screen. Geometry is computed on demand and cached until something it depends on changes.
/// </summary>
public sealed class UiRect : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100f, 100f);
    private float rotation;
    private Vector2 scale = Vector2.One;

    // Cached geometry. A rectangle is fresh when it is not dirty and its parent is the one, at the version, it was computed from.
    [Assets.NotCopied] private UiRect? computedParent;
    [Assets.NotCopied] private bool computed;
    private bool dirty = true;
    private uint computedParentVersion;
    private uint version;
    private RectF rect;
    private Matrix3x2 localToScreen = Matrix3x2.Identity;
    private Vector2 rootScreenSize;
    private float rootScale;
    private Vector2 rootOrigin;

    public Vector2 AnchorMin { get => anchorMin; set => Set(ref anchorMin, value); }
    public Vector2 AnchorMax { get => anchorMax; set => Set(ref anchorMax, value); }
    public Vector2 Pivot { get => pivot; set => Set(ref pivot, value); }
    public Vector2 AnchoredPosition { get => anchoredPosition; set => Set(ref anchoredPosition, value); }
    public Vector2 SizeDelta { get => sizeDelta; set => Set(ref sizeDelta, value); }

    /// <summary>Rotation about the pivot in degrees, clockwise on screen.</summary>
    public float Rotation
    {
        get => rotation;
        set { Guard(value); if (rotation == value) return; rotation = value; MarkDirty(); }
    }

    public Vector2 Scale { get => scale; set => Set(ref scale, value); }

    /// <summary>Set whenever this rectangle's geometry changes (also through its parent or the screen); cleared only by its reader.</summary>
    public bool HasChanged { get; set; } = true;

    /// <summary>Pixels a pointer must travel before a drag starts on this element; negative: the UI system's default.</summary>
    public float DragThreshold { get; set; } = -1f;

    /// <summary>Offset of the rectangle's top-left corner from the top-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var max = OffsetMax;
            sizeDelta = max - value;
            anchoredPosition = value + sizeDelta * pivot;
            MarkDirty();
        }
    }

    /// <summary>Offset of the rectangle's bottom-right corner from the bottom-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var min = OffsetMin;
            sizeDelta = value - min;
            anchoredPosition = min + sizeDelta * pivot;
            MarkDirty();
        }
    }

    /// <summary>The rectangle in its own local space: the pivot is the origin.</summary>
    public RectF Rect { get { Refresh(); return rect; } }

    public Vector2 Size => Rect.Size;
    public float Width => Rect.Width;
    public float Height => Rect.Height;

    /// <summary>Local canvas units to screen pixels (top-left origin), including every parent's placement and the canvas scale.</summary>
    public Matrix3x2 LocalToScreen { get { Refresh(); return localToScreen; } }

    /// <summary>Grows every time the geometry is recomputed; children compare it to see that they must follow.</summary>
    internal uint Version { get { Refresh(); return version; } }

    public UiRect? ParentRect => Object.Parent?.GetComponent<UiRect>();

    /// <summary>The nearest canvas at or above this rectangle.</summary>
    public UiCanvas? Canvas => Object.GetComponentInParent<UiCanvas>();

    /// <summary>Screen pixels per canvas unit along X, the size glyphs are rasterised at.</summary>
    public float ScreenScale
    {
        get
        {
            var m = LocalToScreen;
            return new Vector2(m.M11, m.M12).Length();
        }
    }

    public void SetAnchors(Vector2 min, Vector2 max)
    {
        anchorMin = min;
        anchorMax = max;
        MarkDirty();
    }

    /// <summary>Fills the parent (anchors 0..1) with the given insets (left, top, right, bottom).</summary>
    public void Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        OffsetMin = new Vector2(left, top);
        OffsetMax = new Vector2(-right, -bottom);
    }

    /// <summary>Anchors and pivot at one point of the parent, with a fixed size and an offset from that point.</summary>
    public void Place(UiAlignment anchor, Vector2 position, Vector2 size)
    {
        var a = new Vector2(anchor.Horizontal(), anchor.Vertical());
        anchorMin = anchorMax = pivot = a;
        anchoredPosition = position;
        sizeDelta = size;
        MarkDirty();
    }

    /// <summary>Sets the size on one axis as measured, keeping the anchors (the size delta absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(UiAxis axis, float size)
    {
        var parentSize = ParentRect?.Size ?? Vector2.Zero;
        int i = (int)axis;
        float span = (anchorMax[i] - anchorMin[i]) * parentSize[i];
        var sd = sizeDelta;
        sd[i] = size - span;
        Set(ref sizeDelta, sd);
    }

    public Vector2 LocalToScreenPoint(Vector2 local) => Vector2.Transform(local, LocalToScreen);

    /// <summary>The screen point in this rectangle's local space; false when the rectangle is collapsed (zero scale).</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        if (!Matrix3x2.Invert(LocalToScreen, out var inv))
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(screen, inv);
        return true;
    }

    /// <summary>The screen point as normalised coordinates of this rectangle (0,0 top-left, 1,1 bottom-right).</summary>
    public bool ScreenToNormalized(Vector2 screen, out Vector2 normalized)
    {
        normalized = default;
        if (!ScreenToLocal(screen, out var local)) return false;
        var r = Rect;
        normalized = new Vector2(r.Width == 0 ? 0 : (local.X - r.X) / r.Width, r.Height == 0 ? 0 : (local.Y - r.Y) / r.Height);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocal(screen, out var local) && Rect.Contains(local);

    /// <summary>Corners on screen: top-left, top-right, bottom-right, bottom-left.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners needed", nameof(corners));
        var r = Rect;
        var m = LocalToScreen;
        corners[0] = Vector2.Transform(r.Min, m);
        corners[1] = Vector2.Transform(new Vector2(r.Right, r.Y), m);
        corners[2] = Vector2.Transform(r.Max, m);
        corners[3] = Vector2.Transform(new Vector2(r.X, r.Bottom), m);
    }

    /// <summary>The axis-aligned screen box around the rectangle (its rotation widens it).</summary>
    public RectF GetScreenBounds()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        GetScreenCorners(c);
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return RectF.FromMinMax(min, max);
    }

    /// <summary>
    /// Corners in the world, in the order of <see cref="GetScreenCorners"/>. On an overlay canvas the world is the screen
    /// (x, y, 0); on a camera canvas the corners lie on the canvas plane in front of its camera.
    /// </summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        GetScreenCorners(c);
        var canvas = Canvas?.RootCanvas;
        for (int i = 0; i < 4; i++) corners[i] = canvas is null ? new Vector3(c[i], 0) : canvas.ScreenToWorld(c[i]);
    }

    /// <summary>The pivot's place in the world (see <see cref="GetWorldCorners"/>).</summary>
    public Vector3 WorldPosition
    {
        get
        {
            var screen = LocalToScreenPoint(Vector2.Zero);
            var canvas = Canvas?.RootCanvas;
            return canvas is null ? new Vector3(screen, 0) : canvas.ScreenToWorld(screen);
        }
    }

    /// <summary>Moves the rectangle so its pivot lands on a screen point, keeping anchors and size.</summary>
    public void SetPivotScreenPosition(Vector2 screen)
    {
        var parent = ParentRect;
        if (parent is null) { AnchoredPosition = screen; return; }
        if (!parent.ScreenToLocal(screen, out var local)) return;
        AnchoredPosition = local - AnchorReference(parent.Rect);
    }

    private Vector2 AnchorReference(RectF parentRect) =>
        parentRect.Min + parentRect.Size * (anchorMin + pivot * (anchorMax - anchorMin));

    private void Set(ref Vector2 field, Vector2 value)
    {
        Guard(value.X);
        Guard(value.Y);
        if (field == value) return;
        field = value;
        MarkDirty();
    }

    private static void Guard(float v)
    {
        if (!float.IsFinite(v)) throw new ArgumentException($"non-finite UI rectangle value {v}");
    }

    internal void MarkDirty()
    {
        dirty = true;
        HasChanged = true;
    }

    private void Refresh()
    {
        var parent = Object is null ? null : ParentRect;
        var canvas = parent is null ? Object?.GetComponent<UiCanvas>() : null;
        if (parent is not null)
        {
            uint pv = parent.Version;
            if (!dirty && computed && ReferenceEquals(parent, computedParent) && pv == computedParentVersion) return;
            Compute(parent.rect, parent.localToScreen);
            computedParentVersion = pv;
        }
        else if (canvas is not null)
        {
            var (size, origin, s) = canvas.ScreenArea();
            if (!dirty && computed && computedParent is null && size == rootScreenSize && origin == rootOrigin && s == rootScale) return;
            rootScreenSize = size;
            rootOrigin = origin;
            rootScale = s;
            // A root canvas covers its screen area whatever its own values say.
            var units = s > 0 ? size / s : size;
            rect = new RectF(0, 0, units.X, units.Y);
            localToScreen = Matrix3x2.CreateScale(s) * Matrix3x2.CreateTranslation(origin);
        }
        else
        {
            if (!dirty && computed && computedParent is null && rootScale == 0) return;
            rootScale = 0;
            Compute(default, Matrix3x2.Identity);
        }
        computedParent = parent;
        computed = true;
        dirty = false;
        HasChanged = true;
        unchecked { version++; }
    }

    private void Compute(RectF parentRect, Matrix3x2 parentToScreen)
    {
        var size = parentRect.Size * (anchorMax - anchorMin) + sizeDelta;
        rect = new RectF(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        var pivotInParent = AnchorReference(parentRect) + anchoredPosition;
        var local = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateRotation(rotation * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(pivotInParent);
        localToScreen = local * parentToScreen;
    }
}

/// <summary>Questions about scene objects as UI elements.</summary>
public static class UiObjectExtensions
{
    public static bool IsUiRect(this SceneObject o) => o.GetComponent<UiRect>() is not null;

    public static UiRect? AsUiRect(this SceneObject o) => o.GetComponent<UiRect>();

    /// <summary>The object's rectangle, added when it has none yet.</summary>
    public static UiRect GetOrAddUiRect(this SceneObject o) => o.GetComponent<UiRect>() ?? o.AddComponent<UiRect>();
}
