using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Data.Records;
using Overcity.Game.Vehicles.Physics;

namespace Overcity.Game.Vehicles.Presenters;

/// <summary>
/// A car's or motorbike's view: its model must carry a <see cref="CarModelHelper"/>. Set-up switches the back lights
/// off, then each kind picks its collider body and binds or unbinds the physics frame; the frame is unbound before the
/// model goes back to the pool.
/// </summary>
public abstract class CarPresenter : VehiclePresenter, ICarPresenter
{
    [NotCopied] protected CarModelHelper? carVehicleModelInstance;

    public override void Setup(SprockaContext context, Template model, VehiclePalette palette, float mass, int id)
    {
        base.Setup(context, model, palette, mass, id);
        // The model stays attached, so the pool gets it back with the view.
        carVehicleModelInstance = VehicleModelInstance as CarModelHelper
            ?? throw new InvalidOperationException($"car model \"{model.Name}\" has no car model helper (CarModelHelper) on its root");
        carVehicleModelInstance.BackLights.SetActivePart(false);
        SetupCarModelColliders();
        SetupCarVehicleParent();
    }

    public CarVehicleParent GetCarVehicle() => CarHelper.Vehicle ?? throw new InvalidOperationException($"car model \"{CarHelper.Object.Name}\" has no physics frame");
    public VehiclePart GetBackLights() => CarHelper.BackLights;
    public Transform? GetWayPointSensorTransform() => CarHelper.WayPointDetector;

    public override void DeInit()
    {
        carVehicleModelInstance?.Vehicle?.SetupVehicle(null);
        carVehicleModelInstance = null;
        base.DeInit();
    }

    protected abstract void SetupCarModelColliders();
    protected abstract void SetupCarVehicleParent();

    protected CarModelHelper CarHelper => carVehicleModelInstance ?? throw new InvalidOperationException($"car view \"{Object.Name}\" has no model");

    protected void UseBodies(bool complex)
    {
        CarHelper.SimpleBody.SetActivePart(!complex);
        CarHelper.ComplexBody.SetActivePart(complex);
    }
}

/// <summary>A car view with a rigid body of its own: its mass and depenetration limit are set before the car's set-up.</summary>
public abstract class PhysicsCarPresenter : CarPresenter, IPhysicsCarPresenter
{
    public RigidBody? PresenterBody;
    public float maxDepenetrationVelocityForRigidBody = 0.2f;

    public override void Setup(SprockaContext context, Template model, VehiclePalette palette, float mass, int id)
    {
        var body = GetRigidBody();
        body.MaxDepenetrationVelocity = maxDepenetrationVelocityForRigidBody;
        body.Mass = mass;
        base.Setup(context, model, palette, mass, id);
    }

    public RigidBody GetRigidBody() => PresenterBody ?? throw new InvalidOperationException($"car view \"{Object.Name}\" has no rigid body");
}

/// <summary>Full physics: the detailed collider body, the frame bound to the view's body and five obstacle sensors, off until a driver wants them.</summary>
public sealed class ComplexCarPresenter : PhysicsCarPresenter, IComplexCarPresenter
{
    public VehicleSensor? frontSensor;
    public VehicleSensor? leftSensor;
    public VehicleSensor? leftSideSensor;
    public VehicleSensor? rightSensor;
    public VehicleSensor? rightSideSensor;

    public override void Setup(SprockaContext context, Template model, VehiclePalette palette, float mass, int id)
    {
        base.Setup(context, model, palette, mass, id);
        SetActiveAllSensors(false);
    }

    public override void DeInit()
    {
        base.DeInit();
        SetActiveAllSensors(false);
    }

    public VehicleSensor GetFrontSensor() => Sensor(frontSensor, nameof(frontSensor));
    public VehicleSensor GetLeftSensor() => Sensor(leftSensor, nameof(leftSensor));
    public VehicleSensor GetLeftSideSensor() => Sensor(leftSideSensor, nameof(leftSideSensor));
    public VehicleSensor GetRightSensor() => Sensor(rightSensor, nameof(rightSensor));
    public VehicleSensor GetRightSideSensor() => Sensor(rightSideSensor, nameof(rightSideSensor));

    public void SetActiveAllSensors(bool active)
    {
        GetFrontSensor().SetActiveSensor(active);
        GetLeftSensor().SetActiveSensor(active);
        GetLeftSideSensor().SetActiveSensor(active);
        GetRightSensor().SetActiveSensor(active);
        GetRightSideSensor().SetActiveSensor(active);
    }

    protected override void SetupCarModelColliders() => UseBodies(complex: true);
    protected override void SetupCarVehicleParent() => GetCarVehicle().SetupVehicle(GetRigidBody());

    private VehicleSensor Sensor(VehicleSensor? sensor, string name) =>
        sensor ?? throw new InvalidOperationException($"complex car view \"{Object.Name}\" has no {name}");
}

/// <summary>A traffic car that physics moves: the simple collider body on the view's body, the frame unbound.</summary>
public sealed class DummyPhysicsCarPresenter : PhysicsCarPresenter, IDummyPhysicsCarPresenter
{
    protected override void SetupCarModelColliders() => UseBodies(complex: false);
    protected override void SetupCarVehicleParent() => GetCarVehicle().SetupVehicle(null);
}

/// <summary>A kinematic traffic car moved along the road: no rigid body, the simple collider body, four check points for its overlap boxes.</summary>
public sealed class SimpleCarPresenter : CarPresenter, ISimpleCarPresenter
{
    public Transform? fullStopForwardSensor;
    public Transform? fullStopLeftSensor;
    public Transform? fullStopRightSensor;
    public Transform? decelerationForwardSensor;

    public Transform GetFullStopForwardSensor() => Point(fullStopForwardSensor, nameof(fullStopForwardSensor));
    public Transform GetFullStopLeftSensor() => Point(fullStopLeftSensor, nameof(fullStopLeftSensor));
    public Transform GetFullStopRightSensor() => Point(fullStopRightSensor, nameof(fullStopRightSensor));
    public Transform GetDecelerationForwardSensor() => Point(decelerationForwardSensor, nameof(decelerationForwardSensor));

    protected override void SetupCarModelColliders() => UseBodies(complex: false);
    protected override void SetupCarVehicleParent() => GetCarVehicle().SetupVehicle(null);

    private Transform Point(Transform? point, string name) =>
        point ?? throw new InvalidOperationException($"simple car view \"{Object.Name}\" has no {name}");
}
