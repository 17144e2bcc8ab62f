using System.Numerics;
using Overcity.Engine.Animation;
using Overcity.Engine.Navigation;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Data.Records;
using Overcity.Game.Player.Actors;

namespace Overcity.Game.Player.Presenters;

/// <summary>
/// The player's body until the player manager switches body models: a capsule with its rigid body, on the presenter's
/// own object. It has no model, so it wraps nothing, wears nothing and holds no weapon; the body's questions are
/// answered by the capsule itself.
/// </summary>
public sealed class CapsulePlayerPresenter : Component, IPlayerPresenter
{
    private RigidBody? body;

    /// <summary>The registered IK receiver; a capsule has no animator to call it.</summary>
    public IIKReactable? IKReactable { get; private set; }

    public int ID { get; private set; } = -1;

    public void Setup(int id, BaseSprockaContext context, SceneObject model, Avatar? avatar) => ID = id;
    public void DeInit() => ID = -1;
    public PlayerModelType UsedModelType() => PlayerModelType.Simple;
    public void SetAnimatorController(AnimationController? controller) { }
    public Animator? GetAnimator() => null;
    public Transform GetTransform() => Object.Transform;
    public Transform GetCameraTarget() => Object.Transform;
    public PathAgent? GetNavMeshAgent() => null;
    public RigidBody? GetRigidbody() => body.IsAlive() ? body : body = Object.GetComponent<RigidBody>();
    public Collider? GetMainCollider() => Object.GetComponent<Collider>();
    public PlayerModelHelper? GetModelHelper() => null;

    public void GetPlayerColliders(List<Collider> colliders)
    {
        if (GetMainCollider() is { } c) colliders.Add(c);
    }

    public void SetIKReactable(IIKReactable? ikReactable) => IKReactable = ikReactable;
    public void ResetCameraFollowTarget(bool interpolate) { }
    public Transform? GetSubShootVFXPoint() => null;
    public Transform? GetMuzzleTransform() => null;
    public Vector3 GetProjectionMuzzlePoint() => Object.Transform.Position;

    public void GetBodyPartPosRot(HumanoidBone bone, out Vector3 position, out Quaternion rotation)
    {
        position = Object.Transform.Position;
        rotation = Object.Transform.Rotation;
    }

    public void SetWeaponModel(SceneObject? weaponModel) { }
    public void SetClothes(List<ClothesInfo> clothes) { }
    public void ShowWeapon(bool state) { }
    public void ToggleHatAccessory(bool state) { }
    public void OnCollisionEnter(Collision collision) { }
}
