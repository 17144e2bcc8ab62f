using Overcity.Engine.Objects;
using Overcity.Game.Container;

namespace Overcity.Game.Traffic.Roads;

/// <summary>Read-only, indexed access to the location's car and pedestrian road maps.</summary>
public interface IRoadManager : IPostResolved
{
    /// <summary>The point at <paramref name="index"/> of the map of type <paramref name="t"/>; none for a type that names no map.</summary>
    RoadPoint? GetRoadPoint(int index, RoadMapType t);
    /// <summary>How many points the map of type <paramref name="t"/> holds; 0 for a type that names no map.</summary>
    int GetCountRoadPoints(RoadMapType t);
}

/// <summary>
/// Owns the location's two road maps, as authored. Readers take the count once, each point by index, and later the
/// points their links name; they read the shared points and never change them. The maps are ready as authored, so any
/// reader finds them at its own start-up.
/// </summary>
public sealed class RoadManager : Component, IRoadManager
{
    public RoadMap? carMap;
    public RoadMap? pedestrianMap;

    public void PostResolved() { }

    public RoadPoint? GetRoadPoint(int index, RoadMapType t) => t switch
    {
        RoadMapType.CAR => Map(carMap, nameof(carMap))[index],
        RoadMapType.Pedestrian => Map(pedestrianMap, nameof(pedestrianMap))[index],
        _ => null,
    };

    public int GetCountRoadPoints(RoadMapType t) => t switch
    {
        RoadMapType.CAR => Map(carMap, nameof(carMap)).Count,
        RoadMapType.Pedestrian => Map(pedestrianMap, nameof(pedestrianMap)).Count,
        _ => 0,
    };

    private RoadMap Map(RoadMap? map, string field) =>
        map ?? throw new InvalidOperationException($"the road manager on \"{Name}\" has no {field}");
}
