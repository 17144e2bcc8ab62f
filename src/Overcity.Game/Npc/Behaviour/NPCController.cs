using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc.Presenters;
using Overcity.Game.Player.Humanoid;
using Overcity.Game.Presentation.Map;
using Overcity.Game.Presentation.Sound;
using Overcity.Game.World;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Npc.Behaviour;

/// <summary>
/// The body of a fully simulated NPC as its behaviour graph sees it. The graph only sets targets and asks questions;
/// this controller follows a navigation path to the movement point, side-steps what its sensors report, aims at and
/// shoots the shoot target through the NPC shoot manager, hands melee to a humanoid fight controller and reacts to
/// blows and hard landings. One per NPC the NPC manager controls, living as long as that NPC's container; main thread
/// only. The frame builds the movement input (path, look, avoidance); the fixed step walks or fights the body with it,
/// as the humanoid controllers move bodies only in fixed steps.
/// </summary>
public class NPCController
{
    public const string ShootAnimationStateName = "Shoot";
    public const string RechargeAnimationStateName = "Recharge";
    public const string MeleeHittedAnimationStateName = "MeleeHitted";
    public const string MeleeHittedTypeAnimationStateName = "MeleeHittedType";
    public const string InHittedStateAnimationStateName = "InHittedState";
    public const string ShootSpeedAnimationStateName = "ShootSpeed";
    public const string ReloadSpeedAnimationStateName = "WeaponReloadSpeed";
    public const string weaponLayerName = "Weapon Layer";
    public const string HittedStateAnimationTag = "Hitted";
    public const int MeleeHittedAnimationCount = 2;
    /// <summary>Seconds after the front sensor was last blocked that an avoidance angle is dropped.</summary>
    public const float AvoidObstacleTime = 1f;
    /// <summary>Degrees of one avoidance step.</summary>
    public const float AvoidAnglePerTick = 10f;
    /// <summary>Degrees below which the body counts as turned to the avoidance direction.</summary>
    public const float MinDiffForAvoidTick = 3f;
    /// <summary>Seconds after an avoidance step that the next one is allowed anyway.</summary>
    public const float AvoidTickPeriod = 0.2f;
    /// <summary>Metres: a path corner closer than this is reached.</summary>
    public const float DistanceForNextWaypoint = 1f;
    /// <summary>Metres: a movement point farther than this from the last path's goal needs a new path.</summary>
    public const float PathActualRange = 2f;
    /// <summary>Seconds after a path arrived that it is asked for again.</summary>
    public const float PathLifeTime = 5f;
    /// <summary>Metres: while following a path, avoidance is not applied this close to the corner.</summary>
    public const float IgnoreSensorDistanceWhenNavmesh = 2f;
    /// <summary>Metres: this close to the last path goal the NPC gets no move input.</summary>
    public const float StopDistance = 1.5f;
    /// <summary>Of a draw of 0 to 99, at most this reacts to a melee blow (hitscan weapons in hand).</summary>
    public const int HitStanInMeleeFightProbability = 50;
    /// <summary>Seconds a vision answer is reused for the same target.</summary>
    public const float CheckVisionValidResultPeriod = 0.8f;
    /// <summary>Forward input factor while the front sensor is blocked and avoidance applies.</summary>
    public const float SpeedMultiplerOnBlockedForward = 0.2f;
    /// <summary>Metres per second: landing with a vertical speed below this is a hard landing.</summary>
    public const float MinVelocityToHardLanding = -9f;
    /// <summary>Metres: a shoot target closer than this horizontally does not turn the NPC.</summary>
    public const float MinHorizontalAimDistance = 0.2f;
    /// <summary>The avoidance angle and times that mean none.</summary>
    public const float None = -1f;

    private static readonly int ShootId = Animator.IdOf(ShootAnimationStateName);
    private static readonly int RechargeId = Animator.IdOf(RechargeAnimationStateName);
    private static readonly int MeleeHittedId = Animator.IdOf(MeleeHittedAnimationStateName);
    private static readonly int MeleeHittedTypeId = Animator.IdOf(MeleeHittedTypeAnimationStateName);
    private static readonly int InHittedStateId = Animator.IdOf(InHittedStateAnimationStateName);
    private static readonly int ShootSpeedId = Animator.IdOf(ShootSpeedAnimationStateName);
    private static readonly int ReloadSpeedId = Animator.IdOf(ReloadSpeedAnimationStateName);

