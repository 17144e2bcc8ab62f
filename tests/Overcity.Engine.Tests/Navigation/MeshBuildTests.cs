/*
 * Checks what the mesh builder refuses, cuts away and links, and what the finished mesh then
 * answers about points. Each test fills a fresh builder, calls Build and probes the mesh; no state
 * is shared between tests. FindPolygon gives a polygon's index, or -1 where nothing is walkable at
 * that point. Expected positions rest on the kit's numbers: outer edges are pulled in by Radius
 * 0.5, Height 2 is the headroom needed, and steps up to 0.4 can be climbed.
 */
using System.Numerics;
using Overcity.Engine.Navigation;
using static Overcity.Engine.Tests.Navigation.NavigationKit;

namespace Overcity.Engine.Tests.Navigation;

public class MeshBuildTests
{
    /// <summary>
    /// Each row is a label, the corners and a piece of the expected message. The first three have
    /// no area seen from above: the upright square has z = 0 at all corners, so its X-Z outline is
    /// a line. The dented one fails because (1, 0, 1) lies inside the line x + z = 4 between its
    /// neighbours.
    /// </summary>
    public static TheoryData<string, Vector3[], string> DegeneratePolygons => new()
    {
        { "two corners", [new(0, 0, 0), new(1, 0, 0)], "degenerate" },
        { "in a line", [new(0, 0, 0), new(1, 0, 0), new(2, 0, 0)], "degenerate" },
        { "upright", [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)], "degenerate" },
        { "not convex", [new(0, 0, 0), new(4, 0, 0), new(1, 0, 1), new(0, 0, 4)], "not convex" },
        { "not flat", [new(0, 0, 0), new(4, 0, 0), new(4, 1, 4), new(0, 0, 4)], "not flat" },
        { "not finite", [new(0, 0, 0), new(float.NaN, 0, 0), new(0, 0, 4)], "not finite" },
    };

    [Theory]
    [MemberData(nameof(DegeneratePolygons))]
    public void DegeneratePolygons_AreRefused_NamingThem(string what, Vector3[] corners, string message)
    {
        var b = Builder();
        var e = Assert.Throws<ArgumentException>(() => b.AddPolygon(corners, Walk, $"the {what} one"));
        Assert.Contains($"the {what} one", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void OverlappingPolygons_AreRefusedAtTheBuild_NamingBoth_ButOneWellAboveTheOtherIsABridge()
    {
        var b = Builder();
        b.AddPolygon([new(0, 0, 0), new(10, 0, 0), new(10, 0, 10), new(0, 0, 10)], Walk, "the lawn");
        // Overlaps the lawn from 5 to 10 in X and Z, only 0.1 m higher. AddPolygon takes both,
        // since the clash is reported by Build.
        b.AddPolygon([new(5, 0.1f, 5), new(15, 0.1f, 5), new(15, 0.1f, 15), new(5, 0.1f, 15)], Walk, "the patio");
        var e = Assert.Throws<InvalidOperationException>(b.Build);
        Assert.Contains("the lawn", e.Message);
        Assert.Contains("the patio", e.Message);

        b = Builder();
        b.Floor(0, 0, 10, 10);
        b.Floor(-5, 4, 15, 6, y: 5); // a bridge 5 m up
        b.Floor(0, 20, 10, 30);
        // At 1.2 m the table leaves less than the 2 m of headroom, so the ground beneath it is cut
        // while its top stays walkable.
        b.Floor(2, 22, 8, 28, y: 1.2f); // a table the agent cannot pass under
        var mesh = b.Build();
        Assert.True(mesh.FindPolygon(new(5, 0, 5), NavigationMesh.AllAreas) >= 0);
        Assert.True(mesh.FindPolygon(new(5, 5, 5), NavigationMesh.AllAreas) >= 0);
        Assert.True(mesh.FindPolygon(new(5, 1.2f, 25), NavigationMesh.AllAreas) >= 0);
        Assert.Equal(-1, mesh.FindPolygon(new(5, 0, 25), NavigationMesh.AllAreas));
    }

    [Fact]
    public void Obstacles_CutOnlyWhereTheyBlockTheAgent()
    {
        var b = Builder();
        b.Floor(0, 0, 20, 20);
        b.AddObstacle(new(2, 0, 2), new(4, 0.2f, 4));    // a kerb-high slab: stepped over
        b.AddObstacle(new(8, 0, 8), new(10, 1f, 10));    // a crate
        b.AddObstacle(new(14, 2.5f, 14), new(16, 3f, 16)); // a sign above head height
        var mesh = b.Build();
        Assert.True(mesh.FindPolygon(new(3, 0, 3), NavigationMesh.AllAreas) >= 0);
        Assert.Equal(-1, mesh.FindPolygon(new(9, 0, 9), NavigationMesh.AllAreas));
        Assert.True(mesh.FindPolygon(new(15, 0, 15), NavigationMesh.AllAreas) >= 0);
    }

    [Fact]
    public void NeighboursMeetingAlongPartOfAnEdge_AreLinkedBothWays()
    {
        // A radius of 0 keeps the edges where they were laid, so the two floors still touch at x =
        // 10. The large floor's edge runs from z = 0 to 10 and the small one's from 4 to 6, so the
        // portal is the shared 4 to 6, with one link in each direction.
        var b = new NavigationMeshBuilder(0, Height);
        b.Floor(0, 0, 10, 10);
        b.Floor(10, 4, 14, 6);
        var mesh = b.Build();
        Assert.Equal(2, mesh.PolygonCount);
        Assert.Equal(2, mesh.LinkCount);
        int big = mesh.FindPolygon(new(5, 0, 5), NavigationMesh.AllAreas);
        var link = mesh.GetLinks(big).Start.Value;
        mesh.GetPortal(link, out var left, out var right);
        // Leaving the big square eastwards, north is on the left.
        Near(new(10, 0, 6), left);
        Near(new(10, 0, 4), right);
    }

    [Theory]
    [InlineData(5f, 0f, 5f, 0f, 0f, true)]      // inside
    [InlineData(12f, 0f, 5f, 2.5f, 0f, true)]  // 2.5 m east of the eroded edge at 9.5
    [InlineData(12.1f, 0f, 5f, 2.5f, 0f, false)] // just beyond the search radius
    [InlineData(5f, 0f, 5f, 1f, 1f, false)]    // inside, but its area is not in the mask
    public void TryFindNearest_WithinTheDistanceAndTheMask(float x, float y, float z, float maxDistance, float maskOutWalk, bool found)
    {
        var b = Builder();
        b.Floor(0, 0, 10, 10);
        b.Floor(30, 0, 40, 10, area: Road);
        var mesh = b.Build();
        // The float is only a flag: above 0 it leaves just the road in the mask, and the road
        // starts some 25 m from the point.
        int mask = maskOutWalk > 0 ? 1 << Road : NavigationMesh.AllAreas;

        Assert.Equal(found, mesh.TryFindNearest(new(x, y, z), maxDistance, mask, out var hit));
        if (!found) return;
        Assert.Equal(Walk, hit.Area);
        // Only X can be clamped, to 9.5, because the found rows have z = 5. From x = 12 that is
        // exactly 2.5 m, so the distance limit is inclusive.
        Near(new(MathF.Min(x, 10 - Radius), 0, z), hit.Position);
        Assert.Equal(Vector3.Distance(new(x, y, z), hit.Position), hit.Distance, 3);
    }

    [Fact]
    public void TryFindNearest_WithTheRoadMask_FindsTheRoadBeyondTheLawn()
    {
        var b = Builder();
        b.Floor(0, 0, 10, 10);
        b.Floor(14, 0, 24, 10, area: Road);
        var mesh = b.Build();
        // The point stands on the lawn, which the mask leaves out; the road's eroded edge at 14.5
        // is 5.5 m away, within the 10 allowed.
        Assert.True(mesh.TryFindNearest(new(9, 0, 5), 10, 1 << Road, out var hit));
        Assert.Equal(Road, hit.Area);
        Near(new(14 + Radius, 0, 5), hit.Position);
    }
}
