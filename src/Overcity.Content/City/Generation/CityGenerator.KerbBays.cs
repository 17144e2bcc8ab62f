using System.Numerics;
using Overcity.Game.Traffic.Roads;

namespace Overcity.Content.City;

public sealed partial class CityGenerator
{
    /// <summary>
    /// How far a bay reaches into the sidewalk from the kerb: the widest car (2.2 m) and a hand's breadth, leaving the
    /// walkers' line down the sidewalk's middle clear.
    /// </summary>
    public const float BayDepth = 2.3f;
    /// <summary>One car long, the longest (5.6 m) with room to pull in and out.</summary>
    public const float BayLength = 7f;
    /// <summary>
    /// Street furniture keeps this far from a bay's parking point: traffic parks a car only where no prop is within its
    /// free-space radius (5 m) of the point.
    /// </summary>
    public const float BayClearance = 5.5f;
    /// <summary>Bays keep this much further from the crossings than the street furniture does.</summary>
    private const float BayCornerGap = 6f;

    private readonly List<KerbBay> kerbBays = [];

    /// <summary>
    /// Bays on both sides of every avenue, each in the middle between two lamp posts of its side, clear of the crossings
    /// and the driveways. A car parked in one faces the way of the kerb lane beside it.
    /// </summary>
    private void PlanKerbBays()
    {
        foreach (var s in streets)
        {
            var pr = s.Profile;
            if (pr.Class != RoadClass.Avenue) continue;
            var (a, b) = FurnishedStretch(s);
            var dir = s.Direction;
            foreach (int side in (ReadOnlySpan<int>)[1, -1])
            {
                var outward = RightOf(dir) * side;
                // Traffic keeps to the right: the kerb lane on this side runs the way the bay's car faces.
                var facing = side > 0 ? dir : -dir;
                for (float l = a + FirstLamp(side) + LampSpacing / 2; l + BayLength / 2 <= b - BayCornerGap; l += LampSpacing)
                {
                    if (l - BayLength / 2 < a + BayCornerGap) continue;
                    var near = s.Start + dir * (l - BayLength / 2) + outward * pr.HalfWidth;
                    var far = s.Start + dir * (l + BayLength / 2) + outward * (pr.HalfWidth + BayDepth);
                    var area = Rect.Span(near.X, near.Z, far.X, far.Z);
                    if (driveways.Any(d => d.Inset(-2f).Overlaps(area))) continue;
                    kerbBays.Add(new KerbBay(kerbBays.Count, s.Index, area, facing, -1));
                }
            }
        }
    }

    /// <summary>The stretch of a street between its crossings that furniture and bays stand along, in metres from its start.</summary>
    private (float From, float To) FurnishedStretch(Street s) =>
        (Setback(junctions[s.From], s.AlongX) + CornerClearance, s.Length - Setback(junctions[s.To], s.AlongX) - CornerClearance);

    /// <summary>Metres past the stretch's start of the first lamp post on a side: the two sides' posts are staggered.</summary>
    private static float FirstLamp(int side) => side > 0 ? 0f : LampSpacing / 2;

    /// <summary>Whether a prop's box comes nearer than <see cref="BayClearance"/> to a bay's parking point, on the ground.</summary>
    private bool NearKerbBay(WorldBox box)
    {
        var f = box.Footprint;
        foreach (var bay in kerbBays)
        {
            var p = bay.Area.Center();
            float dx = MathF.Max(MathF.Max(f.MinX - p.X, p.X - f.MaxX), 0f), dz = MathF.Max(MathF.Max(f.MinZ - p.Z, p.Z - f.MaxZ), 0f);
            if (dx * dx + dz * dz < BayClearance * BayClearance) return true;
        }
        return false;
    }

    /// <summary>A parking point in the bay's middle, a point at its far end straight ahead, and on from there into the kerb lane.</summary>
    private void AddBayToGraph(int index)
    {
        var bay = kerbBays[index];
        var street = streets[bay.Street];
        var heading = RoadGraph.Heading(bay.Facing);
        var centre = bay.Area.Center();
        int stall = carGraph.Add(new RoadPoint { Point = centre, Rotation = heading, Parking = true, Spawner = true, SpeedLimit = 4f });
        // Straight ahead, so a car parked here faces along the kerb; near enough to the bay's end that the way out
        // crosses the kerb line inside the bay.
        var endAt = centre + bay.Facing * (BayLength / 2 - 1.5f);
        int end = carGraph.Add(new RoadPoint { Point = endAt, Rotation = heading, Parking = false, Spawner = false, SpeedLimit = 3f });
        carGraph.Link(stall, end);
        var kerbLane = lanes.First(l => l.Street == street.Index && l.IsKerbLane(street.Profile.LanesPerDirection) && Vector3.Dot(l.Direction, bay.Facing) > 0.5f);
        var right = RightOf(bay.Facing);
        var ahead = endAt + bay.Facing * 2.5f;
        JoinKerbLane(end, ahead + right * Vector3.Dot(carGraph[kerbLane.Points[0]].Point - ahead, right), kerbLane, $"kerb bay {index}");
        kerbBays[index] = bay with { ParkingPoint = stall };
    }

    /// <summary>From a point off the road to a new point on the kerb lane's line, then on to the lane's next point at least 4 m further.</summary>
    private void JoinKerbLane(int from, Vector3 mergeAt, Lane kerbLane, string what)
    {
        int next = kerbLane.Points.FirstOrDefault(i => Vector3.Dot(carGraph[i].Point - mergeAt, kerbLane.Direction) > 4f, -1);
        if (next < 0) throw new InvalidOperationException($"{what} opens onto the end of a lane");
        int merge = carGraph.Add(new RoadPoint { Point = mergeAt, Rotation = RoadGraph.Heading(kerbLane.Direction), SpeedLimit = 5f, Parking = false, Spawner = false });
        carGraph.Link(from, merge);
        carGraph.Link(merge, next);
    }
}
