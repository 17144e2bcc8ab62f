using System.Numerics;
using BenchmarkDotNet.Attributes;
using Overcity.Bench.Content;
using Overcity.Content.Scenes;
using Overcity.Engine;
using Overcity.Engine.Hosting;
using Overcity.Game.Container;
using Overcity.Game.Traffic.Roads;
using Overcity.Game.Traffic.SmartCars;
using Overcity.Game.World.Sectors;

namespace Overcity.Bench.Traffic;

/// <summary>
/// The smart car manager in the city's game mode: 10 police cars with two policemen each, spawned on car-map points of
/// the active sectors at least 15 m apart, each given the next ten points of its lane as waypoints and driven 2 s. One
/// fixed step of the manager (`ManagerFixedStep`: every car's autopilot, physics frame and balloon check, from the last
/// to the first) beside the same autopilot and frame steps called bare (`AutopilotAndFrameSteps`, the baseline), and
/// one frame of the manager (`ManagerFrame`: one removal-cycle step and every car's behaviour and seated animators).
/// Outside a fixed step the clock stands and the physics does not step, so every measured step finds the cars where
/// the warm-up left them. Nothing is allocated.
/// </summary>
[MemoryDiagnoser]
public class SmartCarBenchmark
{
    public const int Cars = 10;
    public const int Steps = 20;
    public const string CarKind = "Vehicle/Car/Police/Police";
    public static readonly string[] Crew = ["NPC/Police1Normal", "NPC/Police1Normal"];
    private HeadlessHost host = null!;
    private SmartCarManager smart = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = GameBench.Open(GameScenes.SkyscraperCity, 600);
        var context = SceneContext.Instance;
        smart = context.GetBean<SmartCarManager>();
        var sectors = context.GetBean<ISectorManager>();
        var roads = context.GetBean<IRoadManager>();
        var taken = new List<Vector3>();
        for (int i = 0; i < roads.GetCountRoadPoints(RoadMapType.CAR) && taken.Count < Cars; i++)
        {
            var point = roads.GetRoadPoint(i, RoadMapType.CAR)!;
            if (point.Parking || point.LinkedPointIndexes.Count == 0 || !sectors.IsInActiveSector(point.Point)
                || taken.Any(t => Vector3.Distance(t, point.Point) < 15f)) continue;
            var lane = new List<Vector3>();
            for (var at = point; lane.Count < 10 && at.LinkedPointIndexes.Count > 0;)
            {
                at = roads.GetRoadPoint(at.LinkedPointIndexes[0], RoadMapType.CAR)!;
                lane.Add(at.Point);
            }
            var towards = lane[0] - point.Point;
            towards.Y = 0f;
            if (towards.LengthSquared() < 1e-4f) continue;
            int id = smart.SpawnSmartCar(CarKind, Crew, point.Point + new Vector3(0f, 0.1f, 0f), Rotations.LookRotation(Vector3.Normalize(towards), Vector3.UnitY));
            smart.GetCarById(id)!.Autopilot!.SetWayPoints(lane);
            taken.Add(point.Point);
        }
        if (smart.ManagedCars.Count != Cars) throw new InvalidOperationException($"{smart.ManagedCars.Count} smart cars, not {Cars}");
        host.Step(100);
        int moving = smart.ManagedCars.Count(c => MathF.Abs(c.Autopilot!.Speed) > 1f);
        Console.WriteLine($"// {smart.ManagedCars.Count} smart cars, {moving} moving, {smart.ManagedCars.Sum(c => c.NPCSits?.Count(s => s is not null) ?? 0)} seated");
        if (smart.ManagedCars.Count != Cars) throw new InvalidOperationException($"{Cars - smart.ManagedCars.Count} smart cars left during the warm-up");
        ManagerFixedStep();
        AutopilotAndFrameSteps();
        ManagerFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(OperationsPerInvoke = Steps)]
    public int ManagerFixedStep()
    {
        for (int step = 0; step < Steps; step++) smart.FixedStep();
        return smart.ManagedCars.Count;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Steps)]
    public float AutopilotAndFrameSteps()
    {
        float sum = 0f;
        var cars = smart.ManagedCars;
        for (int step = 0; step < Steps; step++)
            for (int i = cars.Count - 1; i >= 0; i--)
            {
                var car = cars[i];
                car.Autopilot!.FixedUpdateProcess();
                var frame = car.VehicleParent!;
                frame.FixedUpdateProcess();
                sum += frame.velMag;
            }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public int ManagerFrame()
    {
        for (int step = 0; step < Steps; step++) smart.FrameStep(0.02f);
        return smart.ManagedCars.Count;
    }
}
