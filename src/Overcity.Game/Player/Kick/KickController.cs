using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Cameras;
using Overcity.Game.Data.RemoteConfig;
using Overcity.Game.Player.Input;
using Overcity.Game.Player.Presenters;
using Overcity.Game.Player.Services;
using Overcity.Game.Services.Tracking;
using Overcity.Game.Ui.Hud;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Player.Kick;

/// <summary>
/// The walking player's kick. Keeps the potential targets that the player's trigger sensors and the camera's focus
/// ray offer, nearest first, shows the kick button while a kick is possible, and on the kick input plays the kick,
/// turns the player to the target and, when the foot lands, has the target's owner (found through the dialer) take
/// the kick with the damage and force of its kind; the kick costs stamina, is counted and has a cooldown.
/// Built once by the walking actor, bound at each of its starts (<see cref="Init"/>) and unbound at each stop; its
/// state, targets, input and start time outlive the binding. Stepped every rendered frame. Main thread only.
/// </summary>
public sealed class KickController
{
    public const string KickAnimationStateNameAndTag = "ForceKick";
    /// <summary>Normalised time of the kick state at which the foot lands.</summary>
    public const float AnimationWaitProcent = 0.42f;
    /// <summary>Seconds after the kick start within which the kick state must have begun.</summary>
    public const float WaitAnimTime = 0.5f;
    /// <summary>Seconds from one kick start before the next kick is offered.</summary>
    public const float KickCooldown = 1.5f;
    /// <summary>Reach (m): the player's position to the nearest point of the target's collider.</summary>
    public const float KickLength = 1.6f;
    /// <summary>A potential target farther than this (m) from the player is dropped.</summary>
    public const float SourceMaxDistance = 5f;
    /// <summary>Seconds a lost target stays in the list.</summary>
    public const float LostTargetLifeTime = 2f;
    public const string MissingParametersError = "Not fout kick parametrs for type: '{0}'.";

    private static readonly int kickAnimationHash = Animator.IdOf(KickAnimationStateNameAndTag);

    private readonly IUniversalDialer universalDialer;
    private readonly IGameplayTrackingManager? gameplayTrackingManager;
    private readonly IDefaultUIController? defaultUIController;
    private readonly IInputManager inputManager;
    private readonly IPlayerManager playerManager;
    private readonly IRemoteConfigManager? remoteConfigManager;
    private readonly ICameraManager? cameraManager;
    private readonly List<KickTarget> potentialTargets = new(5);
    // The sort keys, kept beside the list so a re-sort neither allocates nor measures a target twice.
    private readonly List<float> sortKeys = new(5);
    private readonly KickParametrs[] kickParametrs;
    private readonly Action<float> onKickInput;
    private Animator? currentAnimator;
    private IPlayerPresenter? currentPresenter;
    private KickState currentState = KickState.Waiting;
    private bool kickInput;
    private float kickStartTime;
    private bool isKickAvailableRemote = true;
    private CameraRayResult lastResult;
    private bool hasLastResult;
    private bool subscribed;

    /// <summary>
    /// The parameters need one entry for each target kind: each kind without one is logged as an error at once, so a
    /// gap shows at start-up rather than at the first kick of that kind (which then throws). The optional
    /// collaborators may be missing in test worlds: no button, the switch on, no counting, no crosshair target.
    /// </summary>
    public KickController(KickParametrs[]? kickParametrs, IUniversalDialer universalDialer, IDefaultUIController? defaultUIController,
        IInputManager inputManager, IPlayerManager playerManager, IRemoteConfigManager? remoteConfigManager,
        IGameplayTrackingManager? gameplayTrackingManager, ICameraManager? cameraManager)
    {
        this.kickParametrs = kickParametrs ?? [];
        this.universalDialer = universalDialer ?? throw new ArgumentNullException(nameof(universalDialer));
        this.defaultUIController = defaultUIController;
        this.inputManager = inputManager ?? throw new ArgumentNullException(nameof(inputManager));
        this.playerManager = playerManager ?? throw new ArgumentNullException(nameof(playerManager));
        this.remoteConfigManager = remoteConfigManager;
        this.gameplayTrackingManager = gameplayTrackingManager;
        this.cameraManager = cameraManager;
        onKickInput = ProcessKickInput;
        foreach (var kind in Enum.GetValues<KickTargetType>())
            if (IndexOf(kind) < 0) Log.Error(string.Format(MissingParametersError, kind));
    }

