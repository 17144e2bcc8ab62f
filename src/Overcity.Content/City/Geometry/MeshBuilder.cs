using System.Numerics;
using Overcity.Engine.Rendering;

namespace Overcity.Content.City;

/// <summary>The faces of an axis-aligned box, by the way they look.</summary>
[Flags]
public enum BoxFaces
{
    None = 0,
    Top = 1,
    Bottom = 2,
    North = 4,
    South = 8,
    East = 16,
    West = 32,
    Sides = North | South | East | West,
    All = Top | Bottom | Sides,
}

/// <summary>
/// Collects flat-shaded, vertex-coloured triangles for one mesh: quads, boxes and prisms, given in world metres and
/// stored relative to <see cref="Origin"/> (the position of the object that will carry the mesh). Triangles go into
/// the sub-mesh named by <see cref="SubMesh"/> (one material each); texture coordinates are zero unless given.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> vertices = [];
    private readonly List<Vector3> normals = [];
    private readonly List<Vector2> uvs = [];
    private readonly List<Color> colors = [];
    private readonly List<List<int>> subMeshes = [[]];
    private int subMesh;

    public Vector3 Origin { get; set; }
    public int VertexCount => vertices.Count;
    public bool IsEmpty => vertices.Count == 0;

    /// <summary>The sub-mesh that new triangles go into; the ones below it exist, empty or not. Clearing goes back to one.</summary>
    public int SubMesh
    {
        get => subMesh;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            while (subMeshes.Count <= value) subMeshes.Add([]);
            subMesh = value;
        }
    }

    public void Clear()
    {
        vertices.Clear();
        normals.Clear();
        uvs.Clear();
        colors.Clear();
        subMeshes[0].Clear();
        subMeshes.RemoveRange(1, subMeshes.Count - 1);
        subMesh = 0;
    }

    /// <summary>A flat quad with corners in order round its edge, facing <paramref name="normal"/>; the winding is made to match.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color color) => Quad(a, b, c, d, normal, color, Vector2.Zero, Vector2.Zero);

    /// <summary>A textured quad: a gets <paramref name="uvMin"/>, c <paramref name="uvMax"/>, b and d the corners between.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color color, Vector2 uvMin, Vector2 uvMax)
    {
        int start = vertices.Count;
        foreach (var p in (ReadOnlySpan<Vector3>)[a, b, c, d])
        {
            vertices.Add(p - Origin);
            normals.Add(normal);
            colors.Add(color);
        }
        uvs.Add(uvMin);
        uvs.Add(new Vector2(uvMax.X, uvMin.Y));
        uvs.Add(uvMax);
        uvs.Add(new Vector2(uvMin.X, uvMax.Y));
        // Front faces wind clockwise seen from the front, which makes (b - a) x (c - a) point along the normal.
        bool turned = Vector3.Dot(Vector3.Cross(b - a, c - a), normal) < 0;
        int i1 = turned ? 3 : 1, i3 = turned ? 1 : 3;
        subMeshes[subMesh].AddRange([start, start + i1, start + 2, start, start + 2, start + i3]);
    }

    /// <summary>A horizontal rectangle at height y, facing up (or down).</summary>
    public void Floor(Rect r, float y, Color color, bool down = false) =>
        Quad(new(r.MinX, y, r.MinZ), new(r.MaxX, y, r.MinZ), new(r.MaxX, y, r.MaxZ), new(r.MinX, y, r.MaxZ), down ? -Vector3.UnitY : Vector3.UnitY, color);

    /// <summary>A horizontal rectangle whose corners stand at their own heights (a slope).</summary>
    public void Slope(Rect r, float y00, float y10, float y11, float y01, Color color)
    {
        Vector3 a = new(r.MinX, y00, r.MinZ), b = new(r.MaxX, y10, r.MinZ), c = new(r.MaxX, y11, r.MaxZ), d = new(r.MinX, y01, r.MaxZ);
        var n = Vector3.Normalize(Vector3.Cross(d - a, b - a));
        Quad(a, b, c, d, n.Y < 0 ? -n : n, color);
    }

    /// <summary>
    /// A vertical rectangle on one side of a footprint, from y0 to y1 and from <paramref name="from"/> to
    /// <paramref name="to"/> along the side, standing out by <paramref name="offset"/>; texture u runs along, v up.
    /// An <paramref name="inward"/> wall faces into the footprint (the inside of a parapet).
    /// </summary>
    public void Wall(Rect r, BoxFaces side, float y0, float y1, float from, float to, Color color, float offset = 0f, Vector2 uvMax = default, bool inward = false)
    {
        var uv0 = Vector2.Zero;
        float facing = inward ? -1f : 1f;
        switch (side)
        {
            case BoxFaces.North:
                Quad(new(from, y0, r.MaxZ + offset), new(to, y0, r.MaxZ + offset), new(to, y1, r.MaxZ + offset), new(from, y1, r.MaxZ + offset), Vector3.UnitZ * facing, color, uv0, uvMax);
                break;
            case BoxFaces.South:
                Quad(new(from, y0, r.MinZ - offset), new(to, y0, r.MinZ - offset), new(to, y1, r.MinZ - offset), new(from, y1, r.MinZ - offset), -Vector3.UnitZ * facing, color, uv0, uvMax);
                break;
            case BoxFaces.East:
                Quad(new(r.MaxX + offset, y0, from), new(r.MaxX + offset, y0, to), new(r.MaxX + offset, y1, to), new(r.MaxX + offset, y1, from), Vector3.UnitX * facing, color, uv0, uvMax);
                break;
            case BoxFaces.West:
                Quad(new(r.MinX - offset, y0, from), new(r.MinX - offset, y0, to), new(r.MinX - offset, y1, to), new(r.MinX - offset, y1, from), -Vector3.UnitX * facing, color, uv0, uvMax);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(side), side, "a wall is one side of a footprint");
        }
    }

    /// <summary>How long a side of a footprint is, and where along its axis (x or z) it starts.</summary>
    public static (float From, float Length) Extent(Rect r, BoxFaces side) =>
        side is BoxFaces.North or BoxFaces.South ? (r.MinX, r.Width) : (r.MinZ, r.Depth);

    public void Box(WorldBox box, Color color, BoxFaces faces = BoxFaces.All) => Box(box.Min, box.Max, color, faces);

    public void Box(Vector3 min, Vector3 max, Color color, BoxFaces faces = BoxFaces.All)
    {
        var r = new Rect(min.X, min.Z, max.X, max.Z);
        if (faces.HasFlag(BoxFaces.Top)) Floor(r, max.Y, color);
        if (faces.HasFlag(BoxFaces.Bottom)) Floor(r, min.Y, color, down: true);
        foreach (var side in (ReadOnlySpan<BoxFaces>)[BoxFaces.North, BoxFaces.South, BoxFaces.East, BoxFaces.West])
        {
            if (!faces.HasFlag(side)) continue;
            var (from, length) = Extent(r, side);
            Wall(r, side, min.Y, max.Y, from, from + length, color);
        }
    }

    /// <summary>An upright prism of <paramref name="sides"/> faces round a vertical axis, with a top (a trunk, a tank, a post).</summary>
    public void Prism(Vector3 foot, float radius, float height, int sides, Color color, float topRadius = -1f)
    {
        if (topRadius < 0) topRadius = radius;
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides, am = (a0 + a1) / 2;
            Vector3 d0 = new(MathF.Sin(a0), 0, MathF.Cos(a0)), d1 = new(MathF.Sin(a1), 0, MathF.Cos(a1));
            var top = foot + Vector3.UnitY * height;
            var n = Vector3.Normalize(new Vector3(MathF.Sin(am), (radius - topRadius) / MathF.Max(height, 0.01f), MathF.Cos(am)));
            Quad(foot + d0 * radius, foot + d1 * radius, top + d1 * topRadius, top + d0 * topRadius, n, color);
        }
        if (topRadius <= 0) return;
        var c = foot + Vector3.UnitY * height;
        for (int i = 0; i + 2 < sides; i += 2)
        {
            // The cap as a fan of quads (the last may fold to a triangle).
            Vector3 P(int k) => c + new Vector3(MathF.Sin(MathF.Tau * (k % sides) / sides), 0, MathF.Cos(MathF.Tau * (k % sides) / sides)) * topRadius;
            Quad(P(0), P(i + 1), P(i + 2), P(Math.Min(i + 3, sides)), Vector3.UnitY, color);
        }
    }

    /// <summary>A mesh of what has been collected; the builder can then be cleared and used again.</summary>
    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name);
        var lists = new int[subMeshes.Count][];
        for (int i = 0; i < lists.Length; i++) lists[i] = [.. subMeshes[i]];
        mesh.SetData([.. vertices], lists, [.. normals], [.. uvs], [.. colors]);
        return mesh;
    }
}
