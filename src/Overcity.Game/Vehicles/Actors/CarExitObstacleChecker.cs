using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Vehicles.Presenters;

namespace Overcity.Game.Vehicles.Actors;

/// <summary>
/// Whether the way from a seat out through its door is free, and a free point round the car when neither is: short
/// capsules cast from the sit point to the open point (or toward a point round the car) against the obstacle layers.
/// The car's own colliders never block. One per actor that uses it; its hit buffer is made once.
/// </summary>
public sealed class CarExitObstacleChecker
{
    public const float CapsuleRadius = 0.25f;
    /// <summary>The capsule's bottom above the cast's start, along the car's up: clear of kerbs and the floor.</summary>
    public const float CapsuleLift = 0.6f;
    public const int HitsBufferSize = 100;
    /// <summary>The capsule's height before a car is set.</summary>
    public const float DefaultCapsuleHeight = 0.5f;

    private readonly RaycastHit[] raycastHitsBuffer = new RaycastHit[HitsBufferSize];
    private Transform? carPivot, driverSitPivot, driverExitPivot, passengerSitPivot, passengerExitPivot;
    private int obstacleLayerMask;
    private Vector3 carDimensions;
    private float capsuleHeight = DefaultCapsuleHeight;

    public float CapsuleHeight => capsuleHeight;
    public int ObstacleLayerMask => obstacleLayerMask;

    public void SetLayerMask(int mask) => obstacleLayerMask = mask;

    /// <summary>Takes the car's root, its two seats' sit and open points and its size (x width, y height, z length).</summary>
    public void SetCarParams(IVehiclePresenter presenter, Vector3 size)
    {
        var seats = presenter.GetSeats();
        if (seats.Length < 2) throw new ArgumentException($"{presenter.GetRootObject().Name} has {seats.Length} seats; the exit checker needs two", nameof(presenter));
        carPivot = presenter.GetRootObject().Transform;
        driverSitPivot = seats[0].GetSitPosition() ?? carPivot;
        driverExitPivot = seats[0].GetOpenPosition() ?? carPivot;
        passengerSitPivot = seats[1].GetSitPosition() ?? carPivot;
        passengerExitPivot = seats[1].GetOpenPosition() ?? carPivot;
        carDimensions = size;
        capsuleHeight = MathF.Max(0.1f, size.Y * 0.3f);
    }

    public bool DriverExitBlocked() => HasObstacle(Require(driverSitPivot).Position, Require(driverExitPivot).Position);

    public bool PassengerExitBlocked() => HasObstacle(Require(passengerSitPivot).Position, Require(passengerExitPivot).Position);

    /// <summary>Whether a capsule moved from <paramref name="start"/> to <paramref name="end"/> meets anything but the car itself.</summary>
    public bool HasObstacle(Vector3 start, Vector3 end)
    {
        var pivot = Require(carPivot);
        var delta = end - start;
        float distance = delta.Length();
        if (distance <= 0f) return false;
        var direction = delta / distance;
        var up = pivot.Up;
        var bottom = start + up * CapsuleLift;
        var top = start + up * (CapsuleLift + capsuleHeight);
        var count = PhysicsWorld.Of(pivot.Object.Runtime!).CapsuleCastAll(bottom, top, CapsuleRadius, direction, raycastHitsBuffer, distance,
            obstacleLayerMask, QueryTriggers.Ignore);
        bool blocked = false;
        for (int i = 0; i < count.Count && !blocked; i++)
        {
            var hit = raycastHitsBuffer[i].Transform;
            if (hit is not null && hit != pivot && !hit.IsDescendantOf(pivot)) blocked = true;
        }
        Array.Clear(raycastHitsBuffer, 0, count.Count);
        return blocked;
    }

    /// <summary>The first free point of behind, ahead, above-left and above-right of the car; the car's own position when all four are blocked.</summary>
    public Vector3 GetFreeAroundExitPoint()
    {
        var pivot = Require(carPivot);
        var p = pivot.Position;
        var u = pivot.Up;
        var r = pivot.Right;
        var f = pivot.Forward;
        var (x, y, z) = (carDimensions.X, carDimensions.Y, carDimensions.Z);

        var end = p - f * (z * 0.5f + 0.125f);
        if (!HasObstacle(end + f * 0.25f, end)) return end;
        end = p + f * (z * 0.5f + 0.125f);
        if (!HasObstacle(end - f * 0.25f, end)) return end;
        end = p + u * y - r * (x * 0.5f);
        if (!HasObstacle(end - u * 0.25f, end)) return end;
        end = p + u * y + r * (x * 0.5f);
        if (!HasObstacle(end - u * 0.25f, end)) return end;
        return p;
    }

    private static Transform Require(Transform? t) =>
        t ?? throw new InvalidOperationException("the exit checker has no car: SetCarParams first");
}
