using System.Numerics;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Services;
using Overcity.Game.World;

namespace Overcity.Game.Vehicles.Actors;

/// <summary>
/// The common part of the getting-in and getting-out actors while they do their work at once: they hand over before
/// their <c>Play</c> returns, so they never run a pass and answer for the player's body on foot. Their argument-less
/// <c>Play</c> logs <see cref="PlayError"/> and throws.
/// </summary>
public abstract class InstantVehicleActor : Component, IPlayerActor
{
    [Inject] private IPlayerManager playerManager = null!;

    protected abstract string PlayError { get; }

    public void Play()
    {
        Log.Error(PlayError);
        throw new NotImplementedException(PlayError);
    }

    public virtual bool IsStopped() => true;
    public void ProcessUpdate() { }
    public void ProcessFixedUpdate() { }
    public void ProcessLateUpdate() { }
    public void OnPlayerCollisionEnter(int ownerID, int otherID, Collision collision) { }
    public void OnPlayerTriggerEnter(Collider col) { }
    public void OnPlayerTriggerExit(Collider col) { }
    public Vector3 GetPositionForMap() => playerManager.GetCurrentPlayerPresenter()?.GetTransform().Position ?? Vector3.Zero;
    public Quaternion GetRotationForMap() => playerManager.GetCurrentPlayerPresenter()?.GetTransform().Rotation ?? Quaternion.Identity;
    public Vector3 GetNPCTargetOffset() => new(0, 1, 0);
    public bool IsCarIDPlayer(int ID) => false;
    public bool IsPlayerCarDrive() => false;
    public bool IsCanShoot() => false;
    public bool IsCanRegenStamina() => true;
    public bool TeleportPlayer(Vector3 pos, Quaternion rot) => false;
    public float GetPlayerVelocity() => 0f;
    public void PlayerHit(float damage, DamageType damageType, Vector3 hitPos, Vector3 hitDir) { }
    public void PlayerExplode(Vector3 explosionDirection, DamageType damageType, float force, ForceMode applyForceMode) { }
    public void PlayerDie() { }
    public void PlayerResurrect() { }
    public void ProcessPlayerAnimatorIK(int layerIndex) { }
}
