using System.Numerics;
using Overcity.Game.Traffic.Roads;

namespace Overcity.Content.City;

public sealed partial class CityGenerator
{
    private readonly List<Lane> lanes = [];
    /// <summary>Per junction, the lanes that arrive at it and the lanes that leave it.</summary>
    private readonly Dictionary<int, List<int>> lanesInto = [];
    private readonly Dictionary<int, List<int>> lanesOutOf = [];
    /// <summary>Cars slow down to this through a turn.</summary>
    private const float TurnSpeed = 7f;

    private static Vector3 RightOf(Vector3 d) => new(d.Z, 0, -d.X);

    private void BuildCarGraph()
    {
        foreach (var s in streets)
        {
            AddLanes(s, s.Direction, s.From, s.To);
            AddLanes(s, -s.Direction, s.To, s.From);
        }
        foreach (var j in junctions) LinkThroughJunction(j);
        foreach (var lot in lots) AddLotToGraph(lot);
        for (int i = 0; i < kerbBays.Count; i++) AddBayToGraph(i);
    }

    private void AddLanes(Street s, Vector3 dir, int fromJunction, int toJunction)
    {
        var pr = s.Profile;
        var from = junctions[fromJunction];
        var to = junctions[toJunction];
        bool alongX = s.AlongX;
        float setA = Setback(from, alongX) + 1f, setB = Setback(to, alongX) + 1f;
        var right = RightOf(dir);
        var heading = RoadGraph.Heading(dir);
        for (int k = 0; k < pr.LanesPerDirection; k++)
        {
            var offset = right * ((k + 0.5f) * pr.LaneWidth);
            var start = from.Position + dir * setA + offset;
            var end = to.Position - dir * setB + offset;
            float length = Vector3.Dot(end - start, dir);
            int count = Math.Max(2, (int)MathF.Ceiling(length / GraphSpacing) + 1);
            var points = new List<int>(count);
            for (int i = 0; i < count; i++)
            {
                var p = Vector3.Lerp(start, end, (float)i / (count - 1));
                int index = carGraph.Add(new RoadPoint { Point = p, Rotation = heading, SpeedLimit = pr.SpeedLimit, Parking = false, Spawner = true });
                if (i > 0) carGraph.Link(index - 1, index);
                points.Add(index);
            }
            int lane = lanes.Count;
            lanes.Add(new Lane(s.Index, dir, k, points));
            Add(lanesOutOf, fromJunction, lane);
            Add(lanesInto, toJunction, lane);
        }

        static void Add(Dictionary<int, List<int>> map, int key, int value)
        {
            if (!map.TryGetValue(key, out var list)) map[key] = list = [];
            list.Add(value);
        }
    }

    /// <summary>
    /// Every lane that arrives forks to the lanes it may take: straight on to the same lane, right from the kerb lane,
    /// left from the inner lane, and back the other way where the road ends. Turns go through a point on a curve.
    /// </summary>
    private void LinkThroughJunction(Junction j)
    {
        if (!lanesInto.TryGetValue(j.Index, out var ins) || !lanesOutOf.TryGetValue(j.Index, out var outs)) return;
        var fed = new HashSet<int>();
        foreach (int li in ins)
        {
            // Lanes keep to their rules; a lane the rules leave with nowhere to go (the kerb lane of an avenue at a
            // left-hand corner) may turn from where it is.
            if (!LinkLane(j, li, outs, fed, strict: true)) LinkLane(j, li, outs, fed, strict: false);
        }
        // A lane the rules feed from nowhere (the inner lane of an avenue leaving a corner that a one-lane street
        // turns into) takes the nearest lane that arrives at the crossing and is not coming back the other way.
        foreach (int lo in outs)
        {
            if (fed.Contains(lanes[lo].Points[0])) continue;
            var outLane = lanes[lo];
            int from = ins.Where(li => Vector3.Dot(lanes[li].Direction, outLane.Direction) > -0.5f)
                .DefaultIfEmpty(-1).MinBy(li => li < 0 ? 0 : Math.Abs(lanes[li].Number - outLane.Number));
            if (from >= 0) LinkTurn(j, lanes[from], outLane, fed);
        }
    }

    private bool LinkLane(Junction j, int li, List<int> outs, HashSet<int> fed, bool strict)
    {
        var inLane = lanes[li];
        int nIn = streets[inLane.Street].Profile.LanesPerDirection;
        int endPoint = inLane.Points[^1];
        var dIn = inLane.Direction;
        bool linked = false;
        foreach (int lo in outs)
        {
            var outLane = lanes[lo];
            int nOut = streets[outLane.Street].Profile.LanesPerDirection;
            var dOut = outLane.Direction;
            int startPoint = outLane.Points[0];
            float dot = Vector3.Dot(dIn, dOut);
            float turn = dIn.Z * dOut.X - dIn.X * dOut.Z; // > 0 to the right
            bool link;
            if (dot > 0.5f)
                link = outLane.Number == Math.Min(inLane.Number, nOut - 1) || (inLane.Number == nIn - 1 && outLane.Number > inLane.Number);
            else if (dot < -0.5f)
            {
                if (j.IsDeadEnd && outLane.Number == inLane.Number)
                {
                    LinkUTurn(j, endPoint, startPoint, dIn);
                    fed.Add(startPoint);
                    linked = true;
                }
                continue;
            }
            else if (strict)
                link = turn > 0 ? inLane.Number == nIn - 1 && outLane.Number == nOut - 1 : inLane.Number == 0 && outLane.Number == 0;
            else
                link = outLane.Number == Math.Min(inLane.Number, nOut - 1);
            if (!link) continue;
            linked = true;
            LinkTurn(j, inLane, outLane, fed);
        }
        return linked;
    }

