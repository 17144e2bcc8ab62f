/*
 * Builds the database of weapons that NpcData refers to by name. Rifles and pistols go through
 * helpers that hold what their kind has in common, while the shotgun, fist and launcher are
 * written out because each is the only one of its kind. Model names are worked out once, when the
 * class is initialised, and animation clip sets are looked up by weapon kind through Clips. A
 * weapon name changed here must change in NpcData as well.
 */
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Content.Player;
using Overcity.Game.World;

namespace Overcity.Content.Data;

/// <summary>
/// The weapons NPCs carry. They hit a little softer than the player's, so a fire fight can be won. Each shows the
/// gameplay model of the player's weapon it is modelled on (muzzle marker included); the fist an empty object.
/// </summary>
internal static class NpcWeaponData
{
    /// <summary>The gameplay model of the fist: nothing in the hand.</summary>
    public static readonly string FistModel = WeaponModels.ModelName("NPCWeapon/Fist");
    /// <summary>
    /// The name passed in is the player's weapon, not the NPC's: NPCWeapon/Glock shows the model of
    /// Weapon/Pistol/G71. Renaming one of those player weapons has to be followed here, or the
    /// model name points elsewhere.
    /// </summary>
    private static readonly string PistolModel = WeaponModels.ModelName("Weapon/Pistol/G71");
    private static readonly string RevolverModel = WeaponModels.ModelName("Weapon/Pistol/AssaultRevolver");
    private static readonly string RifleModel = WeaponModels.ModelName("Weapon/Rifle/AssaultGun");
    /// <summary>
    /// The tag happens to end in T4 on both sides, but the NPC weapon and the player's are separate
    /// records with their own numbers.
    /// </summary>
    private static readonly string ShotgunModel = WeaponModels.ModelName("Weapon/Shotgun/T4");
    private static readonly string LauncherModel = WeaponModels.ModelName("Weapon/Heavy/RPG");

    /// <summary>
    /// One reload sound for the guns and the launcher; the fist has none because its record sets no
    /// ammo or reload fields.
    /// </summary>
    private const string Reload = "Weapon/Reload";
    private const string Tracer = "Shot tracer/Bullet/Light";
    /// <summary>
    /// Parent bone for the IK settings of each gun. The fist's MeleeAttackBone spells the same name
    /// out for itself, so renaming the bone means changing both.
    /// </summary>
    private const string HandBone = "RightHand";

    /// <summary>
    /// In the entries written out here, CartridgeAmmo equals CartridgeClipSize, so the clip is full
    /// in the record: 6 of 6 for the shotgun, 1 of 1 for the launcher. Change the two together.
    /// MaxAmmo is typed in by hand: 48 is eight shotgun clips, 10 is ten single rockets. The
    /// launcher's tracer is the string "None", and its projectile is named by ProjectilePrefab.
    /// </summary>
    public static NPCWeaponDatabase Build() => new()
    {
        Entities =
        {
            Rifle("NPCWeapon/AK-47", stability: 2.5f, scatter: 0.04f),
            Rifle("NPCWeapon/AK-47-Accurate", stability: 5f, scatter: 0.015f),
            new RangeNPCWeaponInfo
            {
                WeaponName = "NPCWeapon/T4", WeaponType = WeaponType.Range, GameplayModelPrefab = ShotgunModel, Damage = 48f, DmgType = DamageType.Bullet, Icon = IconNames.WeaponShotgun,
                AmmoType = "Ammo/12cal", FireRate = 1f, MaxAmmo = 48, Stability = 2f, CartridgeClipSize = 6, ReloadSpeed = 0.3f, MaxRange = 15f,
                ShootSound = "Attack/Shotgun/Normal", RechargeSound = Reload, TracerType = Tracer, MuzzleFireType = "Muzzle fire/Bullet/Heavy",
                CartridgeAmmo = 6, RangeModifier = 1f, StartScatter = 0.05f, BulletsCount = 6, ScatterRecoveryTime = 0.6f,
                AnimatorOverrideController = Clips(WalkingContent.WeaponKind.Shotgun), WeaponIKSettings = new WeaponIKSettings { IKParent = HandBone },
            },
            Pistol("NPCWeapon/Glock", PistolModel, damage: 10f, fireRate: 2.5f, clip: 12),
            Pistol("NPCWeapon/Revolwer", RevolverModel, damage: 22f, fireRate: 1.2f, clip: 6),
            new NPCMeleeWeaponInfo
            {
                WeaponName = "NPCWeapon/Fist", WeaponType = WeaponType.Melee, GameplayModelPrefab = FistModel, Damage = 8f, DmgType = DamageType.Blunt, MeleeAttackBone = "RightHand",
                Icon = IconNames.WeaponFist, MeleeFightMoveInfos = WeaponData.MovesOf(Player.HumanoidContent.Punches),
            },
            new NPCProjectileWeaponInfo
            {
                WeaponName = "NPCWeapon/RocketLauncher", WeaponType = WeaponType.Projectile, GameplayModelPrefab = LauncherModel, Damage = 120f, DmgType = DamageType.Fire,
                Icon = IconNames.WeaponRocketLauncher, ProjectilePrefab = "Projectile/Rocket",
                AmmoType = "Ammo/Rocket", FireRate = 0.3f, MaxAmmo = 10, Stability = 4f, CartridgeClipSize = 1, ReloadSpeed = 0.25f, MaxRange = 80f,
                ShootSound = "Attack/Launcher/Rocket", RechargeSound = Reload, TracerType = "None", MuzzleFireType = "Muzzle fire/Bullet/Heavy",
                CartridgeAmmo = 1, RangeModifier = 1f, StartScatter = 0.03f, ScatterRecoveryTime = 1f, AlarmRange = 20f,
                AnimatorOverrideController = Clips(WalkingContent.WeaponKind.Launcher), WeaponIKSettings = new WeaponIKSettings { IKParent = HandBone },
            },
        },
    };

