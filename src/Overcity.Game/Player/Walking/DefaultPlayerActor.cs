/*
 * Runs the player on foot and decides when another actor takes over. Input callbacks and trigger
 * events only store state, which the two ticks and the interact handler then read.
 * ProcessFixedUpdate does the moving: it either fights or walks, and after walking it compares the
 * ground state before and after the move to find landings, long drops and deep water.
 * ProcessUpdate keeps the weapon IK and the kick going. Play binds the controllers, listeners and
 * channels, Unbind releases them, and a hand-over calls Stop before the next actor's Play.
 * PostResolved must come first, since it builds the controllers.
 */
using System.Numerics;
using Overcity.Engine.Animation;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Cameras;
using Overcity.Game.Cameras.Shooting;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Core.Pooling;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.RemoteConfig;
using Overcity.Game.Data.Records;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Events;
using Overcity.Game.Player.Fight;
using Overcity.Game.Player.Humanoid;
using Overcity.Game.Player.Input;
using Overcity.Game.Player.Kick;
using Overcity.Game.Player.Models;
using Overcity.Game.Player.Presenters;
using Overcity.Game.Player.Services;
using Overcity.Game.Presentation.Effects;
using Overcity.Game.Presentation.Sound;
using Overcity.Game.Quests.Inventory;
using Overcity.Game.Services.Tracking;
using Overcity.Game.SpecialVehicles;
using Overcity.Game.Ui.Energy;
using Overcity.Game.Ui.Hud;
using Overcity.Game.Vehicles;
using Overcity.Game.World;
using Overcity.Game.World.Ids;
using Overcity.Game.World.Water;

namespace Overcity.Game.Player.Walking;

/// <summary>
/// The player on foot, the home actor every other one returns to. While current it reads the on-foot channels and walks
/// the Complex presenter's body through the movement controller, or fights through the fight controller in melee; picks
/// the camera's "Aim" or "Default" config each fixed step; plays shot, reload, weapon-change and hit reactions; and
/// hands over to free fall on a long drop, to the ragdoll on a hard landing, a knock-down, a blast or death, to the
/// swimmer in deep water and to the vehicle actors when the player gets into a vehicle in reach. A mission bean; its
/// set-up waits for the player manager only, since the processor it injects injects it back. Collaborators a light
/// world may lack (free fall, swimming, ragdoll, water, vehicles, tracking, remote settings, the melee target search)
/// are injected as arrays.
/// </summary>
[PostResolveDependency(typeof(IPlayerManager))]
public class DefaultPlayerActor : Component, IDefaultPlayerActor, IPostResolved, IEnergyLevelHandler
{
    /// <summary>
    /// Vertical speeds are negative on the way down and compared with a strict less-than: landing
    /// at exactly -9 is soft, at -9.1 hard.
    /// </summary>
    public const float MinVelocityToHardLanding = -9f;
    /// <summary>
    /// Works together with the free distance below: a fall is handed over only when it is faster
    /// than 8 m/s and no ground lies within 20 m.
    /// </summary>
    public const float MinYVelocityForGliding = -8f;
    public const float MinFreeDistanceForGliding = 20f;
    /// <summary>
    /// Compared with a draw from 0 to 99 in PlayerHit; a gun in hand uses the lower value and so
    /// flinches less often.
    /// </summary>
    public const int HitInMeleeFightProbability = 50;
    public const int HitInRangeFightProbability = 20;
    public const string ShootAnimationStateName = "Shoot";
    public const string HasWeaponAnimationStateName = "HasWeapon";
    public const string ReloadAnimationStateName = "Recharge";
    public const string ResetAnimationStateName = "Reset";
    public const string MeleeHitAnimationStateName = "MeleeHit";
    public const string SimpleMeleeHitAnimationStateName = "SimpleMeleeHit";
    public const string MoveSpeedName = "MoveSpeed";
    /// <summary>A knock-down needs three times the contact speed against a big mass moving faster than 2 m/s.</summary>
    public static readonly ForceCheckParametrs ForceCheckParametrs = new(3f, 2f);
    /// <summary>How long the camera's hit shake runs before the run roll may take over again (seconds of game time).</summary>
    public const float HitEffectTime = 0.5f;
    public const string NoHitClipsWarning = "DefaultPlayerActor: no hit animation records; the hit reaction plays without changing its clip";
    public const string HitRecordWithoutClipWarning = "DefaultPlayerActor: hit animation record \"{0}\" has no clip; the hit reaction keeps the clip it has";
    public const string SpecialVehicleWithoutRecordWarning = "DefaultPlayerActor: special vehicle {0} has no tank, helicopter or aircraft record; the player stays on foot";
    public const string NoAnimatorControllerError = "DefaultPlayerActor '{0}': no walking animator controller is set; the presenter keeps the controller it has";

    private static readonly int ShootId = Animator.IdOf(ShootAnimationStateName);
    private static readonly int HasWeaponId = Animator.IdOf(HasWeaponAnimationStateName);
    private static readonly int ReloadId = Animator.IdOf(ReloadAnimationStateName);
    private static readonly int ResetId = Animator.IdOf(ResetAnimationStateName);
    private static readonly int MeleeHitId = Animator.IdOf(MeleeHitAnimationStateName);
    private static readonly int MoveSpeedId = Animator.IdOf(MoveSpeedName);

