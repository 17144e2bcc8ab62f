using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Game.Cameras.Shooting;
using Overcity.Game.Container;
using Overcity.Game.Core.Pooling;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Presenters;
using Overcity.Game.Player.Services;

namespace Overcity.Game.Player.Walking;

/// <summary>
/// Aims the ranged weapon in the player's hands: installs the weapon's clips and IK points, turns the weapon's pivot
/// toward the look direction within the weapon's limits, kicks it back after a shot, lets the hands go during a
/// reload, weights the animator's "Weapon Layer" and feeds the IK pass the hand, elbow and look-at goals.
/// A plain object owned by the walking actor: <see cref="Init"/> at every walking start, <see cref="SetRangeWeaponConfig"/>
/// for each ranged weapon taken, <see cref="ProcessUpdate"/> each frame while one is in hand, and the animator's IK pass
/// through <see cref="ProcessPlayerAnimatorIK"/>. Main thread only; nothing allocates after the set-up.
/// </summary>
public class DefaultPlayerActorIKController : IIKReactable
{
    public const float BodyIKWeight = 0.4f;
    /// <summary>Metres from the weapon pivot to the point the head looks at.</summary>
    public const float LookAtPointDistance = 100f;
    /// <summary>Default rise and fall of a smoothing curve, seconds.</summary>
    public const float CurveUpTime = 0.15f;
    public const float CurveDownTime = 0.2f;
    /// <summary>Share of the reload time the reload fade takes to rise and to fall.</summary>
    public const float CurveReloadUpDownTime = 0.1f;
    public const string WeaponReloadAnimationName = "WeaponReload";
    public const string ItemUseAnimationName = "ItemUse";
    public const string WeaponLayerName = "Weapon Layer";
    public const string WeaponReloadSpeedName = "WeaponReloadSpeed";
    /// <summary>Share of the reload time the hands stay off the weapon, after the fade-out.</summary>
    public const float ReloadHoldShare = 0.8f;

    /// <summary>Where a smoothing curve's keys start: up over 0.15 s, held for 1 s, down over 0.2 s.</summary>
    private static readonly Keyframe[] SmoothingKeys = [new(0f, 0f), new(0.15f, 1f), new(1.15f, 1f), new(1.35f, 0f)];

    private readonly IPoolManager poolManager;
    private readonly IPlayerManager playerManager;
    private readonly List<KeyValuePair<AnimationClip, AnimationClip?>> clipOverrides = [];
    private readonly List<KeyValuePair<AnimationClip, AnimationClip?>> allOverrides = [];
    private readonly int weaponReloadSpeedHash = Animator.IdOf(WeaponReloadSpeedName);

    private IPlayerPresenter? currentPresenter;
    private Animator? animator;
    private OverrideController? animatorController;
    private Runtime? runtime;
    private float ikWeight;
    private float reloadIKWeight = 1f;
    private float doActionWeight;
    private Transform? ikPointsTransform;
    private Vector3 rightHandPosition, leftHandPosition, rightElbowPosition, lookPosition;
    private Quaternion rightHandRotation = Quaternion.Identity, leftHandRotation = Quaternion.Identity;
    private WeaponIKSettings? weaponIKSettings;
    private Transform? weaponIKPointsParent;
    private float lastRechargeTime = float.MaxValue;
    private Curve? weaponLayerWeightSmoothCurve, reloadWeightSmoothCurve, itemUseWeightSmoothCurve;
    private float lastShootTime;
    private Vector3 lookAtDirection = Vector3.UnitZ;
    // Its unit vector, worked out when it is written (once a frame) rather than at every shot and frame that reads it.
    private Vector3 lookAtUnit = Vector3.UnitZ;
    private Vector3 lastHitPostion;
    private Vector3 lookAtDirectionOffset;
    private WeaponIKPoints? ikPoints;
    private float weaponLayerWeightReloadTime = 1f;
    private float weaponLayerWeightSmoothTime = 1f;
    private float lastUpdateweaponLayerWeightTime;
    private float weaponLayerWeightShootTime = 1f;
    private int weaponLayerWeightIndex = Animator.None;
    private float itemUseWeightSmoothTime;
    // The lowest time, not 0: no item-use weight shows before the first item use, also in a run's first seconds.
    private float itemUseWeightSmoothStartTime = float.MinValue;

