using System.Numerics;
using Overcity.Engine.Animation;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;

namespace Overcity.Game.Player.FreeFall;

/// <summary>
/// Moves a gliding body: it keeps its fall, always drifts along its heading, turns that heading toward the stick and
/// glides faster the closer the stick points along it. The whole velocity a step sets is at most
/// <see cref="MaxVelocity"/>; gravity adds to it until the next step.
/// </summary>
public sealed class FreeFallMovementController
{
    /// <summary>Horizontal metres per second at full input along the heading; half of it with no input.</summary>
    public const float GlideSpeed = 20f;
    public const float MaxVelocity = 20f;
    public const string ForwardInputName = "YInput";
    public const string SideInputName = "XInput";
    /// <summary>The ground ray starts this far above the feet and reaches <see cref="GroundRayLength"/> down.</summary>
    public const float GroundRayLift = 0.1f;
    public const float GroundRayLength = 0.5f;

    private readonly int forwardInputHash;
    private readonly int sideInputHash;
    private readonly int ground;
    private RigidBody? controlledRigidbody;
    private Transform? controlledTransform;
    private Collider? mainCollider;
    /// <summary>The body's main collider, as the glide was given it.</summary>
    public Collider? MainCollider => mainCollider;
    private Animator? controlledAnimator;
    private bool isOnGround;

    public FreeFallMovementController(int groundLayerMask)
    {
        ground = groundLayerMask;
        forwardInputHash = Animator.IdOf(ForwardInputName);
        sideInputHash = Animator.IdOf(SideInputName);
    }

    public void Init(RigidBody? rigidbody, Transform transform, Collider? collider, Animator? animator)
    {
        controlledRigidbody = rigidbody;
        controlledTransform = transform;
        mainCollider = collider;
        controlledAnimator = animator;
        isOnGround = false;
    }

    public void MoveProcess(FreeFallMovementInput movementInput)
    {
        if (controlledRigidbody is not { } body || controlledTransform is null) return;
        float fall = body.Velocity.Y;
        var move = CalculateMoveVector(movementInput);
        float dt = (float)body.Runtime.Clock.Delta;

        var heading = Vector3.Lerp(controlledTransform.Forward, move, dt);
        if (heading.LengthSquared() > 1e-8f)
        {
            var turned = Engine.Rotations.LookRotation(heading, Vector3.UnitY);
            // With the stick at rest the heading is the body's own forward, so unless the body has rolled the write
            // changes nothing, yet it would still teleport the body with every collider on it.
            if (move.LengthSquared() > 1e-8f || MathF.Abs(Quaternion.Dot(turned, body.Rotation)) < 0.9999995f) body.Rotation = turned;
        }
        var flat = Flat(controlledTransform.Forward);
        var towards = move.LengthSquared() > 1e-8f ? Vector3.Normalize(move) : Vector3.Zero;
        var glide = flat * GlideSpeed * ((Vector3.Dot(flat, towards) + 1f) / 2f);

        var velocity = new Vector3(0f, fall, 0f) + glide;
        if (velocity.LengthSquared() > MaxVelocity * MaxVelocity) velocity = Vector3.Normalize(velocity) * MaxVelocity;
        body.Velocity = velocity;

        if (controlledAnimator is { } animator)
        {
            animator.SetFloat(forwardInputHash, movementInput.ForwardInput);
            animator.SetFloat(sideInputHash, movementInput.SideInput);
        }
        GroundCheck();
    }

    /// <summary>The stick on the ground plane of the look: forward along the flattened look, side to its right.</summary>
    public Vector3 CalculateMoveVector(FreeFallMovementInput movementInput)
    {
        var look = Flat(movementInput.LookDirection);
        var side = Vector3.Cross(look, -Vector3.UnitY);
        return movementInput.ForwardInput * look + movementInput.SideInput * side;
    }

    public void GroundCheck()
    {
        if (controlledTransform is null)
        {
            isOnGround = false;
            return;
        }
        var world = PhysicsWorld.Of(controlledTransform.Object.Runtime!);
        isOnGround = world.Raycast(controlledTransform.Position + Vector3.UnitY * GroundRayLift, -Vector3.UnitY, out _, GroundRayLength, ground, QueryTriggers.Ignore);
    }

    public bool IsOnGround() => isOnGround;

    public void DeInit()
    {
        if (controlledRigidbody is { } body) body.Velocity = Vector3.Zero;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() < 1e-8f ? Vector3.Zero : Vector3.Normalize(v);
    }
}