    [Inject] private IPlayerManager playerManager = null!;
    [Inject] private ICurrentActorProcessor currentActorProcessor = null!;
    [Inject] private IInventoryManager inventoryManager = null!;
    [Inject] private IInputManager inputManager = null!;
    [Inject] private ICameraManager cameraManager = null!;
    [Inject] private IDatabaseManager databaseManager = null!;
    [Inject] private IUniversalDialer dialer = null!;
    [Inject] private IVFXManager vfxManager = null!;
    [Inject] private ISoundManager soundManager = null!;
    [Inject] private IGoToCarPlayerActor goToCarPlayerActor = null!;
    [Inject] private IDefaultView[] defaultViews = [];
    [Inject] private IDefaultUIController[] defaultUIControllers = [];
    [Inject] private IPlayerShootManager[] playerShootManagers = [];
    [Inject] private IWaterManager[] waterManagers = [];
    [Inject] private IFreeFallPlayerActor[] fallPlayerActors = [];
    [Inject] private ISwimmingPlayerActor[] swimingPlayerActors = [];
    [Inject] private IRagdollPlayerActor[] ragdollPlayerActors = [];
    [Inject] private IMeleeTargetManager[] meleeTargetManagers = [];
    [Inject] private ISpecialVehicleManager[] specialVehicleManagers = [];
    [Inject] private ITankPlayerActor[] tankPlayerActors = [];
    [Inject] private IHelicopterPlayerActor[] helicopterPlayerActors = [];
    [Inject] private IAircraftPlayerActor[] aircraftPlayerActors = [];
    [Inject] private IVehicleManager[] vehicleManagers = [];
    [Inject] private IRemoteConfigManager[] remoteConfigManagers = [];
    [Inject] private IGameplayTrackingManager[] gameplayTrackingManagers = [];
    // The weapon IK takes its points templates from the pool; without one the arms are left to the animation.
    [Inject] private IPoolManager[] poolManagers = [];

    /// <summary>Kick damage and force per target kind, one entry for each.</summary>
    public KickParametrs[] kickParametrs = [];
    /// <summary>The walking animation set, installed on the presenter at every start.</summary>
    public AnimationController? animatorController;
    /// <summary>
    /// Read once in PostResolved, which makes a default-friction and a frictionless material for
    /// those left null. Assigning them later has no effect on the movement controller.
    /// </summary>
    public PhysicsMaterial? highFrictionMaterial;
    public PhysicsMaterial? zeroFrictionMaterial;

    // Energy tunables: every energy level overwrites them.
    private float moveInputClamp = 1f;
    /// <summary>
    /// Kept here as well as in the fight controller, because a level can arrive before that
    /// controller exists; Play pushes the stored values again.
    /// </summary>
    private float attackSpeedMultiplier = 1f;
    private float damageMultiplier = 1f;
    private float animatorMoveSpeed = 0.83f;

    private readonly SimpleDirectedVFXParameters hitVFXParams = new(VisualEffectType.HitBlood);
    private readonly List<Collider> playerColliders = [];
    private IPlayerPresenter? playerPresenter;
    private PlayerMovementController movementController = null!;
    /// <summary>
    /// Null when there is no pool manager. Calls go through boundIK instead, which says whether it
    /// is in use.
    /// </summary>
    private DefaultPlayerActorIKController? ikController;
    private PlayerFightController fightController = null!;
    private KickController kickController = null!;
    private List<HitAnimationInfo> hitAnimationDataBase = [];
    /// <summary>
    /// True from the start, so ticks before the first Play do nothing and that Play has nothing to
    /// unbind.
    /// </summary>
    private bool isStopped = true;
    /// <summary>
    /// The one vehicle the interact button would enter, or -1 for none in reach.
    /// </summary>
    private int lastVehicleID = -1;
    private Vector2 keyInput;
    private bool jumpInput, spintInput, aimInput;
    /// <summary>
    /// True for a held weapon of a type other than Melee; false for a melee weapon and for empty
    /// hands.
    /// </summary>
    private bool hasRangeWeapon;
    /// <summary>
    /// Whether the camera effect now running is this actor's run roll. A hit clears it without
    /// stopping the camera, since the hit shake has taken the roll's place.
    /// </summary>
    private bool runEffectOn;
    /// <summary>
    /// Set only between Play and Unbind, and only if the animator has an override controller. The
    /// IK calls elsewhere are null-conditional on it, so without a binding they simply fall away.
    /// </summary>
    private DefaultPlayerActorIKController? boundIK;
    /// <summary>
    /// The lowest float means no block, so the first run can start the roll at once.
    /// </summary>
    private float runEffectBlockedUntil = float.MinValue;

    /// <summary>
    /// Made once in PostResolved and kept, because Unbind must remove the same delegates that Play
    /// added.
    /// </summary>
    private Action<float> onInteract = null!, onHorizontalMove = null!, onVerticalMove = null!, onJump = null!, onSprint = null!, onAim = null!;
    private Action<InventoryEventParametrs> onWeaponChange = null!, onReloadStart = null!, onReloadEnd = null!;
    private Action<PlayerShootEventParametrs> onShoot = null!;

