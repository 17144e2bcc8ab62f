/*
 * Holds the content's vocabulary as fixed string lists and answers which tags belong to which
 * named group. Static initialization does the work: the literal lists are wrapped, StatSkill is
 * computed from a stat order and the level suffixes, Groups pairs the tag lists with their names,
 * and GroupsByName indexes those pairs for GetGroup and TryGetGroup. The later stages read fields
 * declared higher up, so declaration order is part of the logic. SelectiveStringAttribute uses
 * both lookups, TryGetGroup to check its names on construction and GetGroup to test a tag for
 * membership. A new group needs a list and a row in Groups.
 */
using System.Collections.ObjectModel;

namespace Overcity.Game.Data.Tags;

/// <summary>
/// Every tag the content may use, group by group. A tag is a record's name, its database key and its storage key;
/// authored string fields name the groups they take their tags from with <see cref="SelectiveStringAttribute"/>.
/// The lists are built once and never change, so any thread may read them.
/// </summary>
public static class SelectiveStringTagsContainer
{
    /// <summary>The currency of a price when none is authored, and the money count of the storage.</summary>
    public const string DefaultCurrency = "Currency/Money";
    /// <summary>
    /// The same text is spelled out again in the Currency list, which does not refer to this
    /// constant, so the two must change together. If only one changed,
    /// GetGroup("Currency").Contains(Gems) would turn false and a field marked with the Currency
    /// group would no longer accept this value. The match is on exact characters, so
    /// "currency/gems" is a different tag. Being a const, it can stand in attribute arguments and
    /// switch cases, and its value is compiled into the assemblies that use it, so those need a
    /// rebuild after a change.
    /// </summary>
    public const string Gems = "Currency/Gems";
    /// <summary>
    /// Stands third in the Currency list, so a field marked with the "Currency" group accepts it.
    /// The prefix does not decide that: Level also starts with "Currency/" and yet is refused,
    /// because membership is a search through the list and the text before the slash is not parsed.
    /// Code that must tell currencies from other tags should therefore ask the group and not test
    /// how the string begins. As with Gems, the list repeats the literal, so an edit here needs the
    /// same edit there.
    /// </summary>
    public const string SkillPoints = "Currency/SkillPoints";
    /// <summary>The player's level, kept as an owned count; deliberately not a member of <see cref="Currency"/>.</summary>
    public const string Level = "Currency/Level";

    /// <summary>Text that marks a tag as "no choice"; the record rules skip every tag that contains it.</summary>
    public const string NoneMarker = "None";

    /// <summary>The skill-level suffixes, in order; the skills screen reads the level from the last segment.</summary>
    public static readonly ReadOnlyCollection<string> SkillLevelSuffixes = Array.AsReadOnly(["/lvl1", "/lvl2", "/lvl3", "/lvl4", "/lvl5"]);

    // Skill levels come in the skills screen's order, which differs from the stat order in two places.
    private static readonly string[] SkillStatOrder =
    [
        "Stat/MaxHP", "Stat/HPRegen", "Stat/MaxMedKits", "Stat/ArmorPower", "Stat/MaxArmorItems", "Stat/MaxStamina",
        "Stat/StaminaRegen", "Stat/Swiming", "Stat/SwimingStaminaCost", "Stat/Defence/Melee", "Stat/Defence/Bullets",
        "Stat/Defence/Explosions", "Stat/Defence/Impact", "Stat/Defence/Fall", "Stat/SteelDamage", "Stat/MeleeDamage",
        "Stat/Pistol/Damage", "Stat/Pistol/ReloadSpeed", "Stat/Pistol/Clip", "Stat/Pistol/MaxAmmo", "Stat/Pistol/FireRate",
        "Stat/SMG/Damage", "Stat/SMG/ReloadSpeed", "Stat/SMG/Clip", "Stat/SMG/MaxAmmo", "Stat/SMG/FireRate",
        "Stat/Shotgun/Damage", "Stat/Shotgun/ReloadSpeed", "Stat/Shotgun/Clip", "Stat/Shotgun/MaxAmmo", "Stat/Shotgun/FireRate",
        "Stat/Rifle/Damage", "Stat/Rifle/ReloadSpeed", "Stat/Rifle/Clip", "Stat/Rifle/MaxAmmo", "Stat/Rifle/FireRate",
        "Stat/Heavy/Damage", "Stat/Heavy/ReloadSpeed", "Stat/Heavy/Clip", "Stat/Heavy/MaxAmmo", "Stat/Heavy/FireRate",
        "Stat/Unique/Damage", "Stat/Unique/ReloadSpeed", "Stat/Unique/Clip", "Stat/Unique/MaxAmmo", "Stat/Unique/FireRate",
        "Stat/MachineGun/Damage", "Stat/MachineGun/ReloadSpeed", "Stat/MachineGun/Clip", "Stat/MachineGun/MaxAmmo",
        "Stat/MachineGun/FireRate", "Stat/CarControl/Speed", "Stat/CarControl/Acceleration", "Stat/CarControl/Health",
    ];

