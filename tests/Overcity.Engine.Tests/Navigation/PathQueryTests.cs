/*
 * Checks the paths a query returns: their corners, their status and the areas they cross. Each
 * test lays out ground and obstacles, builds a mesh and calls Path, which runs one query and
 * returns the status with the corners. Complete means the goal was reached, Partial that the path
 * ends at the nearest reachable point, and None that there are no corners to follow. Apart from
 * the test that reads a logged warning, no host is needed.
 */
using System.Numerics;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Hosting;
using Overcity.Engine.Navigation;
using static Overcity.Engine.Tests.Navigation.NavigationKit;

namespace Overcity.Engine.Tests.Navigation;

public class PathQueryTests
{
    [Fact]
    public void AroundABuilding_TheCornersAreItsCornersPushedOutByTheRadius()
    {
        var b = Builder();
        b.Floor(-20, -20, 20, 20);
        b.Box(-5, -5, 5, 5);
        var mesh = b.Build();

        var (status, corners) = Path(mesh, new(-10, 0, -1), new(10, 0, -1));

        Assert.Equal(NavigationPathStatus.Complete, status);
        Assert.Equal(4, corners.Count);
        Near(new(-10, 0, -1), corners[0]);
        Near(new(-5 - Radius, 0, -5 - Radius), corners[1]);
        Near(new(5 + Radius, 0, -5 - Radius), corners[2]);
        Near(new(10, 0, -1), corners[3]);
        // No polygon left inside the building or within the radius of its walls.
        Assert.Equal(-1, mesh.FindPolygon(new(0, 0, 0), NavigationMesh.AllAreas));
        // 5.3 is only 0.3 m from the wall and so inside the 0.5 m radius; 5.7 is 0.7 m away and
        // walkable.
        Assert.Equal(-1, mesh.FindPolygon(new(-5.3f, 0, 0), NavigationMesh.AllAreas));
        Assert.NotEqual(-1, mesh.FindPolygon(new(-5.7f, 0, 0), NavigationMesh.AllAreas));
    }

    /// <summary>
    /// Each side of the gap loses 0.5 m: 1.2 leaves a strip 0.2 m wide, while 0.8 leaves nothing.
    /// </summary>
    [Theory]
    [InlineData(1.2f, true)]  // wider than twice the radius
    [InlineData(0.8f, false)] // narrower: the walls' erosion closes it
    public void ThroughAGapInAWall_OnlyWhenItIsWiderThanTheAgent(float gap, bool through)
    {
        var b = Builder();
        b.Floor(-10, -10, 10, 10);
        // Two boxes form a wall 0.4 m thick across the whole floor, open only between -gap/2 and
        // gap/2. Start and goal lie at z = 3, so the direct line hits the wall and the path must
        // bend to the gap.
        b.Box(-0.2f, -10, 0.2f, -gap / 2);
        b.Box(-0.2f, gap / 2, 0.2f, 10);
        var mesh = b.Build();

        var (status, corners) = Path(mesh, new(-5, 0, 3), new(5, 0, 3));

        if (through)
        {
            Assert.Equal(NavigationPathStatus.Complete, status);
            Assert.All(corners, c => Assert.InRange(c.Z, -gap / 2, 3.01f));
            Near(new(5, 0, 3), corners[^1]);
        }
        else
        {
            Assert.Equal(NavigationPathStatus.Partial, status);
            Assert.All(corners, c => Assert.True(c.X < 0, $"corner {c} is past the wall"));
        }
    }

    [Fact]
    public void AcrossARoad_AWalkerKeepsToTheCrossing_ACarStaysOnTheRoad()
    {
        // Two sidewalks either side of a road; a crossing joins them in the middle.
        var b = Builder();
        b.Floor(-30, 5, 30, 10, area: Walk);
        b.Floor(-30, -10, 30, -5, area: Walk);
        b.Floor(-30, -5, -2, 5, area: Road);
        b.Floor(-2, -5, 2, 5, area: Crossing);
        b.Floor(2, -5, 30, 5, area: Road);
        var mesh = b.Build();
        // One bit per area number: the walker's mask is 1 + 4 = 5 and the car's 2 + 4 = 6. The
        // crossing is in both, so the car can drive the whole road, which the crossing splits in
        // two.
        int walker = 1 << Walk | 1 << Crossing, car = 1 << Road | 1 << Crossing;

        var (status, corners) = Path(mesh, new(-20, 0, 8), new(-20, 0, -8), walker);

        Assert.Equal(NavigationPathStatus.Complete, status);
        AllOn(mesh, corners, walker);
        // The walker starts and ends at x = -20, so a corner within 2 m of x = 0 proves the detour
        // over the crossing.
        Assert.Contains(corners, c => MathF.Abs(c.X) <= 2 && MathF.Abs(c.Z) <= 5.01f);

        (status, corners) = Path(mesh, new(-25, 0, 2), new(25, 0, -2), car);
        Assert.Equal(NavigationPathStatus.Complete, status);
        AllOn(mesh, corners, car);
        // A car asked onto the sidewalk gets to the road's edge nearest it.
        (status, corners) = Path(mesh, new(-25, 0, 2), new(20, 0, 8), car);
        Assert.Equal(NavigationPathStatus.Partial, status);
        // The goal at z = 8 is on the sidewalk, which begins at z = 5, so the path has to end
        // close to that line.
        Assert.InRange(corners[^1].Z, 4f, 5.01f);
        AllOn(mesh, corners, car);
    }

