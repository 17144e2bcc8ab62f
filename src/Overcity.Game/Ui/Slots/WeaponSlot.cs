namespace Overcity.Game.Ui.Slots;

/// <summary>The player's weapon slots; each player weapon record names the one it occupies. Stored and authored by value.</summary>
public enum WeaponSlot
{
    Fist = 0,
    Melee = 100,
    Pistol = 200,
    Shotgun = 300,
    SubMachineGun = 400,
    MachineGun = 500,
    Rifle = 600,
    Launcher = 700,
}