    /// <summary>42 NPC kinds.</summary>
    public static readonly ReadOnlyCollection<string> NPC = Array.AsReadOnly(
    [
        "NPC/DefaultNPC", "NPC/DefaultCowardNPC", "NPC/Police1Weak", "NPC/Police2Weak", "NPC/Police1Normal", "NPC/Police2Normal",
        "NPC/Police1Strong", "NPC/Police2Strong", "NPC/PoliceWithLaucher", "NPC/BlackGangster1", "NPC/BlackGangster2",
        "NPC/Asian1", "NPC/Asian2", "NPC/Boxer1", "NPC/FatMan1", "NPC/FatMan2", "NPC/SimpleMan1", "NPC/SimpleMan2",
        "NPC/SimpleMan3", "NPC/SimpleMan3WithGun", "NPC/OldMan1", "NPC/Soldier1", "NPC/Soldier2", "NPC/SoldierWithLauncher",
        "NPC/SimpleWoman1", "NPC/SimpleWoman1WithGun", "NPC/SimpleWoman2", "NPC/SimpleWoman2WithGun", "NPC/OldWoman1",
        "NPC/OldWomanWithGun", "NPC/OldManWithGun", "NPC/Tutorial/QuestNPC", "NPC/Tutorial/QuestNPC2", "NPC/QuestActors/Jackson",
        "NPC/QuestActors/Jo", "NPC/QuestActors/Simon", "NPC/QuestActors/Ola", "NPC/QuestActors/Soma", "NPC/QuestActors/Soda",
        "NPC/QuestActors/Cap", "NPC/BottleMan", "NPC/CanMan",
    ]);

    /// <summary>20 vehicle kinds.</summary>
    public static readonly ReadOnlyCollection<string> Vehicle = Array.AsReadOnly(
    [
        "Vehicle/Car/Ambulance", "Vehicle/Car/Dodge", "Vehicle/Car/Hummer", "Vehicle/Car/Jeep", "Vehicle/Car/MiniCooper",
        "Vehicle/Car/Police/Police", "Vehicle/Car/Police/JeepWithLights", "Vehicle/Car/Porsche", "Vehicle/Car/Sedan",
        "Vehicle/Car/Taxi", "Vehicle/Car/Universal", "Vehicle/Car/Van", "Vehicle/Tutorial/Car/QuestCarDodge",
        "Vehicle/Special/Tank", "Vehicle/Moto/Chopper", "Vehicle/Moto/Police/CopBike", "Vehicle/Special/HelicopterShark",
        "Vehicle/Moto/Sport", "Vehicle/Moto/QuestSport", "Vehicle/Special/Aircraft",
    ]);