    /// <summary>The Smart controller's clip set of a kind of gun: what the NPC aims, fires and reloads it with.</summary>
    private static string Clips(WalkingContent.WeaponKind kind) => Npc.NpcContent.WeaponClipsName(kind);

    /// <summary>
    /// The two rifles share model, damage, fire rate and ammo, and differ only in tag, stability
    /// and scatter: the accurate one has twice the stability, 5 against 2.5, and starts with a
    /// scatter of 0.015 instead of 0.04. MaxAmmo of 240 is eight clips of 30; it is not computed,
    /// so a new clip size needs a new total, and CartridgeAmmo has to follow too.
    /// </summary>
    private static RangeNPCWeaponInfo Rifle(string tag, float stability, float scatter) => new()
    {
        WeaponName = tag, WeaponType = WeaponType.Range, GameplayModelPrefab = RifleModel, Damage = 12f, DmgType = DamageType.Bullet, Icon = IconNames.WeaponRifle,
        AmmoType = "Ammo/5.56mm", FireRate = 8f, MaxAmmo = 240, Stability = stability, CartridgeClipSize = 30, ReloadSpeed = 0.4f, MaxRange = 60f,
        ShootSound = "Attack/Rifle/Normal/Single", RechargeSound = Reload, TracerType = Tracer, MuzzleFireType = "Muzzle fire/Bullet/Medium",
        SubShootVFXType = "Muzzle fire/Bullet/BulletShell", CartridgeAmmo = 30, RangeModifier = 1f, StartScatter = scatter, ScatterRecoveryTime = 0.5f,
        AnimatorOverrideController = Clips(WalkingContent.WeaponKind.Rifle), WeaponIKSettings = new WeaponIKSettings { IKParent = HandBone },
    };

    /// <summary>
    /// Clip drives three fields: the clip size, the rounds in it and MaxAmmo, which is ten clips.
    /// The Glock's 12 gives 120 rounds, the revolver's 6 gives 60. Stability, range and reload
    /// speed are the same for both, so a change here touches both weapons.
    /// </summary>
    private static RangeNPCWeaponInfo Pistol(string tag, string model, float damage, float fireRate, int clip) => new()
    {
        WeaponName = tag, WeaponType = WeaponType.Range, GameplayModelPrefab = model, Damage = damage, DmgType = DamageType.Bullet, Icon = IconNames.WeaponPistol,
        AmmoType = "Ammo/9mm", FireRate = fireRate, MaxAmmo = clip * 10, Stability = 3f, CartridgeClipSize = clip, ReloadSpeed = 0.6f, MaxRange = 30f,
        ShootSound = "Attack/Pistol/Normal", RechargeSound = Reload, TracerType = Tracer, MuzzleFireType = "Muzzle fire/Bullet/Medium",
        SubShootVFXType = "Muzzle fire/Bullet/BulletShell", CartridgeAmmo = clip, RangeModifier = 1f, StartScatter = 0.03f, ScatterRecoveryTime = 0.5f,
        AnimatorOverrideController = Clips(WalkingContent.WeaponKind.Pistol), WeaponIKSettings = new WeaponIKSettings { IKParent = HandBone },
    };
}
