using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Overcity.Bench.Content;
using Overcity.Content.Scenes;
using Overcity.Engine;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Npc.Police;
using Overcity.Game.World.Ids;

namespace Overcity.Bench.Npc;

/// <summary>
/// The police in the city's game mode: one crime reported among <see cref="Holders"/> holders of
/// <see cref="PolicemenPerHolder"/> policemen each, none of them near and none the victim, against a plain loop that
/// tests the same positions against the crime's; and the police's frame at 0 points. The points are frozen, so every
/// crime walks the same path (the price, the victim test, the near test) and the points stay at 0. And the police page
/// of the development overlay writing its lines for one frame.
/// </summary>
[MemoryDiagnoser]
public class PoliceBenchmark
{
    public const int Holders = 4, PolicemenPerHolder = 50;

    private HeadlessHost host = null!;
    private PoliceManager police = null!;
    private Action frame = null!;
    private readonly Vector3 crimeAt = new(8f, 0.2f, -30f);
    private readonly List<IDPosition>[] lists = new List<IDPosition>[Holders];
    private float nearRadiusSquared;
    private PoliceDevelopmentPage page = null!;
    private readonly DeveloperPageText pageText = new();

    [GlobalSetup]
    public void Setup()
    {
        host = GameBench.Open(GameScenes.SkyscraperCity, 600);
        police = (PoliceManager)SceneContext.Instance.GetBean<IPoliceManager>();
        var holders = new IPolicemanHolder[Holders];
        var owner = new SceneObject("Bench Holders");
        int id = 100_000;
        for (int h = 0; h < Holders; h++)
        {
            var holder = owner.AddComponent<BenchPolicemanHolder>();
            for (int i = 0; i < PolicemenPerHolder; i++)
            {
                // A ring 200 to 300 m round the crime: none within the near radius.
                float angle = (h * PolicemenPerHolder + i) * 0.61f;
                var at = crimeAt + new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * (200f + i * 2f);
                holder.Cops.Add(new IDPosition(id, at));
                holder.Ids.Add(id++);
            }
            holders[h] = holder;
            lists[h] = holder.Cops;
        }
        typeof(PoliceManager).GetField("policemansHolders", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(police, holders);
        police.ToggleFreezeCriminalPoints(true);
        nearRadiusSquared = police.nearCopsRadius * police.nearCopsRadius;
        page = SceneContext.Instance.GetBean<PoliceDevelopmentPage>();
        police.PlayerCreateCriminal(Criminal.RangeHitNPC, RuntimeIds.None, crimeAt);
        frame = typeof(PoliceManager).GetMethod("OnFrame", BindingFlags.NonPublic | BindingFlags.Instance)!.CreateDelegate<Action>(police);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int CrimeAmongFarPolicemen()
    {
        police.PlayerCreateCriminal(Criminal.RangeHitNPC, RuntimeIds.None, crimeAt);
        return police.CurrentCriminalPoints();
    }

    /// <summary>The same positions tested against the crime's in a plain loop: the floor of the near test.</summary>
    [Benchmark(Baseline = true)]
    public int PlainNearLoop()
    {
        int near = 0;
        foreach (var list in lists)
            for (int i = 0; i < list.Count; i++)
                if (Vectors.DistanceSquared(list[i].pos, crimeAt) < nearRadiusSquared) near++;
        return near;
    }

    [Benchmark]
    public int PolicePageLines()
    {
        pageText.Clear();
        page.Write(pageText);
        return pageText.LineCount;
    }

    [Benchmark]
    public int FrameAtZeroPoints()
    {
        frame();
        return police.CurrentCriminalPoints();
    }
}

/// <summary>A holder of the benchmarks' own policemen, none of them activated.</summary>
internal sealed class BenchPolicemanHolder : Component, IPolicemanHolder
{
    public readonly List<IDPosition> Cops = new(PoliceBenchmark.PolicemenPerHolder);
    public readonly HashSet<int> Ids = [];

    public void GetAlivePolicemansPositions(ref List<IDPosition> positions)
    {
        positions.Clear();
        positions.AddRange(Cops);
    }

    public bool MakePolicemanActive(int ID) => false;
    public bool IsIDPoliceman(int ID) => Ids.Contains(ID);
}
