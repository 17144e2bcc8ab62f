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

/// <summary>
/// The player's body until the player manager switches body models: a capsule with its rigid body, on the presenter's
/// own object. It has no model, so it wraps nothing and wears nothing; a weapon model it holds at its side; the body's questions are
/// answered by the capsule itself. Once the player manager routes them, its collisions reach the manager once per
/// other object and physics step, as a model's do.
/// </summary>
public sealed class CapsulePlayerPresenter : Component, IPlayerPresenter, ICollisionListener
{
    /// <summary>Where a held weapon's grip sits on the capsule.</summary>
    public static readonly Vector3 HandOffset = new(0.35f, 0.1f, 0.25f);

    private readonly CollisionEnterFilter collisionEnterFilter = new();
    private ICollisionEnterManager? collisionReceiver;
    private RigidBody? body;
    private Transform? muzzle;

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
    public Transform? GetMuzzleTransform() => muzzle is not null && muzzle.Object.IsAlive() ? muzzle : null;
    public Vector3 GetProjectionMuzzlePoint() => Object.Transform.Position;

    public void GetBodyPartPosRot(HumanoidBone bone, out Vector3 position, out Quaternion rotation)
    {
        position = Object.Transform.Position;
        rotation = Object.Transform.Rotation;
    }

    /// <summary>Holds the model at the capsule's right side, barrel ahead, its muzzle marker being the muzzle.</summary>
    public void SetWeaponModel(SceneObject? weaponModel)
    {
        muzzle = null;
        if (weaponModel is null) return;
        weaponModel.Transform.SetParent(Object.Transform, keepWorld: false);
        weaponModel.Transform.SetLocalPositionAndRotation(HandOffset, Quaternion.Identity);
        muzzle = weaponModel.GetComponentInChildren<WeaponMuzzlePseudoTag>(includeInactive: true)?.Transform;
    }

    public void SetClothes(List<ClothesInfo> clothes) { }
    public void ShowWeapon(bool state) { }
    public void ToggleHatAccessory(bool state) { }
    public void OnCollisionEnter(Collision collision) { }

    /// <summary>From now on the capsule's collisions go to <paramref name="receiver"/> as the player <paramref name="id"/>'s.</summary>
    public void RouteCollisions(int id, ICollisionEnterManager receiver)
    {
        ID = id;
        collisionReceiver = receiver;
    }

    void ICollisionListener.OnCollisionEnter(Collision collision)
    {
        if (ID == -1 || collisionReceiver is null) return;
        collisionEnterFilter.Send(ID, RuntimeIds.IdOf(collision.OtherTransform), collision, collisionReceiver);
    }
}
