using System.Numerics;
using BenchmarkDotNet.Attributes;
using Overcity.Bench.Content;
using Overcity.Bench.Npc;
using Overcity.Content.Scenes;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Traffic;
using Overcity.Game.Vehicles;
using Overcity.Game.Vehicles.Presenters;
using Overcity.Game.World;
using Overcity.Game.World.Battlefields;
using Overcity.Game.World.Explosions;
using Overcity.Game.World.Ids;

namespace Overcity.Bench.Traffic;

/// <summary>
/// Traffic's damage roles and the wrecks in the city's game mode, after warm-up. On one parked physics sedan given to
/// traffic (its health raised so it never dies): a stranger's bullet hit (`Hit`), the player's kick pressing it into the
/// ground (`Kick`, a blunt hit by the player and so a crime) and a contact with the ground (`CollisionEnter`, one
/// prepared collision record). Then a sedan's destruction on warm pools, its wreck returned at once (`DestroyVehicle`),
/// beside the car explosion it sets off made bare at the same place with the same spared colliders
/// (`BareExplosion`), and the area cleaner over 60 colliders of 60 objects (`AreaCleanerClear`, 50 considered). The
/// sound and effect services of traffic and the explosions are swapped for counters: thousands of calls between two
/// frames would empty their pools, and those services are measured on their own.
/// </summary>
[MemoryDiagnoser]
public class VehicleDamageBenchmark
{
    private const int Stranger = 987654;
    private static readonly Vector3 Down = -Vector3.UnitY;
    private static readonly Vector3 ParkAt = new(-394f, 0.6f, -302f), WreckAt = new(-394f, 0.6f, -330f), ClearAt = new(-420f, 30f, -302f);

    private HeadlessHost host = null!;
    private TrafficManager traffic = null!;
    private DestroyedVehiclesManager wrecks = null!;
    private IExplosionManager explosions = null!;
    private BattlefieldManager battlefields = null!;
    private AreaCleaner cleaner = null!;
    private CarStatus parked = null!, destroyed = null!;
    private int playerId;
    private Collider[] spared = [];
    private readonly Collision collision = new();
    private readonly CountingSounds sounds = new();
    private readonly CountingEffects effects = new();

    [GlobalSetup]
    public void Setup()
    {
        host = GameBench.Open(GameScenes.SkyscraperCity, 600);
        var context = SceneContext.Instance;
        traffic = context.GetBean<TrafficManager>();
        wrecks = context.GetBean<DestroyedVehiclesManager>();
        explosions = context.GetBean<IExplosionManager>();
        battlefields = context.GetBean<BattlefieldManager>();
        playerId = context.GetBean<Game.Player.Services.IPlayerManager>().GetPlayerID();
        while (traffic.ManagedCars.Count > 0) traffic.RemoveVehicleControl(traffic.ManagedCars[^1].Status!.VehicleID);
        GameBench.Swap(traffic, "soundManager", sounds);
        GameBench.Swap(traffic, "vfxManager", effects);
        GameBench.Swap(explosions, "soundManager", sounds);
        GameBench.Swap(explosions, "vfxManager", effects);
        var sedan = context.GetBean<IDatabaseManager>().GetInfo<CarInfo>(TrafficDamageKeys.ParkedKind);
        var ids = context.GetBean<IRuntimeGeneratorID>();

        parked = new CarStatus { VehicleID = ids.GetUniqueID(), Info = sedan, CurrentHealth = 1e12f, LastWorldPosition = ParkAt, RemovableInactiveSector = false };
        traffic.AddVehicleControl(parked);
        var car = traffic.ManagedCars.Single(c => c.Status == parked);
        var ground = new SceneObject("Bench Ground");
        collision.Set(car.Presenter!.GetAllColliders()[0], ground.AddComponent<BoxCollider>(), ((IRigidBody)car.Presenter).GetRigidBody(), null, new Vector3(0f, 20f, 0f), Vector3.Zero);
        collision.AddContact(new ContactPoint(ParkAt, Vector3.UnitY, 0f, 0f));

        destroyed = new CarStatus { VehicleID = ids.GetUniqueID(), Info = sedan, LastWorldPosition = WreckAt };
        spared = BuildClearingField(ids);
        cleaner = new AreaCleaner(context.GetBean<IUniversalDialer>(), 1 << Layers.Preview);
        host.Step(10);
        for (int i = 0; i < 200; i++)
        {
            Hit();
            Kick();
            CollisionEnter();
            DestroyVehicle();
            BareExplosion();
            AreaCleanerClear();
            host.Step();
        }
        if (!traffic.IsContainsID(parked.VehicleID) || !ReferenceEquals(parked, car.Status)) throw new InvalidOperationException("the parked sedan left traffic in the warm-up");
        if (wrecks.Containers.Count != 0) throw new InvalidOperationException("a wreck stayed on show");
        if (cleaner.LastFoundIds.Count != AreaCleaner.MaxColliders) throw new InvalidOperationException($"the cleaner asked {cleaner.LastFoundIds.Count} ids, not {AreaCleaner.MaxColliders}");
        Console.WriteLine($"// {sounds.Plays} sounds and {effects.Plays} effects asked for in the warm-up");
    }

    /// <summary>60 objects on the preview layer high over the street, each a root with its own id nobody owns; the colliders a wreck spares.</summary>
    private static Collider[] BuildClearingField(IRuntimeGeneratorID ids)
    {
        for (int i = 0; i < 60; i++)
        {
            var o = new SceneObject($"Bench Clearing {i}") { Layer = Layers.Preview };
            o.Transform.Position = ClearAt + new Vector3(i % 10 * 1.2f, 0f, i / 10 * 1.2f);
            o.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
            o.AddComponent<BenchId>().ID = 50_000_000 + ids.GetUniqueID();
        }
        var spare = new SceneObject("Bench Spared") { Layer = Layers.Vehicle };
        spare.Transform.Position = WreckAt;
        return [spare.AddComponent<BoxCollider>()];
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Hit() => traffic.Hit(parked.VehicleID, Stranger, 1f, DamageType.Bullet, ParkAt, Down);

    [Benchmark]
    public void Kick() => traffic.Kick(parked.VehicleID, 1f, 10f, ParkAt, Down);

    [Benchmark]
    public void CollisionEnter() => traffic.CollisionEnter(parked.VehicleID, -1, collision);

    /// <summary>The sedan's destruction, and its wreck back to the pool at once (its death time put back past the wreck's life).</summary>
    [Benchmark]
    public void DestroyVehicle()
    {
        destroyed.LastWorldPosition = WreckAt;
        destroyed.LastWorldRotation = Quaternion.Identity;
        destroyed.LastVelocity = destroyed.LastAngularVelocity = Vector3.Zero;
        wrecks.DestroyVehicle(destroyed);
        destroyed.DeadTime = -1000f;
        wrecks.FixedStep();
        // Each blast is a battlefield source of its own; without a step to expire them they would pile up.
        battlefields.ResetAllBattlefields();
    }

    [Benchmark(Baseline = true)]
    public void BareExplosion()
    {
        explosions.InitExplosion(RuntimeIds.None, ExplosionType.Car, WreckAt, spared);
        battlefields.ResetAllBattlefields();
    }

    [Benchmark]
    public void AreaCleanerClear() => cleaner.Clear(ClearAt + new Vector3(5.4f, 0f, 3f), 12f);

    private sealed class BenchId : Component, IWithID
    {
        public int ID { get; set; }
    }
}
