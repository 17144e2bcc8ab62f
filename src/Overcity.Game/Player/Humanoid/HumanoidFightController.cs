using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Player.Models;
using Overcity.Game.Presentation.Sound;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Player.Humanoid;

/// <summary>
/// Carries out one melee move of a humanoid body at a time, one fixed step at a time: picks a move of the weapon,
/// chases the target to the move's striking distance (at most <see cref="chaseTime"/> seconds), plays the strike and,
/// at the move's hit time, deals the weapon's damage to the target through the dialer. A move runs Chase,
/// ChaseComplete, Idle, then Kick until its end time over the attack speed, one state per step. Owned by the body's
/// controller, which steps it instead of the movement while a move is under way. Main thread only.
/// </summary>
public class HumanoidFightController
{
    public enum PlayerState
    {
        Chase = 0,
        ChaseComplete = 1,
        Idle = 2,
        Kick = 3,
    }

    /// <summary>The target search radius of the player's fighting (m).</summary>
    public const float maxChaseDistance = 5f;
    /// <summary>Rate of the pull to the ground during a move (m/s).</summary>
    public const float StickToGroundPower = 5f;
    /// <summary>How much nearer than the striking distance a target may stand before the body steps back (m).</summary>
    public const float KickPositionOffset = 0.5f;
    /// <summary>Seconds of chasing before the strike starts wherever the target is.</summary>
    public const float chaseTime = 1.5f;
    /// <summary>Rate at which the chase's forward blend rises to 1.</summary>
    public const float chaseSpeed = 2f;
    /// <summary>Rate of turning toward the target, times the step length.</summary>
    public const float chaseAngleSpeed = 10f;
    public const RigidBodyConstraints ZeroFrictionConstraints = HumanoidMovementController.ZeroFrictionConstraints;
    public const string WeaponLayerName = "Weapon Layer";
    public const string IdleSlot = "IdleFist", StepHitSlot = "PunchStep", StraightHitSlot = "PunchStraight";
    public const string SwingSound = "Attack/Melee";

    protected static readonly int FightId = Animator.IdOf("Fight");
    protected static readonly int HitIDId = Animator.IdOf("HitID");
    protected static readonly int HitId = Animator.IdOf("Hit");
    protected static readonly int ForwardId = Animator.IdOf("Forward");
    protected static readonly int SideId = Animator.IdOf("Side");
    protected static readonly int AimId = Animator.IdOf("Aim");
    protected static readonly int MeleeAttackSpeedId = Animator.IdOf("MeleeAttackSpeed");

    protected Transform controlledTransform = null!;
    protected Animator controlledAnimator = null!;
    protected RigidBody controlledRigidbody = null!;
    protected readonly IUniversalDialer dialer;
    protected IWeapon? curWeapon;
    protected readonly List<MeleeTargetnfo> targets = [];
    protected MeleeFightMoveInfo? currentMoveInfo;
    protected MeleeTargetnfo? currentTarget;
    protected ModelHelper? modelHelper;
    protected int id;
    protected bool holdSelectedTarget = true;
    protected bool isTargetHitted, isTryOtherHit;
    protected MeleeFightMoveInfo[] movesFightInfos = [];
    protected int weaponLayerWeightIndex = Animator.None;
    protected int hitID;
    protected int meleeFightMoveInfoID;
    protected float forwardTimer, animTime, currentChaseTime, currentTime;
    protected bool isProcessed;
    protected bool canTouchTarget;
    protected bool onGround = true;
    protected readonly int groundLayerMask;
    protected Transform? targetTransform;
    protected readonly ISoundManager soundManager;
    protected float attackSpeed = 1f, damageMultiplier = 1f;
    protected PlayerState currentPlayerState;

    private Runtime runtime = null!;
    private PhysicsWorld physics = null!;
    private bool warnedNoMoves;

    public HumanoidFightController(IUniversalDialer dialer, int groundLayerMask, ISoundManager soundManager)
    {
        this.dialer = dialer ?? throw new ArgumentNullException(nameof(dialer));
        this.groundLayerMask = groundLayerMask;
        this.soundManager = soundManager ?? throw new ArgumentNullException(nameof(soundManager));
    }