    /// <summary>The move axes as stored: x sideways, y forward.</summary>
    public Vector2 KeyInput => keyInput;
    public bool JumpInput => jumpInput;
    public bool SprintInput => spintInput;
    public bool AimInput => aimInput;
    public bool HasRangeWeapon => hasRangeWeapon;
    public int LastVehicleID => lastVehicleID;
    public float MoveInputClamp => moveInputClamp;
    public float AnimatorMoveSpeed => animatorMoveSpeed;
    /// <summary>The tiredness the locomotion animations blend toward: 1 exhausted or slowed by the energy level, else 0.</summary>
    public float StaminaAnimationTarget => movementController?.StaminaAnimationState ?? 0f;
    /// <summary>Hit reactions played (the flinch drawn), over the actor's life.</summary>
    public int HitReactions { get; private set; }
    public PlayerMovementController MovementController => movementController;
    public DefaultPlayerActorIKController? IKController => ikController;
    public PlayerFightController FightController => fightController;
    public KickController KickController => kickController;
    public IPlayerPresenter? Presenter => playerPresenter;
    public IReadOnlyList<Collider> PlayerColliders => playerColliders;

    /// <summary>
    /// The first injected one, or null in a world without it; callers use a null-conditional call
    /// and then do nothing.
    /// </summary>
    private IDefaultUIController? UI => defaultUIControllers.Length > 0 ? defaultUIControllers[0] : null;
    private IPlayerShootManager? ShootManager => playerShootManagers.Length > 0 ? playerShootManagers[0] : null;
    /// <summary>
    /// Without a shoot manager the player counts as not shooting.
    /// </summary>
    private bool IsShooting => ShootManager?.IsShooting() ?? false;

    /// <summary>
    /// Builds the controllers from the collaborators that are present, passing null for a missing
    /// one, and makes the delegates that Play subscribes. It touches no body; that waits for Play.
    /// </summary>
    public void PostResolved()
    {
        int ground = playerManager.GetGroundedLayerMask();
        if (poolManagers.Length > 0) ikController = new DefaultPlayerActorIKController(poolManagers[0], playerManager);
        movementController = new PlayerMovementController(playerManager, highFrictionMaterial ?? new PhysicsMaterial("Player/HighFriction", PhysicsMaterial.DefaultFriction),
            zeroFrictionMaterial ?? new PhysicsMaterial("Player/ZeroFriction", 0f), ground, soundManager);
        fightController = new PlayerFightController(meleeTargetManagers.Length > 0 ? meleeTargetManagers[0] : null, dialer, ground, soundManager);
        // Takes the kick table and the UI as they are now, so the table has to be filled before
        // this runs.
        kickController = new KickController(kickParametrs, dialer, UI, inputManager, playerManager,
            remoteConfigManagers.Length > 0 ? remoteConfigManagers[0] : null, gameplayTrackingManagers.Length > 0 ? gameplayTrackingManagers[0] : null, cameraManager);
        hitAnimationDataBase = databaseManager.GetAllInfoByType<HitAnimationInfo>();
        // Unbind does not remove this one, so exhaustion keeps reaching the movement controller
        // while another actor is current and is up to date when walking resumes.
        playerManager.AddListener<PlayerStaminaChangeEvent>(e => SetStaminaAnimationTarget(e.StaminaParametrs.IsExhausted ? 1f : 0f), EventContextType.Scene);

        onInteract = ProcessInteract;
        // Clamped on delivery, not on use: with a clamp of 0.6, 1 is stored as 0.6, -1 as -0.6,
        // and 0.3 stays. A new clamp therefore does not change a value already stored.
        onHorizontalMove = v => keyInput.X = ClampMove(v);
        onVerticalMove = v => keyInput.Y = ClampMove(v);
        // The button channels count as pressed only at exactly 1.
        onJump = v => jumpInput = v == 1f;
        onSprint = v => spintInput = v == 1f;
        onAim = v => aimInput = v == 1f;
        onWeaponChange = OnWeaponChange;
        onReloadStart = OnReloadStart;
        onReloadEnd = OnReloadEnd;
        onShoot = OnShoot;
        if (animatorController is null) Runtime.Log.Error(string.Format(NoAnimatorControllerError, Object.Name));
    }

    /// <summary>A move axis within the energy level's clamp, with the dead zone.</summary>
    private float ClampMove(float value) =>
        ActorInput.ApplyDeadZone(value > 0f ? MathF.Min(moveInputClamp, value) : MathF.Max(-moveInputClamp, value));

