/*
 * Covers the index that DatabaseManager builds in PostResolved and the queries that read it: by
 * type, by shop category and by tag. Indexed gives a test a filled manager that is already set up;
 * tests about the state before set-up, or about a failing one, take DatabaseFixture.Small and call
 * PostResolved themselves. The last test skips the manager's index and asks one database for its
 * own records.
 */
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;

namespace Overcity.Game.Tests.Data.Database;

public class DatabaseManagerTests
{
    /// <summary>
    /// No container runs in these tests, so PostResolved is called by hand; without it the queries
    /// would find nothing.
    /// </summary>
    private static DatabaseManager Indexed()
    {
        var manager = DatabaseFixture.Small();
        manager.PostResolved();
        return manager;
    }

    [Fact]
    public void Records_are_indexed_database_by_database_in_the_table_order()
    {
        var manager = Indexed();

        // Each record is an IInfo, so this query returns the whole index in its order.
        var all = manager.GetAllInfoByType<IInfo>().Select(r => r.GetName()).ToList();
        // Ammo, clothes, currency, skills, vehicles, weapons, then stat types (indexed after weapons), ambience, districts.
        Assert.Equal(
        [
            "Ammo/9mm", "Clothes/Body/Vest", "Clothes/Legs/Jeans", "Currency/Money", "Stat/MaxHP/lvl1",
            "Vehicle/Car/Taxi", "Vehicle/Special/HelicopterShark", "Vehicle/Special/Tank", "Weapon/Pistol/G71", "Weapon/Melee/Cane",
            "Stat/MaxHP", "SkyscraperCity", "DistrictSkyscraperCity",
        ], all);
        Assert.Equal(all.Count, manager.IndexedCount);
    }

    [Fact]
    public void Lookups_by_type_include_derived_kinds_and_give_fresh_lists()
    {
        var manager = Indexed();

        Assert.Equal(3, manager.GetAllInfoByType<VehicleInfo>().Count);
        // The tank is found because TankInfo derives from CarInfo. The helicopter is a VehicleInfo
        // but no CarInfo, so it counts among the three above and is left out here.
        Assert.Equal(["Vehicle/Car/Taxi", "Vehicle/Special/Tank"], manager.GetAllInfoByType<CarInfo>().Select(c => c.GetName()));
        Assert.Equal(2, manager.GetAllInfoByType<IWeapon>().Count);
        // The fixture's BuffDatabase has no entries, and a type without records gives an empty
        // list, not an exception.
        Assert.Empty(manager.GetAllInfoByType<BuffInfo>());
        Assert.NotSame(manager.GetAllInfoByType<IInfo>(), manager.GetAllInfoByType<IInfo>());

        // The type argument may be a base type or an interface; the stored record comes back as
        // its own kind.
        Assert.IsType<RangeWeaponInfo>(manager.GetInfo<WeaponInfo>("Weapon/Pistol/G71"));
        Assert.IsType<TankInfo>(manager.GetInfo<CarInfo>("Vehicle/Special/Tank"));
        Assert.IsType<LocationDistricts>(manager.GetInfo<IInfo>("DistrictSkyscraperCity"));
    }

    [Fact]
    public void Shop_category_queries_span_every_shop_kind_and_skip_plain_records()
    {
        var manager = Indexed();

        // One hit comes from the clothes and one from the skills, in index order. Asking for
        // ClothesInfo on the next line narrows the same category to the vest.
        Assert.Equal(["Clothes/Body/Vest", "Stat/MaxHP/lvl1"], manager.GetAllInfoByShopCategory<ShopItemInfo>(ShopCategory.Body).Select(r => r.GetName()));
        Assert.Equal(["Clothes/Body/Vest"], manager.GetAllInfoByShopCategory<ClothesInfo>(ShopCategory.Body).Select(r => r.GetName()));
        Assert.Single(manager.GetAllInfoByShopCategory<WeaponInfo>(ShopCategory.Pistols));
        Assert.Empty(manager.GetAllInfoByShopCategory<ShopItemInfo>(ShopCategory.Hidden));
        // Body has records, but none is a weapon: a record must match both the type and the
        // category.
        Assert.Empty(manager.GetAllInfoByShopCategory<WeaponInfo>(ShopCategory.Body));
    }

