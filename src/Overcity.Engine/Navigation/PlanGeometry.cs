using System.Numerics;

namespace Overcity.Engine.Navigation;

/// <summary>
/// Convex polygons on the ground plane, as the mesh builder cuts them: points are (x, z), wound counter-clockwise
/// in that plane (interior on the left of every edge), so <see cref="Cross"/> is positive for a left turn.
/// </summary>
internal static class PlanGeometry
{
    /// <summary>Points closer than this (metres) are one point; lines closer are one line.</summary>
    public const float Epsilon = 0.002f;
    /// <summary>Pieces narrower than this (metres) are slivers left by cutting, and are dropped.</summary>
    public const float MinWidth = 0.02f;

    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Twice the signed area: positive when counter-clockwise.</summary>
    public static float SignedArea2(IReadOnlyList<Vector2> p)
    {
        float s = 0;
        for (int i = 0, j = p.Count - 1; i < p.Count; j = i++) s += Cross(p[j], p[i]);
        return s;
    }

    /// <summary>The part of a convex polygon on the left of the line a->b (or on its right).</summary>
    public static List<Vector2> Clip(List<Vector2> poly, Vector2 a, Vector2 b, bool keepLeft)
    {
        var result = new List<Vector2>(poly.Count + 1);
        var d = b - a;
        float len = d.Length();
        if (len < Epsilon) return result;
        d /= len;
        float sign = keepLeft ? 1f : -1f;
        for (int i = 0; i < poly.Count; i++)
        {
            var p = poly[i];
            var q = poly[(i + 1) % poly.Count];
            float sp = sign * Cross(d, p - a), sq = sign * Cross(d, q - a);
            if (sp >= 0) result.Add(p);
            if ((sp > 0 && sq < 0) || (sp < 0 && sq > 0))
                result.Add(p + (q - p) * (sp / (sp - sq)));
        }
        return Clean(result);
    }

    /// <summary>Drops repeated and collinear points; answers an empty list for a sliver.</summary>
    public static List<Vector2> Clean(List<Vector2> p)
    {
        for (int pass = 0; pass < 2 && p.Count >= 3; pass++)
            for (int i = 0; i < p.Count && p.Count >= 3;)
            {
                var prev = p[(i + p.Count - 1) % p.Count];
                var cur = p[i];
                var next = p[(i + 1) % p.Count];
                var e = next - prev;
                float el = e.Length();
                bool drop = Vector2.DistanceSquared(prev, cur) < Epsilon * Epsilon
                    || (el > Epsilon && MathF.Abs(Cross(e / el, cur - prev)) < Epsilon && Vector2.Dot(cur - prev, next - cur) >= 0);
                if (drop) p.RemoveAt(i);
                else i++;
            }
        if (p.Count < 3 || Width(p) < MinWidth) p.Clear();
        return p;
    }

    /// <summary>The least distance between two parallel lines that hold the polygon between them.</summary>
    public static float Width(List<Vector2> p)
    {
        float width = float.MaxValue;
        for (int i = 0; i < p.Count; i++)
        {
            var a = p[i];
            var d = p[(i + 1) % p.Count] - a;
            float len = d.Length();
            if (len < 1e-6f) continue;
            d /= len;
            float far = 0;
            foreach (var q in p) far = MathF.Max(far, MathF.Abs(Cross(d, q - a)));
            width = MathF.Min(width, far);
        }
        return width;
    }

    /// <summary>
    /// The polygon with the convex <paramref name="cutter"/> taken out, as convex pieces (none when the cutter covers it;
    /// the polygon itself when they do not overlap).
    /// </summary>
    public static void Subtract(List<Vector2> poly, List<Vector2> cutter, List<List<Vector2>> pieces)
    {
        if (AxisBox(poly, out var p) && AxisBox(cutter, out var c))
        {
            SubtractBoxes(poly, p, c, pieces);
            return;
        }
        if (!Overlap(poly, cutter))
        {
            pieces.Add(poly);
            return;
        }
        var rest = poly;
        for (int i = 0; i < cutter.Count && rest.Count > 0; i++)
        {
            var a = cutter[i];
            var b = cutter[(i + 1) % cutter.Count];
            var outside = Clip(rest, a, b, keepLeft: false);
            if (outside.Count > 0) pieces.Add(outside);
            rest = Clip(rest, a, b, keepLeft: true);
        }
    }