    /// <summary>
    /// Takes over the body and binds everything Unbind releases. The order counts: the controllers
    /// get the body before the weapon is applied, and listeners and channels come after both, so no
    /// callback meets a half-bound actor.
    /// </summary>
    public void Play()
    {
        keyInput = Vector2.Zero;
        jumpInput = spintInput = false;
        currentActorProcessor.ProcessNewActor(this);
        // Played again while current (a fatal landing's second hand-over ends here): bindings are made afresh, not twice.
        if (!isStopped) Unbind();
        isStopped = false;

        var presenter = playerPresenter = playerManager.GetPlayerPresenter<ComplexPlayerPresenter>();
        if (animatorController is not null) presenter.SetAnimatorController(animatorController);
        presenter.ResetCameraFollowTarget(false);

        var body = presenter.GetRigidbody();
        var animator = presenter.GetAnimator();
        // The weapon IK writes the weapons' clips into the walking set, so it binds only to an override controller.
        var ik = animator?.Controller is OverrideController ? ikController : null;
        // Remembered so that Unbind closes exactly the IK opened here, even if the animator's
        // controller has changed by then.
        boundIK = ik;
        ik?.Init();
        if (body is not null)
        {
            // A kinematic body is not moved by gravity or forces, so walking and falling need it
            // off, whatever the actor before left.
            body.IsKinematic = false;
            // Upright: a swim frees the turn about the vertical, a ragdoll leaves the body as it fell.
            body.Constraints = RigidBodyConstraints.FreezeRotation;
            // The movement controller is bound only with body, animator and main collider all
            // present; the fight controller can do without the collider.
            if (animator is not null && presenter.GetMainCollider() is { } main) movementController.Init(body, presenter.GetTransform(), main, animator);
            if (animator is not null) fightController.Init(body, presenter.GetTransform(), animator, playerManager.GetPlayerID(), presenter.GetModelHelper());
        }
        kickController.Init(presenter);

        animator?.SetBool(HasWeaponId, hasRangeWeapon);
        animator?.SetTrigger(ResetId);
        // Applying a gun configures the weapon IK for it, once.
        ApplyWeapon(inventoryManager.GetCurrentWeapon());

        // Added after the current weapon was applied directly, so starting to walk does not play
        // the weapon-change sound.
        inventoryManager.AddListener<ChangeCurrentWeaponEvent>(onWeaponChange, EventContextType.Scene);
        inventoryManager.AddListener<StartReloadEvent>(onReloadStart, EventContextType.Scene);
        inventoryManager.AddListener<EndReloadEvent>(onReloadEnd, EventContextType.Scene);
        ShootManager?.AddListener<PlayerShootEvent>(onShoot, EventContextType.Scene);
        inputManager.SubscribeToInputEvent(InputType.Interact, onInteract, false);
        inputManager.SubscribeToInputEvent(InputType.HorizontalMove, onHorizontalMove, true);
        inputManager.SubscribeToInputEvent(InputType.VerticalMove, onVerticalMove, true);
        inputManager.SubscribeToInputEvent(InputType.Jump, onJump, false);
        inputManager.SubscribeToInputEvent(InputType.Sprint, onSprint, true);
        inputManager.SubscribeToInputEvent(InputType.Aim, onAim, false);

        // The vehicle in reach is forgotten at each start; only a new trigger enter names one
        // again.
        lastVehicleID = -1;
        UI?.ToggleInteractButton(false);
        if (defaultViews.Length > 0)
        {
            defaultViews[0].Open();
            defaultViews[0].ChangeRightContollPanel(RightControllPanelType.Walking);
            defaultViews[0].ToggleCrosshair(true);
        }

        // Emptied before it is refilled, so colliders gathered by an earlier Play do not stay in
        // the list.
        playerColliders.Clear();
        presenter.GetPlayerColliders(playerColliders);
        // An actor before this one may have switched them off.
        foreach (var collider in playerColliders) collider.Enabled = true;

        // A level that came before the first Play had no animator to reach, and one that came
        // before set-up no fight controller either, so the stored values are applied here, after
        // both are bound.
        fightController.SetDamageMultipier(damageMultiplier);
        fightController.SetAttackSpeed(attackSpeedMultiplier);
        animator?.SetFloat(MoveSpeedId, animatorMoveSpeed);
    }

    /// <summary>Hands over: lets go of the body, the channels and the listeners; the caller then plays the next actor.</summary>
    public void Stop()
    {
        // Hand-overs can nest: a fatal hit runs PlayerDie inside Hit, and the caller's own
        // hand-over then arrives here with the work already done.
        if (isStopped) return;
        Unbind();
        // Play does not clear aim, so this is where a held aim ends. The move axes and sprint are
        // left as they are, since Play clears them.
        jumpInput = aimInput = false;
        UI?.ToggleInteractButton(false);
        // Otherwise the run roll would go on under the next actor.
        StopRunEffect();
        isStopped = true;
    }

    /// <summary>
    /// The mirror of Play's bindings, shared by Stop and by a Play while still current. A
    /// subscription added in Play needs its counterpart here, or its callback goes on firing after
    /// a hand-over and is added twice on the next start.
    /// </summary>
    private void Unbind()
    {
        boundIK?.DeInit();
        boundIK = null;
        movementController.DeInit();
        fightController.Release();
        fightController.Reset();
        kickController.DeInit();
        inventoryManager.RemoveListener<ChangeCurrentWeaponEvent>(onWeaponChange, EventContextType.Scene);
        inventoryManager.RemoveListener<StartReloadEvent>(onReloadStart, EventContextType.Scene);
        inventoryManager.RemoveListener<EndReloadEvent>(onReloadEnd, EventContextType.Scene);
        ShootManager?.RemoveListener<PlayerShootEvent>(onShoot, EventContextType.Scene);
        inputManager.UnsubscribeFromInputEvent(InputType.Interact, onInteract);
        inputManager.UnsubscribeFromInputEvent(InputType.HorizontalMove, onHorizontalMove);
        inputManager.UnsubscribeFromInputEvent(InputType.VerticalMove, onVerticalMove);
        inputManager.UnsubscribeFromInputEvent(InputType.Jump, onJump);
        inputManager.UnsubscribeFromInputEvent(InputType.Sprint, onSprint);
        inputManager.UnsubscribeFromInputEvent(InputType.Aim, onAim);
    }

