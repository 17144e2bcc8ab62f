using Overcity.Game.Data.Records;
using Overcity.Game.Data.Tags;

namespace Overcity.Game.Data.Database;

// One data asset per record kind; the manager indexes them all into one table by tag.

public sealed class AmmoDatabase : Database<AmmoInfo>;
public sealed class BuffDatabase : Database<BuffInfo>;
public sealed class ClothesDatabase : Database<ClothesInfo>;
public sealed class CurrencyDatabase : Database<CurrencyInfo>;
public sealed class ItemDatabase : Database<ItemInfo>;
public sealed class StatSkillDatabase : Database<StatSkillInfo>;
public sealed class StatTypeDatabase : Database<StatTypeInfo>;
public sealed class WeaponDatabase : Database<WeaponInfo>;
public sealed class NPCWeaponDatabase : Database<NPCWeaponInfo>;
public sealed class VehicleColorsDatabase : Database<VehicleColorsInfo>;

public sealed class NPCDatabase : Database<NPCInfo>
{
    /// <summary>The physics layer of every object of every kind's model and ragdoll templates.</summary>
    public const int NPCLayer = 15;
}

public sealed class VehicleDatabase : Database<VehicleInfo>;
public sealed class PickupDatabase : Database<PickupInfo>;
public sealed class RadioStationDatabase : Database<RadioStationInfo>;
public sealed class HitAnimationDataBase : Database<HitAnimationInfo>;
public sealed class ShopPreviewAnimationsDatabase : Database<ShopPreviewAnimationInfo>;

public sealed class AmbientDatabase : Database<LocationAmbient>
{
    /// <summary>The sound types offered while authoring the areas.</summary>
    [SelectiveString(nameof(SelectiveStringTagsContainer.SoundTypes))]
    public List<string> AmbientSounds { get; } = [];
}

public sealed class PedestrianAnimationSetDatabase : Database<PedestrianAnimationSetInfo>;
public sealed class PedestrianSpawnSetDatabase : Database<PedestrianSpawnSet>;
public sealed class TrafficSpawnSetDatabase : Database<TrafficSpawnSet>;

public sealed class DistrictDatabase : Database<LocationDistricts>
{
    /// <summary>Put before a location's name to make its district record's tag.</summary>
    public const string DistrictNamePrefix = "District";
}

public sealed class TargetMarkDataBase : Database<TargetMarkInfo>;
