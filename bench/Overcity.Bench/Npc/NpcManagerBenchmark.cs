using System.Numerics;
using BenchmarkDotNet.Attributes;
using Overcity.Bench.Content;
using Overcity.Content.Scenes;
using Overcity.Engine.Hosting;
using Overcity.Game.Container;
using Overcity.Game.Npc;
using Overcity.Game.Presentation.Map;
using Overcity.Game.World.Sectors;

namespace Overcity.Bench.Npc;

/// <summary>
/// The NPC manager in the city's game mode with <see cref="Count"/> NPCs round the player, half policemen (ten of them
/// smart, on the standing controller and graph) and half civilians (waiting): its frame pass (`Frame`: path requests,
/// each NPC's mark, controller, graph and taunt, the sector test) and its physics step (`FixedStep`: the smart
/// controllers, the state-pass and target-list ticks), beside a plain loop over the same containers making the same
/// per-NPC calls (`PlainLoop`). The shooting range's targets are taken away first, so every NPC is the benchmark's.
/// </summary>
[MemoryDiagnoser]
public class NpcManagerBenchmark
{
    public const int Count = 100;

    private HeadlessHost host = null!;
    private NPCManager npcs = null!;
    private ISectorManager sectors = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = GameBench.Open(GameScenes.SkyscraperCity, 600);
        npcs = (NPCManager)SceneContext.Instance.GetBean<INPCManager>();
        sectors = SceneContext.Instance.GetBean<ISectorManager>();
        npcs.RemoveAllNotQuestActorNPC();
        // Ten rows of ten on the road south of the spawn, a metre and a half apart.
        for (int i = 0; i < Count; i++)
            npcs.SpawnSmartNPC(i % 2 == 0 ? "NPC/Police1Weak" : "NPC/SimpleMan1", new Vector3(-394f + i % 10 * 1.5f, 0.2f, -302f - i / 10 * 1.5f), Quaternion.Identity);
        host.Step(120);
        int smart = npcs.Containers.Count(c => c.CurrentState == NPCManager.NPCState.Smart);
        if (npcs.Containers.Count != Count || smart != NPCManager.MaxActiveNPC)
            throw new InvalidOperationException($"{npcs.Containers.Count} NPCs, {smart} smart");
        for (int i = 0; i < 100; i++)
        {
            npcs.FramePass();
            npcs.FixedStepPass();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame() => npcs.FramePass();

    [Benchmark]
    public void FixedStep() => npcs.FixedStepPass();

    /// <summary>The frame's and the step's per-NPC calls in a plain loop: the yardstick for the passes' own cost.</summary>
    [Benchmark(Baseline = true)]
    public int PlainLoop()
    {
        int inside = 0;
        var containers = npcs.Containers;
        for (int i = 0; i < containers.Count; i++)
        {
            var c = containers[i];
            if (c.Controller.CurrentMapIcon != MapIconType.None) inside--;
            if (c.CurrentState == NPCManager.NPCState.Smart)
            {
                c.Controller.ProcessUpdate();
                c.BehaviourController.ProcessUpdate();
                c.Controller.ProcessFixedUpdate();
            }
            if (c.RemovableInactiveSector && sectors.IsInsideActiveSectors(c.Presenter!.GetTransform().Position)) inside++;
        }
        return inside;
    }
}
