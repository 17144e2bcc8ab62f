/*
 * Holds the string constants that name sounds, plus a list of them built by reflection when the
 * class is first initialised. Apart from "None", a key is a slash-separated path running from the
 * broad group to the particular sound, and the constant's name need not follow the same word
 * order. The UI sound components take their default from here and hand the string to
 * ISoundManager.Play. A new public string constant joins All without further work. Since constants
 * are compiled into the code that uses them, a changed value needs dependent assemblies rebuilt
 * and stored copies of the text updated.
 */
namespace Overcity.Game.Presentation.Sound;

/// <summary>
/// The sound keys of the whole game: the authored sound database, the records of weapons, pickups and vehicles and
/// every call name sounds by these strings. "None" is no sound and never an error.
/// </summary>
public static class SoundType
{
    /// <summary>
    /// Declared first because All does not sort what reflection returns, so its place here is what
    /// puts it at the head. All does include it: a caller that wants only real sounds has to skip
    /// it.
    /// </summary>
    public const string None = "None";

    public const string CityAmbient = "Ambient/City";
    public const string CityStreetAmbient = "Ambient/CityStreet";
    public const string FarCityAmbient = "Ambient/FarCity";
    public const string CityPark1Ambient = "Ambient/CityPark1";
    public const string CityPark2Ambient = "Ambient/CityPark2";
    public const string BeachAmbient = "Ambient/Beach";
    public const string Ocean1Ambient = "Ambient/Ocean1";
    public const string Ocean2Ambient = "Ambient/Ocean2";

    /// <summary>
    /// Below "Attack" comes the weapon, then its kind, and for rifles also the firing mode: a
    /// single shot of a normal rifle is "Attack/Rifle/Normal/Single". The automatic mode exists for
    /// the laser rifle only.
    /// </summary>
    public const string AttackLaserPistol = "Attack/Pistol/Laser";
    public const string AttackNormalPistol = "Attack/Pistol/Normal";
    public const string AttackShotgun = "Attack/Shotgun/Normal";
    public const string AttackLauncherGrenade = "Attack/Launcher/Grenade";
    public const string AttackLauncherRocket = "Attack/Launcher/Rocket";
    public const string AttackLaserRifleSingle = "Attack/Rifle/Laser/Single";
    public const string AttackNormalRifleSingle = "Attack/Rifle/Normal/Single";
    public const string AttackLaserRifleAutomatic = "Attack/Rifle/Laser/Automatic";
    public const string AttackHelicopterMachineGun = "Attack/Helicopter/MachineGun";
    public const string AttackHelicopterLauncher = "Attack/Helicopter/Launcher";
    /// <summary>
    /// Filed under "Attack" although the constant's name lacks that prefix, so grouping must go by
    /// the key's path and not by the name.
    /// </summary>
    public const string ShootRope = "Attack/Aerostat/ShootRope";
    public const string AttackMelee = "Attack/Melee";
    public const string FireExplosion = "Attack/Explosion/Fire";

    // Car engines: the digit after G is the gear, the one after V the engine variant.
    public const string CarEngineG1V1 = "Car/Engine/Variant1/G1";
    public const string CarEngineG2V1 = "Car/Engine/Variant1/G2";
    public const string CarEngineG3V1 = "Car/Engine/Variant1/G3";
    public const string CarEngineG4V1 = "Car/Engine/Variant1/G4";
    public const string CarEngineG5V1 = "Car/Engine/Variant1/G5";
    public const string CarEngineG6V1 = "Car/Engine/Variant1/G6";
    public const string CarEngineG7V1 = "Car/Engine/Variant1/G7";
    /// <summary>
    /// The traffic sound stands beside the gears and carries no gear number; each variant has
    /// exactly one.
    /// </summary>
    public const string CarEngineTrafficV1 = "Car/Engine/Variant1/Traffic";

    /// <summary>
    /// The number of gears differs by variant: 7, 5, 6, 6 and 7 for variants 1 to 5. Code that
    /// composes a key from variant and gear must keep to these ranges; "Car/Engine/Variant2/G6",
    /// for example, matches no constant here.
    /// </summary>
    public const string CarEngineG1V2 = "Car/Engine/Variant2/G1";
    public const string CarEngineG2V2 = "Car/Engine/Variant2/G2";
    public const string CarEngineG3V2 = "Car/Engine/Variant2/G3";
    public const string CarEngineG4V2 = "Car/Engine/Variant2/G4";
    public const string CarEngineG5V2 = "Car/Engine/Variant2/G5";
    public const string CarEngineTrafficV2 = "Car/Engine/Variant2/Traffic";

    public const string CarEngineG1V3 = "Car/Engine/Variant3/G1";
    public const string CarEngineG2V3 = "Car/Engine/Variant3/G2";
    public const string CarEngineG3V3 = "Car/Engine/Variant3/G3";
    public const string CarEngineG4V3 = "Car/Engine/Variant3/G4";
    public const string CarEngineG5V3 = "Car/Engine/Variant3/G5";
    public const string CarEngineG6V3 = "Car/Engine/Variant3/G6";
    public const string CarEngineTrafficV3 = "Car/Engine/Variant3/Traffic";

