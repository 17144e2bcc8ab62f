using Overcity.Game.Data.Database;
using Overcity.Game.Data.Tags;

namespace Overcity.Game.Data.Records;

/// <summary>A pedestrian animation set (standing and walking clips, added with the pedestrians).</summary>
public sealed class PedestrianAnimationSetInfo : IInfo
{
    [SelectiveString(nameof(SelectiveStringTagsContainer.PedestrianAnimationSet))]
    public string AnimSetName { get; init; } = "";

    public string GetName() => AnimSetName;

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
