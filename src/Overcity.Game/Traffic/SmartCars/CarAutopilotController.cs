using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Data.Records;
using Overcity.Game.Vehicles;
using Overcity.Game.Vehicles.Physics;
using Overcity.Game.Vehicles.Presenters;

namespace Overcity.Game.Traffic.SmartCars;

/// <summary>Toward which side a car swerves when both front corners are blocked.</summary>
public enum SidePriority
{
    None = 0,
    Left = 1,
    Right = 2,
}

/// <summary>
/// Drives one smart car along a list of waypoints with real physics. Each fixed step, before the car's physics frame
/// steps, it sets throttle, brake and steering from the direction to the current waypoint and from the view's five
/// obstacle boxes: it slows behind an obstacle, swerves round one, and backs out with a reverse manoeuvre when the car
/// has stood still too long. It knows nothing of why the car drives: its owner gives it waypoints
/// (<see cref="SetWayPoints"/>), stops it (<see cref="StopMoveClearPath"/>) and reads <see cref="LastWaypointReached"/>
/// and <see cref="TotalStackedTime"/>. Speeds in m/s, times in seconds of fixed-step time. Main thread only.
/// </summary>
public sealed class CarAutopilotController
{
    /// <summary>Squared distance (3 m) within which a waypoint is reached.</summary>
    public const float SqrMagnitideWayPointCheck = 9f;
    /// <summary>Squared distance (10 m) within which a waypoint counts as reached after <see cref="LazyWayPointCheckTime"/>.</summary>
    public const float LazySqrMagnitideWayPointCheck = 100f;
    public const float LazyWayPointCheckTime = 3f;
    /// <summary>Period of the sensors' lengthening.</summary>
    public const float UpdateExpandSensorInterval = 0.1f;
    /// <summary>Cap of the cruise speed and hard cap of the body's speed.</summary>
    public const float SpeedLimit = 10f;
    /// <summary>Target speed while the waypoint lies off to the side or behind.</summary>
    public const float PassingSpeed = 3f;
    /// <summary>Below this speed the car counts as standing.</summary>
    public const float StackVelocity = 0.05f;
    /// <summary>Standing time that starts the reverse manoeuvre.</summary>
    public const float StackTimeToAction = 3f;
    /// <summary>Length of the forward phase at the end of the manoeuvre.</summary>
    public const float OneWayTime = 1f;
    public const float MaxSensorExpand = 20f;
    public const float MinSensorExpand = 2f;
    public const float CruiseBeforeConfiguration = 5f;
    /// <summary>A waypoint list starts with room for this many points.</summary>
    public const int WayPointsCapacity = 10;

    // Component-wise scales of the record's dimensions (x width, y height, z length), in the view's space.
    public Vector3 FrontSensorCenterScale = new(0f, 0.5f, 0.5f);
    public Vector3 FrontSensorSizeScale = new(0.5f, 1f, float.Epsilon);
    public Vector3 FrontSideSensorCenterScale = new(0.375f, 0.5f, 0.5f);
    public Vector3 FrontSizeSensorSizeScale = new(0.25f, 1f, float.Epsilon);
    public Vector3 SideSensorCenterScale = new(0.625f, 0.5f, 0.3333f);
    public Vector3 SideSensorSizeScale = new(0.25f, 1f, 0.3333f);

    private readonly IComplexCarPresenter? carPresenterInstance;
    private readonly CarVehicleParent carVehicleParent;
    private readonly Transform sensorTransform;
    private readonly VehicleSensor frontSensor, leftSensor, leftSideSensor, rightSensor, rightSideSensor;
    private Vector3 currentWaypoint;
    private readonly List<Vector3> wayPoints = new(WayPointsCapacity);
    private int pointsCount;
    private int currentWayPointIndex;
    private readonly RigidBody carRigidBody;
    private readonly Vector3 carDimensions = Vector3.One;
    private double nextUpdateExpandTime = float.MinValue;
    private float speed;
    private readonly float cruiseVel = CruiseBeforeConfiguration;
    private bool frontSensorBlock, leftSensorBlock, leftSideSensorBlock, rightSensorBlock, rightSideSensorBlock;
    private SidePriority sidePriority;
    private float stackTimer;
    private bool isStacked;
    private float lazyDistanceTimer;
    private int stackSteerSign;
    private float lastThrottle, lastSteer, lastTargetSpeed;

