/*
 * Checks the frame timing figures from measurement to log. FrameSplit gathers ticks for each part
 * of a frame until Take turns them into averages per frame and starts a new stretch; Plus joins
 * two such stretches, and StatsLog adds them up until they span its interval and then writes two
 * lines. Times go in as Stopwatch ticks and come out as milliseconds.
 */
using System.Diagnostics;
using Overcity.Desktop.Platform;
using Overcity.Engine.Diagnostics;

namespace Overcity.Desktop.Tests.Platform;

public class FrameSplitTests
{
    /// <summary>
    /// Stopwatch ticks have a length that depends on the machine, so the milliseconds are scaled by
    /// Frequency.
    /// </summary>
    private static long Ms(double ms) => (long)(ms * Stopwatch.Frequency / 1000.0);

    [Fact]
    public void Take_GivesEachPartsMillisecondsAFrame_TheWorstFrameAndTheCounts_ThenStartsAfresh()
    {
        var split = new FrameSplit();
        long start = Stopwatch.GetTimestamp();
        // The first Take only fixes where the stretch begins; its figures are dropped, and the
        // next Take measures its seconds from this moment.
        split.Take(start);
        split.Add(FramePart.Logic, Ms(4));
        split.Add(FramePart.World, Ms(10));
        split.Add(FramePart.Figures, Ms(3));
        split.EndFrame(Ms(16), drawCalls: 100, triangleCount: 30_000, figureTriangleCount: 6_000, carTriangleCount: 9_000);
        split.Add(FramePart.Logic, Ms(2));
        split.Add(FramePart.World, Ms(6));
        split.Add(FramePart.Cars, Ms(1));
        split.EndFrame(Ms(30), drawCalls: 200, triangleCount: 10_000, figureTriangleCount: 0, carTriangleCount: 1_000);

        // Two frames in half a second give 4 frames a second. Logic is (4 + 2) / 2 = 3 ms and
        // world (10 + 6) / 2 = 8 ms; figures and cars are parts of world, so the city is what
        // remains: 8 - 1.5 - 0.5 = 6 ms.
        var f = split.Take(start + Stopwatch.Frequency / 2);

        Assert.Equal(2, f.Frames);
        Assert.Equal(4.0, f.FramesPerSecond, 3);
        Assert.Equal(3.0, f.LogicMs, 3);
        Assert.Equal(8.0, f.WorldMs, 3);
        Assert.Equal((1.5, 0.5, 6.0), (Math.Round(f.FiguresMs, 3), Math.Round(f.CarsMs, 3), Math.Round(f.CityMs, 3)));
        Assert.Equal(30.0, f.WorstFrameMs, 3);
        Assert.Equal((150.0, 20_000.0, 3_000.0, 5_000.0), (f.DrawCalls, f.Triangles, f.FigureTriangles, f.CarTriangles));
        var next = split.Take(start + Stopwatch.Frequency);
        Assert.Equal((0, 0.0, 0.0, 0.0), (next.Frames, next.LogicMs, next.WorstFrameMs, next.Triangles));
    }

    [Fact]
    public void Plus_SumsFramesAndSeconds_WeighsTheAveragesByFrames_AndKeepsTheWorst()
    {
        var a = new FrameSplitFigures(30, 1.0, 10, 20, 4, 2, 1, 3, 50, 100, 1000, 100, 200);
        var b = new FrameSplitFigures(10, 0.5, 2, 4, 0, 2, 1, 1, 80, 300, 3000, 0, 600);

        // Averages are weighed by frames, not by seconds: logic is (30 × 10 + 10 × 2) / 40 = 8 ms.
        // The worst frame is the larger of the two, 80 ms.
        var both = a.Plus(b);

        Assert.Equal((40, 1.5), (both.Frames, both.Seconds));
        Assert.Equal((8.0, 16.0, 3.0, 2.0, 1.0, 2.5, 80.0), (both.LogicMs, both.WorldMs, both.FiguresMs, both.CarsMs, both.UiMs, both.PresentMs, both.WorstFrameMs));
        Assert.Equal((150.0, 1500.0, 75.0, 300.0), (both.DrawCalls, both.Triangles, both.FigureTriangles, both.CarTriangles));
        // An empty stretch adds only its time.
        Assert.Equal(a with { Seconds = 2.0 }, a.Plus(new FrameSplitFigures { Seconds = 1.0 }));
        Assert.Equal(a, default(FrameSplitFigures).Plus(a) with { Seconds = 1.0 });
    }

    [Fact]
    public void StatsLog_WritesItsTwoLinesOnceTheStretchesSpanTheInterval()
    {
        var log = new EngineLog();
        var captured = new CaptureLogSink();
        log.AddSink(captured);
        var stats = new StatsLog(log, intervalSeconds: 60);
        var second = new FrameSplitFigures(50, 20.0, 4, 10, 2, 3, 1, 2, 40, 150, 30_000, 5_000, 8_000);

        stats.Add(second);
        stats.Add(second);
        // Two stretches span 40 s, short of the interval, so nothing is written. The third reaches
        // 60 s and writes both lines; the fourth begins a new span of 20 s, which is why Logged
        // stays at 1.
        Assert.Empty(captured.Entries);
        stats.Add(second);
        stats.Add(second);

        Assert.Equal(1, stats.Logged);
        var lines = captured.Entries.Select(e => e.Message).ToArray();
        Assert.Equal(2, lines.Length);
        // The rate comes from the totals, 150 frames in 60 s = 2.5, and the frame time is its
        // inverse, 1000 / 2.5 = 400 ms.
        Assert.StartsWith("stats t=60s fps=2.5 frame=400.00ms worst=40.0ms logic=4.00 world=10.00 city=5.00 figures=2.00 cars=3.00 ui=1.00 present=2.00 calls=150 triangles=30000 figure-triangles=5000 car-triangles=8000 resident=", lines[0]);
        Assert.Contains(" meshes=0 skinned-meshes=0 npcs=0 smart-npcs=0 pedestrians=0 moving-cars=0 parked-cars=0 smart-cars=0 pooled=0 lent=0", lines[0]);
        Assert.Equal("pools t=60s", lines[1]);
    }

    [Fact]
    public void StatsLog_RefusesAnIntervalOfNoTime() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new StatsLog(new EngineLog(), 0));
}
