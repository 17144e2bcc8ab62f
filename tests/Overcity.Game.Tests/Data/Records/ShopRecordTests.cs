/*
 * Checks the arithmetic, defaults and names of the shop's data records. StatTable supplies fixed
 * stat values, which the records look up by the stat name they carry and combine with their own
 * base numbers. Limits add the stat, while weapon values grow by it as a fraction. The remaining
 * tests need no stats and look at a new record's defaults, a cached curve length and the name a
 * record reports.
 */
using Overcity.Engine;
using Overcity.Game.Data.Records;
using Overcity.Game.Data.Tags;
using Overcity.Game.Ui.Stats;

namespace Overcity.Game.Tests.Data.Records;

/// <summary>Stat values read from a fixed table, standing for the stats service in record arithmetic.</summary>
internal sealed class StatTable(params (string Stat, float Value)[] values) : IStatsManager
{
    /// <summary>
    /// Built once from the constructor's pairs; a stat given twice would throw here.
    /// </summary>
    private readonly Dictionary<string, float> values = values.ToDictionary(v => v.Stat, v => v.Value);

    /// <summary>
    /// Throws for an unlisted stat instead of returning zero, so a wrong or unexpected lookup fails
    /// the test rather than leaving the base value unchanged.
    /// </summary>
    public float GetStatValue(string statType) =>
        values.TryGetValue(statType, out var v) ? v : throw new KeyNotFoundException("No such StatType: " + statType);

    // A fixed table is never recalculated.
    public void AddListener<TA>(Action<StatsRecalculateEventParametrs>? action, Game.Core.Events.EventContextType eventContextType) where TA : StatsRecalculateEvent { }
    public void RemoveListener<TR>(Action<StatsRecalculateEventParametrs>? action, Game.Core.Events.EventContextType eventContextType) where TR : StatsRecalculateEvent { }
}

public class ShopRecordTests
{
    /// <summary>
    /// The stat is added and the fraction cut off: 3 + 2.9 = 5.9 gives 5, where rounding would give
    /// 6. StatTypes.None has the same 2.9 in the table, yet the limit stays 3, so a record with
    /// that stat ignores the table's value.
    /// </summary>
    [Theory]
    [InlineData(StatTypes.MaxMedKits, 2.9f, 5)]
    [InlineData(StatTypes.MaxMedKits, 0f, 3)]
    [InlineData(StatTypes.None, 2.9f, 3)]
    [InlineData("", 2.9f, 3)]
    public void A_carry_limit_stat_adds_its_value_truncated(string stat, float value, int limit)
    {
        var medkit = new ItemInfo { ItemName = "Item/SmallMedkit", MaxCount = 3, MaxCountStat = stat };
        var stats = new StatTable((StatTypes.MaxMedKits, value), (StatTypes.None, value));
        Assert.Equal(limit, medkit.GetMaxCount(stats));
    }

    /// <summary>
    /// The result is the base count times one plus the stat, so 7 with a stat of 1 doubles to 14.
    /// The two halves go opposite ways, which excludes both truncation and rounding away from zero.
    /// </summary>
    [Theory]
    [InlineData(10, 0.25f, 12)] // 12.5 goes to the even 12
    [InlineData(6, 0.25f, 8)]   // 7.5 goes to the even 8
    [InlineData(30, 0f, 30)]
    [InlineData(7, 1f, 14)]
    public void Clip_size_and_maximum_ammunition_round_halves_to_even(int baseCount, float stat, int scaled)
    {
        var gun = new RangeWeaponInfo
        {
            WeaponName = "Weapon/Pistol/G71", CartridgeClipSize = baseCount, CartridgeClipSizeStat = StatTypes.PistolClip,
            MaxAmmo = baseCount, MaxAmmoStat = StatTypes.PistolMaxAmmo,
        };
        var stats = new StatTable((StatTypes.PistolClip, stat), (StatTypes.PistolMaxAmmo, stat));
        Assert.Equal(scaled, gun.GetScaledCartridgeClipSize(stats));
        Assert.Equal(scaled, gun.GetScaledMaxAmmo(stats));
    }

