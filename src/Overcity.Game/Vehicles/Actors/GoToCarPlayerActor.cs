using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Navigation;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Cameras;
using Overcity.Game.Container;
using Overcity.Game.Core.Pooling;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc;
using Overcity.Game.Npc.Presenters;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Input;
using Overcity.Game.Player.Presenters;
using Overcity.Game.Player.Services;
using Overcity.Game.Presentation.Effects;
using Overcity.Game.Presentation.Sound;
using Overcity.Game.Quests;
using Overcity.Game.Traffic;
using Overcity.Game.Vehicles.Physics;
using Overcity.Game.Vehicles.Presenters;
using Overcity.Game.World;

namespace Overcity.Game.Vehicles.Actors;

/// <summary>
/// The player's actor from asking to get into a car or motorbike until sitting at the wheel: it takes the vehicle
/// from its owner (traffic or the smart cars) with a physics view and seated views of its occupants, walks the player
/// by root motion along a planned path to the nearer door (stepping round obstacles 30 degrees at a time), opens it,
/// throws out the occupant behind it while the others climb out of their own doors, sits the player down and hands
/// record and view to the car driving actor. Movement input after the first half second, while walking or opening the
/// door, gives the vehicle back. A tipped car, or one whose both exits are blocked while the player stands on its roof,
/// is entered by teleport. Meanwhile the car stands on its handbrake and this actor owns its id for hits.
/// </summary>
public sealed class GoToCarPlayerActor : Component, IGoToCarPlayerActor, IPostResolved
{
    /// <summary>The entering's steps; no step waits on a timed transition, so <see cref="TimedTransition"/> is never entered.</summary>
    public enum GoToCarActorState
    {
        Inactive = 0,
        TimedTransition = 1,
        Chase = 2,
        OpenDoor = 3,
        Sit = 4,
        Control = 5,
        TeleportInside = 7,
        CheckEnterObstacles = 8,
    }

    public const string ForwardAnimationStateName = "Forward";
    public const string SideAnimationStateName = "Side";
    public const string ItemUseAnimationStateName = "ItemUse";
    public const string SitAnimationStateName = "Sit";
    public const string SitMirrorAnimationStateName = "SitMirror";
    public const string MirrorPlayerAnimationStateName = "Mirror";
    public const string MirrorNPCAnimationStateName = "mirror";
    public const string EjectAnimationStateName = "Eject";
    public const string DeadAnimationStateName = "dead";
    public const string DeadExitAnimationStateName = "deadExit";
    public const string DeadInCarAnimationStateName = "deadInCarInstant";
    public const string ExitAnimationStateName = "exit";
    public const string fightAnimStateName = "Fight";
    public const string hitAnimStateName = "Hit";
    public const string weaponLayerName = "Weapon Layer";
    public const string SitNPCAnimationStateName = "isDriver";
    /// <summary>Rotation about the two horizontal axes frozen while walking.</summary>
    public const RigidBodyConstraints MovingRigidbodyConstraints = (RigidBodyConstraints)80;
    public const float AvoidAnglePerTick = 30f;
    public const float MinDiffForAvoidtick = 3f;
    public const float AdditionalPlayerRotateSpeed = 2f;
    public const float MinTimeForAbortGoToCar = 0.5f;
    public const float TeleportDotThreshold = 0.7f;
    public const float TeleportNPCUpOffset = 3f;
    /// <summary>Inputs of smaller magnitude count as none.</summary>
    public const float InputDeadZone = 0.1f;
    /// <summary>Seconds after the last avoidance step when the walk heads straight again.</summary>
    public const float AvoidResetTime = 1f;
    /// <summary>The roof test's ray: its start above the player's feet, its length and its hit buffer.</summary>
    public const float RoofRayLift = 0.1f, RoofRayLength = 0.5f;
    public const int RoofHitsBufferSize = 10;
    /// <summary>Height of the avoidance test's line above the feet.</summary>
    public const float AvoidLineHeight = 1f;
    /// <summary>How near the body must come to a path corner before heading for the next.</summary>
    public const float CornerReach = 0.3f;
    public const string PlayError = "Нельзя использовать данный метод на CarPlayerActor, используйте Play(int vehicleId)";

    private readonly SimpleDirectedVFXParameters hitVFXParams = new();
    private readonly ParentedVFXParameters damageVFXParameters = new();

    /// <summary>Authored: the pooled physics view of the vehicle being entered.</summary>
    public Template? complexCarPresenterTemplate;
    /// <summary>Remaining path length (m) at which the player has arrived at the door.</summary>
    public float stopChasegDistance = 0.2f;
    public float sitProgressSpeed = 2f;
    public float openDoorProgressSpeed = 1f;
    public float ejectNPCProgressSpeed = 1f;
    /// <summary>Authored: the pooled view of a seated NPC.</summary>
    public Template? npcPresenterTemplate;
    /// <summary>Authored: the layers of the avoidance test's line.</summary>
    public int collisionLayerMask;
    /// <summary>Authored: put on the player's main collider for the walk.</summary>
    public PhysicsMaterial? playerPhysicMaterial;
    /// <summary>Authored: the layers that block a car's exits.</summary>
    public int enterObstacleLayers;

