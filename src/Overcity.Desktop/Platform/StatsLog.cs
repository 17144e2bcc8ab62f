using System.Diagnostics;
using System.Globalization;
using System.Text;
using Overcity.Desktop.Rendering;
using Overcity.Engine.Diagnostics;
using Overcity.Game.Services.Cheats;

namespace Overcity.Desktop.Platform;

/// <summary>
/// The run's figures in the log once every <see cref="IntervalSeconds"/> of frames (<c>--stats</c>, and each minute
/// of <c>--soak</c>): a "stats" line with the frames a second, the frame's split, the draw calls and triangles, the
/// resident memory, the managed heap and its gen-2 collections, the meshes held on the graphics card (plain and skinned)
/// and the counts of the city's people and cars; then a
/// "pools" line with every pool's vacant and lent copies. Both lines are made of <c>name=value</c> fields (the pools'
/// entries <c>name=vacant+lent</c>, split by " | "), so a script can read them; <c>tools/soak.sh</c> does.
/// </summary>
public sealed class StatsLog(EngineLog log, double intervalSeconds, GraphicsResources? gpu = null)
{
    public const string StatsPrefix = "stats ";
    public const string PoolsPrefix = "pools ";

    private readonly CityCensus census = new();
    private readonly StringBuilder line = new();
    private FrameSplitFigures gathered;
    private double loggedSeconds;

    public double IntervalSeconds { get; } = intervalSeconds > 0 ? intervalSeconds
        : throw new ArgumentOutOfRangeException(nameof(intervalSeconds), intervalSeconds, "the stats' interval must be above 0 seconds");

    /// <summary>How many intervals have been logged.</summary>
    public int Logged { get; private set; }

    /// <summary>Takes in one stretch of frames; logs once the stretches since the last lines span the interval.</summary>
    public void Add(FrameSplitFigures stretch)
    {
        gathered = gathered.Plus(stretch);
        if (gathered.Seconds + 1e-6 < IntervalSeconds) return;
        loggedSeconds += gathered.Seconds;
        Logged++;
        Write(gathered);
        gathered = default;
    }

    private void Write(FrameSplitFigures f)
    {
        var inv = CultureInfo.InvariantCulture;
        var counts = census.Count();
        var pools = census.Pools();
        int vacant = 0, lent = 0;
        foreach (var p in pools)
        {
            vacant += p.Vacant;
            lent += p.Lent;
        }
        using var process = Process.GetCurrentProcess();
        long resident = process.WorkingSet64;
        line.Clear();
        line.Append(inv, $"{StatsPrefix}t={loggedSeconds:0}s fps={f.FramesPerSecond:0.0} frame={f.FrameMs:0.00}ms worst={f.WorstFrameMs:0.0}ms ");
        line.Append(inv, $"logic={f.LogicMs:0.00} world={f.WorldMs:0.00} city={f.CityMs:0.00} figures={f.FiguresMs:0.00} cars={f.CarsMs:0.00} ui={f.UiMs:0.00} present={f.PresentMs:0.00} ");
        line.Append(inv, $"calls={f.DrawCalls:0} triangles={f.Triangles:0} figure-triangles={f.FigureTriangles:0} car-triangles={f.CarTriangles:0} ");
        line.Append(inv, $"resident={resident / (1024.0 * 1024.0):0.0}MB heap={GC.GetTotalMemory(false) / (1024.0 * 1024.0):0.0}MB gen2={GC.CollectionCount(2)} ");
        line.Append(inv, $"meshes={gpu?.Meshes.Count ?? 0} skinned-meshes={gpu?.Skinned.Count ?? 0} ");
        line.Append(inv, $"npcs={counts.Npcs} smart-npcs={counts.SmartNpcs} pedestrians={counts.Pedestrians} moving-cars={counts.MovingCars} parked-cars={counts.ParkedCars} smart-cars={counts.SmartCars} ");
        line.Append(inv, $"pooled={vacant + lent} lent={lent}");
        log.Info(line.ToString());

        line.Clear();
        line.Append(inv, $"{PoolsPrefix}t={loggedSeconds:0}s");
        for (int i = 0; i < pools.Count; i++) line.Append(inv, $"{(i == 0 ? " " : " | ")}{pools[i].Name}={pools[i].Vacant}+{pools[i].Lent}");
        log.Info(line.ToString());
    }
}