    public DefaultPlayerActorIKController(BaseSprockaContext context)
        : this(context.GetBean<IPoolManager>(), context.GetBean<IPlayerManager>())
    {
    }

    public DefaultPlayerActorIKController(IPoolManager poolManager, IPlayerManager playerManager)
    {
        this.poolManager = poolManager ?? throw new ArgumentNullException(nameof(poolManager));
        this.playerManager = playerManager ?? throw new ArgumentNullException(nameof(playerManager));
    }

    // Read-outs for the walking actor, the harness and tests.
    public float IKWeight => ikWeight;
    public float ReloadIKWeight => reloadIKWeight;
    public float DoActionWeight => doActionWeight;
    public WeaponIKSettings? WeaponIKSettings => weaponIKSettings;
    public WeaponIKPoints? IKPoints => ikPoints;
    public Transform? IKPointsTransform => ikPointsTransform;
    public Transform? WeaponIKPointsParent => weaponIKPointsParent;
    public OverrideController? AnimatorController => animatorController;
    public Vector3 LookPosition => lookPosition;
    public Vector3 LookAtDirection => lookAtDirection;
    public Vector3 LastHitPosition => lastHitPostion;
    public float WeaponLayerWeightSmoothTime => weaponLayerWeightSmoothTime;
    public float ItemUseWeightSmoothTime => itemUseWeightSmoothTime;
    public Curve? WeaponLayerWeightSmoothCurve => weaponLayerWeightSmoothCurve;
    public Curve? ReloadWeightSmoothCurve => reloadWeightSmoothCurve;
    public Curve? ItemUseWeightSmoothCurve => itemUseWeightSmoothCurve;
    /// <summary>The weights the last IK pass gave: the left hand's, the right hand's (and the right elbow's), the look-at's.</summary>
    public float LeftHandIKWeight { get; private set; }
    public float RightHandIKWeight { get; private set; }
    public float LookAtIKWeight { get; private set; }

    /// <summary>
    /// Binds to the player's current presenter and its animator, which must run an override controller (the walking
    /// actor installs its own first), and readies the three smoothing curves.
    /// </summary>
    public void Init()
    {
        currentPresenter = playerManager.GetCurrentPlayerPresenter()
            ?? throw new InvalidOperationException("weapon IK: the player has no current presenter to bind to");
        animator = currentPresenter.GetAnimator()
            ?? throw new InvalidOperationException($"weapon IK: presenter \"{currentPresenter.GetTransform().Object.Name}\" has no animator");
        runtime = animator.Object.Runtime ?? Runtime.Current;
        animatorController = RunningOverride();
        weaponLayerWeightSmoothCurve = CreateCurve();
        itemUseWeightSmoothCurve = CreateCurve();
        reloadWeightSmoothCurve = CreateCurve();
        UpdateCurve(animatorController.LengthOf(ItemUseAnimationName), itemUseWeightSmoothCurve, out itemUseWeightSmoothTime);
    }

    public void DeInit() => animatorController = null;

    /// <summary>
    /// Takes a ranged weapon into the hands: its clips onto the animator, its reload fade and speed, and a fresh IK points
    /// object from the pool at its bone. A bone the skeleton lacks or a template without <see cref="WeaponIKPoints"/>
    /// throws, and leaves the controller without weapon IK (the points object back in the pool) rather than half set.
    /// </summary>
    public void SetRangeWeaponConfig(IRangeWeapon rangeWeapon)
    {
        ArgumentNullException.ThrowIfNull(rangeWeapon);
        var body = animator ?? throw new InvalidOperationException("weapon IK: SetRangeWeaponConfig before Init");
        if (!(rangeWeapon.ReloadSpeed > 0f) || !float.IsFinite(rangeWeapon.ReloadSpeed) || !(rangeWeapon.FireRate > 0f) || !float.IsFinite(rangeWeapon.FireRate))
            throw new ArgumentException($"weapon IK: {Describe(rangeWeapon)} needs a reload speed and a fire rate above 0 (has {rangeWeapon.ReloadSpeed} and {rangeWeapon.FireRate})", nameof(rangeWeapon));
        try
        {
            Configure(rangeWeapon, body);
        }
        catch
        {
            ForgetWeapon();
            throw;
        }
    }

