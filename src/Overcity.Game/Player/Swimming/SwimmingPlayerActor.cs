/*
 * Drives the player's body while it swims. Play takes over the body, camera mode, input channels,
 * view, stats listener and swim sound, and Stop lets go of them before another actor plays. The
 * input callbacks only store values. ProcessUpdate turns them into a movement through the swimming
 * controller and then classifies the water at the body's position, so each movement uses the type
 * found by the check before it. ProcessFixedUpdate charges stamina or deals the drowning damage.
 * PostResolved has to run before the first Play, because it creates the controller and the
 * delegates that Play uses.
 */
using System.Numerics;
using Overcity.Engine.Animation;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Cameras;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Data.Records;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Input;
using Overcity.Game.Player.Presenters;
using Overcity.Game.Player.Services;
using Overcity.Game.Presentation.Effects;
using Overcity.Game.Presentation.Sound;
using Overcity.Game.Ui.Hud;
using Overcity.Game.Ui.Stats;
using Overcity.Game.World;
using Overcity.Game.World.Water;

namespace Overcity.Game.Player.Swimming;

/// <summary>
/// The player in water of swimming depth: gravity off, the body swum along the camera's look by the move channels and
/// up and down by the dive channel (<see cref="SwimingController"/>), every physics step paid for in stamina, and
/// slow drowning once it has run out. It walks out when the body leaves every water volume or wades high enough, and
/// becomes a ragdoll on death. While current it also rules the underwater look, by the body's own depth. A mission
/// bean; its set-up needs nothing of the others.
/// </summary>
[PostResolveDependency]
public sealed class SwimmingPlayerActor : Component, ISwimmingPlayerActor, IUnderwaterLookSwitcher, IPostResolved
{
    /// <summary>Metres above the water height at which the surface-swim effect plays.</summary>
    public const float SwimmingEffectHeightOffset = 0.15f;
    /// <summary>Of the water height (a world height), from which a wading swimmer walks out.</summary>
    public const float WadeOutHeightFactor = 0.4f;
    public const string NoAnimatorControllerError = "SwimmingPlayerActor '{0}': no swimming animator controller is set; the swim plays without animation";

    /// <summary>
    /// One object refilled by each bullet hit, so a hit allocates nothing here.
    /// </summary>
    private readonly SimpleDirectedVFXParameters hitVFXParams = new(VisualEffectType.HitBlood);
    /// <summary>
    /// PostResolved sets the type once and WaterCheck the position on each frame at the surface.
    /// The same object goes to PlayEffect and to StopEffect.
    /// </summary>
    private readonly SimpleDirectedVFXParameters swimVFXParameters = new();
    /// <summary>Damage a second once stamina has run out.</summary>
    public float zeroStaminaDamage = 5f;
    /// <summary>The swimming animations: "speed", "isDeep" and "SwimAnimSpeed".</summary>
    public AnimationController? animatorController;
    /// <summary>The main collider's material on land and in water.</summary>
    public PhysicsMaterial? highFrictionMaterial;
    /// <summary>
    /// Both materials are optional: when the one needed is null, Play or Stop skips the swap and
    /// the collider keeps the material it has.
    /// </summary>
    public PhysicsMaterial? zeroFrictionMaterial;

    [Inject] private ICurrentActorProcessor currentActorProcessor = null!;
    [Inject] private ICameraManager cameraManager = null!;
    [Inject] private IPlayerManager playerManager = null!;
    [Inject] private IInputManager inputManager = null!;
    [Inject] private IWaterManager waterManager = null!;
    [Inject] private IDefaultPlayerActor defaultPlayerActor = null!;
    // A mission without the ragdoll actor ends a drowned swimmer on its feet instead.
    [Inject] private IRagdollPlayerActor[] ragdollPlayerActors = [];
    [Inject] private IDefaultView defaultView = null!;
    [Inject] private IVFXManager vfxManager = null!;
    [Inject] private IStatsManager statsManager = null!;
    [Inject] private ISoundManager soundManager = null!;