    public bool IsStopped() => isStopped;

    /// <summary>
    /// The dead zone was applied when the values were stored, so comparing with zero is enough.
    /// </summary>
    private bool IsMoving => keyInput.X != 0f || keyInput.Y != 0f;

    /// <summary>Standing still with aim held and no gun fights; so does a move already under way.</summary>
    private bool IsMeleeMode(bool grounded, bool moving) =>
        (grounded && !moving && aimInput && !hasRangeWeapon) || fightController.IsProcessed();

    public void ProcessUpdate()
    {
        if (isStopped) return;
        bool grounded = movementController.IsOnGround();
        // In melee mode the weapon IK gets neither an update nor a weight, and the fight animation
        // keeps the arms.
        if (!IsMeleeMode(grounded, IsMoving) && boundIK is { } ik)
        {
            // Full weight holds the gun on target while aiming or firing; zero gives the arms back
            // to the locomotion animation.
            float weight = aimInput || IsShooting ? 1f : 0f;
            if (hasRangeWeapon)
            {
                ik.ProcessUpdate();
                ik.SetIKWeight(weight);
            }
            // Set without a gun as well, so an unarmed player's look follows the camera too.
            ik.SetPlayerLookAtDirection(Vector3.Transform(Vector3.UnitZ, cameraManager.GetGameCameraRotation()));
        }
        kickController.ProcessUpdate(grounded);
    }

    /// <summary>
    /// One physics step: fight or walk, then react to what the move led to. Without a rigid body
    /// nothing runs.
    /// </summary>
    public void ProcessFixedUpdate()
    {
        if (isStopped || playerPresenter?.GetRigidbody() is not { } body) return;
        // Sampled before the move. IsOnGround is asked again after MoveProcess, and airborne
        // before but grounded after is what makes a landing.
        bool grounded = movementController.IsOnGround();
        bool moving = IsMoving;
        if (IsMeleeMode(grounded, moving))
        {
            // Melee mode while moving is possible only through a fight already under way. Pushing
            // the stick breaks off a chase, but any other fight move goes on.
            if (moving && fightController.IsChase()) fightController.Release();
            else fightController.MoveProcess();
            // The camera config, run effect, landing and water checks below belong to walking and
            // are left out of a fight step.
            return;
        }

        // Moving or being in the air drops any fight state; standing still on the ground keeps it.
        if (!(grounded && !moving)) fightController.Release();
        // Read before the move, because touching the ground can take the fall speed away and Land
        // needs the speed of the impact.
        float vy = body.Velocity.Y;
        bool aiming = aimInput || IsShooting;
        // The aim camera needs a gun: aiming with bare hands keeps the default config.
        bool rangedAim = aiming && hasRangeWeapon;
        cameraManager.SetConfig(rangedAim ? ThirPersonConfigType.Aim : ThirPersonConfigType.Default);
        var look = Vector3.Transform(Vector3.UnitZ, cameraManager.GetGameCameraRotation());
        movementController.MoveProcess(new HumanoidMovementInput(keyInput.Y, keyInput.X, look, jumpInput, rangedAim, spintInput));
        UpdateRunEffect(grounded && spintInput && moving);

        // The fall speed is tested before NothingBelow, so the 20 m raycast is made only during
        // fast falls. Without a free-fall actor the player simply keeps falling in this one.
        if (!grounded)
        {
            if (movementController.IsOnGround()) Land(vy);
            else if (vy < MinYVelocityForGliding && fallPlayerActors.Length > 0 && NothingBelow()) HandOver(fallPlayerActors[0]);
        }
        // Landing or falling may just have handed over; a check from a stopped actor would put the
        // swimmer on top of the one now playing.
        if (!isStopped) WaterCheck();
    }

    /// <summary>No ground within <see cref="MinFreeDistanceForGliding"/> straight below the player.</summary>
    private bool NothingBelow() =>
        !PhysicsWorld.Of(Runtime).Raycast(playerManager.GetPlayerPosition(), -Vector3.UnitY, out _, MinFreeDistanceForGliding,
            playerManager.GetGroundedLayerMask(), QueryTriggers.Ignore);

    /// <summary>A landing faster than 9 m/s hurts by twice the speed and throws the player down.</summary>
    private void Land(float vy)
    {
        // Written as a negated less-than, so exactly -9 and everything slower returns here.
        if (!(vy < MinVelocityToHardLanding)) return;
        // At vy = -10 the damage is -2 * -10 = 20, so the smallest hard landing costs just over
        // 18.
        playerManager.Hit(playerManager.GetPlayerID(), -1, -2f * vy, DamageType.Simple, playerManager.GetPlayerPosition(), -Vector3.UnitY);
        // A fatal landing has handed over in the hit already; the ragdoll played again is the current one and changes nothing.
        HandOverToRagdoll();
    }

