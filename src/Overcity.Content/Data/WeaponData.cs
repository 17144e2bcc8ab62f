/*
 * Builds the weapon database: firearms, launchers and vehicle guns from a table of Gun rows, melee
 * weapons from a table of Blade calls. A Gun row holds only what differs between weapons; Ranged
 * expands it into a full record, choosing the projectile type for launchers, while Blade does the
 * same for melee and picks the fighting moves by damage type. Families supply the names of the
 * stats that raise a weapon, and Key turns each tag into its text keys. Build runs the whole chain
 * and adds the ranged weapons before the melee ones.
 */
using Overcity.Content.Player;
using Overcity.Engine;
using Overcity.Engine.Assets;
using Overcity.Game.Player.Humanoid;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Data.Tags;
using Overcity.Game.Ui.Slots;
using Overcity.Game.World;

namespace Overcity.Content.Data;

/// <summary>The player's weapons and the vehicle guns. Damage is per shot (split among a shotgun's pellets).</summary>
internal static class WeaponData
{
    /// <summary>
    /// Currency tags for the price columns. A price means nothing without the currency beside it:
    /// 45 for TaurBull is in Gems, 900 for ColtM4 in Money.
    /// </summary>
    private const string Money = SelectiveStringTagsContainer.DefaultCurrency;
    private const string Gems = SelectiveStringTagsContainer.Gems;
    /// <summary>
    /// The recharge sound of all ranged weapons, since Gun has no column for it.
    /// </summary>
    private const string Reload = "Weapon/Reload";
    /// <summary>
    /// Default trace of a Gun row. It has to stay const, as do MuzzleMedium and Shell, because C#
    /// takes only compile-time constants as parameter defaults.
    /// </summary>
    private const string Tracer = "Shot tracer/Bullet/Light";
    private const string MuzzleMedium = "Muzzle fire/Bullet/Medium";
    /// <summary>
    /// Passed by the rows that want a bigger flash than the medium default. It sits right after the
    /// sound in a row, where an unnamed argument lands on Muzzle.
    /// </summary>
    private const string MuzzleHeavy = "Muzzle fire/Bullet/Heavy";
    /// <summary>
    /// Default SubShoot of a Gun row. Launcher rows, AerostatGun and ImpulseRifle override it with
    /// "None".
    /// </summary>
    private const string Shell = "Muzzle fire/Bullet/BulletShell";

    /// <summary>The stat tags one weapon family is raised by.</summary>
    private sealed record Family(string Damage, string FireRate, string ReloadSpeed, string Clip, string MaxAmmo)
    {
        /// <summary>
        /// Spells out the five tags from the family name: "Pistol" gives "Stat/Pistol/Damage",
        /// "Stat/Pistol/Clip" and so on. The name goes in as plain text with its case kept, so the
        /// compiler can't catch one that matches no stat.
        /// </summary>
        public static Family Of(string name) =>
            new($"Stat/{name}/Damage", $"Stat/{name}/FireRate", $"Stat/{name}/ReloadSpeed", $"Stat/{name}/Clip", $"Stat/{name}/MaxAmmo");

        /// <summary>
        /// Names no stat in any of the five places. The vehicle guns use it, so their records point
        /// to none of the player's weapon stats.
        /// </summary>
        public static readonly Family Unscaled = new(StatTypes.None, StatTypes.None, StatTypes.None, StatTypes.None, StatTypes.None);
    }

    /// <summary>What sets one ranged weapon apart; the rest follows from its family and kind.</summary>
    private sealed record Gun(
        string Tag, ShopCategory Category, WeaponSlot Slot, Family Stats, string Ammo, string Icon,
        float Damage, float FireRate, int Clip, float Reload, float Stability, float Range,
        int MaxAmmo, int Price, string Currency, int Level, string Sound,
        string Muzzle = MuzzleMedium, string SubShoot = Shell, string Trace = Tracer, int Bullets = 1,
        DamageType Kind = DamageType.Bullet, bool Projectile = false, float Alarm = RangeWeaponInfo.DefaultAlarmRange);

