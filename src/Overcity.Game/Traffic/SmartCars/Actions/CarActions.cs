using System.Numerics;
using Overcity.Game.Presentation.Map;

namespace Overcity.Game.Traffic.SmartCars;

/// <summary>Sets the car's mark on the map at the view's pose every frame (a mark not set again vanishes).</summary>
public sealed class DrawMapIcon : CarAction
{
    public MapIconType mapIcon = MapIconType.None;

    public override void DoAction(CarBehaviourController controller)
    {
        var car = controller.Car;
        var view = car.Presenter!;
        controller.MapMng.SetMapIcon(car.Status!.VehicleID, mapIcon, view.GetPosition(), view.GetRotation());
    }
}

/// <summary>
/// Gives the autopilot a path of one point <see cref="CarPaths.AheadDistance"/> ahead of the waypoint sensor, anew every
/// frame, so the car keeps driving straight ahead at its cruise speed.
/// </summary>
public sealed class FullThrottleAction : CarAction
{
    private readonly List<Vector3> point = new(1);

    public override void DoAction(CarBehaviourController controller)
    {
        var car = controller.Car;
        point.Clear();
        point.Add(CarPaths.PointAhead(car, CarPaths.AheadDistance));
        car.Autopilot?.SetWayPoints(point);
    }
}

/// <summary>
/// Starts <see cref="sound"/> on the car's root when the car has no process sound (an id of 0 or less), and keeps its
/// id in the status, so a state that lasts starts it once.
/// </summary>
public sealed class PlaySpecificCarProcessSound : CarAction
{
    /// <summary>A sound type key of the sound database.</summary>
    public string sound = "";

    public override void DoAction(CarBehaviourController controller)
    {
        var car = controller.Car;
        var status = car.Status!;
        if (status.SpecificProcessSoundID > 0) return;
        status.SpecificProcessSoundID = controller.SoundMng.Play(sound, car.Presenter!.GetRootObject().Transform, 1f);
    }
}

/// <summary>Stops the car's process sound when one plays (an id above 0), and forgets its id.</summary>
public sealed class StopSpecificCarProcessSound : CarAction
{
    public override void DoAction(CarBehaviourController controller)
    {
        var status = controller.Car.Status!;
        if (status.SpecificProcessSoundID <= 0) return;
        controller.SoundMng.Stop(status.SpecificProcessSoundID);
        status.SpecificProcessSoundID = Vehicles.VehicleStatus.NoSound;
    }
}

/// <summary>Drops the autopilot's path, so it holds the car braked.</summary>
public sealed class StopCar : CarAction
{
    public override void DoAction(CarBehaviourController controller) => controller.Car.Autopilot?.StopMoveClearPath();
}
