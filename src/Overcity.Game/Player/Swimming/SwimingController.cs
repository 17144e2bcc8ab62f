using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.World.Water;

namespace Overcity.Game.Player.Swimming;

/// <summary>
/// Moves a swimming body directly, gravity off: towards the stick along the camera's look, up and down by the dive
/// value, turning towards where it swims. Called every frame with the frame's delta.
/// </summary>
public class SwimingController
{
    public const string SpeedAnimationStateName = "speed";
    public const string OnDeepAnimationStateName = "isDeep";
    public const string SwimAnimSpeedStateName = "SwimAnimSpeed";
    public const float speedUpValue = 1.5f;
    /// <summary>Metres per second per unit of stick.</summary>
    public const float swimSpeed = 2f;
    public const float divePower = 1f;
    public const float dampTime = 0.1f;
    /// <summary>Turn factors (degrees per radian of the swim vector's bearing, per second) sideways or back, and straight ahead.</summary>
    public const float minExtraTurnSpeed = 180f;
    public const float maxExtraTurnSpeed = 360f;

    private static readonly int speedHash = Animator.IdOf(SpeedAnimationStateName);
    private static readonly int isDeepHash = Animator.IdOf(OnDeepAnimationStateName);
    private static readonly int swimAnimSpeedHash = Animator.IdOf(SwimAnimSpeedStateName);

    private RigidBody? controlledRigidbody;
    private Transform? controlledTransform;
    private Animator? controlledAnimator;
    private float startPosY;
    private float additionalSpeed;
    private WaterInteractionType currentInteractType;

    /// <summary>The highest the dive value lifts the swimmer: its entry height or the ocean level, whichever is higher.</summary>
    public float StartPosY => startPosY;

    public virtual void Init(RigidBody? rigidbody, Transform transform, Animator? animator, float oceanLevel)
    {
        controlledRigidbody = rigidbody;
        controlledTransform = transform;
        controlledAnimator = animator;
        if (animator is not null) animator.UseRootMotion = true;
        startPosY = MathF.Max(transform.Position.Y, oceanLevel);
    }

    public void MoveProcess(SwimMovementInput movementInput, WaterInteractionType interactType)
    {
        currentInteractType = interactType;
        if (controlledRigidbody is not { } body || controlledTransform is not { } transform) return;
        float dt = (float)body.Runtime.Clock.Delta;
        var look = movementInput.LookDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(movementInput.LookDirection) : Vector3.Zero;
        var side = Vector3.Cross(look, -Vector3.UnitY);
        var move = (movementInput.ForwardInput * look + movementInput.SideInput * side) * (movementInput.SprintInput ? speedUpValue : 1f) * swimSpeed;
        var velocity = Vector3.Lerp(body.Velocity, move, dt);

        // The bearing in radians times a factor in degrees: about 283 degrees a second straight to the right. Turned
        // from the solver's pose, not the blend an interpolated body shows between steps.
        var rotation = body.Rotation;
        var local = Vector3.Transform(move, Quaternion.Inverse(rotation));
        float turn = MathF.Atan2(local.X, local.Z) * float.Lerp(minExtraTurnSpeed, maxExtraTurnSpeed, Math.Clamp(local.Z, 0f, 1f)) * dt;
        if (turn != 0f) body.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * Rotations.Deg2Rad) * rotation;

        if (controlledAnimator is { } animator)
        {
            float intensity = (movementInput.SprintInput ? speedUpValue : 1f) * MathF.Max(MathF.Abs(movementInput.ForwardInput), MathF.Abs(movementInput.SideInput));
            animator.SetFloat(speedHash, intensity, dampTime, dt);
            animator.SetBool(isDeepHash, currentInteractType == WaterInteractionType.Underwater);
            animator.SetFloat(swimAnimSpeedHash, additionalSpeed + 1f);
        }

        // Only the dive value moves the swimmer up or down, never above where the swim began.
        if (movementInput.DiveInput > 0f && transform.Position.Y + dt >= startPosY) movementInput.DiveInput = 0f;
        velocity.Y = movementInput.DiveInput * divePower;
        body.Velocity = velocity;
    }

    public void SetAdditionalSpeed(float value) => additionalSpeed = value;

    public virtual void DeInit() { }
}
