using Overcity.Engine.Objects;
using Overcity.Engine.Ui;

namespace Overcity.Game.Player.Input.Controls;

/// <summary>
/// The fire button, whose finger also steers the look pad: pressing hands the pointer to <see cref="TouchPad"/> as a
/// drag (the pad takes it when it tracks no finger yet), releasing hands it over as an end of drag before the button's
/// own "up", so sliding the firing finger shoots and turns the camera at once.
/// </summary>
public class InputShootButton : InputButton
{
    public InputTouchPad? TouchPad;

    public InputShootButton()
    {
        Type = InputType.Shoot;
        RaiseOnUp = true;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (TouchPad.IsAlive()) TouchPad!.OnDrag(e);
    }

    public override void OnPointerUp(PointerEventData e)
    {
        if (TouchPad.IsAlive()) TouchPad!.OnEndDrag(e);
        base.OnPointerUp(e);
    }
}