    private void WaterCheck()
    {
        // Without a water manager or a swimmer, the player walks on through water of any depth.
        if (waterManagers.Length == 0 || swimingPlayerActors.Length == 0 || playerPresenter is null) return;
        var type = waterManagers[0].GetWaterInteractionType(playerPresenter.GetTransform().Position);
        // The Walking type stays on foot; it is also the type in which the swimmer may wade out,
        // so shallow water does not send the player straight back.
        if (type is WaterInteractionType.Swiming or WaterInteractionType.Underwater) HandOver(swimingPlayerActors[0]);
    }

    /// <summary>
    /// Stop has to come first: both actors work on the same player, and releasing afterwards would
    /// undo what the next one has set.
    /// </summary>
    private void HandOver(IPlayerActor next)
    {
        Stop();
        next.Play();
    }

    /// <summary>Limp on the spot; in a world without the ragdoll the player stays on foot.</summary>
    private void HandOverToRagdoll()
    {
        Stop();
        // Playing again after Stop binds everything afresh, so control comes back at once.
        if (ragdollPlayerActors.Length > 0) ragdollPlayerActors[0].Play();
        else Play();
    }

    /// <summary>
    /// Acts only on a change. A start refused during the hit shake leaves the flag false, so it is
    /// tried again each step and the roll begins by itself once the block has passed.
    /// </summary>
    private void UpdateRunEffect(bool running)
    {
        if (running == runEffectOn) return;
        if (running)
        {
            // A hit at 10 s blocks the roll until 10.5 s; at 10.5 itself it may start.
            if (Now < runEffectBlockedUntil) return;
            cameraManager.StartCameraEffect(CameraEffect.Run);
            runEffectOn = true;
        }
        else StopRunEffect();
    }

    private void StopRunEffect()
    {
        // StopCameraEffect names no effect, so calling it without a roll running could cut the hit
        // shake short.
        if (!runEffectOn) return;
        runEffectOn = false;
        cameraManager.StopCameraEffect();
    }

    /// <summary>
    /// Hits can arrive in either kind of tick, so the time comes from the clock of the tick now
    /// running.
    /// </summary>
    private float Now => (float)(Runtime.Clock.InFixedStep ? Runtime.Clock.FixedTime : Runtime.Clock.GameTime);

    /// <summary>
    /// Sets the animator flag, the weapon IK and the fight controller for the weapon now held. Null
    /// means empty hands: no gun, IK weight zero, and the fight controller is left as it is.
    /// </summary>
    private void ApplyWeapon(IWeapon? weapon)
    {
        hasRangeWeapon = weapon is not null && weapon.WeaponType != WeaponType.Melee;
        playerPresenter?.GetAnimator()?.SetBool(HasWeaponId, hasRangeWeapon);
        if (weapon is IRangeWeapon ranged && hasRangeWeapon)
        {
            boundIK?.SetRangeWeaponConfig(ranged);
            return;
        }
        // ProcessUpdate sets the weight only while a gun is held, so putting one away must lower
        // it here, or the arms would keep the last aim.
        if (!hasRangeWeapon) boundIK?.SetIKWeight(0f);
        // A weapon of melee type that is not a MeleeResultingWeapon brings no moves, so the fight
        // controller gets a null weapon and keeps its move list.
        if (weapon is { WeaponType: WeaponType.Melee })
        {
            if (weapon is MeleeResultingWeapon melee)
            {
                fightController.SetMeleeFightMoveInfos(melee.MeleeFightMoveInfos);
                fightController.SetWeapon(melee);
            }
            else fightController.SetWeapon(null);
        }
    }

    private void OnWeaponChange(InventoryEventParametrs e)
    {
        ApplyWeapon(e.WeaponParametrs.NewCurrentWeapon);
        if (playerPresenter is not null) soundManager.Play(SoundType.ChooseGun, playerPresenter.GetTransform(), 1f);
    }

    private void OnShoot(PlayerShootEventParametrs e)
    {
        playerPresenter?.GetAnimator()?.SetTrigger(ShootId);
        // Given before PlayerShoot, so the point this shot hit is in place when the IK reacts to
        // it.
        boundIK?.SetHitPostion(e.HitPosition);
        boundIK?.PlayerShoot();
    }

    private void OnReloadStart(InventoryEventParametrs e)
    {
        playerPresenter?.GetAnimator()?.SetTrigger(ReloadId);
        boundIK?.PlayerRecharge();
        // The sound is optional: an empty name, or a weapon info that is not for a range weapon,
        // reloads silently.
        if (inventoryManager.GetCurrentWeaponInfo() is RangeWeaponInfo ranged && playerPresenter is not null && !string.IsNullOrEmpty(ranged.RechargeSound))
            soundManager.Play(ranged.RechargeSound, playerPresenter.GetTransform(), 1f);
    }

    /// <summary>
    /// Clears a reload trigger the animator has not taken up yet, so the animation does not start
    /// after the reload is over.
    /// </summary>
    private void OnReloadEnd(InventoryEventParametrs e) => playerPresenter?.GetAnimator()?.ResetTrigger(ReloadId);

