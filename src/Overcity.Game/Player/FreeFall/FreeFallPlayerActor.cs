using System.Numerics;
using Overcity.Engine.Animation;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Cameras;
using Overcity.Game.Container;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Input;
using Overcity.Game.Player.Presenters;
using Overcity.Game.Player.Services;
using Overcity.Game.Presentation.Effects;
using Overcity.Game.Presentation.Sound;
using Overcity.Game.Ui.Hud;
using Overcity.Game.World;
using Overcity.Game.World.Water;

namespace Overcity.Game.Player.FreeFall;

/// <summary>
/// The player gliding after a long drop: the body keeps falling, drifts along its heading and is steered by the two
/// move channels (<see cref="FreeFallMovementController"/>). Touching ground, a hard collision, a blast or death end it
/// in the ragdoll actor; swimmable water in the swimming actor. A mission bean; its set-up waits for the player manager
/// only, since the processor it injects injects the walking actor, which injects this one.
/// </summary>
[PostResolveDependency(typeof(IPlayerManager))]
public sealed class FreeFallPlayerActor : Component, IFreeFallPlayerActor, IPostResolved
{
    /// <summary>Metres per second of relative speed from which a collision knocks the glider down.</summary>
    public const float MinVelocityToRagdoll = 15f;
    public const string NoAnimatorControllerError = "FreeFallPlayerActor '{0}': no gliding animator controller is set; the glide plays without animation";

    [Inject] private IPlayerManager playerManager = null!;
    [Inject] private IWaterManager waterManager = null!;
    [Inject] private ICurrentActorProcessor currentActorProcessor = null!;
    [Inject] private IInputManager inputManager = null!;
    [Inject] private ICameraManager cameraManager = null!;
    [Inject] private ISwimmingPlayerActor swimingPlayerActor = null!;
    // A mission without the ragdoll actor lands the glider on its feet instead.
    [Inject] private IRagdollPlayerActor[] ragdollPlayerActors = [];
    [Inject] private IDefaultPlayerActor defaultPlayerActor = null!;
    [Inject] private IVFXManager vfxManager = null!;
    [Inject] private ISoundManager soundManager = null!;
    [Inject] private IDefaultView defaultView = null!;

    /// <summary>The gliding poses, blended by "YInput" and "XInput".</summary>
    public AnimationController? animatorController;

    private readonly SimpleDirectedVFXParameters hitVFXParams = new(VisualEffectType.HitBlood);
    private FreeFallMovementController movementController = null!;
    private IPlayerPresenter? playerPresenter;
    private Vector2 keyInput;
    private bool isStopped;
    private Action<float> onXInput = null!;
    private Action<float> onYInput = null!;

    /// <summary>The stick as last read, dead zone applied: x to the right, y forward.</summary>
    public Vector2 KeyInput => keyInput;
    public FreeFallMovementController MovementController => movementController;

    public void PostResolved()
    {
        movementController = new FreeFallMovementController(playerManager.GetGroundedLayerMask());
        onXInput = UpdateXInput;
        onYInput = UprateYInput;
        if (animatorController is null) Runtime.Log.Error(string.Format(NoAnimatorControllerError, Object.Name));
    }

    private void UpdateXInput(float value) => keyInput.X = ActorInput.ApplyDeadZone(value);
    private void UprateYInput(float value) => keyInput.Y = ActorInput.ApplyDeadZone(value);

    public void Play()
    {
        currentActorProcessor.ProcessNewActor(this);
        isStopped = false;
        inputManager.SubscribeToInputEvent(InputType.HorizontalMove, onXInput, true);
        inputManager.SubscribeToInputEvent(InputType.VerticalMove, onYInput, true);
        // The glide moves the animated body with its rigid body, whichever presenter showed the player before.
        var presenter = playerManager.GetPlayerPresenter<ComplexPlayerPresenter>();
        playerPresenter = presenter;
        presenter.SetAnimatorController(animatorController);
        movementController.Init(presenter.GetRigidbody(), presenter.GetTransform(), presenter.GetMainCollider(), presenter.GetAnimator());
        cameraManager.SetMode(CameraBehaviourNames.FreeFallCameraName, false);
        // The view is left open or shut as it is; only its right-hand panel changes.
        defaultView.ChangeRightContollPanel(RightControllPanelType.Ragdoll);
    }

