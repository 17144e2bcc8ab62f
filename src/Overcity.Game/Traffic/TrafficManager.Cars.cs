using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Traffic.Roads;
using Overcity.Game.Vehicles;
using Overcity.Game.Vehicles.Presenters;

namespace Overcity.Game.Traffic;

// The cars' motion in the fixed step: kinematic cars steered and pushed along the road points behind their sensor
// boxes, physics cars watched until they rest; the route choice at a point and the switch between the two views.
public sealed partial class TrafficManager
{
    protected override void OnFixedStep() => FixedStep(Runtime.Clock.FixedStep);

    /// <summary>Moves every car one step of <paramref name="dt"/> seconds, from the last to the first, so a car that leaves the list does not disturb the walk.</summary>
    public void FixedStep(float dt)
    {
        deltaTime = dt;
        BoxOverlapsLastStep = 0;
        for (int i = managedCars.Count - 1; i >= 0; i--)
        {
            if (i >= managedCars.Count) continue;
            var car = managedCars[i];
            if (car.CurrentState == TrafficCar.State.Physics) PhysicsCarStep(car);
            else SimpleCarStep(car);
            // The car may have been handed over by the step above.
            if (car.Status is not null) UpdateAnimatorNPC(car);
        }
    }

    private void PhysicsCarStep(TrafficCar car)
    {
        if (car.Status!.AerostatController is { } balloon)
        {
            balloon.ProceedFixedUpdate();
            return;
        }
        car.VehicleParent?.UpdateProcessFake(0f, 0f, car.Info!.Compression, deltaTime);
        bool moving = false;
        if (car.Presenter is IRigidBody physical)
        {
            var body = physical.GetRigidBody();
            var velocity = body.Velocity.Length();
            moving = velocity > RestVelocity || body.AngularVelocity.Length() > RestAngularVelocity;
            if (moving) car.Velocity = velocity;
        }
        if (moving)
        {
            car.BumpWaitingTime = 0f;
            return;
        }
        if (car.BumpWaitingTime < car.MaxBumpWaitingTime)
        {
            car.BumpWaitingTime += deltaTime;
            return;
        }
        if (!DriverExistAndAlive(car))
        {
            car.BumpWaitingTime = 0f;
            return;
        }
        if (CanCarMoveContinue(car))
        {
            ConvertCarTo(TrafficCar.State.Simple, car);
            return;
        }
        if (RemoveVehicleControl(car.Status.VehicleID) is { } status) smartCarManager.AddVehicleControl(status);
    }

    private void SimpleCarStep(TrafficCar car)
    {
        if (car.NextNode is null || car.Parking)
        {
            car.Velocity = 0f;
            car.VehicleParent?.UpdateProcessFake(0f, 0f, car.Info!.Compression, deltaTime);
            return;
        }
        if (car.StopWaitingTime < car.MaxStopWaitingTime)
        {
            car.Velocity = 0f;
            car.StopWaitingTime += deltaTime;
            return;
        }
        MoveKinematic(car);
    }

