using Overcity.Engine.Assets;
using Overcity.Game.Traffic.Roads;

namespace Overcity.Content.City;

/// <summary>
/// The city's two road maps, copied point for point from the layout's graphs (the layout is shared by every runtime,
/// the maps are each runtime's own). The reach radii are kept: these maps are laid out, not baked from components.
/// </summary>
public static class CityRoadMaps
{
    public const string CarMap = "City/CarMap";
    public const string PedestrianMap = "City/PedestrianMap";

    public static void Register(AssetRegistry assets, CityLayout layout)
    {
        assets.Register(CarMap, Copy(layout.CarGraph));
        assets.Register(PedestrianMap, Copy(layout.PedestrianGraph));
    }

    public static RoadMap Copy(RoadGraph graph)
    {
        var map = new RoadMap { points = new List<RoadPoint>(graph.Count) };
        foreach (var p in graph.Points)
            map.Add(new RoadPoint
            {
                Spawner = p.Spawner,
                Parking = p.Parking,
                Point = p.Point,
                Rotation = p.Rotation,
                SpeedLimit = p.SpeedLimit,
                ReachRadius = p.ReachRadius,
                IsGuard = p.IsGuard,
                NPCsTypes = [.. p.NPCsTypes],
                LinkedPointIndexes = [.. p.LinkedPointIndexes],
            });
        return map;
    }
}