    /// <summary>
    /// One shared instance per family; the records take only its strings. The family is a column of
    /// its own and does not follow from the tag or the slot, so check it when copying a row.
    /// </summary>
    private static readonly Family Pistol = Family.Of("Pistol");
    /// <summary>
    /// The name is upper case here although the field is not, because it becomes part of the tags:
    /// "Stat/SMG/FireRate".
    /// </summary>
    private static readonly Family Smg = Family.Of("SMG");
    private static readonly Family Shotgun = Family.Of("Shotgun");
    private static readonly Family Rifle = Family.Of("Rifle");
    /// <summary>
    /// Covers the launchers only. The other two weapons under "Weapon/Heavy/" belong elsewhere:
    /// MachineGun has its own family and ImpulseRifle is in Unique.
    /// </summary>
    private static readonly Family Heavy = Family.Of("Heavy");
    /// <summary>
    /// Joins two weapons that share neither slot nor ammo, AerostatGun and ImpulseRifle, so raising
    /// a Unique stat concerns both.
    /// </summary>
    private static readonly Family Unique = Family.Of("Unique");
    private static readonly Family MachineGun = Family.Of("MachineGun");

    /// <summary>
    /// Makes new records on each call, so a caller may change its database without touching
    /// another's. Entities keep the order of the two tables, ranged first.
    /// </summary>
    public static WeaponDatabase Build()
    {
        var database = new WeaponDatabase();
        // Resolves to the non-generic Ranged, which looks at the Projectile flag; calling the
        // generic one here would skip that choice and the projectile prefab.
        foreach (var gun in Guns()) database.Entities.Add(Ranged(gun));
        foreach (var melee in Melee()) database.Entities.Add(melee);
        return database;
    }

