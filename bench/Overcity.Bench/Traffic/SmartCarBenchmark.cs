using System.Numerics;
using BenchmarkDotNet.Attributes;
using Overcity.Bench.Content;
using Overcity.Content.Scenes;
using Overcity.Engine;
using Overcity.Engine.Hosting;
using Overcity.Content.Traffic;
using Overcity.Game.Container;
using Overcity.Game.Npc.Police;
using Overcity.Game.Player.Services;
using Overcity.Game.Traffic.Roads;
using Overcity.Game.Traffic.SmartCars;
using Overcity.Game.World.Ids;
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
/// <para>
/// On police graphs (`PoliceGraphs`): 10 police cars spawned 60 to 150 m from a player with three stars, run until
/// each chases him (its police graph's chase state), then every car's graph step: siren, mark, and the six decisions
/// of the state, none of which fires while the clock stands. Beside it the same members called in a plain loop
/// (`PoliceGraphMembers`).
/// </para>
/// </summary>
[MemoryDiagnoser]
public class SmartCarBenchmark
{
    public const int Cars = 10;
    public const int Steps = 20;
    public const string CarKind = "Vehicle/Car/Police/Police";
    public static readonly string[] Crew = ["NPC/Police1Normal", "NPC/Police1Normal"];
    public const int PoliceStars = 3;
    public const float PoliceNearest = 60f, PoliceFarthest = 150f;
    private HeadlessHost host = null!;
    private SmartCarManager smart = null!;
    private CarBehaviourController[] police = [];

    [GlobalSetup(Targets = [nameof(ManagerFixedStep), nameof(AutopilotAndFrameSteps), nameof(ManagerFrame)])]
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

    [GlobalSetup(Targets = [nameof(PoliceGraphs), nameof(PoliceGraphMembers)])]
    public void SetupPolice()
    {
        host = GameBench.Open(GameScenes.SkyscraperCity, 600);
        var context = SceneContext.Instance;
        smart = context.GetBean<SmartCarManager>();
        var sectors = context.GetBean<ISectorManager>();
        var roads = context.GetBean<IRoadManager>();
        var player = context.GetBean<IPlayerManager>();
        var policeManager = context.GetBean<IPoliceManager>();
        var at = player.GetPlayerPosition();
        for (int i = 0; i < 100 && policeManager.CurrentCriminalStars() < PoliceStars; i++)
            policeManager.PlayerCreateCriminal(Criminal.KillNPC, RuntimeIds.None, at);
        if (policeManager.CurrentCriminalStars() < PoliceStars) throw new InvalidOperationException($"{policeManager.CurrentCriminalStars()} stars, not {PoliceStars}");
        var taken = new List<Vector3>();
        var ids = new List<int>();
        for (int i = 0; i < roads.GetCountRoadPoints(RoadMapType.CAR) && taken.Count < Cars; i++)
        {
            var point = roads.GetRoadPoint(i, RoadMapType.CAR)!;
            float away = Vector3.Distance(point.Point, at);
            if (point.Parking || point.LinkedPointIndexes.Count == 0 || !sectors.IsInActiveSector(point.Point) || away < PoliceNearest || away > PoliceFarthest
                || taken.Any(t => Vector3.Distance(t, point.Point) < 15f)) continue;
            var towards = roads.GetRoadPoint(point.LinkedPointIndexes[0], RoadMapType.CAR)!.Point - point.Point;
            towards.Y = 0f;
            if (towards.LengthSquared() < 1e-4f) continue;
            ids.Add(smart.SpawnSmartCar(CarKind, Crew, point.Point + new Vector3(0f, 0.1f, 0f), Rotations.LookRotation(Vector3.Normalize(towards), Vector3.UnitY)));
            taken.Add(point.Point);
        }
        police = [.. ids.Select(id => smart.GetCarById(id)?.BehaviourController ?? throw new InvalidOperationException($"police car {id} is gone"))];
        if (police.Length != Cars) throw new InvalidOperationException($"{police.Length} police cars, not {Cars}");
        bool Chasing() => police.All(c => c.Car.Status is not null && c.CurrentState?.Name == SmartCarBehaviours.PoliceChaseState);
        if (!host.RunUntil(Chasing, 3000))
            throw new InvalidOperationException($"not every police car chases: {string.Join(", ", police.Select(c => c.CurrentState?.Name ?? "gone"))}");
        PoliceGraphs();
        PoliceGraphMembers();
        if (!Chasing()) throw new InvalidOperationException("a measured step changed a police car's state");
        Console.WriteLine($"// {police.Length} police cars chasing, {policeManager.CurrentCriminalStars()} stars, {smart.ManagedCars.Count} smart cars in all");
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

    [Benchmark(OperationsPerInvoke = Steps)]
    public int PoliceGraphs()
    {
        for (int step = 0; step < Steps; step++)
            for (int i = 0; i < police.Length; i++) police[i].UpdateProcess();
        return police.Length;
    }

    /// <summary>The chase state's actions and decisions called one after the other, without the graph.</summary>
    [Benchmark(OperationsPerInvoke = Steps)]
    public int PoliceGraphMembers()
    {
        int held = 0;
        for (int step = 0; step < Steps; step++)
            for (int i = 0; i < police.Length; i++)
            {
                var controller = police[i];
                var state = controller.CurrentState!;
                var actions = state.Actions!;
                for (int a = 0; a < actions.Length; a++) actions[a].DoAction(controller);
                var transitions = state.Transitions!;
                for (int t = 0; t < transitions.Length; t++)
                    if (transitions[t].Decision!.GetDecision(controller)) held++;
            }
        return held;
    }
}