    /// <summary>40 clothing pieces.</summary>
    public static readonly ReadOnlyCollection<string> Clothes = Array.AsReadOnly(
    [
        "Clothes/Default/ArmsFull", "Clothes/Default/Body", "Clothes/Default/Face", "Clothes/Default/Foots",
        "Clothes/Default/ForearmsFull", "Clothes/Default/HandlessArm", "Clothes/Default/HandlessForearms",
        "Clothes/Default/Hands", "Clothes/Default/Head", "Clothes/Default/HeadFull", "Clothes/Default/Shins",
        "Clothes/Default/Thight", "Clothes/Accessory/Bracelet1", "Clothes/Accessory/Bracelet2", "Clothes/Accessory/Bracelet3",
        "Clothes/Accessory/Chain", "Clothes/Head/Hat/Cape", "Clothes/Head/Hat/MotoHelm", "Clothes/Head/Hat/Cape2",
        "Clothes/Head/Hat/SkullCap", "Clothes/Head/Hat/WinterHat", "Clothes/Head/Hat/WolfHat", "Clothes/Head/Face/CarnavalMask",
        "Clothes/Head/Face/WhiteMask", "Clothes/Head/Face/Sunglasses", "Clothes/Head/Face/Bage", "Clothes/Body/HarleyJacket",
        "Clothes/Body/ZelqorTShirt", "Clothes/Body/BrownTShirt", "Clothes/Body/Coat", "Clothes/Body/Hoodie", "Clothes/Body/Vest",
        "Clothes/Hands/Gloves", "Clothes/Legs/Shorts", "Clothes/Legs/Pans", "Clothes/Legs/Jeans", "Clothes/Legs/SportPants",
        "Clothes/Foot/Slippers", "Clothes/Foot/Sneakers", "Clothes/Foot/Boots",
    ]);

    /// <summary>3 currencies (the level is not one of them).</summary>
    public static readonly ReadOnlyCollection<string> Currency = Array.AsReadOnly(
    [
        "Currency/Money", "Currency/Gems", "Currency/SkillPoints",
    ]);

    /// <summary>3 buffs.</summary>
    public static readonly ReadOnlyCollection<string> Buff = Array.AsReadOnly(
    [
        "Buff/Immortal", "Buff/Timelapse", "Buff/Speedup",
    ]);

    /// <summary>270 skill levels: five per stat, the last segment is "lvl" and the level number.</summary>
    public static readonly ReadOnlyCollection<string> StatSkill = BuildSkillLevels();

    /// <summary>55 player stats (every stat constant but "Stat/Defence/Fire").</summary>
    public static readonly ReadOnlyCollection<string> StatType = Array.AsReadOnly(
    [
        "Stat/None", "Stat/MaxHP", "Stat/HPRegen", "Stat/MaxMedKits", "Stat/ArmorPower", "Stat/MaxArmorItems", "Stat/MaxStamina",
        "Stat/StaminaRegen", "Stat/Swiming", "Stat/SwimingStaminaCost", "Stat/Defence/Melee", "Stat/Defence/Bullets",
        "Stat/Defence/Explosions", "Stat/Defence/Impact", "Stat/Defence/Fall", "Stat/MeleeDamage", "Stat/SteelDamage",
        "Stat/Pistol/Damage", "Stat/Pistol/ReloadSpeed", "Stat/Pistol/Clip", "Stat/Pistol/MaxAmmo", "Stat/Pistol/FireRate",
        "Stat/SMG/Damage", "Stat/SMG/ReloadSpeed", "Stat/SMG/Clip", "Stat/SMG/MaxAmmo", "Stat/SMG/FireRate",
        "Stat/MachineGun/Damage", "Stat/MachineGun/ReloadSpeed", "Stat/MachineGun/Clip", "Stat/MachineGun/MaxAmmo",
        "Stat/MachineGun/FireRate", "Stat/Shotgun/Damage", "Stat/Shotgun/ReloadSpeed", "Stat/Shotgun/Clip",
        "Stat/Shotgun/MaxAmmo", "Stat/Shotgun/FireRate", "Stat/Rifle/Damage", "Stat/Rifle/ReloadSpeed", "Stat/Rifle/Clip",
        "Stat/Rifle/MaxAmmo", "Stat/Rifle/FireRate", "Stat/Heavy/Damage", "Stat/Heavy/ReloadSpeed", "Stat/Heavy/Clip",
        "Stat/Heavy/MaxAmmo", "Stat/Heavy/FireRate", "Stat/Unique/Damage", "Stat/Unique/ReloadSpeed", "Stat/Unique/Clip",
        "Stat/Unique/MaxAmmo", "Stat/Unique/FireRate", "Stat/CarControl/Speed", "Stat/CarControl/Acceleration",
        "Stat/CarControl/Health",
    ]);

    /// <summary>6 ammunition.</summary>
    public static readonly ReadOnlyCollection<string> Ammo = Array.AsReadOnly(
    [
        "Ammo/9mm", "Ammo/5.56mm", "Ammo/12cal", "Ammo/LauncherGrenade", "Ammo/Rocket", "Ammo/Aerostats",
    ]);

