/*
 * Guards the authored game data: its records, tags, prices, stats, starting equipment and icons.
 * Most tests fill a bare database manager in memory and index it, which needs no host. Those about
 * asset registration and icons go through the content entry point on a headless host instead,
 * because there the databases come from the host's assets. Either way the databases are supplied
 * first and PostResolved is called afterwards, before lookups are made. Each test builds its own
 * manager, so a changed record can't leak into another test.
 */
using System.Reflection;
using Overcity.Content.Data;
using Overcity.Content.Ui;
using Overcity.Engine.Assets;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Data.Storage;
using Overcity.Game.Data.Tags;

namespace Overcity.Content.Tests.Data;

public class GameDataTests
{
    /// <summary>
    /// Returns a fresh manager on every call. The fill has to come before PostResolved, which
    /// indexes what the manager holds at that moment.
    /// </summary>
    private static DatabaseManager Indexed()
    {
        var manager = new DatabaseManager();
        GameData.Fill(manager);
        manager.PostResolved();
        return manager;
    }

    [Fact]
    public void The_authored_data_passes_the_data_check()
    {
        var manager = new DatabaseManager();
        GameData.Fill(manager);
        // Runs on the filled databases without PostResolved, so faults in the data show up as a
        // list of findings here.
        Assert.Empty(DataCheck.Run(manager.IndexOrder));
    }

    /// <summary>A database manager over the assets the content entry point registers, indexed as the game does it.</summary>
    private static DatabaseManager Registered(HeadlessHost host)
    {
        // The order matters: Register puts the databases among the host's assets, Assign hands
        // them to the manager from there, and PostResolved then indexes them.
        GameContent.Register(host.Runtime);
        var manager = new SceneObject("database").AddComponent<DatabaseManager>();
        GameData.Assign(manager, host.Runtime.Assets);
        manager.PostResolved();
        return manager;
    }

    [Fact]
    public void The_content_entry_point_registers_assets_that_index_with_the_development_check_on()
    {
        using var host = new HeadlessHost();
        var manager = Registered(host);
        var assets = host.Runtime.Assets;

        Assert.True(manager.CheckDataOnStart);
        Assert.Equal(22, assets.GetAll<IRecordDatabase>().Count);
        // The sum over the databases must equal the indexed count, so a record lost on the way
        // into the index makes the two numbers differ.
        Assert.Equal(assets.GetAll<IRecordDatabase>().Sum(d => d.Count), manager.IndexedCount);
    }

    /// <summary>
    /// Each row pairs a record type with the tag group that must name its records. A new kind of
    /// record with a group of its own needs a row here to be covered.
    /// </summary>
    public static TheoryData<Type, string> RecordGroups => new()
    {
        { typeof(AmmoInfo), "Ammo" }, { typeof(BuffInfo), "Buff" }, { typeof(ClothesInfo), "Clothes" }, { typeof(CurrencyInfo), "Currency" },
        { typeof(ItemInfo), "Item" }, { typeof(NPCInfo), "NPC" }, { typeof(StatSkillInfo), "StatSkill" }, { typeof(StatTypeInfo), "StatType" },
        { typeof(NPCWeaponInfo), "NPCWeapon" }, { typeof(VehicleInfo), "Vehicle" }, { typeof(WeaponInfo), "Weapon" }, { typeof(PickupInfo), "PickupName" },
        { typeof(PedestrianAnimationSetInfo), "PedestrianAnimationSet" }, { typeof(VehicleColorsInfo), "VehicleColorsName" },
        { typeof(PedestrianSpawnSet), "PedestrianSpawnSet" }, { typeof(TrafficSpawnSet), "TrafficSpawnSet" }, { typeof(TargetMarkInfo), "TargetMarkNames" },
    };

    [Theory]
    [MemberData(nameof(RecordGroups))]
    public void Each_kind_has_one_record_per_tag_of_its_group(Type recordType, string group)
    {
        var manager = Indexed();
        // The record type is known only at run time, so the generic method is closed over it by
        // reflection; its result comes back untyped and is cast to IInfo to read the names.
        var byType = typeof(DatabaseManager).GetMethod(nameof(DatabaseManager.GetAllInfoByType))!.MakeGenericMethod(recordType);
        var names = ((System.Collections.IEnumerable)byType.Invoke(manager, null)!).Cast<IInfo>().Select(r => r.GetName()).Order().ToList();

        // Both sides are sorted, so order is free, but the lists must match in length: a tag
        // without a record, a record without a tag and a tag used twice all fail.
        Assert.Equal(SelectiveStringTagsContainer.GetGroup(group).Order(), names);
    }

