using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Navigation;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Core.Pooling;
using Overcity.Game.Data.Records;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Presenters;
using Overcity.Game.Player.Services;
using Overcity.Game.Presentation.Effects;
using Overcity.Game.Quests;
using Overcity.Game.Traffic;
using Overcity.Game.Vehicles.Physics;
using Overcity.Game.Vehicles.Presenters;
using Overcity.Game.World;
using Overcity.Game.World.Water;

namespace Overcity.Game.Vehicles.Actors;

/// <summary>The getting-out's steps; stored values. Seat 0 is the driver's door, seat 1 the passenger's.</summary>
public enum GetOutFromCarActorState
{
    Inactive = 0,
    CheckExitObstacles = 1,
    OpenDriverDoor = 2,
    GetOutDriverDoor = 3,
    EndDriverGetOut = 4,
    EndDriverJumpOut = 5,
    OpenPassengerDoor = 6,
    GetOutPassengerDoor = 7,
    EndPassangerGetOut = 8,
    EndPassangerJumpOut = 9,
    ExtremalExit = 10,
    Stand = 11,
    Ragdoll = 12,
    TimedTransition = 13,
}

/// <summary>
/// The player's actor from pressing Interact at the wheel until standing beside the car or flying from it: it picks
/// the driver's door, else the passenger's, else a free point round the car (always for a car tipped past
/// <see cref="TeleportDotThreshold"/>), opens that door, plays the get-out or, above <see cref="jumpOutSpeedThreshold"/>,
/// the jump-out, and then gives the car to traffic as a parked physics car and the player to the walking actor, or to
/// the ragdoll actor with the car's velocity. The body stays as driving left it (a kinematic child of the car, root
/// motion and colliders off) until then. Meanwhile the car keeps its physics, braked below the jump-out speed, and this
/// actor owns its id for hits: the car can still be shot to a wreck, which drops the player as a ragdoll.
/// </summary>
public sealed class GetOutFromCarPlayerActor : Component, IGetOutFromCarPlayerActor, IPostResolved, IUnderwaterLookSwitcher
{
    public const string GetOutAnimationStateName = "GetOut";
    public const string GetOutMirrorAnimationStateName = "GetOutMirror";
    public const string JumpOutAnimationStateName = "JumpOut";
    public const string JumpOutMirrorAnimationStateName = "JumpOutMirror";
    /// <summary>A car whose up has a dot product with world up below this lies tipped over: no door is used.</summary>
    public const float TeleportDotThreshold = 0.7f;
    /// <summary>Seconds over which the hands let go of the wheel.</summary>
    public const float IKWeightSmoothTime = 1f;
    /// <summary>Seconds from the door's opening to the get-out or jump-out.</summary>
    public const float OpenDoorTime = 0.5f;
    public const string PlayOverloadError = "Нельзя использовать данный метод на GetOutFromCarCarActorState, используйте Play(IComplexCarPresenter carPresenterInstance)";

    private readonly SimpleDirectedVFXParameters hitVFXParams = new();
    private readonly ParentedVFXParameters damageVFXParameters = new();

    [Inject] private ICurrentActorProcessor currentActorProcessor = null!;
    [Inject] private IPlayerManager playerManager = null!;
    [Inject] private IDefaultPlayerActor defaultPlayerActor = null!;
    [Inject] private IPoolManager poolManager = null!;
    [Inject] private ITrafficManager carTrafficManager = null!;
    [Inject] private IDestroyedVehiclesManager destroyedVehiclesManager = null!;
    [Inject] private IRagdollPlayerActor ragdollPlayerActor = null!;
    [Inject] private IVFXManager vfxManager = null!;
    [Inject] private IQuestManager questManager = null!;
    [Inject] private IWaterManager waterManager = null!;

    /// <summary>Authored: what blocks a door's way out and the points round the car.</summary>
    public int exitObstacleLayers;
    /// <summary>Seconds from placing the player at the door's open point to standing.</summary>
    public float timeWaitBeforeStanding = 2f;
    /// <summary>Seconds from the jump-out to the ragdoll.</summary>
    public float timeWaitBeforeRagdoll = 1f;
    /// <summary>Metres a second: above it the player jumps out, below it the car is held on its handbrake.</summary>
    public float jumpOutSpeedThreshold = 5f;