    private readonly List<Vector3> waypointsToTarget = new(16);
    private readonly SprockaContext context;
    private readonly INPCManager npcManager;
    private readonly INPCShootManager npcShootManager;
    private readonly IUniversalDialer universalDialer;
    private readonly ISoundManager? soundManager;
    private readonly NPCWeaponConfig[] npcWeaponsConfig;

    private Transform? controlledTransform;
    private Animator? controlledAnimator;
    private SmartNPCPresenter? presenter;
    private HumanoidMovementController? movementController;
    private HumanoidFightController? humanoidFightController;
    private Vector3 movementPoint;
    private Vector3 lastPointForPath;
    private Transform? shootTarget;
    private Vector3 lastTargetPosition;
    private MeleeTargetnfo? meleeFightTarget;
    private Vector3 targetOffset;
    private float currentAvoidAngle = None;
    private float avoidStartTime;
    private float lastChangeAvoidAngleTime;
    private int currentWaypointIndex = -1;
    private float getPathTime = None;
    private NPCWeaponConfig? currentWeaponConfig;
    private int currentWeaponIndex = -1;
    private bool inHittedState;
    private bool inFightState;
    private int weaponLayerWeightIndex;
    private float lastCheckVisionTime;
    private Transform? lastCheckVisionTransform;
    private bool lastCheckVisionResult;
    // The frame's input, walked with in the fixed steps until the next frame builds another.
    private HumanoidMovementInput input;
    private bool hasInput;

    /// <summary>Sensor reports of the current frame, set by the NPC manager and read and cleared by the controller.</summary>
    public bool frontBlocked, rightBlocked, leftBlocked;
    /// <summary>Forward input used while not aiming (set by the chase and run-away actions).</summary>
    public float ForwardInputWithoutAim = 1f;
    /// <summary>The map mark the NPC manager draws for this NPC; None draws nothing.</summary>
    public MapIconType CurrentMapIcon;
    /// <summary>The current path has been walked to its end.</summary>
    public bool LastWaypointReached;
    /// <summary>Seed of each controller's own generator of the melee hit reaction's draws, so a run repeats.</summary>
    public const int HitReactionSeed = 20261;
    /// <summary>The draws of the melee hit reaction.</summary>
    public Random Random = new(HitReactionSeed);

    public NPCController(SprockaContext context, NPCWeaponConfig[] weapons, ISoundManager? soundManager)
    {
        this.context = context ?? throw new ArgumentNullException(nameof(context));
        npcWeaponsConfig = weapons ?? throw new ArgumentNullException(nameof(weapons));
        this.soundManager = soundManager;
        npcManager = context.GetBean<INPCManager>();
        npcShootManager = context.GetBean<INPCShootManager>();
        universalDialer = context.GetBean<IUniversalDialer>();
        lastChangeAvoidAngleTime = 0f;
    }

    /// <summary>The controller still belongs to a live container; the NPC manager serves no path to one that does not.</summary>
    public bool IsActual { get; private set; } = true;
    /// <summary>Corners of the path being followed, start first; empty when none is.</summary>
    public IReadOnlyList<Vector3> Waypoints => waypointsToTarget;
    /// <summary>How many paths were handed over.</summary>
    public int PathsReceived { get; private set; }
    /// <summary>Index of the corner walked to; -1 when no path is followed.</summary>
    public int CurrentWaypointIndex => currentWaypointIndex;
    /// <summary>The movement point of the last path request; zero when none was made.</summary>
    public Vector3 LastPointForPath => lastPointForPath;
    /// <summary>Degrees the walk is turned by to get round an obstacle; <see cref="None"/> when it is not.</summary>
    public float CurrentAvoidAngle => currentAvoidAngle;
    /// <summary>The input the last frame built.</summary>
    public HumanoidMovementInput LastInput => input;
    public bool InHittedState => inHittedState;
    public bool InFightState => inFightState;

