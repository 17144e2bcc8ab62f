using System.Numerics;
using Overcity.Game.Vehicles;
using Overcity.Game.Vehicles.Actors;
using Overcity.Game.Vehicles.Presenters;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Player.Actors;

// The actor kinds. Actors and the processor know each other only through these. The vehicle actors start through
// their own Play with arguments; their argument-less Play names that one in an error.

/// <summary>On foot: the home actor, played by the processor's set-up and whenever control returns to the feet.</summary>
public interface IDefaultPlayerActor : IPlayerActor;

public interface IFreeFallPlayerActor : IPlayerActor;

public interface IRagdollPlayerActor : IPlayerActor
{
    /// <summary>Goes limp with that velocity, and after standing up plays <paramref name="actorAfterStandUp"/> (the walking actor when none).</summary>
    void Play(IPlayerActor? actorAfterStandUp, Vector3 velocity);
    bool IsRagdollCanWakeUp();
    void RagdollEndStandUp();
    void RagdollFailWakeupAttempt();
}

public interface ISwimmingPlayerActor : IPlayerActor;

/// <summary>
/// Walks the player to the car or motorbike with that id and gets in. While it does, hits addressed to the car's id
/// reach it.
/// </summary>
public interface IGoToCarPlayerActor : IPlayerActor, IPlayerActorWithVehicle, IHitReceiverManager
{
    void Play(int vehicleId);
}

/// <summary>
/// Drives the car or motorbike the player sits in. While it drives, hits, collisions and explosions addressed to the
/// car's id reach it.
/// </summary>
public interface ICarPlayerActor : IPlayerActor, IPlayerActorWithVehicle, IHitReceiverManager, ICollisionEnterManager, IExplodableManager
{
    /// <summary>Starts driving: the caller has stopped its own actor and gives up the car's record and its physics view.</summary>
    void Play(CarStatus status, IComplexCarPresenter presenter);
}

/// <summary>Gets the player out of the car the driving actor hands over, with the driver's in-vehicle IK.</summary>
public interface IGetOutFromCarPlayerActor : IPlayerActor, IPlayerActorWithVehicle, IHitReceiverManager
{
    void Play(CarStatus status, IComplexCarPresenter carPresenterInstance, HumanoidInVehicleIKController controller);
}

public interface ITankPlayerActor : IPlayerActor
{
    void Play(int vehicleId);
}

public interface IHelicopterPlayerActor : IPlayerActor
{
    void Play(int vehicleId);
}

public interface IAircraftPlayerActor : IPlayerActor
{
    void Play(int vehicleId);
}
