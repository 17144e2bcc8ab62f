using System.Numerics;
using BenchmarkDotNet.Attributes;
using Overcity.Bench.Content;
using Overcity.Bench.Presentation;
using Overcity.Content.Scenes;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Npc;
using Overcity.Game.Presentation.Effects;
using Overcity.Game.Presentation.Sound;
using Overcity.Game.World;

namespace Overcity.Bench.Npc;

/// <summary>
/// The NPC manager's damage roles on one live NPC in the city's game mode (its health raised so it never dies), after
/// warm-up: a bullet hit (`Hit`), a blunt blow (`HitMelee`), the player's kick (`Kick`), a blast (`Explode`) and a hard
/// contact with the ground (`CollisionEnter`, one prepared collision record). The shooting range's targets are taken
/// away first. The manager's sound and effect services are swapped for counters: thousands of calls between two frames
/// would empty the sound sources' and effects' pools, and those services are measured on their own.
/// </summary>
[MemoryDiagnoser]
public class NpcDamageBenchmark
{
    private const int Stranger = 987654;
    // Every push goes into the ground, so the body stays where it lies however often it is struck.
    private static readonly Vector3 Down = -Vector3.UnitY;

    private HeadlessHost host = null!;
    private NPCManager npcs = null!;
    private int id;
    private Vector3 at;
    private readonly Collision collision = new();

    [GlobalSetup]
    public void Setup()
    {
        host = GameBench.Open(GameScenes.SkyscraperCity, 600);
        npcs = (NPCManager)SceneContext.Instance.GetBean<INPCManager>();
        npcs.RemoveAllNotQuestActorNPC();
        at = new Vector3(-394f, 0.2f, -302f);
        id = npcs.SpawnSmartNPC("NPC/SimpleMan1", at, Quaternion.Identity);
        npcs.Find(id)!.Status.CurrentHP = 1e12f;
        npcs.SetNPCRemovableInactiveSector(id, false);
        GameBench.Swap(npcs, "soundManager", sounds);
        GameBench.Swap(npcs, "vfxManager", effects);
        var ground = new SceneObject("Bench Ground");
        var own = npcs.Find(id)!.Presenter!.GetMainCollider() ?? throw new InvalidOperationException("the NPC has no main collider");
        collision.Set(own, ground.AddComponent<BoxCollider>(), null, null, Vector3.Zero, new Vector3(0f, 20f, 0f));
        collision.AddContact(new ContactPoint(at, Vector3.UnitY, 0f, 0f));
        host.Step(10);
        for (int i = 0; i < 200; i++)
        {
            Hit();
            HitMelee();
            Kick();
            Explode();
            CollisionEnter();
            host.Step();
        }
        if (npcs.Find(id) is not { Status.IsDead: false }) throw new InvalidOperationException("the NPC died in the warm-up");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    private readonly CountingSounds sounds = new();
    private readonly CountingEffects effects = new();

    [Benchmark]
    public void Hit() => npcs.Hit(id, Stranger, 1f, DamageType.Bullet, at, Down);

    [Benchmark]
    public void HitMelee() => npcs.HitMelee(id, Stranger, 1f, at, Down, DamageType.Blunt);

    [Benchmark]
    public void Kick() => npcs.Kick(id, 1f, 10f, at, Down);

    [Benchmark]
    public void Explode() => npcs.Explode(id, Stranger, at, Down, 1f, DamageType.Fire, 10f, ForceMode.Impulse);

    [Benchmark]
    public void CollisionEnter() => npcs.CollisionEnter(id, -1, collision);
}

/// <summary>Counts the sounds asked for and plays none.</summary>
internal sealed class CountingSounds : SilentSounds
{
    public int Plays;
    public override int Play(string type, float volumeScale) => ++Plays;
    public override int Play(string type, Vector3 position, float volumeScale) => ++Plays;
    public override int Play(string type, Transform targetTransform, float volumeScale) => ++Plays;
}

/// <summary>Counts the effects asked for and shows none.</summary>
internal sealed class CountingEffects : IVFXManager
{
    public int Plays;
    public void EmitEffect(VFXParameters incParameters) => Plays++;
    public void PlayEffect(VFXParameters incParameters) => Plays++;
    public void StopEffect(VFXParameters incParameters) { }
}

/// <summary>
/// The NPC manager's physics step with <see cref="Count"/> NPCs on the road south of the spawn (ten smart): the step
/// asks the water of one NPC whatever their number (`WaterQueries` counted in the set-up), so 100 cost about what 20 do.
/// </summary>
[MemoryDiagnoser]
public class NpcDamageBenchmarkFixedStep
{
    [Params(20, 100)]
    public int Count;

    private HeadlessHost host = null!;
    private NPCManager npcs = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = GameBench.Open(GameScenes.SkyscraperCity, 600);
        npcs = (NPCManager)SceneContext.Instance.GetBean<INPCManager>();
        npcs.RemoveAllNotQuestActorNPC();
        for (int i = 0; i < Count; i++)
            npcs.SpawnSmartNPC(i % 2 == 0 ? "NPC/Police1Weak" : "NPC/SimpleMan1", new Vector3(-394f + i % 10 * 1.5f, 0.2f, -302f - i / 10 * 1.5f), Quaternion.Identity);
        host.Step(120);
        long before = npcs.WaterQueries;
        for (int i = 0; i < 100; i++) npcs.FixedStepPass();
        if (npcs.WaterQueries - before != 100) throw new InvalidOperationException($"{npcs.WaterQueries - before} water queries in 100 steps");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void FixedStep() => npcs.FixedStepPass();
}