    private void MoveKinematic(TrafficCar car)
    {
        if (car.Presenter is not ISimpleCarPresenter view) return;
        var info = car.Info!;
        var root = view.GetRootObject().Transform;
        car.Blocked = IsBlocked(view.GetFullStopForwardSensor(), info.FullStopForwardSensorHalfExtends, root)
            || IsBlocked(view.GetFullStopRightSensor(), info.FullStopRightSensorHalfExtends, root)
            || IsBlocked(view.GetFullStopLeftSensor(), info.FullStopLeftSensorHalfExtends, root);
        if (car.Blocked)
        {
            car.BlockedByLayer = lastBlockerLayer;
            car.StopWaitingTime = 0f;
            return;
        }

        // Turn about the rear point: it stays where it was. The root is written once, at the end of the move; the
        // deceleration box is placed from the turned pose it will have.
        var p = view.GetPosition();
        var rotation = root.Rotation;
        var position = p;
        var rear = p - Rotations.Forward(rotation) * info.RearOffset;
        var target = car.NextNode!.Point;
        var local = root.InverseTransformPoint(target);
        float d = local.Length();
        var look = target - rear;
        if (look.LengthSquared() > 1e-8f)
        {
            float t = car.VelocityMax > 0f ? car.Velocity / car.VelocityMax * info.RotationSpeed * deltaTime : 0f;
            rotation = Quaternion.Slerp(rotation, Rotations.LookRotation(look, Vector3.UnitY), Math.Clamp(t, 0f, 1f));
            position += rear - (p - Rotations.Forward(rotation) * info.RearOffset);
        }

        var deceleration = view.GetDecelerationForwardSensor();
        car.Accelerate = !IsBlocked(position + Vector3.Transform(deceleration.LocalPosition, rotation), rotation * deceleration.LocalRotation,
            info.DecelerationForwardSensorHalfExtends, root);
        car.Velocity += (car.Accelerate ? info.AccelerationRate : -info.DecelerationRate) * deltaTime;
        car.Velocity = CapSpeed(car.Velocity, info.VelocityTrafficMin, car.VelocityMax, car.NextNode.SpeedLimit);

        position += Rotations.Forward(rotation) * (car.Velocity * deltaTime);
        root.SetPositionAndRotation(position, rotation);
        // The steering is the sideways share of the way to the target, measured before the turn; none at the target itself.
        car.VehicleParent?.UpdateProcessFake(car.Velocity, d > 0f ? local.X / d : 0f, info.Compression, deltaTime);
        if (Vector3.Distance(position, car.NextNode.Point) < info.CheckPointDetectionRadius) UpdatePath(car);
        car.LastPosition = root.Position;
        car.LastRotation = root.Rotation;
    }

    /// <summary>
    /// The speed held within the kind's minimum and the cap (the point's limit where it is below the car's own
    /// maximum); where the limit lies below the minimum, the cap wins.
    /// </summary>
    public static float CapSpeed(float velocity, float minimum, float velocityMax, float speedLimit)
    {
        float cap = velocityMax > speedLimit ? speedLimit : velocityMax;
        return MathF.Min(MathF.Max(velocity, minimum), cap);
    }

    /// <summary>Whether a collider of <see cref="checkCollisionLayer"/>, other than the car's own, lies in the sensor's box (triggers ignored).</summary>
    private int lastBlockerLayer;

    private bool IsBlocked(Transform sensor, Vector3 halfExtents, Transform carRoot) => IsBlocked(sensor.Position, sensor.Rotation, halfExtents, carRoot);

    private bool IsBlocked(Vector3 center, Quaternion rotation, Vector3 halfExtents, Transform carRoot)
    {
        BoxOverlapsLastStep++;
        int count = Physics.OverlapBox(center, halfExtents, rotation, overlapBuffer, checkCollisionLayer, QueryTriggers.Ignore).Count;
        for (int i = 0; i < count; i++)
        {
            var hit = overlapBuffer[i];
            overlapBuffer[i] = null!;
            if (!IsUnder(hit.Transform, carRoot))
            {
                lastBlockerLayer = hit.Object.Layer;
                for (int j = i + 1; j < count; j++) overlapBuffer[j] = null!;
                return true;
            }
        }
        return false;
    }

    private static bool IsUnder(Transform t, Transform root)
    {
        for (var at = t; at is not null; at = at.Parent)
            if (ReferenceEquals(at, root)) return true;
        return false;
    }

    /// <summary>The point after <paramref name="point"/> for this car: its one link, a random link at a parking point, link 0 at a fork unless the draw takes a random one.</summary>
    public RoadPoint? GetNextPoint(RoadPoint point, TrafficCar car)
    {
        var links = point.LinkedPointIndexes;
        if (links is null || links.Count == 0) return null;
        if (links.Count == 1) return roadManager.GetRoadPoint(links[0], RoadMapType.CAR);
        if (point.Parking) return roadManager.GetRoadPoint(links[random.Next(links.Count)], RoadMapType.CAR);
        double r = random.NextDouble();
        int index = r <= (car.Info?.RandomLaneChange ?? 0f) ? random.Next(links.Count) : 0;
        return roadManager.GetRoadPoint(links[index], RoadMapType.CAR);
    }