    private void Configure(IRangeWeapon rangeWeapon, Animator body)
    {
        clipOverrides.Clear();
        if (rangeWeapon.AnimatorOverrideControllerForPlayer is { } weaponClips)
        {
            // Only the slots the weapon replaces: the others (the fight's moves, an item in use) keep what they play.
            weaponClips.GetOverrides(allOverrides);
            foreach (var pair in allOverrides)
                if (pair.Value is not null) clipOverrides.Add(pair);
        }
        weaponLayerWeightIndex = body.GetLayerIndex(WeaponLayerName);
        animatorController = RunningOverride();
        animatorController.ApplyOverrides(clipOverrides);
        var reloadClip = animatorController[WeaponReloadAnimationName]!;
        weaponLayerWeightReloadTime = 1f / rangeWeapon.ReloadSpeed;
        weaponLayerWeightShootTime = 1f / rangeWeapon.FireRate;
        UpdateCurve(ReloadHoldShare * weaponLayerWeightReloadTime, reloadWeightSmoothCurve!, CurveReloadUpDownTime * weaponLayerWeightReloadTime);
        body.SetFloat(weaponReloadSpeedHash, reloadClip.Length / weaponLayerWeightReloadTime);
        weaponIKSettings = rangeWeapon.WeaponIKSettings;

        ReturnPoints();
        var template = weaponIKSettings.IKPointsPrefab.ValueOrNull
            ?? throw new InvalidOperationException($"weapon IK: {Describe(rangeWeapon)} has no IK points template (\"{weaponIKSettings.IKPointsPrefab.Name}\")");
        ikPointsTransform = poolManager.GetFromPool(template).Transform;
        weaponIKPointsParent = HumanoidBones.TryParse(weaponIKSettings.IKParent, out var bone) ? body.GetBoneTransform(bone) : null;
        if (weaponIKPointsParent is null) throw new InvalidOperationException(weaponIKSettings.IKParent + " not found");
        ikPointsTransform.SetPositionAndRotation(weaponIKPointsParent.Position, Quaternion.Identity);
        ikPoints = ikPointsTransform.Object.GetComponent<WeaponIKPoints>()
            ?? throw new InvalidOperationException("IKPoints object doesn't have WeaponIKPoints");
    }

    private void ForgetWeapon()
    {
        weaponIKSettings = null;
        weaponIKPointsParent = null;
        ikPoints = null;
        ReturnPoints();
    }

    private void ReturnPoints()
    {
        if (ikPointsTransform is { } points && points.Object.IsAlive()) poolManager.ReturnToPool(points.Object);
        ikPointsTransform = null;
    }

    private OverrideController RunningOverride() =>
        animator!.Controller as OverrideController
        ?? throw new InvalidOperationException($"weapon IK: the animator of \"{animator.Object.Name}\" must run an override controller, not {animator.Controller?.Name ?? "none"}");

    private static string Describe(IRangeWeapon weapon) => weapon is IInfo info ? $"weapon {info.GetName()}" : $"weapon {weapon.GetType().Name}";

    public void SetIKWeight(float value) => ikWeight = value;

    /// <summary>The direction to aim along: the camera's forward axis, written every frame.</summary>
    public void SetPlayerLookAtDirection(Vector3 direction)
    {
        lookAtDirection = direction;
        lookAtUnit = ShootUtils.SafeNormalize(direction);
    }

    /// <summary>Before <see cref="PlayerShoot"/>: where the shot struck, so the recoil swings the aim toward the scatter.</summary>
    public void SetHitPostion(Vector3 hitPosition)
    {
        lastHitPostion = hitPosition;
        if (ikPoints?.WeaponPivot is { } pivot)
            lookAtDirectionOffset = lookAtUnit - ShootUtils.SafeNormalize(hitPosition - pivot.Position);
    }

