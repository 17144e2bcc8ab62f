using System.Numerics;

namespace Overcity.Content.City;

/// <summary>An axis-aligned rectangle on the ground plane, in world metres (x east, z north).</summary>
public readonly record struct Rect(float MinX, float MinZ, float MaxX, float MaxZ)
{
    public float Width => MaxX - MinX;
    public float Depth => MaxZ - MinZ;
    public float Area => Width * Depth;
    public float CenterX => (MinX + MaxX) * 0.5f;
    public float CenterZ => (MinZ + MaxZ) * 0.5f;
    public bool IsEmpty => Width <= Epsilon || Depth <= Epsilon;

    /// <summary>Rectangles thinner than this are treated as nothing (slivers left by cutting).</summary>
    public const float Epsilon = 0.01f;

    public static Rect FromCenter(float x, float z, float width, float depth) =>
        new(x - width * 0.5f, z - depth * 0.5f, x + width * 0.5f, z + depth * 0.5f);

    /// <summary>The rectangle spanned by two corners in any order.</summary>
    public static Rect Span(float x0, float z0, float x1, float z1) =>
        new(MathF.Min(x0, x1), MathF.Min(z0, z1), MathF.Max(x0, x1), MathF.Max(z0, z1));

    public bool Contains(float x, float z) => x >= MinX && x <= MaxX && z >= MinZ && z <= MaxZ;
    public bool Contains(Vector3 p) => Contains(p.X, p.Z);

    public bool Contains(Rect o) => o.MinX >= MinX - Epsilon && o.MaxX <= MaxX + Epsilon && o.MinZ >= MinZ - Epsilon && o.MaxZ <= MaxZ + Epsilon;

    /// <summary>True when the two share more than a boundary.</summary>
    public bool Overlaps(Rect o) =>
        MinX < o.MaxX - Epsilon && o.MinX < MaxX - Epsilon && MinZ < o.MaxZ - Epsilon && o.MinZ < MaxZ - Epsilon;

    public Rect Intersect(Rect o) => new(MathF.Max(MinX, o.MinX), MathF.Max(MinZ, o.MinZ), MathF.Min(MaxX, o.MaxX), MathF.Min(MaxZ, o.MaxZ));

    public Rect Inset(float d) => new(MinX + d, MinZ + d, MaxX - d, MaxZ - d);
    public Rect Inset(float dx, float dz) => new(MinX + dx, MinZ + dz, MaxX - dx, MaxZ - dz);

    public Vector3 Center(float y = 0) => new(CenterX, y, CenterZ);

    /// <summary>This rectangle with <paramref name="cut"/> taken out: up to four pieces, none overlapping.</summary>
    public void Subtract(Rect cut, List<Rect> results)
    {
        if (!Overlaps(cut))
        {
            results.Add(this);
            return;
        }
        var c = Intersect(cut);
        Add(results, new Rect(MinX, MinZ, MaxX, c.MinZ));
        Add(results, new Rect(MinX, c.MaxZ, MaxX, MaxZ));
        Add(results, new Rect(MinX, c.MinZ, c.MinX, c.MaxZ));
        Add(results, new Rect(c.MaxX, c.MinZ, MaxX, c.MaxZ));

        static void Add(List<Rect> list, Rect r)
        {
            if (!r.IsEmpty) list.Add(r);
        }
    }

    public override string ToString() => $"[{MinX:0.##}..{MaxX:0.##} x {MinZ:0.##}..{MaxZ:0.##}]";
}