    /// <summary>
    /// The reaction to damage, not the damage itself. Each hit shakes the camera and draws for a
    /// flinch; only damage types with a body sound go on to blood and sound.
    /// </summary>
    public void PlayerHit(float damage, DamageType damageType, Vector3 hitPos, Vector3 hitDir)
    {
        cameraManager.StartCameraEffect(CameraEffect.Hit);
        // Cleared without StopRunEffect, which would stop the shake that has just started.
        runEffectOn = false;
        runEffectBlockedUntil = Now + HitEffectTime;
        int r = Runtime.Random.Next(100);
        // The limit is included: with a gun the draws 0 to 20 flinch, which is 21 in 100, and
        // without one 0 to 50, which is 51 in 100.
        if (r <= (hasRangeWeapon ? HitInRangeFightProbability : HitInMeleeFightProbability)) PlayHitReaction();

        if (ActorHits.BodySound(damageType) is not { } sound) return;
        // The hit direction is reversed, so the blood flies back along it.
        hitVFXParams.Set(hitPos, -hitDir);
        vfxManager.PlayEffect(hitVFXParams);
        soundManager.Play(sound, hitPos, 1f);
    }

    /// <summary>
    /// Puts a random clip into the flinch state's slot and then fires the trigger. In this order
    /// the flinch plays the new clip and not the one left by the hit before.
    /// </summary>
    private void PlayHitReaction()
    {
        HitReactions++;
        if (playerPresenter?.GetAnimator() is not { } animator) return;
        // Clips can be swapped only in an override controller that has this slot; any other
        // controller plays its own.
        if (animator.Controller is OverrideController overrides && overrides.HasSlot(SimpleMeleeHitAnimationStateName))
        {
            // As written, an empty list or a record without a clip threw inside the player manager's hit; the flinch keeps its clip instead.
            if (hitAnimationDataBase.Count == 0) Log.Warning(NoHitClipsWarning);
            else
            {
                // The upper bound of Next is excluded, so the index runs from 0 to Count - 1; the
                // empty list was dealt with above.
                var record = hitAnimationDataBase[Runtime.Random.Next(hitAnimationDataBase.Count)];
                if (record.HitAnim is { } clip) overrides[SimpleMeleeHitAnimationStateName] = clip;
                else Log.Warning(string.Format(HitRecordWithoutClipWarning, record.AnimName));
            }
        }
        animator.SetTrigger(MeleeHitId);
    }

    public void PlayerExplode(Vector3 explosionDirection, DamageType damageType, float force, ForceMode applyForceMode)
    {
        // The ragdoll has to be playing before it is given the blast. Without one the player is
        // bound on foot again and the force is not applied.
        HandOverToRagdoll();
        if (ragdollPlayerActors.Length > 0) ragdollPlayerActors[0].PlayerExplode(explosionDirection, damageType, force, applyForceMode);
    }

    public void PlayerDie() => HandOverToRagdoll();

    public void PlayerResurrect() { }

    public void OnPlayerCollisionEnter(int ownerID, int otherID, Collision collision)
    {
        if (isStopped || playerPresenter is null) return;
        // The measured relative speed is used twice: the test decides whether it is enough for a
        // knock-down, and the value then becomes the damage, so 12 m/s costs 12.
        if (!ModelUtils.IsEnoughForceForRagdoll(collision, playerPresenter.GetTransform().Forward, ForceCheckParametrs, out float relativeSpeed)) return;
        // A collision can come without contact points; the player's position then stands in as the
        // place of the hit.
        var point = collision.ContactCount > 0 ? collision.Contacts[0].Point : playerManager.GetPlayerPosition();
        // Normalizing a zero vector divides by zero and gives NaN, so a collision without relative
        // speed passes a zero direction.
        var direction = collision.RelativeVelocity.LengthSquared() > 0f ? Vector3.Normalize(collision.RelativeVelocity) : Vector3.Zero;
        playerManager.Hit(ownerID, otherID, relativeSpeed, DamageType.Collision, point, direction);
        // Survivors are thrown down too. If the hit was fatal, PlayerDie has already handed over
        // and Stop does nothing more.
        HandOverToRagdoll();
    }

    /// <summary>
    /// Null for a collider whose object carries no id, such as plain scenery; both trigger handlers
    /// ignore those.
    /// </summary>
    private static ISourceWithID? SourceOf(Collider col) =>
        col.Object.GetComponent<ISourceWithID>();

    public void OnPlayerTriggerEnter(Collider col)
    {
        if (SourceOf(col) is not { } source) return;
        // The kick sensor hears of each source, whatever its kind; the filter for enterable
        // vehicles comes after it.
        kickController.SourceEnterInSensor(source);
        if (source.GetSourceOwnerType() != SourceOwnerType.Vehicle || !CanGetIn(source.GetID())) return;
        // Only the latest vehicle is remembered: entering the reach of A and then of B makes B the
        // one to get into.
        lastVehicleID = source.GetID();
        UI?.ChangeInteractButtonType(InteractButtonType.Car);
        UI?.ToggleInteractButton(true);
        fightController.SetVehicleID(lastVehicleID);
    }

    public void OnPlayerTriggerExit(Collider col)
    {
        if (SourceOf(col) is not { } source) return;
        kickController.SourceExitOutSensor(source);
        if (source.GetSourceOwnerType() != SourceOwnerType.Vehicle) return;
        // Leaving A while B is the one remembered keeps B; only leaving B itself sets -1.
        if (source.GetID() == lastVehicleID) lastVehicleID = -1;
        // Hidden even while another vehicle in reach is still the one to get into.
        UI?.ToggleInteractButton(false);
        // Passes on what is left: the other vehicle's id, or -1.
        fightController.SetVehicleID(lastVehicleID);
    }