    /// <summary>Seconds the car has stood still while following a path (0 again once it moves).</summary>
    public float TotalStackedTime { get; set; }
    /// <summary>Raised one step after the last waypoint was reached, or on the first step without a path.</summary>
    public bool LastWaypointReached { get; set; }

    /// <summary>Takes the view and its physics frame, gives the body the record's mass and the sensors their boxes from the record's dimensions, and switches the sensors on.</summary>
    public CarAutopilotController(IComplexCarPresenter presenter, CarInfo info)
    {
        ArgumentNullException.ThrowIfNull(presenter);
        ArgumentNullException.ThrowIfNull(info);
        carPresenterInstance = presenter;
        carVehicleParent = presenter.GetCarVehicle();
        carDimensions = info.VehicleDimensions;
        carRigidBody = presenter.GetRigidBody();
        carRigidBody.Mass = info.Mass;
        cruiseVel = MathF.Min(2f * info.VelocityTrafficMax, SpeedLimit);
        sensorTransform = presenter.GetWayPointSensorTransform()
            ?? throw new InvalidOperationException($"car view \"{presenter.GetRootObject().Name}\" has no waypoint sensor point");
        frontSensor = presenter.GetFrontSensor();
        leftSensor = presenter.GetLeftSensor();
        leftSideSensor = presenter.GetLeftSideSensor();
        rightSensor = presenter.GetRightSensor();
        rightSideSensor = presenter.GetRightSideSensor();
        presenter.SetActiveAllSensors(true);
        StopMoveClearPath();

        var cornerCentre = carDimensions * FrontSideSensorCenterScale;
        var sideCentre = carDimensions * SideSensorCenterScale;
        frontSensor.SetStartCenterAndSize(carDimensions * FrontSensorCenterScale, carDimensions * FrontSensorSizeScale);
        rightSensor.SetStartCenterAndSize(cornerCentre, carDimensions * FrontSizeSensorSizeScale);
        leftSensor.SetStartCenterAndSize(cornerCentre with { X = -cornerCentre.X }, carDimensions * FrontSizeSensorSizeScale);
        rightSideSensor.SetStartCenterAndSize(sideCentre, carDimensions * SideSensorSizeScale);
        leftSideSensor.SetStartCenterAndSize(sideCentre with { X = -sideCentre.X }, carDimensions * SideSensorSizeScale);
    }

    /// <summary>The cruise speed: twice the record's top traffic speed, at most <see cref="SpeedLimit"/>.</summary>
    public float CruiseVelocity => cruiseVel;
    /// <summary>The signed forward speed of the last step (negative when reversing).</summary>
    public float Speed => speed;
    public int CurrentWayPointIndex => currentWayPointIndex;
    public int PointsCount => pointsCount;
    public Vector3 CurrentWaypoint => currentWaypoint;
    public bool IsStacked => isStacked;
    public float StackTimer => stackTimer;
    public int StackSteerSign => stackSteerSign;
    public SidePriority SidePriority => sidePriority;
    /// <summary>The throttle (-1..1, negative backward) the last step gave the frame; 0 once the path is done.</summary>
    public float Throttle => lastThrottle;
    /// <summary>The steering (-1..1, negative left) the last step gave the frame.</summary>
    public float Steer => lastSteer;
    /// <summary>The speed the last step aimed at: the cruise speed, the passing speed off the nose, less behind an obstacle; 0 once the path is done.</summary>
    public float TargetSpeed => lastTargetSpeed;
    /// <summary>The sensor readings of the last step that drove: front, left corner, left side, right corner, right side.</summary>
    public (bool Front, bool Left, bool LeftSide, bool Right, bool RightSide) Blocks =>
        (frontSensorBlock, leftSensorBlock, leftSideSensorBlock, rightSensorBlock, rightSideSensorBlock);