    /// <summary>
    /// The rows mix named and unnamed arguments. C# allows this only while each named one stands in
    /// its own position, so the columns from Damage to Level can't be reordered, and the currency
    /// and the sound must keep their places between and after them. Damage is passed on whole: Be4
    /// gives 60 with 6 bullets, and no division happens here. The quest rows repeat the figures of
    /// G71 and RPG with price 0, level 1 and the QuestWeapon category, so a balance change to one
    /// of those has to be made twice. Vehicle guns have price and MaxAmmo 0.
    /// </summary>
    private static IEnumerable<Gun> Guns() =>
    [
        new("Weapon/Pistol/AssaultRevolver", ShopCategory.Pistols, WeaponSlot.Pistol, Pistol, "Ammo/9mm", IconNames.WeaponRevolver,
            Damage: 34f, FireRate: 1.6f, Clip: 6, Reload: 0.45f, Stability: 3f, Range: 40f, MaxAmmo: 72, Price: 2200, Money, Level: 4, "Attack/Pistol/Normal"),
        new("Weapon/Pistol/ColtM4", ShopCategory.Pistols, WeaponSlot.Pistol, Pistol, "Ammo/9mm", IconNames.WeaponPistol,
            Damage: 20f, FireRate: 3f, Clip: 8, Reload: 0.8f, Stability: 4f, Range: 35f, MaxAmmo: 96, Price: 900, Money, Level: 2, "Attack/Pistol/Normal"),
        new("Weapon/Pistol/AerostatGun", ShopCategory.Pistols, WeaponSlot.Pistol, Unique, "Ammo/Aerostats", IconNames.WeaponAerostatGun,
            Damage: 0f, FireRate: 1f, Clip: 5, Reload: 0.5f, Stability: 5f, Range: 30f, MaxAmmo: 25, Price: 120, Gems, Level: 6, "Attack/Aerostat/ShootRope",
            SubShoot: "None", Trace: "None", Kind: DamageType.Simple, Alarm: 0f),
        new("Weapon/Pistol/G71", ShopCategory.Pistols, WeaponSlot.Pistol, Pistol, "Ammo/9mm", IconNames.WeaponPistol,
            Damage: 15f, FireRate: 3.5f, Clip: 12, Reload: 0.9f, Stability: 4f, Range: 30f, MaxAmmo: 120, Price: 500, Money, Level: 1, "Attack/Pistol/Normal"),
        new("Weapon/Pistol/P20", ShopCategory.Pistols, WeaponSlot.Pistol, Pistol, "Ammo/9mm", IconNames.WeaponPistol,
            Damage: 18f, FireRate: 4f, Clip: 15, Reload: 0.9f, Stability: 3.5f, Range: 30f, MaxAmmo: 150, Price: 1400, Money, Level: 3, "Attack/Pistol/Normal"),
        new("Weapon/Pistol/TaurBull", ShopCategory.Pistols, WeaponSlot.Pistol, Pistol, "Ammo/9mm", IconNames.WeaponRevolver,
            Damage: 45f, FireRate: 1.2f, Clip: 6, Reload: 0.4f, Stability: 2.5f, Range: 45f, MaxAmmo: 60, Price: 45, Gems, Level: 7, "Attack/Pistol/Laser"),
        new("Weapon/Pistol/G71_Quest", ShopCategory.QuestWeapon, WeaponSlot.Pistol, Pistol, "Ammo/9mm", IconNames.WeaponPistol,
            Damage: 15f, FireRate: 3.5f, Clip: 12, Reload: 0.9f, Stability: 4f, Range: 30f, MaxAmmo: 120, Price: 0, Money, Level: 1, "Attack/Pistol/Normal"),

        new("Weapon/SMG/AS2", ShopCategory.SubMachineGun, WeaponSlot.SubMachineGun, Smg, "Ammo/9mm", IconNames.WeaponSmg,
            Damage: 11f, FireRate: 10f, Clip: 25, Reload: 0.7f, Stability: 2.5f, Range: 30f, MaxAmmo: 250, Price: 3000, Money, Level: 5, "Attack/Rifle/Normal/Single"),
        new("Weapon/SMG/Chick", ShopCategory.SubMachineGun, WeaponSlot.SubMachineGun, Smg, "Ammo/9mm", IconNames.WeaponSmg,
            Damage: 9f, FireRate: 13f, Clip: 30, Reload: 0.75f, Stability: 2f, Range: 25f, MaxAmmo: 300, Price: 4200, Money, Level: 6, "Attack/Rifle/Normal/Single"),
        new("Weapon/SMG/Edon", ShopCategory.SubMachineGun, WeaponSlot.SubMachineGun, Smg, "Ammo/9mm", IconNames.WeaponSmg,
            Damage: 13f, FireRate: 9f, Clip: 30, Reload: 0.65f, Stability: 3f, Range: 35f, MaxAmmo: 300, Price: 5600, Money, Level: 8, "Attack/Rifle/Normal/Single"),
        new("Weapon/SMG/EGRM", ShopCategory.SubMachineGun, WeaponSlot.SubMachineGun, Smg, "Ammo/9mm", IconNames.WeaponSmg,
            Damage: 12f, FireRate: 12f, Clip: 40, Reload: 0.6f, Stability: 2.5f, Range: 30f, MaxAmmo: 400, Price: 7500, Money, Level: 10, "Attack/Rifle/Laser/Automatic",
            Kind: DamageType.Energy),
        new("Weapon/SMG/TRP", ShopCategory.SubMachineGun, WeaponSlot.SubMachineGun, Smg, "Ammo/9mm", IconNames.WeaponSmg,
            Damage: 15f, FireRate: 11f, Clip: 35, Reload: 0.7f, Stability: 3f, Range: 35f, MaxAmmo: 350, Price: 90, Gems, Level: 11, "Attack/Rifle/Normal/Single"),

        new("Weapon/Shotgun/Be4", ShopCategory.ShotGun, WeaponSlot.Shotgun, Shotgun, "Ammo/12cal", IconNames.WeaponShotgun,
            Damage: 60f, FireRate: 1.2f, Clip: 6, Reload: 0.35f, Stability: 2f, Range: 15f, MaxAmmo: 48, Price: 5000, Money, Level: 4, "Attack/Shotgun/Normal",
            MuzzleHeavy, Bullets: 6),
        new("Weapon/Shotgun/Strikemace", ShopCategory.ShotGun, WeaponSlot.Shotgun, Shotgun, "Ammo/12cal", IconNames.WeaponShotgun,
            Damage: 54f, FireRate: 2.5f, Clip: 12, Reload: 0.4f, Stability: 1.8f, Range: 15f, MaxAmmo: 72, Price: 8500, Money, Level: 9, "Attack/Shotgun/Normal",
            MuzzleHeavy, Bullets: 6),
        new("Weapon/Shotgun/T4", ShopCategory.ShotGun, WeaponSlot.Shotgun, Shotgun, "Ammo/12cal", IconNames.WeaponShotgun,
            Damage: 80f, FireRate: 1f, Clip: 8, Reload: 0.3f, Stability: 2.2f, Range: 18f, MaxAmmo: 56, Price: 70, Gems, Level: 12, "Attack/Shotgun/Normal",
            MuzzleHeavy, Bullets: 8),

        new("Weapon/Rifle/AAW1", ShopCategory.Rifle, WeaponSlot.Rifle, Rifle, "Ammo/5.56mm", IconNames.WeaponRifle,
            Damage: 90f, FireRate: 0.8f, Clip: 5, Reload: 0.3f, Stability: 8f, Range: 150f, MaxAmmo: 40, Price: 12000, Money, Level: 12, "Attack/Rifle/Normal/Single",
            MuzzleHeavy),
        new("Weapon/Rifle/AssaultGun", ShopCategory.Rifle, WeaponSlot.Rifle, Rifle, "Ammo/5.56mm", IconNames.WeaponRifle,
            Damage: 22f, FireRate: 8f, Clip: 30, Reload: 0.5f, Stability: 4f, Range: 70f, MaxAmmo: 240, Price: 8000, Money, Level: 7, "Attack/Rifle/Normal/Single"),
        new("Weapon/Rifle/MA", ShopCategory.Rifle, WeaponSlot.Rifle, Rifle, "Ammo/5.56mm", IconNames.WeaponRifle,
            Damage: 25f, FireRate: 7f, Clip: 30, Reload: 0.55f, Stability: 4.5f, Range: 80f, MaxAmmo: 240, Price: 10500, Money, Level: 9, "Attack/Rifle/Normal/Single"),
        new("Weapon/Rifle/MGun", ShopCategory.Rifle, WeaponSlot.Rifle, Rifle, "Ammo/5.56mm", IconNames.WeaponRifle,
            Damage: 28f, FireRate: 9f, Clip: 40, Reload: 0.5f, Stability: 4f, Range: 80f, MaxAmmo: 320, Price: 150, Gems, Level: 13, "Attack/Rifle/Normal/Single"),
        new("Weapon/Rifle/TF9", ShopCategory.Rifle, WeaponSlot.Rifle, Rifle, "Ammo/5.56mm", IconNames.WeaponRifle,
            Damage: 40f, FireRate: 4f, Clip: 20, Reload: 0.5f, Stability: 6f, Range: 110f, MaxAmmo: 160, Price: 15000, Money, Level: 14, "Attack/Rifle/Laser/Single",
            Kind: DamageType.Energy),

        new("Weapon/Heavy/G4", ShopCategory.Launcher, WeaponSlot.Launcher, Heavy, "Ammo/LauncherGrenade", IconNames.WeaponGrenadeLauncher,
            Damage: 120f, FireRate: 0.8f, Clip: 6, Reload: 0.3f, Stability: 3f, Range: 60f, MaxAmmo: 24, Price: 14000, Money, Level: 12, "Attack/Launcher/Grenade",
            MuzzleHeavy, SubShoot: "None", Trace: "None", Kind: DamageType.Fire, Projectile: true, Alarm: 15f),
        new("Weapon/Heavy/ImpulseRifle", ShopCategory.MachineGun, WeaponSlot.MachineGun, Unique, "Ammo/5.56mm", IconNames.WeaponImpulseRifle,
            Damage: 35f, FireRate: 6f, Clip: 30, Reload: 0.5f, Stability: 5f, Range: 90f, MaxAmmo: 240, Price: 300, Gems, Level: 15, "Attack/Rifle/Laser/Automatic",
            SubShoot: "None", Kind: DamageType.Energy),
        new("Weapon/Heavy/MachineGun", ShopCategory.MachineGun, WeaponSlot.MachineGun, MachineGun, "Ammo/5.56mm", IconNames.WeaponMachineGun,
            Damage: 20f, FireRate: 12f, Clip: 100, Reload: 0.25f, Stability: 2.5f, Range: 70f, MaxAmmo: 500, Price: 25000, Money, Level: 16, "Attack/Rifle/Normal/Single",
            MuzzleHeavy, Alarm: 10f),
        new("Weapon/Heavy/RPG", ShopCategory.Launcher, WeaponSlot.Launcher, Heavy, "Ammo/Rocket", IconNames.WeaponRocketLauncher,
            Damage: 250f, FireRate: 0.5f, Clip: 1, Reload: 0.4f, Stability: 5f, Range: 120f, MaxAmmo: 10, Price: 30000, Money, Level: 18, "Attack/Launcher/Rocket",
            MuzzleHeavy, SubShoot: "None", Trace: "None", Kind: DamageType.Fire, Projectile: true, Alarm: 20f),
        new("Weapon/Heavy/RPG_quest", ShopCategory.QuestWeapon, WeaponSlot.Launcher, Heavy, "Ammo/Rocket", IconNames.WeaponRocketLauncher,
            Damage: 250f, FireRate: 0.5f, Clip: 1, Reload: 0.4f, Stability: 5f, Range: 120f, MaxAmmo: 10, Price: 0, Money, Level: 1, "Attack/Launcher/Rocket",
            MuzzleHeavy, SubShoot: "None", Trace: "None", Kind: DamageType.Fire, Projectile: true, Alarm: 20f),

        new("Weapon/Vehicle/AbramsGun", ShopCategory.VehicleWeapon, WeaponSlot.Launcher, Family.Unscaled, "Ammo/Rocket", IconNames.WeaponVehicleGun,
            Damage: 400f, FireRate: 0.4f, Clip: 1, Reload: 0.5f, Stability: 10f, Range: 200f, MaxAmmo: 0, Price: 0, Money, Level: 1, "Attack/Launcher/Rocket",
            MuzzleHeavy, SubShoot: "None", Trace: "None", Kind: DamageType.Fire, Projectile: true, Alarm: 30f),
        new("Weapon/Vehicle/AbramsMiniGun", ShopCategory.VehicleWeapon, WeaponSlot.MachineGun, Family.Unscaled, "Ammo/5.56mm", IconNames.WeaponVehicleGun,
            Damage: 18f, FireRate: 15f, Clip: 200, Reload: 0.25f, Stability: 6f, Range: 90f, MaxAmmo: 0, Price: 0, Money, Level: 1, "Attack/Helicopter/MachineGun",
            MuzzleHeavy, Alarm: 20f),
        new("Weapon/Vehicle/HelicopterMachineGun", ShopCategory.VehicleWeapon, WeaponSlot.MachineGun, Family.Unscaled, "Ammo/5.56mm", IconNames.WeaponVehicleGun,
            Damage: 20f, FireRate: 14f, Clip: 150, Reload: 0.3f, Stability: 5f, Range: 120f, MaxAmmo: 0, Price: 0, Money, Level: 1, "Attack/Helicopter/MachineGun",
            MuzzleHeavy, Alarm: 20f),
        new("Weapon/Vehicle/HelicopterLauncherGun", ShopCategory.VehicleWeapon, WeaponSlot.Launcher, Family.Unscaled, "Ammo/Rocket", IconNames.WeaponVehicleGun,
            Damage: 220f, FireRate: 1f, Clip: 4, Reload: 0.25f, Stability: 8f, Range: 150f, MaxAmmo: 0, Price: 0, Money, Level: 1, "Attack/Helicopter/Launcher",
            MuzzleHeavy, SubShoot: "None", Trace: "None", Kind: DamageType.Fire, Projectile: true, Alarm: 30f),
    ];

