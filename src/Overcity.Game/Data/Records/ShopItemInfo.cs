using Overcity.Engine.Assets;
using Overcity.Engine.Rendering;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Tags;

namespace Overcity.Game.Data.Records;

/// <summary>The common part of every record the shop can sell. Read-only at run time.</summary>
public abstract class ShopItemInfo : IInfo, IAssetWithReferences
{
    private AssetRef<Template> shopModel;
    private AssetRef<Sprite> icon;

    public ShopCategory ShopCategory { get; init; }
    /// <summary>The template shown for the item in the shop preview.</summary>
    public AssetRef<Template> ShopModel { get => shopModel; init => shopModel = value; }
    public string DescriptionKey { get; init; } = "";
    public string TitleKey { get; init; } = "";
    /// <summary>The item's sprite in shop, reward, pickup and weapon displays.</summary>
    public AssetRef<Sprite> Icon { get => icon; init => icon = value; }
    /// <summary>The mannequin animation played while the item is shown; "None" plays none.</summary>
    [SelectiveString(nameof(SelectiveStringTagsContainer.ShopPreviewAnim))]
    public string ShopPreviewAnim { get; init; } = "";
    /// <summary>The currency the price is paid in.</summary>
    [SelectiveString(nameof(SelectiveStringTagsContainer.Currency))]
    public string CurrencyName { get; init; } = SelectiveStringTagsContainer.DefaultCurrency;
    public int CurrencyPrice { get; init; }
    /// <summary>The player level needed to buy the item.</summary>
    public int LvlRequier { get; init; }

    public abstract string GetName();

    public virtual void ResolveReferences(AssetRegistry assets)
    {
        shopModel.TryResolve(assets);
        icon.TryResolve(assets);
    }

    public override string ToString() => $"{GetType().Name} \"{GetName()}\"";
}
