/*
 * Asks the scene's path manager for one car path between two far points of the car graph, polls it
 * until the corners arrive, and then checks the stretches between corners against the city's
 * navigation mesh. The city field is built before the test body runs, so the manager is looked up
 * after it.
 */
using System.Numerics;
using Overcity.Content.City;
using Overcity.Content.Npc;
using Overcity.Engine.Navigation;
using Overcity.Game.Container;
using Overcity.Game.Npc.Behaviour;

namespace Overcity.Content.Tests.Npc;

/// <summary>The mission's path manager in the city: a car's path between two points of the car map keeps to the roads.</summary>
public sealed class PathfindInCityTests : IDisposable
{
    private readonly NpcCity city = new();

    public void Dispose() => city.Dispose();

    [Fact]
    public void A_cars_path_across_the_city_completes_on_its_three_road_agents_and_keeps_to_roads_and_crossings()
    {
        var paths = (PathfindManager)SceneContext.Instance.GetBean<IPathfindManager>();
        Assert.Equal(NpcManagerContent.CarPathAgentCount, paths.navMeshAgentsCars.Length);
        Assert.All(paths.navMeshAgentsCars, a => Assert.Equal(CityNavigation.CarMask, a.AreaMask));
        Assert.Equal(CityNavigation.CarMask, paths.navAreaMask);
        var graph = CityContent.Layout.CarGraph;
        var from = graph.Points[0].Point;
        // The car point farthest from the first: a path across the city.
        var to = graph.Points.Select(p => p.Point).MaxBy(p => Vector3.DistanceSquared(p, from));
        Assert.True(paths.CreatePathRequest(42, from, to, RequestAgent.Car));
        var points = new List<Vector3>();

        // The polled call also fills the list, and it must ask with the same id, 42, that the
        // request was made with.
        Assert.True(city.Host.RunUntil(() => paths.GetPointsFromPathRequest(42, points), 30));

        Assert.True(points.Count >= 3, $"a path of {points.Count} corners");
        Assert.True(Vector3.Distance(points[^1], to) < 1f, $"ends at {points[^1]}, not {to}");
        var mesh = CityNavigation.MeshOf(CityContent.Layout);
        // Corners alone could all lie on roads while a stretch cuts a block, so points a tenth of
        // the stretch apart are tested: every 5 m on a 50 m stretch.
        for (int i = 1; i < points.Count; i++)
            for (float t = 0; t <= 1; t += 0.1f)
            {
                var p = Vector3.Lerp(points[i - 1], points[i], t);
                Assert.True(mesh.FindPolygon(p, CityNavigation.CarMask) >= 0, $"{p} is off the roads");
            }
        Assert.Empty(city.Host.Captured.Warnings);
    }
}
