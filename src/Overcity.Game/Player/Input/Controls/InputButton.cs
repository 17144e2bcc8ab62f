using Overcity.Engine.Ui;

namespace Overcity.Game.Player.Input.Controls;

/// <summary>
/// A button on <see cref="Type"/>: 1 while pressed, 0 on release when <see cref="RaiseOnUp"/>. With
/// <see cref="InputCaller.Sensitivity"/> 0 it raises logically (1 and 0), else analog (the sensitivity, clamped, and 0).
/// Buttons stay on under the stand-alone switch. Disabling a held button releases it.
/// </summary>
public class InputButton : InputCaller, IPointerDownHandler, IPointerUpHandler
{
    public InputType Type;
    public bool RaiseOnUp;

    // The UI system's own record of the holding pointer; kept only while it is pressed here.
    private PointerEventData? pointerEventData;

    public bool IsHeld => pointerEventData is not null;

    public override bool DisableInStandaloneInputs() => false;

    public virtual void OnPointerDown(PointerEventData e)
    {
        pointerEventData = e;
        Raise(true);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (RaiseOnUp) Raise(false);
        pointerEventData = null;
    }

    protected override void OnDeactivate()
    {
        if (pointerEventData is { } held) OnPointerUp(held);
    }

    private void Raise(bool down)
    {
        if (Sensitivity != 0) RaiseInput(Type, down ? 1f : 0f);
        else RaiseInput(Type, down);
    }
}
