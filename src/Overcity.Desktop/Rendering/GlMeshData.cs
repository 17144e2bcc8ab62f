using System.Numerics;
using Overcity.Engine.Rendering;

namespace Overcity.Desktop.Rendering;

/// <summary>
/// One sub-mesh in the layout the graphics library uploads: GL space (Z mirrored), fronts wound counter-clockwise,
/// 16-bit indices, or no indices at all when the sub-mesh uses more vertices than 16 bits can number.
/// </summary>
public sealed class GlMeshData
{
    /// <summary>Vertices a 16-bit index can name.</summary>
    public const int MaxIndexedVertices = ushort.MaxValue;

    private GlMeshData(int vertexCount, int triangleCount, bool indexed, bool hasColors)
    {
        VertexCount = vertexCount;
        TriangleCount = triangleCount;
        Positions = new float[vertexCount * 3];
        Normals = new float[vertexCount * 3];
        Uvs = new float[vertexCount * 2];
        Colors = hasColors ? new byte[vertexCount * 4] : null;
        Indices = indexed ? new ushort[triangleCount * 3] : null;
    }

    public int VertexCount { get; }
    public int TriangleCount { get; }
    public float[] Positions { get; }
    public float[] Normals { get; }
    public float[] Uvs { get; }
    public byte[]? Colors { get; }
    public ushort[]? Indices { get; }

    /// <summary>
    /// Converts one sub-mesh from the game's space. Only the vertices its triangles use are kept. Missing normals are
    /// made smooth from the faces; missing texture coordinates are zero.
    /// </summary>
    public static GlMeshData FromGame(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uvs,
        ReadOnlySpan<Color> colors, ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException($"index count {indices.Length} is not a multiple of 3", nameof(indices));
        if (normals.IsEmpty) normals = SmoothNormals(positions, indices);

        var map = new int[positions.Length];
        Array.Fill(map, -1);
        int used = 0;
        foreach (int i in indices)
            if (map[i] < 0) map[i] = used++;

        int triangles = indices.Length / 3;
        bool indexed = used <= MaxIndexedVertices;
        var data = new GlMeshData(indexed ? used : indices.Length, triangles, indexed, !colors.IsEmpty);
        if (indexed)
        {
            for (int i = 0; i < positions.Length; i++)
                if (map[i] >= 0) data.Write(map[i], i, positions, normals, uvs, colors);
            for (int t = 0; t < triangles; t++)
            {
                // Mirrored data seen by the mirrored camera gives the game camera's own picture, so fronts still wind clockwise
                // on screen; GL's fronts wind counter-clockwise, hence the swap.
                data.Indices![t * 3] = (ushort)map[indices[t * 3]];
                data.Indices[t * 3 + 1] = (ushort)map[indices[t * 3 + 2]];
                data.Indices[t * 3 + 2] = (ushort)map[indices[t * 3 + 1]];
            }
        }
        else
        {
            for (int t = 0; t < triangles; t++)
            {
                // The same swap as above, on unshared vertices.
                data.Write(t * 3, indices[t * 3], positions, normals, uvs, colors);
                data.Write(t * 3 + 1, indices[t * 3 + 2], positions, normals, uvs, colors);
                data.Write(t * 3 + 2, indices[t * 3 + 1], positions, normals, uvs, colors);
            }
        }
        return data;
    }

    private void Write(int at, int from, ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors)
    {
        var p = GlSpace.Point(positions[from]);
        var n = GlSpace.Point(normals[from]);
        Positions[at * 3] = p.X; Positions[at * 3 + 1] = p.Y; Positions[at * 3 + 2] = p.Z;
        Normals[at * 3] = n.X; Normals[at * 3 + 1] = n.Y; Normals[at * 3 + 2] = n.Z;
        if (!uvs.IsEmpty)
        {
            Uvs[at * 2] = uvs[from].X;
            Uvs[at * 2 + 1] = uvs[from].Y;
        }
        if (Colors is not null)
        {
            var c = colors[from];
            Colors[at * 4] = c.R8; Colors[at * 4 + 1] = c.G8; Colors[at * 4 + 2] = c.B8; Colors[at * 4 + 3] = c.A8;
        }
    }

    private static Vector3[] SmoothNormals(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> indices)
    {
        var normals = new Vector3[positions.Length];
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            // Not normalised: bigger faces weigh more, which is what a smooth surface wants.
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }
        for (int i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 0f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        return normals;
    }
}
