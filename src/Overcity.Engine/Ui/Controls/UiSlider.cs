using System.Numerics;
using Overcity.Engine.Objects;

namespace Overcity.Engine.Ui;

public enum UiSliderDirection
{
    LeftToRight = 0,
    RightToLeft = 1,
    BottomToTop = 2,
    TopToBottom = 3,
}

internal static class UiSliderDirectionExtensions
{
    public static UiAxis Axis(this UiSliderDirection d) => d is UiSliderDirection.LeftToRight or UiSliderDirection.RightToLeft ? UiAxis.Horizontal : UiAxis.Vertical;

    /// <summary>Whether the value grows against the screen's axis (leftwards or upwards).</summary>
    public static bool Reversed(this UiSliderDirection d) => d is UiSliderDirection.RightToLeft or UiSliderDirection.BottomToTop;
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging along its track. The fill
/// rectangle stretches from the start to the value and the handle's anchors follow it. Each pointer drives the slider it
/// pressed, so several sliders can be dragged at once by several fingers.
/// </summary>
public sealed class UiSlider : UiSelectable, IInitializePotentialDragHandler, IDragHandler
{
    private float minValue;
    private float maxValue = 1f;
    private bool wholeNumbers;
    private float value;
    private int dragPointer = -1;

    public UiRect? FillRect { get; set; }
    public UiRect? HandleRect { get; set; }
    public UiSliderDirection Direction { get; set; } = UiSliderDirection.LeftToRight;
    public UiEvent<float> OnValueChanged { get; private set; } = new();

    public float MinValue { get => minValue; set { minValue = value; Set(this.value, notify: true); } }
    public float MaxValue { get => maxValue; set { maxValue = value; Set(this.value, notify: true); } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, notify: true); } }

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>0 at the minimum, 1 at the maximum.</summary>
    public float NormalizedValue
    {
        get => maxValue == minValue ? 0 : Math.Clamp((value - minValue) / (maxValue - minValue), 0, 1);
        set => Value = float.Lerp(minValue, maxValue, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private void Set(float v, bool notify)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        bool changed = v != value;
        value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable) return;
        dragPointer = e.PointerId;
        SetFromPointer(e.Position);
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        if (e.PointerId == dragPointer) dragPointer = -1;
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable && e.PointerId == dragPointer) SetFromPointer(e.Position);
    }

    protected override void OnActivate()
    {
        base.OnActivate();
        dragPointer = -1;
        UpdateVisuals();
    }

    /// <summary>The rectangle the value is read along: the handle's or fill's parent, else the slider itself.</summary>
    private UiRect Track => (HandleRect ?? FillRect)?.ParentRect ?? Rect;

    private void SetFromPointer(Vector2 screen)
    {
        if (!Track.ScreenToNormalized(screen, out var n)) return;
        float t = Math.Clamp(Direction.Axis() == UiAxis.Horizontal ? n.X : n.Y, 0, 1);
        if (Direction.Reversed()) t = 1 - t;
        NormalizedValue = t;
    }

    private void UpdateVisuals()
    {
        float t = NormalizedValue;
        int i = (int)Direction.Axis();
        bool reversed = Direction.Reversed();
        if (FillRect.IsAlive())
        {
            var min = FillRect!.AnchorMin;
            var max = FillRect.AnchorMax;
            if (reversed) { min[i] = 1 - t; max[i] = 1; }
            else { min[i] = 0; max[i] = t; }
            FillRect.SetAnchors(min, max);
        }
        if (HandleRect.IsAlive())
        {
            var min = HandleRect!.AnchorMin;
            var max = HandleRect.AnchorMax;
            min[i] = max[i] = reversed ? 1 - t : t;
            HandleRect.SetAnchors(min, max);
        }
    }
}
