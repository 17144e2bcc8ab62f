using Overcity.Engine.Assets;
using Overcity.Game.Data.Tags;

namespace Overcity.Game.Data.Records;

/// <summary>A wearable piece with the stat bonuses it gives while worn.</summary>
public class ClothesInfo : ShopItemInfo
{
    private AssetRef<Template> riggedModelPrefab;

    [SelectiveString(nameof(SelectiveStringTagsContainer.Clothes))]
    public string ClothesName { get; init; } = "";
    public ClothesType ClothesType { get; init; }
    public AssetRef<Template> RiggedModelPrefab { get => riggedModelPrefab; init => riggedModelPrefab = value; }
    /// <summary>The body slots the piece covers; the first is its main slot. Wearing it takes off whatever covers any of them.</summary>
    public IReadOnlyList<ClothesSlot> OccupiedSlots { get; init; } = [];
    public IReadOnlyList<StatsUpgrade> StatsUpgrade { get; init; } = [];

    public override string GetName() => ClothesName;

    public override void ResolveReferences(AssetRegistry assets)
    {
        base.ResolveReferences(assets);
        riggedModelPrefab.TryResolve(assets);
    }
}

/// <summary>A stat bonus of a clothing piece: <see cref="Modifier"/> is added to the stat's argument.</summary>
public sealed class StatsUpgrade
{
    [SelectiveString(nameof(SelectiveStringTagsContainer.StatType))]
    public string StatName { get; init; } = "";
    public float Modifier { get; init; }
}
