using System.Numerics;

namespace Overcity.Content.City;

public sealed partial class CityGenerator
{
    private readonly List<SignalGroup> signalGroups = [];
    private readonly List<SignalLamp> signalLamps = [];
    /// <summary>Heights of the lamp heads on their posts.</summary>
    public const float CarLampHeight = 3.4f;
    public const float PedestrianLampHeight = 2.2f;
    /// <summary>The two lines' pedestrian heads on one post sit one above the other.</summary>
    public const float PedestrianLampStep = 0.7f;
    /// <summary>Where a signal post stands: this far from the kerbs of its corner, clear of the side stop boxes of the cars turning round it.</summary>
    public const float SignalPostInset = 1.2f;

    /// <summary>
    /// Signals for every crossing of main roads: line 0 is the north-south road, line 1 the east-west road.
    /// Each approach has a car lamp on the post at its right-hand corner; each zebra crossing a pedestrian lamp at
    /// both ends; the barriers stand across the incoming lanes at the stop line and at the ends of the crossings.
    /// </summary>
    private void BuildSignals()
    {
        foreach (var j in junctions)
        {
            if (!j.Signalled) continue;
            int group = signalGroups.Count;
            var arms = junctionArms[j.Index];
            var lines = new List<SignalLine>();
            foreach (var lineArms in (ReadOnlySpan<(int, int)>)[(North, South), (East, West)])
            {
                int line = lines.Count;
                var carStops = new List<WorldBox>();
                var pedStops = new List<WorldBox>();
                var carLamps = new List<int>();
                var pedLamps = new List<int>();
                var incoming = new List<int>();
                var flags = JunctionArms.None;
                foreach (int arm in (ReadOnlySpan<int>)[lineArms.Item1, lineArms.Item2])
                {
                    if (arms[arm] < 0) continue;
                    flags |= (JunctionArms)(1 << arm);
                    var pr = streets[arms[arm]].Profile;
                    var outward = ArmDirections[arm];
                    var approach = -outward;
                    var right = RightOf(approach);
                    bool armAlongX = arm is East or West;
                    float near = armAlongX ? j.HalfX : j.HalfZ;
                    // Barrier across the incoming half at the stop line, just before the crossing.
                    var stopCentre = j.Position + outward * (near + CrosswalkWidth + 0.75f) + right * (pr.HalfWidth / 2) + Vector3.UnitY;
                    carStops.Add(new WorldBox(stopCentre, Abs(right * pr.HalfWidth + approach * 0.5f) + Vector3.UnitY * 2f));
                    incoming.AddRange(lanesInto.GetValueOrDefault(j.Index, []).Where(l => lanes[l].Street == arms[arm] && Vector3.Dot(lanes[l].Direction, approach) > 0.5f));
                    // The car lamp on the post at the approach's right-hand corner, facing the cars.
                    var post = SignalPost(j, right + outward);
                    carLamps.Add(AddLamp(group, line, SignalLampKind.Car, post + Vector3.UnitY * CarLampHeight, Yaw(outward)));
                    // The crossing over this arm: barriers and lamps at both of its ends.
                    var crossMid = j.Position + outward * (near + CrosswalkWidth / 2);
                    foreach (int side in (ReadOnlySpan<int>)[1, -1])
                    {
                        var endAt = crossMid + right * side * (pr.HalfWidth + 0.3f) + Vector3.UnitY;
                        pedStops.Add(new WorldBox(endAt, Abs(right * 0.4f + outward * CrosswalkWidth) + Vector3.UnitY * 2f));
                        var lampPost = SignalPost(j, right * side + outward);
                        pedLamps.Add(AddLamp(group, line, SignalLampKind.Pedestrian, lampPost + Vector3.UnitY * (PedestrianLampHeight + line * PedestrianLampStep), Yaw(-right * side)));
                    }
                }
                lines.Add(new SignalLine(flags, carStops, pedStops, carLamps, pedLamps, incoming));
            }
            signalGroups.Add(new SignalGroup(group, j.Index, j.Position, lines));
        }
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>The foot of the signal post at a junction's corner (the quadrant <paramref name="towards"/> points into), near the kerbs.</summary>
    private Vector3 SignalPost(Junction j, Vector3 towards)
    {
        int sx = Math.Sign(towards.X), sz = Math.Sign(towards.Z);
        return j.Position + new Vector3(sx * (j.HalfX + SignalPostInset), SidewalkHeight, sz * (j.HalfZ + SignalPostInset));
    }

    private int AddLamp(int group, int line, SignalLampKind kind, Vector3 at, float yaw)
    {
        int index = signalLamps.Count;
        signalLamps.Add(new SignalLamp(index, group, line, kind, at, yaw));
        return index;
    }
}
