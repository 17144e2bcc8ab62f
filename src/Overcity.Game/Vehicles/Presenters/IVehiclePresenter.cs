using System.Numerics;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Core.Pooling;
using Overcity.Game.Data.Records;
using Overcity.Game.Vehicles.Physics;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Vehicles.Presenters;

/// <summary>The scene view of one vehicle: a pooled object that takes the vehicle's model from the pool at set-up.</summary>
public interface IVehiclePresenter : IInitable, IWithID, ICollisionEnter
{
    void Setup(SprockaContext context, Template model, VehiclePalette palette, float mass, int id);
    /// <summary>World position of the presenter object (not of its rigid body).</summary>
    void SetPosition(Vector3 position);
    void SetRotation(Quaternion rotation);
    Vector3 GetPosition();
    Quaternion GetRotation();
    VehicleSit[] GetSeats();
    /// <summary>The presenter's own object: what goes back to the pool, the parent of riders, the pose a status saves.</summary>
    SceneObject GetRootObject();
    Transform? GetDamageParticlePoint();
    bool IsDropRagdollCollider(Collider collider);
    Collider[] GetAllColliders();
}

public interface ICarPresenter : IVehiclePresenter
{
    CarVehicleParent GetCarVehicle();
    VehiclePart GetBackLights();
    Transform? GetWayPointSensorTransform();
}

/// <summary>A view with a rigid body: owners and the status reach the body through it.</summary>
public interface IRigidBody
{
    RigidBody GetRigidBody();
}

public interface IPhysicsVehiclePresenter : IVehiclePresenter, IRigidBody;

public interface IPhysicsCarPresenter : ICarPresenter, IPhysicsVehiclePresenter;

public interface IComplexCarPresenter : IPhysicsCarPresenter
{
    VehicleSensor GetFrontSensor();
    VehicleSensor GetLeftSensor();
    VehicleSensor GetLeftSideSensor();
    VehicleSensor GetRightSensor();
    VehicleSensor GetRightSideSensor();
    /// <summary>Switches the objects of all five sensors.</summary>
    void SetActiveAllSensors(bool active);
}

/// <summary>A traffic car that physics moves instead of the road.</summary>
public interface IDummyPhysicsCarPresenter : IPhysicsCarPresenter;

public interface ISimpleCarPresenter : ICarPresenter
{
    Transform GetFullStopForwardSensor();
    Transform GetFullStopLeftSensor();
    Transform GetFullStopRightSensor();
    Transform GetDecelerationForwardSensor();
}