    /// <summary>
    /// The move axes after the dead zone: X strafes, Y swims forward. Written by the callbacks,
    /// read once a frame in ProcessUpdate.
    /// </summary>
    private Vector2 keyInput;
    private float diveInput;
    /// <summary>
    /// Besides the sprint channel, ProcessFixedUpdate writes this too: it clears it when stamina no
    /// longer covers a fast stroke, and it then stays false until the channel delivers 1 again.
    /// </summary>
    private bool spintInput;
    private float addSwimmingSpeed;
    private IPlayerPresenter? playerPresenter;
    private SwimingController swimingController = null!;
    /// <summary>
    /// Written by WaterCheck at the end of a frame; read by the next frame's movement and by the
    /// fixed step when it chooses what to charge.
    /// </summary>
    private WaterInteractionType currentInteractType;
    private bool isStopped;
    /// <summary>
    /// -1 while no swim sound is held; Play stores the id that Stop and the pitch change need.
    /// </summary>
    private int swimSoundID = -1;
    /// <summary>
    /// Held in fields so that Stop can hand back the very delegates Play subscribed. A lambda
    /// written out again at the unsubscribe would be a different delegate and remove nothing.
    /// </summary>
    private Action<float> onXInput = null!;
    private Action<float> onYInput = null!;
    private Action<float> onDiveInput = null!;
    private Action<float> onSprintInput = null!;
    private Action<StatsRecalculateEventParametrs> onStatsRecalculate = null!;

    public SwimingController Controller => swimingController;
    /// <summary>The water type of the last check.</summary>
    public WaterInteractionType CurrentInteractType => currentInteractType;
    public bool IsSprinting => spintInput;
    public int SwimSoundID => swimSoundID;

    public void PostResolved()
    {
        swimingController = new SwimingController();
        swimVFXParameters.Set(VisualEffectType.SwimWaterEffect);
        onXInput = UpdateXInput;
        onYInput = UprateYInput;
        onDiveInput = UpdateDiveInput;
        onSprintInput = UpdateSpintInput;
        onStatsRecalculate = _ => ReadSwimmingSpeed();
        // Only logged: Play still passes the null on to the presenter and the swim goes ahead.
        if (animatorController is null) Runtime.Log.Error(string.Format(NoAnimatorControllerError, Object.Name));
    }

    private void UpdateXInput(float value) => keyInput.X = ActorInput.ApplyDeadZone(value);
    private void UprateYInput(float value) => keyInput.Y = ActorInput.ApplyDeadZone(value);
    /// <summary>
    /// Stored as delivered, without the dead zone that the two move axes get.
    /// </summary>
    private void UpdateDiveInput(float value) => diveInput = value;
    /// <summary>
    /// Only a full 1 counts as held; a partial value such as 0.9 reads as released.
    /// </summary>
    private void UpdateSpintInput(float value) => spintInput = value == 1f;

    public void Play()
    {
        // Nothing held before the hand-over carries in but what the channels deliver again below.
        keyInput = Vector2.Zero;
        diveInput = 0f;
        spintInput = false;
        currentActorProcessor.ProcessNewActor(this);
        isStopped = false;
        // The swim moves the animated body with its rigid body, whichever presenter showed the player before.
        var presenter = playerManager.GetPlayerPresenter<ComplexPlayerPresenter>();
        playerPresenter = presenter;
        presenter.SetAnimatorController(animatorController);
        presenter.ResetCameraFollowTarget(false);
        cameraManager.SetMode(CameraBehaviourNames.SwimmingCameraName, false);
        if (playerPresenter is { } body)
        {
            if (body.GetRigidbody() is { } rigidbody)
            {
                rigidbody.UseGravity = false;
                // Freezing X and Z keeps the body upright, while Y stays free so that it can turn
                // about the vertical. The assignment replaces whatever constraints the actor
                // before had set.
                rigidbody.Constraints = RigidBodyConstraints.FreezeRotationX | RigidBodyConstraints.FreezeRotationZ;
            }
            if (body.GetMainCollider() is { } collider && zeroFrictionMaterial is not null) collider.Material = zeroFrictionMaterial;
            swimingController.Init(body.GetRigidbody(), body.GetTransform(), body.GetAnimator(), waterManager.GetWorldOceanLevel());
        }
        inputManager.SubscribeToInputEvent(InputType.HorizontalMove, onXInput, true);
        inputManager.SubscribeToInputEvent(InputType.VerticalMove, onYInput, true);
        inputManager.SubscribeToInputEvent(InputType.Dive, onDiveInput, false);
        inputManager.SubscribeToInputEvent(InputType.Sprint, onSprintInput, true);
        defaultView.Open();
        defaultView.ChangeRightContollPanel(RightControllPanelType.Swimming);
        defaultView.ToggleCrosshair(false);
        // The listener added next reports only later recalculations, so the present value has to
        // be read once by hand.
        ReadSwimmingSpeed();
        statsManager.AddListener<StatsRecalculateEvent>(onStatsRecalculate, EventContextType.Scene);
        if (playerPresenter is { } swimmer) swimSoundID = soundManager.Play(SoundType.PlayerSwim, swimmer.GetTransform(), 1f);
    }

