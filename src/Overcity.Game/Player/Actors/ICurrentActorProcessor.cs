using System.Numerics;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;

namespace Overcity.Game.Player.Actors;

/// <summary>
/// The one way to the player's current actor: switches it, passes it the engine's passes and the body's hits and
/// contacts, and answers for it. Before its set-up there is no current actor: passes do nothing and questions get
/// empty answers. Main thread only.
/// </summary>
public interface ICurrentActorProcessor : IBean, IPlayerHittable, IIKReactable, IEventController<PlayerActorChangeEvent, PlayerActorEventParametrs>
{
    /// <summary>
    /// Makes <paramref name="actor"/> current and raises <see cref="PlayerActorChangeEvent"/>; the current actor again
    /// changes nothing. Throws for an empty actor, and while the current actor has not stopped.
    /// </summary>
    void ProcessNewActor(IPlayerActor? actor);
    Vector3 GetPositionForMap();
    Quaternion GetRotationForMap();
    Vector3 GetNPCTargetOffset();
    bool IsCarIDPlayer(int ID);
    /// <summary>Whether the current actor is a vehicle actor.</summary>
    bool IsCurrentActorHasVehicle();
    /// <summary>The same, handing out the actor as a vehicle actor (null when it is none).</summary>
    bool IsCurrentActorHasVehicle(out IPlayerActorWithVehicle? playerActorWithVehicle);
    bool IsPlayerCarDrive();
    bool CurrentActorCanShoot();
    bool CurrentActorCanRegenStamina();
    void PlayerEnterInCollision(int ownerID, int otherID, Collision collision);
    void PlayerTriggerEnter(Collider col);
    void PlayerTriggerExit(Collider col);
    bool TeleportPlayer(Vector3 pos, Quaternion rot);
    float GetPlayerVelocity();
    /// <summary>The current actor; null before the set-up.</summary>
    IPlayerActor? CurrentActor { get; }
}
