using System.Numerics;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Game.Container;
using Overcity.Game.Core.Development;
using Overcity.Game.Vehicles.Presenters;

namespace Overcity.Game.Traffic;

/// <summary>
/// The development overlay's traffic page: the counts of moving, parked and physics cars against their limits, what the cars standing at a stop stand for, and the
/// spawn machine's state; within <see cref="Range"/> of the main camera, a line from each car to its next point and
/// its four sensor boxes (full-stop boxes red while the car is blocked, else green; the deceleration box yellow while
/// it slows, else cyan). Then the smart cars: their count and, for the first <see cref="SmartCarLines"/>, each one's id,
/// graph and state, and how far its occupants' exit has come.
/// </summary>
public sealed class TrafficDevelopmentPage : DevelopmentPage
{
    public const float Range = 120f;
    public const int SmartCarLines = 8;
    public static readonly Color Free = new(0.2f, 1f, 0.3f);
    public static readonly Color BlockedColour = new(1f, 0.15f, 0.1f);
    public static readonly Color Slowing = new(1f, 0.9f, 0.1f);
    public static readonly Color Clear = new(0.1f, 0.85f, 1f);
    public static readonly Color Route = Color.White;

    [Inject] private TrafficManager traffic = null!;
    [Inject] private ISmartCarManager smartCarManager = null!;
    private readonly int[] blockers = new int[Layers.Count];

    public override string PageName => "traffic";
    public override int Order => DevelopmentPageOrder.Traffic;

    public override void Write(DeveloperPageText text)
    {
        int moving = 0, parked = 0, physical = 0, blocked = 0;
        Array.Clear(blockers);
        var cars = traffic.ManagedCars;
        for (int i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            if (car.Parking) parked++; else moving++;
            if (car.CurrentState == TrafficCar.State.Physics) physical++;
            if (car.Blocked && car.StopWaitingTime < car.MaxStopWaitingTime)
            {
                blocked++;
                if ((uint)car.BlockedByLayer < (uint)blockers.Length) blockers[car.BlockedByLayer]++;
            }
        }
        text.Line($"cars: {moving}/{traffic.maxMovedCarCount} moving, {parked}/{traffic.MaxParkingCarCount} parked, {physical} physics, {blocked} standing at a stop");
        text.Line($"machine: {traffic.CurrentState}; failed spawn tries {traffic.FailedSpawnTries}; box tests last step {traffic.BoxOverlapsLastStep}");
        if (blocked > 0)
        {
            int byCars = blockers[Layers.Vehicle] + blockers[Layers.NpcVehicle], barriers = blockers[Layers.CarStop], props = blockers[Layers.Prop];
            int npcs = blockers[Layers.Npc], player = blockers[Layers.Player];
            text.Line($"stopped by: cars {byCars}, barriers {barriers}, props {props}, NPCs {npcs}, player {player}, other {blocked - byCars - barriers - props - npcs - player}");
        }
        WriteSmartCars(text);
    }

    private void WriteSmartCars(DeveloperPageText text)
    {
        if (smartCarManager is not SmartCars.SmartCarManager smart) return;
        var cars = smart.ManagedCars;
        text.Line($"smart cars: {cars.Count}");
        for (int i = 0; i < cars.Count && i < SmartCarLines; i++)
        {
            var car = cars[i];
            var controller = car.BehaviourController;
            var graph = controller?.BehaviourGraph?.Name ?? "no graph";
            // The graph's own name without its folders.
            var shortGraph = graph.AsSpan(graph.LastIndexOf('/') + 1);
            var state = controller?.CurrentState?.Name ?? "none";
            if (car.EjectProgress >= 0f)
                text.Line($"  {car.Status?.VehicleID ?? -1} {shortGraph}: {state}, exit {car.EjectProgress:0.0} s");
            else
                text.Line($"  {car.Status?.VehicleID ?? -1} {shortGraph}: {state}");
        }
    }

    public override void DrawDebug(DebugDraw debug)
    {
        var eye = Eye();
        var cars = traffic.ManagedCars;
        for (int i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            if (car.Presenter is not { } view || car.Info is not { } info) continue;
            var at = view.GetPosition();
            if (Vector3.DistanceSquared(at, eye) > Range * Range) continue;
            if (car.NextNode is { } next) debug.DrawLine(at + Vector3.UnitY, next.Point + Vector3.UnitY, Route);
            if (view is not ISimpleCarPresenter simple) continue;
            var stop = car.Blocked && car.StopWaitingTime < car.MaxStopWaitingTime ? BlockedColour : Free;
            Box(debug, simple.GetFullStopForwardSensor(), info.FullStopForwardSensorHalfExtends, stop);
            Box(debug, simple.GetFullStopLeftSensor(), info.FullStopLeftSensorHalfExtends, stop);
            Box(debug, simple.GetFullStopRightSensor(), info.FullStopRightSensorHalfExtends, stop);
            Box(debug, simple.GetDecelerationForwardSensor(), info.DecelerationForwardSensorHalfExtends, car.Accelerate ? Clear : Slowing);
        }
    }

    private Vector3 Eye() => Runtime.Rendering.MainCamera?.Transform.Position ?? Vector3.Zero;

    private static void Box(DebugDraw debug, Engine.Objects.Transform sensor, Vector3 halfExtents, Color colour) =>
        debug.DrawWireBox(sensor.Position, halfExtents * 2f, sensor.Rotation, colour);
}