    public void PlayerShoot()
    {
        float now = Now;
        RefreshWeaponLayerOrigin(now);
        lastShootTime = now;
        UpdateCurve(weaponLayerWeightShootTime, weaponLayerWeightSmoothCurve!, out weaponLayerWeightSmoothTime);
    }

    public void PlayerRecharge()
    {
        float now = Now;
        RefreshWeaponLayerOrigin(now);
        lastRechargeTime = now;
        UpdateCurve(weaponLayerWeightReloadTime, weaponLayerWeightSmoothCurve!, out weaponLayerWeightSmoothTime);
    }

    // Shortly after the curve's origin the layer is still rising: it rises again from 0. Later it is held or falling:
    // reading from the rise's end puts it at full weight at once.
    private void RefreshWeaponLayerOrigin(float now) =>
        lastUpdateweaponLayerWeightTime = now - lastUpdateweaponLayerWeightTime < CurveUpTime ? now : now - CurveUpTime;

    /// <summary>Plays an item-use clip in the slot "ItemUse" (none: the one there) and lifts the weapon layer for its length.</summary>
    public void PlayItemUsingAnimation(AnimationClip? clip)
    {
        if (clip is not null && animatorController is { } controller && itemUseWeightSmoothCurve is { } curve)
        {
            controller[ItemUseAnimationName] = clip;
            UpdateCurve(clip.Length, curve, out itemUseWeightSmoothTime);
        }
        itemUseWeightSmoothStartTime = Now;
    }

    /// <summary>The frame's work while a ranged weapon is in hand and the player is not fighting hand to hand.</summary>
    public void ProcessUpdate()
    {
        if (animator is not { } body || weaponLayerWeightSmoothCurve is not { } layerCurve) return;
        float now = Now;
        float w = layerCurve.Evaluate(now - lastUpdateweaponLayerWeightTime);
        if (weaponLayerWeightIndex >= 0) body.SetLayerWeight(weaponLayerWeightIndex, w + doActionWeight);

        if (weaponIKSettings is { } settings && ikPoints is { } points && ikPointsTransform is { } pointsTransform && weaponIKPointsParent is { } parent)
            AimWeapon(settings, points, pointsTransform, parent.Position, now);

        if (itemUseWeightSmoothCurve is { } itemCurve && now <= itemUseWeightSmoothStartTime + itemUseWeightSmoothTime)
            doActionWeight = itemCurve.Evaluate(now - itemUseWeightSmoothStartTime);
    }

    private void AimWeapon(WeaponIKSettings settings, WeaponIKPoints points, Transform pointsTransform, Vector3 bonePosition, float now)
    {
        pointsTransform.Position = bonePosition;
        reloadIKWeight = 1f - reloadWeightSmoothCurve!.Evaluate(now - lastRechargeTime);
        var pivot = points.WeaponPivot ?? pointsTransform;
        var aimDirection = lookAtDirection;
        float t = now - lastShootTime;
        if (t < settings.GetScatterIKWeightCurveLength())
        {
            float s = settings.ScatterIKWeightCurve!.Evaluate(t);
            aimDirection = Vector3.Lerp(lookAtUnit, lookAtDirection + lookAtDirectionOffset, s);
            pivot.Position = Vector3.Lerp(bonePosition, bonePosition - pivot.Forward * settings.IKRecoilShift, s);
        }
        if (aimDirection.LengthSquared() > 1e-10f && float.IsFinite(aimDirection.LengthSquared()))
        {
            var aim = Rotations.LookRotation(Vector3.Normalize(aimDirection), Vector3.UnitY);
            if (settings.RotationLimiter is { } limiter && currentPresenter is { } presenter)
                aim = limiter.ClampRotation(presenter.GetTransform().Rotation, aim, out _);
            pivot.Rotation = aim;
        }
        lookPosition = pivot.Position + lookAtDirection * LookAtPointDistance;
        if (points.RightHandPoint is { } right)
        {
            rightHandPosition = right.Position;
            rightHandRotation = right.Rotation;
        }
        if (points.LeftHandPoint is { } left)
        {
            leftHandPosition = left.Position;
            leftHandRotation = left.Rotation;
        }
        if (points.RightElbowPoint is { } elbow) rightElbowPosition = elbow.Position;
    }

