using Overcity.Game.Data.Database;
using Overcity.Game.Data.Tags;

namespace Overcity.Game.Data.Records;

/// <summary>
/// Who walks and drives in each sector of one location. Its tag is "District" followed by the location name, so it
/// never meets the location's ambience record, which is named after the location alone.
/// </summary>
public sealed class LocationDistricts : IInfo
{
    [SelectiveString(nameof(SelectiveStringTagsContainer.LocationSceneNames))]
    public string LocationName { get; init; } = "";
    /// <summary>Entry k serves sector k.</summary>
    public IReadOnlyList<SectorSpawn> SpawnDistributionBySector { get; init; } = [];

    public string GetName() => DistrictDatabase.DistrictNamePrefix + LocationName;

    public override string ToString() => $"{nameof(LocationDistricts)} \"{GetName()}\"";
}

/// <summary>The weighted NPC kinds and cars of one sector.</summary>
public sealed class SectorSpawn
{
    public IReadOnlyList<NPCWithChance> NPCDistribution { get; init; } = [];
    public IReadOnlyList<CarWithChance> CarDistribution { get; init; } = [];
}

public sealed class NPCWithChance
{
    [SelectiveString(nameof(SelectiveStringTagsContainer.NPC))]
    public string NpcId { get; init; } = "";
    public float Chance { get; init; }
}

public sealed class CarWithChance
{
    public CarForSpawn CarForSpawn { get; init; } = new();
    public float Chance { get; init; }
}
