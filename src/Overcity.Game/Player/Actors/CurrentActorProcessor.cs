using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Player.Events;
using Overcity.Game.Player.Services;
using Overcity.Game.Services.Tracking;
using Overcity.Game.World;

namespace Overcity.Game.Player.Actors;

/// <summary>
/// Holds the player's current actor and is the only way to it. It decides no transitions: each actor ends itself
/// and plays the next, whose <c>Play</c> registers it here; a switch is refused while the current actor still plays.
/// A mission scene bean. Its set-up waits for the walking actor and the player manager, which inject it back and
/// so declare their own set-up dependencies without it.
/// </summary>
// The late pass runs before the camera's, so the camera reads where the actor put the body this frame.
[ExecutionOrder(CurrentActorProcessor.Order)]
public sealed class CurrentActorProcessor : Component, ICurrentActorProcessor, IPostResolved
{
    /// <summary>Below the camera's 1000.</summary>
    public const int Order = 900;
    public const string EmptyActorMessage = "Try set empty actor to processor";
    public const string NotStoppedMessage = "Try change not stopped current actor. Current actor:'{0}', disturber:'{1}'";

    // No scene loader and no clearing on unloads: the processor ends with its scene, and its listeners with it.
    private readonly EventController<PlayerActorChangeEvent, PlayerActorEventParametrs> eventController = new(null, false);
    [Inject] private IDefaultPlayerActor defaultPlayerActor = null!;
    [Inject] private IPlayerManager playerManager = null!;
    [Inject] private IGameplayTrackingManager gameplayTrackingManager = null!;
    private IPlayerActor? currentActor;

    public IPlayerActor? CurrentActor => currentActor;

    public void PostResolved()
    {
        playerManager.GetCurrentPlayerPresenter()?.SetIKReactable(this);
        playerManager.AddListener<PlayerPresenterChangeEvent>(OnPresenterChange, EventContextType.Scene);
        defaultPlayerActor.Play();
    }

    protected override void OnDestroyed()
    {
        if (playerManager is not null) playerManager.RemoveListener<PlayerPresenterChangeEvent>(OnPresenterChange, EventContextType.Scene);
    }

    private void OnPresenterChange(PlayerEventParametrs e) => e.PresenterParametrs.NewPresenter?.SetIKReactable(this);

    public void ProcessNewActor(IPlayerActor? actor)
    {
        if (actor is null) throw new InvalidOperationException(EmptyActorMessage);
        if (ReferenceEquals(actor, currentActor)) return;
        if (currentActor is not null && !currentActor.IsStopped())
            throw new InvalidOperationException(string.Format(NotStoppedMessage, currentActor, actor));
        currentActor = actor;
        eventController.RaiseEvent<PlayerActorChangeEvent>(default);
    }

    protected override void OnFrame() => FramePass();

    /// <summary>The frame's pass to the current actor: what the engine calls each frame.</summary>
    internal void FramePass() => currentActor?.ProcessUpdate();

    protected override void OnFixedStep()
    {
        if (currentActor is null) return;
        gameplayTrackingManager.ActiveActor(currentActor);
        currentActor.ProcessFixedUpdate();
    }

    protected override void OnLateFrame() => currentActor?.ProcessLateUpdate();

    public void AddListener<TA>(Action<PlayerActorEventParametrs>? action, EventContextType eventContextType) where TA : PlayerActorChangeEvent =>
        eventController.AddListener<TA>(action, eventContextType);

    public void RemoveListener<TR>(Action<PlayerActorEventParametrs>? action, EventContextType eventContextType) where TR : PlayerActorChangeEvent =>
        eventController.RemoveListener<TR>(action, eventContextType);

    public Vector3 GetPositionForMap() => currentActor?.GetPositionForMap() ?? default;
    public Quaternion GetRotationForMap() => currentActor?.GetRotationForMap() ?? Quaternion.Identity;
    public Vector3 GetNPCTargetOffset() => currentActor?.GetNPCTargetOffset() ?? default;
    public bool IsCarIDPlayer(int ID) => currentActor?.IsCarIDPlayer(ID) ?? false;
    public bool IsCurrentActorHasVehicle() => currentActor is IPlayerActorWithVehicle;

    public bool IsCurrentActorHasVehicle(out IPlayerActorWithVehicle? playerActorWithVehicle)
    {
        playerActorWithVehicle = currentActor as IPlayerActorWithVehicle;
        return playerActorWithVehicle is not null;
    }

    public bool IsPlayerCarDrive() => currentActor?.IsPlayerCarDrive() ?? false;
    public bool CurrentActorCanShoot() => currentActor?.IsCanShoot() ?? false;
    public bool CurrentActorCanRegenStamina() => currentActor?.IsCanRegenStamina() ?? false;
    public void PlayerEnterInCollision(int ownerID, int otherID, Collision collision) => currentActor?.OnPlayerCollisionEnter(ownerID, otherID, collision);
    public void PlayerTriggerEnter(Collider col) => currentActor?.OnPlayerTriggerEnter(col);
    public void PlayerTriggerExit(Collider col) => currentActor?.OnPlayerTriggerExit(col);
    public bool TeleportPlayer(Vector3 pos, Quaternion rot) => currentActor?.TeleportPlayer(pos, rot) ?? false;
    public float GetPlayerVelocity() => currentActor?.GetPlayerVelocity() ?? 0f;
    public void PlayerHit(float damage, DamageType damageType, Vector3 hitPos, Vector3 hitDir) => currentActor?.PlayerHit(damage, damageType, hitPos, hitDir);
    public void PlayerExplode(Vector3 explosionDirection, DamageType damageType, float force, ForceMode applyForceMode) =>
        currentActor?.PlayerExplode(explosionDirection, damageType, force, applyForceMode);
    public void PlayerDie() => currentActor?.PlayerDie();
    public void PlayerResurrect() => currentActor?.PlayerResurrect();
    public void ProcessPlayerAnimatorIK(int layerIndex) => currentActor?.ProcessPlayerAnimatorIK(layerIndex);
}
