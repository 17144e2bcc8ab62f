using System.Numerics;
using Overcity.Engine.Ui;

namespace Overcity.Game.Player.Input.Controls;

/// <summary>
/// The look pad: it tracks one finger, the first that drags on it (or the one a shoot button hands it), and each frame
/// raises that finger's travel as a fraction of the screen's long side, negated, times the sensitivity: a finger
/// moved right gives a negative <see cref="HorizontalType"/> (the camera turns right), a finger moved up a negative
/// <see cref="VecrticalType"/>. A finger at rest gives 0. Optionally 1 on press and 0 on release on
/// <see cref="downAndUpInputType"/>.
/// </summary>
public class InputTouchPad : InputCaller, IDragHandler, IEndDragHandler, IInitializePotentialDragHandler, IPointerUpHandler, IPointerDownHandler
{
    public InputType HorizontalType = InputType.Horizontal;
    public InputType VecrticalType = InputType.Vertical;
    public InputType downAndUpInputType = InputType.None;
    /// <summary>Whether the pad keeps working under the stand-alone switch (menus' pads do; play's look pad leaves it to the mouse).</summary>
    public bool activeInStandalone;

    private PointerEventData? pointerData;
    private int trackedId;
    private Vector2 lastPosition;
    private float maxScreenSide = 1f;
    private Action<int, int>? onResized;

    public bool IsTracking => pointerData is not null;
    public int TrackedPointerId => pointerData is null ? -1 : trackedId;
    public float MaxScreenSide => maxScreenSide;

    public override bool DisableInStandaloneInputs() => !activeInStandalone;

    protected override void OnCreate()
    {
        MeasureScreen(Runtime.Display.Width, Runtime.Display.Height);
        // A window can be resized; a stale side would tie the look speed to the first window's size.
        onResized = MeasureScreen;
        Runtime.Display.Resized += onResized;
    }

    protected override void OnDestroyed()
    {
        if (onResized is not null) Runtime.Display.Resized -= onResized;
    }

    private void MeasureScreen(int width, int height) => maxScreenSide = Math.Max(1, Math.Max(width, height));

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public virtual void OnDrag(PointerEventData e)
    {
        if (pointerData is not null) return;
        pointerData = e;
        trackedId = e.PointerId;
        lastPosition = e.Position;
    }

    public virtual void OnEndDrag(PointerEventData e)
    {
        if (pointerData is null || e.PointerId != trackedId) return;
        Release();
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (downAndUpInputType != InputType.None) RaiseInput(downAndUpInputType, 1f);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (downAndUpInputType != InputType.None) RaiseInput(downAndUpInputType, 0f);
    }

    protected override void OnFrame()
    {
        if (pointerData is not { } p) return;
        // The UI system reuses its pointer records: one that changed hands or let go without an end of drag ends the tracking.
        if (p.PointerId != trackedId || !p.IsPressed)
        {
            Release();
            return;
        }
        var d = (p.Position - lastPosition) / maxScreenSide;
        lastPosition = p.Position;
        // The screen is y-down: a finger moved up travels by -d.Y, and the channel takes minus the upward travel.
        RaiseInput(HorizontalType, -d.X);
        RaiseInput(VecrticalType, d.Y);
    }

    protected override void OnDeactivate()
    {
        pointerData = null;
        if (IsWired) RaiseZero();
    }

    private void Release()
    {
        pointerData = null;
        RaiseZero();
    }

    private void RaiseZero()
    {
        RaiseInput(HorizontalType, 0f);
        RaiseInput(VecrticalType, 0f);
    }
}
