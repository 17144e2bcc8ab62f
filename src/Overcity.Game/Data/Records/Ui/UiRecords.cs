using Overcity.Engine.Assets;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Tags;

namespace Overcity.Game.Data.Records;

/// <summary>A shop mannequin preview animation; its clip and play mode are added with the mannequin.</summary>
public sealed class ShopPreviewAnimationInfo : IInfo
{
    [SelectiveString(nameof(SelectiveStringTagsContainer.ShopPreviewAnim))]
    public string AnimationName { get; init; } = "";

    public string GetName() => AnimationName;

    public override string ToString() => $"{nameof(ShopPreviewAnimationInfo)} \"{AnimationName}\"";
}

/// <summary>A kind of on-screen target mark and the template of its mark object.</summary>
public sealed class TargetMarkInfo : IInfo, IAssetWithReferences
{
    private AssetRef<Template> targetMarkPrefab;

    [SelectiveString(nameof(SelectiveStringTagsContainer.TargetMarkNames))]
    public string TargetMarkName { get; init; } = "";
    public AssetRef<Template> TargetMarkPrefab { get => targetMarkPrefab; init => targetMarkPrefab = value; }

    public string GetName() => TargetMarkName;

    public void ResolveReferences(AssetRegistry assets) => targetMarkPrefab.TryResolve(assets);

    public override string ToString() => $"{nameof(TargetMarkInfo)} \"{TargetMarkName}\"";
}
