/*
 * Checks the road maps registered with the game and the crossings built in the loaded city against
 * the layout they come from. The map tests register the content with a headless host and compare
 * points by index, since maps and graphs must number them alike. The crossing test goes further:
 * it loads the scene, runs frames until the city stands, then compares barriers and lamps with the
 * layout and asks the physics world for them. The last test guards the other side, that no general
 * query mask sees those barriers.
 */
using System.Numerics;
using Overcity.Content.Cameras;
using Overcity.Content.City;
using Overcity.Content.Combat;
using Overcity.Content.Data;
using Overcity.Content.Player;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Data.Database;
using Overcity.Game.Player;
using Overcity.Game.Services.Cheats;
using Overcity.Game.Traffic.Roads;
using Overcity.Game.Traffic.Signals;

namespace Overcity.Content.Tests.City;

/// <summary>The city's road maps as registered, and its crossings as the location builds them.</summary>
public class CityRoadsTests
{
    private static CityLayout Layout => CityContent.Layout;

    /// <summary>
    /// Content must be registered before the maps can be fetched. The host is disposed on return
    /// while the tests go on reading the maps, so a map has to stay readable without its host.
    /// </summary>
    private static (RoadMap Cars, RoadMap Walkers) Maps()
    {
        using var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        return (host.Runtime.Assets.Get<RoadMap>(CityRoadMaps.CarMap), host.Runtime.Assets.Get<RoadMap>(CityRoadMaps.PedestrianMap));
    }

    private static IEnumerable<(RoadMap Map, RoadGraph Graph, string Name)> Pairs()
    {
        var (cars, walkers) = Maps();
        // The name goes into the messages and also picks out the car map for the check that no
        // route ends.
        return [(cars, Layout.CarGraph, "car"), (walkers, Layout.PedestrianGraph, "pedestrian")];
    }

    /// <summary>
    /// Values must be equal but objects separate, so that a change made to a registered map can't
    /// reach the shared layout.
    /// </summary>
    [Fact]
    public void Both_maps_are_the_layouts_graphs_point_for_point_in_copies_of_their_own()
    {
        foreach (var (map, graph, name) in Pairs())
        {
            Assert.Equal(graph.Count, map.Count);
            for (int i = 0; i < map.Count; i++)
            {
                RoadPoint a = map[i], b = graph[i];
                Assert.NotSame(b, a);
                Assert.True((a.Spawner, a.Parking, a.Point, a.Rotation, a.SpeedLimit, a.ReachRadius, a.IsGuard) ==
                            (b.Spawner, b.Parking, b.Point, b.Rotation, b.SpeedLimit, b.ReachRadius, b.IsGuard), $"{name} point {i}: {a} is not {b}");
                Assert.Equal(b.NPCsTypes, a.NPCsTypes);
                Assert.Equal(b.LinkedPointIndexes, a.LinkedPointIndexes);
                // The link lists must be separate too; a copied point that shared its list would
                // still pass changes on to the layout.
                Assert.NotSame(b.LinkedPointIndexes, a.LinkedPointIndexes);
            }
        }
        var (cars, walkers) = Maps();
        // Exact counts for the default city. A deliberate change to the generator that adds or
        // removes points has to update them.
        Assert.Equal((3211, 1313), (cars.Count, walkers.Count));
    }

    [Fact]
    public void Every_point_lies_inside_the_net_every_link_names_a_point_and_no_car_route_ends()
    {
        foreach (var (map, _, name) in Pairs())
            for (int i = 0; i < map.Count; i++)
            {
                var p = map[i];
                Assert.True(Layout.Net.SectorOf(p.Point) >= 0, $"{name} point {i} at {p.Point} lies beyond the sector net");
                // The cast covers both ends of the range in one comparison: -1 becomes 4294967295
                // and fails just as a number past the end does.
                foreach (int link in p.LinkedPointIndexes)
                    Assert.True((uint)link < (uint)map.Count, $"{name} point {i} links to {link}, beyond the map's {map.Count} points");
                if (name == "car") Assert.True(p.LinkedPointIndexes.Count > 0, $"car point {i} at {p.Point} is a dead end");
            }
    }

