using Overcity.Game.Data.Tags;

namespace Overcity.Game.Data.Records;

/// <summary>
/// Ammunition. The owned count of its tag is the rounds the player carries; a purchase pays the price and adds the
/// weapon's clip size in rounds.
/// </summary>
public sealed class AmmoInfo : ShopItemInfo
{
    [SelectiveString(nameof(SelectiveStringTagsContainer.Ammo))]
    public string AmmoName { get; init; } = "";
    public int ClipSize { get; init; }

    public override string GetName() => AmmoName;
}