    public const string CarEngineG1V4 = "Car/Engine/Variant4/G1";
    public const string CarEngineG2V4 = "Car/Engine/Variant4/G2";
    public const string CarEngineG3V4 = "Car/Engine/Variant4/G3";
    public const string CarEngineG4V4 = "Car/Engine/Variant4/G4";
    public const string CarEngineG5V4 = "Car/Engine/Variant4/G5";
    public const string CarEngineG6V4 = "Car/Engine/Variant4/G6";
    public const string CarEngineTrafficV4 = "Car/Engine/Variant4/Traffic";

    public const string CarEngineG1V5 = "Car/Engine/Variant5/G1";
    public const string CarEngineG2V5 = "Car/Engine/Variant5/G2";
    public const string CarEngineG3V5 = "Car/Engine/Variant5/G3";
    public const string CarEngineG4V5 = "Car/Engine/Variant5/G4";
    public const string CarEngineG5V5 = "Car/Engine/Variant5/G5";
    public const string CarEngineG6V5 = "Car/Engine/Variant5/G6";
    public const string CarEngineG7V5 = "Car/Engine/Variant5/G7";
    public const string CarEngineTrafficV5 = "Car/Engine/Variant5/Traffic";

    public const string CarBrake = "Car/Brake";
    public const string CarEnter = "Car/Enter";
    public const string CarCopSiren = "Car/CopSiren";
    public const string HelicopterBlades = "Helicopter/Blades";

    public const string NpcCarManVocalize = "NPC/Vocalize/FromCar/Man";
    /// <summary>
    /// "Agressive" has one g in both the name and the key, so any stored text must use the same
    /// spelling to equal it.
    /// </summary>
    public const string NpcAgressiveManVocalize = "NPC/Vocalize/Agressive/Man";
    public const string NpcCowardManVocalize = "NPC/Vocalize/Coward/Man";
    public const string NpcCowardWomanVocalize = "NPC/Vocalize/Coward/Woman";
    public const string VocalizeHitMan = "NPC/Vocalize/Hit/Man";
    public const string VocalizeHitWoman = "NPC/Vocalize/Hit/Woman";
    public const string VocalizeCop = "NPC/Vocalize/Cop";

    public const string HitCarHard = "Hit/Car/Hard";
    public const string HitCarLight = "Hit/Car/Light";
    public const string HitBulletBody = "Hit/Bullet/Body";
    public const string HitMeleeBody = "Hit/Melee/Body";
    /// <summary>
    /// The name has a z but the key an s: records must hold "Hit/Laser/Body".
    /// </summary>
    public const string HitLazerBody = "Hit/Laser/Body";
    public const string HitShotgunBody = "Hit/Shotgun/Body";
    public const string HitBodyBody = "Hit/BodyToBody";
    public const string HitMark = "Hit/HitMark";

    public const string MoveHuman = "Move/Human";
    public const string ChooseGun = "Weapon/ChooseGun";
    public const string Reload = "Weapon/Reload";
    public const string QuestComplete = "Quest/Complete";
    public const string QuestFail = "Quest/Fail";
    public const string PlayerDeath = "Player/Death";
    public const string PlayerHealthLow = "Player/HealthLow";
    public const string PlayerStaminaLow = "Player/StaminaLow";
    public const string PlayerHealthpack = "Player/Healthpack";
    public const string PlayerSwim = "Player/Swim";

    /// <summary>
    /// Default of the three UI sound components, whose public fields can replace it per object.
    /// </summary>
    public const string ButtonClick = "UI/ButtonClick";
    public const string MenuTabSelect = "UI/MenuTabSelect";
    public const string PickupAmmo = "Pickup/Ammo";
    public const string PickupMoney = "Pickup/Money";
    public const string PickupCollectible = "Pickup/Collectible";
    public const string PickupQuest = "Pickup/Quest";
    public const string MenuMusic = "Music/MenuMusic";

    public const string WaterStream = "Environment/WaterStream";
    public const string ElectricSpark = "Environment/ElectricSpark";
    public const string PlasticHit = "Environment/PlasticHit";
    /// <summary>
    /// All's filter picks up these constants because they are public, literal and of type string. A
    /// static readonly string, a private constant or a constant of another type would be left out.
    /// Nothing removes duplicates, so two constants with the same text would both be listed.
    /// </summary>
    public const string MetalHit = "Environment/MetalHit";

    /// <summary>Every key of the catalogue, "None" first, in the order above.</summary>
    public static IReadOnlyList<string> All { get; } = typeof(SoundType)
        .GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(string))
        .Select(f => (string)f.GetRawConstantValue()!)
        .ToArray();
}
