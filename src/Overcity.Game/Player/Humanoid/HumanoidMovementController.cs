using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Presentation.Sound;

namespace Overcity.Game.Player.Humanoid;

/// <summary>
/// Walks one humanoid body, the player's or an NPC's, one fixed step at a time. On the ground the animation's root
/// motion carries the body; this steers it, keeps it on the ground, picks its friction, jumps, steers it in the air,
/// plays its footsteps and feeds the animator its blend values. Owned by the body's controller, which calls
/// <see cref="MoveProcess"/> from its fixed step while the body is not fighting. Main thread only.
/// </summary>
public class HumanoidMovementController
{
    public const float MinExtraTurnSpeed = 180f, MaxExtraTurnSpeed = 360f;
    /// <summary>Upward speed of a jump (m/s).</summary>
    public const float JumpPower = 6f;
    /// <summary>Horizontal speed scale of a jump and of the air control (m/s per unit of move vector).</summary>
    public const float AirSpeed = 6f;
    /// <summary>Rate of the air control's blend, times the step length.</summary>
    public const float AirControllPower = 2f;
    /// <summary>Gravity factor while airborne: the rest above 1 comes as an extra force.</summary>
    public const float GravityMultipler = 2f;
    /// <summary>Seconds on the ground before a jump is allowed.</summary>
    public const float JumpDelay = 0.25f;
    /// <summary>Rate of the pull to the ground, times the step length and the ray's distance.</summary>
    public const float StickToGroundPower = 10f;
    /// <summary>Standing still: horizontal position and tilt frozen.</summary>
    public const RigidBodyConstraints HighFrictionConstraints =
        RigidBodyConstraints.FreezePositionX | RigidBodyConstraints.FreezePositionZ | RigidBodyConstraints.FreezeRotationX | RigidBodyConstraints.FreezeRotationZ;
    /// <summary>Moving or airborne: only the tilt frozen.</summary>
    public const RigidBodyConstraints ZeroFrictionConstraints = RigidBodyConstraints.FreezeRotationX | RigidBodyConstraints.FreezeRotationZ;
    public const float YInputForSprint = 1.2f;
    public const float YInputForSprintWithoutStamina = 1f;
    /// <summary>Footstep interval in input-weighted seconds, and the rate at or below which a rate counts as low.</summary>
    public const float stepLength = 0.6f;
    public const float lowInputMultiplier = 4f;
    /// <summary>A footstep rate at or below this makes no footsteps.</summary>
    public const float moveTreshold = 0.1f;

    /// <summary>A body rising at this speed or faster skips the ground check, so a jump leaves the ground cleanly.</summary>
    public const float GroundCheckMaxRise = 3f;
    public const float AnimatorDampTime = 0.1f;
    public const string FootstepSound = "Move/Human";

    protected static readonly int ForwardId = Animator.IdOf("Forward");
    protected static readonly int SideId = Animator.IdOf("Side");
    protected static readonly int OnGroundId = Animator.IdOf("OnGround");
    protected static readonly int JumpId = Animator.IdOf("Jump");
    protected static readonly int JumpLegId = Animator.IdOf("JumpLeg");
    protected static readonly int AimId = Animator.IdOf("Aim");

    protected Animator controlledAnimator = null!;
    protected readonly PhysicsMaterial highFrictionMaterial;
    protected readonly PhysicsMaterial zeroFrictionMaterial;
    protected readonly int groundLayerMask;
    protected RigidBody controlledRigidbody = null!;
    protected Transform controlledTransform = null!;
    protected Collider mainCollider = null!;
    protected readonly ISoundManager soundManager;
    protected bool onGround;
    protected bool onStickToGround;
    protected float lastAirTime;
    protected float timeToClipEnd;

    private Runtime runtime = null!;
    private PhysicsWorld physics = null!;
    private bool pullPending;
    private float pullDrop;
    private float stepReach;

    public HumanoidMovementController(PhysicsMaterial highFrictionMaterial, PhysicsMaterial zeroFrictionMaterial, int groundLayerMask, ISoundManager soundManager)
    {
        this.highFrictionMaterial = highFrictionMaterial ?? throw new ArgumentNullException(nameof(highFrictionMaterial));
        this.zeroFrictionMaterial = zeroFrictionMaterial ?? throw new ArgumentNullException(nameof(zeroFrictionMaterial));
        this.groundLayerMask = groundLayerMask;
        this.soundManager = soundManager ?? throw new ArgumentNullException(nameof(soundManager));
    }

    /// <summary>Binds the body. Every argument is required: a body without one cannot be walked.</summary>
    public virtual void Init(RigidBody rigidbody, Transform transform, Collider mainCollider, Animator animator)
    {
        controlledRigidbody = rigidbody ?? throw new ArgumentNullException(nameof(rigidbody));
        controlledTransform = transform ?? throw new ArgumentNullException(nameof(transform));
        this.mainCollider = mainCollider ?? throw new ArgumentNullException(nameof(mainCollider));
        controlledAnimator = animator ?? throw new ArgumentNullException(nameof(animator));
        stepReach = HumanoidGround.SideReach(mainCollider) + HumanoidGround.StepProbeMargin;
        runtime = transform.Object.Runtime ?? Runtime.Current;
        physics = PhysicsWorld.Of(runtime);
    }

