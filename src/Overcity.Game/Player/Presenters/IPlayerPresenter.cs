using System.Numerics;
using Overcity.Engine.Animation;
using Overcity.Engine.Navigation;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Data.Records;
using Overcity.Game.Player.Actors;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Player.Presenters;

/// <summary>A scene view of the player's body: what the actors ask of it.</summary>
public interface IPlayerPresenter : IWithID, ICollisionEnter
{
    /// <summary>Wraps <paramref name="model"/> for the player <paramref name="id"/>, its beans found in <paramref name="context"/>.</summary>
    void Setup(int id, BaseSprockaContext context, SceneObject model, Avatar? avatar);
    void DeInit();
    PlayerModelType UsedModelType();
    void SetAnimatorController(AnimationController? controller);
    Animator? GetAnimator();
    Transform GetTransform();
    Transform GetCameraTarget();
    PathAgent? GetNavMeshAgent();
    /// <summary>The body's rigid body; null for a presenter without physics.</summary>
    RigidBody? GetRigidbody();
    Collider? GetMainCollider();
    PlayerModelHelper? GetModelHelper();
    void GetPlayerColliders(List<Collider> colliders);
    /// <summary>Who performs the inverse kinematics of this body: the actor processor registers itself.</summary>
    void SetIKReactable(IIKReactable? ikReactable);
    void ResetCameraFollowTarget(bool interpolate);
    Transform? GetSubShootVFXPoint();
    Transform? GetMuzzleTransform();
    /// <summary>The muzzle point moved onto the body's local plane of zero depth.</summary>
    Vector3 GetProjectionMuzzlePoint();
    void GetBodyPartPosRot(HumanoidBone bone, out Vector3 position, out Quaternion rotation);
    void SetWeaponModel(SceneObject? weaponModel);
    void SetClothes(List<ClothesInfo> clothes);
    void ShowWeapon(bool state);
    void ToggleHatAccessory(bool state);
}
