using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Data.Records;

namespace Overcity.Game.Data.Database;

/// <summary>
/// Indexes the records of the 22 data assets into one table by tag when it is set up, and answers every record
/// lookup of the game. Beans that inject <see cref="IDatabaseManager"/> are set up after it, so they find it filled. Lookups by tag are one hash probe; the list queries scan every record and allocate, so they
/// belong in set-up and player actions, not in per-frame work.
/// </summary>
public sealed class DatabaseManager : Component, IDatabaseManager, IPostResolved
{
    private OrderedDictionary<string, IInfo> indexedDatabase = new(StringComparer.Ordinal);

    // The authored assets, in declaration order; indexing follows IndexOrder below.
    public AmmoDatabase? AmmoDatabase { get; set; }
    public BuffDatabase? BuffDatabase { get; set; }
    public ClothesDatabase? ClothesDatabase { get; set; }
    public CurrencyDatabase? CurrencyDatabase { get; set; }
    public ItemDatabase? ItemDatabase { get; set; }
    public NPCDatabase? NpcDatabase { get; set; }
    public StatSkillDatabase? StatSkillDatabase { get; set; }
    public StatTypeDatabase? StatTypeDatabase { get; set; }
    public VehicleDatabase? VehicleDatabase { get; set; }
    public WeaponDatabase? WeaponDatabase { get; set; }
    public NPCWeaponDatabase? NpcWeaponDatabase { get; set; }
    public PickupDatabase? PickupDatabase { get; set; }
    public RadioStationDatabase? RadioStationDatabase { get; set; }
    public HitAnimationDataBase? HitAnimationDataBase { get; set; }
    public ShopPreviewAnimationsDatabase? ShopPreviewAnimationsDatabase { get; set; }
    public VehicleColorsDatabase? VehicleColorsDatabase { get; set; }
    public AmbientDatabase? AmbientDatabase { get; set; }
    public PedestrianAnimationSetDatabase? PedestrianAnimationSetDatabase { get; set; }
    public PedestrianSpawnSetDatabase? PedestrianSpawnSetDatabase { get; set; }
    public TrafficSpawnSetDatabase? TrafficSpawnSetDatabase { get; set; }
    public DistrictDatabase? DistrictDatabase { get; set; }
    public TargetMarkDataBase? TargetMarkDataBase { get; set; }

    /// <summary>Runs the data check after indexing in development builds; the authored game sets it, small test fixtures leave it off.</summary>
    public bool CheckDataOnStart { get; set; }

    /// <summary>The number of indexed records; 0 until set-up.</summary>
    public int IndexedCount => indexedDatabase.Count;

    /// <summary>The 22 assets in indexing order, each with the name of the field that holds it; unassigned ones are null.</summary>
    public IReadOnlyList<(string Field, IRecordDatabase? Database)> IndexOrder =>
    [
        (nameof(AmmoDatabase), AmmoDatabase),
        (nameof(BuffDatabase), BuffDatabase),
        (nameof(ClothesDatabase), ClothesDatabase),
        (nameof(CurrencyDatabase), CurrencyDatabase),
        (nameof(ItemDatabase), ItemDatabase),
        (nameof(NpcDatabase), NpcDatabase),
        (nameof(StatSkillDatabase), StatSkillDatabase),
        (nameof(VehicleDatabase), VehicleDatabase),
        (nameof(WeaponDatabase), WeaponDatabase),
        (nameof(StatTypeDatabase), StatTypeDatabase),
        (nameof(NpcWeaponDatabase), NpcWeaponDatabase),
        (nameof(PickupDatabase), PickupDatabase),
        (nameof(RadioStationDatabase), RadioStationDatabase),
        (nameof(HitAnimationDataBase), HitAnimationDataBase),
        (nameof(ShopPreviewAnimationsDatabase), ShopPreviewAnimationsDatabase),
        (nameof(VehicleColorsDatabase), VehicleColorsDatabase),
        (nameof(AmbientDatabase), AmbientDatabase),
        (nameof(PedestrianAnimationSetDatabase), PedestrianAnimationSetDatabase),
        (nameof(PedestrianSpawnSetDatabase), PedestrianSpawnSetDatabase),
        (nameof(TrafficSpawnSetDatabase), TrafficSpawnSetDatabase),
        (nameof(DistrictDatabase), DistrictDatabase),
        (nameof(TargetMarkDataBase), TargetMarkDataBase),
    ];

    /// <summary>
    /// Builds the index. A tag that two records share is a configuration error naming both; the index is then left
    /// as it was, never half built.
    /// </summary>
    public void PostResolved()
    {
        var order = IndexOrder;
        var index = new OrderedDictionary<string, IInfo>(StringComparer.Ordinal);
        var owners = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (field, database) in order)
        {
            if (database is null) continue;
            for (int i = 0; i < database.Count; i++)
            {
                var record = database.GetRecord(i);
                var tag = record.GetName();
                var where = $"{record.GetType().Name} #{i} of {field}";
                if (!index.TryAdd(tag, record))
                    throw new InvalidOperationException($"two records share the tag \"{tag}\": {owners[tag]} and {where}");
                owners[tag] = where;
            }
        }
        indexedDatabase = index;

        if (CheckDataOnStart && IsDevelopmentBuild)
        {
            var problems = DataCheck.Run(order);
            if (problems.Count > 0)
                throw new InvalidOperationException($"the game data has {problems.Count} problem(s):{Environment.NewLine}{string.Join(Environment.NewLine, problems)}");
        }
    }

    // A manager built outside a scene (tools, tests) asks the running engine.
    private bool IsDevelopmentBuild => (Object?.Runtime ?? Engine.Runtime.CurrentOrNull)?.IsDevelopmentBuild == true;

    public T GetInfo<T>(string infoName) where T : class
    {
        if (!indexedDatabase.TryGetValue(infoName, out var record))
            throw new KeyNotFoundException($"no record with the tag \"{infoName}\"");
        return record as T ?? throw new InvalidCastException($"the record \"{infoName}\" is a {record.GetType().Name}, not a {typeof(T).Name}");
    }

    public List<T> GetAllInfoByType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var record in indexedDatabase.Values)
            if (record is T t) list.Add(t);
        return list;
    }

    public List<T> GetAllInfoByShopCategory<T>(ShopCategory category) where T : ShopItemInfo
    {
        var list = new List<T>();
        foreach (var record in indexedDatabase.Values)
            if (record is T t && t.ShopCategory == category) list.Add(t);
        return list;
    }
}