    /// <summary>
    /// A development build's car map keeps traffic off the shooting range's street, whose targets stand in its lanes: no
    /// car starts there, no link leads in, and the rest of the city's lanes still reach one another with no route ending.
    /// </summary>
    [Fact]
    public void In_a_development_build_no_car_enters_or_starts_on_the_shooting_ranges_street()
    {
        using var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        var map = host.Runtime.Assets.Get<RoadMap>(CityRoadMaps.CarMapWithRange);
        var range = ShootingRange.StreetLanePoints(Layout).ToHashSet();
        Assert.NotEmpty(range);
        // Makes sure the right street was found: one of its points must lie within 3 m of the
        // firing point across the street and beyond the second dummy distance, towards lower Z.
        Assert.Contains(range, i => MathF.Abs(Layout.CarGraph[i].Point.X - ShootingRange.FiringPoint.X) < 3f && Layout.CarGraph[i].Point.Z < ShootingRange.Along(ShootingRange.DummyDistances[1]).Z);
        // Closing the street may not remove points, because links and the range's own list name
        // them by index.
        Assert.Equal(Layout.CarGraph.Count, map.Count);
        for (int i = 0; i < map.Count; i++)
        {
            // Holds for the closed street's points as well: links into it are cut, but the ways
            // out must stay.
            Assert.True(map[i].LinkedPointIndexes.Count > 0, $"car point {i} at {map[i].Point} is a dead end");
            if (range.Contains(i)) Assert.False(map[i].Spawner, $"a car may start on the range's street at {map[i].Point}");
        }
        // Every other lane stays open, and from any of them a car reaches all the others and never the range's street.
        var open = Layout.Lanes.Where(l => !range.Contains(l.Points[0])).ToList();
        Assert.All(open, l => Assert.True(map[l.Points[0]].Spawner, $"the lane of street {l.Street} at {map[l.Points[0]].Point} was closed too"));
        // A search through the map's own links, from the first open lane's start. Adding to the
        // set fails for a point already seen, so loops in the road network don't keep it going.
        var reached = new HashSet<int> { open[0].Points[0] };
        var stack = new Stack<int>(reached);
        while (stack.Count > 0)
            foreach (int next in map[stack.Pop()].LinkedPointIndexes)
                if (reached.Add(next)) stack.Push(next);
        // A lane counts as reached only if its last point is, which means it can be driven to its
        // end.
        Assert.All(open, l => Assert.Contains(l.Points[^1], reached));
        Assert.DoesNotContain(reached, range.Contains);
        // The release build's map is the layout's own, street included.
        var release = Maps().Cars;
        // The map without the range must still let cars start at these same points, so closing the
        // street may not leak into it.
        Assert.All(range, i => Assert.True(release[i].Spawner));
    }

    /// <summary>
    /// Guard posts name their NPC kinds as text, and nothing but this match ties them to the
    /// records. Spelling and letter case must be exact.
    /// </summary>
    [Fact]
    public void Every_guard_post_names_kinds_that_are_npc_records()
    {
        var manager = new DatabaseManager();
        GameData.Fill(manager);
        var kinds = manager.NpcDatabase!.Entities.Select(n => n.NpcName).ToHashSet();
        var (_, walkers) = Maps();
        var posts = Enumerable.Range(0, walkers.Count).Where(i => walkers[i].IsGuard).ToList();
        Assert.Equal(8, posts.Count);
        foreach (int i in posts)
        {
            // An empty list would slip through the loop below without a single check, so it is
            // refused first.
            Assert.NotEmpty(walkers[i].NPCsTypes);
            foreach (var kind in walkers[i].NPCsTypes)
                Assert.True(kinds.Contains(kind), $"guard post {i} at {walkers[i].Point} names \"{kind}\", which is no NPC record");
        }
    }