    /// <summary>4 usable items.</summary>
    public static readonly ReadOnlyCollection<string> Item = Array.AsReadOnly(
    [
        "Item/SmallMedkit", "Item/Armor", "Item/RepairKit", "Item/EnergyDrink",
    ]);

    /// <summary>7 weapons NPCs carry.</summary>
    public static readonly ReadOnlyCollection<string> NPCWeapon = Array.AsReadOnly(
    [
        "NPCWeapon/AK-47", "NPCWeapon/AK-47-Accurate", "NPCWeapon/T4", "NPCWeapon/Glock", "NPCWeapon/Revolwer", "NPCWeapon/Fist",
        "NPCWeapon/RocketLauncher",
    ]);

    /// <summary>39 player and vehicle weapons.</summary>
    public static readonly ReadOnlyCollection<string> Weapon = Array.AsReadOnly(
    [
        "Weapon/Pistol/AssaultRevolver", "Weapon/Pistol/ColtM4", "Weapon/Pistol/AerostatGun", "Weapon/Pistol/G71",
        "Weapon/Pistol/P20", "Weapon/Pistol/TaurBull", "Weapon/SMG/AS2", "Weapon/SMG/Chick", "Weapon/SMG/Edon",
        "Weapon/SMG/EGRM", "Weapon/SMG/TRP", "Weapon/Shotgun/Be4", "Weapon/Shotgun/Strikemace", "Weapon/Shotgun/T4",
        "Weapon/Rifle/AAW1", "Weapon/Rifle/AssaultGun", "Weapon/Rifle/MA", "Weapon/Rifle/MGun", "Weapon/Rifle/TF9",
        "Weapon/Heavy/G4", "Weapon/Heavy/ImpulseRifle", "Weapon/Heavy/MachineGun", "Weapon/Heavy/RPG", "Weapon/Heavy/RPG_quest",
        "Weapon/Melee/Bagette", "Weapon/Melee/Bayonet", "Weapon/Melee/Cane", "Weapon/Melee/HockeyClub", "Weapon/Melee/K25",
        "Weapon/Melee/Machete", "Weapon/Melee/Megacatana", "Weapon/Melee/Katana_quest", "Weapon/Melee/Pixkaxe",
        "Weapon/Melee/WorkHummer", "Weapon/Pistol/G71_Quest", "Weapon/Vehicle/AbramsGun", "Weapon/Vehicle/AbramsMiniGun",
        "Weapon/Vehicle/HelicopterMachineGun", "Weapon/Vehicle/HelicopterLauncherGun",
    ]);

