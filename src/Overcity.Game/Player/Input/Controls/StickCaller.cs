using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Ui;
using Overcity.Game.Container;

namespace Overcity.Game.Player.Input.Controls;

/// <summary>
/// What the two joysticks share: the thumb follows the pointer from press to release within
/// <see cref="MovementRange"/> canvas units of the stick's centre, the values are the thumb's offset over that range
/// with no dead zone, and release, end of drag and disabling put the thumb home and raise 0.
/// </summary>
public abstract class StickCaller : InputCaller, IPointerDownHandler, IPointerUpHandler, IDragHandler, IEndDragHandler, IPostResolved
{
    public UiImage? Base;
    public UiImage? Thumb;
    public InputType Horizontal = InputType.HorizontalMove;
    public bool InvertX;
    /// <summary>The thumb's travel radius in canvas units.</summary>
    public float MovementRange = 100f;

    protected UiRect? thumbRectTransform;
    protected Vector2 thumbStartPosition;

    public UiRect? ThumbRect => thumbRectTransform;

    public virtual void PostResolved()
    {
        thumbRectTransform = Thumb?.Object.GetOrAddUiRect()
            ?? throw new InvalidOperationException($"joystick \"{Name}\" has no thumb");
        thumbStartPosition = thumbRectTransform.AnchoredPosition;
    }

    public virtual void OnPointerDown(PointerEventData e) => Follow(e.Position);
    public virtual void OnDrag(PointerEventData e) => Follow(e.Position);
    public virtual void OnPointerUp(PointerEventData e) => ResetStick();
    public virtual void OnEndDrag(PointerEventData e) => ResetStick();

    protected override void OnDeactivate()
    {
        if (IsWired && thumbRectTransform is not null) ResetStick();
    }

    /// <summary>Places the thumb under the pointer within the range and raises its offset.</summary>
    protected abstract void Follow(Vector2 screen);

    protected abstract void RaiseZero();

    /// <summary>The thumb's pivot onto a point of <paramref name="space"/> (canvas units from its origin).</summary>
    protected void PlaceThumb(UiRect space, Vector2 local) => thumbRectTransform!.SetPivotScreenPosition(space.LocalToScreenPoint(local));

    /// <summary>An offset over the range, clamped to [-1, 1].</summary>
    protected float Axis(float offset) => Math.Clamp(offset, -MovementRange, MovementRange) / MovementRange;

    private void ResetStick()
    {
        if (thumbRectTransform is null) return;
        thumbRectTransform.AnchoredPosition = thumbStartPosition;
        RaiseZero();
    }
}

/// <summary>
/// The two-axis joystick: the thumb stays inside a circle round its parent's origin (the stick's centre). Canvas and
/// screen are y-down, so a thumb pushed up gives a positive <see cref="Verticle"/>.
/// </summary>
public class InputJoyStick : StickCaller
{
    public InputType Verticle = InputType.VerticalMove;
    public bool InvertY;

    protected override void Follow(Vector2 screen)
    {
        var space = thumbRectTransform?.ParentRect;
        if (space is null || !space.ScreenToLocal(screen, out var p)) return;
        if (p.Length() > MovementRange) p *= MovementRange / p.Length();
        PlaceThumb(space, p);
        float x = Axis(p.X), y = Axis(-p.Y);
        RaiseInput(Horizontal, InvertX ? -x : x);
        RaiseInput(Verticle, InvertY ? -y : y);
    }

    protected override void RaiseZero()
    {
        RaiseInput(Horizontal, 0f);
        RaiseInput(Verticle, 0f);
    }
}

/// <summary>The one-axis joystick: the pointer in the control's own space, its x only, the thumb on the control's axis.</summary>
public class InputHorizontalJoyStick : StickCaller
{
    protected override void Follow(Vector2 screen)
    {
        var space = Object.AsUiRect();
        if (space is null || !space.ScreenToLocal(screen, out var p)) return;
        float offset = Math.Clamp(p.X, -MovementRange, MovementRange);
        PlaceThumb(space, new Vector2(offset, 0));
        float x = Axis(offset);
        RaiseInput(Horizontal, InvertX ? -x : x);
    }

    protected override void RaiseZero() => RaiseInput(Horizontal, 0f);
}