    /// <summary>Binds the body; <paramref name="presenterID"/> is the run-time id its blows come from.</summary>
    public virtual void Init(RigidBody rigidbody, Transform transform, Animator animator, int presenterID, ModelHelper? modelHelper)
    {
        controlledRigidbody = rigidbody ?? throw new ArgumentNullException(nameof(rigidbody));
        controlledTransform = transform ?? throw new ArgumentNullException(nameof(transform));
        controlledAnimator = animator ?? throw new ArgumentNullException(nameof(animator));
        this.modelHelper = modelHelper;
        id = presenterID;
        runtime = transform.Object.Runtime ?? Runtime.Current;
        physics = PhysicsWorld.Of(runtime);
        weaponLayerWeightIndex = animator.GetLayerIndex(WeaponLayerName);
        Overrides();
    }

    public PlayerState CurrentState => currentPlayerState;
    public MeleeFightMoveInfo? CurrentMoveInfo => currentMoveInfo;
    public MeleeTargetnfo? CurrentTarget => currentTarget;
    /// <summary>The target was within the striking distance at the last test.</summary>
    public bool CanTouchTarget => canTouchTarget;
    public float AttackSpeed => attackSpeed;
    public float DamageMultiplier => damageMultiplier;
    public IReadOnlyList<MeleeFightMoveInfo> Moves => movesFightInfos;

    /// <summary>
    /// The weapon's moves. An empty or missing list is refused with an error naming the weapon, and the moves the
    /// controller had stay.
    /// </summary>
    public void SetMeleeFightMoveInfos(IReadOnlyList<MeleeFightMoveInfo?>? moves)
    {
        int count = 0;
        if (moves is not null)
            foreach (var move in moves)
                if (move is not null) count++;
        if (count == 0)
        {
            Log.Error($"{WeaponName()}: no melee moves given (a melee weapon needs one at least); the fighting keeps its {movesFightInfos.Length} move(s)");
            return;
        }
        var kept = new MeleeFightMoveInfo[count];
        int i = 0;
        foreach (var move in moves!)
            if (move is not null) kept[i++] = move;
        movesFightInfos = kept;
        warnedNoMoves = false;
    }

    public void SetWeapon(IWeapon? weapon) => curWeapon = weapon;

    public void SetDamageMultipier(float multiplier)
    {
        if (!float.IsFinite(multiplier)) throw new ArgumentOutOfRangeException(nameof(multiplier), multiplier, "the melee damage multiplier must be finite");
        damageMultiplier = multiplier;
    }

    /// <summary>Moves play this many times faster (the animator's "MeleeAttackSpeed"); must be positive.</summary>
    public void SetAttackSpeed(float speed)
    {
        if (!(speed > 0f) || !float.IsFinite(speed)) throw new ArgumentOutOfRangeException(nameof(speed), speed, "the melee attack speed must be positive and finite");
        attackSpeed = speed;
        controlledAnimator?.SetFloat(MeleeAttackSpeedId, speed);
    }

    /// <summary>The target of owners that search none themselves (the NPCs); none clears it.</summary>
    public void SetTarget(MeleeTargetnfo? targetInfo, Transform? target)
    {
        currentTarget = targetInfo;
        targetTransform = target;
    }

    public bool IsProcessed() => isProcessed;

    public bool IsChase() => currentPlayerState == PlayerState.Chase;

    /// <summary>Ends a move under way at once; the animator leaves the fight.</summary>
    public void Release()
    {
        if (!isProcessed) return;
        isProcessed = false;
        SetupAnimator(false);
    }

    /// <summary>No move under way and no target: the owner walks again.</summary>
    public void Reset()
    {
        isProcessed = false;
        currentTarget = null;
    }

    /// <summary>One fixed step of the move under way, starting one when there is none.</summary>
    public void MoveProcess()
    {
        float dt = runtime.Clock.Delta;
        if (!isProcessed) StartMove();
        else StepState(dt);
        TurnToTarget(dt);
        CheckGround(dt);
        if (weaponLayerWeightIndex >= 0) controlledAnimator.SetLayerWeight(weaponLayerWeightIndex, 0f);
    }

