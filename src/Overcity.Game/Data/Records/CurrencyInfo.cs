using Overcity.Engine.Assets;
using Overcity.Engine.Rendering;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Tags;

namespace Overcity.Game.Data.Records;

/// <summary>A currency: money, gems or skill points. Not sold in the shop.</summary>
public sealed class CurrencyInfo : IInfo, IAssetWithReferences
{
    private AssetRef<Sprite> icon;

    [SelectiveString(nameof(SelectiveStringTagsContainer.Currency))]
    public string CurrencyName { get; init; } = "";
    public string TitleKey { get; init; } = "";
    /// <summary>The sprite in reward and pickup notices.</summary>
    public AssetRef<Sprite> Icon { get => icon; init => icon = value; }

    public string GetName() => CurrencyName;

    public void ResolveReferences(AssetRegistry assets) => icon.TryResolve(assets);

    public override string ToString() => $"{nameof(CurrencyInfo)} \"{CurrencyName}\"";
}
