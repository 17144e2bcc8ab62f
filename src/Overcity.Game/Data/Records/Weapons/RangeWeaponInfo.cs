using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Game.Data.Tags;
using Overcity.Game.Ui.Stats;

namespace Overcity.Game.Data.Records;

/// <summary>
/// A ranged player weapon. Fire rate and reload speed are raised by their stats directly; clip size and maximum
/// ammunition are raised and rounded to whole rounds, halves to the even number.
/// </summary>
public class RangeWeaponInfo : WeaponInfo, IRangeWeapon
{
    public const int DefaultBulletsCount = 1;
    public const float DefaultAlarmRange = 5f;
    public const float DefaultThrowUpDelay = 0.1f;

    private AssetRef<OverrideController> animatorOverrideController;

    [SelectiveString(nameof(SelectiveStringTagsContainer.Ammo))]
    public string AmmoType { get; init; } = "";
    /// <summary>The shop sells this weapon's ammunition only while the carried rounds are below this.</summary>
    public int MaxAmmo { get; init; }
    /// <summary>Empty or "Stat/None" leaves the maximum as authored.</summary>
    [SelectiveString(nameof(SelectiveStringTagsContainer.StatType))]
    public string MaxAmmoStat { get; init; } = "";
    public float FireRate { get; init; }
    [SelectiveString(nameof(SelectiveStringTagsContainer.StatType))]
    public string FireRateStat { get; init; } = "";
    public float Stability { get; init; }
    public int CartridgeClipSize { get; init; }
    [SelectiveString(nameof(SelectiveStringTagsContainer.StatType))]
    public string CartridgeClipSizeStat { get; init; } = "";
    public float ReloadSpeed { get; init; }
    [SelectiveString(nameof(SelectiveStringTagsContainer.StatType))]
    public string ReloadSpeedStat { get; init; } = "";
    public float MaxRange { get; init; }
    [SelectiveString(nameof(SelectiveStringTagsContainer.SoundTypes))]
    public string ShootSound { get; init; } = "";
    [SelectiveString(nameof(SelectiveStringTagsContainer.SoundTypes))]
    public string RechargeSound { get; init; } = "";
    [SelectiveString(nameof(SelectiveStringTagsContainer.VisualEffect))]
    public string TracerType { get; init; } = "";
    [SelectiveString(nameof(SelectiveStringTagsContainer.VisualEffect))]
    public string MuzzleFireType { get; init; } = "";
    [SelectiveString(nameof(SelectiveStringTagsContainer.VisualEffect))]
    public string SubShootVFXType { get; init; } = "";
    /// <summary>
    /// Rounds now in the clip: the one record value written while the game runs. The inventory keeps it here until the
    /// game closes; it is never stored. The authored value is the clip's content before the first reload.
    /// </summary>
    public int CartridgeAmmo { get; set; }
    public float RangeModifier { get; init; }
    public float StartScatter { get; init; }
    public int BulletsCount { get; init; } = DefaultBulletsCount;
    public float ScatterRecoveryTime { get; init; }
    public float AlarmRange { get; init; } = DefaultAlarmRange;
    public WeaponIKSettings WeaponIKSettings { get; init; } = new();
    public float ThrowUpDelay { get; init; } = DefaultThrowUpDelay;
    /// <summary>The override controller named here, over the player's walking controller: its replaced clips go onto the player's animator.</summary>
    public AssetRef<OverrideController> AnimatorOverrideController { get => animatorOverrideController; init => animatorOverrideController = value; }
    public OverrideController? AnimatorOverrideControllerForPlayer => animatorOverrideController.ValueOrNull;

    public float GetScaledFireRate(IStatsManager stats) => StatValueRule.Scale(FireRate, stats.GetStatValue(FireRateStat));

    public float GetScaledReloadSpeed(IStatsManager stats) => StatValueRule.Scale(ReloadSpeed, stats.GetStatValue(ReloadSpeedStat));

    public int GetScaledCartridgeClipSize(IStatsManager stats) =>
        StatValueRule.ScaleCount(CartridgeClipSize, stats.GetStatValue(CartridgeClipSizeStat));

    public int GetScaledMaxAmmo(IStatsManager stats) =>
        StatTypes.IsNone(MaxAmmoStat) ? MaxAmmo : StatValueRule.ScaleCount(MaxAmmo, stats.GetStatValue(MaxAmmoStat));

    public override void ResolveReferences(AssetRegistry assets)
    {
        base.ResolveReferences(assets);
        WeaponIKSettings.ResolveReferences(assets);
        animatorOverrideController.Resolve(assets);
    }
}

/// <summary>A launcher: each shot takes a projectile from the object pool.</summary>
public sealed class ProjectileWeaponInfo : RangeWeaponInfo
{
    private AssetRef<Template> projectilePrefab;

    /// <summary>The projectile template; settable so a launcher can be authored from a plain ranged weapon's values.</summary>
    public AssetRef<Template> ProjectilePrefab { get => projectilePrefab; set => projectilePrefab = value; }

    public override void ResolveReferences(AssetRegistry assets)
    {
        base.ResolveReferences(assets);
        projectilePrefab.TryResolve(assets);
    }
}