    protected virtual Transform? GetTargetTransform() => targetTransform;

    /// <summary>
    /// Deals the weapon's damage to the target, once per move; an aggro-only call only tells the target it is being
    /// fought (nothing more in the base) and leaves the damage to come.
    /// </summary>
    protected virtual void HitTarget(bool aggroOnly)
    {
        if (currentTarget is null || isTargetHitted) return;
        isTargetHitted = !aggroOnly;
        if (aggroOnly) return;
        if (curWeapon is null)
        {
            Log.Warning($"fighting of body {id}: a blow with no weapon set deals nothing");
            return;
        }
        var move = currentMoveInfo!;
        var point = StrikePoint(move);
        dialer.Dial<IMeleeHitReceiverManager>(currentTarget.id)
            .HitMelee(currentTarget.id, id, curWeapon.Damage * damageMultiplier, point, controlledTransform.Forward, curWeapon.DmgType);
    }

    /// <summary>Picks the move's target; the player's fighting searches for one, the base keeps the one it was given.</summary>
    protected virtual void SelectTarget() { }

    /// <summary>What else the swing does once its blow is due: in the base, the swing's sound, once per move.</summary>
    protected virtual void TryOtherHit()
    {
        if (isTryOtherHit) return;
        isTryOtherHit = true;
        soundManager.Play(SwingSound, controlledTransform, 1f);
    }

    /// <summary>The attack bone's position plus the offset turned by the bone; the body's own placement when the model lacks the bone.</summary>
    protected Vector3 StrikePoint(MeleeFightMoveInfo move)
    {
        var bone = modelHelper?.GetBoneTransform(move.AttackBone) ?? controlledAnimator.GetBoneTransform(move.AttackBone) ?? controlledTransform;
        return bone.Position + Vector3.Transform(move.AttackBoneOffset, bone.Rotation);
    }

    private void StartMove()
    {
        if (movesFightInfos.Length == 0)
        {
            if (!warnedNoMoves) Log.Warning($"{WeaponName()}: a melee move was asked for with no moves set; nothing happens");
            warnedNoMoves = true;
            return;
        }
        SelectTarget();
        SelectMove();
        currentPlayerState = PlayerState.Chase;
        currentChaseTime = 0f;
        isTargetHitted = false;
        isTryOtherHit = false;
        isProcessed = true;
        canTouchTarget = false;
        controlledRigidbody.Constraints = ZeroFrictionConstraints;
        controlledAnimator.SetBool(AimId, false);
    }

    private void StepState(float dt)
    {
        switch (currentPlayerState)
        {
            case PlayerState.Chase:
                if (!ReadyToKick(dt)) break;
                currentPlayerState = PlayerState.ChaseComplete;
                if (canTouchTarget) HitTarget(true);
                SetupAnimator(true);
                break;
            case PlayerState.ChaseComplete:
                currentPlayerState = PlayerState.Idle;
                break;
            case PlayerState.Idle:
                currentTime = 0f;
                forwardTimer = 0f;
                currentPlayerState = PlayerState.Kick;
                animTime = currentMoveInfo!.GetAnimationEndTime() / attackSpeed;
                break;
            case PlayerState.Kick:
                Kick(dt);
                break;
        }
    }

    private void Kick(float dt)
    {
        var move = currentMoveInfo!;
        currentTime += dt;
        controlledAnimator.UseRootMotion = true;
        // A move without its clip cannot be timed: it lasts no time and strikes nothing (the end time reported it).
        // The clip plays at the attack speed, so its blow comes at the hit time over the speed, as its end does: timed
        // by the clip alone, a fast enough move would end before its blow.
        if (move.HitAnimation is not null && currentTime > move.GetHitTime() / attackSpeed)
        {
            if (GetTargetTransform() is { } target)
            {
                canTouchTarget = Vector3.Distance(controlledTransform.Position, target.Position) <= move.MoveShift;
                if (canTouchTarget) HitTarget(false);
            }
            TryOtherHit();
        }
        if (currentTime > animTime)
        {
            SetupAnimator(false);
            isProcessed = false;
        }
    }

