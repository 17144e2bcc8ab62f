/*
 * Tests the world's spatial queries: rays, sweeps and overlaps, with their layer masks, trigger
 * choice, distance limits and buffers. Many tests call Row, which builds three boxes along +X at
 * known distances, and then compare names and distances with numbers worked out from those
 * positions. The later tests build their own scene to check that queries keep up when colliders
 * are moved, reparented, resized, disabled or scaled. Some of those changes must show at once and
 * others after a host step, so whether a Step stands between change and query is part of what is
 * tested.
 */
using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using static Overcity.Engine.Tests.Physics.PhysicsKit;

namespace Overcity.Engine.Tests.Physics;

/// <summary>
/// A row of boxes along +X, one per layer and kind, each 1 m wide with its near face at x = 2, 5, 8:
/// a solid on Building, a trigger on Trigger, a dynamic body on Prop.
/// </summary>
public class QueryTests
{
    private static (PhysicsWorld World, BoxCollider Building, BoxCollider Trigger, RigidBody Prop) Row(Hosting.HeadlessHost host)
    {
        var building = StaticBox("building", new Vector3(2.5f, 0, 0), Vector3.One, Layers.Building);
        var trigger = StaticBox("zone", new Vector3(5.5f, 0, 0), Vector3.One, Layers.Trigger, trigger: true);
        var prop = DynamicBox("prop", new Vector3(8.5f, 0, 0), layer: Layers.Prop);
        // Without this the prop would drop off the line y = 0 that the queries run along.
        prop.UseGravity = false;
        // One step puts the new colliders into the simulation before a test queries them.
        host.Step();
        return (host.World(), building, trigger, prop);
    }

    public static TheoryData<string, Vector3, string?> OutwardCases => new()
    {
        // From inside the building box (x 2 to 3): the ray passes it and enters the prop; a plain ray meets the box at 0.
        { "box", new Vector3(2.5f, 0, 0), "prop" },
        // From inside a capsule and a sphere round the start, on the way to the building.
        { "capsule", Vector3.Zero, "building" },
        { "sphere", Vector3.Zero, "building" },
        // From outside everything: the same as a plain ray.
        { "none", new Vector3(-1, 0, 0), "building" },
    };

    [Theory]
    [MemberData(nameof(OutwardCases))]
    public void RaycastOutward_PassesTheShapesTheRayStartsInside_AndMeetsTheFirstItEnters(string around, Vector3 origin, string? expected)
    {
        using var host = Host();
        Row(host);
        if (around == "capsule")
        {
            // Left at the world origin, which is where the ray starts in this case, so the ray
            // begins inside the shape.
            var o = new SceneObject("capsule");
            var c = o.AddComponent<CapsuleCollider>();
            c.Radius = 0.3f;
            c.Height = 1.8f;
        }
        else if (around == "sphere") new SceneObject("sphere").AddComponent<SphereCollider>().Radius = 0.5f;
        // Row has already stepped, but the shape round the start was added after that and needs a
        // step of its own.
        host.Step();
        var world = host.World();

        Assert.True(world.RaycastOutward(origin, Vector3.UnitX, out var hit, 100, All, QueryTriggers.Ignore));
        Assert.Equal(expected, hit.Object!.Name);
        // A shape that the ray starts inside would be reported at 0, so a positive distance shows
        // that it was passed.
        Assert.True(hit.Distance > 0f);
        Assert.True(world.Raycast(origin, Vector3.UnitX, out var plain, 100, All, QueryTriggers.Ignore));
        // The plain ray is the contrast: from inside a shape it stops there at distance 0, and
        // from outside it must agree with the outward ray.
        if (around != "none") Assert.Equal(0f, plain.Distance);
        else Assert.Equal(hit.Collider, plain.Collider);
    }

    private const int All = Layers.AllMask;
    /// <summary>
    /// A mask has one bit per layer number, so this is every layer but Building.
    /// </summary>
    private static readonly int NoBuilding = ~(1 << Layers.Building);
    private static readonly int PropOnly = 1 << Layers.Prop;