    public void UpdatePath(TrafficCar car) => car.NextNode = car.NextNode is { } at ? GetNextPoint(at, car) : null;

    /// <summary>Within the restore thresholds of its last kinematic pose, both ends allowed.</summary>
    public bool CanCarMoveContinue(TrafficCar car)
    {
        var view = car.Presenter!;
        return Vector3.Distance(view.GetPosition(), car.LastPosition) <= thresholdDistanceRestoreMove
            && Rotations.Angle(view.GetRotation(), car.LastRotation) <= thresholdAngleRestoreMove;
    }

    public static bool CarHaveDriver(TrafficCar car) => car.Status?.NpcStatus is { Length: > 0 };

    public static bool DriverExistAndAlive(TrafficCar car) => CarHaveDriver(car) && car.Status!.NpcStatus![0] is { IsDead: false };

    /// <summary>
    /// Swaps the car's view for one of the other state's kind: the status saves the old view and restores the new one,
    /// the occupants move to its seats and the damage effect to its particle point. Either way the engine sound stops with
    /// the old view (it followed that view's root, which goes back to the pool) and starts again on the new one.
    /// </summary>
    public void ConvertCarTo(TrafficCar.State state, TrafficCar car)
    {
        var status = car.Status!;
        var old = car.Presenter!;
        car.CurrentState = state;
        status.SaveData(old);
        soundManager.Stop(status.EngineSoundID);
        status.EngineSoundID = VehicleStatus.NoSound;
        DetachOccupants(car, old.GetRootObject().Transform);
        poolManager.ReturnToPool(old.GetRootObject());
        var view = LendView(state);
        SetupView(view, status);
        car.ChangePresenter(view);
        car.SetupSensors();
        SetRootNPCToCar(car);
        UpdateAnimatorNPC(car);
        if (car.Info is not null) StartEngineSound(car);
        if (car.DamageVFXParameters.Type != Presentation.Effects.VisualEffectType.None)
        {
            vfxManager.StopEffect(car.DamageVFXParameters);
            car.DamageVFXParameters.Set(car.DamageVFXParameters.Type, view.GetDamageParticlePoint());
            vfxManager.PlayEffect(car.DamageVFXParameters);
        }
    }

    // Seated views ride on the car's root; lift them off before the view goes back to the pool with its children.
    private static void DetachOccupants(TrafficCar car, Transform root)
    {
        if (car.NPCSits is null) return;
        foreach (var sit in car.NPCSits)
            if (sit is not null && sit.TransportNpcPresenter.Transform.Parent == root) sit.TransportNpcPresenter.Transform.SetParent(null, keepWorld: true);
    }

    /// <summary>Puts every seated occupant under the current view's root at its seat, the seat's damage check on.</summary>
    public void SetRootNPCToCar(TrafficCar car)
    {
        if (car.NPCSits is null) return;
        var view = car.Presenter!;
        var seats = view.GetSeats();
        var root = view.GetRootObject().Transform;
        for (int i = 0; i < car.NPCSits.Length && i < seats.Length; i++)
        {
            if (car.NPCSits[i] is not { } sit) continue;
            seats[i].ToggleDamageCollider(true);
            var t = sit.TransportNpcPresenter.Transform;
            t.SetParent(root, keepWorld: true);
            var at = seats[i].GetSitPosition() ?? root;
            t.SetPositionAndRotation(at.Position, at.Rotation);
        }
    }

    /// <summary>"isDriver" 1 for the occupant of seat 0, 0 for the others, on every seated animator that plays.</summary>
    public void UpdateAnimatorNPC(TrafficCar car)
    {
        if (car.NPCSits is not { } sits) return;
        for (int i = 0; i < sits.Length; i++)
            if (sits[i]?.TransportNpcPresenter.GetAnimator() is { IsInitialized: true } animator)
                animator.SetFloat(sitNPCHash, i == 0 ? 1f : 0f);
    }
}
