using Overcity.Game.Data.Database;

namespace Overcity.Game.Data.Records;

/// <summary>One hit-reaction animation; its clip is added with the walking actor.</summary>
public sealed class HitAnimationInfo : IInfo
{
    public const string DefaultAnimName = "Animation_*";

    public string AnimName { get; init; } = DefaultAnimName;

    public string GetName() => AnimName;

    public override string ToString() => $"{nameof(HitAnimationInfo)} \"{AnimName}\"";
}