    [Inject] private SprockaContext context = null!;
    [Inject] private ICurrentActorProcessor currentActorProcessor = null!;
    [Inject] private IInputManager inputManager = null!;
    [Inject] private IPoolManager poolManager = null!;
    [Inject] private ITrafficManager trafficManager = null!;
    [Inject] private ISmartCarManager smartCarManager = null!;
    [Inject] private IDefaultPlayerActor defaultPlayerActor = null!;
    [Inject] private ICarPlayerActor carActor = null!;
    [Inject] private IPlayerManager playerManager = null!;
    [Inject] private INPCManager npcManager = null!;
    [Inject] private IDestroyedVehiclesManager destroyedVehiclesManager = null!;
    [Inject] private IRagdollPlayerActor ragdollPlayerActor = null!;
    [Inject] private IVFXManager vfxManager = null!;
    [Inject] private IQuestManager questManager = null!;
    [Inject] private ISoundManager soundManager = null!;
    [Inject] private ICameraManager cameraManager = null!;

    private int forwardHash, sideHash, sitHash, sitMirrorHash, itemUseHash, mirrorPlayerAnimatorHash, mirrorNPCAnimatorHash, ejectHash,
        deadHash, deadExitHash, deadInCarHash, exitHash, fightHash, hitHash, sitNPCHash;

    [NotCopied] private ComplexPlayerPresenter? playerPresenter;
    [NotCopied] private Animator? playerAnimator;
    [NotCopied] private RigidBody? playerRigidbody;
    [NotCopied] private Transform? playerTransform;
    [NotCopied] private PathAgent? playerNavMeshAgent;
    [NotCopied] private readonly List<Collider> playerColliders = [];

    [NotCopied] private CarStatus? carStatus;
    [NotCopied] private CarInfo? carInfo;
    [NotCopied] private IComplexCarPresenter? carPresenterInstance;
    [NotCopied] private IVehicleManager? lastVehicleManager;
    private int currentOpenDoorIndex;
    private float sitProgress, openDoorProgress, ejectProgress;
    [NotCopied] private TransportNPCPresenter?[] transportNpcPresenters = [];
    [NotCopied] private NPCStatus?[] transportNpcStatuses = [];
    private float xInput, yInput;
    private float currentAvoidAngle, avoidStartTime;
    private float timeSinceStartPlay;
    [NotCopied] private CarVehicleParent? carVehicleParent;
    [NotCopied] private AnimationController? inCarAnimatorController;
    private int weaponLayerWeightIndex = -1;
    private GoToCarActorState currentState = GoToCarActorState.Inactive;
    private bool isStopped = true;
    [NotCopied] private readonly CarExitObstacleChecker carExitObstacleChecker = new();
    [NotCopied] private readonly RaycastHit[] hitResults = new RaycastHit[RoofHitsBufferSize];
    [NotCopied] private Action<float>? xInputListener, yInputListener;
    private bool throwingOut;

    public GoToCarActorState CurrentState => currentState;
    public int CurrentOpenDoorIndex => currentOpenDoorIndex;
    public CarStatus? CarStatus => carStatus;
    public IComplexCarPresenter? CarPresenter => carPresenterInstance;
    public CarExitObstacleChecker ExitObstacleChecker => carExitObstacleChecker;
    public float CurrentAvoidAngle => currentAvoidAngle;
    public float EjectProgress => ejectProgress;
    public float XInput => xInput;
    public float YInput => yInput;
    /// <summary>Passenger lists made since the actor was made: at most one pair per entering.</summary>
    public int PassengerListsMade { get; private set; }

    public void PostResolved()
    {
        forwardHash = Animator.IdOf(ForwardAnimationStateName);
        sideHash = Animator.IdOf(SideAnimationStateName);
        sitHash = Animator.IdOf(SitAnimationStateName);
        sitMirrorHash = Animator.IdOf(SitMirrorAnimationStateName);
        itemUseHash = Animator.IdOf(ItemUseAnimationStateName);
        mirrorPlayerAnimatorHash = Animator.IdOf(MirrorPlayerAnimationStateName);
        mirrorNPCAnimatorHash = Animator.IdOf(MirrorNPCAnimationStateName);
        ejectHash = Animator.IdOf(EjectAnimationStateName);
        deadHash = Animator.IdOf(DeadAnimationStateName);
        deadExitHash = Animator.IdOf(DeadExitAnimationStateName);
        deadInCarHash = Animator.IdOf(DeadInCarAnimationStateName);
        exitHash = Animator.IdOf(ExitAnimationStateName);
        fightHash = Animator.IdOf(fightAnimStateName);
        hitHash = Animator.IdOf(hitAnimStateName);
        sitNPCHash = Animator.IdOf(SitNPCAnimationStateName);
        carExitObstacleChecker.SetLayerMask(enterObstacleLayers);
    }