    /// <summary>
    /// Picks the record type for a row. A plain gun becomes a RangeWeaponInfo; a row with
    /// Projectile set becomes a ProjectileWeaponInfo, which is returned as its base type so that
    /// Build can treat both alike.
    /// </summary>
    private static RangeWeaponInfo Ranged(Gun gun)
    {
        if (!gun.Projectile) return Ranged<RangeWeaponInfo>(gun, WeaponType.Range);
        var launcher = Ranged<ProjectileWeaponInfo>(gun, WeaponType.Projectile);
        // Set after the shared initialiser, because that one is written against RangeWeaponInfo
        // and can't reach a member of the derived type.
        launcher.ProjectilePrefab = ProjectileTemplate(gun.Ammo);
        return launcher;
    }

    /// <summary>
    /// Fills the fields common to both kinds of ranged weapon. T and type must be chosen together,
    /// as nothing here ties them: a ProjectileWeaponInfo passed with WeaponType.Range would compile
    /// and also get the wider starting scatter, 0.02 instead of 0.01.
    /// </summary>
    private static T Ranged<T>(Gun gun, WeaponType type) where T : RangeWeaponInfo, new()
    {
        var key = Key(gun.Tag);
        // The preview pose follows the slot, not the shop category, so quest and vehicle weapons
        // get one too: RPG_quest gives "RPG". The last arm takes submachine guns, shotguns, rifles
        // and machine guns together. The names are entries of the shop preview list in WorldData,
        // and a new one has to be added there as well.
        var preview = gun.Slot switch
        {
            WeaponSlot.Pistol => "Pistols",
            WeaponSlot.Launcher => "RPG",
            _ => "Rifle",
        };
        // Clip goes to both the clip size and the cartridge count, so a record starts out with a
        // full clip: 12 of 12 for G71. Values that are the same for all guns, such as the range
        // modifier 1 and the scatter recovery time 0.4, are written here and need a Gun column
        // before they can differ. The second IK curve starts at 1, stays at 0 from 0.2 to 0.8 and
        // returns to 1 at the end.
        return new T
        {
            WeaponName = gun.Tag, WeaponType = type, GameplayModelPrefab = Player.WeaponModels.ModelName(gun.Tag),
            ShopCategory = gun.Category, TitleKey = key, DescriptionKey = key + ".description", Icon = gun.Icon, ShopPreviewAnim = preview,
            CurrencyName = gun.Currency, CurrencyPrice = gun.Price, LvlRequier = gun.Level,
            Damage = gun.Damage, DmgType = gun.Kind, DamageStat = gun.Stats.Damage, WeaponSlot = gun.Slot,
            AmmoType = gun.Ammo, MaxAmmo = gun.MaxAmmo, MaxAmmoStat = gun.Stats.MaxAmmo, FireRate = gun.FireRate, FireRateStat = gun.Stats.FireRate,
            Stability = gun.Stability, CartridgeClipSize = gun.Clip, CartridgeClipSizeStat = gun.Stats.Clip, ReloadSpeed = gun.Reload,
            ReloadSpeedStat = gun.Stats.ReloadSpeed, MaxRange = gun.Range, ShootSound = gun.Sound, RechargeSound = Reload, TracerType = gun.Trace,
            MuzzleFireType = gun.Muzzle, SubShootVFXType = gun.SubShoot, CartridgeAmmo = gun.Clip, RangeModifier = 1f,
            StartScatter = type == WeaponType.Projectile ? 0.01f : 0.02f,
            BulletsCount = gun.Bullets, ScatterRecoveryTime = 0.4f, AlarmRange = gun.Alarm,
            WeaponIKSettings = WalkingContent.IKSettings(gun.Slot, Curve.Linear(0f, 1f, 0.4f, 0f),
                new Curve(new Keyframe(0f, 1f), new Keyframe(0.2f, 0f), new Keyframe(0.8f, 0f), new Keyframe(1f, 1f))),
            AnimatorOverrideController = WalkingContent.ClipSetName(WalkingContent.KindOf(gun.Slot)),
        };
    }

