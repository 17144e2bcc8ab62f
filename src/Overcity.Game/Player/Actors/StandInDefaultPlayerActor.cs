using System.Numerics;
using Overcity.Engine.Animation;
using Overcity.Engine.Objects;
using Overcity.Game.Cameras;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Data.RemoteConfig;
using Overcity.Game.Data.Records;
using Overcity.Game.Player.Fight;
using Overcity.Game.Player.Humanoid;
using Overcity.Game.Player.Kick;
using Overcity.Game.Presentation.Sound;
using Overcity.Game.Quests.Inventory;
using Overcity.Game.Services.Tracking;
using Overcity.Game.Ui.Hud;
using Overcity.Game.Vehicles;
using Overcity.Game.World.Ids;
using Overcity.Game.Player.Input;
using Overcity.Game.Player.Presenters;
using Overcity.Game.Player.Services;
using Overcity.Game.Presentation.Map;
using Overcity.Game.World;
using Overcity.Game.World.Water;

namespace Overcity.Game.Player.Actors;

/// <summary>
/// The walking actor until the player's movement exists: while current it walks the presenter's body at
/// <see cref="WalkSpeed"/> along the two move channels, forward being where the main camera looks, turns the body to
/// face the way it walks and leaves falling to gravity. When it starts it gives the presenter its animator controller and
/// asks the camera for the third-person mode on the body, "Aim" while the aim channel is held and "Default" otherwise. While the camera rides on the body
/// (in the hard-follow mode with the body or a part of it as target, as on the shoulder anchor), facing the walk would turn the camera and with
/// it the walk, so the body keeps its heading and strafes, and the <c>Horizontal</c> look channel turns it instead (a
/// positive value to the left). It fights as the walking actor will: while aim is held with a melee weapon, standing on
/// the ground, the player's fight controller steps instead of the walk (a chase given up when the player moves), and
/// the kick controller steps every frame, kicking only on the ground; the sources the body's triggers meet are offered
/// to the kick, and an enterable vehicle among them to the fight. It answers the walking row of the actor contract. A
/// mission bean; its set-up waits for the player manager only, since the processor it injects injects it back.
/// </summary>
[PostResolveDependency(typeof(IPlayerManager))]
public sealed class StandInDefaultPlayerActor : Component, IDefaultPlayerActor, IPostResolved
{
    /// <summary>Metres per second at full deflection.</summary>
    public const float WalkSpeed = 5f;
    /// <summary>A move value whose magnitude is below this counts as 0.</summary>
    public const float DeadZone = ActorInput.DeadZone;
    /// <summary>Falling faster than this (m/s, downwards) with no ground within <see cref="MinFreeDistanceForGliding"/> hands over to free fall.</summary>
    public const float MinYVelocityForGliding = -8f;
    public const float MinFreeDistanceForGliding = 20f;
    /// <summary>The animator's forward blend: the walk's share of full deflection.</summary>
    public const string ForwardParameter = "Forward";
    /// <summary>Degrees the body turns in one frame by a full deflection of the look channel, while the camera rides on it.</summary>
    public const float TurnDegrees = 180f;

    [Inject] private ICurrentActorProcessor currentActorProcessor = null!;
    [Inject] private IInputManager inputManager = null!;
    [Inject] private IPlayerManager playerManager = null!;
    // Where a mission has them: the hand-overs on a long drop and in deep water.
    [Inject] private IFreeFallPlayerActor[] fallPlayerActors = [];
    [Inject] private ISwimmingPlayerActor[] swimingPlayerActors = [];
    [Inject] private IRagdollPlayerActor[] ragdollPlayerActors = [];
    [Inject] private IWaterManager[] waterManagers = [];

    /// <summary>Given to the presenter when the actor starts; its "Forward" blend follows the walk.</summary>
    public AnimationController? animatorController;
    /// <summary>Kick damage and force by target kind, one entry a kind; none authored: no kick.</summary>
    public KickParametrs[] kickParametrs = [];

    // The fight and the kick, where the mission has what they dial and play through.
    [Inject] private IUniversalDialer[] dialers = [];
    [Inject] private IMeleeTargetManager[] meleeTargetManagers = [];
    [Inject] private ISoundManager[] soundManagers = [];
    [Inject] private IInventoryManager[] inventoryManagers = [];
    [Inject] private IDefaultUIController[] defaultUIControllers = [];
    [Inject] private IRemoteConfigManager[] remoteConfigManagers = [];
    [Inject] private IGameplayTrackingManager[] trackingManagers = [];
    [Inject] private IVehicleManager[] vehicleManagers = [];
    private PlayerFightController? fightController;
    private KickController? kickController;
    private IWeapon? appliedWeapon;
    private bool fightBound;
    private bool grounded = true;
    private int lastVehicleID = RuntimeIds.None;
    // None in a mission without a camera: the body then always faces the way it walks.
    [Inject] private ICameraManager[] cameraManagers = [];