    public void Play() => PlayerInVehicle.RefusePlay(PlayError);

    /// <summary>Starts entering the vehicle with that id; the walking actor has stopped itself. An id no car owner holds walks again at once.</summary>
    public void Play(int vehicleId)
    {
        currentActorProcessor.ProcessNewActor(this);
        isStopped = false;

        IVehicleManager? owner = trafficManager.IsContainsID(vehicleId) ? trafficManager
            : smartCarManager.IsContainsID(vehicleId) ? smartCarManager : null;
        if (owner is null)
        {
            WalkAgain();
            return;
        }
        var record = owner.RemoveVehicleControl(vehicleId);
        if (record is not CarStatus { Info: CarInfo info } status || complexCarPresenterTemplate is null)
        {
            // Nothing is lost: a record that is no car goes straight back to the owner that gave it.
            if (record is not null) owner.AddVehicleControl(record);
            else Log.Warning($"{owner.GetType().Name} claimed vehicle {vehicleId} but gave no record of it; the player keeps walking");
            WalkAgain();
            return;
        }

        lastVehicleManager = owner;
        carStatus = status;
        carInfo = info;
        var view = LendView(status, info);
        carPresenterInstance = view;
        var root = view.GetRootObject().Transform;
        status.EngineSoundID = soundManager.Play(info.TrafficEngineSound, root, 1f);
        inCarAnimatorController = info.InVehiclePlayerAnimator.ValueOrNull;
        carVehicleParent = view.GetCarVehicle();

        SeatPassengers(status, view, root);

        var presenter = playerPresenter = playerManager.GetPlayerPresenter<ComplexPlayerPresenter>();
        presenter.SetAnimatorController(info.GotoVehiclePlayerAnimator.ValueOrNull);
        presenter.ToggleCollisionSensors(true);
        playerTransform = presenter.GetTransform();
        playerAnimator = presenter.GetAnimator();
        playerRigidbody = presenter.GetRigidbody();
        playerColliders.Clear();
        presenter.GetPlayerColliders(playerColliders);
        playerNavMeshAgent = presenter.GetNavMeshAgent();
        if (playerPhysicMaterial is not null && presenter.GetMainCollider() is { } main) main.Material = playerPhysicMaterial;

        inputManager.SubscribeToInputEvent(InputType.HorizontalMove, xInputListener ??= v => xInput = DeadZone(v), false);
        inputManager.SubscribeToInputEvent(InputType.VerticalMove, yInputListener ??= v => yInput = DeadZone(v), false);

        if (playerAnimator is { } animator)
        {
            animator.UseRootMotion = true;
            animator.SetBool(fightHash, false);
            animator.SetInteger(hitHash, -1);
            weaponLayerWeightIndex = animator.GetLayerIndex(weaponLayerName);
            SetWeaponLayerWeight(0f);
        }

        carExitObstacleChecker.SetCarParams(view, info.VehicleDimensions);
        VehicleUtils.ProcessDamageEffect(status, damageVFXParameters, vfxManager, view.GetDamageParticlePoint());

        timeSinceStartPlay = (float)Runtime.Clock.GameTime;
        ejectProgress = sitProgress = openDoorProgress = 0f;
        currentState = GoToCarActorState.CheckEnterObstacles;
    }

    private static float DeadZone(float value) => MathF.Abs(value) < InputDeadZone ? 0f : value;

    private void WalkAgain()
    {
        Stop();
        defaultPlayerActor.Play();
    }

    private IComplexCarPresenter LendView(CarStatus status, CarInfo info)
    {
        var o = poolManager.GetFromPool(complexCarPresenterTemplate!);
        var view = o.GetComponent<IComplexCarPresenter>();
        if (view is null)
        {
            poolManager.ReturnToPool(o);
            throw new InvalidOperationException($"car view \"{complexCarPresenterTemplate!.Name}\" has no complex car presenter");
        }
        try
        {
            view.Setup(context, info.Model.Value, status.CurrentVehiclePalette, info.Mass, status.VehicleID);
        }
        catch
        {
            poolManager.ReturnToPool(o);
            throw;
        }
        status.RestoreData(view);
        return view;
    }

