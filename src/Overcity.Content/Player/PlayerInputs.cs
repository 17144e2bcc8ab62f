using Overcity.Game.Player.Input;
using static Overcity.Game.Player.Input.InputBinding;

namespace Overcity.Content.Player;

/// <summary>The desktop's keyboard-and-mouse table: which key, button or mouse movement feeds which input channel.</summary>
public static class PlayerInputs
{
    /// <summary>
    /// The mouse's look speed: travelling the window's long side in one frame is a full deflection, which the camera
    /// turns into its largest turn for one frame.
    /// </summary>
    public const float MouseSensitivity = 1f;

    public static List<InputBinding> Bindings() =>
    [
        new("W", InputType.VerticalMove, 1f),
        new("S", InputType.VerticalMove, -1f),
        new("D", InputType.HorizontalMove, 1f),
        new("A", InputType.HorizontalMove, -1f),
        // A positive look value turns the camera left, so the mouse's travel is negated: right turns right, up looks up.
        new(MouseX, InputType.Horizontal, -1f),
        new(MouseY, InputType.Vertical, -1f),
        new("Space", InputType.Jump),
        new("Space", InputType.Dive, 1f),
        new("Space", InputType.VerticalHelicopter, 1f),
        new("LeftControl", InputType.Dive, -1f),
        new("LeftControl", InputType.VerticalHelicopter, -1f),
        new("LeftShift", InputType.Sprint),
        new(MouseRight, InputType.Aim),
        new(MouseLeft, InputType.Shoot),
        new(MouseMiddle, InputType.Fire2),
        new("E", InputType.Interact),
        new("Q", InputType.ChangeWeapon),
        new("F", InputType.Kick),
        new("Digit1", InputType.UseMedKit),
        new("Digit2", InputType.UseArmor),
        new("Digit3", InputType.UseRepaitKit),
        new("Digit4", InputType.UseEnergyDrink),
        new("B", InputType.AerostatBind),
        new("N", InputType.AerostatUnbind),
        new("Right", InputType.HorizontalScrollMap, 1f),
        new("Left", InputType.HorizontalScrollMap, -1f),
        new("Up", InputType.VerticalScrollMap, 1f),
        new("Down", InputType.VerticalScrollMap, -1f),
        new(Wheel, InputType.MapZoom),
    ];
}
