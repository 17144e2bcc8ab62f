/*
 * Tests the walkable mesh built from the city layout against the layout itself. Points of both
 * road graphs are looked up on it, a route is searched between two places, and polygons are
 * compared with the buildings they might stand in. Area masks decide what each lookup may use, so
 * the same spot can be found under one mask and missed under another.
 */
using System.Numerics;
using Overcity.Content.City;
using Overcity.Engine.Navigation;

namespace Overcity.Content.Tests.City;

/// <summary>The city's navigation mesh against its layout: the graphs' points lie on it, the places join up, the buildings are out.</summary>
public class CityNavigationTests
{
    private static CityLayout City => CityContent.Layout;
    private static NavigationMesh Mesh => CityNavigation.MeshOf(City);

    /// <summary>
    /// Each graph is looked up with the mask of those who use it, so a car point beside the road
    /// fails even if a walker could stand there.
    /// </summary>
    [Fact]
    public void EveryWalkersPoint_IsOnWalkableGround_AndEveryCarPoint_OnTheRoad_WithinAMetre()
    {
        var mesh = Mesh;
        // Misses are gathered instead of stopping at the first, so a failure shows how many there
        // are and where the first twelve lie.
        var missed = new List<string>();
        foreach (var (graph, mask, what) in new[] { (City.PedestrianGraph, CityNavigation.WalkerMask, "walker"), (City.CarGraph, CityNavigation.CarMask, "car") })
            for (int i = 0; i < graph.Points.Count; i++)
            {
                var p = graph.Points[i].Point;
                if (!mesh.TryFindNearest(p, 1f, mask, out _)) missed.Add($"{what} point {i} at {p}");
            }
        Assert.True(missed.Count == 0, $"{missed.Count} points off the mesh: {string.Join("; ", missed.Take(12))}");
    }

    [Fact]
    public void FromHomeToTheHospital_APathKeepsToWalkwaysAndCrossings()
    {
        var mesh = Mesh;
        // The place itself may stand off the walkway, so the nearest one within 10 m is taken as
        // the route's end.
        Assert.True(mesh.TryFindNearest(City.Place(CityPlaceKind.Home).Place.Position, 10, CityNavigation.WalkwayMask, out var home));
        Assert.True(mesh.TryFindNearest(City.Place(CityPlaceKind.Hospital).Place.Position, 10, CityNavigation.WalkwayMask, out var hospital));
        var corners = new List<Vector3>();

        var status = new NavigationQuery(mesh).FindPath(home.Position, hospital.Position, CityNavigation.WalkwayMask, corners);

        Assert.Equal(NavigationPathStatus.Complete, status);
        Assert.True(corners.Count >= 3, $"a path of {corners.Count} corners across the city");
        // Corners on the walkways don't prove that the lines between them are. Each leg is sampled
        // in tenths of its length, so a 50 m leg is checked every 5 m.
        for (int i = 1; i < corners.Count; i++)
            for (float t = 0; t <= 1; t += 0.1f)
            {
                var p = Vector3.Lerp(corners[i - 1], corners[i], t);
                Assert.True(mesh.FindPolygon(p, CityNavigation.WalkwayMask) >= 0, $"{p} on the way home-hospital is off the walkways");
            }
    }

    [Fact]
    public void NoPolygonStandsInsideABuilding_AndReachableRoofsAreOnTheMesh()
    {
        var mesh = Mesh;
        // Buildings by 20 m ground cell, entered in each cell they touch, so a polygon is compared
        // only with those near its centre.
        var index = new Dictionary<(int, int), List<Building>>();
        foreach (var b in City.Buildings)
        {
            var f = b.Body.Footprint;
            for (int x = (int)MathF.Floor(f.MinX / 20); x <= (int)MathF.Floor(f.MaxX / 20); x++)
                for (int z = (int)MathF.Floor(f.MinZ / 20); z <= (int)MathF.Floor(f.MaxZ / 20); z++)
                {
                    if (!index.TryGetValue((x, z), out var list)) index[(x, z)] = list = [];
                    list.Add(b);
                }
        }
        for (int i = 0; i < mesh.PolygonCount; i++)
        {
            var c = mesh.GetCentre(i);
            if (!index.TryGetValue(((int)MathF.Floor(c.X / 20), (int)MathF.Floor(c.Z / 20)), out var near)) continue;
            // Roof polygons lie over the footprint too, so only a centre lower than the roof by
            // more than one climb counts as inside. The 5 cm inset lets centres right at the wall
            // pass.
            foreach (var b in near)
                Assert.False(b.Body.Footprint.Inset(0.05f).Contains(c) && c.Y < b.Body.Max.Y - CityNavigation.MaxClimb,
                    $"polygon {i} at {c} is inside {b.Name}");
        }
        var roofs = City.Buildings.Where(b => b.RoofReachable).ToList();
        Assert.NotEmpty(roofs);
        var query = new NavigationQuery(mesh);
        var corners = new List<Vector3>();
        foreach (var b in roofs)
        {
            var top = b.Body.Footprint.Center(b.Body.Max.Y);
            var f = b.Body.Footprint;
            // The area number is shifted into a mask that admits roofs alone. The longer side is
            // the search distance, enough to reach from the centre to any corner: 30 m for a roof
            // of 20 by 30, whose corners are 18 m away.
            Assert.True(mesh.TryFindNearest(top, MathF.Max(f.Width, f.Depth), 1 << CityNavigation.Roof, out var onRoof), $"the roof of {b.Name}");
            // From the ground at the stair's foot (a stair may stand in a closed courtyard, out of the street's reach).
            var firstStep = b.Solids.Skip(b.TierCount).Where(s => !b.Roof.Any(d => d.Box == s)).MinBy(s => s.Max.Y);
            // The first step is the lowest solid that is neither a tier nor part of the roof.
            // Stairs are taken out of the mask so that the start is on the ground and not already
            // on the step.
            Assert.True(mesh.TryFindNearest(firstStep.Center with { Y = 0 }, 3, CityNavigation.WalkerMask & ~(1 << CityNavigation.Stairs), out var below), $"ground at the foot of {b.Name}'s stair");
            Assert.True(NavigationPathStatus.Complete == query.FindPath(below.Position, onRoof.Position, CityNavigation.WalkerMask, corners),
                $"no way from {below.Position} up to the roof of {b.Name} at {onRoof.Position}: ends at {(corners.Count > 0 ? corners[^1] : default)}");
        }
    }
}