    /// <summary>A seated view and a model of its kind for every occupant of the record, in its own seat.</summary>
    private void SeatPassengers(CarStatus status, IComplexCarPresenter view, Transform root)
    {
        transportNpcPresenters = [];
        transportNpcStatuses = [];
        if (status.NpcStatus is not { } occupants) return;
        var seats = view.GetSeats();
        if (occupants.Length > seats.Length)
            throw new InvalidOperationException($"{status} has {occupants.Length} occupants but its view has {seats.Length} seats");
        transportNpcPresenters = new TransportNPCPresenter?[occupants.Length];
        transportNpcStatuses = new NPCStatus?[occupants.Length];
        PassengerListsMade++;
        var template = npcPresenterTemplate ?? throw new InvalidOperationException($"{nameof(GoToCarPlayerActor)} has no {nameof(npcPresenterTemplate)}");
        for (int i = 0; i < occupants.Length; i++)
        {
            if (occupants[i] is not { NPCInfo: { } kind } npc) continue;
            var presenterObject = poolManager.GetFromPool(template, Vector3.Zero, Quaternion.Identity);
            presenterObject.Transform.SetParent(root, keepWorld: true);
            var presenter = presenterObject.GetRequiredComponent<TransportNPCPresenter>();
            var at = seats[i].GetSitPosition() ?? root;
            var model = poolManager.GetFromPool(kind.ModelPrefab.Value, at.Position, at.Rotation);
            presenter.Setup(context, model, kind.AnimatorAvatar.ValueOrNull, npc.NPCID);
            transportNpcPresenters[i] = presenter;
            transportNpcStatuses[i] = npc;
            if (presenter.GetAnimator() is { } animator)
            {
                animator.Controller = carInfo!.GetInCarNPCAnimator(kind.GetName());
                animator.SetFloat(sitNPCHash, 0f);
                if (npc.IsDead)
                {
                    animator.SetTrigger(deadInCarHash);
                    animator.UseRootMotion = true;
                }
            }
        }
    }

    public bool IsStopped() => isStopped;

    public void ProcessUpdate()
    {
        if (carPresenterInstance is null) return;
        float dt = Runtime.Clock.FrameDelta;
        switch (currentState)
        {
            case GoToCarActorState.CheckEnterObstacles: CheckEnterObstacles(); break;
            case GoToCarActorState.Chase: Chase(dt); break;
            case GoToCarActorState.OpenDoor: OpenDoor(dt); break;
            case GoToCarActorState.Sit:
                if (carStatus?.NpcStatus is not null) ThrowOut(dt);
                else TakeSeat(dt);
                break;
            case GoToCarActorState.Control: HandOver(); break;
            case GoToCarActorState.TeleportInside: TeleportInside(); break;
        }
    }

    /// <summary>The car stands on its handbrake while the player walks to it.</summary>
    public void ProcessFixedUpdate()
    {
        if (carVehicleParent is not { } vehicle || isStopped) return;
        vehicle.SetAccel(0f, true);
        vehicle.SetSteer(0f);
        vehicle.FixedUpdateProcess();
    }

    // ---- the roof test ----

    private void CheckEnterObstacles()
    {
        var root = carPresenterInstance!.GetRootObject().Transform;
        var feet = playerTransform!.Position;
        var count = PhysicsWorld.Of(Runtime).RaycastAll(feet + Vector3.UnitY * RoofRayLift, -Vector3.UnitY, hitResults, RoofRayLength,
            playerManager.GetGroundedLayerMask(), QueryTriggers.Ignore);
        bool onTheCar = false;
        for (int i = 0; i < count.Count && !onTheCar; i++)
            if (hitResults[i].Transform is { } t && (t == root || t.IsDescendantOf(root))) onTheCar = true;
        Array.Clear(hitResults, 0, count.Count);

        if (onTheCar)
        {
            bool driverBlocked = carExitObstacleChecker.DriverExitBlocked();
            bool passengerBlocked = carExitObstacleChecker.PassengerExitBlocked();
            if (driverBlocked && passengerBlocked)
            {
                // The walk's arrival preparation first, so the seated body is not left dynamic with its colliders on.
                PrepareArrival();
                currentState = GoToCarActorState.TeleportInside;
                return;
            }
            var seats = carPresenterInstance.GetSeats();
            var start = seats[driverBlocked ? 1 : 0].GetOpenPosition() ?? root;
            PlacePlayer(start.Position, start.Rotation);
        }
        currentState = GoToCarActorState.Chase;
    }

    private void PlacePlayer(Vector3 position, Quaternion rotation)
    {
        playerTransform!.SetPositionAndRotation(position, rotation);
        if (playerRigidbody is { } body)
        {
            body.Position = position;
            body.Rotation = rotation;
            body.Velocity = Vector3.Zero;
        }
    }

    // ---- walking to the door ----

    private bool AbortRequested() =>
        (float)Runtime.Clock.GameTime - timeSinceStartPlay > MinTimeForAbortGoToCar && (xInput != 0f || yInput != 0f);

