using System.Numerics;
using Overcity.Engine.Objects;

namespace Overcity.Engine.Ui;

public enum UiScrollMovement
{
    Unrestricted = 0,
    /// <summary>The content may be pulled past its edges and springs back when let go.</summary>
    Elastic = 1,
    /// <summary>The content stops at its edges.</summary>
    Clamped = 2,
}

/// <summary>
/// Moves its <see cref="Content"/> inside its <see cref="Viewport"/> by dragging (and the mouse wheel), with inertia
/// after the finger lifts and an elastic or hard stop at the edges. Positions are normalised 0 at the start (left, top)
/// and 1 at the end (right, bottom). Runs on unscaled time, so it scrolls in a paused menu.
/// </summary>
public sealed class UiScrollView : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>Speeds below this (canvas units per second) stop the glide.</summary>
    public const float StopSpeed = 1f;
    /// <summary>How quickly the measured drag speed follows the finger, per second.</summary>
    private const float VelocityFollow = 10f;
    /// <summary>How hard pulling past an edge gets: the over-pull never exceeds the viewport's size.</summary>
    private const float RubberStiffness = 0.55f;

    private Vector2 pointerStart;
    private Vector2 contentStart;
    private Vector2 previousPosition;
    private bool dragging;
    private int dragPointer = -1;
    private Vector2 lastReported = new(float.NaN);

    public UiRect? Content { get; set; }
    /// <summary>The visible window; none means the scroll view's own rectangle.</summary>
    public UiRect? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public UiScrollMovement MovementType { get; set; } = UiScrollMovement.Elastic;
    /// <summary>Seconds the content takes to spring back from past an edge.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Share of the speed kept after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 30f;
    public UiScrollbar? HorizontalScrollbar { get; set; }
    public UiScrollbar? VerticalScrollbar { get; set; }
    public UiEvent<Vector2> OnValueChanged { get; private set; } = new();

    /// <summary>Content speed in canvas units per second.</summary>
    public Vector2 Velocity { get; set; }
    public bool IsDragging => dragging;

    private UiRect View => Viewport ?? Object.GetOrAddUiRect();

    public Vector2 NormalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value); }
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value); }

    public void StopMovement() => Velocity = Vector2.Zero;

    public void OnInitializePotentialDrag(PointerEventData e) => Velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (dragging || Content is null || !View.ScreenToLocal(e.Position, out pointerStart)) return;
        dragging = true;
        dragPointer = e.PointerId;
        contentStart = Content.AnchoredPosition;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || e.PointerId != dragPointer || Content is null || !View.ScreenToLocal(e.Position, out var local)) return;
        var position = contentStart + ToContentParent(local - pointerStart);
        var offset = Offset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == UiScrollMovement.Elastic)
        {
            var viewSize = View.Size;
            if (offset.X != 0) position.X -= Rubber(offset.X, viewSize.X);
            if (offset.Y != 0) position.Y -= Rubber(offset.Y, viewSize.Y);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (e.PointerId == dragPointer) { dragging = false; dragPointer = -1; }
    }

    public void OnScroll(PointerEventData e)
    {
        if (Content is null) return;
        // A notch away from the player (positive) shows what lies above: Y grows downwards, so the content moves down.
        var delta = Vertical ? new Vector2(0, e.ScrollDelta) : new Vector2(e.ScrollDelta, 0);
        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        if (MovementType == UiScrollMovement.Clamped) position += Offset(position - Content.AnchoredPosition);
        SetContentPosition(position);
    }

    protected override void OnActivate()
    {
        dragging = false;
        dragPointer = -1;
        HorizontalScrollbar?.OnValueChanged.AddListener(OnHorizontalBar);
        VerticalScrollbar?.OnValueChanged.AddListener(OnVerticalBar);
    }

    protected override void OnDeactivate()
    {
        HorizontalScrollbar?.OnValueChanged.RemoveListener(OnHorizontalBar);
        VerticalScrollbar?.OnValueChanged.RemoveListener(OnVerticalBar);
        dragging = false;
        Velocity = Vector2.Zero;
    }

    private void OnHorizontalBar(float v) => SetNormalized(0, v);
    private void OnVerticalBar(float v) => SetNormalized(1, v);

    protected override void OnLateFrame()
    {
        if (Content is null) return;
        float dt = Runtime.Clock.UnscaledFrameDelta;
        var position = Content.AnchoredPosition;
        var offset = Offset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || Velocity != Vector2.Zero) && dt > 0)
        {
            var v = Velocity;
            for (int i = 0; i < 2; i++)
            {
                if (MovementType == UiScrollMovement.Elastic && offset[i] != 0)
                {
                    float speed = v[i];
                    position[i] = Smoothing.SmoothDamp(position[i], position[i] + offset[i], ref speed, Elasticity, dt);
                    if (MathF.Abs(speed) < StopSpeed) speed = 0;
                    v[i] = speed;
                }
                else if (Inertia)
                {
                    v[i] *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v[i]) < StopSpeed) v[i] = 0;
                    position[i] += v[i] * dt;
                }
                else v[i] = 0;
            }
            Velocity = v;
            if (MovementType == UiScrollMovement.Clamped) position += Offset(position - Content.AnchoredPosition);
            SetContentPosition(position);
        }
        if (dragging && Inertia && dt > 0)
        {
            var measured = (Content.AnchoredPosition - previousPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, measured, MathF.Min(1, dt * VelocityFollow));
        }
        previousPosition = Content.AnchoredPosition;
        UpdateScrollbars();
    }

    private void SetContentPosition(Vector2 position)
    {
        if (!Horizontal) position.X = Content!.AnchoredPosition.X;
        if (!Vertical) position.Y = Content!.AnchoredPosition.Y;
        if (position == Content!.AnchoredPosition) return;
        Content.AnchoredPosition = position;
        var n = NormalizedPosition;
        if (n != lastReported) { lastReported = n; OnValueChanged.Invoke(n); }
    }

    /// <summary>A movement in viewport space as a movement of the content's anchored position (they differ when the content is scaled or rotated).</summary>
    private Vector2 ToContentParent(Vector2 viewDelta)
    {
        var parent = Content!.ParentRect;
        if (parent is null || ReferenceEquals(parent, View)) return viewDelta;
        var a = View.LocalToScreenPoint(Vector2.Zero);
        var b = View.LocalToScreenPoint(viewDelta);
        parent.ScreenToLocal(a, out var pa);
        parent.ScreenToLocal(b, out var pb);
        return pb - pa;
    }

    /// <summary>The content's box in viewport space, grown to the viewport's size where it is smaller (placed by its pivot).</summary>
    private RectF ContentBounds(Vector2 delta)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        Content!.GetScreenCorners(corners);
        var view = View;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            view.ScreenToLocal(c, out var l);
            min = Vector2.Min(min, l);
            max = Vector2.Max(max, l);
        }
        min += delta;
        max += delta;
        var viewRect = view.Rect;
        var size = max - min;
        for (int i = 0; i < 2; i++)
        {
            float excess = viewRect.Size[i] - size[i];
            if (excess <= 0) continue;
            min[i] -= excess * Content.Pivot[i];
            max[i] += excess * (1 - Content.Pivot[i]);
        }
        return RectF.FromMinMax(min, max);
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to sit inside the edges.</summary>
    private Vector2 Offset(Vector2 delta)
    {
        if (MovementType == UiScrollMovement.Unrestricted || Content is null) return Vector2.Zero;
        var b = ContentBounds(delta);
        var v = View.Rect;
        var offset = Vector2.Zero;
        for (int i = 0; i < 2; i++)
        {
            if (i == 0 ? !Horizontal : !Vertical) continue;
            if (b.Min[i] > v.Min[i]) offset[i] = v.Min[i] - b.Min[i];
            else if (b.Max[i] < v.Max[i]) offset[i] = v.Max[i] - b.Max[i];
        }
        return offset;
    }

    private float GetNormalized(int axis)
    {
        if (Content is null) return 0;
        var b = ContentBounds(Vector2.Zero);
        var v = View.Rect;
        float range = b.Size[axis] - v.Size[axis];
        if (range <= 0.001f) return b.Min[axis] > v.Min[axis] + 0.001f ? 1 : 0;
        return (v.Min[axis] - b.Min[axis]) / range;
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is null) return;
        var b = ContentBounds(Vector2.Zero);
        var v = View.Rect;
        float range = b.Size[axis] - v.Size[axis];
        float target = v.Min[axis] - value * range;
        float shift = target - b.Min[axis];
        if (MathF.Abs(shift) < 0.0001f) return;
        var d = Vector2.Zero;
        d[axis] = shift;
        SetContentPosition(Content.AnchoredPosition + ToContentParent(d));
        Velocity = Vector2.Zero;
    }

    private void UpdateScrollbars()
    {
        if (Content is null || (HorizontalScrollbar is null && VerticalScrollbar is null)) return;
        var b = ContentBounds(Vector2.Zero);
        var v = View.Rect;
        if (HorizontalScrollbar.IsAlive())
        {
            HorizontalScrollbar!.Size = b.Width > 0 ? Math.Clamp(v.Width / b.Width, 0, 1) : 1;
            HorizontalScrollbar.SetValueWithoutNotify(GetNormalized(0));
        }
        if (VerticalScrollbar.IsAlive())
        {
            VerticalScrollbar!.Size = b.Height > 0 ? Math.Clamp(v.Height / b.Height, 0, 1) : 1;
            VerticalScrollbar.SetValueWithoutNotify(GetNormalized(1));
        }
    }

    /// <summary>Pulling past an edge moves the content less and less the further it goes.</summary>
    private static float Rubber(float overStretch, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretch) * RubberStiffness / viewSize + 1)) * viewSize * MathF.Sign(overStretch);
}
