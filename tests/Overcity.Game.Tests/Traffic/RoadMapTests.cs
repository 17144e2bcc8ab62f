/*
 * Checks the road data that traffic reads: maps as lists of points, the manager that picks a map
 * by type, the scene components that author points, and the baker that turns those components into
 * a car map and a walker map. Pose, flags and kinds pass from component to point in
 * CreateRoadPoint and back in SetupFromRoadPoint. Links are resolved only by the baker, because an
 * index has a meaning only once a whole map has been gathered. Tests that place components make
 * the HeadlessHost first, so that the objects land in the scene the bake walks.
 */
using System.Numerics;
using Overcity.Engine.Assets;
using Overcity.Engine.Hosting;
using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Game.Traffic.Roads;

namespace Overcity.Game.Tests.Traffic;

public sealed class RoadMapTests
{
    /// <summary>
    /// A point's index is its place in the argument list, because Add appends in order.
    /// </summary>
    private static RoadMap MapOf(params Vector3[] points)
    {
        var map = new RoadMap();
        foreach (var p in points) map.Add(new RoadPoint { Point = p });
        return map;
    }

    /// <summary>
    /// The maps are assigned before the first step, so the component has them from its first frame.
    /// Either may be null, which one test uses to leave a map missing.
    /// </summary>
    private static RoadManager Manager(HeadlessHost host, RoadMap cars, RoadMap walkers)
    {
        var manager = new SceneObject("Roads").AddComponent<RoadManager>();
        (manager.carMap, manager.pedestrianMap) = (cars, walkers);
        host.Step();
        return manager;
    }

    /// <summary>
    /// The type is held as an int because a cast to an enum is unchecked: 2, -1 and 30 reach the
    /// manager as they stand.
    /// </summary>
    public static TheoryData<int, int, bool> Types => new()
    {
        // type value, count, finds point 0
        { (int)RoadMapType.CAR, 3, true },
        { (int)RoadMapType.Pedestrian, 2, true },
        { 2, 0, false },
        { -1, 0, false },
        { 30, 0, false },
    };

    [Theory]
    [MemberData(nameof(Types))]
    public void Each_type_reads_its_own_map_and_any_other_value_gives_no_point_and_no_count(int type, int count, bool found)
    {
        using var host = new HeadlessHost();
        // The maps differ in length, 3 against 2, so the count alone tells which one was read.
        var cars = MapOf(new(1, 0, 0), new(2, 0, 0), new(3, 0, 0));
        var walkers = MapOf(new(-1, 0, 0), new(-2, 0, 0));
        var manager = Manager(host, cars, walkers);
        var t = (RoadMapType)type;
        Assert.Equal(count, manager.GetCountRoadPoints(t));
        var point = manager.GetRoadPoint(0, t);
        Assert.Equal(found, point is not null);
        // Compared by reference: the manager hands out the map's own point, so a change to it
        // would show in the map.
        if (found) Assert.Same(t == RoadMapType.CAR ? cars[0] : walkers[0], point);
    }

    [Fact]
    public void An_index_out_of_range_fails_as_a_list_access_and_a_missing_map_names_its_field()
    {
        using var host = new HeadlessHost();
        // One car point makes index 1 the first past the end. The missing walker map must disturb
        // neither the first step nor the car lookups.
        var manager = Manager(host, MapOf(Vector3.Zero), null!);
        Assert.Throws<ArgumentOutOfRangeException>(() => manager.GetRoadPoint(1, RoadMapType.CAR));
        Assert.Throws<ArgumentOutOfRangeException>(() => manager.GetRoadPoint(-1, RoadMapType.CAR));
        var e = Assert.Throws<InvalidOperationException>(() => manager.GetCountRoadPoints(RoadMapType.Pedestrian));
        Assert.Contains("pedestrianMap", e.Message);
    }

    [Fact]
    public void A_fresh_map_has_no_list_Clear_leaves_it_so_and_Add_makes_it_with_only_that_point()
    {
        var map = new RoadMap();
        // Clear comes before any Add, so it has to cope with a null list. Count then reads 0, and
        // the indexer throws what a real list would.
        map.Clear();
        Assert.Null(map.points);
        Assert.Equal(0, map.Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => map[0]);

        var point = new RoadPoint();
        map.Add(point);
        Assert.Equal([point], map.points!);
        Assert.Same(point, map[0]);
        map.Clear();
        Assert.Equal(0, map.Count);
        // Clear empties the list but keeps it, so null tells a map that has had no Add from one
        // that was emptied.
        Assert.NotNull(map.points);
    }

