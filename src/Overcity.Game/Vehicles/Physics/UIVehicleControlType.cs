using Overcity.Engine.Storage;

namespace Overcity.Game.Vehicles.Physics;

/// <summary>The player's on-screen control layout for vehicles; stored in the preferences, so never renumber.</summary>
[StoredType("UIVehicleControlType")]
public enum UIVehicleControlType
{
    Joystick = 0,
    Buttons = 1,
}
