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
    /// <summary>
    /// An arrow key's weight on the map's scroll channels. The map scrolls by range x input x 2.2 every frame (a
    /// touch drag's small per-frame travel), so a held key gives a small value: about 6.6 m a frame at a range of 300.
    /// </summary>
    public const float MapScrollWeight = 0.01f;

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
        new("Right", InputType.HorizontalScrollMap, MapScrollWeight),
        new("Left", InputType.HorizontalScrollMap, -MapScrollWeight),
        new("Up", InputType.VerticalScrollMap, MapScrollWeight),
        new("Down", InputType.VerticalScrollMap, -MapScrollWeight),
        new(Wheel, InputType.MapZoom),
    ];
}
