using Overcity.Game.Core.Events;
using Overcity.Engine;
using Overcity.Engine.Storage;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Data.Storage;
using Overcity.Game.Services.Tracking;
using Overcity.Game.Tests.Data.Database;
using Overcity.Game.Ui.Slots;
using Overcity.Game.Ui.Stats;

namespace Overcity.Game.Tests.Data.Storage;

/// <summary>
/// The data layer's global services plus the database, the owned-items storage, the slots, the stats and the
/// tracking, wired by a real global context. The storage is authored before the slots and the tracking it reports
/// to, so the post-resolve order, not the authoring order, decides that they are ready for its first run.
/// </summary>
internal sealed class StorageWorld : IDisposable
{
    public const string Pistol = "Weapon/Pistol/G71";
    public const string OtherPistol = "Weapon/Pistol/Deagle";
    public const string Vest = "Clothes/Body/Vest";
    public const string Coat = "Clothes/Body/Coat";
    public const string Jeans = "Clothes/Legs/Jeans";
    public const string HealthLevel1 = "Stat/MaxHP/lvl1";

    private readonly DataWorld world;

    public StorageWorld(string? storageFolder = null, params DefaultEquip[] defaultEquips)
        : this(null, storageFolder, defaultEquips) { }

    /// <param name="moreServices">Further beans on the services object, after the storage's own.</param>
    public StorageWorld(Action<Engine.Objects.SceneObject>? moreServices, string? storageFolder = null, params DefaultEquip[] defaultEquips)
    {
        world = new DataWorld(storageFolder, moreServices: services =>
        {
            Storage = services.AddComponent<StorageManager>();
            Storage.DefaultEquips = [.. defaultEquips];
            Database = Fill(services.AddComponent<DatabaseManager>());
            Slots = services.AddComponent<SlotsManager>();
            Stats = services.AddComponent<StatsManager>();
            Tracking = services.AddComponent<GameplayTrackingManager>();
            moreServices?.Invoke(services);
        });
        Storage.AddListener<StorageChangeCountEvent>(Events.Add, EventContextType.Global);
    }

    public StorageManager Storage { get; private set; } = null!;
    public DatabaseManager Database { get; private set; } = null!;
    public SlotsManager Slots { get; private set; } = null!;
    public StatsManager Stats { get; private set; } = null!;
    public GameplayTrackingManager Tracking { get; private set; } = null!;
    public DataWorld Data => world;
    public Runtime Runtime => world.Runtime;
    /// <summary>Every change raised since the world started listening, after its start-up.</summary>
    public List<StorageEventParametrs> Events { get; } = [];

    /// <summary>The tracking counters that are not zero.</summary>
    public Dictionary<TrackingId, long> Tracked() =>
        Enum.GetValues<TrackingId>().Where(id => Tracking.PermanentCount(id) != 0).ToDictionary(id => id, Tracking.PermanentCount);

    /// <summary>Writes the preference store's text for <paramref name="key"/> straight into the store file, as an old or damaged save would hold it.</summary>
    public static void Seed(string folder, string key, string text)
    {
        using (var seeding = new DataWorld(folder))
        {
            seeding.Preferences.SaveValue(key, 0);
            seeding.Preferences.EmergencySave();
        }
        using var store = KeyValueStore.Open(folder, new Engine.Diagnostics.EngineLog());
        store.SetString(key, text);
        store.Flush();
    }

    /// <summary>A value saved through the preference store of a first game over <paramref name="folder"/>.</summary>
    public static void Seed<T>(string folder, string key, T value)
    {
        using var seeding = new DataWorld(folder);
        seeding.Preferences.SaveValue(key, value);
        seeding.Preferences.EmergencySave();
    }

    private static DatabaseManager Fill(DatabaseManager manager)
    {
        DatabaseFixture.Fill(manager);
        manager.CurrencyDatabase = new CurrencyDatabase
        {
            Entities =
            {
                new CurrencyInfo { CurrencyName = "Currency/Money" },
                new CurrencyInfo { CurrencyName = "Currency/Gems" },
                new CurrencyInfo { CurrencyName = "Currency/SkillPoints" },
            },
        };
        manager.ClothesDatabase = new ClothesDatabase
        {
            Entities =
            {
                new ClothesInfo { ClothesName = Vest, OccupiedSlots = [ClothesSlot.Body] },
                new ClothesInfo { ClothesName = Coat, OccupiedSlots = [ClothesSlot.ExternalBody, ClothesSlot.Body, ClothesSlot.Arms] },
                new ClothesInfo
                {
                    ClothesName = Jeans,
                    OccupiedSlots = [ClothesSlot.Thighs, ClothesSlot.Shins],
                    StatsUpgrade = [new StatsUpgrade { StatName = "Stat/MaxHP", Modifier = 1f }],
                },
            },
        };
        manager.WeaponDatabase = new WeaponDatabase
        {
            Entities =
            {
                new RangeWeaponInfo { WeaponName = Pistol, WeaponSlot = WeaponSlot.Pistol },
                new RangeWeaponInfo { WeaponName = OtherPistol, WeaponSlot = WeaponSlot.Pistol },
                new MeleeWeaponInfo { WeaponName = "Weapon/Melee/Cane", WeaponSlot = WeaponSlot.Melee },
            },
        };
        // Health rises by 100 per unit of argument from 0 at argument 1.
        manager.StatTypeDatabase = new StatTypeDatabase { Entities = { new StatTypeInfo { StatName = "Stat/MaxHP", ValueCurve = Curve.Linear(1f, 0f, 4f, 300f) } } };
        manager.StatSkillDatabase = new StatSkillDatabase
        {
            Entities = { new StatSkillInfo { StatSkillName = HealthLevel1, StatTypeName = "Stat/MaxHP", IncreaseArg = 0.5f } },
        };
        return manager;
    }

    public void Dispose() => world.Dispose();
}
