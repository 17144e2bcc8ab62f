/*
 * Checks the vertex data built for the engine's basic shapes. The built bounds must match those
 * the engine's own Mesh states, the index order must agree with the normals, and the normals must
 * point the right way. The winding test alone would pass a shape turned wholly inside out, so the
 * last two tests fix the direction itself.
 */
using System.Numerics;
using Overcity.Desktop.Rendering;
using Overcity.Engine.Rendering;

namespace Overcity.Desktop.Tests.Rendering;

public class BuiltInMeshesTests
{
    public static TheoryData<Mesh> Shapes => [Mesh.Box, Mesh.Sphere, Mesh.Capsule, Mesh.Cylinder, Mesh.Plane, Mesh.Quad];

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Size_IsTheOneTheEngineDocuments(Mesh mesh)
    {
        var bounds = BuiltInMeshes.Build(mesh.Shape).Bounds;
        AssertNear(mesh.LocalBounds.Center, bounds.Center);
        AssertNear(mesh.LocalBounds.Size, bounds.Size);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void EveryTriangle_WindsClockwiseSeenFromWhereItsNormalsPoint(Mesh mesh)
    {
        var data = BuiltInMeshes.Build(mesh.Shape);
        var p = data.Positions;
        var n = data.Normals;
        var idx = data.Indices;
        // With no indices the loop below would check nothing and the test would pass.
        Assert.NotEmpty(idx.ToArray());
        for (int t = 0; t < idx.Length; t += 3)
        {
            // The cross product of the edges points to the side from which the corners run
            // clockwise in game space: (0,0,0), (0,1,0), (1,0,0) gives -Z. A triangle without area
            // gives zero and fails too.
            var face = Vector3.Cross(p[idx[t + 1]] - p[idx[t]], p[idx[t + 2]] - p[idx[t]]);
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(face, n[idx[t + k]]) > 0f, $"{mesh.Name} triangle {t / 3} faces against its normals");
        }
    }

    [Theory]
    [InlineData(MeshShape.Box)]
    [InlineData(MeshShape.Sphere)]
    [InlineData(MeshShape.Capsule)]
    [InlineData(MeshShape.Cylinder)]
    public void SolidShapes_FaceOutwards(MeshShape shape)
    {
        var data = BuiltInMeshes.Build(shape);
        // These solids surround the origin, so a vertex's position is itself an outward direction,
        // and a normal pointing out has a positive dot product with it.
        for (int i = 0; i < data.VertexCount; i++)
            Assert.True(Vector3.Dot(data.Normals[i], data.Positions[i]) > 0f, $"{shape} vertex {i} at {data.Positions[i]} faces inwards");
    }

    [Fact]
    public void Quad_FacesMinusZ_AndPlaneFacesUp()
    {
        Assert.All(BuiltInMeshes.Build(MeshShape.Quad).Normals.ToArray(), n => Assert.Equal(-Vector3.UnitZ, n));
        Assert.All(BuiltInMeshes.Build(MeshShape.Plane).Normals.ToArray(), n => Assert.Equal(Vector3.UnitY, n));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, was {actual}");
}
