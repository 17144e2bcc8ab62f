using System.Numerics;

namespace Overcity.Content.City;

/// <summary>
/// Everything the city is made of, as plain data: the street plan and its two road graphs, the signals, the ground,
/// the buildings and scenery, the water, the places and spawn points. The location carries it so that the systems
/// that people the city read where things are from here, and the geometry is built from the same record, so the
/// two always agree. Immutable once generated.
/// </summary>
public sealed class CityLayout
{
    public required string Name { get; init; }
    public required int Seed { get; init; }
    public required SectorNet Net { get; init; }
    /// <summary>One per sector id.</summary>
    public required IReadOnlyList<CityDistrict> SectorDistricts { get; init; }

    public required IReadOnlyList<Junction> Junctions { get; init; }
    public required IReadOnlyList<Street> Streets { get; init; }
    public required IReadOnlyList<Lane> Lanes { get; init; }
    /// <summary>The parking bays at the avenues' kerbs, each with its parking point.</summary>
    public required IReadOnlyList<KerbBay> KerbBays { get; init; }
    /// <summary>Directed lanes, their forks through the crossings and the parking places.</summary>
    public required RoadGraph CarGraph { get; init; }
    /// <summary>Sidewalks, crossings and park paths, both ways.</summary>
    public required RoadGraph PedestrianGraph { get; init; }
    public required IReadOnlyList<SignalGroup> Signals { get; init; }
    public required IReadOnlyList<SignalLamp> SignalLamps { get; init; }

    public required SurfaceMap Ground { get; init; }
    /// <summary>Solid ground boxes (the land slab, sidewalks, sea and lake beds, slopes as their steps' boxes).</summary>
    public required IReadOnlyList<WorldBox> GroundSolids { get; init; }
    public required IReadOnlyList<Building> Buildings { get; init; }
    public required IReadOnlyList<SceneryItem> Scenery { get; init; }
    public required IReadOnlyList<PropSpot> Props { get; init; }
    public required IReadOnlyList<WaterBody> Water { get; init; }
    /// <summary>Invisible walls along the land edges of the net.</summary>
    public required IReadOnlyList<WorldBox> Boundaries { get; init; }

    public required IReadOnlyList<DangerBox> DangerBoxes { get; init; }
    public required IReadOnlyList<MapPlace> MapPlaces { get; init; }
    public required CityPlace DefaultSpawn { get; init; }
    public required IReadOnlyList<VehicleSpawn> SpecialVehicleSpawns { get; init; }
    public required IReadOnlyList<CityPlace> QuestStarts { get; init; }
    /// <summary>Where quest givers stand, with the NPC kind each one is.</summary>
    public required IReadOnlyList<(string NpcName, CityPlace Place)> QuestActors { get; init; }
    /// <summary>The runway: its paved strip, its take-off direction and its length.</summary>
    public required Runway Runway { get; init; }

    public CityDistrict DistrictOf(Vector3 p)
    {
        int s = Net.SectorOf(p);
        return s < 0 ? throw new ArgumentOutOfRangeException(nameof(p), p, "outside the sector net") : SectorDistricts[s];
    }

    public MapPlace Place(CityPlaceKind kind) =>
        MapPlaces.FirstOrDefault(p => p.Kind == kind) ?? throw new KeyNotFoundException($"{Name} has no map place {kind}");
}

/// <summary>A straight runway: the paved strip and the clear box above it.</summary>
public sealed record Runway(Rect Strip, Vector3 Start, Vector3 End)
{
    public float Length => Vector3.Distance(Start, End);
    /// <summary>How high above the strip nothing may stand.</summary>
    public const float ClearHeight = 60f;
}