    [Fact]
    public void Lookups_by_tag_find_the_right_kinds()
    {
        var manager = Indexed();

        // The lookup asks for a base type or an interface, while IsType accepts only the exact
        // class. Asking for CarInfo under the tank's tag, for example, must yield a TankInfo and
        // not a plain car.
        Assert.IsType<ProjectileWeaponInfo>(manager.GetInfo<RangeWeaponInfo>("Weapon/Heavy/RPG"));
        Assert.IsType<MeleeWeaponInfo>(manager.GetInfo<WeaponInfo>("Weapon/Melee/Machete"));
        Assert.IsType<TankInfo>(manager.GetInfo<CarInfo>("Vehicle/Special/Tank"));
        Assert.IsType<HelicopterInfo>(manager.GetInfo<VehicleInfo>("Vehicle/Special/HelicopterShark"));
        Assert.IsType<NPCProjectileWeaponInfo>(manager.GetInfo<IRangeWeapon>("NPCWeapon/RocketLauncher"));
        Assert.Equal("SkyscraperCity", manager.GetInfo<LocationAmbient>("SkyscraperCity").LocationName);
        Assert.Equal(100, manager.GetInfo<LocationDistricts>("DistrictSkyscraperCity").SpawnDistributionBySector.Count);
        // A failed lookup throws instead of returning null, and the two causes differ: an existing
        // record of another type gives InvalidCastException, a name not found gives
        // KeyNotFoundException.
        Assert.Throws<InvalidCastException>(() => manager.GetInfo<AmmoInfo>("Weapon/Pistol/G71"));
        Assert.Throws<KeyNotFoundException>(() => manager.GetInfo<CurrencyInfo>(SelectiveStringTagsContainer.Level));
    }

    [Fact]
    public void Shop_pages_hold_what_a_player_expects()
    {
        var manager = Indexed();
        // Keeps the order in which the manager returns the records. The list comparisons below are
        // therefore order-sensitive, and moving a record within its page breaks them.
        string[] Page(ShopCategory c) => [.. manager.GetAllInfoByShopCategory<ShopItemInfo>(c).Select(r => r.GetName())];

        Assert.Equal(["Weapon/Pistol/AssaultRevolver", "Weapon/Pistol/ColtM4", "Weapon/Pistol/AerostatGun", "Weapon/Pistol/G71",
            "Weapon/Pistol/P20", "Weapon/Pistol/TaurBull"], Page(ShopCategory.Pistols));
        Assert.Equal(SelectiveStringTagsContainer.Ammo, Page(ShopCategory.Ammo));
        Assert.Equal(SelectiveStringTagsContainer.Item, Page(ShopCategory.Items));
        Assert.Equal(12, Page(ShopCategory.DefaultCloth).Length);
        Assert.Equal(["Weapon/Pistol/G71_Quest", "Weapon/Heavy/RPG_quest", "Weapon/Melee/Katana_quest"], Page(ShopCategory.QuestWeapon));
        Assert.Equal(4, Page(ShopCategory.VehicleWeapon).Length);
        Assert.Equal(25, Page(ShopCategory.SkillDefence).Length);
        Assert.Equal(13, Page(ShopCategory.VehicleColors).Length);
        // A category without records gives an empty page, not an exception.
        Assert.Empty(Page(ShopCategory.VehicleCar));
    }

    [Fact]
    public void Prices_levels_and_currencies_are_sane()
    {
        var manager = Indexed();
        foreach (var item in manager.GetAllInfoByType<ShopItemInfo>())
        {
            Assert.InRange(item.CurrencyPrice, 0, 50_000);
            Assert.InRange(item.LvlRequier, 0, 20);
            Assert.False(string.IsNullOrEmpty(item.TitleKey), item.ToString());
            Assert.False(item.Icon.IsEmpty, item.ToString());
            bool free = item.ShopCategory is ShopCategory.DefaultCloth or ShopCategory.QuestWeapon or ShopCategory.VehicleWeapon;
            // Works in both directions: an item of the three free categories must cost 0, and an
            // item of any other category must not. A pistol priced 0 fails just as a quest weapon
            // priced 10 does.
            Assert.True(free == (item.CurrencyPrice == 0), item.ToString());
        }
        // Skill levels cost skill points, one more per level.
        var maxHp = manager.GetAllInfoByType<StatSkillInfo>().Where(s => s.StatTypeName == StatTypes.MaxHP).ToList();
        // Nothing is sorted here, so the records themselves must be authored in rising level
        // order.
        Assert.Equal([1, 2, 3, 4, 5], maxHp.Select(s => s.StatLvl));
        Assert.Equal([1, 2, 3, 4, 5], maxHp.Select(s => s.CurrencyPrice));
        Assert.All(maxHp, s => Assert.Equal(SelectiveStringTagsContainer.SkillPoints, s.CurrencyName));
    }

