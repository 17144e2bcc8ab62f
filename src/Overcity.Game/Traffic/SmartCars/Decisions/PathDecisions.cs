using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Navigation;
using Overcity.Game.Core.Utilities;
using Overcity.Game.Npc.Behaviour;

namespace Overcity.Game.Traffic.SmartCars;

/// <summary>
/// The car's path requests: filed under its vehicle id for a car agent, starting at the waypoint sensor (the point the
/// autopilot steers from), or at the view's position when the view has none.
/// </summary>
public static class CarPaths
{
    /// <summary>Metres ahead of the waypoint sensor that the exit point and full throttle aim at.</summary>
    public const float AheadDistance = 50f;

    public static Vector3 SensorPosition(CarContainer car) =>
        car.Presenter!.GetWayPointSensorTransform() is { } sensor ? sensor.Position : car.Presenter.GetPosition();

    /// <summary>The point <paramref name="distance"/> metres ahead of the waypoint sensor along its forward.</summary>
    public static Vector3 PointAhead(CarContainer car, float distance)
    {
        var view = car.Presenter!;
        if (view.GetWayPointSensorTransform() is { } sensor) return sensor.Position + sensor.Forward * distance;
        return view.GetPosition() + Vector3.Transform(Vector3.UnitZ, view.GetRotation()) * distance;
    }

    /// <summary>The path manager's answer: true when a new request was filed, false when one was there (and is now withdrawn).</summary>
    public static bool Create(CarBehaviourController controller, Vector3 target)
    {
        var car = controller.Car;
        return controller.PathfindMng.CreatePathRequest(car.Status!.VehicleID, SensorPosition(car), target, RequestAgent.Car);
    }

    /// <summary>When the car's path is ready its corners go to the autopilot (which copies them): true; otherwise false.</summary>
    public static bool Collect(CarBehaviourController controller, List<Vector3> scratch)
    {
        var car = controller.Car;
        if (!controller.PathfindMng.GetPointsFromPathRequest(car.Status!.VehicleID, scratch)) return false;
        car.Autopilot?.SetWayPoints(scratch);
        return true;
    }

    public static bool Remove(CarBehaviourController controller) => controller.PathfindMng.RemovePathRequest(controller.Car.Status!.VehicleID);
}

/// <summary>Files a path to the centre of the police's search circle.</summary>
public sealed class CreatePathRequestToCriminalPosition : CarDecision
{
    public override bool GetDecision(CarBehaviourController controller) => CarPaths.Create(controller, controller.PoliceMng.SearchCriminalPosition());
}

/// <summary>
/// Files a path to the navigation mesh's point nearest the spot <see cref="MaxDistanceToExitPoint"/> ahead of the
/// waypoint sensor, searched within <see cref="SearchPointRange"/> over all areas; with none found, to the sensor itself.
/// </summary>
public sealed class CreatePathRequestToExitPoint : CarDecision
{
    public const float MaxDistanceToExitPoint = CarPaths.AheadDistance;
    public const float SearchPointRange = 20f;

    public override bool GetDecision(CarBehaviourController controller)
    {
        var car = controller.Car;
        var ahead = CarPaths.PointAhead(car, MaxDistanceToExitPoint);
        var navigation = NavigationSystem.Of(car.Presenter!.GetRootObject().Runtime ?? Runtime.Current);
        var target = navigation.FindSurface(ahead, SearchPointRange, NavigationMesh.AllAreas, out var hit) is not null
            ? hit.Position
            : CarPaths.SensorPosition(car);
        return CarPaths.Create(controller, target);
    }
}

/// <summary>Files a path to the player, or with <see cref="useRandomOffsetForward"/> to a point a random distance ahead of his body.</summary>
public sealed class CreatePathRequestToPlayer : CarDecision
{
    public bool useRandomOffsetForward;
    public RangedFloat randomOffsetForward = new(0f, 5f);

    public override bool GetDecision(CarBehaviourController controller)
    {
        var player = controller.PlayerMng;
        var target = player.GetPlayerPosition();
        if (useRandomOffsetForward && player.GetCurrentPlayerPresenter()?.GetTransform() is { } body)
            target += body.Forward * randomOffsetForward.Random();
        return CarPaths.Create(controller, target);
    }
}

/// <summary>Files a path to a random road point of a sector that is not active; false without a request when there is none.</summary>
public sealed class CreatePathRequestToRandomInactiveSector : CarDecision
{
    public override bool GetDecision(CarBehaviourController controller) =>
        controller.TrafficMng.GetRandomRoadPointInactiveSector() is { } point && CarPaths.Create(controller, point.Point);
}

/// <summary>The car's path is ready: its points go to the autopilot.</summary>
public sealed class GetPathFromRequest : CarDecision
{
    private readonly List<Vector3> points = new(PathRequest.PointsCapacity);

    public override bool GetDecision(CarBehaviourController controller) => CarPaths.Collect(controller, points);
}

/// <summary>The car's path (to the player) is ready: its points go to the autopilot.</summary>
public sealed class GetPathToPlayer : CarDecision
{
    private readonly List<Vector3> points = new(PathRequest.PointsCapacity);

    public override bool GetDecision(CarBehaviourController controller) => CarPaths.Collect(controller, points);
}

/// <summary>Withdraws the car's path request: true when it had one.</summary>
public sealed class RemovePathRequest : CarDecision
{
    public override bool GetDecision(CarBehaviourController controller) => CarPaths.Remove(controller);
}

/// <summary>Withdraws the car's path request (to the player): true when it had one.</summary>
public sealed class RemovePathRequestToPlayer : CarDecision
{
    public override bool GetDecision(CarBehaviourController controller) => CarPaths.Remove(controller);
}

/// <summary>Always true: first the autopilot takes the quests' current waypoints (none or an empty list leave the car without a path).</summary>
public sealed class GetPathFromQuestManager : CarDecision
{
    public override bool GetDecision(CarBehaviourController controller)
    {
        controller.Car.Autopilot?.SetWayPoints(controller.QuestMng.GetQuestWayPoints());
        return true;
    }
}