    /// <summary>The weapons of the NPC, in the kind's order.</summary>
    public IReadOnlyList<NPCWeaponConfig> Weapons => npcWeaponsConfig;
    public NPCWeaponConfig? CurrentWeapon => currentWeaponConfig;
    public int CurrentWeaponIndex => currentWeaponIndex;
    public SmartNPCPresenter? Presenter => presenter;
    public HumanoidMovementController? MovementController => movementController;
    public HumanoidFightController? FightController => humanoidFightController;

    private float Now
    {
        get
        {
            var runtime = controlledTransform?.Object.Runtime ?? Runtime.CurrentOrNull;
            if (runtime is null) return 0f;
            var clock = runtime.Clock;
            return (float)(clock.InFixedStep ? clock.FixedTime : clock.GameTime);
        }
    }

    /// <summary>Who this NPC is in messages: the presenter's name and id once it is smart.</summary>
    private string NpcName => presenter is null ? "(not smart yet)" : $"{presenter.Object.Name} {presenter.ID}";

    /// <summary>
    /// The smart presenter, each time the NPC becomes smart: the body to walk and fight with, and the weapon in hand
    /// (the first one the first time, the one held before afterwards). Targets and path are kept.
    /// </summary>
    public void SetPresenter(SmartNPCPresenter smartPresenter)
    {
        ArgumentNullException.ThrowIfNull(smartPresenter);
        var body = smartPresenter.GetRigidbody() ?? throw new ArgumentException($"smart presenter \"{smartPresenter.Object.Name}\" has no rigid body", nameof(smartPresenter));
        var animator = smartPresenter.GetAnimator() ?? throw new ArgumentException($"smart presenter \"{smartPresenter.Object.Name}\" has no animator", nameof(smartPresenter));
        var collider = smartPresenter.GetMainCollider() ?? throw new ArgumentException($"smart presenter \"{smartPresenter.Object.Name}\" has no main collider (is it set up?)", nameof(smartPresenter));
        CreateHumanoidControllers();
        presenter = smartPresenter;
        controlledTransform = smartPresenter.GetTransform();
        controlledAnimator = animator;
        movementController!.Init(body, controlledTransform, collider, animator);
        humanoidFightController!.Init(body, controlledTransform, animator, smartPresenter.ID, smartPresenter.GetModelHelper());
        weaponLayerWeightIndex = animator.GetLayerIndex(weaponLayerName);
        hasInput = false;
        if (npcWeaponsConfig.Length == 0) return;
        if (currentWeaponConfig is null) ChangeWeapon(0);
        else TakeCurrentWeapon();
    }

    private void CreateHumanoidControllers()
    {
        if (movementController is not null) return;
        var high = npcManager.GetHighFrictionMaterial() ?? throw new InvalidOperationException("the NPC manager has no high-friction material for NPC bodies");
        var zero = npcManager.GetZeroFrictionMaterial() ?? throw new InvalidOperationException("the NPC manager has no zero-friction material for NPC bodies");
        var sound = soundManager ?? throw new InvalidOperationException("an NPC controller without a sound service cannot walk a body");
        int ground = npcManager.GetGroundLayerMask();
        movementController = new HumanoidMovementController(high, zero, ground, sound);
        humanoidFightController = new HumanoidFightController(universalDialer, ground, sound);
    }

    /// <summary>The body this controller moves (the smart presenter's transform); none until the NPC is first smart.</summary>
    internal void Control(Transform transform) => controlledTransform = transform;

    // Weapons

    private readonly List<KeyValuePair<AnimationClip, AnimationClip?>> weaponClipOverrides = [];

    /// <summary>
    /// Takes the weapon of that index in hand; the one already held changes nothing. An index outside the NPC's
    /// weapons fails naming the NPC and the index, and the weapon in hand stays.
    /// </summary>
    public void ChangeWeapon(int index)
    {
        if (index == currentWeaponIndex) return;
        if ((uint)index >= (uint)npcWeaponsConfig.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"NPC '{NpcName}' has {npcWeaponsConfig.Length} weapon(s); there is none of index {index}");
        currentWeaponIndex = index;
        currentWeaponConfig = npcWeaponsConfig[index];
        TakeCurrentWeapon();
        var config = currentWeaponConfig;
        if (!config.ChangeWeaponInProgress && config.Weapon?.WeaponType != WeaponType.Melee)
        {
            config.ChangeWeaponInProgress = true;
            config.ChangeWeaponStartTime = Now;
        }
    }