    /// <summary>
    /// Samples each stretch in steps of a twentieth, because two allowed corners can still have
    /// forbidden ground between them. Fewer than two corners check nothing, which is why callers
    /// assert the status first.
    /// </summary>
    private static void AllOn(NavigationMesh mesh, List<Vector3> corners, int mask)
    {
        for (int i = 1; i < corners.Count; i++)
            for (float t = 0; t <= 1; t += 0.05f)
            {
                var p = Vector3.Lerp(corners[i - 1], corners[i], t);
                Assert.True(mesh.FindPolygon(p, mask) >= 0, $"{p} on the way is off the allowed areas");
            }
    }

    [Fact]
    public void UpARampToARoof_ThePathEndsOnTheRoof()
    {
        // A 10 x 10 building 3 m high; a 2 m wide ramp along its south wall climbs from the ground at its west end to
        // the roof at its east end, where the roof is stepped onto.
        var b = Builder();
        b.Box(0, 0, 10, 10, height: 3);
        b.Floor(0, 0, 10, 10, y: 3);
        b.RampEast(0, -2, 10, 0, 0, 3);
        // The ground is laid in four pieces around the building and the ramp, leaving out their
        // footprint, so that no two pieces overlap.
        b.Floor(-10, -10, 20, -2);
        b.Floor(-10, -2, 0, 20);
        b.Floor(10, -2, 20, 20);
        b.Floor(0, 10, 10, 20);
        var mesh = b.Build();

        var (status, corners) = Path(mesh, new(-5, 0, -6), new(5, 3, 5));

        Assert.Equal(NavigationPathStatus.Complete, status);
        Near(new(5, 3, 5), corners[^1]);
        // Onto the ramp at its foot, off it near its top.
        Assert.Contains(corners, c => c.X < 1 && c.Z > -2 && c.Y < 0.7f);
        // The ramp climbs 0.3 m per metre, so at x = 8 it is 2.4 m up, and below x = 1 it is at
        // most 0.3 m.
        Assert.Contains(corners, c => c.X > 8 && c.Y > 2.4f);
        // The ramp alone is about 10.4 m long; the rest is the walk to its foot and back over the
        // roof to the goal.
        Assert.InRange(Length(corners), 20, 26);
    }

    [Fact]
    public void UnreachableGoals_GiveThePartialPathToTheNearestPointInReach()
    {
        var b = Builder();
        b.Floor(0, 0, 10, 10);
        b.Floor(20, 0, 30, 10); // an island
        var mesh = b.Build();

        var (status, corners) = Path(mesh, new(2, 0, 5), new(25, 0, 5));
        Assert.Equal(NavigationPathStatus.Partial, status);
        // The island is 10 m off, so the path ends at the eroded edge, x = 9.5, the reachable
        // point closest to the goal.
        Near(new(10 - Radius, 0, 5), corners[^1]);

        (status, corners) = Path(mesh, new(2, 0, 5), new(5, 0, 400));
        Assert.Equal(NavigationPathStatus.Partial, status);
        Near(new(5, 0, 10 - Radius), corners[^1]);

        (status, corners) = Path(mesh, new(2, 0, 5), new(8, 0, 8));
        Assert.Equal(NavigationPathStatus.Complete, status);
        // With nothing in the way the path is just start and goal, unchanged and therefore
        // compared exactly.
        Assert.Equal([new Vector3(2, 0, 5), new Vector3(8, 0, 8)], corners);
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(0f, float.PositiveInfinity)]
    public void NonFinitePoints_AnswerNoPath_WithAWarning(float startX, float goalX)
    {
        // The host is here for its captured log, where the query's warning is read back.
        using var host = new HeadlessHost();
        var b = Builder();
        b.Floor(-10, -10, 10, 10);
        var (status, corners) = Path(b.Build(), new(startX, 0, 0), new(goalX, 0, 1));

        Assert.Equal(NavigationPathStatus.None, status);
        Assert.Empty(corners);
        Assert.True(host.Captured.Contains(LogLevel.Warning, "not finite"));
    }

    [Fact]
    public void AStartOffTheMesh_GivesNoPath()
    {
        var b = Builder();
        b.Floor(-10, -10, 10, 10);
        // The start is 20 m beyond the floor. Unlike a goal out of reach, it gives no partial
        // path.
        Assert.Equal(NavigationPathStatus.None, Path(b.Build(), new(0, 0, 30), new(0, 0, 0)).Status);
    }
}
