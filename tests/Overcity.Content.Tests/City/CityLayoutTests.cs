/*
 * Checks one generated city as plain data, with no scene or physics running. The tests read a
 * single shared layout, generated on first use, so none of them may change it; only the seed test
 * generates cities of its own. Most go straight from layout data to assertions: solids against
 * solids, points against the ground cover, graphs by what can be reached from a point. Several
 * compare two descriptions of the same thing, such as ground cover and solid ground, or signals
 * and the lanes they stop, which must be kept in step when the generator changes.
 */
using System.Numerics;
using Overcity.Content.City;
using Overcity.Content.Data;

namespace Overcity.Content.Tests.City;

/// <summary>The generated layout is coherent: the checks the location's systems rely on, made on the data alone.</summary>
public class CityLayoutTests
{
    /// <summary>
    /// Static, because xUnit makes a new test class instance for each test; the city is then
    /// generated once instead of once per test.
    /// </summary>
    private static readonly Lazy<CityLayout> Shared = new(() => CityGenerator.Generate());
    private static CityLayout Layout => Shared.Value;

    /// <summary>
    /// Buildings come first, then scenery. Ground solids and props are left out, so a test that
    /// must also keep clear of props has to ask for them separately.
    /// </summary>
    private static IEnumerable<WorldBox> StaticSolids(CityLayout c) =>
        c.Buildings.SelectMany(b => b.Solids).Concat(c.Scenery.SelectMany(s => s.Solids));

    /// <summary>
    /// Two runs with the default seed must agree and seed 7 must differ, which fails if the
    /// generator draws on anything but its seed.
    /// </summary>
    [Fact]
    public void TheSameSeed_GivesTheSameCity_AndAnotherSeedAnotherOne()
    {
        var again = CityGenerator.Generate();
        var other = CityGenerator.Generate(7);
        // The text holds centre, size and wall colour of the buildings in list order, then three
        // bare counts. A changed building order therefore counts as another city, while a prop
        // that only moves does not show.
        string Fingerprint(CityLayout c) =>
            string.Join("|", c.Buildings.Select(b => $"{b.Body.Center}{b.Body.Size}{b.WallColor}")) + c.CarGraph.Count + c.PedestrianGraph.Count + c.Props.Count;
        Assert.Equal(Fingerprint(Layout), Fingerprint(again));
        Assert.NotEqual(Fingerprint(Layout), Fingerprint(other));
    }

    /// <summary>
    /// The bounds are 1000 m by 1000 m around the origin, shared by 100 sectors. Solid ground need
    /// only touch a sector, while the cover is sampled on a 10 m grid that starts 5 m inside its
    /// edge, so a sector 100 m wide gets 10 by 10 samples.
    /// </summary>
    [Fact]
    public void EverySector_HasSolidGroundAndGroundCover_AndTheNetIsCentredOnTheOrigin()
    {
        var net = Layout.Net;
        Assert.Equal(100, net.SectorCount);
        Assert.Equal(new Rect(-500, -500, 500, 500), net.Bounds);
        for (int s = 0; s < net.SectorCount; s++)
        {
            var r = net.SectorRect(s);
            Assert.True(Layout.GroundSolids.Any(g => g.Footprint.Overlaps(r)), $"sector {s} has no solid ground");
            for (float x = r.MinX + 5; x < r.MaxX; x += 10)
                for (float z = r.MinZ + 5; z < r.MaxZ; z += 10)
                    Assert.True(Layout.Ground.TryGet(x, z, out _), $"no ground cover at ({x}, {z})");
        }
    }