    /// <summary>
    /// Columns are tag, damage type, stat, icon, damage, price, currency and level. Blunt rows go
    /// with MeleeDamage and the blunt icon, Slice rows with SteelDamage and the blade icon.
    /// Katana_quest is the one row that names a category, which keeps it out of the ordinary Melee
    /// one.
    /// </summary>
    private static IEnumerable<WeaponInfo> Melee() =>
    [
        Blade("Weapon/Melee/Bagette", DamageType.Blunt, StatTypes.MeleeDamage, IconNames.WeaponBlunt, 14f, 150, Money, 1),
        Blade("Weapon/Melee/Bayonet", DamageType.Slice, StatTypes.SteelDamage, IconNames.WeaponBlade, 22f, 600, Money, 2),
        Blade("Weapon/Melee/Cane", DamageType.Blunt, StatTypes.MeleeDamage, IconNames.WeaponBlunt, 18f, 350, Money, 1),
        Blade("Weapon/Melee/HockeyClub", DamageType.Blunt, StatTypes.MeleeDamage, IconNames.WeaponBlunt, 26f, 900, Money, 3),
        Blade("Weapon/Melee/K25", DamageType.Slice, StatTypes.SteelDamage, IconNames.WeaponBlade, 24f, 1100, Money, 4),
        Blade("Weapon/Melee/Machete", DamageType.Slice, StatTypes.SteelDamage, IconNames.WeaponBlade, 34f, 1800, Money, 6),
        Blade("Weapon/Melee/Megacatana", DamageType.Slice, StatTypes.SteelDamage, IconNames.WeaponBlade, 55f, 100, Gems, 10),
        Blade("Weapon/Melee/Katana_quest", DamageType.Slice, StatTypes.SteelDamage, IconNames.WeaponBlade, 45f, 0, Money, 1, ShopCategory.QuestWeapon),
        Blade("Weapon/Melee/Pixkaxe", DamageType.Slice, StatTypes.SteelDamage, IconNames.WeaponBlade, 38f, 2400, Money, 8),
        Blade("Weapon/Melee/WorkHummer", DamageType.Blunt, StatTypes.MeleeDamage, IconNames.WeaponBlunt, 32f, 1500, Money, 5),
    ];

