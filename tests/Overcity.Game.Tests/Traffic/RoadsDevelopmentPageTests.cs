using System.Numerics;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Rendering;
using Overcity.Game.Traffic;
using Overcity.Game.Traffic.Roads;

namespace Overcity.Game.Tests.Traffic;

public sealed class RoadsDevelopmentPageTests
{
    private static readonly Vector3 Here = new(20, 0, 20);

    /// <summary>A car loop of three points (one parking, the others at the slowest and fastest limits) and one far off; two walkers, one a guard post, and one far off.</summary>
    private static (RoadMap, RoadMap) Maps()
    {
        var cars = new RoadMap();
        cars.Add(new RoadPoint { Point = Here, Parking = true, SpeedLimit = 8, LinkedPointIndexes = [1] });
        cars.Add(new RoadPoint { Point = Here + new Vector3(10, 0, 0), Parking = false, SpeedLimit = RoadsDevelopmentPage.SlowLimit, LinkedPointIndexes = [2] });
        cars.Add(new RoadPoint { Point = Here + new Vector3(10, 0, 10), Parking = false, SpeedLimit = 20, LinkedPointIndexes = [0] });
        cars.Add(new RoadPoint { Point = new Vector3(400, 0, 400), Parking = true, LinkedPointIndexes = [0] });
        var walkers = new RoadMap();
        walkers.Add(new RoadPoint { Point = Here + new Vector3(0, 0, 5), LinkedPointIndexes = [1] });
        walkers.Add(new RoadPoint { Point = Here + new Vector3(5, 0, 5), IsGuard = true, NPCsTypes = ["NPC/Soldier1"], LinkedPointIndexes = [0] });
        walkers.Add(new RoadPoint { Point = new Vector3(-400, 0, 400), LinkedPointIndexes = [] });
        return (cars, walkers);
    }

    [Fact]
    public void The_page_counts_the_maps_and_draws_the_near_ones_arrows_by_limit_parking_guards_and_each_crossings_free_line()
    {
        using var w = new SignalWorld(Here, Maps());
        var crossing = w.LoadCrossings("Crossings", new SignalWorld.Spec(Here, 2))[0];
        var pages = DeveloperPages.Of(w.Location.World.Runtime);
        pages.Show(w.Page);
        w.Host.Step();

        var text = pages.Text.ToString();
        Assert.Contains("car map: 4 points, 2 parking", text);
        Assert.Contains("pedestrian map: 3 points, 1 guard posts", text);
        Assert.Contains("crossings: 1", text);
        Assert.Contains("\"Crossing 0\"", text);
        Assert.Contains("line 1 free of 2", text);

        var lines = w.Location.World.Runtime.Rendering.Debug.Lines;
        // The three near links as arrows of three strokes, coloured by the limit of the point they lead to.
        Assert.Equal(3, lines.Count(l => l.Color == RoadsDevelopmentPage.LimitColour(RoadsDevelopmentPage.SlowLimit)));
        Assert.Equal(3, lines.Count(l => l.Color == RoadsDevelopmentPage.LimitColour(20)));
        Assert.Equal(3, lines.Count(l => l.Color == RoadsDevelopmentPage.LimitColour(8)));
        Assert.Equal(12, lines.Count(l => l.Color == RoadsDevelopmentPage.ParkingColour)); // the near parking point only
        Assert.Equal(1, lines.Count(l => l.Color == RoadsDevelopmentPage.WalkwayColour)); // a two-way link once
        Assert.Equal(13, lines.Count(l => l.Color == RoadsDevelopmentPage.GuardColour));
        // The free line (1) where its car barrier stands when closed.
        var free = lines.Where(l => l.Color == RoadsDevelopmentPage.FreeLineColour).ToList();
        Assert.Equal(12, free.Count);
        var barrier = crossing.lines[1].carsColliders[0].Transform.Position;
        Assert.All(free, l => Assert.True(Vector3.Distance(l.From, barrier) < 3f));

        pages.Show(null);
        w.Host.Step();
        Assert.DoesNotContain(w.Location.World.Runtime.Rendering.Debug.Lines, l => l.Color == RoadsDevelopmentPage.FreeLineColour);
    }
}
