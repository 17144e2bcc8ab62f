using System.Numerics;
using Overcity.Engine.Animation;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Navigation;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Game.Cameras;
using Overcity.Game.Container;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Services;
using Overcity.Game.World.Batching;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Player.Presenters;

/// <summary>
/// A presenter of the player's body: a scene object under the player manager that wraps the current body model. It
/// parents the model under itself, animates it with its animator, dresses it, holds the weapon model, forwards the
/// model's collisions (each other object once per physics step) and its own triggers, and answers the actors'
/// questions about the body. Idle (inactive, id -1, no model) until <see cref="Setup"/>.
/// </summary>
public abstract class BasePlayerPresenter : Component, IPlayerPresenter, ICollisionListener, ITriggerListener
{
    public const string AccessoryMissingError = "Accessory model does not exist.";

    public Animator? animator;
    public IKReceiver? PlayerIKReceiver;
    public PlayerModelHelper? ModelHelper;
    public ICameraManager? CameraManager;

    private readonly CollisionEnterFilter collisionEnterFilter = new();
    private int playerID = -1;
    private IPlayerManager? playerManager;
    private IUniversalDialer? universalDialer;
    private ISkinnedMeshCombiner? skinnedMeshCombiner;
    private Collider? mainCollider;
    private Collider[] allColliders = [];
    private SceneObject? currentPlayerObject;
    private Transform? currentWeaponPlaceholder;
    private Transform? currentWeaponMuzzle;
    private Transform? currentSleevesThrowPoint;
    private bool weaponVisible = true;
    private List<ClothesInfo>? defaultClothes;
    private SceneObject? weaponModel;
    private readonly List<Renderer> rendererScratch = [];

    public int ID => playerID;

    /// <summary>How many times this presenter fetched the default clothes: once, at its first set-up.</summary>
    public int DefaultClothesFetches { get; private set; }

    public SceneObject? CurrentPlayerObject => currentPlayerObject;
    public SceneObject? WeaponModel => weaponModel;

    public abstract PathAgent? GetNavMeshAgent();
    public abstract RigidBody? GetRigidbody();
    public abstract PlayerModelType UsedModelType();
    public virtual Transform GetCameraTarget() => Transform;

    public virtual void Setup(int id, BaseSprockaContext context, SceneObject model, Avatar? avatar)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(model);
        playerID = id;
        Object.SetActive(true);

        CameraManager = context.GetBean<ICameraManager>();
        playerManager = context.GetBean<IPlayerManager>();
        universalDialer = context.GetBean<IUniversalDialer>();
        skinnedMeshCombiner = context.GetBean<ISkinnedMeshCombiner>();
        if (defaultClothes is null)
        {
            defaultClothes = context.GetBean<IDatabaseManager>().GetAllInfoByShopCategory<ClothesInfo>(ShopCategory.DefaultCloth);
            DefaultClothesFetches++;
        }

        ModelHelper = model.GetComponent<PlayerModelHelper>()
            ?? throw new InvalidOperationException($"Body model \"{model.Name}\" has no {nameof(PlayerModelHelper)}; presenter \"{Name}\" can not wrap it");
        currentWeaponPlaceholder = ModelHelper.WeaponPlaceholder;
        allColliders = ModelHelper.Colliders;
        mainCollider = allColliders.Length > 0 ? allColliders[0] : null;

        Transform.SetParent(null, keepWorld: true);
        Transform.SetPositionAndRotation(model.Transform.Position, model.Transform.Rotation);
        model.Transform.SetParent(Transform, keepWorld: true);
        currentPlayerObject = model;

        animator ??= Object.GetComponent<Animator>();
        if (animator is not null) animator.Avatar = avatar;

        foreach (var router in ModelHelper.CollisionEnterRouters) router.CollisionEnterReciever = this;