    public KickState CurrentState => currentState;
    public bool KickInput => kickInput;
    public float KickStartTime => kickStartTime;
    public bool IsBound => currentPresenter is not null;
    /// <summary>The potential targets, the one to kick first.</summary>
    public IReadOnlyList<KickTarget> PotentialTargets => potentialTargets;

    public void Init(IPlayerPresenter presenter)
    {
        currentPresenter = presenter ?? throw new ArgumentNullException(nameof(presenter));
        currentAnimator = presenter.GetAnimator();
        // Bound again without an unbinding between: one subscription, not two.
        if (subscribed) inputManager.UnsubscribeFromInputEvent(InputType.Kick, onKickInput);
        inputManager.SubscribeToInputEvent(InputType.Kick, onKickInput, false);
        subscribed = true;
        isKickAvailableRemote = remoteConfigManager?.GetBoolValue(RemoteConfigParameterName.EnableKick) ?? true;
    }

    public void DeInit()
    {
        currentPresenter = null;
        currentAnimator = null;
        if (subscribed) inputManager.UnsubscribeFromInputEvent(InputType.Kick, onKickInput);
        subscribed = false;
        defaultUIController?.ToggleKickButton(false);
    }

    public void ProcessKickInput(float value) => kickInput = value >= 1f;

    /// <summary>The frame step; <paramref name="kickAvailable"/> is true exactly while the player is grounded.</summary>
    public void ProcessUpdate(bool kickAvailable)
    {
        if (currentPresenter is null) return;
        float now = Now;
        var position = PlayerPosition;
        RefreshFocus(now, position);
        DropStale(now, position);
        switch (currentState)
        {
            case KickState.Waiting:
                Wait(kickAvailable, now, position);
                break;
            case KickState.KickAnim:
                Animate(now, position);
                break;
            case KickState.ApplyKick:
                Apply(position);
                break;
        }
    }

    public void SourceEnterInSensor(ISourceWithID sourceWithID)
    {
        ArgumentNullException.ThrowIfNull(sourceWithID);
        int id = sourceWithID.GetID();
        if (id == RuntimeIds.None || sourceWithID.GetSourceCollider() is not { } collider) return;
        AddOrReplace(new KickTarget(id, collider, sourceWithID.GetMainObjectTransform()), PlayerPosition);
    }

    public void SourceExitOutSensor(ISourceWithID sourceWithID)
    {
        ArgumentNullException.ThrowIfNull(sourceWithID);
        MarkLost(sourceWithID.GetID(), Now);
    }

    private float Now => (float)(currentPresenter?.GetTransform().Object.Runtime ?? Runtime.Current).Clock.GameTime;

    private Vector3 PlayerPosition => currentPresenter?.GetTransform().Position ?? playerManager.GetPlayerPosition();

    private void RefreshFocus(float now, Vector3 position)
    {
        if (cameraManager is null) return;
        var r = cameraManager.GetCameraFocus();
        if (hasLastResult && r.HittedId != lastResult.HittedId && lastResult.HittedId != RuntimeIds.None) MarkLost(lastResult.HittedId, now);
        if (r.GotObject && r.HittedId != RuntimeIds.None && r.ObjectCollider is { } collider)
            AddOrReplace(new KickTarget(r.HittedId, collider, collider.Transform), position);
        lastResult = r;
        hasLastResult = true;
    }

    /// <summary>From the last entry back: lost for over two seconds, switched off, or too far from the player.</summary>
    private void DropStale(float now, Vector3 position)
    {
        for (int i = potentialTargets.Count - 1; i >= 0; i--)
        {
            var t = potentialTargets[i];
            if ((t.IsLost && now - t.LostTargetTime > LostTargetLifeTime) || !IsActive(t.Collider)
                || Vector3.Distance(position, t.Collider.Transform.Position) > SourceMaxDistance)
            {
                potentialTargets.RemoveAt(i);
                sortKeys.RemoveAt(i);
            }
        }
    }

    private void Wait(bool kickAvailable, float now, Vector3 position)
    {
        bool available = isKickAvailableRemote && kickAvailable && playerManager.IsEnoughStaminaForAction(StaminaActionType.Kick)
            && now - kickStartTime > KickCooldown && InReach(position);
        defaultUIController?.ToggleKickButton(available);
        if (!available || !kickInput) return;
        currentAnimator?.SetTrigger(kickAnimationHash);
        TurnToTarget(position);
        kickStartTime = now;
        currentState = KickState.KickAnim;
    }