    /// <summary>
    /// Each case gives a mask, the trigger choice and the names expected, nearest first. Ray and
    /// sweep tests rely on that order. A mask of 0 selects no layer, so it finds nothing even with
    /// triggers included.
    /// </summary>
    public static TheoryData<int, QueryTriggers, string[]> MaskCases => new()
    {
        { All, QueryTriggers.Include, ["building", "zone", "prop"] },
        { All, QueryTriggers.Ignore, ["building", "prop"] },
        { NoBuilding, QueryTriggers.Include, ["zone", "prop"] },
        { NoBuilding, QueryTriggers.Ignore, ["prop"] },
        { PropOnly, QueryTriggers.Include, ["prop"] },
        { 0, QueryTriggers.Include, [] },
    };

    [Theory]
    [MemberData(nameof(MaskCases))]
    public void RaycastAll_AndRaycast_FollowTheMaskAndTheTriggerChoice_NearestFirst(int mask, QueryTriggers triggers, string[] expected)
    {
        using var host = Host();
        var (world, _, _, _) = Row(host);
        // More room than the three boxes need, so no hit is dropped and the count is the true
        // number.
        var hits = new RaycastHit[8];
        int n = world.RaycastAll(Vector3.Zero, Vector3.UnitX, hits, 100, mask, triggers);
        Assert.Equal(expected, hits[..n].ToArray().Select(h => h.Object!.Name));
        float[] near = [2, 5, 8];
        for (int i = 0; i < n; i++)
        {
            // The name picks the expected distance: "prop" has index 2, so its hit must be at
            // near[2] = 8, whichever place it has in the results.
            Assert.Equal(near[Array.IndexOf(["building", "zone", "prop"], hits[i].Object!.Name)], hits[i].Distance, 3);
            Assert.Equal(new Vector3(-1, 0, 0), hits[i].Normal);
            Assert.Equal(hits[i].Object!.Name == "zone", hits[i].IsTrigger);
        }

        // The single ray must agree with the list: it hits exactly when the list is not empty, and
        // returns its first entry.
        bool any = world.Raycast(Vector3.Zero, Vector3.UnitX, out var first, 100, mask, triggers);
        Assert.Equal(expected.Length > 0, any);
        if (any) Assert.Equal(expected[0], first.Object!.Name);
    }

    [Theory]
    [MemberData(nameof(MaskCases))]
    public void Sweeps_FollowTheMaskAndTheTriggerChoice(int mask, QueryTriggers triggers, string[] expected)
    {
        using var host = Host();
        var (world, _, _, _) = Row(host);
        var hits = new RaycastHit[8];
        // The three casts share one buffer. Only the first n entries are read, so hits left over
        // from the cast before cannot slip in.
        string[] Names(int n, RaycastHit[] h) => h[..n].ToArray().Select(x => x.Object!.Name).ToArray();

        Assert.Equal(expected, Names(world.SphereCastAll(Vector3.Zero, 0.25f, Vector3.UnitX, hits, 100, mask, triggers), hits));
        Assert.Equal(expected, Names(world.BoxCastAll(Vector3.Zero, new Vector3(0.25f), Quaternion.Identity, Vector3.UnitX, hits, 100, mask, triggers), hits));
        Assert.Equal(expected, Names(world.CapsuleCastAll(new Vector3(0, -0.2f, 0), new Vector3(0, 0.2f, 0), 0.25f, Vector3.UnitX, hits, 100, mask, triggers), hits));

        bool any = world.SphereCast(Vector3.Zero, 0.25f, Vector3.UnitX, out var first, 100, mask, triggers);
        Assert.Equal(expected.Length > 0, any);
        // The mask of 0 expects nothing, and reading expected[0] below would then throw.
        if (!any) return;
        Assert.Equal(expected[0], first.Object!.Name);
        float near = expected[0] switch { "building" => 2, "zone" => 5, _ => 8 };
        // The sphere's surface reaches the face: its centre has moved radius short of it.
        Assert.Equal(near - 0.25f, first.Distance, 2);
        // Distance and point measure different things: for the building the centre travels 1.75 m,
        // while the touching point lies on the face at x = 2.
        Assert.Equal(near, first.Point.X, 2);
        Assert.Equal(-1, first.Normal.X, 2);
    }