    private int getOutHash, getOutMirror, jumpOutHash, jumpOutMirror;

    [NotCopied] private CarStatus? carStatus;
    [NotCopied] private CarInfo? carInfo;
    [NotCopied] private IComplexCarPresenter? carPresenterInstance;
    [NotCopied] private IPlayerPresenter? playerPresenter;
    [NotCopied] private RigidBody? playerRigidbody;
    [NotCopied] private Transform? playerTransform;
    [NotCopied] private Animator? playerAnimator;
    [NotCopied] private PathAgent? playerNavMeshAgent;
    [NotCopied] private readonly List<Collider> playerColliders = [];
    [NotCopied] private CarVehicleParent? carVehicleParent;
    [NotCopied] private HumanoidInVehicleIKController? vehicleIkController;
    private GetOutFromCarActorState currentState = GetOutFromCarActorState.Inactive;
    private GetOutFromCarActorState nextState = GetOutFromCarActorState.Inactive;
    private float transitionTime;
    private bool isStopped = true;
    [NotCopied] private readonly CarExitObstacleChecker carExitObstacleChecker = new();

    public GetOutFromCarActorState CurrentState => currentState;
    public GetOutFromCarActorState NextState => nextState;
    public CarStatus? CarStatus => carStatus;
    public IComplexCarPresenter? CarPresenter => carPresenterInstance;
    public CarExitObstacleChecker ExitObstacleChecker => carExitObstacleChecker;

    public void PostResolved()
    {
        getOutHash = Animator.IdOf(GetOutAnimationStateName);
        getOutMirror = Animator.IdOf(GetOutMirrorAnimationStateName);
        jumpOutHash = Animator.IdOf(JumpOutAnimationStateName);
        jumpOutMirror = Animator.IdOf(JumpOutMirrorAnimationStateName);
        carExitObstacleChecker.SetLayerMask(exitObstacleLayers);
    }

    public void Play() => PlayerInVehicle.RefusePlay(PlayOverloadError);

    /// <summary>Starts getting out of the car the driving actor hands over (it has stopped itself), with the driver's IK to fade out.</summary>
    public void Play(CarStatus status, IComplexCarPresenter carPresenterInstance, HumanoidInVehicleIKController controller)
    {
        ArgumentNullException.ThrowIfNull(status);
        ArgumentNullException.ThrowIfNull(carPresenterInstance);
        ArgumentNullException.ThrowIfNull(controller);
        var info = status.Info as CarInfo ?? throw new ArgumentException($"{status} is no car or motorbike", nameof(status));
        currentActorProcessor.ProcessNewActor(this);
        isStopped = false;

        this.carPresenterInstance = carPresenterInstance;
        carVehicleParent = carPresenterInstance.GetCarVehicle();
        carStatus = status;
        carInfo = info;

        vehicleIkController = controller;
        controller.SetIKWeight(IKWeightSmoothTime, 1f, 0f);

        var presenter = playerPresenter = playerManager.GetPlayerPresenter<ComplexPlayerPresenter>();
        playerTransform = presenter.GetTransform();
        playerAnimator = presenter.GetAnimator();
        playerRigidbody = presenter.GetRigidbody();
        playerNavMeshAgent = presenter.GetNavMeshAgent();
        playerColliders.Clear();
        presenter.GetPlayerColliders(playerColliders);

        carExitObstacleChecker.SetCarParams(carPresenterInstance, info.VehicleDimensions);
        VehicleUtils.ProcessDamageEffect(status, damageVFXParameters, vfxManager, carPresenterInstance.GetDamageParticlePoint());
        currentState = GetOutFromCarActorState.CheckExitObstacles;
    }

    public bool IsStopped() => isStopped;