    /// <summary>
    /// The tags are one with a wrong last digit, one that differs only in case and an empty one.
    /// Lookups are exact and end in an exception, not in null.
    /// </summary>
    [Theory]
    [InlineData("Weapon/Pistol/G72")]
    [InlineData("weapon/pistol/g71")]
    [InlineData("")]
    public void An_unknown_tag_fails_naming_it(string tag)
    {
        var manager = Indexed();
        var error = Assert.Throws<KeyNotFoundException>(() => manager.GetInfo<IInfo>(tag));
        Assert.Contains($"\"{tag}\"", error.Message);
        // An unknown tag gives the same exception whatever type is asked for; a wrong type on a
        // known tag is a different failure, tested next.
        Assert.Throws<KeyNotFoundException>(() => manager.GetInfo<AmmoInfo>(tag));
    }

    [Fact]
    public void A_record_of_another_type_fails_as_an_invalid_cast()
    {
        var manager = Indexed();
        var error = Assert.Throws<InvalidCastException>(() => manager.GetInfo<AmmoInfo>("Weapon/Pistol/G71"));
        Assert.Contains("RangeWeaponInfo", error.Message);
        Assert.Contains("AmmoInfo", error.Message);
    }

    [Fact]
    public void Before_set_up_nothing_is_indexed()
    {
        var manager = DatabaseFixture.Small();
        // Without an index the two kinds of query differ: a list query returns an empty list,
        // while a lookup by tag throws.
        Assert.Empty(manager.GetAllInfoByType<IInfo>());
        Assert.Throws<KeyNotFoundException>(() => manager.GetInfo<IInfo>("Ammo/9mm"));
    }

    [Fact]
    public void A_tag_shared_by_two_assets_fails_set_up_naming_both_and_leaves_no_half_index()
    {
        var manager = DatabaseFixture.Small();
        // This first set-up succeeds, so there is a whole index that the failing second one could
        // damage.
        manager.PostResolved();
        // The pickup takes the tag of the fixture's pistol, so the clash is between two databases
        // and not within one.
        manager.PickupDatabase = new PickupDatabase { Entities = { new CurrencyPickup { PickupName = "Weapon/Pistol/G71" } } };

        var error = Assert.Throws<InvalidOperationException>(manager.PostResolved);

        Assert.Contains("\"Weapon/Pistol/G71\"", error.Message);
        Assert.Contains("RangeWeaponInfo #0 of WeaponDatabase", error.Message);
        Assert.Contains("CurrencyPickup #0 of PickupDatabase", error.Message);
        // The index of the last good set-up stands whole; nothing of the failed one leaked in.
        Assert.Equal(DatabaseFixture.RecordCount, manager.IndexedCount);
        // The tag still leads to the pistol, and no pickup can be found, so the failed run
        // replaced nothing.
        Assert.IsType<RangeWeaponInfo>(manager.GetInfo<IInfo>("Weapon/Pistol/G71"));
        Assert.Empty(manager.GetAllInfoByType<PickupInfo>());
    }

    [Fact]
    public void An_asset_finds_its_own_records_by_exact_name()
    {
        // PostResolved is not called here: a database answers from its own Entities and does not
        // need the manager's index.
        var weapons = DatabaseFixture.Small().WeaponDatabase!;
        Assert.Equal("Weapon/Melee/Cane", weapons.GetInfo("Weapon/Melee/Cane").GetName());
        // GetEntities returns the live list itself, so a change made through it changes the
        // database. The manager's type queries return new lists instead.
        Assert.Same(weapons.Entities, weapons.GetEntities());
        var error = Assert.Throws<KeyNotFoundException>(() => weapons.GetInfo("Weapon/Melee/cane"));
        Assert.Equal("No entity with name `Weapon/Melee/cane` in Database: WeaponDatabase", error.Message);
    }
}
