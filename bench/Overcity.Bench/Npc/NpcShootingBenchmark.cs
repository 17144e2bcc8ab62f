using System.Numerics;
using BenchmarkDotNet.Attributes;
using Overcity.Bench.Content;
using Overcity.Content.Npc;
using Overcity.Content.Scenes;
using Overcity.Engine.Hosting;
using Overcity.Engine.Physics;
using Overcity.Game.Cameras.Shooting;
using Overcity.Game.Container;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc;
using Overcity.Game.Npc.Behaviour;
using Overcity.Game.World;

namespace Overcity.Bench.Npc;

/// <summary>
/// NPC shooting and target selection in the city's game mode, after warm-up. A smart policeman, the eastmost of a row on
/// the road south of the spawn, fires an eight-pellet gun from its muzzle projection (inside its own body) at the road 30 m away from the others
/// (`EightPelletShot`: scatter, eight outward rays, eight dust puffs and tracers, the sound and the alarm), beside eight
/// bare 100 m outward rays from the same point along eight scattered directions (`EightBareRays`), among 100 NPCs
/// (gangsters and policemen on the development graph, so none fights); with them the shared target list is rebuilt
/// (`RebuildTargetList`). Among 49 such NPCs and the player a gangster's best target is searched for, its kept choice
/// dropped before each search (`BestTargetWithoutReuse`). The shoot manager's sound and effect services are swapped for counters, so thousands of shots
/// between two frames do not empty their pools.
/// </summary>
[MemoryDiagnoser]
public class NpcShootingBenchmark
{
    private HeadlessHost host = null!;
    private NPCManager npcs = null!;
    private NPCShootManager shooting = null!;
    private PhysicsWorld physics = null!;
    private NPCWeaponConfig config = null!;
    private Dictionary<int, NPCTarget> keptChoices = null!;
    private int shooter, asker;
    private Vector3 from, direction;
    private Overcity.Engine.Objects.Transform? muzzle;
    private readonly Vector3[] bareDirections = new Vector3[8];

    // Steady (a shot fired at once after another scatters no more than the first), so the pellets stay on the road ahead.
    private static readonly RangeNPCWeaponInfo Gun = new()
    {
        WeaponName = "Bench/EightPellets", WeaponType = WeaponType.Range, Damage = 48f, DmgType = DamageType.Bullet, FireRate = 1f,
        CartridgeClipSize = 6, ReloadSpeed = 0.3f, MaxRange = 15f, RangeModifier = 1f, Stability = 1e6f, StartScatter = 0.03f,
        ScatterRecoveryTime = 0.6f, BulletsCount = 8, AlarmRange = 5f, ShootSound = "Attack/Shotgun/Normal",
        TracerType = "Shot tracer/Bullet/Light", MuzzleFireType = "Muzzle fire/Bullet/Heavy",
    };

    [GlobalSetup(Targets = [nameof(EightPelletShot), nameof(EightBareRays), nameof(RebuildTargetList)])]
    public void Setup() => Setup(100);

    /// <summary>49 NPCs and the player: 50 entries to search.</summary>
    [GlobalSetup(Target = nameof(BestTargetWithoutReuse))]
    public void SetupSearch() => Setup(49);

