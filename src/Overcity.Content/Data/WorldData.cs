/*
 * Builds the databases that fill the city: radio stations, hit and preview animations, ambience,
 * pedestrians, traffic, districts and target marks. Most Build methods copy a table into new
 * records and depend on no other call. The districts are worked out: BuildDistricts walks the
 * sectors of the city layout, and Spawn joins each sector's district name to a "PedestrianCasual/"
 * and a "CarCasual/" set. Those set names are the shared thread, since the pedestrian and traffic
 * databases are built from the same table and the same CarsOf switch.
 */
using Overcity.Content.Audio;
using Overcity.Content.Characters.Clips;
using Overcity.Content.City;
using Overcity.Game.Data.Tags;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;

namespace Overcity.Content.Data;

/// <summary>Radio, animations, ambience, pedestrians, traffic, districts and target marks of the city.</summary>
internal static class WorldData
{
    /// <summary>
    /// Stamped on both the ambience record and the district record, so the two describe the same
    /// place under one name.
    /// </summary>
    public const string Location = "SkyscraperCity";

    /// <summary>"Turn off" is the silent station; the others play their synthesised tracks.</summary>
    public static RadioStationDatabase BuildRadio() => new()
    {
        Entities =
        {
            new RadioStationInfo { StationName = "Turn off", LogoSprite = IconNames.RadioOff },
            new RadioStationInfo { StationName = "Overcity FM", LogoSprite = IconNames.RadioCity, AudioClips = RadioTracks.For("Overcity FM") },
            new RadioStationInfo { StationName = "Rust Rock", LogoSprite = IconNames.RadioRock, AudioClips = RadioTracks.For("Rust Rock") },
            new RadioStationInfo { StationName = "Night Drive", LogoSprite = IconNames.RadioNight, AudioClips = RadioTracks.For("Night Drive") },
        },
    };

    /// <summary>
    /// Each record's name is also its clip's name in the library, so a renamed clip changes in both
    /// places on its line.
    /// </summary>
    public static HitAnimationDataBase BuildHitAnimations() => new()
    {
        Entities =
        {
            new HitAnimationInfo { AnimName = "Animation_HitFront", HitAnimClip = ClipLibrary.ClipAsset("Animation_HitFront") },
            new HitAnimationInfo { AnimName = "Animation_HitBack", HitAnimClip = ClipLibrary.ClipAsset("Animation_HitBack") },
            new HitAnimationInfo { AnimName = "Animation_HitLeft", HitAnimClip = ClipLibrary.ClipAsset("Animation_HitLeft") },
            new HitAnimationInfo { AnimName = "Animation_HitRight", HitAnimClip = ClipLibrary.ClipAsset("Animation_HitRight") },
        },
    };

    /// <summary>
    /// Registers preview poses by name only. WeaponData writes "Melee", "Pistols", "Rifle" and
    /// "RPG" into its records, so those four must stay spelled as they are here.
    /// </summary>
    public static ShopPreviewAnimationsDatabase BuildShopPreviews()
    {
        var database = new ShopPreviewAnimationsDatabase();
        foreach (var name in (string[])["General", "Hats", "Jacket", "Pants", "Melee", "Pistols", "Rifle", "RPG", "WeaponBoost", "Defence", "Stamina"])
            database.Entities.Add(new ShopPreviewAnimationInfo { AnimationName = name });
        return database;
    }

    public static AmbientDatabase BuildAmbience()
    {
        // The city's record follows its layout (one shared generation), so the boxes cover where the parks really are.
        var database = new AmbientDatabase { Entities = { CityAmbience.Build(CityContent.Layout, Location) } };
        // The sounds go into a list of their own on the database, apart from the city's record in
        // Entities.
        database.AmbientSounds.AddRange(
            ["Ambient/City", "Ambient/CityStreet", "Ambient/FarCity", "Ambient/CityPark1", "Ambient/CityPark2", "Ambient/Beach", "Ambient/Ocean1", "Ambient/Ocean2"]);
        return database;
    }

    /// <summary>Each pedestrian animation set's standing and walking clips.</summary>
    public static readonly (string Set, string Idle, string Walk)[] PedestrianAnimationSets =
    [
        ("Standard", "Idle1", "Walk1"),
        ("Phone", "PhoneIdle", "PhoneWalk"),
        ("Smoke", "SmokeIdle", "SmokeWalk"),
        ("Boxer", "BoxerIdle", "BoxerWalk"),
        ("Gangster", "Idle2", "Walk2"),
    ];