    /// <summary>
    /// The animator's IK pass, forwarded whatever is in hand: the hands, the right elbow and the look follow the goals
    /// by the IK weight, the hands let go during a reload and the left one during an item use. Without a configured
    /// weapon there are no goals, so nothing is pulled.
    /// </summary>
    public void ProcessPlayerAnimatorIK(int layerIndex)
    {
        if (animator is not { } body) return;
        ikWeight = Math.Clamp(ikWeight, 0f, 1f);
        LeftHandIKWeight = RightHandIKWeight = LookAtIKWeight = 0f;
        if (ikPoints is null) return;
        float w = ikWeight, r = reloadIKWeight;
        float left = w * r * (1f - doActionWeight);
        LeftHandIKWeight = left;
        RightHandIKWeight = w * r;
        LookAtIKWeight = w;
        body.SetIKPositionWeight(IKGoal.LeftHand, left);
        body.SetIKRotationWeight(IKGoal.LeftHand, left);
        body.SetIKHintPositionWeight(IKHint.RightElbow, w * r);
        body.SetIKPositionWeight(IKGoal.RightHand, w * r);
        body.SetIKRotationWeight(IKGoal.RightHand, w * r);
        body.SetLookAtWeight(w, w * BodyIKWeight);
        body.SetIKPosition(IKGoal.RightHand, rightHandPosition);
        body.SetIKRotation(IKGoal.RightHand, rightHandRotation);
        body.SetIKPosition(IKGoal.LeftHand, leftHandPosition);
        body.SetIKRotation(IKGoal.LeftHand, leftHandRotation);
        body.SetIKHintPosition(IKHint.RightElbow, rightElbowPosition);
        body.SetLookAtPosition(lookPosition);
    }

    private float Now => (float)(runtime ?? Runtime.Current).Clock.GameTime;

    /// <summary>A smoothing curve: up from 0 to 1 over 0.15 s, held until 1.15 s, down to 0 at 1.35 s; 0 outside.</summary>
    public static Curve CreateCurve() => new(SmoothingKeys);

    /// <summary>
    /// Reshapes a smoothing curve to hold for <paramref name="stayTime"/>: key 2 (the hold's end) to stay + up time,
    /// key 3 (the end) a fall time later, moved in the order that never lets them cross. Keys 0 and 1 stay where they
    /// are (0 and 0.15 s) whatever the up time. <paramref name="curveTime"/> is the curve's new end.
    /// </summary>
    public static void UpdateCurve(float stayTime, Curve curve, out float curveTime, float curveUpTime = CurveUpTime, float curveDownTime = CurveDownTime)
    {
        ArgumentNullException.ThrowIfNull(curve);
        if (curve.Length != SmoothingKeys.Length) throw new ArgumentException($"a smoothing curve has {SmoothingKeys.Length} keys, not {curve.Length}", nameof(curve));
        float holdEnd = stayTime + curveUpTime;
        float end = holdEnd + curveDownTime;
        var hold = curve.Keys[2];
        var last = curve.Keys[3];
        // Shot after shot of one weapon the keys are already where they belong: nothing to move.
        if (hold.Time != holdEnd || last.Time != end)
        {
            if (last.Time > end)
            {
                curve.MoveKey(2, hold with { Time = holdEnd });
                curve.MoveKey(3, last with { Time = end });
            }
            else
            {
                curve.MoveKey(3, last with { Time = end });
                curve.MoveKey(2, hold with { Time = holdEnd });
            }
        }
        curveTime = curve.Keys[3].Time;
    }

    /// <summary>The same with one time for the rise and the fall; the end is not kept.</summary>
    public static void UpdateCurve(float stayTime, Curve curve, float upDownTime) => UpdateCurve(stayTime, curve, out _, upDownTime, upDownTime);
}
