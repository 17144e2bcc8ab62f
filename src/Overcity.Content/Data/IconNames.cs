/*
 * Gives the game data fixed icon names, so that a record and the atlas meet on the same string.
 * The constants are compile-time values, so reading one runs no code here. The list at the end is
 * filled once by reflection, when the class is initialised: GetFields returns the public fields,
 * IsLiteral keeps the constants, and the property's own private backing field is not among them. A
 * new public string constant therefore joins the list by itself, while a public constant of
 * another type would fail the cast and the initialisation with it. Reflection promises no order,
 * so the list has none to rely on.
 */
namespace Overcity.Content.Data;

/// <summary>
/// The icons the game data names. Records keep the name; the UI atlas registers each as a sprite on the cell of the
/// shape <see cref="Ui.UiAtlas.DataIcons"/> gives it, and a record resolves its icon once the atlas is loaded.
/// </summary>
public static class IconNames
{
    /// <summary>
    /// Records hold the string, not the constant's name, so renaming a constant changes nothing at
    /// run time, while changing its value renames the icon wherever it is looked up.
    /// </summary>
    public const string Money = "Icon/Currency/Money";
    public const string Gems = "Icon/Currency/Gems";
    public const string SkillPoints = "Icon/Currency/SkillPoints";

    /// <summary>
    /// Each of these four is the icon of one entry in ItemData.BuildItems.
    /// </summary>
    public const string SmallMedkit = "Icon/Item/SmallMedkit";
    public const string Armor = "Icon/Item/Armor";
    public const string RepairKit = "Icon/Item/RepairKit";
    public const string EnergyDrink = "Icon/Item/EnergyDrink";

    /// <summary>
    /// ItemData.BuildBuffs pairs these by hand with tags that end alike: Buff/Immortal shows
    /// Icon/Buff/Immortal.
    /// </summary>
    public const string BuffImmortal = "Icon/Buff/Immortal";
    public const string BuffTimelapse = "Icon/Buff/Timelapse";
    public const string BuffSpeedup = "Icon/Buff/Speedup";

    /// <summary>
    /// A C# identifier cannot contain a dot, so Ammo556mm holds the string ending in 5.56mm.
    /// </summary>
    public const string Ammo9mm = "Icon/Ammo/9mm";
    public const string Ammo556mm = "Icon/Ammo/5.56mm";
    public const string Ammo12cal = "Icon/Ammo/12cal";
    public const string AmmoGrenade = "Icon/Ammo/Grenade";
    public const string AmmoRocket = "Icon/Ammo/Rocket";
    public const string AmmoAerostats = "Icon/Ammo/Aerostats";

    public const string ClothesDefault = "Icon/Clothes/Default";
    public const string ClothesHat = "Icon/Clothes/Hat";
    public const string ClothesHelmet = "Icon/Clothes/Helmet";
    public const string ClothesMask = "Icon/Clothes/Mask";
    public const string ClothesGlasses = "Icon/Clothes/Glasses";
    public const string ClothesBadge = "Icon/Clothes/Badge";
    public const string ClothesJacket = "Icon/Clothes/Jacket";
    public const string ClothesTShirt = "Icon/Clothes/TShirt";
    public const string ClothesCoat = "Icon/Clothes/Coat";
    public const string ClothesHoodie = "Icon/Clothes/Hoodie";
    public const string ClothesVest = "Icon/Clothes/Vest";
    public const string ClothesGloves = "Icon/Clothes/Gloves";
    public const string ClothesShorts = "Icon/Clothes/Shorts";
    public const string ClothesTrousers = "Icon/Clothes/Trousers";
    public const string ClothesShoes = "Icon/Clothes/Shoes";
    public const string ClothesBoots = "Icon/Clothes/Boots";
    public const string ClothesBracelet = "Icon/Clothes/Bracelet";
    public const string ClothesChain = "Icon/Clothes/Chain";

    /// <summary>
    /// One stat icon can serve several stats: StatData gives StatHealth to max health, its
    /// regeneration and the medkit limit, and StatPistol to the five stats of the pistol family.
    /// Replacing such a sprite changes the look of the whole group.
    /// </summary>
    public const string StatNone = "Icon/Stat/None";
    public const string StatHealth = "Icon/Stat/Health";
    public const string StatArmor = "Icon/Stat/Armor";
    public const string StatStamina = "Icon/Stat/Stamina";
    public const string StatSwimming = "Icon/Stat/Swimming";
    public const string StatDefence = "Icon/Stat/Defence";
    public const string StatMelee = "Icon/Stat/Melee";
    public const string StatPistol = "Icon/Stat/Pistol";
    public const string StatSmg = "Icon/Stat/SMG";
    public const string StatShotgun = "Icon/Stat/Shotgun";
    public const string StatRifle = "Icon/Stat/Rifle";
    public const string StatHeavy = "Icon/Stat/Heavy";
    public const string StatUnique = "Icon/Stat/Unique";
    public const string StatMachineGun = "Icon/Stat/MachineGun";
    public const string StatCar = "Icon/Stat/Car";

    /// <summary>
    /// These stand for a class of weapon rather than one model; NpcWeaponData gives WeaponRifle to
    /// both of its AK-47 entries.
    /// </summary>
    public const string WeaponPistol = "Icon/Weapon/Pistol";
    public const string WeaponRevolver = "Icon/Weapon/Revolver";
    public const string WeaponAerostatGun = "Icon/Weapon/AerostatGun";
    public const string WeaponSmg = "Icon/Weapon/SMG";
    public const string WeaponShotgun = "Icon/Weapon/Shotgun";
    public const string WeaponRifle = "Icon/Weapon/Rifle";
    public const string WeaponMachineGun = "Icon/Weapon/MachineGun";
    public const string WeaponImpulseRifle = "Icon/Weapon/ImpulseRifle";
    public const string WeaponGrenadeLauncher = "Icon/Weapon/GrenadeLauncher";
    public const string WeaponRocketLauncher = "Icon/Weapon/RocketLauncher";
    public const string WeaponBlade = "Icon/Weapon/Blade";
    public const string WeaponBlunt = "Icon/Weapon/Blunt";
    public const string WeaponFist = "Icon/Weapon/Fist";
    public const string WeaponVehicleGun = "Icon/Weapon/VehicleGun";

    /// <summary>
    /// VehicleColorData.Scheme gives this one icon to each colour scheme, so schemes differ in the
    /// shop by title and palette, not by icon.
    /// </summary>
    public const string VehicleColors = "Icon/VehicleColors";
    public const string Notebook = "Icon/Pickup/Notebook";

    public const string RadioOff = "Icon/Radio/Off";
    public const string RadioCity = "Icon/Radio/City";
    public const string RadioRock = "Icon/Radio/Rock";
    public const string RadioNight = "Icon/Radio/Night";

    /// <summary>Every name above, for the atlas and the report.</summary>
    public static IReadOnlyList<string> All { get; } =
        typeof(IconNames).GetFields().Where(static f => f.IsLiteral).Select(static f => (string)f.GetRawConstantValue()!).ToArray();
}