    private void Setup(int count)
    {
        host = GameBench.Open(GameScenes.SkyscraperCity, 600);
        npcs = (NPCManager)SceneContext.Instance.GetBean<INPCManager>();
        shooting = (NPCShootManager)SceneContext.Instance.GetBean<INPCShootManager>();
        physics = PhysicsWorld.Of(host.Runtime);
        GameBench.Swap(shooting, "soundManager", new CountingSounds());
        GameBench.Swap(shooting, "vfxManager", new CountingEffects());
        // The pedestrians' guards are the NPC manager's NPCs, and a walker frightened by the shots becomes one: none stay
        // or come back, so the target lists hold the benchmark's own NPCs and the player.
        var pedestrians = SceneContext.Instance.GetBean<Overcity.Game.Npc.Pedestrians.PedestrianManager>();
        pedestrians.maxPedestrianCount = pedestrians.maxGuardsCount = 0;
        while (pedestrians.ManagedPedestrians.Count > 0)
        {
            pedestrians.RemovePedestrianControl(pedestrians.ManagedPedestrians[^1].Status.NPCID, out var model);
            model?.Destroy();
        }
        npcs.RemoveAllNotQuestActorNPC();
        var graph = host.Runtime.Assets.Get<NPCBehaviourGraph>(NpcContent.DevelopmentGraph);
        for (int i = 0; i < count; i++)
        {
            int id = npcs.SpawnSmartNPC(i % 2 == 0 ? "NPC/BlackGangster1" : "NPC/Police1Weak", new Vector3(-394f + i % 10 * 1.5f, 0.2f, -302f - i / 10 * 1.5f), Quaternion.Identity);
            npcs.Find(id)!.BehaviourController.SetBehaviourGraph(graph);
            npcs.SetNPCRemovableInactiveSector(id, false);
            if (i == 2) asker = id;
            if (i == 9) shooter = id;
        }
        host.Step(120);
        if (npcs.Find(shooter) is not { CurrentState: NPCManager.NPCState.Smart } armed) throw new InvalidOperationException("the shooter is not smart");
        var presenter = armed.Controller.Presenter!;
        from = presenter.GetMuzzleProjection();
        muzzle = presenter.GetWeaponMuzzle();
        // Away from the others, down the road.
        direction = Vector3.Normalize(new Vector3(30f, -from.Y, 0f));
        config = new NPCWeaponConfig { Weapon = Gun, CartridgeAmmo = int.MaxValue, ExistingAmmo = 0 };
        var draws = new Random(5);
        var d = direction;
        for (int i = 0; i < bareDirections.Length; i++)
        {
            d += ShootUtils.GetScatterVector(draws, Gun.StartScatter, d);
            bareDirections[i] = d;
        }
        keptChoices = (Dictionary<int, NPCTarget>)(typeof(NPCManager).GetField("lastFoundTargets", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)
            ?? throw new InvalidOperationException("the NPC manager keeps no choices")).GetValue(npcs)!;

        npcs.RefreshTargets();
        if (npcs.Targets.Count != count + 1) throw new InvalidOperationException($"{npcs.Targets.Count} targets, not {count + 1}");
        int before = shooting.BulletQueries;
        for (int i = 0; i < 200; i++)
        {
            EightPelletShot();
            EightBareRays();
            RebuildTargetList();
            if (i % 20 == 0) host.Step();
        }
        // One query a pellet; a pellet that meets a body with an id first (a passing car) walks its line once more.
        int queries = shooting.BulletQueries - before;
        if (queries < 8 * 200 || queries > 8 * 200 * 11 / 10) throw new InvalidOperationException($"{queries} bullet queries for 200 shots of 8 pellets");
        Console.WriteLine($"// {queries} bullet queries for 1600 pellets");
        if (BestTargetWithoutReuse().ID == 0) throw new InvalidOperationException("the gangster found no target");
        for (int i = 0; i < 200; i++) BestTargetWithoutReuse();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void EightPelletShot() => shooting.NPCShoot(shooter, config, muzzle, from, direction);

    [Benchmark]
    public int EightBareRays()
    {
        int hits = 0;
        for (int i = 0; i < bareDirections.Length; i++)
            if (physics.RaycastOutward(from, bareDirections[i], out _, NPCShootManager.MaxRayLength, NpcManagerContent.ShootLayerMask, QueryTriggers.Ignore)) hits++;
        return hits;
    }

    [Benchmark]
    public NPCTarget BestTargetWithoutReuse()
    {
        keptChoices.Clear();
        return npcs.GetBestTargetForNPC(asker);
    }

    [Benchmark]
    public void RebuildTargetList() => npcs.RefreshTargets();
}
