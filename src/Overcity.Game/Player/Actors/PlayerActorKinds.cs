using System.Numerics;

namespace Overcity.Game.Player.Actors;

// The actor kinds. Actors and the processor know each other only through these. The vehicle actors start through
// their own Play with arguments; their argument-less Play names that one in an error. The car and getting-out
// actors' Play overloads come with the vehicles and their presenters.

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

/// <summary>Walks the player to the car or motorbike with that id and gets in.</summary>
public interface IGoToCarPlayerActor : IPlayerActor
{
    void Play(int vehicleId);
}

public interface ICarPlayerActor : IPlayerActor;

public interface IGetOutFromCarPlayerActor : IPlayerActor;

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