    /// <summary>Takes the first weapon of that type in hand; none of the type fails naming the NPC and the type.</summary>
    public void ChangeWeapon(WeaponType type)
    {
        if (currentWeaponConfig?.Weapon is { } held && held.WeaponType == type) return;
        for (int i = 0; i < npcWeaponsConfig.Length; i++)
            if (npcWeaponsConfig[i].Weapon?.WeaponType == type)
            {
                ChangeWeapon(i);
                return;
            }
        throw new InvalidOperationException(string.Format("NPC '{0}' doesn't have requirement weapon with type: '{1}'",
            presenter?.Object.Name ?? NpcName, type));
    }

    public bool IsHaveWeaponWithType(WeaponType type)
    {
        foreach (var config in npcWeaponsConfig)
            if (config.Weapon?.WeaponType == type) return true;
        return false;
    }

    /// <summary>
    /// True for every weapon type but <see cref="WeaponType.Range"/>, as the behaviour graphs and the melee reaction
    /// were authored against (a hitscan gun reacts to blows half the time, anything else always).
    /// </summary>
    public bool CurrentWeaponIsRanged() => currentWeaponConfig?.Weapon is { } weapon && weapon.WeaponType != WeaponType.Range;

    public bool CurrentWeaponIsProjectile() => currentWeaponConfig?.Weapon?.WeaponType == WeaponType.Projectile;

    /// <summary>
    /// The current weapon into the presenter's hand, its clip set over the animator, its rates on the animator and,
    /// for a melee one, the fighting set up.
    /// </summary>
    private void TakeCurrentWeapon()
    {
        var config = currentWeaponConfig;
        if (config is null || presenter is null) return;
        presenter.PlaceWeaponInHand(config);
        ApplyWeaponClips(config.Weapon as RangeNPCWeaponInfo);
        controlledAnimator?.SetFloat(ShootSpeedId, config.ShootSpeed);
        controlledAnimator?.SetFloat(ReloadSpeedId, config.ReloadSpeed);
        InitMeleeWeapon();
    }

    /// <summary>
    /// The slots a gun's clip set fills (its aim, shot and reload), by slot name, into the animator's override
    /// controller; the other slots (the fight's moves) keep what they play. A weapon without a set changes nothing.
    /// </summary>
    private void ApplyWeaponClips(RangeNPCWeaponInfo? weapon)
    {
        if (weapon?.AnimatorOverrideController.ValueOrNull is not { } clips || controlledAnimator?.Controller is not OverrideController running) return;
        clips.GetOverrides(weaponClipOverrides);
        foreach (var (slot, clip) in weaponClipOverrides)
            if (clip is not null && running.HasSlot(slot.Name)) running[slot.Name] = clip;
    }

    private void InitMeleeWeapon()
    {
        if (currentWeaponConfig?.Weapon is not { WeaponType: WeaponType.Melee } weapon || humanoidFightController is null) return;
        if (weapon is not NPCMeleeWeaponInfo melee)
        {
            Log.Error("currentWeaponConfig not cast to NPCMeleeWeaponInfo: " + (presenter?.Object.Name ?? NpcName));
            return;
        }
        humanoidFightController.SetMeleeFightMoveInfos(melee.GetMeleeFightMoveInfos());
        humanoidFightController.SetWeapon(melee);
    }

    // Movement point and paths

    /// <summary>
    /// Where to go; zero stands. Leaves melee mode (a move under way plays to its end). A point more than
    /// <see cref="PathActualRange"/> from the last path's goal asks for a new path; the old corners serve until it comes.
    /// </summary>
    public void SetMovementPoint(Vector3 point)
    {
        inFightState = false;
        movementPoint = point;
        if (point == Vector3.Zero)
        {
            DropWaypoints();
            return;
        }
        if (lastPointForPath == Vector3.Zero || Vector3.Distance(lastPointForPath, point) > PathActualRange)
        {
            npcManager.AsyncGetPathToTarget(this, point);
            lastPointForPath = point;
        }
    }

