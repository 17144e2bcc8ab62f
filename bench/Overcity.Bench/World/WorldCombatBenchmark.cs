using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Overcity.Bench.Content;
using Overcity.Bench.Npc;
using Overcity.Content;
using Overcity.Content.Scenes;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Core;
using Overcity.Game.World.Battlefields;
using Overcity.Game.World.Explosions;
using Overcity.Game.World.Ids;
using Overcity.Game.World.Props;
using Overcity.Game.World.Sectors;

// Not Overcity.Bench.World: that name would hide the physics benchmark's World type.
namespace Overcity.Bench.WorldSystems;

/// <summary>
/// The world's per-step and per-call work in the city as the game runs it, its managers wired by the mission:
/// one sector tick (idle, and with a tracked transform, which rebuilds the set and raises both events every tick),
/// one dial (to the prop manager for one of its props, and for an id nobody owns, which walks every manager),
/// one car explosion among 50 objects with ids in the open (its sound and effects counted), and one collision sent through a presenter's filter as
/// the first report of a new physics step.
/// </summary>
[MemoryDiagnoser]
public class WorldCombatBenchmark
{
    public const int BlastTargets = 50;

    private HeadlessHost host = null!;
    private SectorManager sectors = null!;
    private SlowUpdateProc sectorTick = null!;
    private Transform tracked = null!;
    private IUniversalDialer dialer = null!;
    private ExplosionManager explosions = null!;
    private BattlefieldManager battlefields = null!;
    private int propId;
    private int unownedId;
    private Vector3 blastPoint;
    private readonly CollisionEnterFilter filter = new();
    private readonly Collision collision = new();
    private readonly CountingSounds sounds = new();
    private readonly CountingEffects effects = new();

    private sealed class IdCarrier : Component, IWithID
    {
        public int ID { get; set; } = RuntimeIds.None;
    }

    [GlobalSetup]
    public void Setup()
    {
        host = GameBench.Open(GameScenes.SkyscraperCity, 600);
        var context = SceneContext.Instance;
        sectors = context.GetBean<SectorManager>();
        sectorTick = (SlowUpdateProc)typeof(SectorManager).GetField("sectorUpdateProc", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(sectors)!;
        dialer = context.GetBean<IUniversalDialer>();
        explosions = context.GetBean<ExplosionManager>();
        battlefields = context.GetBean<BattlefieldManager>();
        // The blast's sound and effects are counted: their sources go back to their pools only in a frame.
        GameBench.Swap(explosions, "soundManager", sounds);
        GameBench.Swap(explosions, "vfxManager", effects);
        var ids = context.GetBean<IRuntimeGeneratorID>();
        var prop = host.Runtime.Scenes.Find(GameScenes.SkyscraperCity)!.RootObjects.Select(o => o.GetComponent<PseudoDynamicObject>()).First(p => p is not null)!;
        propId = prop.ID;
        unownedId = ids.GetUniqueID();

        // High above the spawn, clear of cover: 50 objects with ids (nobody owns them) within the blast's reach.
        blastPoint = host.Runtime.Rendering.MainCamera!.Transform.Position + new Vector3(0, 60, 0);
        for (int i = 0; i < BlastTargets; i++)
        {
            var o = new SceneObject($"Target {i}") { Layer = Layers.Prop };
            o.Transform.Position = blastPoint + new Vector3((i % 10 - 4.5f) * 1.5f, 0, (i / 10 - 2) * 1.5f);
            o.AddComponent<IdCarrier>().ID = ids.GetUniqueID();
            o.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        }
        tracked = new SceneObject("Tracked").Transform;
        tracked.Position = blastPoint;

        // One touch between two of them, as the physics layer reports it to the first one's presenter.
        var own = host.Runtime.Scenes.ActiveScene.RootObjects.First(o => o.Name == "Target 0").GetComponent<BoxCollider>()!;
        var other = host.Runtime.Scenes.ActiveScene.RootObjects.First(o => o.Name == "Target 1").GetComponent<BoxCollider>()!;
        collision.Set(own, other, null, null, new Vector3(0, 0, 50), new Vector3(0, 0, -3));
        collision.AddContact(new ContactPoint(blastPoint, Vector3.UnitX, 0, 50));
        host.Step(5);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void SectorTickIdle() => sectorTick.CallTick(true);

    /// <summary>A tick while a transform is tracked, with its registration and removal (two list operations) around it.</summary>
    [Benchmark]
    public void SectorTickTracked()
    {
        sectors.AddAdditionalTrackTransform(tracked);
        sectorTick.CallTick(true);
        sectors.RemoveAdditionalTrackTransform(tracked);
    }

    [Benchmark]
    public IExplodableManager DialOwned() => dialer.Dial<IExplodableManager>(propId);

    [Benchmark]
    public IExplodableManager DialUnowned() => dialer.Dial<IExplodableManager>(unownedId);

    [Benchmark]
    public void ExplosionAmong50()
    {
        explosions.InitExplosion(-1, ExplosionType.Car, blastPoint, null);
        // Each blast is a source of its own; without a step to expire them they would pile up.
        battlefields.ResetAllBattlefields();
    }

    [Benchmark]
    public void CollisionThroughFilter()
    {
        var clock = host.Runtime.Clock;
        clock.BeginFixedStep();
        filter.Send(propId + 1_000_000, RuntimeIds.None, collision, dialer);
        clock.EndFixedStep();
    }
}
