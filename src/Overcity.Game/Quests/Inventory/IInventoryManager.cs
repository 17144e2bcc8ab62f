using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Data.Records;

namespace Overcity.Game.Quests.Inventory;

/// <summary>
/// What the player carries in a mission: the weapons to choose from, the weapon in hand with its computed values and
/// its ammunition. Events are delivered at once, so a listener of <see cref="ChangeCurrentWeaponEvent"/> already sees
/// the new weapon through <see cref="GetCurrentWeapon"/>. Main thread only.
/// </summary>
public interface IInventoryManager : IBean, IEventController<InventoryEvent, InventoryEventParametrs>
{
    /// <summary>
    /// Whether the weapon in hand may fire now: always with infinite ammunition, never with a melee weapon. An empty
    /// clip with rounds carried starts the reload here (the only way one starts) and answers false.
    /// </summary>
    bool IsAvailableToShoot();
    /// <summary>The computed weapon in hand (a <see cref="MeleeResultingWeapon"/>, <see cref="RangedResultingWeapon"/> or <see cref="ProjectileResultingWeapon"/>).</summary>
    IWeapon? GetCurrentWeapon();
    /// <summary>The record of the weapon in hand.</summary>
    WeaponInfo? GetCurrentWeaponInfo();
    /// <summary>Spends one round of the clip and raises <see cref="ChangeAmmoCountEvent"/>; nothing with infinite ammunition or an empty clip.</summary>
    void DecreaseAmmo();
    bool CanChangeWeapon();
    /// <summary>Takes the weapon at <paramref name="weaponIndex"/> of the carried ones in hand, unless it is in hand already.</summary>
    void ReplaceWeapon(int weaponIndex);
    /// <summary>The next (or previous) carried weapon in hand, wrapping round; the weapon-change input does this.</summary>
    void SwitchWeapon(bool toRight);
    /// <summary>Rounds carried for the weapon in hand; 999 with infinite ammunition.</summary>
    int GetTotalAmmo();
    /// <summary>Rounds in the clip; 999 with infinite ammunition, 0 for a melee weapon.</summary>
    int GetLoadedAmmo();
    /// <summary>Infinite ammunition (vehicle guns, quest weapons, cheats): nothing is spent, everything reads 999.</summary>
    void ToggleInfinityAmmo(bool status);
}
