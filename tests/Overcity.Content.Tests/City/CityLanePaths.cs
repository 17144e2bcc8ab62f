using System.Numerics;
using Overcity.Content.City;

namespace Overcity.Content.Tests.City;

/// <summary>
/// Where the city's moving cars drive: every lane from its entry to its stop line, and on through its crossing along the
/// links to the lanes it leads to. A car on that line takes up <see cref="HalfWidth"/> either side of it.
/// </summary>
internal static class CityLanePaths
{
    /// <summary>Half the widest traffic car (2.2 m) and the reach of its side stop boxes beside it (0.5 m).</summary>
    public const float HalfWidth = 1.1f + 0.5f;

    /// <summary>The path's straight pieces, with the lane each comes from.</summary>
    public static List<(Vector3 A, Vector3 B, int Lane)> Of(CityLayout city)
    {
        var g = city.CarGraph;
        var starts = city.Lanes.Select(l => l.Points[0]).ToHashSet();
        var pieces = new List<(Vector3, Vector3, int)>();
        for (int lane = 0; lane < city.Lanes.Count; lane++)
        {
            var points = city.Lanes[lane].Points;
            for (int i = 1; i < points.Count; i++) pieces.Add((g[points[i - 1]].Point, g[points[i]].Point, lane));
            // Through the crossing: a turn's curve point, or a dead end's two turning points, then the next lane's start.
            var open = new Stack<(int Point, int Depth)>();
            open.Push((points[^1], 0));
            while (open.Count > 0)
            {
                var (p, depth) = open.Pop();
                foreach (int next in g[p].LinkedPointIndexes)
                {
                    pieces.Add((g[p].Point, g[next].Point, lane));
                    if (!starts.Contains(next) && depth < 3) open.Push((next, depth + 1));
                }
            }
        }
        return pieces;
    }

    /// <summary>
    /// The least distance on the ground between a piece of path and a box standing on its centre, turned by
    /// <paramref name="rotation"/> about the vertical, <paramref name="halfSize"/> its half width (x) and half length (z); 0 where they meet.
    /// </summary>
    public static float Distance(Vector3 a, Vector3 b, Vector3 centre, Quaternion rotation, Vector2 halfSize)
    {
        var toLocal = Quaternion.Inverse(rotation);
        float least = float.MaxValue;
        int n = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(a, b) / 0.2f));
        for (int i = 0; i <= n; i++)
        {
            var p = Vector3.Transform(Vector3.Lerp(a, b, (float)i / n) - centre, toLocal);
            float dx = MathF.Max(MathF.Abs(p.X) - halfSize.X, 0f), dz = MathF.Max(MathF.Abs(p.Z) - halfSize.Y, 0f);
            least = MathF.Min(least, MathF.Sqrt(dx * dx + dz * dz));
        }
        return least;
    }

    /// <summary>The pieces of path that come closer than <see cref="HalfWidth"/> to the box, each as text naming its lane.</summary>
    public static IEnumerable<string> Crossing(CityLayout city, List<(Vector3 A, Vector3 B, int Lane)> paths, Vector3 centre, Quaternion rotation, Vector2 halfSize)
    {
        foreach (var (a, b, lane) in paths)
        {
            // Cheap reject first: both ends and the whole piece far from the box.
            float reach = halfSize.Length() + HalfWidth;
            if (DistanceToSegment(centre, a, b) > reach) continue;
            float d = Distance(a, b, centre, rotation, halfSize);
            if (d < HalfWidth) yield return $"lane {lane} of street {city.Lanes[lane].Street} from {a} to {b}, {d:0.00} m off";
        }
    }

    private static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        var ap = new Vector2(p.X - a.X, p.Z - a.Z);
        float t = ab.LengthSquared() > 0f ? Math.Clamp(Vector2.Dot(ap, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return Vector2.Distance(ap, ab * t);
    }
}