    [Fact]
    public void Damage_fire_rate_and_reload_speed_scale_by_their_stats()
    {
        var gun = new RangeWeaponInfo
        {
            WeaponName = "Weapon/SMG/AS2", Damage = 10f, DamageStat = StatTypes.SMGDamage, FireRate = 8f, FireRateStat = StatTypes.SMGFireRate,
            ReloadSpeed = 0.5f, ReloadSpeedStat = StatTypes.SMGReloadSpeed, MaxAmmo = 250, MaxAmmoStat = StatTypes.None,
        };
        // The stats are fractions added to one: damage 10 × 1.5 = 15, fire rate 8 × 1.25 = 10,
        // reload speed 0.5 × 2 = 1. None is listed with 3 on purpose: if it were applied, the 250
        // rounds would become 1000.
        var stats = new StatTable((StatTypes.SMGDamage, 0.5f), (StatTypes.SMGFireRate, 0.25f), (StatTypes.SMGReloadSpeed, 1f), (StatTypes.None, 3f));

        Assert.Equal(15f, gun.GetScaledDamage(stats), 4);
        Assert.Equal(10f, gun.GetScaledFireRate(stats), 4);
        Assert.Equal(1f, gun.GetScaledReloadSpeed(stats), 4);
        Assert.Equal(250, gun.GetScaledMaxAmmo(stats));

        // A misspelt stat is not treated like None: the exception from the lookup passes through
        // to the caller.
        var unknown = Assert.Throws<KeyNotFoundException>(() => new WeaponInfo { DamageStat = "Stat/Typo" }.GetScaledDamage(stats));
        Assert.Equal("No such StatType: Stat/Typo", unknown.Message);
    }

    [Fact]
    public void Unset_fields_take_their_defaults()
    {
        Assert.Equal(SelectiveStringTagsContainer.DefaultCurrency, new AmmoInfo().CurrencyName);
        Assert.Empty(new ClothesInfo().StatsUpgrade);

        var player = new RangeWeaponInfo();
        var npc = new RangeNPCWeaponInfo();
        // Player and NPC weapons share the bullet count and alarm range and differ in the throw-up
        // delay, 0.1 against 0. The same split holds for the projectile versions below.
        Assert.Equal((1, 5f, 0.1f), (player.BulletsCount, player.AlarmRange, player.ThrowUpDelay));
        Assert.Equal((1, 5f, 0f), (npc.BulletsCount, npc.AlarmRange, npc.ThrowUpDelay));
        Assert.Equal((1, 5f, 0.1f), (new ProjectileWeaponInfo().BulletsCount, new ProjectileWeaponInfo().AlarmRange, new ProjectileWeaponInfo().ThrowUpDelay));
        Assert.Equal(0f, new NPCProjectileWeaponInfo().ThrowUpDelay);
        Assert.Equal(0.1f, player.WeaponIKSettings.IKRecoilShift);
    }

    [Fact]
    public void The_scatter_curve_length_is_read_once_and_kept()
    {
        // Both a missing curve and one without keys give a length of zero instead of failing.
        Assert.Equal(0f, new WeaponIKSettings().GetScatterIKWeightCurveLength());
        Assert.Equal(0f, new WeaponIKSettings { ScatterIKWeightCurve = new Curve() }.GetScatterIKWeightCurveLength());

        // The last key lies at 0.4, and that time is the length.
        var curve = Curve.Linear(0f, 1f, 0.4f, 0f);
        var ik = new WeaponIKSettings { ScatterIKWeightCurve = curve };
        Assert.Equal(0.4f, ik.GetScatterIKWeightCurveLength());
        // A fresh reading would now give 2. The record still answers 0.4, so a curve must be
        // complete before its length is first asked for.
        curve.AddKey(new Keyframe(2f, 0f));
        Assert.Equal(0.4f, ik.GetScatterIKWeightCurveLength());
    }

    [Fact]
    public void Each_record_is_named_by_its_own_tag_field()
    {
        Assert.Equal("Buff/Speedup", new BuffInfo { BuffName = "Buff/Speedup" }.GetName());
        Assert.Equal("Weapon/Heavy/RPG", new ProjectileWeaponInfo { WeaponName = "Weapon/Heavy/RPG" }.GetName());
        Assert.Equal("NPCWeapon/Fist", new NPCMeleeWeaponInfo { WeaponName = "NPCWeapon/Fist" }.GetName());
        Assert.Equal("Royalty", new VehicleColorsInfo { VehicleColorsName = "Royalty" }.GetName());
        // The districts record puts "District" before its tag while the ambient record returns the
        // tag as it is, so two records for the same location keep different names.
        Assert.Equal("DistrictSkyscraperCity", new LocationDistricts { LocationName = "SkyscraperCity" }.GetName());
        Assert.Equal("SkyscraperCity", new LocationAmbient { LocationName = "SkyscraperCity" }.GetName());
    }
}