    [Theory]
    [MemberData(nameof(MaskCases))]
    public void Overlaps_FollowTheMaskAndTheTriggerChoice(int mask, QueryTriggers triggers, string[] expected)
    {
        using var host = Host();
        var (world, _, _, _) = Row(host);
        var found = new Collider[8];
        // Names are sorted on both sides, because this test asks only which colliders an overlap
        // finds and not in which order.
        string[] Sorted(int n, Collider[] f) => f[..n].ToArray().Select(c => c.Name).Order().ToArray();
        var want = expected.Order().ToArray();

        // Each shape covers x 2..9 along the row and nothing else.
        Assert.Equal(want, Sorted(world.OverlapSphere(new Vector3(5.5f, 0, 0), 3.1f, found, mask, triggers), found));
        // The half extent of 3.1 reaches from x = 2.4 to 8.6, so it cuts into both end boxes,
        // which span 2 to 3 and 8 to 9.
        Assert.Equal(want, Sorted(world.OverlapBox(new Vector3(5.5f, 0, 0), new Vector3(3.1f, 0.2f, 0.2f), Quaternion.Identity, found, mask, triggers), found));
        // The end points lie inside the building and the prop; with the radius the capsule reaches
        // from x = 2.7 to 8.3.
        Assert.Equal(want, Sorted(world.OverlapCapsule(new Vector3(2.9f, 0, 0), new Vector3(8.1f, 0, 0), 0.2f, found, mask, triggers), found));
    }