    /// <summary>
    /// Comparing well over a thousand boxes pair by pair would be slow, so they are sorted into 20
    /// m ground cells and compared only within a cell. Nothing is missed by this: two boxes that
    /// overlap share a point, and so share the cell that point is in.
    /// </summary>
    [Fact]
    public void NoTwoStaticSolidsOverlap()
    {
        var boxes = StaticSolids(Layout).ToList();
        // Keeps the test from passing on a city that came out nearly empty.
        Assert.True(boxes.Count > 1500, $"only {boxes.Count} solids");
        var buckets = new Dictionary<(int, int), List<int>>();
        for (int i = 0; i < boxes.Count; i++)
        {
            var f = boxes[i].Footprint;
            // Floor comes before the cast because a cast alone rounds towards zero: x = -5 belongs
            // in cell -1, not 0. A box from x = 15 to x = 45 is entered in cells 0, 1 and 2.
            for (int bx = (int)MathF.Floor(f.MinX / 20); bx <= (int)MathF.Floor(f.MaxX / 20); bx++)
                for (int bz = (int)MathF.Floor(f.MinZ / 20); bz <= (int)MathF.Floor(f.MaxZ / 20); bz++)
                {
                    if (!buckets.TryGetValue((bx, bz), out var list)) buckets[(bx, bz)] = list = [];
                    // The box is compared before it is added, so it never meets itself. A pair
                    // that shares several cells is compared again in each, which costs a little
                    // time and changes nothing.
                    foreach (var j in list)
                        Assert.False(boxes[i].Overlaps(boxes[j]), $"{boxes[i]} overlaps {boxes[j]}");
                    list.Add(i);
                }
        }
    }

    /// <summary>
    /// Bodies must start at height 0 exactly, lie wholly inside the net and keep off roads and
    /// sidewalks. The roofs marked reachable are then checked step by step.
    /// </summary>
    [Fact]
    public void Buildings_StandOnFreeGroundInsideTheNet_AndSomeRoofsCanBeClimbed()
    {
        foreach (var b in Layout.Buildings)
        {
            Assert.Equal(0f, b.Body.Min.Y);
            Assert.True(Layout.Net.Bounds.Contains(b.Body.Footprint), $"{b.Name} leaves the net");
            var f = b.Body.Footprint;
            // Three samples stand for the footprint: two opposite corners, drawn in 0.1 m so that
            // they don't fall on the edge of the neighbouring surface, and the centre.
            foreach (var (x, z) in new[] { (f.MinX + 0.1f, f.MinZ + 0.1f), (f.MaxX - 0.1f, f.MaxZ - 0.1f), (f.CenterX, f.CenterZ) })
            {
                Assert.True(Layout.Ground.TryGet(x, z, out var g), $"{b.Name} stands on nothing");
                Assert.False(g.IsDrivable || g.Kind == SurfaceKind.Sidewalk, $"{b.Name} stands on {g.Kind}");
            }
        }
        var climbable = Layout.Buildings.Where(b => b.RoofReachable).ToList();
        Assert.True(climbable.Count >= 5, $"{climbable.Count} roofs with stairs");
        foreach (var b in climbable)
        {
            // Every step is a rise a walker can take, and the last one reaches the roof.
            var steps = b.Solids.Skip(1).Where(s => s.Min.Y == 0).OrderBy(s => s.Max.Y).ToList();
            // The steps are the solids after the first that rise from height 0, lowest first. This
            // check has to come before the next one, which takes the last step by index.
            Assert.NotEmpty(steps);
            Assert.Equal(b.Body.Max.Y, steps[^1].Max.Y, 3);
            // Each step is paired with the one above it: tops at 0.3, 0.6 and 0.9 give two pairs,
            // each a rise of 0.3. The lower bound also refuses two steps of the same height.
            Assert.All(steps.Zip(steps.Skip(1)), p => Assert.InRange(p.Second.Max.Y - p.First.Max.Y, 0.01f, 0.35f));
        }
        Assert.Contains(Layout.Buildings, b => b.District == CityDistrict.Downtown && b.Top > 120);
    }

