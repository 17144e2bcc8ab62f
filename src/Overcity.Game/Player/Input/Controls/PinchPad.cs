using System.Numerics;
using Overcity.Engine.Ui;

namespace Overcity.Game.Player.Input.Controls;

/// <summary>
/// The two-finger pinch (the map's zoom): while a finger is down on the pad and exactly two touches are on the screen,
/// each frame raises how much closer the two came since the last frame, in pixels times the sensitivity; 0 otherwise.
/// </summary>
public class PinchPad : InputCaller, IPointerDownHandler, IPointerUpHandler
{
    public InputType inputType = InputType.MapZoom;

    private bool touching;
    private float deltaMagnitudeDiff;

    public float DeltaMagnitudeDiff => deltaMagnitudeDiff;

    public virtual void OnPointerDown(PointerEventData e) => touching = true;
    public virtual void OnPointerUp(PointerEventData e) => touching = false;

    protected override void OnFrame()
    {
        if (!IsWired) return;
        deltaMagnitudeDiff = touching ? PinchAmount() : 0f;
        RaiseInput(inputType, deltaMagnitudeDiff);
    }

    private float PinchAmount()
    {
        var touches = Runtime.Input.Pointers;
        int count = 0;
        Vector2 a = default, b = default, da = default, db = default;
        for (int i = 0; i < touches.Count; i++)
        {
            if (!touches[i].IsDown) continue;
            if (++count > 2) return 0f;
            // The per-frame travel is the UI system's: it keeps each pointer's last position.
            var delta = UiSystem.Get(Runtime).GetPointer(touches[i].Id)?.Delta ?? Vector2.Zero;
            if (count == 1) (a, da) = (touches[i].Position, delta);
            else (b, db) = (touches[i].Position, delta);
        }
        if (count != 2) return 0f;
        float previous = Vector2.Distance(a - da, b - db);
        return previous - Vector2.Distance(a, b);
    }
}