    private void ReadSwimmingSpeed()
    {
        addSwimmingSpeed = statsManager.GetStatValue(StatTypes.SwimmingSpeed);
        swimingController.SetAdditionalSpeed(addSwimmingSpeed);
    }

    /// <summary>
    /// Undoes what Play set up; a second call does nothing. Callers play the next actor after it,
    /// so gravity and friction are back before that actor sets up the body, and nothing here
    /// overwrites its settings.
    /// </summary>
    public void Stop()
    {
        if (isStopped) return;
        vfxManager.StopEffect(swimVFXParameters);
        // WaterCheck switches the look on frame by frame and does not run for a stopped swim, so a
        // death under water would otherwise leave it on.
        waterManager.ToggleUnderwaterEffect(false);
        swimingController.DeInit();
        inputManager.UnsubscribeFromInputEvent(InputType.HorizontalMove, onXInput);
        inputManager.UnsubscribeFromInputEvent(InputType.VerticalMove, onYInput);
        inputManager.UnsubscribeFromInputEvent(InputType.Dive, onDiveInput);
        inputManager.UnsubscribeFromInputEvent(InputType.Sprint, onSprintInput);
        statsManager.RemoveListener<StatsRecalculateEvent>(onStatsRecalculate, EventContextType.Scene);
        // Rotation constraints and root motion are the next actor's to set.
        if (playerPresenter is { } body)
        {
            if (body.GetRigidbody() is { } rigidbody) rigidbody.UseGravity = true;
            if (body.GetMainCollider() is { } collider && highFrictionMaterial is not null) collider.Material = highFrictionMaterial;
        }
        isStopped = true;
        soundManager.Stop(swimSoundID);
        swimSoundID = -1;
    }

    public bool IsStopped() => isStopped;

    public void ProcessUpdate()
    {
        // Sprint overrides the forward axis: with the stick pulled back to -0.5, sprinting still
        // swims forward at 1. Strafing keeps the stick's value.
        float forward = spintInput ? 1f : keyInput.Y;
        float strafe = keyInput.X;
        // The whole camera rotation is applied, pitch included, so the direction also points up or
        // down with the look.
        var look = Vector3.Transform(Vector3.UnitZ, cameraManager.GetGameCameraRotation());
        swimingController.MoveProcess(new SwimMovementInput(forward, strafe, spintInput, diveInput, look), currentInteractType);
        WaterCheck();
        // Signed: swimming back or to the left keeps the lowest pitch.
        soundManager.SetPitch(swimSoundID, Math.Clamp(2f * MathF.Max(forward, strafe), 0.9f, 1.1f));
    }