    /// <summary>
    /// The parent is set before the pose, so the pose holds in the world: c, placed at (10, 0, 10)
    /// under w1 at (0, 0, 5), bakes to (10, 0, 10).
    /// </summary>
    private static SceneRoadPoint Component(string name, Vector3 at, Quaternion rotation, SceneObject? parent = null, bool car = false)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.Transform.SetParent(parent.Transform, keepWorld: false);
        o.Transform.SetPositionAndRotation(at, rotation);
        var c = o.AddComponent<SceneRoadPoint>();
        c.IsVehical = car;
        return c;
    }

    [Fact]
    public void Baking_a_component_takes_its_pose_and_flags_copies_its_kinds_and_leaves_radius_1_and_no_links()
    {
        using var host = new HeadlessHost();
        var rotation = Rotations.Euler(0, 90, 0);
        var c = Component("Post", new Vector3(4, 1, -2), rotation);
        var other = Component("Next", Vector3.Zero, Quaternion.Identity);
        (c.Spawner, c.SpeedLimit, c.ReachRadius, c.Parking, c.IsGuard) = (false, 6.5f, 3f, false, true);
        c.NPCsTypes = ["NPC/Soldier1", "NPC/Soldier2"];
        c.LinkedPoint = [other];

        c.CreateRoadPoint(out var point);
        // The component's list is changed after the point was made. A shared list would show three
        // names with the first one replaced, instead of the two expected below.
        c.NPCsTypes.Add("NPC/Police1Normal");
        c.NPCsTypes[0] = "NPC/DefaultNPC";

        Assert.Equal(new Vector3(4, 1, -2), point.Point);
        Assert.Equal(c.Transform.Rotation, point.Rotation);
        // The dot product of two unit quaternions nears 1 when they agree, which allows for
        // rounding on the way through the transform.
        Assert.True(Quaternion.Dot(rotation, point.Rotation) > 0.99999f);
        Assert.Equal((false, 6.5f, false, true), (point.Spawner, point.SpeedLimit, point.Parking, point.IsGuard));
        // The component's radius of 3 is not carried over; the point has 1.
        Assert.Equal(1f, point.ReachRadius);
        Assert.Empty(point.LinkedPointIndexes);
        Assert.Equal(["NPC/Soldier1", "NPC/Soldier2"], point.NPCsTypes);
    }

    [Fact]
    public void Loading_a_point_sets_pose_flags_and_kinds_empties_the_links_keeps_the_radius_and_no_point_changes_nothing()
    {
        using var host = new HeadlessHost();
        var c = Component("Post", new Vector3(1, 0, 1), Quaternion.Identity);
        var other = Component("Next", Vector3.Zero, Quaternion.Identity);
        (c.Spawner, c.SpeedLimit, c.ReachRadius, c.Parking, c.IsGuard) = (true, 10f, 3f, true, false);
        c.NPCsTypes = ["NPC/DefaultNPC"];
        c.LinkedPoint = [other];
        // The old list is held on to, so that the end of the test can tell a replaced list from an
        // emptied one: this one still contains the other component.
        var links = c.LinkedPoint;

        c.SetupFromRoadPoint(null);
        Assert.Equal(new Vector3(1, 0, 1), c.Transform.Position);
        Assert.Equal((true, 10f, 3f, true, false), (c.Spawner, c.SpeedLimit, c.ReachRadius, c.Parking, c.IsGuard));
        Assert.Equal(["NPC/DefaultNPC"], c.NPCsTypes);
        Assert.Same(links, c.LinkedPoint);
        Assert.Equal([other], c.LinkedPoint);

        var rotation = Rotations.Euler(0, -45, 0);
        // The radii differ on purpose, 5 here and 3 on the component, and the 3 must survive the
        // load.
        var point = new RoadPoint { Point = new Vector3(7, 2, 3), Rotation = rotation, Spawner = false, SpeedLimit = 4f, ReachRadius = 5f, Parking = false, IsGuard = true, NPCsTypes = ["NPC/Soldier2"] };
        c.SetupFromRoadPoint(point);
        Assert.Equal(new Vector3(7, 2, 3), c.Transform.Position);
        Assert.True(Quaternion.Dot(rotation, c.Transform.Rotation) > 0.99999f);
        Assert.Equal((false, 4f, 3f, false, true), (c.Spawner, c.SpeedLimit, c.ReachRadius, c.Parking, c.IsGuard));
        Assert.Equal(["NPC/Soldier2"], c.NPCsTypes);
        Assert.NotSame(point.NPCsTypes, c.NPCsTypes);
        Assert.Empty(c.LinkedPoint);
        Assert.Equal([other], links);
    }

    [Fact]
    public void The_baker_numbers_car_and_walker_points_apart_in_hierarchy_order_and_turns_links_into_indices()
    {
        using var host = new HeadlessHost();
        // A car loop a -> b -> c -> a with c nested under a walker's object and b on an inactive object; walkers w1 <-> w2.
        var a = Component("a", new Vector3(0, 0, 0), Quaternion.Identity, car: true);
        var w1 = Component("w1", new Vector3(0, 0, 5), Quaternion.Identity);
        var c = Component("c", new Vector3(10, 0, 10), Quaternion.Identity, parent: w1.Object, car: true);
        var b = Component("b", new Vector3(10, 0, 0), Quaternion.Identity, car: true);
        // An inactive object must still be gathered, or a's link to b would have no index.
        b.Object.SetActive(false);
        var w2 = Component("w2", new Vector3(5, 0, 5), Quaternion.Identity);
        a.LinkedPoint = [b];
        b.LinkedPoint = [c];
        c.LinkedPoint = [a];
        w1.LinkedPoint = [w2];
        w2.LinkedPoint = [w1];
        w2.ReachRadius = 3f;
        var cars = new RoadMap();
        // The old point must be gone after the bake, which replaces a map's contents and does not
        // append to them.
        var walkers = MapOf(new Vector3(99, 0, 99));

        RoadMapBaker.Bake(host.Runtime.Scenes.ActiveScene, cars, walkers);

        // Hierarchy order: a, w1 (then its child c), b, w2.
        Assert.Equal([Vector3.Zero, new Vector3(10, 0, 10), new Vector3(10, 0, 0)], cars.points!.Select(p => p.Point));
        // The car points are gathered as a = 0, c = 1, b = 2, so a's link to b becomes 2, c's link
        // to a becomes 0 and b's link to c becomes 1.
        Assert.Equal([[2], [0], [1]], cars.points!.Select(p => p.LinkedPointIndexes));
        Assert.Equal([new Vector3(0, 0, 5), new Vector3(5, 0, 5)], walkers.points!.Select(p => p.Point));
        // Walkers are numbered from 0 in their own map, so w1 is 0 and w2 is 1 although car points
        // lie between them in the hierarchy.
        Assert.Equal([[1], [0]], walkers.points!.Select(p => p.LinkedPointIndexes));
        Assert.All(walkers.points!, p => Assert.Equal(1f, p.ReachRadius));
    }

    public static TheoryData<string, string> BadLinks => new()
    {
        // what the car point links to, the name the error gives it
        { "walker", "\"walker\"" },
        { "nothing", "nothing" },
        { "unplaced", "\"unplaced\"" },
    };

    [Theory]
    [MemberData(nameof(BadLinks))]
    public void The_baker_refuses_a_link_to_a_component_it_did_not_gather_into_that_map_naming_both_and_keeps_the_maps(string target, string named)
    {
        using var host = new HeadlessHost();
        var car = Component("car point", Vector3.Zero, Quaternion.Identity, car: true);
        var walker = Component("walker", Vector3.One, Quaternion.Identity);
        // A component on a template object is in no scene.
        var unplaced = Template.Create("unplaced", root => root.AddComponent<SceneRoadPoint>()).Root.GetRequiredComponent<SceneRoadPoint>();
        // No target is in the car map: the walker goes into the other map, the template's
        // component is in no scene, and the last case is a null link.
        car.LinkedPoint = [target switch { "walker" => walker, "unplaced" => unplaced, _ => null! }];
        var cars = MapOf(new Vector3(1, 2, 3));
        var walkers = MapOf(new Vector3(4, 5, 6));

        var e = Assert.Throws<InvalidOperationException>(() => RoadMapBaker.Bake(host.Runtime.Scenes.ActiveScene, cars, walkers));
        Assert.Contains("\"car point\"", e.Message);
        Assert.Contains(named, e.Message);
        // Both maps keep their earlier point, so links have to be resolved before either map is
        // overwritten.
        Assert.Equal(new Vector3(1, 2, 3), Assert.Single(cars.points!).Point);
        Assert.Equal(new Vector3(4, 5, 6), Assert.Single(walkers.points!).Point);
    }
}