    private Action<float> onVerticalMove = null!;
    private Action<float> onHorizontalMove = null!;
    private Action<float> onLook = null!;
    private Action<float> onAim = null!;
    private float look;
    private bool aiming;
    private float pendingTurn;
    private float verticalMove;
    private float horizontalMove;
    private bool isStopped = true;

    /// <summary>The move input as read, dead zone applied: x sideways, y forward.</summary>
    public Vector2 MoveInput => new(horizontalMove, verticalMove);

    public void PostResolved()
    {
        onVerticalMove = v => verticalMove = ActorInput.ApplyDeadZone(v);
        onHorizontalMove = v => horizontalMove = ActorInput.ApplyDeadZone(v);
        onLook = v => look = v;
        onAim = v => aiming = v > 0.5f;
        if (dialers.Length == 0) return;
        if (soundManagers.Length > 0)
            fightController = new PlayerFightController(meleeTargetManagers.Length > 0 ? meleeTargetManagers[0] : null, dialers[0],
                playerManager.GetGroundedLayerMask(), soundManagers[0]);
        if (kickParametrs.Length > 0)
            kickController = new KickController(kickParametrs, dialers[0], defaultUIControllers.Length > 0 ? defaultUIControllers[0] : null,
                inputManager, playerManager, remoteConfigManagers.Length > 0 ? remoteConfigManagers[0] : null,
                trackingManagers.Length > 0 ? trackingManagers[0] : null, cameraManagers.Length > 0 ? cameraManagers[0] : null);
    }

    /// <summary>The player's melee, once set up in a mission with a dialer and sounds; null otherwise.</summary>
    public PlayerFightController? FightController => fightController;
    /// <summary>The player's kick, once set up with authored parameters; null otherwise.</summary>
    public KickController? KickController => kickController;

    public void Play()
    {
        currentActorProcessor.ProcessNewActor(this);
        // Played again while current: its subscriptions are made afresh rather than twice.
        if (!isStopped) Unsubscribe();
        isStopped = false;
        // Back on the feet after the ragdoll's stand-up: the body goes back to the Complex presenter, where the ragdoll stood.
        if (Presenter is RagdollPlayerPresenter) playerManager.GetPlayerPresenter<ComplexPlayerPresenter>();
        // With replay: a key already held when the feet take over walks at once.
        inputManager.SubscribeToInputEvent(InputType.VerticalMove, onVerticalMove, true);
        inputManager.SubscribeToInputEvent(InputType.HorizontalMove, onHorizontalMove, true);
        inputManager.SubscribeToInputEvent(InputType.Horizontal, onLook, false);
        inputManager.SubscribeToInputEvent(InputType.Aim, onAim, true);
        // Upright again after a swim, which frees the turn about the vertical.
        if (Presenter?.GetRigidbody() is { } rigidbody) rigidbody.Constraints = RigidBodyConstraints.FreezeRotation;
        if (animatorController is not null) Presenter?.SetAnimatorController(animatorController);
        BindFightAndKick();
        // On foot the camera follows the body in the third-person mode.
        if (cameraManagers.Length > 0 && Presenter?.GetTransform() is { } body)
        {
            cameraManagers[0].SetFollowTarget(body, false);
            cameraManagers[0].SetMode(CameraBehaviourNames.ThirdPersonCameraName, ThirPersonConfigType.Default, false);
        }
    }

    /// <summary>Hands over: lets go of the inputs and answers stopped; the caller then plays the next actor.</summary>
    public void Stop()
    {
        if (isStopped) return;
        Unsubscribe();
        verticalMove = horizontalMove = look = pendingTurn = 0f;
        aiming = false;
        fightController?.Release();
        fightController?.Reset();
        kickController?.DeInit();
        isStopped = true;
    }

    /// <summary>At each start: the fight on the presenter's body (its moves taken afresh), the kick on the presenter.</summary>
    private void BindFightAndKick()
    {
        fightBound = false;
        appliedWeapon = null;
        lastVehicleID = RuntimeIds.None;
        if (Presenter is not { } presenter) return;
        if (fightController is not null && presenter.GetRigidbody() is { } body && presenter.GetAnimator() is { } animator)
        {
            fightController.Init(body, presenter.GetTransform(), animator, playerManager.GetPlayerID(), presenter.GetModelHelper());
            fightController.SetVehicleID(RuntimeIds.None);
            fightBound = true;
        }
        kickController?.Init(presenter);
    }

