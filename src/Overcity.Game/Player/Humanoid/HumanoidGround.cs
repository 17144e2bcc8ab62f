using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;

namespace Overcity.Game.Player.Humanoid;

/// <summary>The ground test and the pull to the ground that the movement and the fighting share, and the walk's step-up.</summary>
internal static class HumanoidGround
{
    /// <summary>Where the ground ray starts above the body's feet, and how far down it reaches (m).</summary>
    public const float RayLift = 0.1f, RayLength = 0.5f;

    /// <summary>
    /// The steps a walk climbs (m above the feet): a kerb, a stair, a slope's staircase. The ground ray alone lifts the
    /// body only onto ground less than <see cref="RayLift"/> above its feet, and only once its middle is over it; the
    /// round foot of the body's collider meets a step's edge first, and the pull toward the ground under the middle
    /// holds it down against that edge as hard as a slow or slanting walk pushes it up.
    /// </summary>
    public const float MinStepHeight = 0.02f, MaxStepHeight = 0.2f;
    /// <summary>How far beyond the collider's side the step probe looks along the walk (m).</summary>
    public const float StepProbeMargin = 0.05f;
    /// <summary>
    /// How much farther the probe looks while the body is already up off the ground under its middle (m), where a top
    /// level with the feet holds it: the edge the round collider rides over pushes it back a little, and a probe that
    /// lost the step there would let the pull drop the body and lift it again, over and over.
    /// </summary>
    public const float StepProbeHold = 0.15f;
    /// <summary>Degrees either side of the walk's line that the step probe also looks.</summary>
    public const float StepProbeSpread = 60f;
    /// <summary>A step's top is this level or more (the up part of its normal): a slope is walked by the ground ray.</summary>
    public const float StepTopMinUp = 0.99f;
    /// <summary>How fast the body rises onto a step (m/s).</summary>
    public const float StepUpSpeed = 2.5f;

    /// <summary>
    /// The top of a step in the walk's way, <paramref name="height"/> metres above the feet: a level solid top from
    /// <paramref name="lowest"/> to <see cref="MaxStepHeight"/> high, just beyond the collider's side straight along
    /// the horizontal <paramref name="direction"/> (of unit length) or <see cref="StepProbeSpread"/> degrees to either
    /// side of it: walking slantwise into a kerb, the round collider meets it off the walk's line. A probe that starts
    /// inside something (a wall, a car) finds no step there.
    /// </summary>
    public static bool ProbeStep(PhysicsWorld physics, Vector3 feet, Vector3 direction, float reach, float lowest, int groundLayerMask, out float height)
    {
        var (sin, cos) = MathF.SinCos(StepProbeSpread * Rotations.Deg2Rad);
        var left = new Vector3(direction.X * cos - direction.Z * sin, 0f, direction.X * sin + direction.Z * cos);
        var right = new Vector3(direction.X * cos + direction.Z * sin, 0f, -direction.X * sin + direction.Z * cos);
        return ProbeStepAt(physics, feet, feet + direction * reach, lowest, groundLayerMask, out height)
            || ProbeStepAt(physics, feet, feet + left * reach, lowest, groundLayerMask, out height)
            || ProbeStepAt(physics, feet, feet + right * reach, lowest, groundLayerMask, out height);
    }

    private static bool ProbeStepAt(PhysicsWorld physics, Vector3 feet, Vector3 at, float lowest, int groundLayerMask, out float height)
    {
        height = 0f;
        if (!physics.Raycast(at + new Vector3(0f, MaxStepHeight, 0f), -Vector3.UnitY, out var hit, MaxStepHeight - lowest, groundLayerMask, QueryTriggers.Ignore)
            || hit.IsTrigger || !(hit.Distance > 0f) || hit.Normal.Y < StepTopMinUp) return false;
        height = hit.Point.Y - feet.Y;
        return true;
    }

    /// <summary>How far the collider reaches sideways from its body's vertical axis through its centre (m); 0 for a shape it cannot tell.</summary>
    public static float SideReach(Collider collider)
    {
        var scale = collider.Transform.LossyScale;
        float across = MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
        return collider switch
        {
            AxialCollider { Direction: ColliderAxis.Y } a => a.Radius * across,
            SphereCollider s => s.Radius * across,
            BoxCollider b => MathF.Max(b.Size.X * MathF.Abs(scale.X), b.Size.Z * MathF.Abs(scale.Z)) / 2f,
            _ => 0f,
        };
    }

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
