using Overcity.Game.Data.Tags;

namespace Overcity.Game.Data.Records;

/// <summary>One level of a skill, sold on the skills screen, such as "Stat/MaxHP/lvl3".</summary>
public sealed class StatSkillInfo : ShopItemInfo
{
    [SelectiveString(nameof(SelectiveStringTagsContainer.StatSkill))]
    public string StatSkillName { get; init; } = "";
    /// <summary>The stat the level raises.</summary>
    [SelectiveString(nameof(SelectiveStringTagsContainer.StatType))]
    public string StatTypeName { get; init; } = "";
    /// <summary>Added to the stat's argument while the level is equipped.</summary>
    public float IncreaseArg { get; init; }
    public int StatLvl { get; init; }

    public override string GetName() => StatSkillName;
}
