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

/// <summary>
/// The weighted NPC kinds and cars of one sector. A pick walks a list in order, summing the chances, and takes the first
/// entry whose running sum passes the drawn number; the last entry takes whatever the chances leave, so they need not
/// sum to 1, and entries past a sum of 1 are never picked.
/// </summary>
public sealed class SectorSpawn
{
    public IReadOnlyList<NPCWithChance> NPCDistribution { get; init; } = [];
    public IReadOnlyList<CarWithChance> CarDistribution { get; init; } = [];

    /// <param name="randomValue">A number in [0, 1).</param>
    public string GetRandomNpc(float randomValue) => Pick(NPCDistribution, static n => n.Chance, randomValue).NpcId;

    /// <param name="randomValue">A number in [0, 1).</param>
    public CarForSpawn GetRandomCar(float randomValue) => Pick(CarDistribution, static c => c.Chance, randomValue).CarForSpawn;

    /// <summary>Authoring: the same lists with each one's chances divided by their sum, so that each sums to 1.</summary>
    public SectorSpawn Normalize()
    {
        float npcs = NPCDistribution.Sum(n => n.Chance), cars = CarDistribution.Sum(c => c.Chance);
        return new SectorSpawn
        {
            NPCDistribution = [.. NPCDistribution.Select(n => new NPCWithChance { NpcId = n.NpcId, Chance = n.Chance / npcs })],
            CarDistribution = [.. CarDistribution.Select(c => new CarWithChance { CarForSpawn = c.CarForSpawn, Chance = c.Chance / cars })],
        };
    }

    private static T Pick<T>(IReadOnlyList<T> list, Func<T, float> chance, float randomValue)
    {
        if (list.Count == 0) throw new InvalidOperationException("a spawn list to pick from is empty");
        float sum = 0;
        for (int i = 0; i < list.Count; i++)
        {
            sum += chance(list[i]);
            if (randomValue < sum) return list[i];
        }
        return list[^1];
    }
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
