using System.Numerics;
using BenchmarkDotNet.Attributes;
using Overcity.Bench.Content;
using Overcity.Content.Scenes;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Core.Pooling;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc;
using Overcity.Game.Npc.Pedestrians;
using Overcity.Game.Player.Services;
using Overcity.Game.Traffic.Roads;

namespace Overcity.Bench.Npc;

/// <summary>
/// The pedestrians in the city's game mode, at their caps: 25 walkers on the sidewalks nearest the player's spawn and
/// 10 guards, warmed up 4 s. The manager's frame (`Frame`: the machine's step, which finds the caps full, and every
/// pedestrian's walk and footstep) and the walkers' own frames (`WalkerFrame`, per walker), beside a bare box overlap at
/// each walker's forward sensor against the obstacles (`BareOverlapBox`, per walker, the baseline). The clock is stopped for the
/// measured frames (a frame's work, no time passing: no footstep falls due and no ground ray is cast); the setup counts,
/// over 200 frames of play, at most one box test per walker per frame and one ground ray per walker per 0.1 s.
/// </summary>
[MemoryDiagnoser]
public class PedestrianBenchmark
{
    public const int Walkers = 25, Guards = 10;
    private HeadlessHost host = null!;
    private PedestrianManager pedestrians = null!;
    private readonly List<PedestrianController> walkers = [];
    private PhysicsWorld physics = null!;
    private readonly List<(Transform Sensor, Vector3 Half)> sensors = [];
    private readonly Collider[] buffer = new Collider[1];

    [GlobalSetup]
    public void Setup()
    {
        host = GameBench.Open(GameScenes.SkyscraperCity, 600);
        pedestrians = (PedestrianManager)SceneContext.Instance.GetBean<IPedestrianManager>();
        var database = SceneContext.Instance.GetBean<IDatabaseManager>();
        var roads = SceneContext.Instance.GetBean<IRoadManager>();
        var player = SceneContext.Instance.GetBean<IPlayerManager>().GetPlayerPosition();
        var pool = GlobalContext.Instance.GetBean<IPoolManager>();
        foreach (var p in pedestrians.ManagedPedestrians.ToList())
            if (pedestrians.RemovePedestrianControl(p.Status.NPCID, out var model) is not null && model is not null) pool.ReturnToPool(model);
        var points = Enumerable.Range(0, roads.GetCountRoadPoints(RoadMapType.Pedestrian)).Select(i => roads.GetRoadPoint(i, RoadMapType.Pedestrian)!)
            .Where(p => !p.IsGuard && p.LinkedPointIndexes.Count > 0).OrderBy(p => Vector3.Distance(p.Point, player)).ToList();
        string[] kinds = ["NPC/SimpleMan1", "NPC/SimpleWoman1", "NPC/OldMan1", "NPC/SimpleMan2", "NPC/Police1Weak"];
        for (int i = 0; i < Walkers; i++)
            pedestrians.AddNewPedestrian(points[i * 3], database.GetInfo<NPCInfo>(kinds[i % kinds.Length]));
        for (int i = 0; i < Guards; i++)
            pedestrians.SpawnGuardNPCOnPoint("NPC/Soldier1", player + new Vector3(-20f + i * 4f, 0f, 25f), Quaternion.Identity);
        foreach (var p in pedestrians.ManagedPedestrians)
            if (!p.IsGuard) walkers.Add(p.Controller);
        int boxes = walkers.Sum(w => w.BoxTests), rays = walkers.Sum(w => w.GroundRays);
        const int frames = 200;
        host.Step(frames);
        if (pedestrians.ManagedPedestrians.Count(p => !p.IsGuard) != Walkers || pedestrians.ManagedPedestrians.Count(p => p.IsGuard) != Guards)
            throw new InvalidOperationException($"{pedestrians.ManagedPedestrians.Count} pedestrians");
        float boxesPerWalkerFrame = (walkers.Sum(w => w.BoxTests) - boxes) / (float)(frames * Walkers);
        float raysPerWalkerSecond = (walkers.Sum(w => w.GroundRays) - rays) / (frames * host.FrameDelta * Walkers);
        Console.WriteLine($"// counters: {boxesPerWalkerFrame:F3} box tests per walker per frame, {raysPerWalkerSecond:F2} ground rays per walker per second");
        if (boxesPerWalkerFrame > 1f || raysPerWalkerSecond > 10.5f)
            throw new InvalidOperationException($"{boxesPerWalkerFrame} box tests per walker frame, {raysPerWalkerSecond} ground rays per walker second");
        physics = PhysicsWorld.Of(host.Runtime);
        foreach (var p in pedestrians.ManagedPedestrians)
            if (!p.IsGuard) sensors.Add((p.Presenter.GetForwardTrafficSensor()!, p.Status.NPCInfo!.SensorHalfExtends));
        // The clock stops: every measured frame does a frame's work with no time passing, so nobody walks off, no
        // footstep falls due (a playback lives until frames end it) and no ground ray is cast.
        host.FrameDelta = 0f;
        host.Step();
        for (int i = 0; i < 100; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame() => pedestrians.FramePass();

    [Benchmark(OperationsPerInvoke = Walkers)]
    public void WalkerFrame()
    {
        for (int i = 0; i < walkers.Count; i++) walkers[i].UpdateProcess();
    }

    /// <summary>The walkers' own sensor boxes, one bare overlap each: what a walker's frame is measured against.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Walkers)]
    public int BareOverlapBox()
    {
        int found = 0;
        for (int i = 0; i < sensors.Count; i++)
        {
            var (sensor, half) = sensors[i];
            found += physics.OverlapBox(sensor.Position, half, sensor.Rotation, buffer, pedestrians.ObstacleLayerMask, QueryTriggers.Ignore).Count;
        }
        return found;
    }
}
