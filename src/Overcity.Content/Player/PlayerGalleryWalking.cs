using System.Numerics;
using Overcity.Engine.Animation;
using Overcity.Engine.Input;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Cameras;
using Overcity.Game.Container;
using Overcity.Game.Core.Pooling;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Player.Humanoid;
using Overcity.Game.Player.Presenters;
using Overcity.Game.Player.Services;
using Overcity.Game.Player.Walking;
using Overcity.Game.Presentation.Sound;

namespace Overcity.Content.Player;

/// <summary>
/// The player gallery's stand-in for the walking actor: it drives the player's movement and weapon IK on the Complex
/// presenter as the actor will. The right button raises the weapon (aim and full IK weight), a left click fires (the
/// shot's trigger and recoil, struck 30 m along the camera), Z reloads (the left hand lets go and comes back). It starts
/// at the first of these or of a weapon change (V); until then the body stands as the gallery set it up, on the
/// character's own controller, so the poses the ragdoll takes over from stay as they were.
/// </summary>
public sealed class PlayerGalleryWalking : Component
{
    public const Key ReloadKey = Key.Z;
    /// <summary>Metres along the camera at which a gallery shot strikes.</summary>
    public const float ShotDistance = 30f;

    private static readonly int ShootId = Animator.IdOf(WalkingContent.Shoot), RechargeId = Animator.IdOf(WalkingContent.Recharge),
        HasWeaponId = Animator.IdOf(WalkingContent.HasWeapon);

    private ComplexPlayerPresenter? presenter;
    private IPlayerManager? players;
    private string? weaponTag;
    private ICameraManager? camera;
    private bool hasRangeWeapon;

    public PlayerMovementController? Movement { get; private set; }
    public DefaultPlayerActorIKController? IK { get; private set; }
    public IRangeWeapon? RangeWeapon { get; private set; }
    public bool Started => IK is not null;
    /// <summary>Tests may hold these in place of the mouse.</summary>
    public bool AimHeld, ShotAsked, ReloadAsked;

    /// <summary>The body and the player manager to start on.</summary>
    public void Attach(ComplexPlayerPresenter complex, IPlayerManager playerManager)
    {
        presenter = complex;
        players = playerManager;
    }

    /// <summary>As the walking actor starts: the walking clips installed, both controllers bound, the weapon in hand configured.</summary>
    public void Begin()
    {
        if (Started || presenter is not { } complex || players is null) return;
        var assets = Runtime.Assets;
        var context = SceneContext.Instance;
        camera = context.GetBean<ICameraManager>();
        // Each body plays its own override, so a weapon's clips never reach another body.
        complex.SetAnimatorController(new OverrideController(assets.Get<AnimationController>(WalkingContent.Controller)));
        Movement = new PlayerMovementController(players, assets.Get<PhysicsMaterial>(HumanoidContent.HighFriction),
            assets.Get<PhysicsMaterial>(HumanoidContent.ZeroFriction), HumanoidContent.GroundLayerMask, context.GetBean<ISoundManager>());
        Movement.Init(complex.GetRigidbody()!, complex.Transform, complex.GetMainCollider()!, complex.GetAnimator()!);
        IK = new DefaultPlayerActorIKController(context.GetBean<IPoolManager>(), players);
        IK.Init();
        // The gallery's manager announces no presenter, so the actor processor never took this body's IK pass: the
        // IK controller takes it directly (the standing actor forwards it too, should the processor hold it).
        complex.SetIKReactable(IK);
        if (weaponTag is not null) SetWeapon(weaponTag);
    }

    /// <summary>As a weapon change reaches the walking actor: a ranged weapon is configured, a melee one takes the IK away.</summary>
    public void SetWeapon(string tag)
    {
        weaponTag = tag;
        if (IK is null || presenter is null) return;
        var record = GlobalContext.Instance.GetBean<IDatabaseManager>().GetInfo<WeaponInfo>(tag);
        RangeWeapon = record as IRangeWeapon;
        hasRangeWeapon = RangeWeapon is not null;
        presenter.GetAnimator()!.SetBool(HasWeaponId, hasRangeWeapon);
        if (RangeWeapon is not null) IK.SetRangeWeaponConfig(RangeWeapon);
    }

    /// <summary>The body walks while the Complex presenter shows it: not while the ragdoll has it.</summary>
    private bool Walks => presenter is { } p && p.Object.ActiveInHierarchy;

    protected override void OnFrame()
    {
        if (!Walks) return;
        var input = Runtime.Input;
        bool aiming = AimHeld || input.IsDown(MouseButton.Right);
        if (IK is null)
        {
            if (!aiming && !ShotAsked && !ReloadAsked && !input.WasPressed(ReloadKey) && !input.WasPressed(PlayerGalleryScene.WeaponKey)) return;
            Begin();
            if (IK is null) return;
        }
        var look = camera!.GetGameCameraForward();
        IK.SetIKWeight(aiming && hasRangeWeapon ? 1f : 0f);
        IK.SetPlayerLookAtDirection(look);
        var animator = presenter!.GetAnimator()!;
        if (hasRangeWeapon && aiming && (ShotAsked || input.WasPressed(MouseButton.Left)))
        {
            animator.SetTrigger(ShootId);
            IK.SetHitPostion(camera.GetGameCameraPosition() + look * ShotDistance);
            IK.PlayerShoot();
        }
        if (hasRangeWeapon && (ReloadAsked || input.WasPressed(ReloadKey)))
        {
            animator.SetTrigger(RechargeId);
            IK.PlayerRecharge();
        }
        ShotAsked = ReloadAsked = false;
        if (hasRangeWeapon) IK.ProcessUpdate();
    }

    protected override void OnFixedStep()
    {
        if (Movement is null || camera is null || !Walks) return;
        bool aiming = AimHeld || Runtime.Input.IsDown(MouseButton.Right);
        Movement.MoveProcess(new HumanoidMovementInput(0f, 0f, camera.GetGameCameraForward(), false, aiming, false));
    }
}