    /// <summary>
    /// Turns one melee row into a record. The stat and the icon are taken as given and not checked
    /// against the damage type, so a row changed from Blunt to Slice needs all three edited. There
    /// are no range, ammo or clip figures to set.
    /// </summary>
    private static MeleeWeaponInfo Blade(string tag, DamageType kind, string stat, string icon, float damage, int price, string currency, int level,
        ShopCategory category = ShopCategory.Melee)
    {
        var key = Key(tag);
        // Only the damage type decides the moves: Slice gets the slashes, any other type the
        // swings. The slot and the preview pose stay "Melee" even for a quest weapon, since the
        // category affects neither.
        return new MeleeWeaponInfo
        {
            WeaponName = tag, WeaponType = WeaponType.Melee, GameplayModelPrefab = Player.WeaponModels.ModelName(tag), Damage = damage, DmgType = kind, DamageStat = stat, WeaponSlot = WeaponSlot.Melee,
            ShopCategory = category, TitleKey = key, DescriptionKey = key + ".description", Icon = icon, ShopPreviewAnim = "Melee",
            CurrencyName = currency, CurrencyPrice = price, LvlRequier = level,
            MeleeFightMoveInfos = MovesOf(kind == DamageType.Slice ? HumanoidContent.Slashes : HumanoidContent.Swings),
        };
    }

    /// <summary>A melee record's moves by move name: swings for the blunt weapons, slashes for the blades.</summary>
    internal static AssetRef<MeleeFightMoveInfo>[] MovesOf(string[] moves) => [.. moves.Select(m => new AssetRef<MeleeFightMoveInfo>(HumanoidContent.MoveName(m)))];

    /// <summary>
    /// Compares the whole ammo tag, and anything but the launcher grenade falls through to the
    /// rocket. G4 therefore fires grenades, while both RPGs, AbramsGun and HelicopterLauncherGun
    /// fire rockets. A third kind of projectile ammo needs its own case here, or it would fly as a
    /// rocket without any error.
    /// </summary>
    private static string ProjectileTemplate(string ammo) => ammo == "Ammo/LauncherGrenade" ? "Projectile/Grenade" : "Projectile/Rocket";

    private static string Key(string tag) => "weapon." + tag["Weapon/".Length..].Replace('/', '.').ToLowerInvariant();
}
