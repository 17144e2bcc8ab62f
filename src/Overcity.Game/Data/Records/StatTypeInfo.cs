using Overcity.Engine;
using Overcity.Engine.Assets;
using Overcity.Engine.Rendering;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Tags;

namespace Overcity.Game.Data.Records;

/// <summary>
/// The definition of one player stat. Its value curve maps the stat's argument to its value; the argument starts at
/// the first key's time and grows with the bonuses of worn clothes and equipped skill levels. Not a shop record.
/// </summary>
public sealed class StatTypeInfo : IInfo, IAssetWithReferences
{
    private AssetRef<Sprite> icon;

    [SelectiveString(nameof(SelectiveStringTagsContainer.StatType))]
    public string StatName { get; init; } = "";
    /// <summary>The stat's place on the skills screen.</summary>
    public int SortWeight { get; init; }
    public string TitleKey { get; init; } = "";
    public AssetRef<Sprite> Icon { get => icon; init => icon = value; }
    /// <summary>Needs at least one key; the data check reports a curve without one.</summary>
    public Curve ValueCurve { get; init; } = new();

    public string GetName() => StatName;

    /// <summary>The argument before any bonus.</summary>
    public float GetMinArg() => ValueCurve.FirstKey.Time;
    /// <summary>The largest argument; the shop scales its stat bars by it.</summary>
    public float GetMaxArg() => ValueCurve.LastKey.Time;
    public float GetMinValue() => ValueCurve.FirstKey.Value;
    public float GetMaxValue() => ValueCurve.LastKey.Value;

    public void ResolveReferences(AssetRegistry assets) => icon.TryResolve(assets);

    public override string ToString() => $"{nameof(StatTypeInfo)} \"{StatName}\"";
}