    /// <summary>
    /// Turns the table above into records, looking up both clips of a set by name; a new set needs
    /// only a new row there.
    /// </summary>
    public static PedestrianAnimationSetDatabase BuildPedestrianAnimationSets()
    {
        var database = new PedestrianAnimationSetDatabase();
        foreach (var (name, idle, walk) in PedestrianAnimationSets)
            database.Entities.Add(new PedestrianAnimationSetInfo { AnimSetName = name, IdleClipAsset = ClipLibrary.ClipAsset(idle), WalkClipAsset = ClipLibrary.ClipAsset(walk) });
        return database;
    }

    // The police that come on foot per alarm level, and the civilians of each district.
    private static readonly (string Set, string[] Npcs)[] PedestrianSets =
    [
        ("PedestrianCop/Default", ["NPC/Police1Weak", "NPC/Police2Weak"]),
        ("PedestrianCop/Alarm1", ["NPC/Police1Weak", "NPC/Police2Weak", "NPC/Police1Normal"]),
        ("PedestrianCop/Alarm2", ["NPC/Police1Normal", "NPC/Police2Normal", "NPC/Police1Strong"]),
        ("PedestrianCop/Alarm3", ["NPC/Police1Strong", "NPC/Police2Strong", "NPC/PoliceWithLaucher"]),
        ("PedestrianCasual/Casual1", ["NPC/SimpleMan1", "NPC/SimpleMan2", "NPC/SimpleWoman1", "NPC/SimpleWoman2", "NPC/DefaultNPC"]),
        ("PedestrianCasual/Casual2", ["NPC/SimpleMan3", "NPC/FatMan1", "NPC/SimpleWoman2", "NPC/OldWoman1", "NPC/DefaultCowardNPC"]),
        ("PedestrianCasual/Casual3", ["NPC/OldMan1", "NPC/FatMan2", "NPC/SimpleWoman1WithGun", "NPC/SimpleMan3WithGun"]),
        ("PedestrianCasual/Tresk", ["NPC/BlackGangster1", "NPC/BlackGangster2", "NPC/Boxer1", "NPC/BottleMan", "NPC/CanMan"]),
        ("PedestrianCasual/Asian", ["NPC/Asian1", "NPC/Asian2", "NPC/SimpleWoman2WithGun"]),
        ("PedestrianCasual/Military", ["NPC/Soldier1", "NPC/Soldier2", "NPC/SoldierWithLauncher"]),
    ];

    /// <summary>
    /// Covers police and civilian sets alike. The names are spread into a new collection, so
    /// changing a record can't alter the static table, which Spawn reads too.
    /// </summary>
    public static PedestrianSpawnSetDatabase BuildPedestrianSpawnSets()
    {
        var database = new PedestrianSpawnSetDatabase();
        foreach (var (set, npcs) in PedestrianSets)
            database.Entities.Add(new PedestrianSpawnSet { PedestrianSpawnSetName = set, SpawnNPC = [.. npcs] });
        return database;
    }

    /// <summary>
    /// Pairs a vehicle tag with the NPCs named for it. The array made for the params call is stored
    /// as it is, and each call written out with names makes its own.
    /// </summary>
    private static CarForSpawn Car(string vehicle, params string[] npcs) => new() { VehicleName = vehicle, NPCName = npcs };

    /// <summary>
    /// Gives the cars of one traffic set, as new objects on each call, so the traffic database and
    /// the sectors never share a CarForSpawn. An unknown name throws instead of giving an empty
    /// list, which stops the build at once rather than leaving streets without traffic.
    /// </summary>
    private static CarForSpawn[] CarsOf(string set) => set switch
    {
        "CarCop/Default" => [Car("Vehicle/Car/Police/Police", "NPC/Police1Weak", "NPC/Police2Weak")],
        "CarCop/Alarm1" => [Car("Vehicle/Car/Police/Police", "NPC/Police1Normal", "NPC/Police2Weak"), Car("Vehicle/Moto/Police/CopBike", "NPC/Police1Weak")],
        "CarCop/Alarm2" => [Car("Vehicle/Car/Police/JeepWithLights", "NPC/Police1Normal", "NPC/Police2Normal"), Car("Vehicle/Car/Police/Police", "NPC/Police1Strong")],
        "CarCop/Alarm3" => [Car("Vehicle/Car/Police/JeepWithLights", "NPC/Police1Strong", "NPC/Police2Strong"), Car("Vehicle/Car/Hummer", "NPC/PoliceWithLaucher")],
        "CarCasual/Casual1" => [Car("Vehicle/Car/Sedan", "NPC/SimpleMan1", "NPC/SimpleWoman1"), Car("Vehicle/Car/Taxi", "NPC/SimpleMan2"), Car("Vehicle/Car/MiniCooper", "NPC/SimpleWoman2")],
        "CarCasual/Casual2" => [Car("Vehicle/Car/Universal", "NPC/FatMan1"), Car("Vehicle/Car/Van", "NPC/SimpleMan3"), Car("Vehicle/Car/Porsche", "NPC/SimpleMan1")],
        "CarCasual/Casual3" => [Car("Vehicle/Car/Sedan", "NPC/OldMan1"), Car("Vehicle/Car/Ambulance", "NPC/SimpleMan2"), Car("Vehicle/Moto/Sport", "NPC/SimpleMan3")],
        "CarCasual/Tresk" => [Car("Vehicle/Car/Dodge", "NPC/BlackGangster1", "NPC/BlackGangster2"), Car("Vehicle/Moto/Chopper", "NPC/Boxer1")],
        "CarCasual/Asian" => [Car("Vehicle/Car/Jeep", "NPC/Asian1", "NPC/Asian2"), Car("Vehicle/Moto/Sport", "NPC/Asian1")],
        "CarCasual/Military" => [Car("Vehicle/Car/Hummer", "NPC/Soldier1", "NPC/Soldier2"), Car("Vehicle/Car/Jeep", "NPC/Soldier1")],
        _ => throw new ArgumentOutOfRangeException(nameof(set), set, "no cars are authored for this traffic set"),
    };

