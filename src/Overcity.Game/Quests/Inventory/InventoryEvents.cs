using Overcity.Game.Core.Events;
using Overcity.Game.Data.Records;

namespace Overcity.Game.Quests.Inventory;

/// <summary>The inventory's event family: what the player holds changed. The base is never raised.</summary>
public abstract class InventoryEvent : BaseEvent;

/// <summary>A weapon was taken in hand or recomputed: <see cref="WeaponEventParametrs.NewCurrentWeapon"/> is the computed weapon.</summary>
public sealed class ChangeCurrentWeaponEvent : InventoryEvent { private ChangeCurrentWeaponEvent() { } }

/// <summary>Rounds were spent or a reload ended: <see cref="InventoryEventParametrs.AmmoParametrs"/>.</summary>
public sealed class ChangeAmmoCountEvent : InventoryEvent { private ChangeAmmoCountEvent() { } }

/// <summary>A reload began.</summary>
public sealed class StartReloadEvent : InventoryEvent { private StartReloadEvent() { } }

/// <summary>A reload ended, after its <see cref="ChangeAmmoCountEvent"/>.</summary>
public sealed class EndReloadEvent : InventoryEvent { private EndReloadEvent() { } }

/// <summary>The equipped set was read again: the player's look is to be refreshed.</summary>
public sealed class ChangeClothEvent : InventoryEvent { private ChangeClothEvent() { } }

public readonly record struct WeaponEventParametrs(IWeapon? NewCurrentWeapon);

/// <summary>Rounds in the clip and rounds carried; 999 each with infinite ammunition.</summary>
public readonly record struct AmmoEventParametrs(int CurrentAmmoCount, int TotalAmmoCount);

/// <summary>What an inventory event tells; the parts an event does not fill are zero.</summary>
public readonly record struct InventoryEventParametrs
{
    public WeaponEventParametrs WeaponParametrs { get; init; }
    public AmmoEventParametrs AmmoParametrs { get; init; }
}
