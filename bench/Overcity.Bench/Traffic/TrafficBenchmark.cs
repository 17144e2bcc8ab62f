using System.Numerics;
using BenchmarkDotNet.Attributes;
using Overcity.Bench.Content;
using Overcity.Content.Scenes;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Traffic;
using Overcity.Game.Traffic.Roads;
using Overcity.Game.Vehicles.Presenters;
using Overcity.Game.World.Sectors;

namespace Overcity.Bench.Traffic;

/// <summary>
/// Traffic in the city's game mode: 25 moving and 5 parked kinematic cars on spawn points of the active sectors, at
/// least 15 m apart (the parked ones on lane points, no lot being near the spawn), their sensors over a free road (a mask no collider is on, so every moving car runs all four box
/// tests). One fixed step of the cars' pass (`FixedStepPass`) beside the same 100 box overlaps made bare at the
/// sensors' poses (`BareOverlaps`), and one frame of the spawn machine with both limits reached (`MachineFrame`).
/// </summary>
[MemoryDiagnoser]
public class TrafficBenchmark
{
    public const int Moving = 25, Parked = 5;
    private const float Step = 0.02f;
    private HeadlessHost host = null!;
    private TrafficManager traffic = null!;
    private PhysicsWorld physics = null!;
    private readonly List<(Transform Sensor, Vector3 HalfExtents)> sensors = [];
    private readonly Collider[] buffer = new Collider[8];
    private int mask;

    [GlobalSetup]
    public void Setup()
    {
        host = GameBench.Open(GameScenes.SkyscraperCity, 600);
        var context = SceneContext.Instance;
        traffic = context.GetBean<TrafficManager>();
        physics = PhysicsWorld.Of(host.Runtime);
        while (traffic.ManagedCars.Count > 0) traffic.RemoveVehicleControl(traffic.ManagedCars[^1].Status!.VehicleID);
        mask = 1 << Layers.Preview;
        traffic.checkCollisionLayer = mask;

        var sectors = context.GetBean<ISectorManager>();
        var roads = context.GetBean<IRoadManager>();
        var taken = new List<Vector3>();
        int moving = 0, parked = 0;
        // No parking lot lies near the spawn: the parked cars stand on spawn points of the lanes, parked by their flag.
        for (int i = 0; i < roads.GetCountRoadPoints(RoadMapType.CAR) && parked < Parked; i++)
        {
            var point = roads.GetRoadPoint(i, RoadMapType.CAR)!;
            if (!point.Spawner || !sectors.IsInActiveSector(point.Point) || taken.Any(t => Vector3.Distance(t, point.Point) < 15f)) continue;
            bool park = moving == Moving;
            traffic.PlaceCar(traffic.ChooseCar(sectors.GetSector(point.Point)), point, park);
            taken.Add(point.Point);
            if (park) parked++; else moving++;
        }
        if (moving != Moving || parked != Parked) throw new InvalidOperationException($"the active sectors gave {moving} moving and {parked} parked places");
        foreach (var car in traffic.ManagedCars)
        {
            if (car.Parking) continue;
            var view = (ISimpleCarPresenter)car.Presenter!;
            var info = car.Info!;
            sensors.Add((view.GetFullStopForwardSensor(), info.FullStopForwardSensorHalfExtends));
            sensors.Add((view.GetFullStopRightSensor(), info.FullStopRightSensorHalfExtends));
            sensors.Add((view.GetFullStopLeftSensor(), info.FullStopLeftSensorHalfExtends));
            sensors.Add((view.GetDecelerationForwardSensor(), info.DecelerationForwardSensorHalfExtends));
        }
        FixedStepPass();
        int boxes = traffic.BoxOverlapsLastStep;
        bool bodies = traffic.ManagedCars.Any(c => c.Presenter is IRigidBody);
        Console.WriteLine($"// {traffic.ManagedCars.Count} cars, {boxes} box tests in a step, rigid bodies: {bodies}");
        if (boxes != 4 * Moving || bodies) throw new InvalidOperationException($"a step made {boxes} box tests (rigid bodies: {bodies})");
        for (int i = 0; i < 20; i++)
        {
            MachineFrame();
            if (traffic.WorkUnitsLastFrame > 1) throw new InvalidOperationException("the machine did more than one unit of work in a frame");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void FixedStepPass() => traffic.FixedStep(Step);

    [Benchmark(Baseline = true)]
    public int BareOverlaps()
    {
        int hits = 0;
        foreach (var (sensor, halfExtents) in sensors)
            hits += physics.OverlapBox(sensor.Position, halfExtents, sensor.Rotation, buffer, mask, QueryTriggers.Ignore).Count;
        return hits;
    }

    [Benchmark]
    public void MachineFrame() => traffic.StateStep(Step);
}
