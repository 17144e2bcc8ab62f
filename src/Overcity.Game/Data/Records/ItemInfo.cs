using Overcity.Game.Data.Tags;
using Overcity.Game.Ui.Stats;

namespace Overcity.Game.Data.Records;

/// <summary>A usable item such as a medkit.</summary>
public sealed class ItemInfo : ShopItemInfo
{
    [SelectiveString(nameof(SelectiveStringTagsContainer.Item))]
    public string ItemName { get; init; } = "";
    /// <summary>Pieces the player can carry before stats.</summary>
    public int MaxCount { get; init; }
    /// <summary>The stat whose value raises the carry limit; empty or "Stat/None" raises nothing.</summary>
    [SelectiveString(nameof(SelectiveStringTagsContainer.StatType))]
    public string MaxCountStat { get; init; } = "";

    public override string GetName() => ItemName;

    /// <summary>The carry limit the shop shows: <see cref="MaxCount"/> plus the stat's value truncated toward zero.</summary>
    public int GetMaxCount(IStatsManager stats) =>
        StatTypes.IsNone(MaxCountStat) ? MaxCount : MaxCount + (int)MathF.Truncate(stats.GetStatValue(MaxCountStat));
}