    private void Unsubscribe()
    {
        inputManager.UnsubscribeFromInputEvent(InputType.VerticalMove, onVerticalMove);
        inputManager.UnsubscribeFromInputEvent(InputType.HorizontalMove, onHorizontalMove);
        inputManager.UnsubscribeFromInputEvent(InputType.Horizontal, onLook);
        inputManager.UnsubscribeFromInputEvent(InputType.Aim, onAim);
    }

    public bool IsStopped() => isStopped;

    private IPlayerPresenter? Presenter => playerManager.GetCurrentPlayerPresenter();

    /// <summary>
    /// The look channel carries the travel of one frame, so each frame turns by what it holds now; the turn is put on
    /// the body at the next physics step.
    /// </summary>
    public void ProcessUpdate()
    {
        pendingTurn -= look * TurnDegrees;
        if (kickController is { IsBound: true } kick) kick.ProcessUpdate(grounded);
    }

    public void ProcessFixedUpdate()
    {
        if (Presenter?.GetRigidbody() is not { } body) return;
        grounded = HumanoidGround.Probe(PhysicsWorld.Of(Runtime), body.Transform.Position, playerManager.GetGroundedLayerMask(), out _);
        if (FightStep(body)) return;
        // Asked every step: the mode ignores the config it already has.
        if (cameraManagers.Length > 0) cameraManagers[0].SetConfig(aiming ? ThirPersonConfigType.Aim : ThirPersonConfigType.Default);
        var move = WalkDirection(body.Transform);
        var velocity = body.Velocity;
        body.Velocity = new Vector3(move.X * WalkSpeed, velocity.Y, move.Z * WalkSpeed);
        if (animatorController is not null) Presenter.GetAnimator()?.SetFloat(ForwardParameter, move.Length());
        if (CameraRidesOn(body.Transform))
        {
            if (pendingTurn != 0f) body.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, pendingTurn * Engine.Rotations.Deg2Rad) * body.Rotation;
        }
        else if (move != Vector3.Zero) body.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(move.X, move.Z));
        pendingTurn = 0f;
        if (!HandsOverToFreeFall(body, velocity.Y)) WaterCheck(body.Transform.Position);
    }

    /// <summary>
    /// Melee mode (standing on the ground with aim held and a melee weapon, or a move under way) steps the fight
    /// instead of the walk; a chase is given up when the player moves. Out of it the walk takes the body back.
    /// </summary>
    private bool FightStep(RigidBody body)
    {
        if (fightController is not { } fight || !fightBound) return false;
        bool moving = verticalMove != 0f || horizontalMove != 0f;
        if ((grounded && !moving && aiming && HoldsMeleeWeapon()) || fight.IsProcessed())
        {
            if (moving && fight.IsChase()) fight.Release();
            else
            {
                fight.MoveProcess();
                return true;
            }
        }
        if (!(grounded && !moving)) fight.Release();
        // The fight walks by the clips' root motion and holds the body to the ground; the walk sets the velocity itself.
        if (Presenter?.GetAnimator() is { } animator) animator.UseRootMotion = false;
        body.UseGravity = true;
        return false;
    }

    /// <summary>The inventory's weapon is a melee one; a new one gives the fight its moves.</summary>
    private bool HoldsMeleeWeapon()
    {
        if (inventoryManagers.Length == 0 || inventoryManagers[0].GetCurrentWeapon() is not { WeaponType: WeaponType.Melee } weapon) return false;
        if (!ReferenceEquals(weapon, appliedWeapon))
        {
            if (weapon is MeleeResultingWeapon melee) fightController!.SetMeleeFightMoveInfos(melee.MeleeFightMoveInfos);
            fightController!.SetWeapon(weapon);
            appliedWeapon = weapon;
        }
        return true;
    }

    /// <summary>A fast fall with nothing to land on within reach: the glide takes over.</summary>
    private bool HandsOverToFreeFall(RigidBody body, float vy)
    {
        if (fallPlayerActors.Length == 0 || vy >= MinYVelocityForGliding) return false;
        if (PhysicsWorld.Of(Runtime).Raycast(playerManager.GetPlayerPosition(), -Vector3.UnitY, out _, MinFreeDistanceForGliding,
                playerManager.GetGroundedLayerMask(), QueryTriggers.Ignore)) return false;
        Stop();
        fallPlayerActors[0].Play();
        return true;
    }

    /// <summary>Swimming depth or deeper: the swimmer takes over; wading keeps walking.</summary>
    private void WaterCheck(Vector3 position)
    {
        if (swimingPlayerActors.Length == 0 || waterManagers.Length == 0) return;
        if (waterManagers[0].GetWaterInteractionType(position) is not (WaterInteractionType.Swiming or WaterInteractionType.Underwater)) return;
        Stop();
        swimingPlayerActors[0].Play();
    }

    private bool CameraRidesOn(Transform body)
    {
        if (cameraManagers.Length == 0 || cameraManagers[0].GetCurrentMode()?.GetName() != CameraBehaviourNames.HardFollowName) return false;
        for (var t = cameraManagers[0].GetFollowTarget(); t is not null; t = t.Parent)
            if (t == body) return true;
        return false;
    }

    /// <summary>The walk on the ground plane for the move input, at most 1 long; forward is the main camera's heading.</summary>
    private Vector3 WalkDirection(Transform body)
    {
        if (verticalMove == 0f && horizontalMove == 0f) return Vector3.Zero;
        var view = Runtime.Rendering.MainCamera?.Transform ?? body;
        var forward = Flat(view.Forward);
        if (forward == Vector3.Zero) forward = Flat(view.Up);
        var right = new Vector3(forward.Z, 0f, -forward.X);
        var move = forward * verticalMove + right * horizontalMove;
        return move.LengthSquared() > 1f ? Vector3.Normalize(move) : move;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        return v.LengthSquared() < 1e-8f ? Vector3.Zero : Vector3.Normalize(v);
    }

    public void ProcessLateUpdate() { }

    public bool TeleportPlayer(Vector3 pos, Quaternion rot) => ActorBody.Teleport(Presenter, pos, rot);
    public float GetPlayerVelocity() => ActorBody.SpeedOf(Presenter);
    public Vector3 GetPositionForMap() => ActorBody.PositionOf(Presenter);
    public Quaternion GetRotationForMap() => ActorBody.RotationOf(Presenter);
    public Vector3 GetNPCTargetOffset() => new(0f, 1f, 0f);
    public bool IsCarIDPlayer(int ID) => false;
    public bool IsPlayerCarDrive() => false;
    public bool IsCanShoot() => true;
    public bool IsCanRegenStamina() => true;

    // The body's reactions come with the player's movement and the ragdoll.
    public void OnPlayerCollisionEnter(int ownerID, int otherID, Collision collision) { }

    /// <summary>A source the body meets is a kick target; an enterable vehicle's is the vehicle the swings strike too.</summary>
    public void OnPlayerTriggerEnter(Collider col)
    {
        if (col.Object.GetComponent<ISourceWithID>() is not { } source) return;
        kickController?.SourceEnterInSensor(source);
        if (source.GetSourceOwnerType() != SourceOwnerType.Vehicle || !CanGetIn(source.GetID())) return;
        lastVehicleID = source.GetID();
        fightController?.SetVehicleID(lastVehicleID);
    }

    public void OnPlayerTriggerExit(Collider col)
    {
        if (col.Object.GetComponent<ISourceWithID>() is not { } source) return;
        kickController?.SourceExitOutSensor(source);
        if (source.GetSourceOwnerType() != SourceOwnerType.Vehicle) return;
        if (source.GetID() == lastVehicleID) lastVehicleID = RuntimeIds.None;
        fightController?.SetVehicleID(lastVehicleID);
    }

    private bool CanGetIn(int id)
    {
        foreach (var manager in vehicleManagers)
            if (manager.IsContainsID(id)) return manager.IsPlayerCanGetInVehicle(id);
        return false;
    }

    public void PlayerHit(float damage, DamageType damageType, Vector3 hitPos, Vector3 hitDir) { }

    /// <summary>A blast throws the body: the ragdoll takes it over and the blast is passed on to it.</summary>
    public void PlayerExplode(Vector3 explosionDirection, DamageType damageType, float force, ForceMode applyForceMode)
    {
        if (ragdollPlayerActors.Length == 0) return;
        Stop();
        ragdollPlayerActors[0].Play();
        ragdollPlayerActors[0].PlayerExplode(explosionDirection, damageType, force, applyForceMode);
    }

    /// <summary>The dead body goes limp and stays down until the revival.</summary>
    public void PlayerDie()
    {
        if (ragdollPlayerActors.Length == 0) return;
        Stop();
        ragdollPlayerActors[0].Play();
    }
    public void PlayerResurrect() { }
    public void ProcessPlayerAnimatorIK(int layerIndex) { }
}