    public Vector3 MovementPoint => movementPoint;

    /// <summary>The answer to a path request: the corners of the path, start first; walked from the second.</summary>
    public void PathCalculated(IReadOnlyList<Vector3> corners)
    {
        waypointsToTarget.Clear();
        for (int i = 0; i < corners.Count; i++) waypointsToTarget.Add(corners[i]);
        // An empty answer (no path found) leaves nothing to follow: the NPC walks straight on.
        currentWaypointIndex = waypointsToTarget.Count > 1 ? 1 : waypointsToTarget.Count == 1 ? 0 : -1;
        getPathTime = Now;
        LastWaypointReached = false;
        PathsReceived++;
    }

    private void DropWaypoints()
    {
        waypointsToTarget.Clear();
        currentWaypointIndex = -1;
    }

    /// <summary>
    /// The point walked to this frame: the current corner, or the movement point without one. A corner reached moves
    /// the index on; the last corner is never walked to, the movement point is. A path is asked for again
    /// <see cref="PathLifeTime"/> after it came.
    /// </summary>
    private Vector3 GetMovementTarget()
    {
        Vector3 target;
        if (waypointsToTarget.Count == 0 || currentWaypointIndex < 0) target = movementPoint;
        else
        {
            target = waypointsToTarget[currentWaypointIndex];
            if (Vector3.Distance(target, GetNPCPosition()) < DistanceForNextWaypoint)
            {
                currentWaypointIndex++;
                if (currentWaypointIndex >= waypointsToTarget.Count - 1)
                {
                    DropWaypoints();
                    LastWaypointReached = true;
                }
            }
        }
        if (getPathTime != None && Now - getPathTime >= PathLifeTime && movementPoint != Vector3.Zero)
        {
            npcManager.AsyncGetPathToTarget(this, movementPoint);
            getPathTime = None;
        }
        return target;
    }

    public Vector3 GetNPCPosition() => controlledTransform?.Position ?? Vector3.Zero;
    public Quaternion GetNPCRotation() => controlledTransform?.Rotation ?? Quaternion.Identity;

    public void SensorBlocked(CollisionSensorType sensor)
    {
        switch (sensor)
        {
            case CollisionSensorType.Front: frontBlocked = true; break;
            case CollisionSensorType.Right: rightBlocked = true; break;
            case CollisionSensorType.Left: leftBlocked = true; break;
        }
    }

    public void DropSensorsStatus() => frontBlocked = rightBlocked = leftBlocked = false;

    // The frame and the step

    /// <summary>One frame: the input towards the corner or the shoot target, avoidance, the stun state; the sensor reports are spent.</summary>
    public virtual void ProcessUpdate()
    {
        if (controlledTransform is null || presenter is null || movementController is null)
        {
            DropSensorsStatus();
            return;
        }
        var position = controlledTransform.Position;
        var forward = controlledTransform.Forward;
        bool aiming = shootTarget is not null;
        var next = new HumanoidMovementInput(0f, 0f, forward, false, aiming, false);
        var m = GetMovementTarget();

        if (aiming)
        {
            var toTarget = shootTarget!.Position - position;
            if (new Vector2(toTarget.X, toTarget.Z).Length() > MinHorizontalAimDistance) next.LookDirection = Vector3.Normalize(toTarget);
        }
        else if (Direction(position, m) is { } toPoint) next.LookDirection = toPoint;

        if (Vector3.Distance(position, lastPointForPath) > StopDistance)
        {
            if (m != Vector3.Zero)
            {
                if (!aiming) next.ForwardInput = ForwardInputWithoutAim;
                else if (Direction(position, m) is { } way)
                {
                    var local = controlledTransform.InverseTransformDirection(way);
                    next.ForwardInput = local.Z;
                    next.SideInput = local.X;
                }
            }
            AvoidObstacles(ref next, m, position, forward);
        }
        input = next;
        hasInput = true;

        if (controlledAnimator is not null)
        {
            inHittedState = controlledAnimator.LayerCount > 0 && controlledAnimator.GetCurrentStateInfo(0).IsTag(HittedStateAnimationTag);
            controlledAnimator.SetBool(InHittedStateId, inHittedState);
        }
        DropSensorsStatus();
    }