    public virtual void DeInit() { }

    public bool IsOnGround() => onGround;

    /// <summary>Game time of the fixed steps while in one, else of the frame.</summary>
    protected float Now => (float)(runtime.Clock.InFixedStep ? runtime.Clock.FixedTime : runtime.Clock.GameTime);

    /// <summary>One fixed step of the body.</summary>
    public void MoveProcess(HumanoidMovementInput input)
    {
        float dt = runtime.Clock.Delta;
        var v = controlledRigidbody.Velocity;
        var moveVector = CalculateMoveVector(ref input);
        PlayFootsteps(input, v, dt);
        ExtraTurnRotation(input, moveVector, dt);
        if (v.Y < GroundCheckMaxRise) CheckGround(v, moveVector, dt);
        if (!onGround) lastAirTime = Now;
        ApplyFriction(moveVector);
        if (onGround) GroundControll(input, moveVector, ref v);
        else AirControll(moveVector, ref v, dt);
        UpdateAnimator(input, moveVector, v);
        if (input.SprintInput && onGround) OnSprint();
        FinishStep(v, dt);
    }

    /// <summary>
    /// Does the walk step up onto kerbs and steps in its way (<see cref="HumanoidGround.ProbeStep"/>)? The player's does;
    /// the NPCs' walks keep to the ground ray alone.
    /// </summary>
    protected virtual bool ClimbsSteps => false;

    /// <summary>May a jump start now? The player asks its stamina.</summary>
    protected virtual bool AdditionalJumpCondition() => true;

    protected virtual void OnJump() { }

    /// <summary>May the body sprint at full speed? Refused, it sprints at <see cref="YInputForSprintWithoutStamina"/>.</summary>
    protected virtual bool AdditionalSprintCondition() => true;

    /// <summary>Each grounded step of a sprint.</summary>
    protected virtual void OnSprint() { }

    protected virtual void UpdateAnimator(HumanoidMovementInput input, Vector3 moveVector, Vector3 velocity)
    {
        float dt = runtime.Clock.Delta;
        var animator = controlledAnimator;
        animator.UseRootMotion = onGround;
        var local = input.AimInput ? new Vector3(input.SideInput, 0f, input.ForwardInput) : controlledTransform.InverseTransformDirection(moveVector);
        float forward = Math.Clamp(local.Z, -1f, input.SprintInput ? YInputForSprint : 1f);
        animator.SetFloat(ForwardId, forward, AnimatorDampTime, dt);
        animator.SetFloat(SideId, local.X, AnimatorDampTime, dt);
        animator.SetBool(OnGroundId, onGround);
        animator.SetBool(AimId, input.AimInput);
        if (!onGround)
        {
            animator.SetFloat(JumpId, velocity.Y);
            return;
        }
        // The leg that is ahead as a jump starts: the walk cycle's first half has the right leg forward.
        float phase = (animator.GetCurrentStateInfo(0).NormalizedTime + 0.2f) % 1f;
        if (phase < 0f) phase += 1f;
        animator.SetFloat(JumpLegId, forward * (phase < 0.5f ? 1f : -1f));
    }

    private Vector3 CalculateMoveVector(ref HumanoidMovementInput input)
    {
        if (input.SprintInput && !input.AimInput)
            input.ForwardInput = AdditionalSprintCondition() ? YInputForSprint : YInputForSprintWithoutStamina;
        var f = HorizontalDirection(input.LookDirection);
        var s = Vector3.Cross(f, -Vector3.UnitY);
        return input.ForwardInput * f + input.SideInput * s;
    }

    /// <summary>The look direction flattened and normalised; one straight up or down (or none) reads as the body's own heading.</summary>
    private Vector3 HorizontalDirection(Vector3 look)
    {
        var flat = new Vector3(look.X, 0f, look.Z);
        if (!(flat.LengthSquared() > 1e-8f) || !float.IsFinite(flat.LengthSquared()))
            flat = new Vector3(controlledTransform.Forward.X, 0f, controlledTransform.Forward.Z);
        return flat.LengthSquared() > 1e-8f ? Vector3.Normalize(flat) : Vector3.UnitZ;
    }

    private void PlayFootsteps(in HumanoidMovementInput input, Vector3 v, float dt)
    {
        if (!onGround || !(v.Length() > 0.1f)) return;
        // Signed on purpose: walking only backward or to the left makes no footsteps.
        float r = 2f * MathF.Max(input.ForwardInput, input.SideInput);
        if (r <= stepLength) r /= lowInputMultiplier;
        if (r <= moveTreshold) return;
        if (timeToClipEnd <= 0f)
        {
            soundManager.Play(FootstepSound, controlledTransform, 1f);
            timeToClipEnd = stepLength;
        }
        else timeToClipEnd -= r * dt;
    }

