using Overcity.Engine.Assets;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Storage;
using Overcity.Game.Data.Tags;

namespace Overcity.Content.Data;

/// <summary>
/// The authored game data: the 22 data assets of the game database and the starting equipment. Every call builds
/// fresh records, so two runtimes never share one (a weapon record's clip is written at run time).
/// </summary>
public static class GameData
{
    /// <summary>The registry names of the data assets, by the manager field that holds each.</summary>
    public static string AssetName(string managerField) => "Data/" + managerField;

    /// <summary>Registers the 22 data assets under <see cref="AssetName"/> of their manager fields.</summary>
    public static void Register(AssetRegistry assets)
    {
        var manager = new DatabaseManager();
        Fill(manager);
        foreach (var (field, database) in manager.IndexOrder) assets.Register(AssetName(field), database!);
    }

    /// <summary>Points a database manager at the registered assets and turns its development data check on.</summary>
    public static void Assign(DatabaseManager manager, AssetRegistry assets)
    {
        manager.AmmoDatabase = assets.Get<AmmoDatabase>(AssetName(nameof(DatabaseManager.AmmoDatabase)));
        manager.BuffDatabase = assets.Get<BuffDatabase>(AssetName(nameof(DatabaseManager.BuffDatabase)));
        manager.ClothesDatabase = assets.Get<ClothesDatabase>(AssetName(nameof(DatabaseManager.ClothesDatabase)));
        manager.CurrencyDatabase = assets.Get<CurrencyDatabase>(AssetName(nameof(DatabaseManager.CurrencyDatabase)));
        manager.ItemDatabase = assets.Get<ItemDatabase>(AssetName(nameof(DatabaseManager.ItemDatabase)));
        manager.NpcDatabase = assets.Get<NPCDatabase>(AssetName(nameof(DatabaseManager.NpcDatabase)));
        manager.StatSkillDatabase = assets.Get<StatSkillDatabase>(AssetName(nameof(DatabaseManager.StatSkillDatabase)));
        manager.StatTypeDatabase = assets.Get<StatTypeDatabase>(AssetName(nameof(DatabaseManager.StatTypeDatabase)));
        manager.VehicleDatabase = assets.Get<VehicleDatabase>(AssetName(nameof(DatabaseManager.VehicleDatabase)));
        manager.WeaponDatabase = assets.Get<WeaponDatabase>(AssetName(nameof(DatabaseManager.WeaponDatabase)));
        manager.NpcWeaponDatabase = assets.Get<NPCWeaponDatabase>(AssetName(nameof(DatabaseManager.NpcWeaponDatabase)));
        manager.PickupDatabase = assets.Get<PickupDatabase>(AssetName(nameof(DatabaseManager.PickupDatabase)));
        manager.RadioStationDatabase = assets.Get<RadioStationDatabase>(AssetName(nameof(DatabaseManager.RadioStationDatabase)));
        manager.HitAnimationDataBase = assets.Get<HitAnimationDataBase>(AssetName(nameof(DatabaseManager.HitAnimationDataBase)));
        manager.ShopPreviewAnimationsDatabase = assets.Get<ShopPreviewAnimationsDatabase>(AssetName(nameof(DatabaseManager.ShopPreviewAnimationsDatabase)));
        manager.VehicleColorsDatabase = assets.Get<VehicleColorsDatabase>(AssetName(nameof(DatabaseManager.VehicleColorsDatabase)));
        manager.AmbientDatabase = assets.Get<AmbientDatabase>(AssetName(nameof(DatabaseManager.AmbientDatabase)));
        manager.PedestrianAnimationSetDatabase = assets.Get<PedestrianAnimationSetDatabase>(AssetName(nameof(DatabaseManager.PedestrianAnimationSetDatabase)));
        manager.PedestrianSpawnSetDatabase = assets.Get<PedestrianSpawnSetDatabase>(AssetName(nameof(DatabaseManager.PedestrianSpawnSetDatabase)));
        manager.TrafficSpawnSetDatabase = assets.Get<TrafficSpawnSetDatabase>(AssetName(nameof(DatabaseManager.TrafficSpawnSetDatabase)));
        manager.DistrictDatabase = assets.Get<DistrictDatabase>(AssetName(nameof(DatabaseManager.DistrictDatabase)));
        manager.TargetMarkDataBase = assets.Get<TargetMarkDataBase>(AssetName(nameof(DatabaseManager.TargetMarkDataBase)));
        manager.CheckDataOnStart = true;
    }

    /// <summary>Gives a database manager its own fresh copy of every data asset, without a registry (tests, tools).</summary>
    public static void Fill(DatabaseManager manager)
    {
        manager.AmmoDatabase = AmmoData.Build();
        manager.BuffDatabase = ItemData.BuildBuffs();
        manager.ClothesDatabase = ClothesData.Build();
        manager.CurrencyDatabase = CurrencyData.Build();
        manager.ItemDatabase = ItemData.BuildItems();
        manager.NpcDatabase = NpcData.Build();
        manager.StatSkillDatabase = StatData.BuildSkills();
        manager.StatTypeDatabase = StatData.BuildStatTypes();
        manager.VehicleDatabase = VehicleData.Build();
        manager.WeaponDatabase = WeaponData.Build();
        manager.NpcWeaponDatabase = NpcWeaponData.Build();
        manager.PickupDatabase = PickupData.Build();
        manager.RadioStationDatabase = WorldData.BuildRadio();
        manager.HitAnimationDataBase = WorldData.BuildHitAnimations();
        manager.ShopPreviewAnimationsDatabase = WorldData.BuildShopPreviews();
        manager.VehicleColorsDatabase = VehicleColorData.Build();
        manager.AmbientDatabase = WorldData.BuildAmbience();
        manager.PedestrianAnimationSetDatabase = WorldData.BuildPedestrianAnimationSets();
        manager.PedestrianSpawnSetDatabase = WorldData.BuildPedestrianSpawnSets();
        manager.TrafficSpawnSetDatabase = WorldData.BuildTrafficSpawnSets();
        manager.DistrictDatabase = WorldData.BuildDistricts();
        manager.TargetMarkDataBase = WorldData.BuildTargetMarks();
        manager.CheckDataOnStart = true;
    }

    /// <summary>
    /// What a new player starts with: some money and gems, a pistol with a few clips, a medkit, and the plain body,
    /// all of it worn.
    /// </summary>
    public static List<DefaultEquip> DefaultEquips() =>
    [
        new(SelectiveStringTagsContainer.DefaultCurrency, 1000, false),
        new(SelectiveStringTagsContainer.Gems, 10, false),
        new("Weapon/Pistol/G71", 1, true),
        new("Ammo/9mm", 60, false),
        new("Item/SmallMedkit", 1, false),
        .. ClothesData.StartingBody.Select(static tag => new DefaultEquip(tag, 1, true)),
    ];
}