    /// <summary>
    /// Classifies the water at the body's position, sets the look and the surface effect to match,
    /// and ends the swim when the body is out of the water or wading high enough.
    /// </summary>
    private void WaterCheck()
    {
        if (playerPresenter is not { } presenter) return;
        var position = presenter.GetTransform().Position;
        currentInteractType = waterManager.GetWaterInteractionType(position, out float waterHeight);
        waterManager.ToggleUnderwaterEffect(currentInteractType == WaterInteractionType.Underwater);
        if (currentInteractType == WaterInteractionType.Swiming)
        {
            swimVFXParameters.Set(new Vector3(position.X, waterHeight + SwimmingEffectHeightOffset, position.Z), Vector3.UnitZ);
            vfxManager.PlayEffect(swimVFXParameters);
        }
        else vfxManager.StopEffect(swimVFXParameters);

        // With the water at height 5 the limit is 0.4 * 5 = 2, so a body of type Walking leaves at
        // a Y of 2 or more and swims on below that. The swimming and underwater types are not
        // tested against it.
        bool wadesOut = currentInteractType == WaterInteractionType.Walking && position.Y >= WadeOutHeightFactor * waterHeight;
        if (currentInteractType == WaterInteractionType.None || wadesOut)
        {
            Stop();
            defaultPlayerActor.Play();
        }
    }

    public void ProcessFixedUpdate()
    {
        // A step pays for one kind of stroke. Sprinting under water is charged as ordinary
        // swimming, and the return below keeps a fast stroke from being charged twice.
        if (spintInput && currentInteractType != WaterInteractionType.Underwater)
        {
            if (playerManager.IsEnoughStaminaForAction(StaminaActionType.FastSwimming))
            {
                playerManager.ConfirmStaminaAction(StaminaActionType.FastSwimming);
                return;
            }
            // Too little stamina for a fast stroke ends the sprint, and the same step goes on to
            // try the ordinary charge.
            spintInput = false;
        }
        // The damage is a rate scaled by the clock: at 5 a second and a Delta of 0.02, a step
        // costs 0.1. The hit comes last, so if it is fatal and PlayerDie hands over inside it,
        // nothing more touches the body here.
        if (playerManager.IsEnoughStaminaForAction(StaminaActionType.Swimming)) playerManager.ConfirmStaminaAction(StaminaActionType.Swimming);
        else playerManager.Hit(playerManager.GetPlayerID(), -1, zeroStaminaDamage * (float)Runtime.Clock.Delta, DamageType.Simple, Vector3.Zero, Vector3.Zero);
    }

    public void PlayerHit(float damage, DamageType damageType, Vector3 hitPos, Vector3 hitDir)
    {
        // Other damage, including the drowning's own Simple hits, draws no blood.
        if (damageType != DamageType.Bullet) return;
        // Reversed, so the blood sprays back towards where the shot came from.
        hitVFXParams.Set(hitPos, -hitDir);
        vfxManager.PlayEffect(hitVFXParams);
    }

    public void PlayerDie()
    {
        Stop();
        if (ragdollPlayerActors.Length > 0) ragdollPlayerActors[0].Play();
        else defaultPlayerActor.Play();
    }

    public void ProcessLateUpdate() { }
    public void ProcessPlayerAnimatorIK(int layerIndex) { }
    public void OnPlayerCollisionEnter(int ownerID, int otherID, Collision collision) { }
    public void OnPlayerTriggerEnter(Collider col) { }
    public void OnPlayerTriggerExit(Collider col) { }
    public void PlayerExplode(Vector3 explosionDirection, DamageType damageType, float force, ForceMode applyForceMode) { }
    public void PlayerResurrect() { }

    public bool IsCanShoot() => false;
    /// <summary>
    /// Stamina is not regained in the water, so a long swim ends in drowning damage.
    /// </summary>
    public bool IsCanRegenStamina() => false;
    public bool IsPlayerCarDrive() => false;
    public bool IsCarIDPlayer(int ID) => false;
    public Vector3 GetNPCTargetOffset() => Vector3.Zero;
    /// <summary>
    /// The presenter is null until the first Play and is kept after Stop; the ActorBody helpers
    /// receive it either way.
    /// </summary>
    public Vector3 GetPositionForMap() => ActorBody.PositionOf(playerPresenter);
    public Quaternion GetRotationForMap() => ActorBody.RotationOf(playerPresenter);
    public bool TeleportPlayer(Vector3 pos, Quaternion rot) => ActorBody.Teleport(playerPresenter, pos, rot);
    public float GetPlayerVelocity() => ActorBody.SpeedOf(playerPresenter);
}
