/*
 * Builds the graph that pedestrians walk on: lines along both sides of each street, links round or
 * across junctions, a loop round the lake with paths to the streets, and separate guard points.
 * WalkLine and Walk join nodes made by WalkNode, which reuses a node at the same rounded x and z,
 * and that is how separately laid lines become connected. Junction sizes and ground surfaces must
 * be ready first, since corners and node heights are read from them.
 */
using System.Numerics;
using Overcity.Game.Traffic.Roads;

namespace Overcity.Content.City;

public sealed partial class CityGenerator
{
    private readonly Dictionary<(int, int), int> walkNodeAt = [];
    private static readonly string[] SoldierKinds = ["NPC/Soldier1", "NPC/Soldier2"];
    private static readonly string[] PoliceGuardKinds = ["NPC/Police1Normal", "NPC/Police2Normal"];

    private int WalkNode(Vector3 p)
    {
        // Height is not part of the key, so the first call at a spot decides it. Where there is no
        // ground, the height passed in is kept.
        var key = Key(p.X, p.Z);
        if (walkNodeAt.TryGetValue(key, out int i)) return i;
        // On the ground under it: a sidewalk line drops to road level where a driveway crosses it.
        if (surfaces.TryGet(p.X, p.Z, out var ground)) p.Y = ground.HeightAt(p.X, p.Z);
        i = pedestrianGraph.Add(new RoadPoint { Point = p, Parking = false, Spawner = true });
        walkNodeAt[key] = i;
        return i;
    }

    private void Walk(int a, int b)
    {
        // A link goes one way only, so walking both ways takes two.
        pedestrianGraph.Link(a, b);
        pedestrianGraph.Link(b, a);
    }

    /// <summary>A walkway from a to b, with nodes in between no further apart than the graph spacing.</summary>
    private void WalkLine(Vector3 a, Vector3 b)
    {
        // Rounding up keeps every step within the spacing: a line of 25 with a spacing of 10 would
        // get 3 steps of about 8.3. The minimum of 1 still links ends that lie very close.
        int n = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(a, b) / GraphSpacing));
        int prev = WalkNode(a);
        for (int i = 1; i <= n; i++)
        {
            int next = WalkNode(Vector3.Lerp(a, b, (float)i / n));
            Walk(prev, next);
            prev = next;
        }
    }

    /// <summary>Middle of the sidewalk corner of a junction in one quadrant.</summary>
    private Vector3 WalkCorner(Junction j, int sx, int sz)
    {
        float swX = CrossSidewalk(j.Index, alongX: false), swZ = CrossSidewalk(j.Index, alongX: true);
        return j.Position + new Vector3(sx * (j.HalfX + swX / 2), SidewalkHeight, sz * (j.HalfZ + swZ / 2));
    }

    private void BuildPedestrianGraph()
    {
        foreach (var s in streets)
        {
            var a = junctions[s.From];
            var b = junctions[s.To];
            // The From junction is the lower end of the street, so its corners on the upper side
            // pair with the lower-side corners of the To junction.
            if (s.AlongX)
            {
                WalkLine(WalkCorner(a, 1, 1), WalkCorner(b, -1, 1));
                WalkLine(WalkCorner(a, 1, -1), WalkCorner(b, -1, -1));
            }
            else
            {
                WalkLine(WalkCorner(a, 1, 1), WalkCorner(b, 1, -1));
                WalkLine(WalkCorner(a, -1, 1), WalkCorner(b, -1, -1));
            }
        }
        foreach (var j in junctions)
        {
            if (j.IsThrough) continue;
            var arms = junctionArms[j.Index];
            // Flanking corners of each arm: across it by the zebra crossing, or round its mouth where there is no arm.
            ReadOnlySpan<(int Arm, int X0, int Z0, int X1, int Z1)> flanks =
                [(North, 1, 1, -1, 1), (East, 1, 1, 1, -1), (South, 1, -1, -1, -1), (West, -1, 1, -1, -1)];
            foreach (var (arm, x0, z0, x1, z1) in flanks)
            {
                var p = WalkCorner(j, x0, z0);
                var q = WalkCorner(j, x1, z1);
                if (arms[arm] < 0) WalkLine(p, q);
                else if (HasCrosswalks(j)) Walk(WalkNode(p), WalkNode(q));
            }
        }
        BuildParkWalkways();
        AddGuardPosts();
    }

    private void BuildParkWalkways()
    {
        var ring = LakeArea.Inset(-LakePathOffset);
        Vector3 P(float x, float z) => new(x, 0, z);
        Vector3[] loop =
        [
            P(ring.MinX, ring.MinZ), P(ring.CenterX, ring.MinZ), P(ring.MaxX, ring.MinZ), P(ring.MaxX, 0), P(ring.MaxX, ring.MaxZ),
            P(ring.CenterX, ring.MaxZ), P(ring.MinX, ring.MaxZ),
        ];
        for (int i = 0; i < loop.Length; i++) WalkLine(loop[i], loop[(i + 1) % loop.Length]);
        // Counted before the paths are added, so that a path cannot pick one of its own nodes as
        // the nearest.
        int sidewalkNodes = pedestrianGraph.Count;
        foreach (var (from, to) in new[]
                 {
                     (P(ring.MaxX, 0), P(ParkArea.MaxX - 0.5f, 0)),
                     (P(ring.CenterX, ring.MaxZ), P(ring.CenterX, ParkArea.MaxZ - 0.5f)),
                     (P(ring.CenterX, ring.MinZ), P(ring.CenterX, ParkArea.MinZ + 0.5f)),
                 })
        {
            WalkLine(from, to);
            // The path's end steps onto the nearest sidewalk node of the street beyond the park.
            int end = WalkNode(to);
            // The height test keeps only raised nodes, which leaves out those at road level. At
            // least one must exist, as MinBy throws on an empty sequence of numbers.
            int nearest = Enumerable.Range(0, sidewalkNodes).Where(i => pedestrianGraph[i].Point.Y > 0.1f)
                .MinBy(i => Vector3.DistanceSquared(pedestrianGraph[i].Point, to));
            Walk(end, nearest);
        }
    }

    private void AddGuardPosts()
    {
        var f = BaseFence;
        Vector3[] soldiers =
        [
            new(290, 0, f.MinZ + 3), new(310, 0, f.MinZ + 3), new(180, 0, 436), new(280, 0, 436), new(375, 0, 445), new(300, 0, 420),
        ];
        foreach (var p in soldiers)
            pedestrianGraph.Add(new RoadPoint { Point = p, IsGuard = true, Parking = false, NPCsTypes = [.. SoldierKinds] });
        // Buildings must be placed before this runs; without a station of this name there are no
        // police guards. The two stand 4 to either side of its centre, 1.5 outside its low-z edge.
        if (buildings.FirstOrDefault(b => b.Name == "Police Station") is { } station)
        {
            var foot = station.Body.Footprint;
            foreach (int s in (ReadOnlySpan<int>)[-1, 1])
                pedestrianGraph.Add(new RoadPoint { Point = new Vector3(foot.CenterX + s * 4, 0, foot.MinZ - 1.5f), IsGuard = true, Parking = false, NPCsTypes = [.. PoliceGuardKinds] });
        }
    }
}