    public void Stop()
    {
        if (isStopped) return;
        movementController.DeInit();
        inputManager.UnsubscribeFromInputEvent(InputType.HorizontalMove, onXInput);
        inputManager.UnsubscribeFromInputEvent(InputType.VerticalMove, onYInput);
        isStopped = true;
    }

    public bool IsStopped() => isStopped;

    public void ProcessFixedUpdate()
    {
        if (playerPresenter is not { } presenter || presenter.GetRigidbody() is not { } body) return;
        float vy = body.Velocity.Y;
        cameraManager.SetConfig(FreeFallConfigType.Default);
        movementController.MoveProcess(new FreeFallMovementInput(keyInput.Y, keyInput.X, Vector3.Transform(Vector3.UnitZ, cameraManager.GetGameCameraRotation())));
        if (movementController.IsOnGround())
        {
            Land(vy);
            // The ragdoll is current now: asking the processor for the swimmer would be refused.
            return;
        }
        WaterCheck(presenter);
    }

    /// <summary>Every landing hurts: twice the fall speed, straight down.</summary>
    private void Land(float vy)
    {
        playerManager.Hit(playerManager.GetPlayerID(), -1, -2f * vy, DamageType.Simple, playerManager.GetPlayerPosition(), -Vector3.UnitY);
        HandOverToRagdoll();
    }

    private void WaterCheck(IPlayerPresenter presenter)
    {
        var type = waterManager.GetWaterInteractionType(presenter.GetTransform().Position);
        if (type is not (WaterInteractionType.Swiming or WaterInteractionType.Underwater)) return;
        Stop();
        swimingPlayerActor.Play();
    }

    /// <summary>Ends the glide in the ragdoll (on the feet in a mission without one).</summary>
    private void HandOverToRagdoll()
    {
        Stop();
        if (ragdollPlayerActors.Length > 0) ragdollPlayerActors[0].Play();
        else defaultPlayerActor.Play();
    }

    public void OnPlayerCollisionEnter(int ownerID, int otherID, Collision collision)
    {
        float speed = collision.RelativeVelocity.Length();
        if (speed < MinVelocityToRagdoll) return;
        playerManager.Hit(playerManager.GetPlayerID(), -1, 2f * speed, DamageType.Simple, playerManager.GetPlayerPosition(), -Vector3.UnitY);
        // The hit may have killed the player, which already handed over; the ragdoll played again changes nothing.
        HandOverToRagdoll();
    }

    public void PlayerHit(float damage, DamageType damageType, Vector3 hitPos, Vector3 hitDir)
    {
        if (ActorHits.BodySound(damageType) is not { } sound) return;
        hitVFXParams.Set(hitPos, -hitDir);
        vfxManager.PlayEffect(hitVFXParams);
        soundManager.Play(sound, hitPos, 1f);
    }

    public void PlayerExplode(Vector3 explosionDirection, DamageType damageType, float force, ForceMode applyForceMode)
    {
        HandOverToRagdoll();
        if (ragdollPlayerActors.Length > 0) ragdollPlayerActors[0].PlayerExplode(explosionDirection, damageType, force, applyForceMode);
    }

    public void PlayerDie() => HandOverToRagdoll();

    public void ProcessUpdate() { }
    public void ProcessLateUpdate() { }
    public void ProcessPlayerAnimatorIK(int layerIndex) { }
    public void OnPlayerTriggerEnter(Collider col) { }
    public void OnPlayerTriggerExit(Collider col) { }
    public void PlayerResurrect() { }

    public bool IsCanShoot() => false;
    public bool IsCanRegenStamina() => true;
    public bool IsPlayerCarDrive() => false;
    public bool IsCarIDPlayer(int ID) => false;
    public Vector3 GetNPCTargetOffset() => new(0f, 1f, 0f);
    public Vector3 GetPositionForMap() => ActorBody.PositionOf(playerPresenter);
    public Quaternion GetRotationForMap() => ActorBody.RotationOf(playerPresenter);
    public bool TeleportPlayer(Vector3 pos, Quaternion rot) => ActorBody.Teleport(playerPresenter, pos, rot);
    public float GetPlayerVelocity() => ActorBody.SpeedOf(playerPresenter);
}
