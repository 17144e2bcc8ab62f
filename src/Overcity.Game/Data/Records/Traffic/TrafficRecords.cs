using Overcity.Game.Data.Database;
using Overcity.Game.Data.Tags;

namespace Overcity.Game.Data.Records;

/// <summary>
/// A car to spawn: its vehicle kind and the NPC kinds its occupants are drawn from. The defaults are an ordinary car
/// and an ordinary pedestrian, both kinds the tag table has.
/// </summary>
public sealed class CarForSpawn
{
    public const string DefaultVehicleName = "Vehicle/Car/Sedan";
    public const string DefaultNPCName = "NPC/DefaultNPC";

    [SelectiveString(nameof(SelectiveStringTagsContainer.Vehicle))]
    public string VehicleName { get; init; } = DefaultVehicleName;
    [SelectiveString(nameof(SelectiveStringTagsContainer.NPC))]
    public IReadOnlyList<string> NPCName { get; init; } = [DefaultNPCName];
}

/// <summary>The cars one traffic spawn set brings, such as the police cars of a wanted level.</summary>
public sealed class TrafficSpawnSet : IInfo
{
    [SelectiveString(nameof(SelectiveStringTagsContainer.TrafficSpawnSet))]
    public string TrafficSpawnSetName { get; init; } = "";
    public IReadOnlyList<CarForSpawn> SpawnCars { get; init; } = [];

    public string GetName() => TrafficSpawnSetName;

    public override string ToString() => $"{nameof(TrafficSpawnSet)} \"{TrafficSpawnSetName}\"";
}
