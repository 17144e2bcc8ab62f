using System.Numerics;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Services;
using Overcity.Game.World;

namespace Overcity.Game.Vehicles;

/// <summary>
/// The common part of the vehicle actors that stand in until the vehicles exist: played with a vehicle id, they
/// become current and hold no vehicle, so they answer their kind's row as without one, record the calls they get
/// (the engine's passes only counted) and are stopped by whoever played them. Their argument-less <c>Play</c> names
/// the right one in an error.
/// </summary>
public abstract class StandInVehiclePlayerActor : Component, IPlayerActor, IPlayerActorWithVehicle
{
    [Inject] private ICurrentActorProcessor currentActorProcessor = null!;
    [Inject] private IPlayerManager playerManager = null!;

    private readonly List<string> calls = [];
    private bool isStopped = true;

    /// <summary>The calls of the contract in order, but for the engine's passes.</summary>
    public IReadOnlyList<string> Calls => calls;
    public int Updates { get; private set; }
    public int FixedUpdates { get; private set; }
    public int LateUpdates { get; private set; }
    /// <summary>The vehicle it was last played for; -1 before.</summary>
    public int VehicleId { get; private set; } = -1;

    protected abstract bool CanShoot { get; }
    protected abstract bool DrivesTheCar { get; }
    protected abstract Vector3 NpcTargetOffset { get; }
    /// <summary>The error of the argument-less <c>Play</c>: it names the overload that starts this actor.</summary>
    protected abstract string PlayOverloadError { get; }
    /// <summary>Whether the argument-less <c>Play</c> also throws after its error.</summary>
    protected virtual bool ThrowsOnPlainPlay => true;

    public void Play()
    {
        Log.Error(PlayOverloadError);
        if (ThrowsOnPlainPlay) throw new NotImplementedException(PlayOverloadError);
    }

    /// <summary>Becomes the current actor for the vehicle with that id.</summary>
    public void Play(int vehicleId)
    {
        currentActorProcessor.ProcessNewActor(this);
        isStopped = false;
        VehicleId = vehicleId;
        calls.Add($"Play {vehicleId}");
    }

    /// <summary>Hands over: from now on it answers stopped, and the next actor may be played.</summary>
    public void Stop()
    {
        isStopped = true;
        calls.Add("Stop");
    }

    public bool IsStopped() => isStopped;
    public void ProcessUpdate() => Updates++;
    public void ProcessFixedUpdate() => FixedUpdates++;
    public void ProcessLateUpdate() => LateUpdates++;
    public void ProcessPlayerAnimatorIK(int layerIndex) => calls.Add($"IK {layerIndex}");
    public void OnPlayerCollisionEnter(int ownerID, int otherID, Collision collision) => calls.Add($"Collision {ownerID} {otherID}");
    public void OnPlayerTriggerEnter(Collider col) => calls.Add($"TriggerEnter {col.Object.Name}");
    public void OnPlayerTriggerExit(Collider col) => calls.Add($"TriggerExit {col.Object.Name}");
    public void PlayerHit(float damage, DamageType damageType, Vector3 hitPos, Vector3 hitDir) => calls.Add($"Hit {damage} {damageType}");
    public void PlayerExplode(Vector3 explosionDirection, DamageType damageType, float force, ForceMode applyForceMode) => calls.Add($"Explode {force} {damageType}");
    public void PlayerDie() => calls.Add("Die");
    public void PlayerResurrect() => calls.Add("Resurrect");

    // No vehicle view: the map keeps the player's body.
    public Vector3 GetPositionForMap() => playerManager.GetCurrentPlayerPresenter()?.GetTransform().Position ?? Vector3.Zero;
    public Quaternion GetRotationForMap() => playerManager.GetCurrentPlayerPresenter()?.GetTransform().Rotation ?? Quaternion.Identity;
    public Vector3 GetNPCTargetOffset() => NpcTargetOffset;
    // No vehicle status: no id is the player's vehicle.
    public bool IsCarIDPlayer(int ID) => false;
    public bool IsPlayerCarDrive() => DrivesTheCar;
    public bool IsCanShoot() => CanShoot;
    public bool IsCanRegenStamina() => true;
    public bool TeleportPlayer(Vector3 pos, Quaternion rot) => false;
    public float GetPlayerVelocity() => 0f;

    public bool IsVehicleInited() => false;
    public bool IsVehicleAlive() => false;
    public float GetVehicleHP() => 0f;
    public float GetVehicleMaxHP() => 0f;
    public void RepairVehicle(float amount) => calls.Add($"Repair {amount}");
    public void SetCarRemovableInactiveSector(int idCar, bool removableInactiveSector) => calls.Add($"Removable {idCar} {removableInactiveSector}");
}
