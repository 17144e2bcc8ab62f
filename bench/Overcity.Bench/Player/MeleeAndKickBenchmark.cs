using System.Numerics;
using BenchmarkDotNet.Attributes;
using Overcity.Bench.Content;
using Overcity.Content.Scenes;
using Overcity.Engine;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Npc;
using Overcity.Game.Player;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Fight;
using Overcity.Game.Player.Humanoid;
using Overcity.Game.Player.Kick;
using Overcity.Game.Player.Services;
using Overcity.Game.Player.Walking;

namespace Overcity.Bench.Player;

/// <summary>
/// The player's melee search and kick step in the city's game mode. The search: 50 NPCs, the shooting range's targets
/// and civilians spawned round the player (ten of them smart), 1,000 searches of the 5 m radius into one reused list; only the entries found are
/// allocated. The kick: the walking actor's kick controller with five targets offered by sources round the player,
/// one offer again (so the list is re-sorted) and one frame step; 0 B.
/// </summary>
[MemoryDiagnoser]
public class MeleeAndKickBenchmark
{
    public const int Characters = 50;
    public const int Searches = 1000;

    private HeadlessHost host = null!;
    private IMeleeTargetManager targets = null!;
    private KickController kick = null!;
    private readonly List<MeleeTargetnfo> found = [];
    private readonly List<NPCSource> sources = [];
    private Vector3 position;
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        host = GameBench.Open(GameScenes.SkyscraperCity, 600);
        targets = SceneContext.Instance.GetBean<IMeleeTargetManager>();
        position = SceneContext.Instance.GetBean<IPlayerManager>().GetCurrentPlayerPresenter()!.GetTransform().Position;
        var npcs = (NPCManager)SceneContext.Instance.GetBean<INPCManager>();
        for (int i = npcs.Containers.Count; i < Characters; i++)
        {
            float a = i * 2.4f, r = 1f + i % 9;
            npcs.SpawnSmartNPC("NPC/DefaultNPC", position + new Vector3(MathF.Sin(a) * r, 0f, MathF.Cos(a) * r), Quaternion.Identity);
        }
        kick = ((DefaultPlayerActor)SceneContext.Instance.GetBean<ICurrentActorProcessor>().CurrentActor!).KickController;
        for (int i = 0; i < 5; i++)
        {
            var o = new SceneObject("Bench Kick Source " + i) { Layer = Layers.Trigger };
            o.Transform.Position = position + new Vector3(MathF.Sin(i * 1.3f) * 2.5f, 0.5f, MathF.Cos(i * 1.3f) * 2.5f);
            var box = o.AddComponent<BoxCollider>();
            box.Size = Vector3.One * 0.5f;
            box.IsTrigger = true;
            var source = o.AddComponent<NPCSource>();
            source.Init(900000 + i, o.Transform);
            sources.Add(source);
        }
        host.Step(5);
        foreach (var source in sources) kick.SourceEnterInSensor(source);
        MeleeSearches();
        if (found.Count == 0) throw new InvalidOperationException("the melee search found nobody round the player");
        KickStep();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(OperationsPerInvoke = Searches)]
    public int MeleeSearches()
    {
        int n = 0;
        for (int i = 0; i < Searches; i++)
        {
            targets.GetTargetsInRange(position, HumanoidFightController.maxChaseDistance, found);
            n += found.Count;
        }
        return n;
    }

    [Benchmark]
    public KickState KickStep()
    {
        kick.SourceEnterInSensor(sources[next++ % sources.Count]);
        kick.ProcessUpdate(true);
        return kick.CurrentState;
    }
}
