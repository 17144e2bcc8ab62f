using Overcity.Engine.Diagnostics;
using Overcity.Game.Data.Database;

namespace Overcity.Game.Data.Records;

/// <summary>
/// How a stat's value follows from what the player has equipped: its argument starts at the first key time of its
/// curve, every worn piece's upgrade and every equipped skill level naming the stat add to it, and the value is the
/// curve read at that argument. With nothing equipped a stat is worth its first key's value.
/// </summary>
public static class StatValueRule
{
    public const string UnknownStatWarning = "Can not find stat with name: ";

    /// <summary>
    /// Replaces <paramref name="arguments"/> and <paramref name="values"/> with every stat's summed argument and value.
    /// Records in <paramref name="equipped"/> other than clothes and skill levels give nothing; a bonus naming a stat
    /// that has no record is skipped with a warning. No stat records leaves both maps empty.
    /// </summary>
    public static void Calculate(IReadOnlyList<StatTypeInfo> stats, IReadOnlyList<IInfo> equipped,
        Dictionary<string, float> arguments, Dictionary<string, float> values)
    {
        arguments.Clear();
        values.Clear();
        if (stats.Count == 0) return;

        foreach (var stat in stats) arguments[stat.GetName()] = stat.GetMinArg();

        foreach (var record in equipped)
        {
            if (record is not ClothesInfo clothes) continue;
            foreach (var upgrade in clothes.StatsUpgrade) AddBonus(arguments, upgrade.StatName, upgrade.Modifier);
        }
        foreach (var record in equipped)
            if (record is StatSkillInfo skill) AddBonus(arguments, skill.StatTypeName, skill.IncreaseArg);

        foreach (var stat in stats) values[stat.StatName] = stat.ValueCurve.Evaluate(arguments[stat.StatName]);
    }

    /// <summary>One stat's value for a given total bonus on its argument.</summary>
    public static float Evaluate(StatTypeInfo stat, float bonus) => stat.ValueCurve.Evaluate(stat.GetMinArg() + bonus);

    /// <summary>A base value raised by a stat: the stat's value 0 leaves it as authored, 0.25 adds a quarter.</summary>
    public static float Scale(float baseValue, float statValue) => baseValue * (statValue + 1f);

    /// <summary>A whole-number base value raised by a stat, rounded to the nearest whole number, halves to the even one.</summary>
    public static int ScaleCount(int baseCount, float statValue) =>
        (int)MathF.Round(baseCount * (statValue + 1f), MidpointRounding.ToEven);

    private static void AddBonus(Dictionary<string, float> arguments, string stat, float bonus)
    {
        if (arguments.TryGetValue(stat, out var sum)) arguments[stat] = sum + bonus;
        else Log.Warning(UnknownStatWarning + stat);
    }
}