        HandRenderersToCamera(CameraManager);
    }

    /// <summary>
    /// The body fades as the camera comes close to it: its renderers go to the camera, at set-up and again whenever the
    /// camera is made to follow this presenter (a new follow target lets go of the faded renderers).
    /// </summary>
    protected void HandRenderersToCamera(ICameraManager camera)
    {
        rendererScratch.Clear();
        currentPlayerObject?.GetComponentsInChildren(rendererScratch, includeInactive: true);
        camera.SetTransparencyAffectedMaterials(rendererScratch);
    }

    public virtual void DeInit()
    {
        playerID = -1;
        currentPlayerObject?.Transform.SetParent(null, keepWorld: true);
        Transform.SetParent(null, keepWorld: true);
        Object.SetActive(false);
        if (animator is not null) animator.Avatar = null;
        currentPlayerObject = null;
        if (ModelHelper is not null)
            foreach (var router in ModelHelper.CollisionEnterRouters)
                if (ReferenceEquals(router.CollisionEnterReciever, this)) router.CollisionEnterReciever = null;
        ModelHelper = null;
    }

    public void SetAnimatorController(AnimationController? controller)
    {
        animator ??= Object.GetComponent<Animator>();
        // Weapons, moves and hit reactions write their clips into the running override, so each start plays a fresh
        // copy of the authored one (the animator names it after the controller with "Instance"); the previous copy is
        // dropped with whatever was written into it. A plain controller has no slots to write and plays as it is.
        if (animator is not null) animator.Controller = controller is OverrideController authored ? new OverrideController(authored, authored.Name) : controller;
    }

    public Animator? GetAnimator() => animator ??= Object.GetComponent<Animator>();
    public Transform GetTransform() => Transform;
    public Collider? GetMainCollider() => mainCollider;
    public PlayerModelHelper? GetModelHelper() => ModelHelper;

    public void GetPlayerColliders(List<Collider> colliders) => colliders.AddRange(allColliders);

    public void SetIKReactable(IIKReactable? ikReactable)
    {
        PlayerIKReceiver ??= Object.GetComponent<IKReceiver>();
        if (PlayerIKReceiver is not null) PlayerIKReceiver.ikReactable = ikReactable;
    }

    public virtual void ResetCameraFollowTarget(bool interpolate)
    {
        var camera = RequireCameraManager();
        camera.SetFollowTarget(GetCameraTarget(), interpolate);
        HandRenderersToCamera(camera);
        camera.ResetMode();
    }

    public Transform? GetSubShootVFXPoint() => currentSleevesThrowPoint;
    public Transform? GetMuzzleTransform() => currentWeaponMuzzle;

    public Vector3 GetProjectionMuzzlePoint()
    {
        var model = RequireModel().Transform;
        var muzzle = currentWeaponMuzzle ?? throw new InvalidOperationException($"Presenter \"{Name}\" holds no weapon model");
        var local = model.InverseTransformPoint(muzzle.Position);
        local.Z = 0;
        return model.TransformPoint(local);
    }

    public void GetBodyPartPosRot(HumanoidBone bone, out Vector3 position, out Quaternion rotation)
    {
        RequireModel();
        var t = ModelHelper!.GetBoneTransform(bone)
            ?? throw new ArgumentException($"Body model \"{currentPlayerObject!.Name}\" has no bone {bone}", nameof(bone));
        position = t.Position;
        rotation = t.Rotation;
    }

    public void SetWeaponModel(SceneObject? model)
    {
        var body = RequireModel();
        weaponModel = model;
        if (model is null)
        {
            currentWeaponMuzzle = null;
            currentSleevesThrowPoint = null;
            return;
        }
        var placeholder = currentWeaponPlaceholder ?? throw new InvalidOperationException($"Body model \"{body.Name}\" has no weapon placeholder");
        model.Transform.SetParent(placeholder, keepWorld: false);
        model.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        currentWeaponMuzzle = WeaponModelPoints.Find<WeaponMuzzlePseudoTag>(model)
            ?? throw new InvalidOperationException($"Weapon model \"{model.Name}\" has no muzzle marker");
        currentSleevesThrowPoint = WeaponModelPoints.Find<WeaponSubShootVFXPseudoTag>(model);
        ShowWeapon(weaponVisible);
    }

    public void SetClothes(List<ClothesInfo> clothes)
    {
        var body = RequireModel();
        var helper = ModelHelper!;
        foreach (var piece in defaultClothes!) PutOn(helper, piece);
        foreach (var placeholder in helper.GetAllPlaceHolders())
            for (int i = placeholder.ChildCount - 1; i >= 0; i--)
            {
                // Detached first: the destruction waits for the frame's end, and the next dressing must not see it.
                var child = placeholder.GetChild(i).Object;
                child.Transform.SetParent(null, keepWorld: false);
                child.Destroy();
            }
        foreach (var piece in clothes)
        {
            if (piece is null) continue;
            if (piece.ClothesType == ClothesType.Clothes) PutOn(helper, piece);
            else Attach(helper, piece);
        }
        skinnedMeshCombiner!.CombineSkinMeshes(body);
    }

    public void ShowWeapon(bool state)
    {
        if (!weaponModel.IsAlive()) return;
        weaponVisible = state;
        weaponModel!.SetActive(state);
    }

    public void ToggleHatAccessory(bool state) => ModelHelper?.ToggleHatAccessory(state);

    /// <summary>Routed from the model's colliders and the presenter's own body.</summary>
    public void OnCollisionEnter(Collision collision)
    {
        if (playerID == -1 || universalDialer is null) return;
        collisionEnterFilter.Send(playerID, collision, universalDialer);
    }

    public void OnTriggerEnter(TriggerOverlap overlap)
    {
        if (playerID == -1 || overlap.Collider.IsTrigger) return;
        playerManager!.PresenterEnterInTrigger(overlap.OtherCollider);
    }

    public void OnTriggerExit(TriggerOverlap overlap)
    {
        if (playerID == -1 || overlap.Collider.IsTrigger) return;
        playerManager!.PresenterExitFromTrigger(overlap.OtherCollider);
    }

    /// <summary>A collider that entered one of the presenter's own sensors (the kick's): the current actor hears it as a trigger contact.</summary>
    public void SensorEnter(Collider other)
    {
        if (playerID != -1) playerManager!.PresenterEnterInTrigger(other);
    }

    public void SensorExit(Collider other)
    {
        if (playerID != -1) playerManager!.PresenterExitFromTrigger(other);
    }

    protected ICameraManager RequireCameraManager() =>
        CameraManager ?? throw new InvalidOperationException($"Player presenter \"{Name}\" is used before its set-up");

    protected SceneObject RequireModel() =>
        currentPlayerObject.IsAlive() && ModelHelper is not null
            ? currentPlayerObject!
            : throw new InvalidOperationException($"Player presenter \"{Name}\" is used before its set-up");

    /// <summary>
    /// A Clothes piece shows its one mesh on its first slot and hides the parts of its other slots, so a later piece
    /// on an overlapping slot overrides an earlier one.
    /// </summary>
    private static void PutOn(PlayerModelHelper helper, ClothesInfo piece)
    {
        var slots = piece.OccupiedSlots;
        for (int i = 0; i < slots.Count; i++)
        {
            if (helper.GetRenderer(slots[i]) is not { } r) continue;
            if (i > 0)
            {
                r.Object.SetActive(false);
                continue;
            }
            r.Object.SetActive(true);
            var source = piece.RiggedModelPrefab.ValueOrNull?.Root.GetComponentInChildren<SkinnedRenderer>(includeInactive: true);
            if (source is null) continue;
            r.SharedMesh = source.SharedMesh;
            r.SharedMaterials = source.SharedMaterials;
        }
    }

    private void Attach(PlayerModelHelper helper, ClothesInfo piece)
    {
        if (piece.ClothesType != ClothesType.Accessory) return;
        var slot = piece.OccupiedSlots.Count > 0 ? piece.OccupiedSlots[0] : ClothesSlot.Head;
        if (helper.GetPlaceholder(slot) is not { } placeholder) return;
        if (piece.RiggedModelPrefab.ValueOrNull is not { } model)
        {
            Log.Error(AccessoryMissingError);
            return;
        }
        var instance = Runtime.Instantiate(model, placeholder);
        instance.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        instance.Transform.LocalScale = Vector3.One;
    }
}
