using System.Numerics;
using Overcity.Engine.Animation;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Input;
using Overcity.Game.Player.Models;
using Overcity.Game.Player.Presenters;
using Overcity.Game.Player.Services;
using Overcity.Game.Presentation.Effects;
using Overcity.Game.Ui.Hud;
using Overcity.Game.World;
using Overcity.Game.World.Water;

namespace Overcity.Game.Player.Ragdoll;

/// <summary>
/// The limp player: the Ragdoll presenter's body, moved by physics alone. Side input rolls it, forward input shoves it
/// at most once a second; once at rest with room above the hips a living player stands up and the actor hands over to
/// the one it was played with (the walking actor when none). A body that could stand but is trapped takes a kick and
/// some damage about once a second while no input is held. The underwater look follows the hips. A mission bean.
/// Played with <see cref="Play()"/> (limp where the body is) or <see cref="Play(IPlayerActor?, Vector3)"/> (pushed).
/// </summary>
public sealed class RagdollPlayerActor : Component, IRagdollPlayerActor, IUnderwaterLookSwitcher
{
    /// <summary>Velocity change (m/s) of the hips and the chest per unit of forward input.</summary>
    public const float MovementForceMultiplier = 5f;
    /// <summary>Angular acceleration of every bone per unit of side input.</summary>
    public const float MovementTorqueMultiplier = 200f;
    /// <summary>Seconds between two shoves.</summary>
    public const float MovementForceTimeout = 1f;
    /// <summary>Velocity change (m/s) of every bone along the hips' up axis when a trapped body tries to get up.</summary>
    public const float HardWakeupAttemptForceMultiplier = 6f;
    /// <summary>Factor of the hips' push when played with a velocity.</summary>
    public const float RagdollImpulseMultiplier = 4f;
    public const float DamageForHardWakeupAttempt = 15f;
    public const string NoModelMessage = "Ragdoll presenter \"{0}\" has no body model";
    public const string NoBoneMessage = "Ragdoll body \"{0}\" has no {1} bone with a rigid body";

    /// <summary>The knock-down test of a rising body against what hits it.</summary>
    public static readonly ForceCheckParametrs ForceCheckParametrs = new(3f, 2f);

    private readonly SimpleDirectedVFXParameters hitVFXParams = new(VisualEffectType.HitBlood);
    [Inject] private ICurrentActorProcessor currentActorProcessor = null!;
    [Inject] private IPlayerManager playerManager = null!;
    [Inject] private IDefaultPlayerActor defaultPlayerActor = null!;
    [Inject] private IInputManager inputManager = null!;
    // Taken where the scene has them: a mission has them all, a development gallery may lack the water and the HUD.
    [Inject] private IVFXManager[] vfxManagers = [];
    [Inject] private IWaterManager[] waterManagers = [];
    [Inject] private IDefaultView[] defaultViews = [];

    private bool isStopped = true;
    private PlayerRagdollController? ragdollController;
    private IPlayerActor? nextActor;
    private PlayerModelHelper? modelHelper;
    private Transform? hipsTransform;
    private RigidBody? hipsRigidbody;
    private RigidBody? chestRigidbody;
    private Vector2 keyInput;
    private double lastForceTime;
    private Action<float>? onXInput, onYInput;

    /// <summary>The stand-up of the current knock-down; null while stopped.</summary>
    public PlayerRagdollController? Controller => ragdollController;
    /// <summary>The movement input as read, dead zone applied: x sideways, y forward.</summary>
    public Vector2 KeyInput => keyInput;
    /// <summary>The actor played after the stand-up; null means the walking actor.</summary>
    public IPlayerActor? NextActor => nextActor;

