using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Tags;

namespace Overcity.Game.Data.Records;

/// <summary>
/// A pedestrian animation set: the clip a walker stands with and the one it walks with (talking on the phone, smoking,
/// ...). Its clips are resolved once everything is registered; the data check then names a set without one.
/// </summary>
public sealed class PedestrianAnimationSetInfo : IInfo, IAssetWithReferences, IRecordWithOwnChecks
{
    private AssetRef<AnimationClip> idleClip;
    private AssetRef<AnimationClip> walkClip;
    // Records built without a registry (tests, tools) have no clips to check.
    private bool referencesResolved;

    [SelectiveString(nameof(SelectiveStringTagsContainer.PedestrianAnimationSet))]
    public string AnimSetName { get; init; } = "";
    /// <summary>The clip's asset name for the standing animation.</summary>
    public AssetRef<AnimationClip> IdleClipAsset { get => idleClip; init => idleClip = value; }
    /// <summary>The clip's asset name for the walking animation.</summary>
    public AssetRef<AnimationClip> WalkClipAsset { get => walkClip; init => walkClip = value; }
    /// <summary>The standing animation; none until resolved or when the record names none.</summary>
    public AnimationClip? IdleClip => idleClip.ValueOrNull;
    /// <summary>The walking animation; none until resolved or when the record names none.</summary>
    public AnimationClip? WalkClip => walkClip.ValueOrNull;

    public string GetName() => AnimSetName;

    public void ResolveReferences(AssetRegistry assets)
    {
        idleClip.TryResolve(assets);
        walkClip.TryResolve(assets);
        referencesResolved = true;
    }

    /// <summary>Once resolved, both clips must be there: a walker plays them in place of the animator's own.</summary>
    public void AddProblems(string where, List<string> problems)
    {
        if (!referencesResolved) return;
        if (IdleClip is null) problems.Add($"{where}: {nameof(IdleClipAsset)} \"{idleClip.Name}\" is missing");
        if (WalkClip is null) problems.Add($"{where}: {nameof(WalkClipAsset)} \"{walkClip.Name}\" is missing");
    }

    public override string ToString() => $"{nameof(PedestrianAnimationSetInfo)} \"{AnimSetName}\"";
}

/// <summary>The NPC kinds one pedestrian spawn set brings, such as the police of a wanted level.</summary>
public sealed class PedestrianSpawnSet : IInfo
{
    [SelectiveString(nameof(SelectiveStringTagsContainer.PedestrianSpawnSet))]
    public string PedestrianSpawnSetName { get; init; } = "";
    [SelectiveString(nameof(SelectiveStringTagsContainer.NPC))]
    public IReadOnlyList<string> SpawnNPC { get; init; } = [];

    public string GetName() => PedestrianSpawnSetName;

    public override string ToString() => $"{nameof(PedestrianSpawnSet)} \"{PedestrianSpawnSetName}\"";
}
