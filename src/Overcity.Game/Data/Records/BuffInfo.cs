using Overcity.Game.Data.Tags;

namespace Overcity.Game.Data.Records;

/// <summary>A timed boost such as immortality or slow motion.</summary>
public sealed class BuffInfo : ShopItemInfo
{
    [SelectiveString(nameof(SelectiveStringTagsContainer.Buff))]
    public string BuffName { get; init; } = "";
    /// <summary>Seconds the buff lasts.</summary>
    public float Duration { get; init; }

    public override string GetName() => BuffName;
}