    public void Play()
    {
        currentActorProcessor.ProcessNewActor(this);
        // Played again while current (a fatal landing arrives twice): the set-up runs again from the start, but the
        // channels held from the first time are let go, or a stopped ragdoll would go on hearing the stick.
        if (!isStopped) ReleaseInputs();
        isStopped = false;
        var presenter = playerManager.GetPlayerPresenter<RagdollPlayerPresenter>();
        presenter.ResetCameraFollowTarget(false);
        modelHelper = presenter.GetModelHelper() ?? throw new InvalidOperationException(string.Format(NoModelMessage, presenter.Name));
        hipsTransform = modelHelper.GetBoneTransform(HumanoidBone.Hips);
        hipsRigidbody = hipsTransform?.Object.GetComponent<RigidBody>()
            ?? throw new InvalidOperationException(string.Format(NoBoneMessage, modelHelper.Name, HumanoidBone.Hips));
        chestRigidbody = modelHelper.GetBoneTransform(HumanoidBone.Chest)?.Object.GetComponent<RigidBody>()
            ?? throw new InvalidOperationException(string.Format(NoBoneMessage, modelHelper.Name, HumanoidBone.Chest));
        ragdollController = new PlayerRagdollController(this, presenter.GetAnimator(), presenter.GetTransform(), modelHelper, presenter.GetCameraTarget(),
            playerManager.GetGroundedLayerMask());
        onXInput ??= UpdateXInput;
        onYInput ??= UpdateYInput;
        inputManager.SubscribeToInputEvent(InputType.HorizontalMove, onXInput, true);
        inputManager.SubscribeToInputEvent(InputType.VerticalMove, onYInput, true);
        if (playerManager.IsAlive() && defaultViews.Length > 0)
        {
            defaultViews[0].Open();
            defaultViews[0].ChangeRightContollPanel(RightControllPanelType.Ragdoll);
        }
        nextActor = null;
    }

    public void Play(IPlayerActor? actorAfterStandUp, Vector3 velocity)
    {
        Play();
        nextActor = actorAfterStandUp;
        hipsRigidbody!.AddForce(velocity * hipsRigidbody.Mass * RagdollImpulseMultiplier, ForceMode.Impulse);
    }

    private void UpdateXInput(float value) => keyInput.X = ActorInput.ApplyDeadZone(value);
    private void UpdateYInput(float value) => keyInput.Y = ActorInput.ApplyDeadZone(value);

    /// <summary>Hands over: lets go of the body, the look and the inputs; the caller then plays the next actor.</summary>
    public void Stop()
    {
        if (isStopped) return;
        isStopped = true;
        ragdollController = null;
        modelHelper = null;
        hipsTransform = null;
        hipsRigidbody = chestRigidbody = null;
        if (waterManagers.Length > 0) waterManagers[0].ToggleUnderwaterEffect(false);
        ReleaseInputs();
        keyInput = Vector2.Zero;
    }

    private void ReleaseInputs()
    {
        inputManager.UnsubscribeFromInputEvent(InputType.HorizontalMove, onXInput);
        inputManager.UnsubscribeFromInputEvent(InputType.VerticalMove, onYInput);
    }

    public bool IsStopped() => isStopped;

    public bool IsRagdollCanWakeUp() => playerManager.IsAlive();

    public void RagdollEndStandUp()
    {
        Stop();
        (nextActor ?? defaultPlayerActor).Play();
    }

    public void RagdollFailWakeupAttempt()
    {
        if (keyInput != Vector2.Zero || modelHelper is null || hipsTransform is null) return;
        var up = hipsTransform.Up;
        foreach (var body in modelHelper.Rigidbodies) body.AddForce(up * HardWakeupAttemptForceMultiplier, ForceMode.VelocityChange);
        playerManager.Hit(playerManager.GetPlayerID(), -1, DamageForHardWakeupAttempt, DamageType.Simple, hipsTransform.Position, up);
    }

    public void ProcessUpdate()
    {
        if (hipsTransform is not null && waterManagers.Length > 0)
        {
            var water = waterManagers[0].GetWaterInteractionType(hipsTransform.Position);
            waterManagers[0].ToggleUnderwaterEffect(water is WaterInteractionType.Swiming or WaterInteractionType.Underwater);
        }
        ragdollController?.ProcessUpdate();
    }

    public void ProcessFixedUpdate()
    {
        PushByInput();
        ragdollController?.ProcessFixedUpdate();
    }