    private void Chase(float dt)
    {
        if (AbortRequested())
        {
            ForceStopActor();
            return;
        }
        var seats = carPresenterInstance!.GetSeats();
        var at = playerTransform!.Position;
        float toDriver = Vector3.DistanceSquared(at, (seats[0].GetOpenPosition() ?? playerTransform).Position);
        float toPassenger = Vector3.DistanceSquared(at, (seats[1].GetOpenPosition() ?? playerTransform).Position);
        currentOpenDoorIndex = toDriver < toPassenger ? 0 : 1;

        var root = carPresenterInstance.GetRootObject().Transform;
        // Read before the walk step starts the sensors afresh.
        bool againstTheCar = SensorTouches(CollisionSensorType.Front, root) || SensorTouches(CollisionSensorType.Left, root)
            || SensorTouches(CollisionSensorType.Right, root);
        bool arrived = Move(dt);
        float dot = Vector3.Dot(root.Up, playerTransform.Up);
        bool goOn;
        if (carVehicleParent?.VehicleAssistForUpdate is { autoRollOver: true } assist)
            goOn = dot >= TeleportDotThreshold && arrived && !assist.RolledOver;
        // A car on its side has its doors' points in the ground or in the air, where no walk arrives: the player
        // who has come up against it is taken inside.
        else goOn = arrived || (dot < TeleportDotThreshold && againstTheCar);
        if (!goOn) return;

        PrepareArrival();
        if (dot < TeleportDotThreshold)
        {
            currentState = GoToCarActorState.TeleportInside;
            return;
        }
        var seat = seats[currentOpenDoorIndex];
        var door = seat.GetOpenPosition() ?? root;
        SetPlayerParent(root);
        PlacePlayer(door.Position, door.Rotation);
        if (!seat.IsOpen())
        {
            playerAnimator?.SetTrigger(itemUseHash);
            seat.Open(true);
            currentState = GoToCarActorState.OpenDoor;
        }
        else currentState = GoToCarActorState.Sit;
    }

    private bool SensorTouches(CollisionSensorType type, Transform carRoot) =>
        playerPresenter!.IsSensorBlocked(type, out var collider) && collider is not null
        && (collider.Transform == carRoot || collider.Transform.IsDescendantOf(carRoot));

    /// <summary>What arriving at the door does to the body: standing still, kinematic, without agent, colliders or the idle engine.</summary>
    private void PrepareArrival()
    {
        if (playerAnimator is { } animator)
        {
            animator.SetFloat(forwardHash, 0f);
            animator.SetFloat(sideHash, 0f);
            animator.UseRootMotion = false;
        }
        if (playerNavMeshAgent is { } agent)
        {
            agent.IsStopped = true;
            agent.Enabled = false;
        }
        sitProgress = openDoorProgress = 0f;
        if (playerRigidbody is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.IsKinematic = true;
            // A blended pose put back before each step would hold the body where it was, not where the car carries it.
            body.Interpolate = false;
        }
        if (carStatus is { } status)
        {
            soundManager.Stop(status.EngineSoundID);
            status.EngineSoundID = -1;
        }
        foreach (var collider in playerColliders) collider.Enabled = false;
    }

    private void SetPlayerParent(Transform parent) => playerTransform!.SetParent(parent, keepWorld: false);

    /// <summary>One step of the walk toward the chosen door; true once the player has arrived.</summary>
    private bool Move(float dt)
    {
        var seats = carPresenterInstance!.GetSeats();
        var target = (seats[currentOpenDoorIndex].GetOpenPosition() ?? carPresenterInstance.GetRootObject().Transform).Position;
        var transform = playerTransform!;
        var at = transform.Position;

        bool planned = false;
        if (playerNavMeshAgent is { } agent)
        {
            agent.Enabled = true;
            agent.IsStopped = false;
            agent.Speed = 0f;
            agent.TurnSpeed = 0f;
            agent.FollowObject(CornerReach);
            if ((!agent.HasPath && !agent.PathPending) || Vector3.DistanceSquared(agent.Destination, target) > 1e-4f)
                agent.SetDestination(target);
            planned = agent.HasPath || agent.PathPending;
        }
        if (playerAnimator is { } animator) animator.UseRootMotion = true;
        if (playerRigidbody is { } body)
        {
            body.Constraints = MovingRigidbodyConstraints;
            body.UseGravity = true;
        }

        var steer = planned && playerNavMeshAgent!.HasPath ? playerNavMeshAgent.SteeringTarget : target;
        var dir = Flat(steer - at);
        if (dir == Vector3.Zero) dir = Flat(target - at);
        if (dir == Vector3.Zero) dir = Flat(transform.Forward);

        CalculateAvoidAngle(target, dir);
        if (currentAvoidAngle != 0f) dir = Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(Vector3.UnitY, currentAvoidAngle * Rotations.Deg2Rad));

        var forward = Flat(transform.Forward);
        float angle = forward == Vector3.Zero ? 0f : MathF.Acos(Math.Clamp(Vector3.Dot(dir, forward), -1f, 1f)) * Rotations.Rad2Deg;
        float side = Vector3.Dot(dir, transform.Right);
        if ((float)Runtime.Clock.GameTime - avoidStartTime > AvoidResetTime) currentAvoidAngle = 0f;