    /// <summary>
    /// Loads the real city scene and compares each signalled crossing with its group in the layout:
    /// barriers, layers, lamps and the state in which the lines start.
    /// </summary>
    [Fact]
    public void Every_crossing_is_a_multi_intersection_whose_lines_stand_on_their_barrier_layers_with_their_lamps_line_0_free_as_built()
    {
        using var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        var op = host.Runtime.Scenes.LoadAsync(CityContent.SceneName);
        // Loading goes on over several frames, so the host is run until it is done, with a limit
        // of 600 frames to end the test if it never is.
        Assert.True(host.RunUntil(() => op.IsDone, maxFrames: 600), "the city did not finish loading");
        host.Step(2);
        // Exactly one root object may carry the location; none or two makes this throw.
        var location = op.Scene!.RootObjects.Select(r => r.GetComponent<CityLocation>()).Single(l => l is not null)!;
        var container = location.Object.GetRequiredComponent<StreetIntersectionContainer>();
        Assert.Equal(Layout.Signals.Count, container.Intersections.Length);
        var physics = PhysicsWorld.Of(host.Runtime);
        var found = new Collider[8];
        foreach (var group in Layout.Signals)
        {
            // The container's array must be in the order of the groups' own indexes, as it is read
            // by that index here.
            var crossing = container.Intersections[group.Index];
            Assert.Equal(StreetIntersection.IntersectionType.Multi, crossing.intersection);
            Assert.Equal(group.Position, crossing.Transform.Position);
            Assert.Equal(group.Lines.Count, crossing.lines.Count);
            for (int l = 0; l < group.Lines.Count; l++)
            {
                var spec = group.Lines[l];
                var line = crossing.lines[l];
                // The free line lets cars go, so its car barriers are off and its pedestrian
                // barriers on. The other line has it the other way round.
                bool free = l == 0;
                // Boxes are rebuilt from each collider's position and size and compared in order,
                // so the barriers must be created in the layout's order.
                Assert.Equal(spec.CarStops, line.carsColliders.Select(c => new WorldBox(c.Transform.Position, ((BoxCollider)c).Size)));
                Assert.Equal(spec.PedestrianStops, line.pedestriansColliders.Select(c => new WorldBox(c.Transform.Position, ((BoxCollider)c).Size)));
                Assert.All(line.carsColliders, c => Assert.Equal((Layers.CarStop, false, !free), (c.Object.Layer, c.IsTrigger, c.Enabled)));
                Assert.All(line.pedestriansColliders, c => Assert.Equal((Layers.PedestrianStop, false, free), (c.Object.Layer, c.IsTrigger, c.Enabled)));
                // One lamp index serves both colours: it picks the red lamp from one list and the
                // green lamp of the same signal from the other.
                Assert.Equal(spec.CarLamps.Select(i => location.RedLamps[i]), line.carLights.Select(x => x.redLight));
                Assert.Equal(spec.CarLamps.Select(i => location.GreenLamps[i]), line.carLights.Select(x => x.greenLight));
                Assert.Equal(spec.PedestrianLamps.Select(i => location.RedLamps[i]), line.pedestriansLights.Select(x => x.redLight));
                Assert.Equal(spec.PedestrianLamps.Select(i => location.GreenLamps[i]), line.pedestriansLights.Select(x => x.greenLight));
                // A closed line's barriers stand where a stop sensor looks for them.
                foreach (var c in line.carsColliders.Where(c => c.Enabled))
                {
                    // The query asks for the car barrier layer alone. Only the first n entries
                    // count as hits, since the array is reused and may still hold colliders from
                    // an earlier query.
                    int n = physics.OverlapBox(c.Transform.Position, new Vector3(0.2f), Quaternion.Identity, found, Layers.Mask(Layers.CarStop), QueryTriggers.Ignore);
                    Assert.Contains(c, found.Take(n));
                }
            }
        }
    }

    /// <summary>
    /// The masks used by shooting, cameras, explosions, walking and debug aiming. A new mask is
    /// covered by the test only once it has a row here.
    /// </summary>
    public static TheoryData<string, int> QueryMasks => new()
    {
        { "shots", PlayerShootingContent.ShootLayerMask },
        { "focus", CameraRigContent.FocusLayerMask },
        { "camera dummy", CameraRigContent.CameraObstacleMask },
        { "explosions", CombatContent.ExplosionLayerMask },
        { "explosion cover", CombatContent.CoverLayerMask },
        { "battlefields", CombatContent.BattlefieldLayerMask },
        { "walking ground", HumanoidContent.GroundLayerMask },
        { "developer aim", WorldDebugTools.AimLayerMask },
        { "default casts", PhysicsWorld.DefaultQueryMask },
        { "player's ground", GroundedMask() },
    };

    /// <summary>
    /// This mask is set on a player manager during configuration, so a fresh manager is configured
    /// and the value read back from it.
    /// </summary>
    private static int GroundedMask()
    {
        var manager = new PlayerManager();
        PlayerVitalsContent.Configure(manager);
        return manager.groundedLayerMask;
    }

    /// <summary>
    /// The masks may not share a single bit with the barrier layers. One shared bit would let an
    /// unseen barrier stop a shot or push the camera.
    /// </summary>
    [Theory]
    [MemberData(nameof(QueryMasks))]
    public void No_query_mask_but_the_sensors_sees_the_signal_barriers(string what, int mask) =>
        Assert.True((mask & Layers.StopMask) == 0, $"the {what} mask sees the signal barriers");
}