    /// <summary>One step of the getting-out, then the underwater look by the water at the player.</summary>
    public void ProcessUpdate()
    {
        if (carPresenterInstance is { } view)
        {
            var seats = view.GetSeats();
            switch (currentState)
            {
                case GetOutFromCarActorState.CheckExitObstacles: CheckExitObstacles(view); break;
                case GetOutFromCarActorState.OpenDriverDoor:
                    seats[0].Open(true);
                    StartTimedTransition(GetOutFromCarActorState.GetOutDriverDoor, OpenDoorTime);
                    break;
                case GetOutFromCarActorState.GetOutDriverDoor:
                    currentState = LeaveSeat(false) ? GetOutFromCarActorState.EndDriverJumpOut : GetOutFromCarActorState.EndDriverGetOut;
                    break;
                case GetOutFromCarActorState.EndDriverGetOut:
                    PlacePlayer(seats[0].GetOpenPosition());
                    StartTimedTransition(GetOutFromCarActorState.Stand, timeWaitBeforeStanding);
                    break;
                case GetOutFromCarActorState.EndDriverJumpOut:
                    PlacePlayer(seats[0].GetSitPosition());
                    StartTimedTransition(GetOutFromCarActorState.Ragdoll, timeWaitBeforeRagdoll);
                    break;
                case GetOutFromCarActorState.OpenPassengerDoor:
                    PlacePlayer(seats[0].GetSitPosition());
                    seats[1].Open(true);
                    StartTimedTransition(GetOutFromCarActorState.GetOutPassengerDoor, OpenDoorTime);
                    break;
                case GetOutFromCarActorState.GetOutPassengerDoor:
                    currentState = LeaveSeat(true) ? GetOutFromCarActorState.EndPassangerJumpOut : GetOutFromCarActorState.EndPassangerGetOut;
                    break;
                case GetOutFromCarActorState.EndPassangerGetOut:
                    PlacePlayer(seats[1].GetOpenPosition());
                    StartTimedTransition(GetOutFromCarActorState.Stand, timeWaitBeforeStanding);
                    break;
                case GetOutFromCarActorState.EndPassangerJumpOut:
                    PlacePlayer(seats[1].GetSitPosition());
                    StartTimedTransition(GetOutFromCarActorState.Ragdoll, timeWaitBeforeRagdoll);
                    break;
                case GetOutFromCarActorState.ExtremalExit:
                    SetPlayerPose(carExitObstacleChecker.GetFreeAroundExitPoint(), view.GetRotation());
                    currentState = GetOutFromCarActorState.Stand;
                    break;
                case GetOutFromCarActorState.Stand: Stand(view); break;
                case GetOutFromCarActorState.Ragdoll: Ragdoll(view); break;
                case GetOutFromCarActorState.TimedTransition:
                    transitionTime -= Runtime.Clock.FrameDelta;
                    if (transitionTime <= 0f) currentState = nextState;
                    break;
            }
        }
        ProcessWater();
    }

    private void CheckExitObstacles(IComplexCarPresenter view)
    {
        bool driverBlocked = carExitObstacleChecker.DriverExitBlocked();
        float dot = Vector3.Dot(view.GetRootObject().Transform.Up, Vector3.UnitY);
        if (dot < TeleportDotThreshold) currentState = GetOutFromCarActorState.ExtremalExit;
        else if (!driverBlocked) currentState = GetOutFromCarActorState.OpenDriverDoor;
        else if (!carExitObstacleChecker.PassengerExitBlocked()) currentState = GetOutFromCarActorState.OpenPassengerDoor;
        else currentState = GetOutFromCarActorState.ExtremalExit;
    }

    private void StartTimedTransition(GetOutFromCarActorState next, float seconds)
    {
        currentState = GetOutFromCarActorState.TimedTransition;
        nextState = next;
        transitionTime = seconds;
    }

    /// <summary>The get-out, or above the jump-out speed the jump-out, on the passenger's side when <paramref name="mirror"/>; true for the jump.</summary>
    private bool LeaveSeat(bool mirror)
    {
        bool jump = carVehicleParent is { } vehicle && vehicle.velMag > jumpOutSpeedThreshold;
        if (playerAnimator is { } animator)
        {
            animator.SetTrigger(jump ? jumpOutHash : getOutHash);
            animator.SetBool(jump ? jumpOutMirror : getOutMirror, mirror);
        }
        return jump;
    }

    private void PlacePlayer(Transform? at)
    {
        if (at is not null) SetPlayerPose(at.Position, at.Rotation);
    }

