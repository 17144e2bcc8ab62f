using System.Diagnostics;

namespace Overcity.Desktop.Platform;

/// <summary>The parts of a window frame whose time is kept apart.</summary>
public enum FramePart
{
    /// <summary>The engine's frame: fixed steps, services, animation, UI layout.</summary>
    Logic,
    /// <summary>Drawing the 3D view, figures and cars included.</summary>
    World,
    /// <summary>Of the world, the skinned figures' draws.</summary>
    Figures,
    /// <summary>Of the world, the draws of objects on the vehicle layers.</summary>
    Cars,
    /// <summary>The game's UI and the developer panels.</summary>
    Ui,
    /// <summary>Showing the frame: the driver finishing its work and the buffer swap.</summary>
    Present,
}

/// <summary>
/// Where the window's frames go: the time of each <see cref="FramePart"/> summed over a stretch of frames, which
/// <see cref="Take"/> hands over as milliseconds a frame and starts again. Allocates nothing.
/// </summary>
public sealed class FrameSplit
{
    public const int PartCount = (int)FramePart.Present + 1;

    private readonly long[] ticks = new long[PartCount];
    private long startedAt = Stopwatch.GetTimestamp();
    private long worstFrame, calls, triangles, figureTriangles, carTriangles;
    private int frames;

    /// <summary>Frames ended since the last <see cref="Take"/>.</summary>
    public int Frames => frames;

    public void Add(FramePart part, long elapsedTicks) => ticks[(int)part] += elapsedTicks;

    /// <summary>Ends a frame that took <paramref name="frameTicks"/> in all and drew what the counts say.</summary>
    public void EndFrame(long frameTicks, int drawCalls, int triangleCount, int figureTriangleCount, int carTriangleCount)
    {
        frames++;
        if (frameTicks > worstFrame) worstFrame = frameTicks;
        calls += drawCalls;
        triangles += triangleCount;
        figureTriangles += figureTriangleCount;
        carTriangles += carTriangleCount;
    }

    /// <summary>The stretch since the last call (or since this was made), ended at <paramref name="now"/> (a <see cref="Stopwatch"/> timestamp).</summary>
    public FrameSplitFigures Take(long now)
    {
        double seconds = (now - startedAt) / (double)Stopwatch.Frequency;
        var figures = new FrameSplitFigures(frames, seconds,
            PerFrame(FramePart.Logic), PerFrame(FramePart.World), PerFrame(FramePart.Figures), PerFrame(FramePart.Cars),
            PerFrame(FramePart.Ui), PerFrame(FramePart.Present), Milliseconds(worstFrame),
            Average(calls), Average(triangles), Average(figureTriangles), Average(carTriangles));
        Array.Clear(ticks);
        frames = 0;
        worstFrame = calls = triangles = figureTriangles = carTriangles = 0;
        startedAt = now;
        return figures;
    }

    private double PerFrame(FramePart part) => frames == 0 ? 0 : Milliseconds(ticks[(int)part]) / frames;

    private double Average(long sum) => frames == 0 ? 0 : (double)sum / frames;

    private static double Milliseconds(long t) => t * 1000.0 / Stopwatch.Frequency;
}

/// <summary>
/// A stretch of frames: how many, over how long, the milliseconds a frame of each part and the draw calls and triangles
/// a frame, on average, and the longest frame.
/// </summary>
public readonly record struct FrameSplitFigures(
    int Frames, double Seconds, double LogicMs, double WorldMs, double FiguresMs, double CarsMs, double UiMs, double PresentMs, double WorstFrameMs,
    double DrawCalls, double Triangles, double FigureTriangles, double CarTriangles)
{
    /// <summary>The two stretches as one: their frames and seconds summed, the averages weighed by frames.</summary>
    public FrameSplitFigures Plus(FrameSplitFigures other)
    {
        int frames = Frames + other.Frames;
        if (frames == 0) return this with { Seconds = Seconds + other.Seconds };
        int mine = Frames, theirs = other.Frames;
        double Mean(double a, double b) => (a * mine + b * theirs) / frames;
        return new FrameSplitFigures(frames, Seconds + other.Seconds,
            Mean(LogicMs, other.LogicMs), Mean(WorldMs, other.WorldMs), Mean(FiguresMs, other.FiguresMs), Mean(CarsMs, other.CarsMs),
            Mean(UiMs, other.UiMs), Mean(PresentMs, other.PresentMs), Math.Max(WorstFrameMs, other.WorstFrameMs),
            Mean(DrawCalls, other.DrawCalls), Mean(Triangles, other.Triangles), Mean(FigureTriangles, other.FigureTriangles), Mean(CarTriangles, other.CarTriangles));
    }

    public double FramesPerSecond => Seconds > 0 ? Frames / Seconds : 0;

    /// <summary>The whole frame's average, loop overhead included.</summary>
    public double FrameMs => Frames > 0 ? Seconds * 1000.0 / Frames : 0;

    /// <summary>The world's draws that are neither figures nor cars: the city, props, effects.</summary>
    public double CityMs => Math.Max(0, WorldMs - FiguresMs - CarsMs);
}
