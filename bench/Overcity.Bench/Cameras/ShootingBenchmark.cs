using System.Numerics;
using System.Reflection;
using Overcity.Bench.Presentation;
using Overcity.Game.Presentation.Sound;
using BenchmarkDotNet.Attributes;
using Overcity.Bench.Content;
using Overcity.Content.Combat;
using Overcity.Content.Player;
using Overcity.Content.Scenes;
using Overcity.Engine;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Cameras;
using Overcity.Game.Cameras.Shooting;
using Overcity.Game.Container;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Input;
using Overcity.Game.Player.Services;
using Overcity.Game.Quests.Inventory;
using Overcity.Game.World.Battlefields;

namespace Overcity.Bench.Cameras;

/// <summary>
/// The player's shooting in the city, on the shooting range's tower with the trigger held at the 30 m target, an NPC
/// (whose health never runs out): one shot (`Shot`) of the eight-pellet shotgun T4 (8 camera rays, 8 muzzle rays, the hits, tracers,
/// flashes, the shot event and the battlefield sources, all forgotten after the shot) or of the pistol G71 (one bullet), against the two bare ray casts
/// a bullet makes (`TwoBareRaycasts`). Each shot's cooldown is cleared by hand, as the benchmark does not step time; the
/// sounds go to a silent sound manager, since without frames the real one's playbacks would pile up (it has benchmarks
/// of its own). `CrosshairFrame` is the frame's crosshair with the scatter at rest (the HUD is told nothing: counted, the
/// run fails otherwise); `ShootArithmetic` the shared formulas of one bullet; `BattlefieldSources` the battlefield
/// service's share of a shot.
/// </summary>
[MemoryDiagnoser]
public class ShootingBenchmark
{
    private HeadlessHost host = null!;
    private PlayerShootManager shooting = null!;
    private PhysicsWorld physics = null!;
    private ICameraManager camera = null!;
    private Transform muzzle = null!;
    private IRangeWeapon shotgun = null!, pistol = null!;

    /// <summary>Pellets per shot: the pistol's 1 or the shotgun's 8.</summary>
    [Params(1, 8)]
    public int Pellets;
    private NPCManager.NPCContainer target = null!;
    private Transform targetTransform = null!;
    private int crosshairUpdates;
    private long shots;
    private IBattlefieldManager battlefields = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = GameBench.Open(GameScenes.SkyscraperCity, 600);
        var scene = SceneContext.Instance;
        shooting = (PlayerShootManager)scene.GetBean<IPlayerShootManager>();
        camera = scene.GetBean<ICameraManager>();
        physics = PhysicsWorld.Of(host.Runtime);
        var npcs = (NPCManager)scene.GetBean<INPCManager>();
        var range = ShootingRangeTargets.Find(host.Runtime) ?? throw new InvalidOperationException("the city has no shooting range");
        foreach (int id in range.Ids.Values) npcs.Find(id)!.Status.CurrentHP = float.MaxValue;
        target = npcs.Find(range.IdOf("Dummy 30 m"))!;
        targetTransform = target.Presenter!.GetTransform();
        scene.GetBean<ICurrentActorProcessor>().TeleportPlayer(ShootingRange.FiringPoint + new Vector3(0f, 0.1f, 0f), Rotations.Euler(0f, ShootingRange.FiringYaw, 0f));
        host.Step(60);
        var inventory = scene.GetBean<IInventoryManager>();
        inventory.ToggleInfinityAmmo(true);
        var weapons = host.Runtime.Assets.GetAll<WeaponDatabase>().Single().Entities;
        shotgun = (IRangeWeapon)ResultingWeapon.Calculate(weapons.Single(w => w.GetName() == "Weapon/Shotgun/T4"), null);
        pistol = (IRangeWeapon)ResultingWeapon.Calculate(weapons.Single(w => w.GetName() == "Weapon/Pistol/G71"), null);
        muzzle = new SceneObject("Bench Muzzle").Transform;
        muzzle.SetParent(scene.GetBean<IPlayerManager>().GetCurrentPlayerPresenter()!.GetTransform(), keepWorld: false);
        muzzle.LocalPosition = new Vector3(0.45f, 1.4f, 0.3f);
        var silent = new SilentSounds();
        typeof(PlayerShootManager).GetField("soundManager", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(shooting, silent);
        typeof(NPCManager).GetField("soundManager", BindingFlags.NonPublic | BindingFlags.Instance)!.SetValue(npcs, silent);
        var input = GlobalContext.Instance.GetBean<IInputManager>();
        // Off, the keyboard and mouse let go of their channels once, at the next frame.
        input.SetStandaloneInputsStatus(false);
        host.Step(1);
        input.RaiseInputEvent(InputType.Shoot, 1f);
        // Warm-up: 1,000 shots, the effects' instances made, the results list grown.
        shooting.EquipSlotWeapon(Pellets == 8 ? shotgun : pistol, [muzzle], 0);
        battlefields = scene.GetBean<IBattlefieldManager>();
        for (int i = 0; i < 1000; i++) Shot();
        shooting.FramePass(); // the spread after the last shot
        crosshairUpdates = shooting.CrosshairUpdates;
        if (target.HitsTaken == 0) throw new InvalidOperationException("the warm-up shots never reached the 30 m target");
        shooting.AddListener<PlayerShootEvent>(_ => shots++, Overcity.Game.Core.Events.EventContextType.Scene);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// shots fired while measured: {shots}");
        host.Dispose();
    }

