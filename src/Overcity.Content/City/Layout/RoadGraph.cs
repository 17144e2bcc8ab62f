using System.Numerics;

namespace Overcity.Content.City;

/// <summary>
/// One node of a road graph: where a car or a walker may be, and the nodes it may go to next
/// (by their index in the same graph). Fields and defaults follow the road-map data the traffic and pedestrian
/// managers read.
/// </summary>
public sealed class RoadGraphPoint
{
    public bool Spawner = true;
    /// <summary>Car graph: a parking place (a parked-car spawn); its links lead back into traffic.</summary>
    public bool Parking = true;
    public Vector3 Point;
    public Quaternion Rotation = Quaternion.Identity;
    /// <summary>Car graph: metres per second for a car heading to this point.</summary>
    public float SpeedLimit = 10f;
    /// <summary>Pedestrian graph: a walker has arrived within this distance.</summary>
    public float ReachRadius = 1f;
    /// <summary>Pedestrian graph: a guard post.</summary>
    public bool IsGuard;
    /// <summary>Pedestrian graph: the NPC kinds a guard at this post is drawn from.</summary>
    public List<string> NPCsTypes = [];
    public List<int> LinkedPointIndexes = [];

    public override string ToString() => $"{Point} -> [{string.Join(", ", LinkedPointIndexes)}]";
}

/// <summary>A directed graph of road points, in the order the managers index them.</summary>
public sealed class RoadGraph
{
    private readonly List<RoadGraphPoint> points = [];

    public RoadGraphPoint this[int index] => points[index];
    public int Count => points.Count;
    public IReadOnlyList<RoadGraphPoint> Points => points;

    public int Add(RoadGraphPoint point)
    {
        points.Add(point);
        return points.Count - 1;
    }

    public void Link(int from, int to)
    {
        if ((uint)to >= (uint)points.Count) throw new ArgumentOutOfRangeException(nameof(to), to, "link to a point that does not exist");
        var links = points[from].LinkedPointIndexes;
        if (from != to && !links.Contains(to)) links.Add(to);
    }

    /// <summary>Points nobody can leave: the ends of routes.</summary>
    public IEnumerable<int> DeadEnds()
    {
        for (int i = 0; i < points.Count; i++)
            if (points[i].LinkedPointIndexes.Count == 0) yield return i;
    }

    /// <summary>Every point reachable from <paramref name="start"/> along the links, itself included.</summary>
    public HashSet<int> ReachableFrom(int start)
    {
        var seen = new HashSet<int> { start };
        var stack = new Stack<int>();
        stack.Push(start);
        while (stack.Count > 0)
            foreach (var next in points[stack.Pop()].LinkedPointIndexes)
                if (seen.Add(next)) stack.Push(next);
        return seen;
    }

    /// <summary>The heading of a point that looks along +Z turned to <paramref name="direction"/> on the ground plane.</summary>
    public static Quaternion Heading(Vector3 direction) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(direction.X, direction.Z));
}
