using System.Numerics;
using BenchmarkDotNet.Attributes;
using Overcity.Bench.Content;
using Overcity.Content.Scenes;
using Overcity.Engine.Hosting;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Input;
using Overcity.Game.Vehicles;
using Overcity.Game.Vehicles.Actors;
using Overcity.Game.Vehicles.Presenters;

namespace Overcity.Bench.Vehicles;

/// <summary>
/// The getting-out actor in the city's game mode, a sedan standing on the downtown avenue: one exit through the
/// driver's door from <c>Play</c> up to standing (`ExitFrames`, per frame: the exits' checker, the door, the timed
/// waits, the get-out trigger, the placing at the door, the water check), the car held on its handbrake (`BrakedFixedStep`),
/// and the checker's door test (`HasObstacle`) beside one bare cast of the same capsule (`BareCapsuleCast`). Standing
/// itself, which hands the car to traffic and the player to the walking actor, is not measured. Nothing is allocated.
/// </summary>
[MemoryDiagnoser]
public class LeavingBenchmark
{
    private const int Operations = 1000;
    /// <summary>Frames of one exit at 60 a second, from <c>Play</c> until the step that stands: the four steps and the timed waits' 151 (0.5 s of door, 2 s at it).</summary>
    public const int ExitFrameCount = 155;
    private HeadlessHost host = null!;
    private GetOutFromCarPlayerActor leaving = null!;
    private CarStatus status = null!;
    private IComplexCarPresenter view = null!;
    private HumanoidInVehicleIKController ik = null!;
    private PhysicsWorld world = null!;
    private readonly RaycastHit[] hits = new RaycastHit[CarExitObstacleChecker.HitsBufferSize];
    private Vector3 sit, open, bottom, top, direction;
    private float distance;
    private int mask;

    [GlobalSetup]
    public void Setup()
    {
        host = GameBench.Open(GameScenes.SkyscraperCity, 600);
        var context = SceneContext.Instance;
        var driver = CarDrivingBenchmark.DriveOnTheAvenue(host);
        host.Step(30);
        status = driver.CarStatus!;
        view = driver.CarPresenter!;
        ik = driver.VehicleIkController;
        leaving = (GetOutFromCarPlayerActor)context.GetBean<IGetOutFromCarPlayerActor>();
        context.GetBean<IInputManager>().RaiseInputEvent(InputType.Interact, 1f);
        context.GetBean<IInputManager>().RaiseInputEvent(InputType.Interact, 0f);
        if (context.GetBean<ICurrentActorProcessor>().CurrentActor != leaving) throw new InvalidOperationException("Interact at the wheel did not start the getting-out");

        int frames = Exit();
        Console.WriteLine($"// one exit through the driver's door, Play to standing: {frames} frames");
        if (frames != ExitFrameCount) throw new InvalidOperationException($"an exit took {frames} frames, not {ExitFrameCount}");

        var seat = view.GetSeats()[0];
        sit = seat.GetSitPosition()!.Position;
        open = seat.GetOpenPosition()!.Position;
        var up = view.GetRootObject().Transform.Up;
        var checker = leaving.ExitObstacleChecker;
        bottom = sit + up * CarExitObstacleChecker.CapsuleLift;
        top = sit + up * (CarExitObstacleChecker.CapsuleLift + checker.CapsuleHeight);
        distance = Vector3.Distance(sit, open);
        direction = (open - sit) / distance;
        mask = checker.ObstacleLayerMask;
        world = PhysicsWorld.Of(host.Runtime);
        if (HasObstacle()) throw new InvalidOperationException("the driver's way out is blocked");
        Console.WriteLine($"// the bare cast meets {BareCapsuleCast() / Operations} colliders (the car's own)");
        ExitFrames();
        BrakedFixedStep();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>Frames without fixed steps: each plays on from where the last left the exit, the frame's time the host's.</summary>
    private int Exit()
    {
        leaving.Play(status, view, ik);
        int frames = 0;
        while (leaving.CurrentState != GetOutFromCarActorState.Stand)
        {
            leaving.ProcessUpdate();
            if (++frames > 10 * ExitFrameCount) throw new InvalidOperationException($"the exit never came to standing ({leaving.CurrentState})");
        }
        return frames;
    }

    [Benchmark(OperationsPerInvoke = ExitFrameCount)]
    public int ExitFrames() => Exit();

    [Benchmark(OperationsPerInvoke = Operations)]
    public void BrakedFixedStep()
    {
        for (int i = 0; i < Operations; i++) leaving.ProcessFixedUpdate();
    }

    [Benchmark(OperationsPerInvoke = Operations)]
    public bool HasObstacle()
    {
        bool blocked = false;
        for (int i = 0; i < Operations; i++) blocked |= leaving.ExitObstacleChecker.HasObstacle(sit, open);
        return blocked;
    }

    [Benchmark(OperationsPerInvoke = Operations)]
    public int BareCapsuleCast()
    {
        int found = 0;
        for (int i = 0; i < Operations; i++)
            found += world.CapsuleCastAll(bottom, top, CarExitObstacleChecker.CapsuleRadius, direction, hits, distance, mask, QueryTriggers.Ignore).Count;
        return found;
    }
}
