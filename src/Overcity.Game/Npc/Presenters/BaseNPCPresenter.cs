using System.Numerics;
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Core.Pooling;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Player.Models;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Npc.Presenters;

/// <summary>
/// What every NPC presenter does: a pooled object that wraps one body model (itself pooled, so an owner may swap
/// either while the other stays), carries the NPC's id for ray hits and collisions on its root, drives the model with
/// its animator, holds the weapon model in the hand and forwards the model's collisions, each other object once per
/// physics step, to whoever owns the id. Idle (id -1, no model) until <see cref="Setup"/>; the pool's own
/// <see cref="IInitable.DeInit"/> after the owner's finds it idle and leaves alone the model another presenter may
/// hold by then.
/// </summary>
public abstract class BaseNPCPresenter : Component, INPCPresenter, IWithID, ICollisionEnter, ICollisionListener, IInitable
{
    /// <summary>The wrapped body model; null while idle.</summary>
    [NotCopied] public SceneObject? ModelInstance;
    [NotCopied] public ModelHelper? ModelHelper;
    /// <summary>The muzzle of the last ranged weapon placed in the hand; a melee weapon placed after it leaves it as it was.</summary>
    [NotCopied] public Transform? MuzzlePoint;
    /// <summary>The id carrier on the presenter, authored; may be absent.</summary>
    public NPCSource? Source;
    /// <summary>Animates the model placed under the presenter, authored on it.</summary>
    public Animator? animator;

    // Made per copy: a template's filter would be shared by every presenter copied from it.
    [NotCopied] private CollisionEnterFilter? collisionEnterFilter;
    [NotCopied] private Collider? mainCollider;
    [NotCopied] private IUniversalDialer? universalDialer;
    [NotCopied] private IPoolManager? poolManager;
    [NotCopied] private Transform? weaponPlaceholder;
    [NotCopied] private SceneObject? currentWeaponInHand;
    private int id = RuntimeIds.None;

    public int ID => id;
    /// <summary>Bound to a model and an id, between <see cref="Setup"/> and <see cref="DeInit"/>.</summary>
    public bool IsSetUp => id != RuntimeIds.None;
    public SceneObject? WeaponInHand => currentWeaponInHand;

    /// <summary>
    /// In this order: the source takes the id and the presenter as its root; the model's helper, the dialer and the
    /// pool are kept; the presenter stands where the model stands and takes it as its child; the model's own collider
    /// is the main one; the animator plays in normal time without root motion and binds afresh to the new model; the
    /// model's collision routers report here. A presenter still set up lets its old body go first.
    /// </summary>
    public virtual void Setup(SprockaContext container, SceneObject model, Avatar? avatar, int npcId)
    {
        ArgumentNullException.ThrowIfNull(container);
        ArgumentNullException.ThrowIfNull(model);
        var helper = model.GetComponent<ModelHelper>()
            ?? throw new InvalidOperationException($"Body model \"{model.Name}\" has no {nameof(ModelHelper)}; NPC presenter \"{Name}\" can not wrap it");
        if (npcId == RuntimeIds.None) throw new ArgumentException($"NPC presenter \"{Name}\" was given no NPC id for body model \"{model.Name}\"", nameof(npcId));
        if (IsSetUp) DeInit();

        ModelInstance = model;
        Source?.Init(npcId, Transform);
        ModelHelper = helper;
        universalDialer = container.GetBean<IUniversalDialer>();
        poolManager = container.GetBean<IPoolManager>();
        id = npcId;
        Transform.SetPositionAndRotation(model.Transform.Position, model.Transform.Rotation);
        model.Transform.SetParent(Transform, keepWorld: true);
        mainCollider = model.GetComponent<Collider>();
        if (GetAnimator() is { } a)
        {
            a.UpdateMode = AnimatorUpdateMode.Scaled;
            a.UseRootMotion = false;
            a.Avatar = null;
            a.Avatar = avatar;
        }
        weaponPlaceholder = helper.WeaponPlaceholder;
        foreach (var router in helper.CollisionEnterRouters) router.CollisionEnterReciever = this;
    }