    /// <summary>102 sound types; five stand twice, so 97 are distinct.</summary>
    public static readonly ReadOnlyCollection<string> SoundTypes = Array.AsReadOnly(
    [
        "None", "Pickup/Ammo", "Pickup/Money", "UI/ButtonClick", "Music/MenuMusic", "UI/MenuTabSelect", "Ambient/City",
        "Ambient/CityStreet", "Ambient/FarCity", "Ambient/CityPark1", "Ambient/CityPark2", "Ambient/Beach", "Ambient/Ocean1",
        "Ambient/Ocean2", "Attack/Pistol/Laser", "Attack/Pistol/Normal", "Attack/Shotgun/Normal", "Attack/Launcher/Grenade",
        "Attack/Launcher/Rocket", "Attack/Rifle/Laser/Single", "Attack/Rifle/Normal/Single", "Attack/Rifle/Laser/Automatic",
        "Attack/Helicopter/MachineGun", "Attack/Helicopter/Launcher", "Attack/Melee", "Car/Engine/Variant1/G1",
        "Car/Engine/Variant1/G2", "Car/Engine/Variant1/G3", "Car/Engine/Variant1/G4", "Car/Engine/Variant1/G5",
        "Car/Engine/Variant1/G6", "Car/Engine/Variant1/G7", "Car/Engine/Variant2/G1", "Car/Engine/Variant2/G2",
        "Car/Engine/Variant2/G3", "Car/Engine/Variant2/G4", "Car/Engine/Variant2/G5", "Car/Engine/Variant3/G1",
        "Car/Engine/Variant3/G2", "Car/Engine/Variant3/G3", "Car/Engine/Variant3/G4", "Car/Engine/Variant3/G5",
        "Car/Engine/Variant3/G6", "Car/Engine/Variant4/G1", "Car/Engine/Variant4/G2", "Car/Engine/Variant4/G3",
        "Car/Engine/Variant4/G4", "Car/Engine/Variant4/G5", "Car/Engine/Variant4/G6", "Car/Engine/Variant5/G1",
        "Car/Engine/Variant5/G2", "Car/Engine/Variant5/G3", "Car/Engine/Variant5/G4", "Car/Engine/Variant5/G5",
        "Car/Engine/Variant5/G6", "Car/Engine/Variant5/G7", "Car/Engine/Variant1/Traffic", "Car/Engine/Variant2/Traffic",
        "Car/Engine/Variant3/Traffic", "Car/Engine/Variant4/Traffic", "Car/Engine/Variant5/Traffic", "Car/Brake", "Car/Enter",
        "Hit/Car/Hard", "Hit/Car/Light", "Hit/Bullet/Body", "Hit/Melee/Body", "Hit/Laser/Body", "Hit/Shotgun/Body",
        "Hit/BodyToBody", "Hit/HitMark", "NPC/Vocalize/Hit/Man", "NPC/Vocalize/Hit/Woman", "Move/Human", "Weapon/ChooseGun",
        "Weapon/Reload", "Quest/Complete", "Quest/Fail", "Player/Death", "Player/HealthLow", "Player/StaminaLow",
        "Player/Healthpack", "Player/Swim", "UI/ButtonClick", "UI/MenuTabSelect", "Pickup/Ammo", "Pickup/Money",
        "Pickup/Collectible", "Pickup/Quest", "Music/MenuMusic", "NPC/Vocalize/Coward/Man", "NPC/Vocalize/Coward/Woman",
        "NPC/Vocalize/Agressive/Man", "NPC/Vocalize/Cop", "Car/CopSiren", "Attack/Explosion/Fire", "Environment/WaterStream",
        "Environment/ElectricSpark", "Environment/PlasticHit", "Environment/MetalHit", "Helicopter/Blades",
        "Attack/Aerostat/ShootRope",
    ]);

    /// <summary>32 visual-effect types.</summary>
    public static readonly ReadOnlyCollection<string> VisualEffect = Array.AsReadOnly(
    [
        "None", "Shot tracer/Bullet/Light", "Muzzle fire/Bullet/Medium", "Muzzle fire/Bullet/Heavy", "Buff/Player/QuadDamage",
        "Buff/Player/Adrenaline", "Hit/Sparks", "Hit/Dust", "Hit/Blood", "Explosion/Impulse", "Explosion/Dust",
        "Death/Robot/Explosion", "Death/Robot/Head explosion", "Damaged/Robot/Sparks", "LevelUp/Player", "Other/Swim",
        "Explosion/Fire", "Hit/DirectedSparks", "Damaged/Vehicle/LightSmoke", "Damaged/Vehicle/MediumSmoke",
        "Damaged/Vehicle/FireAndSmoke", "Environment/ElectricSparks", "Environment/WaterStream", "Environment/Garbage",
        "Environment/Papers", "Other/RopeBreak", "Explosion/AerostatProjectileExplosion", "Muzzle fire/Bullet/BulletShell",
        "Test/Tracer", "Test/Muzzle fire", "Test/UI particles", "Test/Explosion",
    ]);

    /// <summary>4 game modes.</summary>
    public static readonly ReadOnlyCollection<string> GameModeName = Array.AsReadOnly(
    [
        "None", "Tutorial", "GlobalGame", "Mission/Assault",
    ]);

    /// <summary>4 the menu, shop and mission scenes.</summary>
    public static readonly ReadOnlyCollection<string> BaseSceneNames = Array.AsReadOnly(
    [
        "Menu", "Shop", "Mission0", "TutorialMission",
    ]);

    /// <summary>1 location scenes.</summary>
    public static readonly ReadOnlyCollection<string> LocationSceneNames = Array.AsReadOnly(
    [
        "SkyscraperCity",
    ]);

