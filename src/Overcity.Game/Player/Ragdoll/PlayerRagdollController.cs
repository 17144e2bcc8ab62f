using Overcity.Engine.Animation;
using Overcity.Engine.Objects;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Models;

namespace Overcity.Game.Player.Ragdoll;

/// <summary>
/// The player's stand-up: reports to the ragdoll actor and carries the camera's target along with the body, at the
/// feet and turned like the root. The target is detached from its parent, since the root stays where the body fell
/// until the stand-up places it.
/// </summary>
public sealed class PlayerRagdollController : BaseRagdollController
{
    /// <summary>Metres the standing root is raised above the ground.</summary>
    public const float PlayerGetUpOffset = 0.1f;

    private readonly IRagdollPlayerActor ragdollPlayerActor;
    private readonly Transform cameraTarget;

    public PlayerRagdollController(IRagdollPlayerActor actor, Animator? animator, Transform root, ModelHelper modelHelper, Transform cameraTarget,
        int groundedLayerMask) : base(animator, root, modelHelper, groundedLayerMask)
    {
        ragdollPlayerActor = actor ?? throw new ArgumentNullException(nameof(actor));
        this.cameraTarget = cameraTarget ?? throw new ArgumentNullException(nameof(cameraTarget));
        cameraTarget.Position = root.Position;
        cameraTarget.SetParent(null, keepWorld: true);
    }

    /// <summary>While limp, the body moves in the physics steps: the target follows it there.</summary>
    public void ProcessFixedUpdate()
    {
        if (CurrentState == RagdollState.Ragdoll) PlaceCameraTarget();
    }

    /// <summary>While standing up, the animator moves the body: the target follows after the blend.</summary>
    public override void ProcessLateUpdate()
    {
        if (CurrentState == RagdollState.Ragdoll) return;
        base.ProcessLateUpdate();
        PlaceCameraTarget();
    }

    private void PlaceCameraTarget() => cameraTarget.SetPositionAndRotation(ToesMidpoint(), rootTransform.Rotation);

    protected override void OnFailWakeupAttempt() => ragdollPlayerActor.RagdollFailWakeupAttempt();
    protected override bool AdditionalStandUpCondition() => ragdollPlayerActor.IsRagdollCanWakeUp();
    protected override void EndStandUp() => ragdollPlayerActor.RagdollEndStandUp();
    protected override float GetUpOffset() => PlayerGetUpOffset;
}
