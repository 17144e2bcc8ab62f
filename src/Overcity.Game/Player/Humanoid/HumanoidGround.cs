using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;

namespace Overcity.Game.Player.Humanoid;

/// <summary>The ground test and the pull to the ground that the movement and the fighting share.</summary>
internal static class HumanoidGround
{
    /// <summary>Where the ground ray starts above the body's feet, and how far down it reaches (m).</summary>
    public const float RayLift = 0.1f, RayLength = 0.5f;

    /// <summary>A solid (not trigger) collider of the ground layers under the feet.</summary>
    public static bool Probe(PhysicsWorld physics, Vector3 feet, int groundLayerMask, out RaycastHit hit) =>
        physics.Raycast(feet + new Vector3(0f, RayLift, 0f), -Vector3.UnitY, out hit, RayLength, groundLayerMask, QueryTriggers.Ignore) && !hit.IsTrigger;

    /// <summary>How far down toward the hit point a pull of <paramref name="maxStep"/> metres takes the feet, never past it.</summary>
    public static float Drop(Vector3 feet, in RaycastHit hit, float maxStep)
    {
        float drop = feet.Y - hit.Point.Y;
        return MathF.Sign(drop) * MathF.Min(MathF.Abs(drop), MathF.Max(0f, maxStep));
    }

    /// <summary>
    /// Drives the body down by <paramref name="drop"/> for the next solver step. The drive replaces the body's velocity
    /// for that step only, so it carries the step's travel and turn with it: a pull straight down would stop the walk
    /// and the turn the root motion gives.
    /// </summary>
    public static void Pull(RigidBody body, Transform transform, Vector3 velocity, float drop, float dt)
    {
        var target = transform.Position + new Vector3(velocity.X * dt, -drop, velocity.Z * dt);
        float yaw = body.AngularVelocity.Y * dt * Rotations.Rad2Deg;
        body.MoveToward(target, Quaternion.Normalize(Rotations.AngleAxis(yaw, Vector3.UnitY) * transform.Rotation));
    }
}