    /// <summary>40 quests.</summary>
    public static readonly ReadOnlyCollection<string> QuestName = Array.AsReadOnly(
    [
        "Tutorial/TutorialQuest", "MainLine0/QuestA0", "MainLine0/Quest0", "MainLine0/Quest1", "MainLine0/Quest2",
        "IncidentalLine0/Quest0", "IncidentalLine0/Quest1", "IncidentalLine0/Quest2", "IncidentalLine1/Quest0",
        "IncidentalLine1/Quest1", "IncidentalLine1/Quest2", "IncidentalLine2/Quest0", "IncidentalLine2/Quest1",
        "IncidentalLine2/Quest2", "IncidentalLine3/Quest0", "IncidentalLine3/Quest1", "IncidentalLine3/Quest2",
        "Repeatable/ParkMassacre", "Repeatable/HospitalMassacre", "Repeatable/MilitaryMassacre", "Repeatable/ForestMassacre",
        "Repeatable/Robbery", "Repeatable/IslandMassacre", "AerostatLine0/Quest0", "AerostatLine0/Quest1", "Island/0_slezhka",
        "Island/1_ugon", "Island/2_oblava", "ProbablyFunniest/Bottling", "ProbablyFunniest/THISISMAGIC",
        "ProbablyFunniest/RocketLauncherQuest", "ProbablyFunniest/RealFlyingSimulator", "ProbablyFunniest/RealFlyingSimulator2",
        "ProbablyFunniest/AirRace", "ProbablyFunniest/AirRace2", "TestLine1/Quest1", "TestLine1/Quest2", "TestLine2/Quest1",
        "TestLine2/Quest2", "None",
    ]);

    /// <summary>4 gameplay tips.</summary>
    public static readonly ReadOnlyCollection<string> GameTips = Array.AsReadOnly(
    [
        "GameTips/FirstLevelUP", "GameTips/BribePolice", "GameTips/Heal", "GameTips/ZeroAmmo",
    ]);

    /// <summary>7 pickups.</summary>
    public static readonly ReadOnlyCollection<string> PickupName = Array.AsReadOnly(
    [
        "Pickup/Weapon/Glock", "Pickup/Weapon/AK-47", "Pickup/Ammo/9mm", "Pickup/Ammo/5.56mm", "Pickup/Ammo/12cal",
        "Pickup/Currency/Money", "Pickup/Quest/Notebook",
    ]);

    /// <summary>12 shop preview animations.</summary>
    public static readonly ReadOnlyCollection<string> ShopPreviewAnim = Array.AsReadOnly(
    [
        "None", "General", "Hats", "Jacket", "Pants", "Melee", "Pistols", "Rifle", "RPG", "WeaponBoost", "Defence", "Stamina",
    ]);

    /// <summary>13 vehicle colour schemes.</summary>
    public static readonly ReadOnlyCollection<string> VehicleColorsName = Array.AsReadOnly(
    [
        "Cheer", "Warm", "Exciting", "Impulse", "Love", "Intense", "Wealth", "Royalty", "Secure", "Nature", "Tranquil",
        "VipDravinelSport", "RedOdyssey",
    ]);

    /// <summary>21 UI elements the tutorial points at.</summary>
    public static readonly ReadOnlyCollection<string> TutorialUIElements = Array.AsReadOnly(
    [
        "Menu/Continue", "Tutorial/Movement", "Tutorial/Fight", "Tutorial/OpenWeaponSelector", "Tutorial/SelectGlock",
        "Tutorial/Shoot", "Tutorial/GetInCar", "Tutorial/Driving", "Tutorial/GetOutFromCar", "Game/Pause", "Menu/Shop",
        "Shop/SubMachineCategory", "Shop/Buy", "Shop/BuyAmmo", "Menu/ReturnToPlay", "Game/EnergyPanel", "Game/UseEnergyDrink",
        "Game/FirstBuff", "Game/SecondBuff", "Game/ThirdBuff", "Game/CloseEnergyPanel",
    ]);

    /// <summary>5 pedestrian animation sets.</summary>
    public static readonly ReadOnlyCollection<string> PedestrianAnimationSet = Array.AsReadOnly(
    [
        "Standard", "Phone", "Smoke", "Boxer", "Gangster",
    ]);

    /// <summary>10 pedestrian spawn sets.</summary>
    public static readonly ReadOnlyCollection<string> PedestrianSpawnSet = Array.AsReadOnly(
    [
        "PedestrianCop/Default", "PedestrianCop/Alarm1", "PedestrianCop/Alarm2", "PedestrianCop/Alarm3",
        "PedestrianCasual/Casual1", "PedestrianCasual/Casual2", "PedestrianCasual/Casual3", "PedestrianCasual/Tresk",
        "PedestrianCasual/Asian", "PedestrianCasual/Military",
    ]);

