/*
 * Lists the things that can be picked up in the world, each tying a pickup name to what it gives,
 * a model and a sound. NpcData's drop lists refer to these names, so the spelling must agree.
 */
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;

namespace Overcity.Content.Data;

internal static class PickupData
{
    /// <summary>
    /// No amounts are set here; for a drop, NpcData supplies the count, such as 24 with
    /// Pickup/Ammo/9mm. The Glock pickup gives the player Weapon/Pistol/G71, not the NPC weapon.
    /// The three ammo pickups share one model and differ only in the ammo they name.
    /// </summary>
    public static PickupDatabase Build() => new()
    {
        Entities =
        {
            new WeaponPickup { PickupName = "Pickup/Weapon/Glock", WeaponName = "Weapon/Pistol/G71", ModelPrefab = "Model/Pickup/Weapon/Pistol", SoundType = "Pickup/Collectible" },
            new WeaponPickup { PickupName = "Pickup/Weapon/AK-47", WeaponName = "Weapon/Rifle/AssaultGun", ModelPrefab = "Model/Pickup/Weapon/Rifle", SoundType = "Pickup/Collectible" },
            new AmmoPickup { PickupName = "Pickup/Ammo/9mm", AmmoName = "Ammo/9mm", ModelPrefab = "Model/Pickup/Ammo", SoundType = "Pickup/Ammo" },
            new AmmoPickup { PickupName = "Pickup/Ammo/5.56mm", AmmoName = "Ammo/5.56mm", ModelPrefab = "Model/Pickup/Ammo", SoundType = "Pickup/Ammo" },
            new AmmoPickup { PickupName = "Pickup/Ammo/12cal", AmmoName = "Ammo/12cal", ModelPrefab = "Model/Pickup/Ammo", SoundType = "Pickup/Ammo" },
            new CurrencyPickup { PickupName = "Pickup/Currency/Money", CurrencyName = "Currency/Money", ModelPrefab = "Model/Pickup/Money", SoundType = "Pickup/Money" },
            new QuestPickup
            {
                PickupName = "Pickup/Quest/Notebook", ModelPrefab = "Model/Pickup/Notebook", SoundType = "Pickup/Quest",
                Icon = IconNames.Notebook, TitleKey = "pickup.notebook",
            },
        },
    };
}
