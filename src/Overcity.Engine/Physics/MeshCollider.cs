using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Overcity.Engine.Rendering;
using Overcity.Engine.Rendering.Batching;

namespace Overcity.Engine.Physics;

/// <summary>
/// A static triangle mesh (ground, ramps, building shells). Always static: on an object under a
/// <see cref="RigidBody"/> it still stands alone (with a warning), since a triangle soup has no inside for
/// the solver to push a body out of. Triangles collide from both sides.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] vertices = [];
    private int[] indices = [];

    public int TriangleCount => indices.Length / 3;

    /// <summary>Uses all sub-meshes of a render mesh (built-in shapes included).</summary>
    public void SetMesh(Mesh mesh)
    {
        if (mesh.IsBuiltIn)
        {
            var data = BuiltInMeshData.Get(mesh.Shape);
            SetTriangles(data.Vertices, data.Indices);
            return;
        }
        var all = new List<int>();
        for (int s = 0; s < mesh.SubMeshCount; s++) all.AddRange(mesh.GetIndices(s).ToArray());
        SetTriangles(mesh.Vertices.ToArray(), all.ToArray());
    }

    /// <summary>Vertices in the object's local space and three indices per triangle. The arrays are kept, not copied.</summary>
    public void SetTriangles(Vector3[] vertices, int[] indices)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException($"mesh collider on \"{Name}\": index count {indices.Length} is not a multiple of 3");
        foreach (var i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"mesh collider on \"{Name}\": index {i} out of range");
        foreach (var v in vertices)
            if (!v.IsFinite()) throw new ArgumentException($"mesh collider on \"{Name}\": non-finite vertex {v}");
        this.vertices = vertices;
        this.indices = indices;
        ShapeChanged();
    }

    internal override RigidBodyShape CreateBaseShape(Vector3 scale) => throw new NotSupportedException("mesh colliders build their triangles directly");

    internal override void BuildShapes(Vector3 scale, Vector3 translation, Quaternion rotation)
    {
        if (indices.Length == 0)
        {
            Shapes = [];
            return;
        }
        var scaled = new JVector[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
            // The collider's centre is in the translation, as for every other shape.
            scaled[i] = (Vector3.Transform(vertices[i] * scale, rotation) + translation).ToJitter();
        var mesh = new TriangleMesh(scaled, indices, ignoreDegenerated: true);
        int n = mesh.Indices.Length;
        var shapes = new RigidBodyShape[n];
        for (int i = 0; i < n; i++) shapes[i] = new MeshTriangleShape(this, mesh, i);
        Shapes = shapes;
    }

    internal override void PlaceShapes(Vector3 translation, Quaternion rotation) { }

    internal override bool GetMassProperties(Vector3 scale, out float mass, out JSymmetricMatrix inertia)
    {
        mass = 0;
        inertia = default;
        return false;
    }

    public override Vector3 ClosestPoint(Vector3 point)
    {
        World?.Flush();
        if (!point.IsFinite() || Shapes.Length == 0 || StaticBody is null) return point;
        var best = point;
        float bestDistance = float.PositiveInfinity;
        foreach (var s in Shapes)
        {
            ((TriangleShape)s).GetWorldVertices(out var a, out var b, out var c);
            var q = ClosestOnTriangle(point, a.ToNumerics(), b.ToNumerics(), c.ToNumerics());
            float d = Vector3.DistanceSquared(point, q);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = q;
            }
        }
        return best;
    }

    /// <summary>Nearest point of triangle abc to p, by the triangle's Voronoi regions.</summary>
    internal static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }
}