    /// <summary>10 traffic spawn sets.</summary>
    public static readonly ReadOnlyCollection<string> TrafficSpawnSet = Array.AsReadOnly(
    [
        "CarCop/Default", "CarCop/Alarm1", "CarCop/Alarm2", "CarCop/Alarm3", "CarCasual/Casual1", "CarCasual/Casual2",
        "CarCasual/Casual3", "CarCasual/Tresk", "CarCasual/Asian", "CarCasual/Military",
    ]);

    /// <summary>2 third-person camera configurations.</summary>
    public static readonly ReadOnlyCollection<string> ThirdPersonCameraConfig = Array.AsReadOnly(
    [
        "Aim", "Ragdoll",
    ]);

    /// <summary>1 free-fall camera configurations.</summary>
    public static readonly ReadOnlyCollection<string> FreeFallCameraConfig = Array.AsReadOnly(
    [
        "Default",
    ]);

    /// <summary>3 target-mark kinds.</summary>
    public static readonly ReadOnlyCollection<string> TargetMarkNames = Array.AsReadOnly(
    [
        "Default", "Quest", "Aerostat",
    ]);

    /// <summary>2 custom tutorial scenarios.</summary>
    public static readonly ReadOnlyCollection<string> CustomTutorialScenario = Array.AsReadOnly(
    [
        "EnergyTutorial", "EnergyTutorialShort",
    ]);

    // The holder's order; the names are those the marker takes.
    private static readonly (string Name, ReadOnlyCollection<string> Tags)[] Groups =
    [
        ("NPC", NPC),
        ("Vehicle", Vehicle),
        ("Clothes", Clothes),
        ("Currency", Currency),
        ("Buff", Buff),
        ("StatSkill", StatSkill),
        ("StatType", StatType),
        ("Ammo", Ammo),
        ("Item", Item),
        ("NPCWeapon", NPCWeapon),
        ("Weapon", Weapon),
        ("SoundTypes", SoundTypes),
        ("VisualEffect", VisualEffect),
        ("GameModeName", GameModeName),
        ("BaseSceneNames", BaseSceneNames),
        ("LocationSceneNames", LocationSceneNames),
        ("QuestName", QuestName),
        ("GameTips", GameTips),
        ("PickupName", PickupName),
        ("ShopPreviewAnim", ShopPreviewAnim),
        ("VehicleColorsName", VehicleColorsName),
        ("TutorialUIElements", TutorialUIElements),
        ("PedestrianAnimationSet", PedestrianAnimationSet),
        ("PedestrianSpawnSet", PedestrianSpawnSet),
        ("TrafficSpawnSet", TrafficSpawnSet),
        ("ThirdPersonCameraConfig", ThirdPersonCameraConfig),
        ("FreeFallCameraConfig", FreeFallCameraConfig),
        ("TargetMarkNames", TargetMarkNames),
        ("CustomTutorialScenario", CustomTutorialScenario),
    ];

    /// <summary>
    /// Must stay below Groups, and Groups below the lists it names, because static initializers run
    /// from top to bottom. Above Groups, this line would pass null to ToDictionary and the whole
    /// type would fail to initialize; a list declared below Groups would be worse to spot, as its
    /// row would quietly hold null. Two rows with one name also make ToDictionary throw, which
    /// surfaces as a TypeInitializationException at the first use of a static field or method here.
    /// Keys compare ordinally, so "npc" does not find "NPC". The values are the same objects as the
    /// public fields, not copies, so GetGroup("Buff") returns Buff itself.
    /// </summary>
    private static readonly Dictionary<string, ReadOnlyCollection<string>> GroupsByName =
        Groups.ToDictionary(static g => g.Name, static g => g.Tags, StringComparer.Ordinal);

    /// <summary>The group names, in the holder's order.</summary>
    public static IEnumerable<string> GroupNames => Groups.Select(static g => g.Name);

