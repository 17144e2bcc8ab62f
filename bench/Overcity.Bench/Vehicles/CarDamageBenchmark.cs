using System.Numerics;
using BenchmarkDotNet.Attributes;
using Overcity.Bench.Content;
using Overcity.Content.Scenes;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Presentation.Sound;
using Overcity.Game.Vehicles.Actors;
using Overcity.Game.World;

namespace Overcity.Bench.Vehicles;

/// <summary>
/// The driven car's damage roles in the city's game mode, a sedan on the downtown avenue: `CollisionEnter` of one
/// collision with four contacts closing at 5 m/s (its sparks and sound filtered after the first within the second, the
/// prop and police questions, the damage by speed and the drop test) and `Hit` by a bullet through the car's bonnet,
/// away from the driver (the sparks and the damage), each followed by a repair of what it took, so the car never
/// wrecks. The set-up checks that the first contact plays one crash sound and the repeated ones none, and that each
/// call took its damage. Nothing is allocated.
/// </summary>
[MemoryDiagnoser]
public class CarDamageBenchmark
{
    private const int Operations = 1000;
    private const float Closing = 5f;
    private const float BulletDamage = 2f;
    private HeadlessHost host = null!;
    private CarPlayerActor driver = null!;
    private readonly Collision collision = new();
    private int carID;
    private Vector3 hitAt, hitDirection;

    [GlobalSetup]
    public void Setup()
    {
        host = GameBench.Open(GameScenes.SkyscraperCity, 600);
        driver = CarDrivingBenchmark.DriveOnTheAvenue(host);
        host.Step(25);
        var view = driver.CarPresenter!;
        carID = driver.CarStatus!.VehicleID;
        var car = view.GetRootObject().Transform;
        var body = view.GetRigidBody();

        // A wall ahead of the car that its nose meets square, four corners of the bumper touching.
        var wall = new SceneObject("Bench Wall");
        wall.Transform.Position = car.Position + car.Forward * 4f;
        var wallCollider = wall.AddComponent<BoxCollider>();
        var own = body.AttachedColliders[0];
        var normal = -car.Forward;
        collision.Set(own, wallCollider, body, null, normal * 800f, normal * Closing);
        collision.ClearContacts();
        foreach (var (x, y) in new[] { (-0.8f, 0.4f), (0.8f, 0.4f), (-0.8f, 0.8f), (0.8f, 0.8f) })
            collision.AddContact(new ContactPoint(car.Position + car.Forward * 2.35f + car.Right * x + car.Up * y, normal, -0.01f, 200f));
        hitAt = car.Position + car.Forward * 2.3f + car.Up * 1.5f;
        hitDirection = -car.Up;

        var sounds = SceneContext.Instance.GetBean<SoundManager>();
        int playing = sounds.ActivePlaybacks.Count;
        float hp = driver.GetVehicleHP();
        driver.CollisionEnter(carID, -1, collision);
        if (sounds.ActivePlaybacks.Count != playing + 1) throw new InvalidOperationException("the first contact played no crash sound");
        if (MathF.Abs(hp - Closing - driver.GetVehicleHP()) > 1e-3f) throw new InvalidOperationException($"the contact took {hp - driver.GetVehicleHP()}, not {Closing}");
        driver.RepairVehicle(Closing);
        driver.CollisionEnter(carID, -1, collision);
        if (sounds.ActivePlaybacks.Count != playing + 1) throw new InvalidOperationException("a repeated contact within the second played again");
        driver.RepairVehicle(Closing);
        hp = driver.GetVehicleHP();
        driver.Hit(carID, -1, BulletDamage, DamageType.Bullet, hitAt, hitDirection);
        if (MathF.Abs(hp - BulletDamage - driver.GetVehicleHP()) > 1e-3f) throw new InvalidOperationException("the bullet on the bonnet did not hit the car");
        driver.RepairVehicle(BulletDamage);
        Console.WriteLine($"// the car at {driver.GetVehicleHP()} of {driver.GetVehicleMaxHP()} after the checks");
        CollisionEnter();
        Hit();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(OperationsPerInvoke = Operations)]
    public void CollisionEnter()
    {
        for (int i = 0; i < Operations; i++)
        {
            driver.CollisionEnter(carID, -1, collision);
            driver.RepairVehicle(Closing);
        }
    }

    [Benchmark(OperationsPerInvoke = Operations)]
    public void Hit()
    {
        for (int i = 0; i < Operations; i++)
        {
            driver.Hit(carID, -1, BulletDamage, DamageType.Bullet, hitAt, hitDirection);
            driver.RepairVehicle(BulletDamage);
        }
    }
}