    [Benchmark]
    public void Shot()
    {
        var slot = shooting.GetSlot(0)!;
        slot.LastShootTime = -1f;
        slot.ThrowUpDelayTimer = 10f;
        shooting.FixedStepPass();
        // Each shot leaves sources where it landed; without a step to expire them they would pile up.
        battlefields.ResetAllBattlefields();
    }

    [Benchmark(Baseline = true)]
    public bool TwoBareRaycasts()
    {
        var ray = camera.GetShootRay();
        physics.Raycast(ray.Origin, ray.Direction, out var hit, PlayerShootManager.MaxRayLength, PlayerShootingContent.ShootLayerMask, QueryTriggers.Ignore);
        var p = muzzle.Position;
        return physics.Raycast(p, Vector3.Normalize(hit.Point - p), out _, PlayerShootManager.MaxRayLength, PlayerShootingContent.ShootLayerMask, QueryTriggers.Ignore);
    }

    /// <summary>What the battlefield service's part of a shot costs: the two sources a bullet leaves, then forgotten as after each shot.</summary>
    [Benchmark]
    public void BattlefieldSources()
    {
        battlefields.RegisterSource(1, BfSourceType.PlayerShootHit, targetTransform.Position, PlayerShootManager.PlayerShootHitBfRadius);
        battlefields.RegisterSource(1, BfSourceType.PlayerShoot, ShootingRange.FiringPoint, 5f);
        battlefields.ResetAllBattlefields();
    }

    [Benchmark]
    public void CrosshairFrame()
    {
        shooting.FramePass();
        if (shooting.CrosshairUpdates != crosshairUpdates) throw new InvalidOperationException("the crosshair was told a spread that had not changed");
    }

    [Benchmark]
    public float ShootArithmetic()
    {
        float s = ShootUtils.GetScatterValue(pistol, 0.1f);
        var d = ShootUtils.SafeNormalize(Vector3.UnitZ + ShootUtils.GetScatterVector(s, Vector3.UnitZ));
        var clamped = ShootUtils.GetClampDirection(muzzle, d, 1f, 0.8f);
        ShootUtils.CheckBodyAtPositionHitted(muzzle.Position + clamped * 5f, -clamped, muzzle, 1f, 1f, out var hitPos);
        return ShootUtils.CalculateDamage(pistol, null, 20f) + hitPos.X;
    }
}