    [Fact]
    public void Stats_start_neutral_and_grow_with_every_skill_level()
    {
        var manager = Indexed();
        foreach (var stat in manager.GetAllInfoByType<StatTypeInfo>())
        {
            // The growth check below starts from 0, which is the minimum required of each stat
            // here.
            Assert.Equal(0f, stat.GetMinValue());
            var skills = manager.GetAllInfoByType<StatSkillInfo>().Where(s => s.StatTypeName == stat.StatName).ToList();
            if (stat.StatName == StatTypes.None)
            {
                // The None stat is a placeholder without skills, so there is no growth to follow.
                Assert.Empty(skills);
                continue;
            }
            float previous = 0f;
            float bonus = 0f;
            foreach (var level in skills)
            {
                // Increases add up, and the stat is evaluated at the running total: steps of 0.1
                // and 0.2 would be evaluated at 0.1 and then 0.3. Every level must give a strictly
                // higher value, so one that changes nothing fails. This relies on the skills
                // arriving in level order.
                bonus += level.IncreaseArg;
                float value = StatValueRule.Evaluate(stat, bonus);
                Assert.True(value > previous, $"{level.StatSkillName} raises {stat.StatName}");
                previous = value;
            }
            // After the loop, previous holds the value with all skill levels taken, which the
            // stat's maximum must cover.
            Assert.True(stat.GetMaxValue() >= previous);
        }
    }

    [Fact]
    public void The_starting_equipment_names_records_of_its_groups_and_one_piece_per_body_slot()
    {
        var manager = Indexed();
        var equips = GameData.DefaultEquips();
        // Reads the tag restriction from the property's own attribute, so the test applies the
        // same rule that the declaration states.
        var marker = typeof(DefaultEquip).GetProperty(nameof(DefaultEquip.Name))!.GetCustomAttribute<SelectiveStringAttribute>()!;

        Assert.All(equips, e => Assert.True(marker.Accepts(e.Name), e.Name));
        Assert.All(equips, e => Assert.True(e.Count > 0, e.Name));
        // The lookup is itself the check, since it throws when no record bears the name.
        Assert.All(equips, e => manager.GetInfo<IInfo>(e.Name));

        var worn = equips.Where(e => e.NeedEquip).Select(e => manager.GetInfo<IInfo>(e.Name)).ToList();
        var slots = worn.OfType<ClothesInfo>().SelectMany(c => c.OccupiedSlots).ToList();
        // Two worn pieces sharing a body slot shorten the distinct list: six occupied slots with
        // one repeated give 6 against 5.
        Assert.Equal(slots.Count, slots.Distinct().Count());
        Assert.Single(worn.OfType<WeaponInfo>());
        Assert.Equal(1000, equips.Single(e => e.Name == SelectiveStringTagsContainer.DefaultCurrency).Count);
    }

    /// <summary>Every sprite reference a record holds, found by type so that a new record kind or field is not missed.</summary>
    private static List<(IInfo Record, AssetRef<Sprite> Icon)> SpriteRefs(DatabaseManager manager) =>
        [.. from entry in manager.IndexOrder
            from i in Enumerable.Range(0, entry.Database!.Count)
            let record = entry.Database.GetRecord(i)
            from property in record.GetType().GetProperties()
            where property.PropertyType == typeof(AssetRef<Sprite>)
            select (record, (AssetRef<Sprite>)property.GetValue(record)!)];

    [Fact]
    public void Every_icon_the_data_names_is_a_sprite_of_the_ui_atlas()
    {
        using var host = new HeadlessHost();
        // Goes through the registered assets because the icons must be resolved to sprites, which
        // live in the host's asset store.
        var manager = Registered(host);
        var assets = host.Runtime.Assets;
        var atlas = assets.Get<Texture>(UiAtlas.TextureName);

        var icons = SpriteRefs(manager);
        foreach (var (record, icon) in icons)
        {
            Assert.Contains(icon.Name, IconNames.All);
            // The record resolved its icon to the sprite the UI finds under that name, a cell of the atlas.
            var sprite = assets.Get<Sprite>(icon.Name);
            // Compares references, not names, so an icon left unresolved or bound to another
            // sprite object fails even when its name is right.
            Assert.True(ReferenceEquals(sprite, icon.ValueOrNull), $"{record} shows \"{icon.Name}\" unresolved");
            Assert.Same(atlas, sprite.Texture);
        }
        // The list holds the names the data uses, each once: no stale name and none the records miss.
        Assert.Equal(IconNames.All.Order(), icons.Select(r => r.Icon.Name).Distinct().Order());
        Assert.Equal(IconNames.All.Count, IconNames.All.Distinct().Count());
    }

    [Fact]
    public void Two_fills_share_no_record()
    {
        var first = Indexed().GetInfo<RangeWeaponInfo>("Weapon/Pistol/G71");
        var second = Indexed().GetInfo<RangeWeaponInfo>("Weapon/Pistol/G71");
        Assert.NotSame(first, second);
        // Writes to one record and reads the other: were they shared, the second would show 3 and
        // not the authored 12.
        first.CartridgeAmmo = 3;
        Assert.Equal(12, second.CartridgeAmmo);
    }
}
