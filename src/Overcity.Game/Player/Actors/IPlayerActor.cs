using System.Numerics;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.World;

namespace Overcity.Game.Player.Actors;

/// <summary>What hurts the player's body, passed on to whatever drives it now.</summary>
public interface IPlayerHittable
{
    void PlayerHit(float damage, DamageType damageType, Vector3 hitPos, Vector3 hitDir);
    void PlayerExplode(Vector3 explosionDirection, DamageType damageType, float force, ForceMode applyForceMode);
    void PlayerDie();
    void PlayerResurrect();
}

/// <summary>Whatever performs the inverse kinematics of the shown body, called from the animator's IK pass.</summary>
public interface IIKReactable
{
    void ProcessPlayerAnimatorIK(int layerIndex);
}

/// <summary>
/// One control mode of the player (walking, free fall, ragdoll, swimming, the vehicle modes): a scene bean for the
/// whole scene, played and stopped, never made or destroyed while playing. Exactly one is current
/// (<see cref="ICurrentActorProcessor"/>); only the current one gets the engine's passes. Vectors are world space,
/// metres and metres per second.
/// </summary>
public interface IPlayerActor : IBean, IPlayerHittable, IIKReactable
{
    /// <summary>Becomes the current actor (its first step is <see cref="ICurrentActorProcessor.ProcessNewActor"/>) and sets up body, inputs, camera and views.</summary>
    void Play();
    /// <summary>True once the actor has let go of its inputs and handed over.</summary>
    bool IsStopped();
    void ProcessUpdate();
    void ProcessFixedUpdate();
    void ProcessLateUpdate();
    void OnPlayerCollisionEnter(int ownerID, int otherID, Collision collision);
    void OnPlayerTriggerEnter(Collider col);
    void OnPlayerTriggerExit(Collider col);
    /// <summary>Where the map draws the player.</summary>
    Vector3 GetPositionForMap();
    /// <summary>The map icon's heading.</summary>
    Quaternion GetRotationForMap();
    /// <summary>Added by NPCs to the current presenter's position to find the point they aim at.</summary>
    Vector3 GetNPCTargetOffset();
    /// <summary>Whether the vehicle with that run-time id is the player's.</summary>
    bool IsCarIDPlayer(int ID);
    bool IsPlayerCarDrive();
    bool IsCanShoot();
    bool IsCanRegenStamina();
    /// <summary>Moves the player (or the player's vehicle); false when there was nothing to move.</summary>
    bool TeleportPlayer(Vector3 pos, Quaternion rot);
    /// <summary>Speed in metres per second.</summary>
    float GetPlayerVelocity();
}

/// <summary>The vehicle actors' own side: the vehicle they hold.</summary>
public interface IPlayerActorWithVehicle
{
    bool IsVehicleInited();
    bool IsVehicleAlive();
    float GetVehicleHP();
    float GetVehicleMaxHP();
    /// <summary>Adds to the vehicle's HP, at most up to its maximum.</summary>
    void RepairVehicle(float amount);
    /// <summary>Whether the vehicle with that id goes when its sector is switched off.</summary>
    void SetCarRemovableInactiveSector(int idCar, bool removableInactiveSector);
}
