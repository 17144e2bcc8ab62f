using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Rendering;
using Overcity.Game.Data.Records;
using Overcity.Game.Player.Humanoid;
using Overcity.Game.Player.Services;
using Overcity.Game.Ui.Stats;
using Overcity.Game.World;

namespace Overcity.Game.Quests.Inventory;

/// <summary>
/// The weapon the player actually uses: a copy of a weapon record with the player's stats already applied. Made whole by
/// <see cref="Calculate"/>; afterwards only the rounds in a gun's clip change. Owned by whoever asked for it, never stored.
/// </summary>
public class ResultingWeapon : IWeapon
{
    public WeaponType WeaponType { get; private set; }
    public AssetRef<Template> GameplayModelPrefab { get; private set; }
    public float Damage { get; private set; }
    public AssetRef<Sprite> Icon { get; private set; }
    public DamageType DmgType { get; private set; }

    /// <summary>
    /// The weapon of <paramref name="record"/> with its damage (and a gun's fire rate, reload speed and clip) raised by
    /// the stats; a value without a stat, or without a stats service, stays as authored. A record whose class does not match its
    /// <see cref="WeaponInfo.WeaponType"/> throws naming the record.
    /// </summary>
    public static ResultingWeapon Calculate(WeaponInfo record, IStatsManager? stats)
    {
        ResultingWeapon weapon = record.WeaponType switch
        {
            WeaponType.Projectile => new ProjectileResultingWeapon(),
            WeaponType.Range => new RangedResultingWeapon(),
            WeaponType.Melee => new MeleeResultingWeapon(),
            _ => new ResultingWeapon(),
        };
        if (weapon.GetType() == typeof(ResultingWeapon)) return weapon;
        weapon.FillWeaponFields(record, stats);
        return weapon;
    }

    protected virtual void FillWeaponFields(WeaponInfo record, IStatsManager? stats)
    {
        WeaponType = record.WeaponType;
        GameplayModelPrefab = record.GameplayModelPrefab;
        Damage = StatValueRule.Scale(record.Damage, Stat(stats, record.DamageStat));
        Icon = record.Icon;
        DmgType = record.DmgType;
    }

    /// <summary>A stat's value; 0 (the value as authored) for no stat or no stats service.</summary>
    protected static float Stat(IStatsManager? stats, string tag) => stats is null || StatTypes.IsNone(tag) ? 0 : stats.GetStatValue(tag);

    protected static T As<T>(WeaponInfo record) where T : WeaponInfo =>
        record as T ?? throw new InvalidOperationException(
            $"Weapon '{record.WeaponName}' of type {record.WeaponType} is a {record.GetType().Name}, not a {typeof(T).Name}.");
}

/// <summary>A melee weapon in hand: its attack moves go to the fight controller.</summary>
public sealed class MeleeResultingWeapon : ResultingWeapon
{
    /// <summary>The attack moves of the record, for the fight controller.</summary>
    public MeleeFightMoveInfo[] MeleeFightMoveInfos { get; private set; } = [];

    protected override void FillWeaponFields(WeaponInfo record, IStatsManager? stats)
    {
        MeleeFightMoveInfos = [.. As<MeleeWeaponInfo>(record).GetMeleeFightMoveInfos()];
        base.FillWeaponFields(record, stats);
    }
}

/// <summary>A gun in hand. Everything is read-only but the rounds in the clip, which the inventory writes.</summary>
public class RangedResultingWeapon : ResultingWeapon, IRangeWeapon
{
    public string AmmoType { get; private set; } = "";
    public float FireRate { get; private set; }
    public float Stability { get; private set; }
    public int CartridgeClipSize { get; private set; }
    public float ReloadSpeed { get; private set; }
    public float MaxRange { get; private set; }
    public string ShootSound { get; private set; } = "";
    public string RechargeSound { get; private set; } = "";
    public string TracerType { get; private set; } = "";
    public string MuzzleFireType { get; private set; } = "";
    public string SubShootVFXType { get; private set; } = "";
    public int CartridgeAmmo { get; set; }
    public float RangeModifier { get; private set; }
    public float StartScatter { get; private set; }
    public int BulletsCount { get; private set; }
    public float ScatterRecoveryTime { get; private set; }
    public float AlarmRange { get; private set; }
    public float ThrowUpDelay { get; private set; }
    public WeaponIKSettings WeaponIKSettings { get; private set; } = new();
    public OverrideController? AnimatorOverrideControllerForPlayer { get; private set; }

    protected override void FillWeaponFields(WeaponInfo record, IStatsManager? stats)
    {
        var gun = As<RangeWeaponInfo>(record);
        AmmoType = gun.AmmoType;
        FireRate = StatValueRule.Scale(gun.FireRate, Stat(stats, gun.FireRateStat));
        Stability = gun.Stability;
        CartridgeClipSize = StatValueRule.ScaleCount(gun.CartridgeClipSize, Stat(stats, gun.CartridgeClipSizeStat));
        ReloadSpeed = StatValueRule.Scale(gun.ReloadSpeed, Stat(stats, gun.ReloadSpeedStat));
        MaxRange = gun.MaxRange;
        ShootSound = gun.ShootSound;
        RechargeSound = gun.RechargeSound;
        TracerType = gun.TracerType;
        MuzzleFireType = gun.MuzzleFireType;
        CartridgeAmmo = gun.CartridgeAmmo;
        RangeModifier = gun.RangeModifier;
        StartScatter = gun.StartScatter;
        BulletsCount = gun.BulletsCount;
        ScatterRecoveryTime = gun.ScatterRecoveryTime;
        AlarmRange = gun.AlarmRange;
        WeaponIKSettings = gun.WeaponIKSettings;
        AnimatorOverrideControllerForPlayer = gun.AnimatorOverrideControllerForPlayer;
        ThrowUpDelay = gun.ThrowUpDelay;
        SubShootVFXType = gun.SubShootVFXType;
        base.FillWeaponFields(record, stats);
    }
}

/// <summary>A launcher in hand: each shot takes <see cref="ProjectilePrefab"/> from the pool.</summary>
public sealed class ProjectileResultingWeapon : RangedResultingWeapon
{
    public AssetRef<Template> ProjectilePrefab { get; private set; }

    protected override void FillWeaponFields(WeaponInfo record, IStatsManager? stats)
    {
        ProjectilePrefab = As<ProjectileWeaponInfo>(record).ProjectilePrefab;
        base.FillWeaponFields(record, stats);
    }
}
