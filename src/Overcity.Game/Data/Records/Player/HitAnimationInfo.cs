using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Game.Data.Database;

namespace Overcity.Game.Data.Records;

/// <summary>One hit-reaction animation: the clip the walking actor plays when a hit makes the player flinch.</summary>
public sealed class HitAnimationInfo : IInfo, IAssetWithReferences
{
    public const string DefaultAnimName = "Animation_*";

    private AssetRef<AnimationClip> hitAnim;

    public string AnimName { get; init; } = DefaultAnimName;
    /// <summary>The clip's asset name; empty leaves the record without a clip.</summary>
    public AssetRef<AnimationClip> HitAnimClip { get => hitAnim; init => hitAnim = value; }
    /// <summary>The clip, none when the record names none.</summary>
    public AnimationClip? HitAnim => hitAnim.ValueOrNull;

    public string GetName() => AnimName;

    public void ResolveReferences(AssetRegistry assets) => hitAnim.Resolve(assets);

    public override string ToString() => $"{nameof(HitAnimationInfo)} \"{AnimName}\"";
}