    /// <summary>The first service that owns the vehicle decides; a vehicle nobody owns cannot be entered.</summary>
    private bool CanGetIn(int id)
    {
        foreach (var manager in vehicleManagers)
            if (manager.IsContainsID(id)) return manager.IsPlayerCanGetInVehicle(id);
        return false;
    }

    private void ProcessInteract(float value)
    {
        // Reacts to the press only, and only with a vehicle in reach and both feet down; a press
        // in the air is dropped, not stored.
        if (value != 1f || lastVehicleID == -1 || !movementController.IsOnGround()) return;
        // Copied because the lambdas below run after Stop and must not depend on a field that Play
        // resets.
        int id = lastVehicleID;
        // Asked again, as the vehicle may have been taken or lost since the player came into
        // reach; the button is then hidden and the vehicle forgotten.
        if (!CanGetIn(id))
        {
            UI?.ToggleInteractButton(false);
            lastVehicleID = -1;
            return;
        }
        // A vehicle the special manager does not know is an ordinary one, reached through the
        // go-to-car actor.
        var special = specialVehicleManagers.Length > 0 && specialVehicleManagers[0].IsContainsID(id) ? specialVehicleManagers[0] : null;
        if (special is null)
        {
            HandOver(() => goToCarPlayerActor.Play(id));
            return;
        }
        // The record is read before the feet let go, so a vehicle without one leaves the player walking.
        switch (special.GetSpecialVehicleStatus(id))
        {
            // The guard is part of the match: a tank in a world without the tank actor falls
            // through to the default branch, which warns and leaves the player on foot.
            case TankStatus when tankPlayerActors.Length > 0: HandOver(() => tankPlayerActors[0].Play(id)); break;
            case HelicopterStatus when helicopterPlayerActors.Length > 0: HandOver(() => helicopterPlayerActors[0].Play(id)); break;
            case AircraftStatus when aircraftPlayerActors.Length > 0: HandOver(() => aircraftPlayerActors[0].Play(id)); break;
            default: Log.Warning(string.Format(SpecialVehicleWithoutRecordWarning, id)); break;
        }
    }

    /// <summary>
    /// For actors whose Play takes a vehicle id; the same order as the other overload, Stop and
    /// then the next one.
    /// </summary>
    private void HandOver(Action playNext)
    {
        Stop();
        playNext();
    }

    /// <summary>
    /// Stores the level's values and passes them to whatever exists already. It may be called
    /// before set-up or while another actor is current, and Play then applies the attack, damage
    /// and animation speeds.
    /// </summary>
    public void SetEnergyLevelParameters(int levelIndex, EnergyLevelParameters parameters)
    {
        moveInputClamp = parameters.MoveInputClamp;
        attackSpeedMultiplier = parameters.PlayerAttackSpeedMultiplier;
        animatorMoveSpeed = parameters.AnimatorMoveSpeedMiltiplier;
        damageMultiplier = parameters.PlayerDamageMultiplier;
        if (fightController is not null)
        {
            fightController.SetAttackSpeed(attackSpeedMultiplier);
            fightController.SetDamageMultipier(damageMultiplier);
        }
        playerPresenter?.GetAnimator()?.SetFloat(MoveSpeedId, animatorMoveSpeed);
        // Any clamp below 1 shows as tired: 0.6 gives 1, a full 1 gives 0. The stamina event
        // writes the same target, so the later of the two counts.
        if (movementController is not null) SetStaminaAnimationTarget(moveInputClamp < 1f ? 1f : 0f);
        // The stored axes were clamped by the old level; clearing them keeps a value above the new
        // clamp from staying in use until the channel next delivers.
        keyInput = Vector2.Zero;
        jumpInput = spintInput = false;
    }

    private void SetStaminaAnimationTarget(float value) => movementController?.SetStaminaAnimationState(value);

    public void ProcessLateUpdate() { }
    /// <summary>
    /// Does nothing unless the IK is bound, which also covers the time after Stop.
    /// </summary>
    public void ProcessPlayerAnimatorIK(int layerIndex) => boundIK?.ProcessPlayerAnimatorIK(layerIndex);

    /// <summary>
    /// The presenter is null before the first Play and kept after Stop, so the helpers may be
    /// handed either.
    /// </summary>
    public Vector3 GetPositionForMap() => ActorBody.PositionOf(playerPresenter);
    public Quaternion GetRotationForMap() => ActorBody.RotationOf(playerPresenter);
    /// <summary>
    /// One metre above the body's position; the swimmer answers zero.
    /// </summary>
    public Vector3 GetNPCTargetOffset() => new(0f, 1f, 0f);
    public bool IsCarIDPlayer(int ID) => false;
    public bool IsPlayerCarDrive() => false;
    public bool IsCanShoot() => true;
    public bool IsCanRegenStamina() => true;
    public bool TeleportPlayer(Vector3 pos, Quaternion rot) => ActorBody.Teleport(playerPresenter, pos, rot);
    public float GetPlayerVelocity() => ActorBody.SpeedOf(playerPresenter);
}