    /// <summary>Moves the body and its kinematic rigid body together, so the next step does not put it back.</summary>
    private void SetPlayerPose(Vector3 position, Quaternion rotation)
    {
        if (playerTransform is null) return;
        playerTransform.SetPositionAndRotation(position, rotation);
        if (playerRigidbody is { } body)
        {
            body.Position = position;
            body.Rotation = rotation;
        }
    }

    /// <summary>
    /// The player stands beside the car: the body on its own feet and upright (a tipped car's pose would leave him
    /// walking at its slant), the car to traffic, the walking actor playing; the quests hear where the car was left.
    /// </summary>
    private void Stand(IComplexCarPresenter view)
    {
        var carPosition = view.GetPosition();
        LeaveCar(view);
        if (playerTransform is { } body)
        {
            // Facing the way the body faced; one that looked straight down (a car on its nose) faces where its head pointed.
            if (!Rotations.TryLookRotationLevel(body.Forward, out var upright) && !Rotations.TryLookRotationLevel(body.Up, out upright))
                upright = Quaternion.Identity;
            SetPlayerPose(body.Position, upright);
        }
        GiveCarAway();
        Stop();
        currentState = GetOutFromCarActorState.Inactive;
        defaultPlayerActor.Play();
        questManager.PlayerGetOutVehicleAction(carPosition);
    }

    /// <summary>The player flies from the car as a ragdoll with its velocity and gets up into the walking actor; the car goes to traffic.</summary>
    private void Ragdoll(IComplexCarPresenter view)
    {
        var carPosition = view.GetPosition();
        var velocity = view.GetRigidBody().Velocity;
        LeaveCar(view);
        GiveCarAway();
        Stop();
        currentState = GetOutFromCarActorState.Inactive;
        ragdollPlayerActor.Play(defaultPlayerActor, velocity);
        questManager.PlayerGetOutVehicleAction(carPosition);
    }

    /// <summary>
    /// The body off the car and back on its feet (no parent, dynamic, root motion on, agent off, colliders on), the camera
    /// following it again, and every open or opening door starting to close.
    /// </summary>
    private void LeaveCar(IComplexCarPresenter view)
    {
        if (playerPresenter is { } presenter)
        {
            PlayerInVehicle.Unseat(presenter, playerColliders);
            presenter.ResetCameraFollowTarget(true);
        }
        foreach (var seat in view.GetSeats()) seat.Close(true);
    }

    /// <summary>The car to traffic as a parked physics car, whatever owner it came from.</summary>
    private void GiveCarAway()
    {
        if (carStatus is not { } status) return;
        ReleaseView(status);
        carStatus = null;
        carInfo = null;
        carTrafficManager.AddVehicleControl(status);
    }

    /// <summary>The smoke off, the view's state saved into the record and the view back to the pool; the record is kept.</summary>
    private void ReleaseView(CarStatus status)
    {
        if (damageVFXParameters.Type != VisualEffectType.None)
        {
            vfxManager.StopEffect(damageVFXParameters);
            damageVFXParameters.Set(VisualEffectType.None);
        }
        if (carPresenterInstance is { } view) PlayerInVehicle.ReturnView(status, view, poolManager);
        carPresenterInstance = null;
        carVehicleParent = null;
    }

    /// <summary>Lets go of the underwater look; the caller plays the next actor.</summary>
    public void Stop()
    {
        isStopped = true;
        waterManager.ToggleUnderwaterEffect(false);
    }

    private void ProcessWater()
    {
        if (playerTransform is null || isStopped) return;
        var type = waterManager.GetWaterInteractionType(playerTransform.Position);
        waterManager.ToggleUnderwaterEffect(type is WaterInteractionType.Swiming or WaterInteractionType.Underwater);
    }

    /// <summary>The car is braked to a halt below the jump-out speed, above it keeps the throttle it had; the wheel straight.</summary>
    public void ProcessFixedUpdate()
    {
        if (carVehicleParent is not { } vehicle || isStopped) return;
        if (vehicle.velMag < jumpOutSpeedThreshold) vehicle.SetAccel(0f, true);
        vehicle.SetSteer(0f);
        vehicle.FixedUpdateProcess();
    }

    public void ProcessLateUpdate() { }
    public void OnPlayerCollisionEnter(int ownerID, int otherID, Collision collision) { }
    public void OnPlayerTriggerEnter(Collider col) { }
    public void OnPlayerTriggerExit(Collider col) { }