    /// <summary>Whether a polygon is a rectangle with its sides along the axes, and its bounds (min x, min z, max x, max z).</summary>
    public static bool AxisBox(List<Vector2> p, out Vector4 box)
    {
        box = default;
        if (p.Count != 4) return false;
        for (int i = 0; i < 4; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % 4];
            if (a.X != b.X && a.Y != b.Y) return false;
        }
        box = new Vector4(MathF.Min(p[0].X, p[2].X), MathF.Min(p[0].Y, p[2].Y), MathF.Max(p[0].X, p[2].X), MathF.Max(p[0].Y, p[2].Y));
        return true;
    }

    /// <summary>Most ground is rectangles along the axes, and so are the cuts: a rectangle less one is up to four rectangles.</summary>
    private static void SubtractBoxes(List<Vector2> poly, Vector4 p, Vector4 c, List<List<Vector2>> pieces)
    {
        if (c.X >= p.Z - Epsilon || p.X >= c.Z - Epsilon || c.Y >= p.W - Epsilon || p.Y >= c.W - Epsilon)
        {
            pieces.Add(poly);
            return;
        }
        float x0 = MathF.Max(p.X, c.X), z0 = MathF.Max(p.Y, c.Y), x1 = MathF.Min(p.Z, c.Z), z1 = MathF.Min(p.W, c.W);
        AddBox(pieces, p.X, p.Y, p.Z, z0);
        AddBox(pieces, p.X, z1, p.Z, p.W);
        AddBox(pieces, p.X, z0, x0, z1);
        AddBox(pieces, x1, z0, p.Z, z1);
    }

    private static void AddBox(List<List<Vector2>> pieces, float minX, float minZ, float maxX, float maxZ)
    {
        if (maxX - minX < MinWidth || maxZ - minZ < MinWidth) return;
        pieces.Add([new(minX, minZ), new(maxX, minZ), new(maxX, maxZ), new(minX, maxZ)]);
    }

    /// <summary>True when two convex polygons share more than a boundary (separating-axis test).</summary>
    public static bool Overlap(List<Vector2> a, List<Vector2> b) => !HasSeparatingEdge(a, b) && !HasSeparatingEdge(b, a);

    private static bool HasSeparatingEdge(List<Vector2> a, List<Vector2> b)
    {
        for (int i = 0; i < a.Count; i++)
        {
            var p = a[i];
            var d = a[(i + 1) % a.Count] - p;
            float len = d.Length();
            if (len < 1e-6f) continue;
            d /= len;
            bool allOutside = true;
            foreach (var q in b)
                if (Cross(d, q - p) > Epsilon)
                {
                    allOutside = false;
                    break;
                }
            if (allOutside) return true;
        }
        return false;
    }

    /// <summary>The point of a convex polygon nearest to <paramref name="p"/> (itself when inside).</summary>
    public static Vector2 ClosestPoint(ReadOnlySpan<Vector3> poly, Vector2 p)
    {
        bool inside = true;
        float best = float.MaxValue;
        var nearest = p;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = new Vector2(poly[j].X, poly[j].Z);
            var b = new Vector2(poly[i].X, poly[i].Z);
            var e = b - a;
            if (Cross(e, p - a) < 0) inside = false;
            float t = Math.Clamp(Vector2.Dot(p - a, e) / MathF.Max(e.LengthSquared(), 1e-12f), 0, 1);
            var q = a + e * t;
            float d = Vector2.DistanceSquared(p, q);
            if (d < best)
            {
                best = d;
                nearest = q;
            }
        }
        return inside ? p : nearest;
    }

    /// <summary>True when <paramref name="p"/> lies inside the convex polygon or within <paramref name="tolerance"/> of its edges.</summary>
    public static bool Contains(ReadOnlySpan<Vector3> poly, Vector2 p, float tolerance)
    {
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            var a = new Vector2(poly[j].X, poly[j].Z);
            var e = new Vector2(poly[i].X, poly[i].Z) - a;
            float len = e.Length();
            if (len > 1e-6f && Cross(e, p - a) / len < -tolerance) return false;
        }
        return true;
    }
}