    public static TrafficSpawnSetDatabase BuildTrafficSpawnSets()
    {
        var database = new TrafficSpawnSetDatabase();
        // The tag list decides which sets exist, and CarsOf must have an arm for each of them: a
        // tag added there alone makes this loop throw.
        foreach (var set in SelectiveStringTagsContainer.TrafficSpawnSet)
            database.Entities.Add(new TrafficSpawnSet { TrafficSpawnSetName = set, SpawnCars = CarsOf(set) });
        return database;
    }

    /// <summary>
    /// The city's districts as its layout lays them out, sector by sector: soldiers on the airfield and the base, the
    /// gangs of Tresk in the industrial blocks, the Asian quarter round the harbour, ordinary streets elsewhere.
    /// </summary>
    public static DistrictDatabase BuildDistricts()
    {
        // SectorCount and SectorDistricts are read from one layout, and the second must have an
        // entry for each sector id.
        var layout = CityContent.Layout;
        var sectors = new SectorSpawn[layout.Net.SectorCount];
        // The position in the array is the sector's id, so the order must not change. The district
        // type's text becomes the end of two set names, as in "PedestrianCasual/Tresk", so
        // renaming a type means renaming its sets.
        for (int id = 0; id < sectors.Length; id++)
            sectors[id] = Spawn(CityDistricts.TypeOf(layout.SectorDistricts[id]).ToString());
        return new DistrictDatabase { Entities = { new LocationDistricts { LocationName = Location, SpawnDistributionBySector = sectors } } };
    }

    /// <summary>
    /// Gives every choice in a sector the same chance. Casual1 has five pedestrians at 0.2 each and
    /// three cars at a third each; adding a sixth pedestrian would lower them all to a sixth.
    /// Repeating a name in a set is the way to weight it.
    /// </summary>
    private static SectorSpawn Spawn(string district)
    {
        // First throws when no set has this name, so a district without pedestrians fails here,
        // before its cars are looked up.
        var npcs = PedestrianSets.First(s => s.Set == "PedestrianCasual/" + district).Npcs;
        var cars = CarsOf("CarCasual/" + district);
        // The 1f matters: with whole numbers, 1 divided by 5 would be 0 and nothing would have a
        // chance. The lengths are not zero, as each set that can be found has at least one entry.
        return new SectorSpawn
        {
            NPCDistribution = [.. npcs.Select(n => new NPCWithChance { NpcId = n, Chance = 1f / npcs.Length })],
            CarDistribution = [.. cars.Select(c => new CarWithChance { CarForSpawn = c, Chance = 1f / cars.Length })],
        };
    }

    /// <summary>
    /// The prefab path ends in the mark's name, but both are written out, so a rename has to touch
    /// both.
    /// </summary>
    public static TargetMarkDataBase BuildTargetMarks() => new()
    {
        Entities =
        {
            new TargetMarkInfo { TargetMarkName = "Default", TargetMarkPrefab = "Ui/TargetMark/Default" },
            new TargetMarkInfo { TargetMarkName = "Quest", TargetMarkPrefab = "Ui/TargetMark/Quest" },
            new TargetMarkInfo { TargetMarkName = "Aerostat", TargetMarkPrefab = "Ui/TargetMark/Aerostat" },
        },
    };
}