    /// <summary>
    /// Clears the animator's avatar and the main collider, sets the id to -1, returns the weapon in the hand to the
    /// pool, stops the model's routers reporting here, and leaves the model where it stands in the scene (a model left
    /// under the presenter would ride with it into the pool). Nothing once idle.
    /// </summary>
    public virtual void DeInit()
    {
        if (!IsSetUp) return;
        if (GetAnimator() is { } a) a.Avatar = null;
        mainCollider = null;
        id = RuntimeIds.None;
        Source?.Init(RuntimeIds.None, Transform);
        if (currentWeaponInHand is not null)
        {
            poolManager!.ReturnToPool(currentWeaponInHand);
            currentWeaponInHand = null;
            // The muzzle went with its weapon.
            MuzzlePoint = null;
        }
        if (ModelHelper is not null)
            foreach (var router in ModelHelper.CollisionEnterRouters)
                if (ReferenceEquals(router.CollisionEnterReciever, this)) router.CollisionEnterReciever = null;
        if (ModelInstance.IsAlive() && ModelInstance!.Transform.Parent == Transform) ModelInstance.Transform.SetParent(null, keepWorld: true);
        ModelInstance = null;
        ModelHelper = null;
        weaponPlaceholder = null;
    }

    /// <summary>The pool lends it idle; the owner's <see cref="Setup"/> does the work.</summary>
    public void Init() { }

    /// <summary>
    /// Returns the weapon model held now to the pool, takes the weapon's gameplay model from the pool into the hand's
    /// placeholder at the config's offsets, and, unless the weapon is a melee one, takes its muzzle marker (found among
    /// inactive children too) as the muzzle point.
    /// </summary>
    public void PlaceWeaponInHand(NPCWeaponConfig weaponConfig)
    {
        ArgumentNullException.ThrowIfNull(weaponConfig);
        var weapon = weaponConfig.Weapon ?? throw new ArgumentException($"NPC presenter \"{Name}\" was given a weapon config without a weapon", nameof(weaponConfig));
        if (!IsSetUp) throw new InvalidOperationException($"NPC presenter \"{Name}\" wraps no body; set it up before it takes weapon \"{NameOf(weapon)}\"");
        var template = weapon.GameplayModelPrefab.ValueOrNull
            ?? throw new InvalidOperationException($"Weapon \"{NameOf(weapon)}\" has no gameplay model (\"{weapon.GameplayModelPrefab.Name}\") to put in the hand of NPC presenter \"{Name}\"");
        var placeholder = weaponPlaceholder
            ?? throw new InvalidOperationException($"Body model \"{ModelInstance!.Name}\" has no weapon placeholder for weapon \"{NameOf(weapon)}\"");
        if (currentWeaponInHand is not null)
        {
            poolManager!.ReturnToPool(currentWeaponInHand);
            currentWeaponInHand = null;
        }
        var model = poolManager!.GetFromPool(template);
        model.Transform.SetParent(placeholder, keepWorld: false);
        // A config made without a rotation (all zero) holds the weapon as authored.
        var rotation = weaponConfig.RotationOffset == default ? Quaternion.Identity : weaponConfig.RotationOffset;
        model.Transform.SetLocalPositionAndRotation(weaponConfig.PositionOffset, rotation);
        currentWeaponInHand = model;
        if (weapon.WeaponType != WeaponType.Melee) MuzzlePoint = WeaponModelPoints.Find<WeaponMuzzlePseudoTag>(model);
    }

    public Animator? GetAnimator() => animator ??= Object.GetComponent<Animator>();
    public Collider? GetMainCollider() => mainCollider;
    public Transform GetTransform() => Transform;
    public SceneObject? GetModel() => ModelInstance;
    public ModelHelper? GetModelHelper() => ModelHelper;
    public Transform? GetWeaponMuzzle() => MuzzlePoint;
    public Vector3 GetSourcePosition() => Source is not null ? Source.GetMainObjectPosition() : Transform.Position;
    public Quaternion GetSourceRotation() => Source is not null ? Source.GetMainObjectRotation() : Transform.Rotation;

    /// <summary>
    /// A collision of the model (through its routers) or of the presenter's own body: the other side's id is the one on
    /// the root of the other collider's hierarchy (-1 without), passed on once per other root and physics step to the
    /// collision manager that owns this NPC's id.
    /// </summary>
    public void OnCollisionEnter(Collision collision)
    {
        if (!IsSetUp || universalDialer is null) return;
        (collisionEnterFilter ??= new CollisionEnterFilter()).Send(id, collision, universalDialer);
    }

    /// <summary>The wrapped model, or an error naming the presenter when it wraps none.</summary>
    protected SceneObject RequireModel() =>
        IsSetUp && ModelInstance.IsAlive() ? ModelInstance! : throw new InvalidOperationException($"NPC presenter \"{Name}\" wraps no body");

    private static string NameOf(IWeapon weapon) => (weapon as IInfo)?.GetName() ?? weapon.GetType().Name;
}
