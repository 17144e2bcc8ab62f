/*
 * Checks the conversion of game meshes into the flat arrays handed to OpenGL. FromGame keeps the
 * vertices that the indices name, negates Z and swaps two corners of each triangle, since
 * mirroring alone would turn its front to the back. Missing normals are computed, missing colours
 * stay null, and a mesh with too many vertices for 16-bit indices is written out corner by corner.
 */
using System.Numerics;
using Overcity.Desktop.Rendering;
using Color = Overcity.Engine.Rendering.Color;

namespace Overcity.Desktop.Tests.Rendering;

public class GlMeshDataTests
{
    [Fact]
    public void SubMesh_KeepsOnlyItsVertices_MirrorsZ_AndSwapsTheWinding()
    {
        // Vertex 0 is named by no index, so its values must not show up in the output.
        Vector3[] positions = [new(9, 9, 9), new(0, 0, 1), new(0, 1, 2), new(1, 0, 3)];
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        Vector2[] uvs = [new(9, 9), new(0, 0), new(0, 1), new(1, 0)];
        Color[] colors = [Color.Black, Color.Red, Color.Green, Color.Blue];

        var gl = GlMeshData.FromGame(positions, normals, uvs, colors, [1, 2, 3]);

        Assert.Equal(3, gl.VertexCount);
        Assert.Equal(1, gl.TriangleCount);
        Assert.Equal([0f, 0f, -1f, 0f, 1f, -2f, 1f, 0f, -3f], gl.Positions);
        Assert.Equal([0f, 0f, 1f, 0f, 0f, 1f, 0f, 0f, 1f], gl.Normals);
        Assert.Equal([0f, 0f, 0f, 1f, 1f, 0f], gl.Uvs);
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255 }, gl.Colors);
        // Indices 1, 2, 3 are renumbered to 0, 1, 2 once the unused vertex is gone, and swapping
        // the last two corners gives 0, 2, 1.
        Assert.Equal(new ushort[] { 0, 2, 1 }, gl.Indices);
    }

    [Fact]
    public void MissingNormals_AreMadeFromTheFaces()
    {
        // A clockwise triangle seen from -Z faces -Z in the game, +Z in GL space.
        var gl = GlMeshData.FromGame([new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)], default, default, default, [0, 1, 2]);
        for (int v = 0; v < 3; v++)
            Assert.Equal(new Vector3(0, 0, 1), new Vector3(gl.Normals[v * 3], gl.Normals[v * 3 + 1], gl.Normals[v * 3 + 2]));
        Assert.Null(gl.Colors);
    }

    [Theory]
    [InlineData(GlMeshData.MaxIndexedVertices, true)]
    [InlineData(GlMeshData.MaxIndexedVertices + 1, false)]
    public void MoreVerticesThanSixteenBitIndicesName_AreDrawnUnindexed(int vertexCount, bool indexed)
    {
        var positions = new Vector3[vertexCount];
        for (int i = 0; i < vertexCount; i++) positions[i] = new Vector3(i % 256, i / 256, 0);
        // A fan over the vertices, so every one of them is used.
        var indices = new List<int>();
        for (int i = 1; i + 1 < vertexCount; i++) indices.AddRange([0, i, i + 1]);
        // This last triangle brings the fan to vertexCount - 1 triangles.
        indices.AddRange([vertexCount - 1, 0, 1]);

        var gl = GlMeshData.FromGame(positions, default, default, default, indices.ToArray());

        Assert.Equal(indexed, gl.Indices is not null);
        // Indexed, each vertex is stored once; unindexed, each triangle stores its own three
        // corners, so the vertex count equals the index count.
        Assert.Equal(indexed ? vertexCount : indices.Count, gl.VertexCount);
        Assert.Equal(indices.Count / 3, gl.TriangleCount);
        if (!indexed)
        {
            // Unindexed triangles carry their corners in the swapped order: a, c, b.
            Assert.Equal(new Vector3(0, 0, 0), new Vector3(gl.Positions[0], gl.Positions[1], gl.Positions[2]));
            Assert.Equal(new Vector3(2, 0, 0), new Vector3(gl.Positions[3], gl.Positions[4], gl.Positions[5]));
        }
    }
}