    /// <summary>The tags of a group by its name; an unknown name is a programming error and throws naming it.</summary>
    public static ReadOnlyCollection<string> GetGroup(string groupName) =>
        GroupsByName.TryGetValue(groupName, out var tags) ? tags : throw new KeyNotFoundException($"no tag group named \"{groupName}\"");

    /// <summary>
    /// The lookup for names that may be wrong: "StatSkill" gives true and the 270 skill tags, while
    /// "StatSkills" gives false where GetGroup would throw. On false, tags is null although its
    /// type says otherwise; the "!" only silences the compiler, so callers must check the result
    /// before touching it. A null name is not treated as unknown, since the dictionary throws
    /// ArgumentNullException for it. The SelectiveStringAttribute constructor discards the list and
    /// uses just the answer, to reject a misspelled group with its own message. That constructor
    /// runs when the attribute is read by reflection, so such a mistake compiles and shows up only
    /// then.
    /// </summary>
    public static bool TryGetGroup(string groupName, out ReadOnlyCollection<string> tags) => GroupsByName.TryGetValue(groupName, out tags!);

    /// <summary>True when the tag stands for "no choice" and is exempt from the record rules.</summary>
    public static bool IsNoneTag(string tag) => tag.Contains(NoneMarker, StringComparison.Ordinal);

    /// <summary>
    /// Runs once, called by the initializer of StatSkill, and combines every stat in SkillStatOrder
    /// with every level suffix. Both inputs are static fields that must stay declared above
    /// StatSkill: moved below it, they would still be null here and the type would fail to
    /// initialize. Where this method itself stands does not matter. The stats come from
    /// SkillStatOrder and not from StatType, because the result keeps the skills screen's order and
    /// StatType also holds "Stat/None", which has no levels. For instance "Stat/SteelDamage" comes
    /// before "Stat/MeleeDamage" here and after it in StatType, so an index into one list does not
    /// fit the other.
    /// </summary>
    private static ReadOnlyCollection<string> BuildSkillLevels()
    {
        // The size is exactly the number of pairs the loops produce, 54 stats times 5 suffixes, or
        // 270, so no slot stays null and the index cannot run past the end. Because it is
        // computed, one more stat adds 5 tags and one more suffix adds 54 with no change to this
        // method. The counts written in the summaries are plain text and have to be updated by
        // hand. A stat added to SkillStatOrder also needs its own entry in StatType, which is a
        // separate literal list and at present contains each stat used here.
        var tags = new string[SkillStatOrder.Length * SkillLevelSuffixes.Count];
        // One running position shared by both loops, so it must not restart for each stat, or
        // every stat would overwrite the first five slots. The postfix increment writes to the
        // current slot and then moves on, which leaves i at 270, the array length, when the loops
        // end. The slot equals the stat's index times 5 plus the suffix's index, both from zero.
        // "Stat/Swiming" has index 7 and "/lvl3" index 2, so "Stat/Swiming/lvl3" lands in slot 37;
        // the last tag, "Stat/CarControl/Health/lvl5", lands in slot 269.
        int i = 0;
        // Stats go outside and suffixes inside, which keeps the five levels of a stat next to each
        // other in rising order: slots 0 to 4 are "Stat/MaxHP/lvl1" to "Stat/MaxHP/lvl5" and slot
        // 5 is "Stat/HPRegen/lvl1". Swapping the loops would keep the same set of tags, so
        // membership checks would still pass, but it would put "Stat/HPRegen/lvl1" in slot 1 and
        // break anything that relies on the order. The suffixes bring their own slash, so plain
        // joining is enough. Stats differ in depth, "Stat/MaxHP" against "Stat/Pistol/Damage",
        // which is why the level can be found only from the end of the tag.
        foreach (var stat in SkillStatOrder)
            foreach (var suffix in SkillLevelSuffixes)
                tags[i++] = stat + suffix;
        // AsReadOnly wraps the array without copying it. The array is a local that is stored
        // nowhere else, so once the method returns, callers reach it only through the wrapper,
        // whose mutating IList members throw NotSupportedException. Keep it that way: handing out
        // the raw array as well would let a caller change the tags under every reader. The tags
        // are distinct, because neither input repeats an entry. Contains on the wrapper is a
        // linear search, up to 270 string comparisons for a tag that is missing, which is worth
        // knowing before calling it in a tight loop.
        return Array.AsReadOnly(tags);
    }
}
