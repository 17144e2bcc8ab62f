/*
 * Builds navigation fixtures and runs path queries for the tests that import it statically. The
 * extension methods turn rectangles and boxes into AddPolygon and AddObstacle calls on a builder;
 * the caller then builds the mesh and hands it to Path. Expected values in the tests are computed
 * from Radius and Height, so changing either moves them.
 */
using System.Numerics;
using Overcity.Engine.Navigation;

namespace Overcity.Engine.Tests.Navigation;

/// <summary>Small navigation fixtures: ground as rectangles, obstacles as boxes.</summary>
public static class NavigationKit
{
    public const int Walk = 0, Road = 1, Crossing = 2;
    public const float Radius = 0.5f, Height = 2f;

    public static void Floor(this NavigationMeshBuilder b, float minX, float minZ, float maxX, float maxZ, float y = 0, int area = Walk) =>
        b.AddPolygon([new(minX, y, minZ), new(maxX, y, minZ), new(maxX, y, maxZ), new(minX, y, maxZ)], area);

    /// <summary>A ramp rising along +X from <paramref name="y0"/> at minX to <paramref name="y1"/> at maxX.</summary>
    public static void RampEast(this NavigationMeshBuilder b, float minX, float minZ, float maxX, float maxZ, float y0, float y1, int area = Walk) =>
        b.AddPolygon([new(minX, y0, minZ), new(maxX, y1, minZ), new(maxX, y1, maxZ), new(minX, y0, maxZ)], area);

    /// <summary>
    /// The box stands on y = 0, so it suits ground laid at that height.
    /// </summary>
    public static void Box(this NavigationMeshBuilder b, float minX, float minZ, float maxX, float maxZ, float height = 10) =>
        b.AddObstacle(new(minX, 0, minZ), new(maxX, height, maxZ));

    public static NavigationMeshBuilder Builder() => new(Radius, Height, maxClimb: 0.4f);

    public static (NavigationPathStatus Status, List<Vector3> Corners) Path(NavigationMesh mesh, Vector3 from, Vector3 to, int mask = NavigationMesh.AllAreas)
    {
        var corners = new List<Vector3>();
        var status = new NavigationQuery(mesh).FindPath(from, to, mask, corners);
        return (status, corners);
    }

    /// <summary>
    /// Sums the straight pieces between neighbouring corners; an empty list or a single corner
    /// gives 0.
    /// </summary>
    public static float Length(IReadOnlyList<Vector3> corners)
    {
        float d = 0;
        for (int i = 1; i < corners.Count; i++) d += Vector3.Distance(corners[i - 1], corners[i]);
        return d;
    }

    /// <summary>
    /// Compares straight-line distance, so the tolerance covers all three axes together. A NaN
    /// coordinate fails, because a comparison with NaN is false.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.02f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
