using Overcity.Content.Combat;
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
    /// <summary>The car map of a development build, whose mission has the shooting range: no car drives down the range's street.</summary>
    public const string CarMapWithRange = "City/CarMapWithRange";

    public static void Register(AssetRegistry assets, CityLayout layout)
    {
        assets.Register(CarMap, Copy(layout.CarGraph));
        assets.Register(PedestrianMap, Copy(layout.PedestrianGraph));
        assets.Register(CarMapWithRange, Closed(layout.CarGraph, ShootingRange.StreetLanePoints(layout)));
    }

    /// <summary>
    /// A copy of the car graph that no car enters or starts on at the given points: links to them from the other points
    /// are dropped, and none of them spawns. A point whose every way on leads to them (a turn's curve point into a
    /// closed lane) is closed with them, so no route ends. Their own links stay: a car pushed onto them drives off.
    /// </summary>
    public static RoadMap Closed(RoadGraph graph, IEnumerable<int> points)
    {
        var closed = points.ToHashSet();
        for (bool grew = true; grew;)
        {
            grew = false;
            for (int i = 0; i < graph.Count; i++)
                if (!closed.Contains(i) && graph[i].LinkedPointIndexes.Count > 0 && graph[i].LinkedPointIndexes.TrueForAll(closed.Contains)) grew |= closed.Add(i);
        }
        var map = Copy(graph);
        for (int i = 0; i < map.Count; i++)
        {
            if (closed.Contains(i)) map[i].Spawner = false;
            else map[i].LinkedPointIndexes.RemoveAll(closed.Contains);
        }
        return map;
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
