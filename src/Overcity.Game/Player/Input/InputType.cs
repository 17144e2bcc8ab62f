namespace Overcity.Game.Player.Input;

/// <summary>
/// The input channels. Stored and authored data hold the values, which run 0..23 without gaps: a channel sits in
/// the manager's array at its own value, so new members go at the end.
/// </summary>
public enum InputType
{
    /// <summary>No input and no channel: a control uses it for "not configured".</summary>
    None = -1,
    Jump = 0,
    /// <summary>Look and turn, horizontal: a positive value turns the camera to the left.</summary>
    Horizontal = 1,
    /// <summary>Look, vertical.</summary>
    Vertical = 2,
    /// <summary>Move sideways, steer.</summary>
    HorizontalMove = 3,
    /// <summary>Move forward and back, throttle.</summary>
    VerticalMove = 4,
    Shoot = 5,
    Sprint = 6,
    Aim = 7,
    /// <summary>Enter or leave a vehicle, leave the water.</summary>
    Interact = 8,
    ChangeWeapon = 9,
    HorizontalScrollMap = 10,
    VerticalScrollMap = 11,
    MapZoom = 12,
    UseRepaitKit = 13,
    UseArmor = 14,
    UseMedKit = 15,
    Dive = 16,
    AerostatBind = 17,
    AerostatUnbind = 18,
    /// <summary>Climb and descend in the helicopter and the aircraft.</summary>
    VerticalHelicopter = 19,
    /// <summary>The vehicle's secondary weapon.</summary>
    Fire2 = 20,
    TouchPadPress = 21,
    Kick = 22,
    UseEnergyDrink = 23,
}
