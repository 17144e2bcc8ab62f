using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Container;

namespace Overcity.Game.SpecialVehicles.Balloons;

/// <summary>Lift heights of balloons above their attach point.</summary>
public static class AerostatHeights
{
    /// <summary>Above a prop, in metres.</summary>
    public const float PDOHeight = 7f;
}

/// <summary>One balloon, as the objects it carries see it: the id it is tied to and whether it is gone.</summary>
public sealed class Ballon(int attachedToId)
{
    public int AttachedToId { get; } = attachedToId;
    public IAerostatMover? Mover { get; internal set; }
    public bool IsRemoved { get; internal set; }
}

/// <summary>Implemented by every holder of objects that can carry a balloon, addressed by the attached object's id.</summary>
public interface IAerostatMover
{
    void MoveAerostatToPoint(int attachedObjectId, Vector3 point);
    void GetAttachPoint(int attachedObjectId, out Transform? attachedTransform, out Vector3 localPoint);
    void BlowBallon(int attachedObjectId);
    void StopFollow(int attachedObjectId);
    float GetBallonHeight();
}

public interface IAerostatManager : IBean
{
    /// <summary>The balloon for the object with this id, driven through <paramref name="mover"/>; the existing one (its mover replaced) when it has one.</summary>
    Ballon RegisterAerostat(int attachedToId, IAerostatMover mover);
    /// <summary>Forgets the balloon.</summary>
    void RemoveBallon(Ballon ballon);
}

/// <summary>
/// Lift and pull of a balloon on one rigid body: each physics step it lifts the attach point towards the lift height
/// like a damped spring and, while following, pulls it horizontally towards the follow point.
/// </summary>
public sealed class AerostatController(float accelerationMultiplier, float followAccelerationMultiplier)
{
    private const float Stiffness = 2f, Damping = 1.5f;

    private RigidBody? attachTarget;
    private Vector3 attachPoint;
    private float height;
    private Vector3 followPoint;
    private bool following;

    public Ballon? Ballon { get; private set; }

    public void Init(Ballon ballon) => Ballon = ballon;

    /// <summary>Attaches at <paramref name="localPoint"/> in the body's local space.</summary>
    public void Attach(RigidBody target, Vector3 localPoint)
    {
        attachTarget = target;
        attachPoint = localPoint;
    }

    public void SetHeight(float newHeight) => height = newHeight;

    public void MoveToPoint(Vector3 point)
    {
        followPoint = point;
        height = point.Y;
        following = true;
    }

    public void StopFollow() => following = false;

    public void GetAttachPoint(out Transform? attachedTransform, out Vector3 localPoint)
    {
        attachedTransform = attachTarget.IsAlive() ? attachTarget!.Transform : null;
        localPoint = attachPoint;
    }

    public void ProceedFixedUpdate()
    {
        if (!attachTarget.IsAlive() || attachTarget!.IsKinematic) return;
        var world = attachTarget.Transform.TransformPoint(attachPoint);
        var velocity = attachTarget.GetPointVelocity(world);
        // Carry the body's weight, then spring towards the lift height.
        var lift = -PhysicsWorld.Of(attachTarget.Runtime).Gravity + Vector3.UnitY * ((height - world.Y) * Stiffness - velocity.Y * Damping);
        var acceleration = lift * accelerationMultiplier;
        if (following)
        {
            var toward = followPoint - world;
            toward.Y = 0;
            acceleration += (toward * Stiffness - new Vector3(velocity.X, 0, velocity.Z) * Damping) * followAccelerationMultiplier;
        }
        attachTarget.AddForceAtPosition(acceleration * attachTarget.Mass, world, ForceMode.Force);
    }
}

/// <summary>
/// Keeps one balloon per id until the balloon subsystem brings the balloons themselves (their look, the rope, the pool).
/// </summary>
[Singleton]
public sealed class AerostatManager : Component, IAerostatManager
{
    private readonly Dictionary<int, Ballon> ballons = [];

    public int Count => ballons.Count;

    public Ballon RegisterAerostat(int attachedToId, IAerostatMover mover)
    {
        if (!ballons.TryGetValue(attachedToId, out var ballon)) ballons.Add(attachedToId, ballon = new Ballon(attachedToId));
        ballon.Mover = mover;
        return ballon;
    }

    public void RemoveBallon(Ballon ballon)
    {
        if (ballons.TryGetValue(ballon.AttachedToId, out var known) && known == ballon) ballons.Remove(ballon.AttachedToId);
        ballon.IsRemoved = true;
    }
}