    public Vector3 GetPositionForMap() => playerTransform?.Position ?? playerManager.GetPlayerPosition();
    public Quaternion GetRotationForMap() => playerTransform?.Rotation ?? Quaternion.Identity;
    public Vector3 GetNPCTargetOffset() => Vector3.UnitY;
    public bool IsCarIDPlayer(int ID) => IsContainsID(ID);
    public bool IsPlayerCarDrive() => false;
    public bool IsCanShoot() => false;
    public bool IsCanRegenStamina() => true;
    public bool TeleportPlayer(Vector3 pos, Quaternion rot) => false;
    public float GetPlayerVelocity() => carVehicleParent?.velMag ?? 0f;

    /// <summary>Blood for a bullet; the damage itself is the player manager's.</summary>
    public void PlayerHit(float damage, DamageType damageType, Vector3 hitPos, Vector3 hitDir)
    {
        if (damageType != DamageType.Bullet) return;
        hitVFXParams.Set(VisualEffectType.HitBlood);
        hitVFXParams.Set(hitPos, -hitDir);
        vfxManager.PlayEffect(hitVFXParams);
    }

    public void PlayerExplode(Vector3 explosionDirection, DamageType damageType, float force, ForceMode applyForceMode) { }
    public void PlayerResurrect() { }

    /// <summary>
    /// The player died getting out: the getting-out ends as a finished one does (the body off the car, the car to
    /// traffic), then the body falls as a ragdoll. The quests hear of no exit.
    /// </summary>
    public void PlayerDie()
    {
        if (isStopped) return;
        if (carPresenterInstance is { } view) LeaveCar(view);
        else if (playerPresenter is { } presenter) PlayerInVehicle.Unseat(presenter, playerColliders);
        GiveCarAway();
        Stop();
        currentState = GetOutFromCarActorState.Inactive;
        ragdollPlayerActor.Play();
    }

    public void ProcessPlayerAnimatorIK(int layerIndex) => vehicleIkController?.ProcessPlayerAnimatorIK(layerIndex);

    public bool IsContainsID(int id) => carPresenterInstance is { } view && view.ID == id;

    /// <summary>
    /// A hit on the held car, in its <see cref="VehicleInfo.DefaultHealth"/> units: the smoke follows its health, and at 0
    /// the car is a wreck and the player drops as a ragdoll; traffic never gets it. A car already dead takes nothing.
    /// </summary>
    public void Hit(int ownerID, int otherID, float damage, DamageType damageType, Vector3 hitPos, Vector3 hitDir)
    {
        if (carPresenterInstance is not { } view || view.ID != ownerID || carStatus is not { IsDead: false } status) return;
        status.CurrentHealth -= damage;
        VehicleUtils.ProcessDamageEffect(status, damageVFXParameters, vfxManager, view.GetDamageParticlePoint());
        if (status.CurrentHealth > 0f) return;

        if (playerPresenter is { } presenter) PlayerInVehicle.Unseat(presenter, playerColliders);
        foreach (var seat in view.GetSeats()) seat.Close(true);
        Stop();
        ReleaseView(status);
        carStatus = null;
        carInfo = null;
        ragdollPlayerActor.Play();
        destroyedVehiclesManager.DestroyVehicle(status);
    }

    public bool IsHitTargetLivelyAndNotDead(int targetID, Vector3 hitPos, Vector3 hitDir) => false;

    public bool IsVehicleInited() => carStatus is not null;
    public bool IsVehicleAlive() => carStatus is { IsDead: false };
    public float GetVehicleHP() => carStatus?.CurrentHealth ?? 0f;
    public float GetVehicleMaxHP() => carInfo?.DefaultHealth ?? 0f;

    public void RepairVehicle(float amount) =>
        PlayerInVehicle.Repair(carStatus, amount, damageVFXParameters, vfxManager, carPresenterInstance?.GetDamageParticlePoint());

    public void SetCarRemovableInactiveSector(int idCar, bool removableInactiveSector) =>
        PlayerInVehicle.SetRemovableInactiveSector(carStatus, idCar, removableInactiveSector);
}