        float turn = angle * dt * MathF.Sign(side) * AdditionalPlayerRotateSpeed;
        if (turn != 0f)
        {
            var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * Rotations.Deg2Rad) * transform.Rotation;
            transform.Rotation = rotation;
            if (playerRigidbody is { } turning) turning.Rotation = rotation;
        }
        if (playerAnimator is { } a)
        {
            a.SetFloat(forwardHash, 1f - angle / 360f);
            a.SetFloat(sideHash, side);
        }

        if (planned) return !playerNavMeshAgent!.PathPending && playerNavMeshAgent.RemainingDistance < stopChasegDistance;
        // Off the navigation mesh there is no path: the walk heads straight for the door.
        return Vector3.Distance(Flat(at), Flat(target)) < stopChasegDistance;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        float length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }

    /// <summary>Steps the avoidance angle when the way to the door is blocked and the front sensor feels it; the sensors start afresh each frame.</summary>
    private void CalculateAvoidAngle(Vector3 target, Vector3 dir)
    {
        var presenter = playerPresenter!;
        var at = playerTransform!.Position;
        var lift = Vector3.UnitY * AvoidLineHeight;
        if (presenter.IsSensorBlocked(CollisionSensorType.Front)
            && PhysicsWorld.Of(Runtime).Linecast(at + lift, target + lift, out _, collisionLayerMask, QueryTriggers.Ignore))
        {
            var turned = Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(Vector3.UnitY, currentAvoidAngle * Rotations.Deg2Rad));
            var forward = Flat(playerTransform.Forward);
            float off = MathF.Acos(Math.Clamp(Vector3.Dot(forward, turned), -1f, 1f)) * Rotations.Rad2Deg;
            if (currentAvoidAngle == 0f || off < MinDiffForAvoidtick)
            {
                bool right = presenter.IsSensorBlocked(CollisionSensorType.Right);
                bool left = presenter.IsSensorBlocked(CollisionSensorType.Left);
                if (right && !left) currentAvoidAngle -= AvoidAnglePerTick;
                else if (left && !right) currentAvoidAngle += AvoidAnglePerTick;
                else if (left && right) currentAvoidAngle += currentOpenDoorIndex == 0 ? AvoidAnglePerTick : -AvoidAnglePerTick;
            }
            avoidStartTime = (float)Runtime.Clock.GameTime;
        }
        presenter.ResetSensors();
    }

    // ---- at the door ----

    private void OpenDoor(float dt)
    {
        if (openDoorProgress < 1f)
        {
            SetWeaponLayerWeight(1f);
            if (AbortRequested())
            {
                ForceStopActor();
                return;
            }
            openDoorProgress += dt * openDoorProgressSpeed;
            return;
        }
        currentState = GoToCarActorState.Sit;
    }

    private void ThrowOut(float dt)
    {
        var seats = carPresenterInstance!.GetSeats();
        if (ejectProgress < 1f)
        {
            // The occupants' triggers fire once, as the throw-out starts; their side is set every frame.
            bool start = ejectProgress == 0f;
            throwingOut = false;
            for (int i = 0; i < transportNpcPresenters.Length; i++)
            {
                if (transportNpcPresenters[i] is not { } view || view.GetAnimator() is not { } animator) continue;
                bool dead = transportNpcStatuses[i]?.IsDead == true;
                if (i == currentOpenDoorIndex)
                {
                    if (start) animator.SetTrigger(dead ? deadExitHash : deadHash);
                    throwingOut = true;
                }
                else
                {
                    if (start) animator.SetTrigger(dead ? deadExitHash : exitHash);
                    if (i < seats.Length) seats[i].Open(true);
                }
                animator.SetBool(mirrorNPCAnimatorHash, i != 0);
            }
            if (playerAnimator is { } player)
            {
                player.SetBool(mirrorPlayerAnimatorHash, throwingOut && currentOpenDoorIndex == 1);
                player.SetBool(ejectHash, throwingOut);
            }
            ejectProgress += dt * ejectNPCProgressSpeed;
            return;
        }

        ejectProgress = 0f;
        playerAnimator?.SetBool(ejectHash, false);
        float now = (float)Runtime.Clock.GameTime;
        for (int i = 0; i < transportNpcPresenters.Length; i++)
        {
            if (i != currentOpenDoorIndex && i < seats.Length && seats[i].IsOpen()) seats[i].Close(true);
            if (transportNpcPresenters[i] is not { } view) continue;
            var npc = transportNpcStatuses[i];
            // Everyone leaves at a door: a body let go inside the car would be thrown about by the car's own colliders.
            if (i < seats.Length && seats[i].GetOpenPosition() is { } door) view.Transform.SetPositionAndRotation(door.Position, door.Rotation);
            var model = ReleaseSeatedView(i);
            if (model is null || npc is null) continue;
            npcManager.TakeControllAboveNPC(model, npc);
            if (i == currentOpenDoorIndex || npc.IsDead)
            {
                npc.NPCDieTime = now;
                npcManager.DropNPCToRagdoll(npc.NPCID, Vector3.Zero);
            }
        }
        ClearPassengers();
    }

    /// <summary>Takes the model out of seat <paramref name="i"/>'s view (its bones' pose kept) and sends the view back to the pool.</summary>
    private SceneObject? ReleaseSeatedView(int i)
    {
        var view = transportNpcPresenters[i]!;
        transportNpcPresenters[i] = null;
        var model = view.GetModel();
        view.GetModelHelper()?.SaveBonesCache();
        model?.Transform.SetParent(null, keepWorld: true);
        view.DeInit();
        poolManager.ReturnToPool(view.Object);
        return model;
    }

    private void ClearPassengers()
    {
        if (carStatus is { } status) status.NpcStatus = null;
        Array.Clear(transportNpcPresenters);
        Array.Clear(transportNpcStatuses);
    }

    private void TakeSeat(float dt)
    {
        var root = carPresenterInstance!.GetRootObject().Transform;
        var dimensions = carInfo!.VehicleDimensions;
        cameraManager.SetMode(CameraBehaviourNames.ThirdPersonCarCameraName, carInfo.GetName(), true);
        cameraManager.SetFollowTarget(root, false);
        cameraManager.SetFollowTargetBounds(Vector3.UnitY * (dimensions.Y * 0.5f), dimensions * CarPlayerActor.CarDimensionsToCameraBounds);
        if (playerAnimator is { } animator)
        {
            animator.SetBool(sitMirrorHash, currentOpenDoorIndex == 1);
            SetWeaponLayerWeight(0f);
            animator.SetBool(sitHash, true);
        }
        if (sitProgress < 1f)
        {
            sitProgress += dt * sitProgressSpeed;
            return;
        }
        currentState = GoToCarActorState.Control;
    }

    private void HandOver()
    {
        var view = carPresenterInstance!;
        var status = carStatus!;
        var seats = view.GetSeats();
        foreach (var seat in seats) seat.Close(true);
        PlayerInVehicle.Seat(playerPresenter!, seats[0], view.GetRootObject().Transform, inCarAnimatorController, playerColliders);
        playerAnimator?.SetBool(sitMirrorHash, true);
        questManager.PlayerGetInVehicleAction(status.VehicleID, carInfo!.GetName());
        Stop();
        carStatus = null;
        carInfo = null;
        carPresenterInstance = null;
        carVehicleParent = null;
        currentState = GoToCarActorState.Inactive;
        carActor.Play(status, view);
    }

    private void TeleportInside()
    {
        var view = carPresenterInstance!;
        var root = view.GetRootObject().Transform;
        var seat = view.GetSeats()[currentOpenDoorIndex];
        var sit = seat.GetSitPosition() ?? root;
        SetPlayerParent(root);
        PlacePlayer(sit.Position, sit.Rotation);

        var above = root.Position + root.Up * TeleportNPCUpOffset;
        float now = (float)Runtime.Clock.GameTime;
        for (int i = 0; i < transportNpcPresenters.Length; i++)
        {
            if (transportNpcPresenters[i] is not { } seated) continue;
            var npc = transportNpcStatuses[i];
            seated.Transform.SetPositionAndRotation(above, Quaternion.Identity);
            var model = ReleaseSeatedView(i);
            if (model is null || npc is null) continue;
            npcManager.TakeControllAboveNPC(model, npc);
            if (npc.IsDead) npc.NPCDieTime = now;
            npcManager.DropNPCToRagdoll(npc.NPCID, Vector3.Zero);
        }
        ClearPassengers();
        currentState = GoToCarActorState.Control;
    }

    // ---- ends ----

    /// <summary>The player gave up on the way: the vehicle goes back to its owner and the player walks again.</summary>
    private void ForceStopActor()
    {
        Stop();
        ResetPlayerState();
        ReturnVehicleToOwner();
        defaultPlayerActor.Play();
    }

    /// <summary>The body back on its feet, a little further out from the car.</summary>
    private void ResetPlayerState()
    {
        if (playerPresenter is null || playerTransform is null) return;
        PlayerInVehicle.Unseat(playerPresenter, playerColliders);
        if (carPresenterInstance is { } view)
        {
            var away = playerTransform.Position - view.GetRootObject().Transform.Position;
            float length = away.Length();
            if (length > 1e-5f) PlacePlayer(playerTransform.Position + away / length * 0.1f, playerTransform.Rotation);
        }
    }

    /// <summary>Every seated view and model to the pool (the occupants stay in the record), the view saved and returned, the record to its former owner.</summary>
    private void ReturnVehicleToOwner()
    {
        if (carStatus is not { } status || carPresenterInstance is not { } view) return;
        ReleaseCar(status, view);
        lastVehicleManager?.AddVehicleControl(status);
    }

    /// <summary>The seated views, then the car's view, back to the pool, the view's state saved into the record; the actor holds no car.</summary>
    private void ReleaseCar(CarStatus status, IComplexCarPresenter view)
    {
        ReturnSeatedViews();
        PlayerInVehicle.ReturnView(status, view, poolManager);
        carPresenterInstance = null;
        carVehicleParent = null;
        carStatus = null;
        carInfo = null;
        currentState = GoToCarActorState.Inactive;
    }

    private void ReturnSeatedViews()
    {
        for (int i = 0; i < transportNpcPresenters.Length; i++)
        {
            if (transportNpcPresenters[i] is not { } view) continue;
            transportNpcPresenters[i] = null;
            var model = view.GetModel();
            view.DeInit();
            if (model is not null) poolManager.ReturnToPool(model);
            poolManager.ReturnToPool(view.Object);
        }
        transportNpcPresenters = [];
        transportNpcStatuses = [];
    }

    public void Stop()
    {
        inputManager.UnsubscribeFromInputEvent(InputType.HorizontalMove, xInputListener);
        inputManager.UnsubscribeFromInputEvent(InputType.VerticalMove, yInputListener);
        if (damageVFXParameters.Type != VisualEffectType.None)
        {
            vfxManager.StopEffect(damageVFXParameters);
            damageVFXParameters.Set(VisualEffectType.None);
        }
        if (carStatus is { } status)
        {
            soundManager.Stop(status.EngineSoundID);
            status.EngineSoundID = -1;
        }
        xInput = yInput = currentAvoidAngle = avoidStartTime = 0f;
        playerPresenter?.ToggleCollisionSensors(false);
        isStopped = true;
    }

    private void SetWeaponLayerWeight(float weight)
    {
        if (playerAnimator is { } animator && weaponLayerWeightIndex > 0) animator.SetLayerWeight(weaponLayerWeightIndex, weight);
    }

    // ---- hits and death ----

    public void Hit(int ownerID, int otherID, float damage, DamageType damageType, Vector3 hitPos, Vector3 hitDir)
    {
        if (carPresenterInstance is not { } view || carStatus is not { } status || view.GetRootObject() is null || status.VehicleID != ownerID) return;
        status.CurrentHealth -= damage;
        VehicleUtils.ProcessDamageEffect(status, damageVFXParameters, vfxManager, view.GetDamageParticlePoint());
        if (status.CurrentHealth > 0f || status.IsDead) return;

        ResetPlayerState();
        Stop();
        // The occupants' views go back before the car's view, so none rides with it into the pool; their records stay in the wreck's.
        ReleaseCar(status, view);
        ragdollPlayerActor.Play();
        destroyedVehiclesManager.DestroyVehicle(status);
    }

    public bool IsHitTargetLivelyAndNotDead(int targetID, Vector3 hitPos, Vector3 hitDir) => false;

    public void PlayerHit(float damage, DamageType damageType, Vector3 hitPos, Vector3 hitDir)
    {
        if (damageType != DamageType.Bullet) return;
        hitVFXParams.Set(VisualEffectType.HitBlood);
        hitVFXParams.Set(hitPos, -hitDir);
        vfxManager.PlayEffect(hitVFXParams);
    }

    /// <summary>The player died on the way: the vehicle goes back to its owner as on an abort, and the body falls as a ragdoll.</summary>
    public void PlayerDie()
    {
        if (isStopped) return;
        Stop();
        ResetPlayerState();
        ReturnVehicleToOwner();
        ragdollPlayerActor.Play();
    }

    public void PlayerExplode(Vector3 explosionDirection, DamageType damageType, float force, ForceMode applyForceMode) { }
    public void PlayerResurrect() { }
    public void ProcessLateUpdate() { }
    public void ProcessPlayerAnimatorIK(int layerIndex) { }
    public void OnPlayerCollisionEnter(int ownerID, int otherID, Collision collision) { }
    public void OnPlayerTriggerEnter(Collider col) { }
    public void OnPlayerTriggerExit(Collider col) { }

    public Vector3 GetPositionForMap() => playerPresenter?.GetTransform().Position ?? playerManager.GetPlayerPosition();
    public Quaternion GetRotationForMap() => playerPresenter?.GetTransform().Rotation ?? Quaternion.Identity;
    public Vector3 GetNPCTargetOffset() => Vector3.UnitY;

    public bool IsContainsID(int id) => carStatus is { } status && carPresenterInstance is not null && status.VehicleID == id;
    public bool IsCarIDPlayer(int ID) => IsContainsID(ID);
    public bool IsPlayerCarDrive() => currentState == GoToCarActorState.Control;
    public bool IsCanShoot() => false;
    public bool IsCanRegenStamina() => true;
    public bool TeleportPlayer(Vector3 pos, Quaternion rot) => false;
    public float GetPlayerVelocity() => carVehicleParent?.velMag ?? 0f;

    public bool IsVehicleInited() => carStatus is not null;
    public bool IsVehicleAlive() => carStatus is { IsDead: false };
    public float GetVehicleHP() => carStatus?.CurrentHealth ?? 0f;
    public float GetVehicleMaxHP() => carInfo?.DefaultHealth ?? 0f;

    public void RepairVehicle(float amount) =>
        PlayerInVehicle.Repair(carStatus, amount, damageVFXParameters, vfxManager, carPresenterInstance?.GetDamageParticlePoint());

    public void SetCarRemovableInactiveSector(int idCar, bool removableInactiveSector) =>
        PlayerInVehicle.SetRemovableInactiveSector(carStatus, idCar, removableInactiveSector);
}