    /// <summary>Points along every link of a graph, half a metre apart.</summary>
    private static IEnumerable<(int From, int To, Vector3 At)> AlongLinks(RoadGraph g)
    {
        for (int i = 0; i < g.Count; i++)
            foreach (var j in g[i].LinkedPointIndexes)
            {
                var a = g[i].Point;
                var b = g[j].Point;
                // At least one piece, so a link shorter than half a metre still gives both its
                // ends and nothing is divided by zero. The count is rounded down: 1.4 m gives two
                // pieces and three points, 0.7 m apart.
                int n = Math.Max(1, (int)(Vector3.Distance(a, b) / 0.5f));
                for (int k = 0; k <= n; k++) yield return (i, j, Vector3.Lerp(a, b, (float)k / n));
            }
    }

    /// <summary>
    /// Links are one-way here, so being one network takes two proofs: that the lanes can be reached
    /// from a chosen point, and that the chosen point can be reached from them.
    /// </summary>
    [Fact]
    public void CarGraph_RunsOnRoadSurface_HasNoDeadEnds_AndIsOneNetwork()
    {
        var g = Layout.CarGraph;
        foreach (var (from, to, at) in AlongLinks(g))
        {
            Assert.True(Layout.Ground.TryGet(at, out var s) && s.IsDrivable, $"link {from}->{to} crosses {s.Kind} at {at}");
            // The link's own height must match the surface to two decimals, so a straight link
            // across a kerb or a slope's edge fails even where the ground is drivable.
            Assert.Equal(s.HeightAt(at.X, at.Z), at.Y, 2);
        }
        Assert.Empty(g.DeadEnds());
        // Every lane can be reached from every other; whatever is not on a lane (turns, lots, stalls) leads onto one.
        int first = Layout.Lanes[0].Points[0];
        var fromFirst = g.ReachableFrom(first);
        // The first lane's start serves as a hub. If a lane's end leads to the hub and the hub
        // leads to another lane's start, the first lane leads to the second, so two checks per
        // lane replace a search for each pair.
        var cut = Layout.Lanes.Where(l => !fromFirst.Contains(l.Points[0]) || !g.ReachableFrom(l.Points[^1]).Contains(first)).ToList();
        // The message is built even when the check passes and the list is empty, which is why it
        // reads the first lane through null-conditional access.
        Assert.True(cut.Count == 0, $"{cut.Count} lanes cut off, first on street {cut.FirstOrDefault()?.Street} heading {cut.FirstOrDefault()?.Direction}");
        // Covers the points that are on no lane. It runs one search per point, which makes it the
        // costly part of this test.
        Assert.All(Enumerable.Range(0, g.Count), i => Assert.True(g.ReachableFrom(i).Contains(first), $"point {i} at {g[i].Point} leads nowhere"));
        var moving = Layout.Lanes.SelectMany(l => l.Points).ToHashSet();
        var parking = Enumerable.Range(0, g.Count).Where(i => g[i].Parking).ToList();
        Assert.True(parking.Count >= 40, $"{parking.Count} parking places");
        Assert.All(parking, p => Assert.True(g.ReachableFrom(p).Overlaps(moving)));
        // Forks: most crossings offer more than one way on.
        Assert.True(Enumerable.Range(0, g.Count).Count(i => g[i].LinkedPointIndexes.Count > 1) > 100);
    }

