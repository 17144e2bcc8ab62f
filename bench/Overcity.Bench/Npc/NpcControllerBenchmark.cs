using System.Numerics;
using BenchmarkDotNet.Attributes;
using Overcity.Bench.Content;
using Overcity.Content.Scenes;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Npc;
using Overcity.Game.Npc.Behaviour;

namespace Overcity.Bench.Npc;

/// <summary>
/// Ten smart soldiers of the city's game mode walking paths 40 m long with their front and right sensors blocked (so
/// each turns aside every step), aiming at a target: one frame and one physics step of each one's NPC controller
/// (`ControllerFrameAndStep`), beside the humanoid movement step alone with the input the controller built
/// (`MovementStepAlone`), per NPC. The set-up plays 4 s of the game asking each NPC's vision every frame and fails
/// unless the shoot manager was asked at most once per 0.8 s per NPC.
/// </summary>
[MemoryDiagnoser]
public class NpcControllerBenchmark
{
    public const int Count = 10;
    public const float PlaySeconds = 4f;

    private HeadlessHost host = null!;
    private readonly List<NPCController> controllers = [];

    /// <summary>Vision rays the set-up's 4 s asked for, all NPCs together.</summary>
    public int VisionQuestions { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        host = GameBench.Open(GameScenes.SkyscraperCity, 600);
        var npcs = (NPCManager)SceneContext.Instance.GetBean<INPCManager>();
        var shoot = (NPCShootManager)SceneContext.Instance.GetBean<INPCShootManager>();
        npcs.RemoveAllNotQuestActorNPC();
        var target = new SceneObject("Target").Transform;
        target.Position = new Vector3(-380f, 1f, -330f);
        for (int i = 0; i < Count; i++)
        {
            int id = npcs.SpawnSmartNPC("NPC/Soldier1", new Vector3(-394f + i * 1.5f, 0.2f, -302f), Quaternion.Identity);
            var c = npcs.Find(id)!.Controller;
            c.SetMovementPoint(new Vector3(-394f + i * 1.5f, 0f, -342f));
            c.SetShootTarget(target, Vector3.Zero);
            controllers.Add(c);
        }
        int before = shoot.VisionRays;
        for (int f = 0; f < (int)(PlaySeconds / 0.02f); f++)
        {
            foreach (var c in controllers) c.IsShootTargetInVision();
            host.Step();
        }
        VisionQuestions = shoot.VisionRays - before;
        int most = Count * ((int)(PlaySeconds / NPCController.CheckVisionValidResultPeriod) + 1);
        if (VisionQuestions > most) throw new InvalidOperationException($"{VisionQuestions} vision questions in {PlaySeconds} s, more than {most}");
        Console.WriteLine($"// {VisionQuestions} vision questions for {Count} NPCs in {PlaySeconds} s (at most {most})");
        if (controllers.Any(c => c.Presenter is null)) throw new InvalidOperationException("a soldier is not smart");
        for (int i = 0; i < 50; i++) ControllerFrameAndStep();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(OperationsPerInvoke = Count)]
    public void ControllerFrameAndStep()
    {
        for (int i = 0; i < controllers.Count; i++)
        {
            var c = controllers[i];
            c.SensorBlocked(CollisionSensorType.Front);
            c.SensorBlocked(CollisionSensorType.Right);
            c.ProcessUpdate();
            c.ProcessFixedUpdate();
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count)]
    public void MovementStepAlone()
    {
        for (int i = 0; i < controllers.Count; i++)
        {
            var c = controllers[i];
            c.MovementController!.MoveProcess(c.LastInput);
        }
    }
}