    private void Animate(float now, Vector3 position)
    {
        var state = currentAnimator?.GetCurrentStateInfo(0) ?? default;
        if (state.Tag != KickAnimationStateNameAndTag)
        {
            if (now - kickStartTime < WaitAnimTime) return;
            currentAnimator?.ResetTrigger(kickAnimationHash);
            currentState = KickState.Waiting;
            return;
        }
        if (state.NormalizedTime < AnimationWaitProcent) return;
        TurnToTarget(position);
        currentState = KickState.ApplyKick;
    }

    /// <summary>
    /// The blow, when the target is still in reach. The state is back to waiting before anything can fail, so a
    /// missing parameter set throws once for this kick rather than at every frame after it.
    /// </summary>
    private void Apply(Vector3 position)
    {
        currentState = KickState.Waiting;
        if (!InReach(position)) return;
        var target = potentialTargets[0];
        currentPresenter!.GetBodyPartPosRot(HumanoidBone.RightFoot, out var kickPos, out _);
        var towards = target.Transform.Position - position;
        var kickDir = towards.LengthSquared() > 1e-8f ? Vector3.Normalize(towards) : currentPresenter.GetTransform().Forward;
        var manager = universalDialer.Dial<IKickableManager>(target.ID);
        var kind = manager.GetKickTargetType();
        int index = IndexOf(kind);
        if (index < 0) throw new InvalidOperationException(string.Format(MissingParametersError, kind));
        var parameters = kickParametrs[index];
        manager.Kick(target.ID, parameters.Damage, parameters.Force, kickPos, kickDir);
        gameplayTrackingManager?.TrackEvent(TrackingId.Kick, 1);
        playerManager.ConfirmStaminaAction(StaminaActionType.Kick);
    }

    private bool InReach(Vector3 position)
    {
        if (potentialTargets.Count == 0) return false;
        var collider = potentialTargets[0].Collider;
        return IsActive(collider) && Vector3.Distance(position, collider.ClosestPoint(position)) <= KickLength;
    }

    /// <summary>Faces the first target, turned about the vertical only.</summary>
    private void TurnToTarget(Vector3 position)
    {
        if (potentialTargets.Count == 0 || currentPresenter is null) return;
        var d = potentialTargets[0].Transform.Position - position;
        d.Y = 0f;
        if (d.LengthSquared() < 1e-8f) return;
        currentPresenter.GetTransform().Rotation = Rotations.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
    }

    private void AddOrReplace(KickTarget target, Vector3 position)
    {
        int at = Find(target.ID);
        if (at >= 0) potentialTargets[at] = target;
        else
        {
            potentialTargets.Add(target);
            sortKeys.Add(0f);
        }
        Sort(position);
    }

    private void MarkLost(int id, float now)
    {
        int at = Find(id);
        if (at >= 0) potentialTargets[at] = potentialTargets[at] with { LostTargetTime = now };
    }

    /// <summary>
    /// Nearest first by the distance to each collider's nearest point; a switched-off one last; the one the camera
    /// looked at, when within reach, first of all. An insertion sort: the list holds a handful.
    /// </summary>
    private void Sort(Vector3 position)
    {
        int focused = hasLastResult ? lastResult.HittedId : RuntimeIds.None;
        for (int i = 0; i < potentialTargets.Count; i++)
        {
            var t = potentialTargets[i];
            float key = float.PositiveInfinity;
            if (IsActive(t.Collider))
            {
                key = Vector3.Distance(position, t.Collider.ClosestPoint(position));
                if (t.ID == focused && focused != RuntimeIds.None && key <= KickLength) key = 0f;
            }
            sortKeys[i] = key;
        }
        for (int i = 1; i < potentialTargets.Count; i++)
        {
            var target = potentialTargets[i];
            float key = sortKeys[i];
            int j = i - 1;
            while (j >= 0 && sortKeys[j] > key)
            {
                potentialTargets[j + 1] = potentialTargets[j];
                sortKeys[j + 1] = sortKeys[j];
                j--;
            }
            potentialTargets[j + 1] = target;
            sortKeys[j + 1] = key;
        }
    }

    private int Find(int id)
    {
        for (int i = 0; i < potentialTargets.Count; i++)
            if (potentialTargets[i].ID == id) return i;
        return -1;
    }

    private int IndexOf(KickTargetType kind)
    {
        for (int i = 0; i < kickParametrs.Length; i++)
            if (kickParametrs[i].TargetType == kind) return i;
        return -1;
    }

    private static bool IsActive(Collider collider) => collider.IsAlive() && collider.Object.ActiveInHierarchy;
}