    public void ProcessLateUpdate() => ragdollController?.ProcessLateUpdate();

    /// <summary>Side input rolls the body about the hips' up axis every step; forward input shoves it along that axis.</summary>
    private void PushByInput()
    {
        if (modelHelper is null || hipsTransform is null) return;
        var up = hipsTransform.Up;
        if (keyInput.X != 0f)
            foreach (var body in modelHelper.Rigidbodies) body.AddTorque(-up * keyInput.X * MovementTorqueMultiplier, ForceMode.Acceleration);
        double now = Runtime.Clock.GameTime;
        if (keyInput.Y == 0f || now - lastForceTime <= MovementForceTimeout) return;
        var shove = up * keyInput.Y * MovementForceMultiplier;
        hipsRigidbody!.AddForce(shove, ForceMode.VelocityChange);
        chestRigidbody!.AddForce(shove, ForceMode.VelocityChange);
        lastForceTime = now;
    }

    public void PlayerHit(float damage, DamageType damageType, Vector3 hitPos, Vector3 hitDir)
    {
        if (damageType != DamageType.Bullet || vfxManagers.Length == 0) return;
        hitVFXParams.Set(hitPos, -hitDir);
        vfxManagers[0].PlayEffect(hitVFXParams);
    }

    /// <summary>The blast's force is shared out over the bones, so the whole body flies the same whatever its bone count.</summary>
    public void PlayerExplode(Vector3 explosionDirection, DamageType damageType, float force, ForceMode applyForceMode)
    {
        if (modelHelper is not { Rigidbodies.Length: > 0 } helper) return;
        var share = explosionDirection * force / helper.Rigidbodies.Length;
        foreach (var body in helper.Rigidbodies) body.AddForce(share, applyForceMode);
    }

    /// <summary>A body that is getting up falls back; the dead one then stays down, as it may not wake.</summary>
    public void PlayerDie() => ragdollController?.SetStandUpState(false);

    /// <summary>The revived body is handed over upright, in the rest pose where the hips lay; the player manager then moves it home.</summary>
    public void PlayerResurrect()
    {
        ragdollController?.PutInRestPose();
        Stop();
        defaultPlayerActor.Play();
    }

    /// <summary>Only a moving body (a car, a thrown prop) knocks a rising player down again; walls and ground never do.</summary>
    public void OnPlayerCollisionEnter(int ownerID, int otherID, Collision collision)
    {
        if (ragdollController is null || hipsTransform is null || collision.OtherBody is null) return;
        if (ModelUtils.IsEnoughForceForRagdoll(collision, hipsTransform.Forward, ForceCheckParametrs)) ragdollController.SetStandUpState(false);
    }

    public void OnPlayerTriggerEnter(Collider col) { }
    public void OnPlayerTriggerExit(Collider col) { }
    public void ProcessPlayerAnimatorIK(int layerIndex) { }

    public Vector3 GetPositionForMap() => hipsTransform?.Position ?? playerManager.GetPlayerPosition();
    public Quaternion GetRotationForMap() => hipsTransform?.Rotation ?? Quaternion.Identity;

    public Vector3 GetNPCTargetOffset() =>
        hipsTransform is null || playerManager.GetCurrentPlayerPresenter() is not { } presenter ? Vector3.Zero : hipsTransform.Position - presenter.GetTransform().Position;

    public bool IsCarIDPlayer(int ID) => false;
    public bool IsPlayerCarDrive() => false;
    public bool IsCanShoot() => false;
    public bool IsCanRegenStamina() => false;

    public bool TeleportPlayer(Vector3 pos, Quaternion rot)
    {
        if (hipsTransform is null) return false;
        playerManager.GetCurrentPlayerPresenter()?.GetTransform().SetPositionAndRotation(pos, rot);
        hipsTransform.SetPositionAndRotation(pos, rot);
        return true;
    }

    public float GetPlayerVelocity() => hipsRigidbody?.Velocity.Length() ?? 0f;
}
