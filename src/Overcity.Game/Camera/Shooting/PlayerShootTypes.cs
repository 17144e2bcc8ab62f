using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Data.Records;

namespace Overcity.Game.Cameras.Shooting;

/// <summary>The player fired from one muzzle: <see cref="PlayerShootEventParametrs.HitPosition"/>.</summary>
public class PlayerShootEvent : BaseEvent
{
    protected PlayerShootEvent() { }
}

/// <summary>Where the muzzle's last bullet ended, or the point a projectile was aimed at.</summary>
public readonly record struct PlayerShootEventParametrs(Vector3 HitPosition);

/// <summary>What other shooters read of the player's shooting.</summary>
public interface IShootParametrs : IBean
{
    /// <summary>The effect played where a shot strikes nothing that carries an id.</summary>
    string GetDustHitEffectType();
}

/// <summary>
/// The player's shooting: two weapon slots, slot 0 the weapon in hand (or a vehicle's main gun) on the Shoot input,
/// slot 1 a vehicle's second gun on Fire2.
/// </summary>
public interface IPlayerShootManager : IBean, IEventController<PlayerShootEvent, PlayerShootEventParametrs>
{
    /// <summary>Slot 0 holds a weapon with a shot pending; slot 1 is not asked.</summary>
    bool IsShooting();
    /// <summary>Keeps shot directions within these angles (radians) of the muzzle's axis until <see cref="UnequipAllVehicleSlotWeapon"/>.</summary>
    void SetBoundAngels(float xMaxAngle, float yMaxAngle);
    /// <summary>Projectile shots follow the camera's aim (true) or the muzzle's axis.</summary>
    void SetAimShoot(bool stat);
    /// <summary>Puts a ranged weapon with its muzzles into a slot (anything else empties it); slots from 2 on are ignored.</summary>
    void EquipSlotWeapon(IWeapon? newSlotWeapon, Transform[] muzzles, int slotNumber);
    /// <summary>Empties the slots and re-arms the weapon in hand at the current body's muzzle; aimed mode on, clamp off.</summary>
    void UnequipAllVehicleSlotWeapon();
}
