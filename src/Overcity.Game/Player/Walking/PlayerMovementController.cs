using System.Numerics;
using Overcity.Engine.Animation;
using Overcity.Engine.Physics;
using Overcity.Game.Player.Humanoid;
using Overcity.Game.Player.Services;
using Overcity.Game.Presentation.Sound;

namespace Overcity.Game.Player.Walking;

/// <summary>
/// The player's walk: the humanoid walk with jumps and sprints paid from the player's stamina, and the animator float
/// "Stamina" following the player's exhaustion so the tired locomotion blends in. Owned by the walking actor, which
/// binds it to the current presenter's body at every walking start.
/// </summary>
public class PlayerMovementController : HumanoidMovementController
{
    public const string StaminaAnimationStateName = "Stamina";
    /// <summary>Seconds the "Stamina" float takes to settle on a new target.</summary>
    public const float StaminaDumpTime = 0.5f;

    protected readonly IPlayerManager playerManager;
    protected readonly int staminaAnimationStateHash = Animator.IdOf(StaminaAnimationStateName);
    /// <summary>1 tired, 0 fresh.</summary>
    protected float staminaAnimationState;

    public PlayerMovementController(IPlayerManager playerManager, PhysicsMaterial highFrictionMaterial, PhysicsMaterial zeroFrictionMaterial,
        int groundLayerMask, ISoundManager soundManager)
        : base(highFrictionMaterial, zeroFrictionMaterial, groundLayerMask, soundManager)
    {
        this.playerManager = playerManager ?? throw new ArgumentNullException(nameof(playerManager));
    }

    /// <summary>The target of "Stamina": the walking actor writes 1 while the player is exhausted or slowed by low energy, else 0.</summary>
    public float StaminaAnimationState => staminaAnimationState;

    public void SetStaminaAnimationState(float value) => staminaAnimationState = value;

    protected override bool ClimbsSteps => true;

    protected override bool AdditionalJumpCondition() => playerManager.IsEnoughStaminaForAction(StaminaActionType.Jump);

    protected override void OnJump() => playerManager.ConfirmStaminaAction(StaminaActionType.Jump);

    protected override bool AdditionalSprintCondition() => playerManager.IsEnoughStaminaForAction(StaminaActionType.Sprint);

    // Paid in every grounded step with sprint held, also while aiming and when the check refused: an exhausted
    // player who keeps sprinting stays exhausted, which also holds back the regeneration.
    protected override void OnSprint() => playerManager.ConfirmStaminaAction(StaminaActionType.Sprint);

    protected override void UpdateAnimator(HumanoidMovementInput input, Vector3 moveVector, Vector3 velocity)
    {
        base.UpdateAnimator(input, moveVector, velocity);
        controlledAnimator.SetFloat(staminaAnimationStateHash, staminaAnimationState, StaminaDumpTime, controlledAnimator.Runtime.Clock.Delta);
    }
}