    private static Vector3? Direction(Vector3 from, Vector3 to)
    {
        var d = to - from;
        return d.LengthSquared() > 1e-10f ? Vector3.Normalize(d) : null;
    }

    private void AvoidObstacles(ref HumanoidMovementInput next, Vector3 m, Vector3 position, Vector3 forward)
    {
        if (m == Vector3.Zero) return;
        float now = Now;
        if (frontBlocked)
        {
            var f = Flat(next.LookDirection) ?? Flat(forward) ?? Vector3.UnitZ;
            var s = Vector3.Cross(f, -Vector3.UnitY);
            var walk = f * next.ForwardInput + s * next.SideInput;
            var d = walk.LengthSquared() > 1e-10f ? Vector3.Normalize(walk) : f;
            var candidate = Vector3.Transform(d, Rotations.AngleAxis(currentAvoidAngle, Vector3.UnitY));
            bool allowed = currentAvoidAngle == None
                || Smoothing.Angle(forward, candidate) < MinDiffForAvoidTick
                || (lastChangeAvoidAngleTime != None && now - lastChangeAvoidAngleTime > AvoidTickPeriod);
            if (allowed)
            {
                if (rightBlocked)
                {
                    currentAvoidAngle += leftBlocked ? (currentAvoidAngle >= 0f ? 1f : -1f) * AvoidAnglePerTick : -AvoidAnglePerTick;
                    lastChangeAvoidAngleTime = now;
                }
                else if (leftBlocked)
                {
                    currentAvoidAngle += AvoidAnglePerTick;
                    lastChangeAvoidAngleTime = now;
                }
            }
            avoidStartTime = now;
        }

        if (currentAvoidAngle == None) return;
        if (currentWaypointIndex != -1 && Vector3.Distance(position, m) <= IgnoreSensorDistanceWhenNavmesh) return;
        var turned = Vector3.Transform(next.LookDirection, Rotations.AngleAxis(currentAvoidAngle, Vector3.UnitY));
        next.LookDirection = turned;
        if (next.AimInput && controlledTransform is not null)
        {
            var local = controlledTransform.InverseTransformDirection(turned);
            var plane = new Vector2(local.X, local.Z);
            if (plane.LengthSquared() > 1e-10f) plane = Vector2.Normalize(plane);
            next.ForwardInput = plane.Y;
            next.SideInput = plane.X;
        }
        if (frontBlocked) next.ForwardInput *= SpeedMultiplerOnBlockedForward;
        if (now - avoidStartTime > AvoidObstacleTime)
        {
            currentAvoidAngle = None;
            lastChangeAvoidAngleTime = None;
        }
    }

    private static Vector3? Flat(Vector3 v)
    {
        var flat = new Vector3(v.X, 0f, v.Z);
        return flat.LengthSquared() > 1e-10f ? Vector3.Normalize(flat) : null;
    }

    /// <summary>One physics step: the shoot target's place is noted, then the body walks with the frame's input or fights, and a hard landing hurts.</summary>
    public virtual void ProcessFixedUpdate()
    {
        if (shootTarget is not null) lastTargetPosition = shootTarget.Position;
        if (presenter is null || movementController is null || humanoidFightController is null || !hasInput) return;
        var body = presenter.GetRigidbody();
        if (body is null) return;
        bool wasOnGround = movementController.IsOnGround();
        float verticalSpeed = body.Velocity.Y;
        if (inHittedState || (!inFightState && !humanoidFightController.IsProcessed()))
        {
            movementController.MoveProcess(input);
            humanoidFightController.Reset();
            if (weaponLayerWeightIndex >= 0) controlledAnimator?.SetLayerWeight(weaponLayerWeightIndex, 1f);
        }
        else humanoidFightController.MoveProcess();
        if (!wasOnGround && movementController.IsOnGround()) CheckLanding(verticalSpeed);
    }