    /// <summary>
    /// Follows <paramref name="points"/> from the first: the points are copied. A missing or empty list leaves the car
    /// without a path (held braked from the next step). A list holding a point that is not finite is refused with a
    /// warning naming the car, and the path it had stays.
    /// </summary>
    public void SetWayPoints(IReadOnlyList<Vector3>? points)
    {
        if (points is not null)
            for (int i = 0; i < points.Count; i++)
            {
                var p = points[i];
                if (float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)) continue;
                var root = carPresenterInstance!.GetRootObject();
                root.Runtime?.Log.Warning($"autopilot of car {carPresenterInstance.ID} (\"{root.Name}\"): waypoint {i} of {points.Count} is {p}, not finite; the path it has stays");
                return;
            }
        StopMoveClearPath();
        if (points is null || points.Count == 0) return;
        for (int i = 0; i < points.Count; i++) wayPoints.Add(points[i]);
        pointsCount = wayPoints.Count;
        currentWaypoint = wayPoints[0];
    }

    /// <summary>Drops the path: on the next step the car reports the last waypoint reached and is held braked. The stuck state, its timer and the side priority stay.</summary>
    public void StopMoveClearPath()
    {
        pointsCount = 0;
        currentWayPointIndex = 0;
        currentWaypoint = sensorTransform.Position;
        wayPoints.Clear();
        LastWaypointReached = false;
        TotalStackedTime = 0f;
        lazyDistanceTimer = 0f;
    }

    /// <summary>One fixed step: sets the physics frame's inputs; the owner steps the frame after it.</summary>
    public void FixedUpdateProcess()
    {
        // A view gone back to its pool: nothing to drive.
        if (carPresenterInstance is null || carPresenterInstance.GetRootObject() is not { ActiveInHierarchy: true }) return;
        var clock = carRigidBody.Runtime.Clock;
        float dt = clock.Delta;

        if (currentWayPointIndex < pointsCount)
        {
            float d2 = Vectors.DistanceSquared(sensorTransform.Position, currentWaypoint);
            bool reached = false;
            if (d2 < SqrMagnitideWayPointCheck) reached = true;
            else if (d2 < LazySqrMagnitideWayPointCheck)
            {
                lazyDistanceTimer += dt;
                reached = lazyDistanceTimer > LazyWayPointCheckTime;
            }
            else lazyDistanceTimer = 0f;
            if (reached)
            {
                lazyDistanceTimer = 0f;
                currentWayPointIndex++;
                if (currentWayPointIndex < pointsCount) currentWaypoint = wayPoints[currentWayPointIndex];
            }
        }
        else
        {
            LastWaypointReached = true;
            lazyDistanceTimer = 0f;
        }

        if (LastWaypointReached)
        {
            lastThrottle = lastSteer = lastTargetSpeed = 0f;
            carVehicleParent.VehicleEnv = VehicleEnvironment.None;
            carVehicleParent.SetAccel(0f, true);
            carVehicleParent.SetSteer(0f);
            return;
        }

        // The sensors' flags were raised by the trigger callbacks after the last physics step.
        frontSensorBlock = frontSensor.IsBlocked;
        leftSensorBlock = leftSensor.IsBlocked;
        leftSideSensorBlock = leftSideSensor.IsBlocked;
        rightSensorBlock = rightSensor.IsBlocked;
        rightSideSensorBlock = rightSideSensor.IsBlocked;
        frontSensor.ResetState();
        leftSensor.ResetState();
        leftSideSensor.ResetState();
        rightSensor.ResetState();
        rightSideSensor.ResetState();

        if (sidePriority == SidePriority.None)
        {
            if (leftSensorBlock) sidePriority = SidePriority.Right;
            else if (rightSensorBlock) sidePriority = SidePriority.Left;
        }
        else if (!leftSensorBlock && !rightSensorBlock) sidePriority = SidePriority.None;

        var velocity = carRigidBody.Velocity;
        speed = Vector3.Transform(velocity, Quaternion.Conjugate(carRigidBody.Rotation)).Z;
        float velocityMagnitude = Vectors.Length(velocity);

        // Only the manoeuvre counts the timer down, so short stops add up.
        if (velocityMagnitude < StackVelocity && !isStacked)
        {
            stackTimer += dt;
            if (stackTimer > StackTimeToAction) isStacked = true;
        }

        if (pointsCount > 0 && !LastWaypointReached && velocityMagnitude < StackVelocity) TotalStackedTime += dt;
        else TotalStackedTime = 0f;

        if (clock.FixedTime >= nextUpdateExpandTime)
        {
            nextUpdateExpandTime = clock.FixedTime + UpdateExpandSensorInterval;
            float expand = MathF.Min(MathF.Abs(speed) * 0.5f, MaxSensorExpand);
            float cornerExpand = MathF.Max(expand * 1.5f, MinSensorExpand);
            frontSensor.SetZExpand(expand);
            leftSensor.SetZExpand(cornerExpand);
            rightSensor.SetZExpand(cornerExpand);
        }

        var p = sensorTransform.InverseTransformPoint(currentWaypoint);
        float m = Vectors.Length(p);
        float steer = p.X / (m + 0.00001f);
        float ahead = p.Z / (m + 0.00001f);
        if (ahead < 0f) steer = MathF.Sign(steer);
        float targetSpeed = PassingSpeed + (cruiseVel - PassingSpeed) * Math.Clamp((ahead - 0.5f) / 0.05f, 0f, 1f);

        float throttle = 0f;
        if (!isStacked)
        {
            if (frontSensorBlock) targetSpeed = 0.95f * speed;
            float leftTurn = Math.Clamp(steer - 1f, -1f, -0.5f);
            float rightTurn = Math.Clamp(steer + 1f, 0.5f, 1f);
            if (rightSensorBlock && !leftSideSensorBlock) steer = leftTurn;
            else if (leftSensorBlock && !rightSideSensorBlock) steer = rightTurn;
            if (leftSensorBlock && rightSensorBlock && !leftSideSensorBlock && !rightSideSensorBlock)
                steer = sidePriority == SidePriority.Left ? leftTurn : rightTurn;
            if (rightSideSensorBlock) steer = Math.Clamp(steer, -1f, 0f);
            if (leftSideSensorBlock) steer = Math.Clamp(steer, 0f, 1f);
            throttle = Math.Clamp(targetSpeed - speed, -1f, 1f);
            steer = Math.Clamp(steer, -1f, 1f);
        }
        else
        {
            float t = stackTimer;
            if (t > 0f)
            {
                t -= dt;
                stackTimer = t;
            }
            else
            {
                isStacked = false;
                stackSteerSign = 0;
            }
            throttle = -1f;
            int s = steer >= 0f ? 1 : -1;
            if (stackSteerSign == 0) stackSteerSign = -s;
            steer = stackSteerSign;
            // Back for the first part of the count-down, forward with the wheels the other way for its last second.
            if (t - MathF.Truncate(t * 0.5f) <= OneWayTime)
            {
                throttle = 1f;
                steer = -stackSteerSign;
            }
        }

        carVehicleParent.VehicleEnv = VehicleEnvironment.None;
        // Braking is a throttle against the way the car moves. A car standing still (below the stuck speed) moves no
        // way: the sign of its speed is noise, and taking it as moving would hold it on the handbrake when asked to
        // pull away or to back out.
        bool braking = MathF.Abs(speed) >= StackVelocity && throttle >= 0f != speed >= 0f;
        carVehicleParent.SetAccel(throttle, braking);
        carPresenterInstance.GetBackLights().SetActivePart(braking);
        if (velocityMagnitude > SpeedLimit) carRigidBody.Velocity = velocity * (SpeedLimit / velocityMagnitude);

        carVehicleParent.SetSteer(steer);
        carVehicleParent.SetRoll(steer);
        lastThrottle = throttle;
        lastSteer = steer;
        lastTargetSpeed = targetSpeed;
    }
}
