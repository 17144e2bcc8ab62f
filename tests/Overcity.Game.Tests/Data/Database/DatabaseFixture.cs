/*
 * Builds the in-memory databases that the database tests share. Small makes a plain manager, while
 * Fill assigns the databases to a manager the caller already has, such as a component on a scene
 * object. Neither calls PostResolved, so nothing is indexed until the caller or the container does
 * that. The tests assert exact tags, orders and counts, so a record added here has to be matched
 * there.
 */
using Overcity.Engine;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;

namespace Overcity.Game.Tests.Data.Database;

/// <summary>A few records of several kinds, enough to show the index's order, types and categories.</summary>
internal static class DatabaseFixture
{
    /// <summary>
    /// The sum of the entries in Fill: 1 ammo, 1 currency, 2 clothes, 3 vehicles, 2 weapons, 1 stat
    /// type, 1 skill, 1 ambience and 1 districts record. It is kept by hand.
    /// </summary>
    public const int RecordCount = 13;

    public static DatabaseManager Small() => Fill(new DatabaseManager());

    /// <summary>
    /// PickupDatabase and NpcDatabase stay unassigned, and the data check test relies on the
    /// missing pickup database.
    /// </summary>
    public static DatabaseManager Fill(DatabaseManager manager)
    {
        manager.AmmoDatabase = new AmmoDatabase { Entities = { new AmmoInfo { AmmoName = "Ammo/9mm", ShopCategory = ShopCategory.Ammo } } };
        manager.CurrencyDatabase = new CurrencyDatabase { Entities = { new CurrencyInfo { CurrencyName = "Currency/Money" } } };
        manager.ClothesDatabase = new ClothesDatabase
        {
            Entities =
            {
                new ClothesInfo { ClothesName = "Clothes/Body/Vest", ShopCategory = ShopCategory.Body },
                new ClothesInfo { ClothesName = "Clothes/Legs/Jeans", ShopCategory = ShopCategory.Legs },
            },
        };
        manager.VehicleDatabase = new VehicleDatabase
        {
            Entities =
            {
                new CarInfo { VehicleName = "Vehicle/Car/Taxi" },
                new HelicopterInfo { VehicleName = "Vehicle/Special/HelicopterShark" },
                new TankInfo { VehicleName = "Vehicle/Special/Tank" },
            },
        };
        manager.WeaponDatabase = new WeaponDatabase
        {
            Entities =
            {
                new RangeWeaponInfo { WeaponName = "Weapon/Pistol/G71", ShopCategory = ShopCategory.Pistols },
                new MeleeWeaponInfo { WeaponName = "Weapon/Melee/Cane", ShopCategory = ShopCategory.Melee },
            },
        };
        manager.StatTypeDatabase = new StatTypeDatabase { Entities = { new StatTypeInfo { StatName = "Stat/MaxHP", ValueCurve = Curve.Constant(0f) } } };
        // The skill shares ShopCategory.Body with the vest, so a query for that category has to
        // cross two databases.
        manager.StatSkillDatabase = new StatSkillDatabase
        {
            Entities = { new StatSkillInfo { StatSkillName = "Stat/MaxHP/lvl1", StatTypeName = "Stat/MaxHP", ShopCategory = ShopCategory.Body } },
        };
        manager.AmbientDatabase = new AmbientDatabase { Entities = { new LocationAmbient { LocationName = "SkyscraperCity" } } };
        // This has the same LocationName as the ambience record but does not clash with it, since
        // its indexed name is DistrictSkyscraperCity.
        manager.DistrictDatabase = new DistrictDatabase { Entities = { new LocationDistricts { LocationName = "SkyscraperCity" } } };
        manager.BuffDatabase = new BuffDatabase();
        return manager;
    }
}
