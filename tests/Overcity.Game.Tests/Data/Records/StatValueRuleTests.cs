/*
 * Checks how equipped records turn into stat values. The helpers build a three-stat table, clothes
 * and skill levels in memory, and StatValueRule.Calculate reads them and fills two dictionaries
 * that the caller passes in, one of curve arguments and one of the values read there. The tests
 * cover the sum of bonuses, a bonus whose stat has no record, an empty table, and the range that a
 * curve's end keys give.
 */
using Overcity.Engine;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Hosting;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;

namespace Overcity.Game.Tests.Data.Records;

public class StatValueRuleTests
{
    // A small stat table: health rises in straight steps from argument 1, armour is a single key, damage has two keys.
    private static StatTypeInfo Stat(string tag, params Keyframe[] keys) => new() { StatName = tag, ValueCurve = new Curve(keys) };

    /// <summary>
    /// Both tangents equal the slope, (100 - 0) / (3 - 1) = 50, so the curve is a straight line and
    /// argument 2 reads exactly 50.
    /// </summary>
    private static readonly Keyframe[] HealthKeys = [new(1f, 0f, 50f, 50f), new(3f, 100f, 50f, 50f)];

    /// <summary>
    /// FireDefence is left out on purpose: the warning test needs a stat that has no record here.
    /// </summary>
    private static List<StatTypeInfo> Table() =>
    [
        Stat(StatTypes.MaxHP, HealthKeys),
        Stat(StatTypes.ArmorPower, new Keyframe(0f, 7f)),
        Stat(StatTypes.PistolDamage, new Keyframe(0f, 0f, 0.25f, 0.25f), new Keyframe(4f, 1f, 0.25f, 0.25f)),
    ];

    private static ClothesInfo Wearing(params (string Stat, float Modifier)[] bonuses) => new()
    {
        ClothesName = "Clothes/Body/Vest",
        StatsUpgrade = [.. bonuses.Select(b => new StatsUpgrade { StatName = b.Stat, Modifier = b.Modifier })],
    };

    private static StatSkillInfo Level(string stat, float increase, int level) =>
        new() { StatSkillName = $"{stat}/lvl{level}", StatTypeName = stat, IncreaseArg = increase, StatLvl = level };

    public static TheoryData<string, IInfo[], float, float> Cases => new()
    {
        // Nothing equipped: every stat sits at its first key.
        { StatTypes.MaxHP, [], 1f, 0f },
        { StatTypes.ArmorPower, [], 0f, 7f },
        // A piece's bonus and each equipped level add to the argument.
        { StatTypes.MaxHP, [Wearing((StatTypes.MaxHP, 1f))], 2f, 50f },
        { StatTypes.MaxHP, [Level(StatTypes.MaxHP, 0.5f, 1), Level(StatTypes.MaxHP, 0.5f, 2)], 2f, 50f },
        { StatTypes.PistolDamage, [Wearing((StatTypes.PistolDamage, 1f)), Level(StatTypes.PistolDamage, 1f, 1)], 2f, 0.5f },
        // Past the last key the value stays flat; a single-key stat never moves.
        { StatTypes.MaxHP, [Wearing((StatTypes.MaxHP, 5f))], 6f, 100f },
        { StatTypes.ArmorPower, [Wearing((StatTypes.ArmorPower, 3f))], 3f, 7f },
        // Bonuses for other stats and records that give none change nothing.
        { StatTypes.MaxHP, [Wearing((StatTypes.PistolDamage, 2f)), new BuffInfo { BuffName = "Buff/Immortal" }, Wearing()], 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_stat_is_its_curve_read_at_the_first_key_time_plus_the_equipped_bonuses(string stat, IInfo[] equipped, float argument, float value)
    {
        // Both dictionaries start empty, so whatever is asserted below was put there by the call.
        var arguments = new Dictionary<string, float>();
        var values = new Dictionary<string, float>();

        StatValueRule.Calculate(Table(), equipped, arguments, values);

        // Every stat in the table gets a value, also those without a bonus, so the count is 3 in
        // each case.
        Assert.Equal(3, values.Count);
        // For pistol damage the first key time 0 plus 1 from the vest and 1 from the level gives
        // argument 2, and 2 * 0.25 reads 0.5.
        Assert.Equal(argument, arguments[stat], 4);
        Assert.Equal(value, values[stat], 4);
    }

    [Fact]
    public void A_bonus_for_a_stat_without_a_record_is_skipped_with_a_warning()
    {
        // The host must exist before the call, since the warning is read back from its captured
        // log.
        using var host = new HeadlessHost();
        var arguments = new Dictionary<string, float>();
        var values = new Dictionary<string, float> { ["stale"] = 1f };

        // The unknown stat comes first, so the health bonus after it shows that only the one bonus
        // is skipped, not the rest of the piece.
        StatValueRule.Calculate(Table(), [Wearing((StatTypes.FireDefence, 1f), (StatTypes.MaxHP, 1f))], arguments, values);

        Assert.Equal(50f, values[StatTypes.MaxHP], 4);
        // Old entries are removed, so a caller can reuse its dictionaries between calculations.
        Assert.False(values.ContainsKey("stale"));
        var warning = Assert.Single(host.Captured.Entries, e => e.Level == LogLevel.Warning);
        Assert.Equal("Can not find stat with name: Stat/Defence/Fire", warning.Message);
    }

    [Fact]
    public void Without_stat_records_there_are_no_values()
    {
        // Both dictionaries hold a leftover entry, which shows that they are emptied even when
        // there is no stat to calculate.
        var arguments = new Dictionary<string, float> { ["old"] = 1f };
        var values = new Dictionary<string, float> { ["old"] = 1f };
        StatValueRule.Calculate([], [Wearing((StatTypes.MaxHP, 1f))], arguments, values);
        Assert.Empty(arguments);
        Assert.Empty(values);
    }

    [Fact]
    public void The_curve_ends_give_the_arguments_and_values_range()
    {
        var health = Stat(StatTypes.MaxHP, HealthKeys);
        Assert.Equal((1f, 3f, 0f, 100f), (health.GetMinArg(), health.GetMaxArg(), health.GetMinValue(), health.GetMaxValue()));

        // With one key the first and last key are the same, so both ranges have zero width.
        var single = Stat(StatTypes.ArmorPower, new Keyframe(2f, 7f));
        Assert.Equal(single.GetMinArg(), single.GetMaxArg());
        Assert.Equal(single.GetMinValue(), single.GetMaxValue());
    }
}
