/*
 * Tells weapon records apart by kind of attack.
 */
namespace Overcity.Game.Data.Records;

public enum WeaponType
{
    /// <summary>
    /// Zero, so a record that sets no type reads as melee.
    /// </summary>
    Melee = 0,
    Range = 10,
    Projectile = 20,
}