    [Fact]
    public void MaxDistance_LineCast_AndBadLengths()
    {
        using var host = Host();
        var (world, building, _, _) = Row(host);
        // The near face is at x = 2, so 1.9 m stops just short of it and 2.1 m just reaches it.
        Assert.False(world.Raycast(Vector3.Zero, Vector3.UnitX, out _, 1.9f));
        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 2.1f));
        Assert.Same(building, hit.Collider);
        Assert.Equal(new Vector3(2, 0, 0), hit.Point);

        // Cast backward along the row, so the prop comes first and is met on its far face at x =
        // 9. The distance is 1 m from the start, not a fraction of the line.
        Assert.True(world.Linecast(new Vector3(10, 0, 0), new Vector3(0, 0, 0), out hit, triggers: QueryTriggers.Ignore));
        Assert.Equal("prop", hit.Object!.Name);
        Assert.Equal(1, hit.Distance, 3);
        // This stretch lies wholly in the empty gap between the building's end at x = 3 and the
        // zone's start at x = 5.
        Assert.False(world.Linecast(new Vector3(3.5f, 0, 0), new Vector3(4.5f, 0, 0), out _));

        var hits = new RaycastHit[4];
        var found = new Collider[4];
        // A zero or negative length, a direction of zero or a NaN origin must give a plain miss
        // and not an exception.
        Assert.False(world.Raycast(Vector3.Zero, Vector3.UnitX, out _, 0));
        Assert.False(world.Raycast(Vector3.Zero, Vector3.UnitX, out _, -5));
        Assert.False(world.Raycast(Vector3.Zero, Vector3.Zero, out _));
        Assert.False(world.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitX, out _));
        Assert.Equal(0, (int)world.RaycastAll(Vector3.Zero, Vector3.UnitX, hits, -1));
        Assert.Equal(0, (int)world.SphereCastAll(Vector3.Zero, 0.5f, Vector3.UnitX, hits, 0));
        // The length is valid here and only the radius is zero: the sweep does not fall back to
        // acting as a ray.
        Assert.Equal(0, (int)world.SphereCastAll(Vector3.Zero, 0, Vector3.UnitX, hits, 10));
        // The centre is inside the building, so a test of the bare point would find it; a zero
        // radius must still find nothing.
        Assert.Equal(0, (int)world.OverlapSphere(new Vector3(2.5f, 0, 0), 0, found));
        // One negative half extent is enough to make the whole box find nothing.
        Assert.Equal(0, (int)world.OverlapBox(new Vector3(2.5f, 0, 0), new Vector3(1, -1, 1), Quaternion.Identity, found));
    }

    [Fact]
    public void ABufferTooSmall_KeepsTheNearest_AndCountsWhatItDropped()
    {
        using var host = Host();
        var (world, _, _, _) = Row(host);
        var two = new RaycastHit[2];
        var count = world.RaycastAll(Vector3.Zero, Vector3.UnitX, two, 100);
        // The first number is what was written to the buffer, the second what found no room: three
        // hits into two places give (2, 1).
        Assert.Equal(new QueryCount(2, 1), count);
        Assert.Equal("building", two[0].Object!.Name);
        Assert.Equal("zone", two[1].Object!.Name);

        var one = new Collider[1];
        // The sphere reaches from x = 1.5 to 9.5 and touches all three. Only the counts are
        // checked, as an overlap has no nearest hit to keep.
        Assert.Equal(new QueryCount(1, 2), world.OverlapSphere(new Vector3(5.5f, 0, 0), 4, one));
        // An empty buffer is allowed and still counts what was found, so it can serve to ask how
        // many there are.
        Assert.Equal(new QueryCount(0, 3), world.OverlapSphere(new Vector3(5.5f, 0, 0), 4, Span<Collider>.Empty));
    }

    [Fact]
    public void OrientedBoxOverlap_UsesItsRotation()
    {
        using var host = Host();
        var (world, _, _, _) = Row(host);
        var found = new Collider[4];
        // A long thin box across the row sees nothing; turned a quarter about Y it lies along the row.
        var across = new Vector3(0.1f, 0.1f, 3.1f);
        // These are half extents: the box is 0.2 m wide around x = 4, in the gap between 3 and 5,
        // and long only in Z.
        Assert.Equal(0, (int)world.OverlapBox(new Vector3(4, 0, 0), across, Quaternion.Identity, found));
        // Turned, it spans x = 0.9 to 7.1, which takes in the building and the zone but not the
        // prop at 8.
        Assert.Equal(2, (int)world.OverlapBox(new Vector3(4, 0, 0), across, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), found));
    }

    [Fact]
    public void RayFromInsideACollider_HitsItAtDistanceZero_FacingBack()
    {
        using var host = Host();
        var (world, building, _, _) = Row(host);
        Assert.True(world.Raycast(new Vector3(2.5f, 0, 0), Vector3.UnitX, out var hit, 10));
        Assert.Same(building, hit.Collider);
        Assert.Equal(0, hit.Distance, 3);
        Assert.True(world.SphereCast(new Vector3(2.5f, 0, 0), 0.2f, Vector3.UnitX, out hit, 10));
        Assert.Same(building, hit.Collider);
        Assert.Equal(0, hit.Distance);
        // Starting in overlap gives no face that was crossed, so the normal is simply the reverse
        // of the cast direction.
        Assert.Equal(new Vector3(-1, 0, 0), hit.Normal);
    }

    [Fact]
    public void LayerChangedInACallback_IsSeenByTheNextQueryInTheSameCallback()
    {
        using var host = Host();
        var (world, building, _, _) = Row(host);
        // The box has its underside at y = 2.5 and falls 2 m onto the building's top at 0.5. That
        // takes about 0.64 s, some 32 steps, well within the 200 allowed.
        var journal = DynamicBox("dropper", new Vector3(2.5f, 3, 0)).Object.AddComponent<ContactJournal>();
        // Null means that the callback has not run yet, which is what the wait below looks for.
        bool? before = null, after = null;
        journal.OnEnter = c =>
        {
            before = world.Raycast(Vector3.Zero, Vector3.UnitX, out _, 3, 1 << Layers.Building);
            // The object leaves the Building layer between two identical queries, so the second
            // may only differ if the change counts at once, without a step.
            building.Object.Layer = Layers.Default;
            after = world.Raycast(Vector3.Zero, Vector3.UnitX, out _, 3, 1 << Layers.Building);
        };
        Assert.True(host.RunUntil(() => after is not null, 200));
        Assert.True(before);
        Assert.False(after);
    }

    [Fact]
    public void DisabledCollider_LeavesQueriesAtOnce_AndMovedStaticFollowsItsObject()
    {
        using var host = Host();
        var (world, building, _, _) = Row(host);
        building.Enabled = false;
        // No step comes between the change and the query. The reach of 3 m keeps the zone at x = 5
        // from being hit in the building's place.
        Assert.False(world.Raycast(Vector3.Zero, Vector3.UnitX, out _, 3));
        building.Enabled = true;
        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitX, out _, 3));

        building.Transform.Position = new Vector3(2.5f, 0, 10);
        // The move is made through the transform, and the test allows it a step before asking
        // where the collider is.
        host.Step();
        Assert.False(world.Raycast(Vector3.Zero, Vector3.UnitX, out _, 3, 1 << Layers.Building));
        Assert.True(world.Raycast(new Vector3(0, 0, 10), Vector3.UnitX, out var hit, 3));
        Assert.Same(building, hit.Collider);

        building.Size = new Vector3(3, 1, 1);
        Assert.True(world.Raycast(new Vector3(0, 0, 10), Vector3.UnitX, out hit, 3));
        // The building is 3 m wide around x = 2.5 now, so its near face has come from x = 2 to x =
        // 1, again without a step.
        Assert.Equal(1, hit.Distance, 3);
    }

    [Fact]
    public void Colliders_ReportBodyBoundsClosestPointAndRoot()
    {
        using var host = Host();
        var car = new SceneObject("car");
        car.Transform.Position = new Vector3(0, 5, 0);
        var body = car.AddComponent<RigidBody>();
        var wheel = new SceneObject("wheel");
        // The wheel has no RigidBody of its own, so its collider has to attach to the one on its
        // parent.
        wheel.Transform.SetParent(car.Transform, false);
        wheel.Transform.LocalPosition = new Vector3(1, 0, 0);
        var sphere = wheel.AddComponent<SphereCollider>();
        var hull = car.AddComponent<BoxCollider>();
        host.Step();
        Assert.Same(body, sphere.AttachedBody);
        Assert.Same(body, hull.AttachedBody);
        Assert.Same(car, sphere.Root);
        Assert.Equal(2, body.AttachedColliders.Count);
        var b = sphere.Bounds;
        // Measured from the body's current position, since the car has gravity and has already
        // begun to fall in the step above.
        Assert.Equal(body.Position.X + 1, b.Center.X, 3);
        Assert.Equal(1, b.Size.X, 3);
        var p = hull.ClosestPoint(body.Position + new Vector3(0, 3, 0));
        // The point is 3 m above the centre, so the nearest one on the unit box is on its top
        // face, 0.5 m up.
        Assert.Equal(body.Position.Y + 0.5f, p.Y, 2);
        // A point inside the collider is its own closest point; it is not pushed out to the
        // surface.
        Assert.Equal(hull.Transform.Position, hull.ClosestPoint(hull.Transform.Position));
    }

    [Fact]
    public void ColliderReparentedUnderABody_JoinsIt_AndLeavesItWhenTakenOut()
    {
        using var host = Host();
        // The crate spans z = 1.5 to 2.5 and the car z = -1 to 1, so they never touch and only the
        // parenting can tie them together.
        var crate = StaticBox("crate", new Vector3(0, 5, 2), Vector3.One);
        var car = DynamicBox("car", new Vector3(0, 5, 0), size: new Vector3(2, 1, 2));
        car.UseGravity = false;
        host.Step();
        Assert.Null(crate.AttachedBody);

        crate.Transform.SetParent(car.Transform);
        host.Step();
        Assert.Same(car, crate.AttachedBody);
        Assert.Equal(2, car.AttachedColliders.Count);
        car.Velocity = new Vector3(1, 0, 0);
        host.Step(10);
        Assert.Equal(car.Position.X, crate.Transform.Position.X, 3);
        // At z = 2 there is only the crate under the ray, so hitting it shows that its shape, and
        // not just its transform, rode along with the car.
        Assert.True(host.World().Raycast(new Vector3(car.Position.X, 10, 2), -Vector3.UnitY, out var hit));
        Assert.Same(crate, hit.Collider);

        crate.Transform.SetParent(null);
        host.Step();
        Assert.Null(crate.AttachedBody);
        Assert.Single(car.AttachedColliders);
    }

    public enum Carrier { Awake, Asleep, Kinematic }

    /// <summary>
    /// A bone carrying a hit zone inside its body's compound (the player's limbs): the zone is moved in place, not
    /// made anew, and rays and falling things find it where the bone took it, turned as the bone turned.
    /// </summary>
    [Theory]
    [InlineData(Carrier.Awake)]
    [InlineData(Carrier.Asleep)]
    [InlineData(Carrier.Kinematic)]
    public void ChildColliderMovedWithinItsBody_IsFoundWhereItNowIs_WithItsShapeKept(Carrier carrier)
    {
        using var host = Host();
        var torso = FloatingBox(new Vector3(0, 2, 0), 70);
        // Kinematic is set before the first step; in the other two cases the torso is a dynamic
        // body that floats, so it stays at y = 2.
        torso.IsKinematic = carrier == Carrier.Kinematic;
        var arm = new SceneObject("arm");
        arm.Transform.SetParent(torso.Transform, false);
        arm.Transform.LocalPosition = new Vector3(2, 0, 0);
        var zone = arm.AddComponent<BoxCollider>();
        zone.Size = new Vector3(2, 0.2f, 0.2f);
        host.Step();
        if (carrier == Carrier.Asleep)
        {
            // Sleep is followed by a step and a check, so the test cannot pass with a torso that
            // had woken up again.
            torso.Sleep();
            host.Step();
            Assert.True(torso.IsSleeping);
        }
        // Kept to compare by reference after the move: the same instance must come back, which
        // shows that the shape was moved and not rebuilt.
        var shape = Assert.Single(zone.Shapes);
        var world = host.World();
        bool HitsZone(Vector3 from, Vector3 direction, out float distance)
        {
            // A hit on another collider, such as the torso's, counts as a miss here; the distance
            // is handed out either way.
            bool hit = world.Raycast(from, direction, out var h, 20f) && ReferenceEquals(h.Collider, zone);
            distance = h.Distance;
            return hit;
        }
        // The zone spans x = 1 to 3 at first. Finding it at 2.5 now gives meaning to the later
        // check that it has gone from there.
        Assert.True(HitsZone(new Vector3(2.5f, 10, 0), -Vector3.UnitY, out _));

        // The bone swings the arm round to the front and points it straight up: it now runs from y = 1 to y = 3.
        arm.Transform.LocalPosition = new Vector3(0, 0, 3);
        arm.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        host.Step();
        Assert.Same(shape, Assert.Single(zone.Shapes));
        Assert.False(HitsZone(new Vector3(2.5f, 10, 0), -Vector3.UnitY, out _), "the zone is still where the arm was");
        Assert.True(HitsZone(new Vector3(0, 10, 3), -Vector3.UnitY, out float top));
        // From y = 10 down to the raised arm's end at y = 3 is 7 m.
        Assert.Equal(7, top, 2);
        // The height of 2.9 is reached only if the rotation arrived too: a zone moved but not
        // turned would span just y = 1.9 to 2.1. The face is at x = -0.1, hence 4.9 m from -5.
        Assert.True(HitsZone(new Vector3(-5, 2.9f, 3), Vector3.UnitX, out float side));
        Assert.Equal(4.9f, side, 2);
        var min = zone.Bounds.Min;
        Assert.Equal((-0.1f, 1f, 2.9f), (MathF.Round(min.X, 3), MathF.Round(min.Y, 3), MathF.Round(min.Z, 3)));

        // A ball dropped over the raised arm lands on its end.
        var ball = DynamicSphere("ball", new Vector3(0, 4, 3), radius: 0.2f);
        var journal = ball.Object.AddComponent<ContactJournal>();
        // The ball's underside is at 3.8 and the arm's end at 3. That fall of 0.8 m takes about 20
        // steps, so 30 leave time to land.
        host.Step(30);
        Assert.Contains("j:Enter:arm", journal.Journal);
        Assert.InRange(ball.Position.Y, 2.9f, 3.4f);
    }

    [Fact]
    public void MeshCollider_IsHitByRaysFromBothSides()
    {
        using var host = Host();
        var o = new SceneObject("ramp");
        var mesh = o.AddComponent<MeshCollider>();
        // Two triangles make a flat square of 10 m, both wound the same way, so one of the two
        // rays below meets them from behind.
        mesh.SetTriangles([new(-5, 0, -5), new(5, 0, -5), new(5, 0, 5), new(-5, 0, 5)], [0, 2, 1, 0, 3, 2]);
        host.Step();
        var world = host.World();
        Assert.True(world.Raycast(new Vector3(1, 3, 1), -Vector3.UnitY, out var hit));
        Assert.Same(mesh, hit.Collider);
        Assert.Equal(3, hit.Distance, 3);
        Assert.True(world.Raycast(new Vector3(1, -3, 1), Vector3.UnitY, out hit));
        Assert.Equal(3, hit.Distance, 3);
        var hits = new RaycastHit[4];
        // The ray goes through the origin, which lies on the diagonal that both triangles share.
        // One collider must still give one hit, not one per triangle.
        Assert.Equal(1, (int)world.RaycastAll(new Vector3(0, 3, 0), -Vector3.UnitY, hits));
    }

    public enum ShapeKind { Box, Sphere, Mesh }

    [Theory]
    [InlineData(ShapeKind.Box, false)]
    [InlineData(ShapeKind.Sphere, false)]
    [InlineData(ShapeKind.Mesh, false)]
    [InlineData(ShapeKind.Box, true)]
    [InlineData(ShapeKind.Mesh, true)]
    public void AColliderStandsAtItsCentre_StaticOrOnABody_AndMovesWhenTheCentreChanges(ShapeKind kind, bool onBody)
    {
        using var host = Host();
        var o = new SceneObject("offset") { Layer = Layers.Building };
        // Off the world origin, so a centre mistaken for a world position would put the shape
        // where the rays at x = 10 miss it.
        o.Transform.Position = new Vector3(10, 0, 0);
        Collider c = kind switch
        {
            ShapeKind.Box => o.AddComponent<BoxCollider>(),
            ShapeKind.Sphere => o.AddComponent<SphereCollider>(),
            _ => o.AddComponent<MeshCollider>(),
        };
        // A flat square of 1 m for the mesh, lying at the object's origin.
        if (c is MeshCollider mesh) mesh.SetTriangles([new(-0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f)], [0, 1, 2, 0, 2, 3]);
        c.Center = new Vector3(0, 0, 5);
        // Kinematic, so the body does not fall away before the rays are cast.
        if (onBody) o.AddComponent<RigidBody>().IsKinematic = true;
        host.Step();
        var world = host.World();

        // The shapes reach only 0.5 m from their centre, so rays 5 m apart tell clearly which of
        // the places is filled.
        bool Hit(float z) => world.Raycast(new Vector3(10, 10, z), -Vector3.UnitY, out _, 20f);
        Assert.True(Hit(5f), "nothing at the centre");
        Assert.False(Hit(0f), "the shape is still at the object");

        // Changed after the shape is already in the world, so this tests an update and not just
        // the first placement.
        c.Center = new Vector3(0, 0, -5);
        host.Step();
        Assert.True(Hit(-5f));
        Assert.False(Hit(5f));
    }

    public static TheoryData<string, float> ShapeTops => new()
    {
        // collider at y = 0 on an object scaled by 2; where a ray from y = 10 meets its top
        { "box", 1 },       // size 1 -> 2
        { "sphere", 1 },    // radius 0.5 -> 1
        { "capsule-y", 2 }, // height 2 -> 4, along Y
        { "capsule-x", 1 }, // along X: radius 0.5 -> 1 is its top
        { "cylinder-z", 1 },
    };

    [Theory]
    [MemberData(nameof(ShapeTops))]
    public void EveryShape_ScalesWithItsObject_AndLiesAlongItsAxis(string kind, float top)
    {
        using var host = Host();
        var o = new SceneObject(kind);
        o.Transform.LocalScale = new Vector3(2);
        switch (kind)
        {
            case "box": o.AddComponent<BoxCollider>(); break;
            case "sphere": o.AddComponent<SphereCollider>(); break;
            case "capsule-y": o.AddComponent<CapsuleCollider>(); break;
            case "capsule-x": o.AddComponent<CapsuleCollider>().Direction = ColliderAxis.X; break;
            // Covers "cylinder-z": lying along Z, its top is set by the scaled radius and not by
            // its length.
            default: o.AddComponent<CylinderCollider>().Direction = ColliderAxis.Z; break;
        }
        host.Step();
        Assert.True(host.World().Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        // The ray starts at y = 10, so the upright capsule with its top at 2 is met after 8 m and
        // the other shapes after 9.
        Assert.Equal(10 - top, hit.Distance, 2);
        Assert.Equal(1, hit.Normal.Y, 2);
    }
}
