using System.Numerics;
using Overcity.Game.Traffic.Roads;

namespace Overcity.Content.City;

/// <summary>
/// A directed graph of road points as the generator lays it out, in the order the managers index them; the city's road
/// maps are copied from it.
/// </summary>
public sealed class RoadGraph
{
    private readonly List<RoadPoint> points = [];

    public RoadPoint this[int index] => points[index];
    public int Count => points.Count;
    public IReadOnlyList<RoadPoint> Points => points;

    public int Add(RoadPoint point)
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