    /// <summary>During the chase: whether the body may strike now, walking it toward (or back from) the target meanwhile.</summary>
    private bool ReadyToKick(float dt)
    {
        var animator = controlledAnimator;
        animator.SetFloat(ForwardId, 0f);
        animator.SetFloat(SideId, 0f);
        animator.SetBool(AimId, false);
        if (!onGround) return false;
        var target = GetTargetTransform();
        if (currentTarget is null || target is null)
        {
            canTouchTarget = false;
            return true;
        }
        float d = Vector3.Distance(controlledTransform.Position, target.Position);
        float m = currentMoveInfo!.MoveShift;
        bool tooFar = d > m;
        if (tooFar || d + KickPositionOffset < m)
        {
            currentChaseTime += dt;
            if (currentChaseTime > chaseTime)
            {
                canTouchTarget = false;
                return true;
            }
            forwardTimer += chaseSpeed * dt;
            animator.SetFloat(ForwardId, (tooFar ? 1f : -1f) * MathF.Min(forwardTimer, 1f));
            animator.UseRootMotion = onGround;
            return false;
        }
        canTouchTarget = true;
        return true;
    }

    /// <summary>Any move but the last one (the last index starts at 0, so a list of two or more never opens with its first).</summary>
    private void SelectMove()
    {
        int count = movesFightInfos.Length;
        int index = 0;
        if (count > 1)
        {
            index = runtime.Random.Next(count);
            if (index == meleeFightMoveInfoID) index = index == 0 ? 1 : index - 1;
        }
        meleeFightMoveInfoID = index;
        currentMoveInfo = movesFightInfos[index];
        if (Overrides() is { } overrides)
        {
            overrides[IdleSlot] = currentMoveInfo.IdleAnimation;
            overrides[hitID > 0 ? StepHitSlot : StraightHitSlot] = currentMoveInfo.HitAnimation;
        }
        hitID = hitID > 0 ? 0 : 1;
    }

    private void SetupAnimator(bool enter)
    {
        var animator = controlledAnimator;
        animator.SetBool(FightId, enter);
        animator.SetInteger(HitIDId, hitID);
        if (enter) animator.SetTrigger(HitId);
    }

    /// <summary>
    /// The animator's override controller, which the moves' clips go into. A plain controller is wrapped in one the
    /// first time (the animator then starts afresh, so it is done at binding), keeping the attack speed.
    /// </summary>
    private OverrideController? Overrides()
    {
        var animator = controlledAnimator;
        switch (animator.Controller)
        {
            case OverrideController overrides:
                return overrides;
            case { } plain:
                var wrapped = new OverrideController(plain);
                animator.Controller = wrapped;
                animator.SetFloat(MeleeAttackSpeedId, attackSpeed);
                return wrapped;
            default:
                return null;
        }
    }

    private void TurnToTarget(float dt)
    {
        if (GetTargetTransform() is not { } target) return;
        var to = target.Position - controlledTransform.Position;
        to.Y = 0f;
        if (to.LengthSquared() < 1e-8f) return;
        var look = Rotations.LookRotation(Vector3.Normalize(to), Vector3.UnitY);
        controlledTransform.Rotation = Quaternion.Normalize(Quaternion.Slerp(controlledTransform.Rotation, look, Math.Clamp(chaseAngleSpeed * dt, 0f, 1f)));
    }

    private void CheckGround(float dt)
    {
        var feet = controlledTransform.Position;
        onGround = HumanoidGround.Probe(physics, feet, groundLayerMask, out var hit);
        if (onGround) HumanoidGround.Pull(controlledRigidbody, controlledTransform, controlledRigidbody.Velocity, HumanoidGround.Drop(feet, hit, StickToGroundPower * dt), dt);
        controlledRigidbody.UseGravity = !onGround;
    }

    private string WeaponName() => curWeapon switch
    {
        IInfo info => $"melee weapon \"{info.GetName()}\"",
        null => $"fighting of body {id}",
        var other => other.ToString() ?? "melee weapon",
    };
}