    /// <summary>
    /// A lane's points must lie on its right-hand side of the street, within the half width, carry
    /// the street's speed limit and face along the lane.
    /// </summary>
    [Fact]
    public void Lanes_RunOnTheRightOfTheirStreet_AtItsSpeed()
    {
        foreach (var lane in Layout.Lanes)
        {
            var street = Layout.Streets[lane.Street];
            // The direction turned a quarter to the right on the ground: heading +Z gives +X, and
            // heading +X gives -Z.
            var right = new Vector3(lane.Direction.Z, 0, -lane.Direction.X);
            foreach (var p in lane.Points)
            {
                var at = Layout.CarGraph[p];
                // The offset sideways from the street's start. Distance along the street drops out
                // because the two directions are perpendicular, and a negative result means the
                // wrong side.
                float side = Vector3.Dot(at.Point - street.Start, right);
                Assert.InRange(side, 0.1f, street.Profile.HalfWidth);
                Assert.Equal(street.Profile.SpeedLimit, at.SpeedLimit);
                // Points face along their own +Z axis. For unit vectors a dot product above 0.99
                // allows a turn of about 8 degrees.
                Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, at.Rotation), lane.Direction) > 0.99f);
            }
        }
    }

    /// <summary>
    /// Guard posts are split from the walkers' points first, since only walkers have to stand on
    /// walkways and form one network.
    /// </summary>
    [Fact]
    public void PedestrianGraph_StandsOnWalkways_GoesBothWays_AndIsOneNetwork()
    {
        var g = Layout.PedestrianGraph;
        var walkers = Enumerable.Range(0, g.Count).Where(i => !g[i].IsGuard).ToList();
        foreach (var i in walkers)
        {
            var p = g[i].Point;
            Assert.True(Layout.Ground.TryGet(p, out var s) && s.IsWalkway, $"walker node {i} at {p} is on {s.Kind}");
            Assert.Equal(s.HeightAt(p.X, p.Z), p.Y, 2);
            // Each link must have its way back. The single search below relies on this: with
            // two-way links, whatever one point reaches can also reach that point.
            Assert.All(g[i].LinkedPointIndexes, j => Assert.Contains(i, g[j].LinkedPointIndexes));
        }
        var reached = g.ReachableFrom(walkers[0]);
        // The sizes are compared, so a cut-off walker's point lowers the count, and a guard post
        // linked into the network raises it.
        Assert.Equal(walkers.Count, reached.Count);
        var guards = Enumerable.Range(0, g.Count).Where(i => g[i].IsGuard).ToList();
        Assert.True(guards.Count >= 4);
        Assert.All(guards, i => Assert.NotEmpty(g[i].NPCsTypes));
    }

    /// <summary>
    /// Props need only stand on ground and keep clear of each other. The places where people and
    /// vehicles appear must also have room for a standing body among the solids.
    /// </summary>
    [Fact]
    public void PropsPlacesAndSpawnPoints_StandOnGroundInsideTheNet_ClearOfSolids()
    {
        var solids = StaticSolids(Layout).ToList();
        void OnGround(string what, Vector3 p)
        {
            Assert.True(Layout.Net.Contains(p), $"{what} at {p} is outside the net");
            Assert.True(Layout.Ground.TryGet(p, out var s), $"{what} at {p} has no ground");
            // A gap of up to 5 cm either way is allowed between the position and the surface.
            Assert.True(MathF.Abs(s.HeightAt(p.X, p.Z) - p.Y) < 0.05f, $"{what} at {p} floats or sinks ({s.Kind} at {s.HeightAt(p.X, p.Z)})");
            Assert.True(Layout.Net.SectorOf(p) >= 0);
        }
        foreach (var prop in Layout.Props) OnGround($"{prop.Kind} {prop.Index}", prop.Position);
        var person = new Vector3(0.8f, 1.8f, 0.8f);
        foreach (var (what, place) in Layout.MapPlaces.Select(m => (m.Kind.ToString(), m.Place))
                     .Concat(Layout.SpecialVehicleSpawns.Select(v => (v.VehicleName, v.Place)))
                     .Concat(Layout.QuestStarts.Select(q => ("quest " + q.Name, q)))
                     .Concat(Layout.QuestActors.Select(a => (a.NpcName, a.Place)))
                     .Append(("spawn", Layout.DefaultSpawn)))
        {
            OnGround(what, place.Position);
            // The box is 1.8 m high and centred 1 m up, so it reaches from 0.1 m to 1.9 m above
            // the place and does not catch on whatever is level with the feet.
            var body = new WorldBox(place.Position + Vector3.UnitY * 1f, person);
            Assert.DoesNotContain(solids, s => s.Overlaps(body));
        }
        foreach (var kind in new[] { CityPlaceKind.Home, CityPlaceKind.Hospital, CityPlaceKind.Police, CityPlaceKind.TutorialStart })
            Assert.Single(Layout.MapPlaces, p => p.Kind == kind);
        // The order is checked as well as the names, because the next line takes the tank by its
        // index, 1.
        Assert.Equal([CityGenerator.HelicopterName, CityGenerator.TankName, CityGenerator.AircraftName], Layout.SpecialVehicleSpawns.Select(v => v.VehicleName));
        Assert.Contains(Layout.DangerBoxes, d => d.Box.Contains(Layout.SpecialVehicleSpawns[1].Place.Position));
        // A prop's box overlaps itself, so a count of 1 means no other prop is in the way.
        Assert.All(Layout.Props, p => Assert.True(Layout.Props.Count(q => q.Box.Overlaps(p.Box)) == 1, $"{p.Kind} {p.Index} overlaps another prop"));
    }

    /// <summary>
    /// Where the player is put (the home place, where the location's load and every revival put it, the mission's
    /// spawn and the tutorial's start), the on-foot camera has its full distance with the "Ragdoll" config behind the
    /// body, facing the place's way: the lines from the head to the pivot and from the pivot to the camera, as wide as
    /// the camera's near plane, meet no building or scenery, so the camera shows the body standing or lying there.
    /// </summary>
    [Fact]
    public void BehindEverySpawnAndRevivalPlace_TheCamerasFullDistanceIsClear()
    {
        const float nearPlaneReach = 0.35f;
        // Growing each solid by the reach on every side lets a thin line stand for a thick one: a
        // line that misses the grown box passes the real one with at least 0.35 m to spare along
        // some axis.
        var solids = StaticSolids(Layout).Select(s => new WorldBox(s.Center, s.Size + new Vector3(2f * nearPlaneReach))).ToList();
        var head = Overcity.Content.Cameras.CameraRigContent.ThirdPersonHeadOffset;
        float distance = Overcity.Content.Cameras.CameraRigContent.ThirdPersonDistance + Overcity.Content.Cameras.CameraRigContent.RagdollAdditionalDistance;
        float pitch = Overcity.Content.Cameras.CameraRigContent.StartPitch * MathF.PI / 180f;
        foreach (var place in new[] { Layout.Place(CityPlaceKind.Home).Place, Layout.Place(CityPlaceKind.TutorialStart).Place, Layout.DefaultSpawn })
        {
            var forward = Vector3.Transform(Vector3.UnitZ, place.Rotation);
            // Up crossed with forward gives right: facing +Z, right is +X.
            var right = Vector3.Cross(Vector3.UnitY, forward);
            var top = place.Position + Vector3.UnitY * head.Y;
            var pivot = top + forward * head.Z + right * head.X;
            // The pitch tilts the view down from level. At 30 degrees, for example, the camera
            // would sit half the distance above the pivot and 0.87 of it behind.
            var view = forward * MathF.Cos(pitch) - Vector3.UnitY * MathF.Sin(pitch);
            var camera = pivot - view * distance - right * Overcity.Content.Cameras.CameraRigContent.ThirdPersonRightOffset;
            foreach (var (from, to) in new[] { (top, pivot), (pivot, camera) })
            {
                // With nothing in the way this gives the default box. A real hit can't be mistaken
                // for it, since each solid has just been grown by 0.7 m.
                var blocking = solids.FirstOrDefault(s => SegmentMeets(s, from, to));
                Assert.True(blocking == default, $"{place.Name} at {place.Position} facing {place.Yaw}: the line from {from} to {to} meets the solid {blocking.Min}..{blocking.Max}");
            }
        }
    }

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> passes through the box (the slab test).</summary>
    private static bool SegmentMeets(WorldBox box, Vector3 a, Vector3 b)
    {
        // The part of the segment still inside the box on the axes seen so far, as shares of its
        // length. It starts as the whole segment and only shrinks.
        float enter = 0f, leave = 1f;
        var d = b - a;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = a[axis], v = d[axis], min = box.Min[axis], max = box.Max[axis];
            // The segment runs level with these two faces, so dividing by its extent would be
            // meaningless. It is either between them all the way or outside all the way.
            if (MathF.Abs(v) < 1e-9f)
            {
                if (o < min || o > max) return false;
                continue;
            }
            // Where the segment crosses the two faces: from 0 with extent 10, faces at 4 and 6
            // give 0.4 and 0.6. Going the other way they come out reversed, hence the swap.
            float t0 = (min - o) / v, t1 = (max - o) / v;
            if (t0 > t1) (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0);
            leave = MathF.Min(leave, t1);
            // The stretches on two axes don't meet: 0.4 to 0.6 on one and 0.7 to 0.9 on another
            // give enter 0.7 and leave 0.6. Equal values pass, so a mere touch counts as meeting.
            if (enter > leave) return false;
        }
        return true;
    }

    /// <summary>
    /// The runway must run exactly along X, because the surface check walks its centre line with Z
    /// held fixed, a sample every 2 m.
    /// </summary>
    [Fact]
    public void TheRunway_IsStraight_LongEnough_AndClear()
    {
        var r = Layout.Runway;
        Assert.True(r.Length >= 450, $"runway {r.Length} m");
        Assert.Equal(r.Start.Z, r.End.Z);
        Assert.True(r.Strip.Depth >= 25);
        // The negative inset widens the strip by 5 m on each side, so wings have room beside it
        // too.
        var clear = WorldBox.OnGround(r.Strip.Inset(-5f), 0.01f, Runway.ClearHeight);
        Assert.DoesNotContain(StaticSolids(Layout), s => s.Overlaps(clear));
        Assert.DoesNotContain(Layout.Props, p => p.Box.Overlaps(clear));
        for (float x = r.Strip.MinX; x <= r.Strip.MaxX; x += 2)
            Assert.True(Layout.Ground.TryGet(x, r.Start.Z, out var s) && s.Height == 0 && s.IsDrivable, $"runway broken at x={x}");
        var plane = Layout.SpecialVehicleSpawns.Single(v => v.VehicleName == CityGenerator.AircraftName).Place;
        Assert.True(r.Strip.Contains(plane.Position));
        // The parked aircraft must face from the runway's start to its end, to within about 8
        // degrees, with the strip ahead of it.
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, plane.Rotation), Vector3.Normalize(r.End - r.Start)) > 0.99f);
    }

    /// <summary>
    /// Depth is the surface height less the ground's height at the centre of the water: a surface
    /// at 0 over a bed at -3 is just deep enough.
    /// </summary>
    [Fact]
    public void TheWater_IsDeepEnoughToDive_ItsBedIsSolid_AndTheLandStaysDry()
    {
        Assert.Contains(Layout.Water, w => w.Kind == WaterKind.Ocean);
        var lake = Layout.Water.Single(w => w.Kind == WaterKind.Lake);
        Assert.True(Layout.Water.Max(w => w.SurfaceHeight - Layout.Ground.HeightAt(w.Volume.Center.X, w.Volume.Center.Z)) >= 3f);
        Assert.True(lake.SurfaceHeight - Layout.Ground.HeightAt(lake.Volume.Center.X, lake.Volume.Center.Z) >= 3f);
        foreach (var w in Layout.Water)
        {
            var c = w.Volume.Center;
            // The cover's height and the solid ground are separate data. This asks that a solid
            // really lies under the centre, its top at least 3 m below the top of the water.
            Assert.Contains(Layout.GroundSolids, g => g.Footprint.Contains(c.X, c.Z) && g.Max.Y <= w.Volume.Max.Y - 3f);
            // No land surface is under water: where the surface is above the ground, the ground is a bed.
            Assert.True(Layout.Ground.HeightAt(c.X, c.Z) < w.SurfaceHeight);
        }
        // Footprints are compared, so a building over water fails whatever its height.
        foreach (var b in Layout.Buildings)
            Assert.DoesNotContain(Layout.Water, w => w.Volume.Footprint.Overlaps(b.Body.Footprint));
    }

    /// <summary>
    /// Follows the indexes between signals, junctions, lanes and lamps, and fails where one of them
    /// points to the wrong thing.
    /// </summary>
    [Fact]
    public void SignalledCrossings_HaveTwoLines_WithLampsBarriersAndIncomingLanes()
    {
        Assert.True(Layout.Signals.Count >= 30);
        foreach (var group in Layout.Signals)
        {
            var j = Layout.Junctions[group.Junction];
            Assert.True(j.Signalled);
            Assert.Equal(2, group.Lines.Count);
            // A line that serves no arm of the junction has nothing to stop, so it may be without
            // lamps and lanes.
            foreach (var line in group.Lines.Where(l => l.Arms != JunctionArms.None))
            {
                Assert.NotEmpty(line.CarLamps);
                // Each car barrier goes with two pedestrian barriers, and each of those with a
                // lamp: three car stops need six of both.
                Assert.Equal(line.CarStops.Count * 2, line.PedestrianStops.Count);
                Assert.Equal(line.PedestrianStops.Count, line.PedestrianLamps.Count);
                Assert.NotEmpty(line.IncomingLanes);
                foreach (var stop in line.CarStops)
                    Assert.True(Layout.Ground.TryGet(stop.Center, out var s) && s.IsDrivable);
                // The barrier stands just past the end of each incoming lane.
                foreach (var lane in line.IncomingLanes)
                {
                    var end = Layout.CarGraph[Layout.Lanes[lane].Points[^1]].Point;
                    // The barrier's centre is brought down to height 0 first, so its own height
                    // doesn't add to the distance from the lane's end.
                    Assert.Contains(line.CarStops, b => Vector3.Distance(new Vector3(b.Center.X, 0, b.Center.Z), end) < 8f);
                }
                // Lines name lamps by index into the layout's list, and the lamp names its group
                // in turn. Both directions must agree.
                Assert.All(line.CarLamps.Concat(line.PedestrianLamps), l => Assert.Equal(group.Index, Layout.SignalLamps[l].Group));
            }
        }
        Assert.Contains(Layout.Props, p => p.Kind == PropKind.TrafficLightPost);
    }

    /// <summary>
    /// Takes the sector under the tank for the base and the one at the origin for downtown, and
    /// looks for soldiers in their spawn lists.
    /// </summary>
    [Fact]
    public void WhoSpawnsInASector_FollowsItsDistrict_SoldiersOnTheBase_OrdinaryPeopleDowntown()
    {
        var manager = new Game.Data.Database.DatabaseManager();
        GameData.Fill(manager);
        var bySector = Assert.Single(manager.DistrictDatabase!.Entities).SpawnDistributionBySector;
        // The list is indexed by sector number, so it needs exactly one entry per sector.
        Assert.Equal(Layout.Net.SectorCount, bySector.Count);
        var tank = Layout.SpecialVehicleSpawns.Single(v => v.VehicleName == CityGenerator.TankName).Place.Position;
        Assert.Contains(bySector[Layout.Net.SectorOf(tank)].NPCDistribution, n => n.NpcId.StartsWith("NPC/Soldier", StringComparison.Ordinal));
        Assert.DoesNotContain(bySector[Layout.Net.SectorOf(Vector3.Zero)].NPCDistribution, n => n.NpcId.StartsWith("NPC/Soldier", StringComparison.Ordinal));
    }
}
