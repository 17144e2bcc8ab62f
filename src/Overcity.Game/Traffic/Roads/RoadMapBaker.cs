using Overcity.Engine.Objects;
using Overcity.Engine.Scenes;

namespace Overcity.Game.Traffic.Roads;

/// <summary>
/// The road-map tool: bakes an authoring scene's <see cref="SceneRoadPoint"/>s into its car and pedestrian maps. The
/// points are gathered in hierarchy order (roots in the scene's order, each object before its children, inactive ones
/// included), car points (<see cref="SceneRoadPoint.IsVehical"/>) and walker points apart, and numbered in that order;
/// each <see cref="SceneRoadPoint.LinkedPoint"/> becomes the linked component's index in the same map.
/// </summary>
public static class RoadMapBaker
{
    /// <summary>
    /// Empties both maps and fills them from the scene. A link to a component the tool did not gather into the same
    /// map (none, one of another scene, a point of the other map) is refused, naming both objects, and the maps are
    /// left as they were.
    /// </summary>
    public static void Bake(Scene scene, RoadMap carMap, RoadMap pedestrianMap)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(carMap);
        ArgumentNullException.ThrowIfNull(pedestrianMap);
        var found = new List<SceneRoadPoint>();
        foreach (var root in scene.RootObjects) root.GetComponentsInChildren(found, includeInactive: true);
        var cars = found.Where(static p => p.IsVehical).ToList();
        var walkers = found.Where(static p => !p.IsVehical).ToList();
        var carPoints = BakeMap(cars, "car");
        var walkerPoints = BakeMap(walkers, "pedestrian");
        Store(carMap, carPoints);
        Store(pedestrianMap, walkerPoints);
    }

    private static List<RoadPoint> BakeMap(List<SceneRoadPoint> components, string map)
    {
        var index = new Dictionary<SceneRoadPoint, int>(components.Count, ReferenceEqualityComparer.Instance);
        for (int i = 0; i < components.Count; i++) index[components[i]] = i;
        var points = new List<RoadPoint>(components.Count);
        foreach (var c in components)
        {
            c.CreateRoadPoint(out var point);
            foreach (var link in c.LinkedPoint)
            {
                if (link is null || !index.TryGetValue(link, out int to))
                    throw new InvalidOperationException(
                        $"road point \"{c.Object.Name}\" links to {(link is null ? "nothing" : $"\"{link.Object.Name}\"")}, which is not a point of the {map} map");
                point.LinkedPointIndexes.Add(to);
            }
            points.Add(point);
        }
        return points;
    }

    private static void Store(RoadMap map, List<RoadPoint> points)
    {
        map.Clear();
        foreach (var p in points) map.Add(p);
    }
}