    /// <summary>Links the end of one lane to the start of another: straight on directly, round a corner through a point on a curve.</summary>
    private void LinkTurn(Junction j, Lane inLane, Lane outLane, HashSet<int> fed)
    {
        int endPoint = inLane.Points[^1], startPoint = outLane.Points[0];
        var dIn = inLane.Direction;
        var dOut = outLane.Direction;
        fed.Add(startPoint);
        if (Vector3.Dot(dIn, dOut) > 0.5f)
        {
            carGraph.Link(endPoint, startPoint);
            return;
        }
        var e = carGraph[endPoint].Point;
        var s = carGraph[startPoint].Point;
        // The corner where the two lanes' lines cross, as the control point of a curve through the junction.
        var corner = j.Position + dIn * Vector3.Dot(s - j.Position, dIn) + dOut * Vector3.Dot(e - j.Position, dOut);
        var mid = 0.25f * e + 0.5f * corner + 0.25f * s;
        int m = carGraph.Add(new RoadPoint
        {
            Point = mid, Rotation = RoadGraph.Heading(dIn + dOut), SpeedLimit = TurnSpeed, Parking = false, Spawner = false,
        });
        carGraph.Link(endPoint, m);
        carGraph.Link(m, startPoint);
    }

    private void LinkUTurn(Junction j, int endPoint, int startPoint, Vector3 dIn)
    {
        var e = carGraph[endPoint].Point;
        var s = carGraph[startPoint].Point;
        float reach = Vector3.Dot(j.Position - e, dIn) + j.HalfZ * 0.5f;
        var a = e + dIn * reach;
        var b = s + dIn * (reach + Vector3.Dot(e - s, dIn));
        int pa = carGraph.Add(new RoadPoint { Point = a, Rotation = RoadGraph.Heading(dIn), SpeedLimit = TurnSpeed / 2, Parking = false, Spawner = false });
        int pb = carGraph.Add(new RoadPoint { Point = b, Rotation = RoadGraph.Heading(-dIn), SpeedLimit = TurnSpeed / 2, Parking = false, Spawner = false });
        carGraph.Link(endPoint, pa);
        carGraph.Link(pa, pb);
        carGraph.Link(pb, startPoint);
    }

    /// <summary>Stalls lead to the aisle, the aisle to the driveway, the driveway into the street's kerb lane nearest to the lot.</summary>
    private void AddLotToGraph(LotPlan lot)
    {
        var toStreet = ArmDirections[lot.Side];
        var aisle = new List<int>();
        foreach (var p in lot.Aisle)
        {
            int i = carGraph.Add(new RoadPoint { Point = p, Rotation = RoadGraph.Heading(toStreet), SpeedLimit = 4f, Parking = false, Spawner = false });
            if (aisle.Count > 0) carGraph.Link(aisle[^1], i);
            aisle.Add(i);
        }
        int exit = carGraph.Add(new RoadPoint { Point = lot.Exit, Rotation = RoadGraph.Heading(toStreet), SpeedLimit = 3f, Parking = false, Spawner = false });
        carGraph.Link(aisle[^1], exit);
        foreach (var (position, yaw) in lot.Stalls)
        {
            int nearest = aisle.MinBy(i => Vector3.DistanceSquared(carGraph[i].Point, position) + (Vector3.Dot(carGraph[i].Point - position, toStreet) < 0 ? 1e6f : 0));
            int stall = carGraph.Add(new RoadPoint
            {
                Point = position, Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f), Parking = true, Spawner = true, SpeedLimit = 4f,
            });
            carGraph.Link(stall, nearest);
        }
        // Join the kerb lane on the lot's side: abreast of the driveway first, then on along the lane.
        var street = lot.Street;
        int lanesPerDirection = street.Profile.LanesPerDirection;
        var kerbLane = lanes.Where(l => l.Street == street.Index && l.IsKerbLane(lanesPerDirection))
            .First(l => Vector3.Dot(RightOf(l.Direction), -toStreet) > 0.5f);
        var lanePoint = carGraph[kerbLane.Points[0]].Point;
        JoinKerbLane(exit, lot.Exit + toStreet * Vector3.Dot(lanePoint - lot.Exit, toStreet), kerbLane, $"lot {lot.Name}");
    }
}
