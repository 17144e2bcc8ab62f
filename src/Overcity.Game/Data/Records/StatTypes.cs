/*
 * Gives code compile-time names for the stat tags that records store as plain strings, plus one
 * test for a field that names no stat. A tag has to match the authored text exactly, since the
 * compiler cannot check one against the other. ItemInfo shows the use of the test: it asks IsNone
 * before it reads a stat to raise a carry limit.
 */
namespace Overcity.Game.Data.Records;

/// <summary>
/// The stat tags by name. Code that reads a stat uses these. Every one but <see cref="FireDefence"/> is also a tag of
/// the StatType group; no record and no skill level exist for fire defence.
/// </summary>
public static class StatTypes
{
    /// <summary>
    /// An explicit way for a record to name no stat. IsNone treats it like an empty field, so an
    /// item with MaxCount 3 and this tag keeps a limit of 3, while a stat value of 2.7 would make
    /// it 5.
    /// </summary>
    public const string None = "Stat/None";
    public const string MaxHP = "Stat/MaxHP";
    public const string HPRegen = "Stat/HPRegen";
    public const string ArmorPower = "Stat/ArmorPower";
    public const string MaxStamina = "Stat/MaxStamina";
    public const string StaminaRegen = "Stat/StaminaRegen";
    /// <summary>
    /// The tag is spelled with one m, unlike the constant, and so is the stamina cost below.
    /// Changing the spelling here alone would break the match with records that use the tag.
    /// </summary>
    public const string SwimmingSpeed = "Stat/Swiming";
    public const string SwimmingStaminaCost = "Stat/SwimingStaminaCost";
    public const string MaxMedKits = "Stat/MaxMedKits";
    /// <summary>
    /// The tag ends in MaxArmorItems, not in the constant's own name, so search the data by the
    /// string.
    /// </summary>
    public const string MaxArmorKits = "Stat/MaxArmorItems";
    /// <summary>
    /// The defence tags put the damage kind last, the reverse of the constant names, and explosions
    /// are plural in the tag only.
    /// </summary>
    public const string MeleeDefence = "Stat/Defence/Melee";
    public const string BulletsDefence = "Stat/Defence/Bullets";
    public const string ExplosionDefence = "Stat/Defence/Explosions";
    public const string FireDefence = "Stat/Defence/Fire";
    public const string ImpactDefence = "Stat/Defence/Impact";
    public const string FallDefence = "Stat/Defence/Fall";
    public const string MeleeDamage = "Stat/MeleeDamage";
    public const string SteelDamage = "Stat/SteelDamage";
    /// <summary>
    /// From here each weapon group has the same five tags: Damage, ReloadSpeed, Clip, MaxAmmo and
    /// FireRate. Melee and steel damage above stand outside this pattern, with a damage tag alone.
    /// </summary>
    public const string PistolDamage = "Stat/Pistol/Damage";
    public const string PistolReloadSpeed = "Stat/Pistol/ReloadSpeed";
    public const string PistolClip = "Stat/Pistol/Clip";
    public const string PistolMaxAmmo = "Stat/Pistol/MaxAmmo";
    public const string PistolFireRate = "Stat/Pistol/FireRate";
    public const string SMGDamage = "Stat/SMG/Damage";
    public const string SMGReloadSpeed = "Stat/SMG/ReloadSpeed";
    public const string SMGClip = "Stat/SMG/Clip";
    public const string SMGMaxAmmo = "Stat/SMG/MaxAmmo";
    public const string SMGFireRate = "Stat/SMG/FireRate";
    public const string MachineGunDamage = "Stat/MachineGun/Damage";
    public const string MachineGunReloadSpeed = "Stat/MachineGun/ReloadSpeed";
    public const string MachineGunClip = "Stat/MachineGun/Clip";
    public const string MachineGunMaxAmmo = "Stat/MachineGun/MaxAmmo";
    public const string MachineGunFireRate = "Stat/MachineGun/FireRate";
    public const string ShotgunDamage = "Stat/Shotgun/Damage";
    public const string ShotgunReloadSpeed = "Stat/Shotgun/ReloadSpeed";
    public const string ShotgunClip = "Stat/Shotgun/Clip";
    public const string ShotgunMaxAmmo = "Stat/Shotgun/MaxAmmo";
    public const string ShotgunFireRate = "Stat/Shotgun/FireRate";
    public const string RifleDamage = "Stat/Rifle/Damage";
    public const string RifleReloadSpeed = "Stat/Rifle/ReloadSpeed";
    public const string RifleClip = "Stat/Rifle/Clip";
    public const string RifleMaxAmmo = "Stat/Rifle/MaxAmmo";
    public const string RifleFireRate = "Stat/Rifle/FireRate";
    public const string HeavyDamage = "Stat/Heavy/Damage";
    public const string HeavyReloadSpeed = "Stat/Heavy/ReloadSpeed";
    public const string HeavyClip = "Stat/Heavy/Clip";
    public const string HeavyMaxAmmo = "Stat/Heavy/MaxAmmo";
    public const string HeavyFireRate = "Stat/Heavy/FireRate";
    public const string UniqueDamage = "Stat/Unique/Damage";
    public const string UniqueReloadSpeed = "Stat/Unique/ReloadSpeed";
    public const string UniqueClip = "Stat/Unique/Clip";
    public const string UniqueMaxAmmo = "Stat/Unique/MaxAmmo";
    public const string UniqueFireRate = "Stat/Unique/FireRate";
    /// <summary>
    /// The car tags share the CarControl segment, which the constant names shorten to Car.
    /// </summary>
    public const string CarSpeed = "Stat/CarControl/Speed";
    public const string CarAcceleration = "Stat/CarControl/Acceleration";
    public const string CarHealth = "Stat/CarControl/Health";

    /// <summary>True for a stat field that raises nothing: empty or <see cref="None"/>.</summary>
    public static bool IsNone(string? stat) => string.IsNullOrEmpty(stat) || stat == None;
}