    private void ExtraTurnRotation(in HumanoidMovementInput input, Vector3 moveVector, float dt)
    {
        float degrees;
        if (input.AimInput)
        {
            var look = controlledTransform.InverseTransformDirection(input.LookDirection);
            if (look.X == 0f && look.Z == 0f) return;
            degrees = MathF.Atan2(look.X, look.Z) * Rotations.Rad2Deg;
        }
        else
        {
            var local = controlledTransform.InverseTransformDirection(moveVector);
            if (local.X == 0f && local.Z == 0f) return;
            // Radians times a degree rate, as authored: a standing body turns slowly, a running one fast.
            float rate = float.Lerp(MinExtraTurnSpeed, MaxExtraTurnSpeed, Smoothing.Clamp01(local.Z));
            degrees = MathF.Atan2(local.X, local.Z) * rate * dt;
        }
        if (!float.IsFinite(degrees) || degrees == 0f) return;
        controlledTransform.Rotation = Quaternion.Normalize(Rotations.AngleAxis(degrees, Vector3.UnitY) * controlledTransform.Rotation);
    }

    private void CheckGround(Vector3 v, Vector3 moveVector, float dt)
    {
        onGround = false;
        var feet = controlledTransform.Position;
        if (HumanoidGround.Probe(physics, feet, groundLayerMask, out var hit))
        {
            if (v.Y <= 0f)
            {
                pullDrop = HumanoidGround.Drop(feet, hit, dt * StickToGroundPower * hit.Distance);
                // A step in the walk's way: the pull lifts the body onto it instead of holding it on the ground below.
                var along = new Vector3(moveVector.X, 0f, moveVector.Z);
                bool up = feet.Y > hit.Point.Y + HumanoidGround.MinStepHeight;
                float reach = up ? stepReach + HumanoidGround.StepProbeHold : stepReach;
                float lowest = up ? -HumanoidGround.MinStepHeight : HumanoidGround.MinStepHeight;
                if (ClimbsSteps && Vectors.LengthSquared(along) > 1e-6f
                    && HumanoidGround.ProbeStep(physics, feet, along / Vectors.Length(along), reach, lowest, groundLayerMask, out float step)
                    && feet.Y + step > hit.Point.Y)
                    pullDrop = -MathF.Min(step, dt * HumanoidGround.StepUpSpeed);
                pullPending = true;
                onStickToGround = true;
            }
            onGround = true;
        }
        controlledRigidbody.UseGravity = !onGround;
    }

    private void ApplyFriction(Vector3 moveVector)
    {
        bool still = onGround && moveVector.LengthSquared() == 0f && !onStickToGround;
        var material = still ? highFrictionMaterial : zeroFrictionMaterial;
        if (!ReferenceEquals(mainCollider.Material, material)) mainCollider.Material = material;
        var constraints = still ? HighFrictionConstraints : ZeroFrictionConstraints;
        if (controlledRigidbody.Constraints != constraints) controlledRigidbody.Constraints = constraints;
    }

    private void GroundControll(in HumanoidMovementInput input, Vector3 moveVector, ref Vector3 v)
    {
        v.Y = 0f;
        if (!input.JumpInput || !(Now > lastAirTime + JumpDelay) || !AdditionalJumpCondition()) return;
        onGround = false;
        v = new Vector3(AirSpeed * moveVector.X, JumpPower, AirSpeed * moveVector.Z);
        pullPending = false;
        OnJump();
    }

    private void AirControll(Vector3 moveVector, ref Vector3 v, float dt)
    {
        v = Vector3.Lerp(v, new Vector3(AirSpeed * moveVector.X, v.Y, AirSpeed * moveVector.Z), Smoothing.Clamp01(AirControllPower * dt));
        controlledRigidbody.UseGravity = true;
        controlledRigidbody.AddForce((GravityMultipler - 1f) * physics.Gravity, ForceMode.Force);
    }

    private void FinishStep(Vector3 v, float dt)
    {
        var forward = controlledTransform.Forward;
        forward.Y = 0f;
        if (forward.LengthSquared() > 1e-8f)
        {
            var upright = Rotations.LookRotation(Vector3.Normalize(forward), Vector3.UnitY);
            // Only a real tilt is written back: a transform written every step would teleport the body every step.
            if (MathF.Abs(Quaternion.Dot(upright, controlledTransform.Rotation)) < 0.9999995f) controlledTransform.Rotation = upright;
        }
        controlledRigidbody.Velocity = v;
        if (!pullPending) return;
        pullPending = false;
        HumanoidGround.Pull(controlledRigidbody, controlledTransform, v, pullDrop, dt);
    }
}
