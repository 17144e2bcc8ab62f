/*
 * Turns presses and drags on a track into a value from 0 to 1, shown through the handle's anchors.
 * Pointer input passes through MoveTo to Set, which clamps, redraws and only then tells listeners.
 * OnPointerDown has to come before a drag, since it stores the grab offset that MoveTo subtracts.
 */
using System.Numerics;
using Overcity.Engine.Objects;

namespace Overcity.Engine.Ui;

/// <summary>
/// A bar whose handle covers <see cref="Size"/> of its track at <see cref="Value"/> (0 start, 1 end); dragging the handle
/// or pressing the track moves it. A scroll view drives and follows it.
/// </summary>
public sealed class UiScrollbar : UiSelectable, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler
{
    private float value;
    private float size = 0.2f;
    private Vector2 grabOffset;

    public UiRect? HandleRect { get; set; }
    public UiSliderDirection Direction { get; set; } = UiSliderDirection.TopToBottom;
    public UiEvent<float> OnValueChanged { get; private set; } = new();

    public float Value { get => value; set => Set(value, notify: true); }
    public float Size { get => size; set { size = Math.Clamp(value, 0, 1); UpdateVisuals(); } }

    /// <summary>
    /// Redraws without raising the event, so a scroll view can push its position here without its
    /// own listener scrolling in reply.
    /// </summary>
    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private void Set(float v, bool notify)
    {
        v = Math.Clamp(v, 0, 1);
        bool changed = v != value;
        value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private UiRect Track => HandleRect?.ParentRect ?? Rect;

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        grabOffset = Vector2.Zero;
        if (!IsInteractable || HandleRect is null) return;
        if (HandleRect.ContainsScreenPoint(e.Position))
        {
            // Keep the point of the handle that was grabbed under the pointer instead of jumping to its centre.
            HandleRect.ScreenToLocal(e.Position, out var local);
            grabOffset = local - HandleRect.Rect.Center;
        }
        else MoveTo(e.Position);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable) MoveTo(e.Position);
    }

    private void MoveTo(Vector2 screen)
    {
        var track = Track;
        if (!track.ScreenToLocal(screen, out var local)) return;
        local -= grabOffset;
        var r = track.Rect;
        int i = (int)Direction.Axis();
        // The handle's centre travels only the track length the handle leaves free. With a track
        // from 0 to 200 and size 0.25, span is 150, and local 100 gives (100 - 0 - 25) / 150 =
        // 0.5. A handle filling the track leaves no span, so the value stays.
        float span = r.Size[i] * (1 - size);
        if (span <= 0) return;
        float t = (local[i] - r.Min[i] - r.Size[i] * size * 0.5f) / span;
        if (Direction.Reversed()) t = 1 - t;
        Value = t;
    }

    protected override void OnActivate()
    {
        base.OnActivate();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        if (!HandleRect.IsAlive()) return;
        int i = (int)Direction.Axis();
        float start = value * (1 - size);
        // Mirrors the handle: value 0.25 with size 0.2 starts at 0.2, or at 0.6 when reversed.
        if (Direction.Reversed()) start = 1 - size - start;
        var min = HandleRect!.AnchorMin;
        var max = HandleRect.AnchorMax;
        min[i] = start;
        max[i] = start + size;
        HandleRect.SetAnchors(min, max);
    }
}
