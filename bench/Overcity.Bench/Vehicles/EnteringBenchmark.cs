using System.Numerics;
using BenchmarkDotNet.Attributes;
using Overcity.Bench.Content;
using Overcity.Content.City;
using Overcity.Content.Scenes;
using Overcity.Engine.Hosting;
using Overcity.Game.Container;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Input;
using Overcity.Game.Player.Walking;
using Overcity.Game.Vehicles.Actors;

namespace Overcity.Bench.Vehicles;

/// <summary>
/// The entering actor in the city's game mode with a taxi of two aboard (Digit8's): its frame while the player walks
/// to the door (`WalkingFrame`: the door choice, the path agent following the body, the avoidance test's line and
/// sensors, the turn and the animator floats) and its fixed step (`HandbrakeFixedStep`: the car held on its handbrake,
/// then the car's own step). The set-up first runs a whole entering from <c>Play</c> to the hand-over and checks the
/// counter: the passenger lists are made once for it. Nothing is allocated.
/// </summary>
[MemoryDiagnoser]
public class EnteringBenchmark
{
    private const int Operations = 1000;
    private HeadlessHost host = null!;
    private GoToCarPlayerActor entering = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = GameBench.Open(GameScenes.SkyscraperCity, 600);
        var context = SceneContext.Instance;
        entering = (GoToCarPlayerActor)context.GetBean<IGoToCarPlayerActor>();
        var driver = context.GetBean<ICarPlayerActor>();
        var walker = (DefaultPlayerActor)context.GetBean<IDefaultPlayerActor>();
        var processor = context.GetBean<ICurrentActorProcessor>();
        var keys = context.GetBean<DevelopmentCarKeys>();
        var avenue = CityContent.Layout.CarGraph.Points
            .Where(p => !p.Parking && Vector3.Transform(Vector3.UnitZ, p.Rotation).Z > 0.95f)
            .MinBy(p => Vector3.DistanceSquared(p.Point, new Vector3(4, 0, -70)))!;
        processor.TeleportPlayer(avenue.Point, avenue.Rotation);
        host.Step(5);

        // One whole entering: two aboard, the lists made once.
        int lists = entering.PassengerListsMade;
        var taxi = keys.ParkTaxi();
        host.Step(2);
        walker.Stop();
        entering.Play(taxi.VehicleID);
        if (!host.RunUntil(() => processor.CurrentActor == driver, 600)) throw new InvalidOperationException($"the player never got to the wheel ({entering.CurrentState})");
        int made = entering.PassengerListsMade - lists;
        Console.WriteLine($"// an entering with two aboard, Play to hand-over: {made} passenger lists made; occupants left in the car: {taxi.NpcStatus?.Length ?? 0}");
        if (made != 1) throw new InvalidOperationException($"{made} passenger lists made for one entering");

        // Out again, and a second taxi a few steps further on: the walk to it is what is measured.
        context.GetBean<IInputManager>().RaiseInputEvent(InputType.Interact, 1f);
        context.GetBean<IInputManager>().RaiseInputEvent(InputType.Interact, 0f);
        if (!host.RunUntil(() => processor.CurrentActor == walker, 300)) throw new InvalidOperationException("the player did not get out");
        processor.TeleportPlayer(avenue.Point + Vector3.Transform(Vector3.UnitZ, avenue.Rotation) * 30f, avenue.Rotation);
        host.Step(5);
        taxi = keys.ParkTaxi();
        processor.TeleportPlayer(avenue.Point + Vector3.Transform(Vector3.UnitZ, avenue.Rotation) * 26f, avenue.Rotation);
        host.Step(2);
        walker.Stop();
        entering.Play(taxi.VehicleID);
        host.Step(10);
        if (entering.CurrentState != GoToCarPlayerActor.GoToCarActorState.Chase) throw new InvalidOperationException($"not walking to the taxi ({entering.CurrentState})");
        WalkingFrame();
        HandbrakeFixedStep();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>Frames without fixed steps between them: the body does not move, so the walk goes on from where it is.</summary>
    [Benchmark(OperationsPerInvoke = Operations)]
    public void WalkingFrame()
    {
        for (int i = 0; i < Operations; i++) entering.ProcessUpdate();
    }

    [Benchmark(OperationsPerInvoke = Operations)]
    public void HandbrakeFixedStep()
    {
        for (int i = 0; i < Operations; i++) entering.ProcessFixedUpdate();
    }
}