    private void CheckLanding(float verticalSpeed)
    {
        if (!(verticalSpeed < MinVelocityToHardLanding) || presenter is null) return;
        int id = presenter.ID;
        npcManager.Hit(id, RuntimeIds.None, -2f * verticalSpeed, DamageType.Simple, GetNPCPosition(), -Vector3.UnitY);
        npcManager.DropNPCToRagdoll(id, Vector3.Zero);
    }

    // Shooting

    /// <summary>What to aim and shoot at, and where on it; none stops aiming from the next frame.</summary>
    public void SetShootTarget(Transform? target, Vector3 offset)
    {
        shootTarget = target;
        targetOffset = offset;
    }

    public Transform? GetShootTarget() => shootTarget;

    /// <summary>
    /// Fires at the shoot target when the weapon is ready, else starts its reload animation once per reload. Nothing
    /// without a target or while stunned.
    /// </summary>
    public void ShootInTarget()
    {
        if (shootTarget is null || inHittedState || currentWeaponConfig is not { } config || presenter is null) return;
        if (npcShootManager.IsAvailableToShoot(config))
        {
            controlledAnimator?.SetTrigger(ShootId);
            var origin = presenter.GetMuzzleProjection();
            var aimPoint = shootTarget.Position + targetOffset;
            if (CurrentWeaponIsProjectile())
                npcShootManager.ShootProjectile(presenter.ID, config, presenter.GetWeaponMuzzle(), origin, aimPoint, shootTarget.Position - lastTargetPosition);
            else
            {
                var direction = aimPoint - origin;
                npcShootManager.NPCShoot(presenter.ID, config, presenter.GetWeaponMuzzle(), origin,
                    direction.LengthSquared() > 1e-10f ? Vector3.Normalize(direction) : controlledTransform!.Forward);
            }
            return;
        }
        if (config.RechargeStartTime != NPCWeaponConfig.NoTime && !config.RechargeInProgress)
        {
            controlledAnimator?.SetTrigger(RechargeId);
            config.RechargeInProgress = true;
        }
    }

    /// <summary>Whether a ray from the muzzle reaches the target; asked again of the shoot manager at most every <see cref="CheckVisionValidResultPeriod"/> for one target.</summary>
    public bool IsTargetInVision(Transform? target, Vector3 offset)
    {
        if (target is null || presenter is null) return false;
        float now = Now;
        if (ReferenceEquals(target, lastCheckVisionTransform) && now - lastCheckVisionTime <= CheckVisionValidResultPeriod) return lastCheckVisionResult;
        lastCheckVisionTransform = target;
        lastCheckVisionTime = now;
        lastCheckVisionResult = npcShootManager.TargetInVision(presenter.GetMuzzleProjection(), target, offset);
        return lastCheckVisionResult;
    }

    public bool IsShootTargetInVision() => IsTargetInVision(shootTarget, targetOffset);

    // Melee

    public void MeleeFight() => inFightState = true;

    public void SetMeleeTarget(MeleeTargetnfo? target, Transform? transform)
    {
        meleeFightTarget = target;
        humanoidFightController?.SetTarget(target, transform);
    }

    public MeleeTargetnfo? MeleeTarget => meleeFightTarget;

    /// <summary>The reaction to a melee blow: one of the hit clips, always with a melee weapon or launcher, half the time with a gun.</summary>
    public virtual void MeleeHitted()
    {
        int draw = Random.Next(100);
        if (!CurrentWeaponIsRanged() && draw > HitStanInMeleeFightProbability) return;
        if (controlledAnimator is null) return;
        controlledAnimator.SetInteger(MeleeHittedTypeId, Random.Next(MeleeHittedAnimationCount));
        controlledAnimator.SetTrigger(MeleeHittedId);
    }

    /// <summary>The container is gone: the body is forgotten and no path is served to this controller again.</summary>
    public void DeInit()
    {
        movementController?.DeInit();
        IsActual = false;
        controlledTransform = null;
        controlledAnimator = null;
        presenter = null;
        movementController = null;
        hasInput = false;
    }
}
