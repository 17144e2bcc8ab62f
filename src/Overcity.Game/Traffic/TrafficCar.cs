using System.Numerics;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc.Presenters;
using Overcity.Game.Presentation.Effects;
using Overcity.Game.Traffic.Roads;
using Overcity.Game.Vehicles;
using Overcity.Game.Vehicles.Physics;
using Overcity.Game.Vehicles.Presenters;

namespace Overcity.Game.Traffic;

/// <summary>
/// The traffic manager's record of one car: its status, its current view and the car-map point it heads for. A
/// kinematic car (Simple) is moved by the manager along the road; a physics car (Physics) is moved by its rigid body.
/// </summary>
public sealed class TrafficCar
{
    public enum State
    {
        /// <summary>The kinematic view, moved by the manager.</summary>
        Simple = 0,
        /// <summary>The physics view with a rigid body.</summary>
        Physics = 1,
    }

    /// <summary>The car-map point the car drives to; none: the car stands.</summary>
    public RoadPoint? NextNode;
    /// <summary>Current speed, m/s.</summary>
    public float Velocity;
    /// <summary>The car's own speed cap, m/s.</summary>
    public float VelocityMax;
    /// <summary>The last deceleration test: true when the way ahead was free.</summary>
    public bool Accelerate;
    /// <summary>A parked car: never drives and counts toward the parking limit.</summary>
    public bool Parking;
    /// <summary>Seconds waited since the last full stop; the float maximum drives at once.</summary>
    public float StopWaitingTime = float.MaxValue;
    /// <summary>Seconds a physics car has been at rest; the float maximum tests the driver at once.</summary>
    public float BumpWaitingTime = float.MaxValue;
    /// <summary>The wait after a full stop, drawn once per car.</summary>
    public float MaxStopWaitingTime;
    /// <summary>The rest before a physics car recovers, drawn once per car.</summary>
    public float MaxBumpWaitingTime;
    /// <summary>The occupied seats by seat index; an entry is empty when its occupant has gone.</summary>
    public SitNPC?[]? NPCSits;
    public State CurrentState = State.Simple;
    /// <summary>The root's pose after the last kinematic move (or at creation).</summary>
    public Vector3 LastPosition;
    public Quaternion LastRotation;
    public ParentedVFXParameters DamageVFXParameters = new();
    public CarStatus? Status;
    public CarInfo? Info;
    /// <summary>A kinematic view in state Simple, a physics one in state Physics.</summary>
    public ICarPresenter? Presenter;
    public CarVehicleParent? VehicleParent;

    /// <summary>Whether the last full-stop test of this car was blocked, and the layer of what stopped it (for the development page).</summary>
    public bool Blocked;
    public int BlockedByLayer = -1;

    public void ChangePresenter(ICarPresenter presenter)
    {
        Presenter = presenter;
        VehicleParent = presenter.GetCarVehicle();
    }

    /// <summary>Puts a kinematic view's four sensors where the car kind has them; a physics view has none.</summary>
    public void SetupSensors()
    {
        if (Presenter is not ISimpleCarPresenter simple || Info is null) return;
        simple.GetFullStopForwardSensor().LocalPosition = Info.FullStopForwardSensorOffset;
        simple.GetFullStopLeftSensor().LocalPosition = Info.FullStopLeftSensorOffset;
        simple.GetFullStopRightSensor().LocalPosition = Info.FullStopRightSensorOffset;
        simple.GetDecelerationForwardSensor().LocalPosition = Info.DecelerationForwardSensorOffset;
    }

    public override string ToString() => $"traffic car {Status?.VehicleID} \"{Info?.GetName()}\" {CurrentState}{(Parking ? " parked" : "")}";
}
