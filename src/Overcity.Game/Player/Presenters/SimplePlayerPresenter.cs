using Overcity.Engine.Navigation;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Cameras;

namespace Overcity.Game.Player.Presenters;

/// <summary>The body without physics of its own: the model's colliders only, moved by whoever drives it.</summary>
public sealed class SimplePlayerPresenter : BasePlayerPresenter
{
    public override PlayerModelType UsedModelType() => PlayerModelType.Simple;
    public override RigidBody? GetRigidbody() => null;
    public override PathAgent? GetNavMeshAgent() => null;
}

/// <summary>
/// The limp body: the ragdoll model, whose first rigid body (the hips) is the body's rigid body. The camera follows a
/// separate point that the ragdoll actor moves with the body.
/// </summary>
public sealed class RagdollPlayerPresenter : BasePlayerPresenter
{
    public const string RagdollCameraConfig = ThirPersonConfigType.Ragdoll;

    public Transform? cameraTarget;

    public override PlayerModelType UsedModelType() => PlayerModelType.Ragdoll;
    public override PathAgent? GetNavMeshAgent() => null;

    public override RigidBody? GetRigidbody() => ModelHelper is { Rigidbodies.Length: > 0 } h ? h.Rigidbodies[0] : null;

    public override Transform GetCameraTarget() => cameraTarget ?? Transform;

    public override void ResetCameraFollowTarget(bool interpolate)
    {
        var camera = RequireCameraManager();
        camera.SetFollowTarget(GetCameraTarget(), false);
        HandRenderersToCamera(camera);
        camera.SetMode(CameraBehaviourNames.ThirdPersonCameraName, RagdollCameraConfig, false);
    }
}
