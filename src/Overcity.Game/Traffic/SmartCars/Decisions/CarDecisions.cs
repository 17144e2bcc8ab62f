using System.Numerics;
using Overcity.Engine;
using Overcity.Game.World.Water;

namespace Overcity.Game.Traffic.SmartCars;

/// <summary>Always true.</summary>
public sealed class AlwaysTrueDecision : CarDecision
{
    public override bool GetDecision(CarBehaviourController controller) => true;
}

/// <summary>The car's body moves slower than <see cref="minVelocity"/> metres a second.</summary>
public sealed class CheckVelocityDecision : CarDecision
{
    public float minVelocity;

    public override bool GetDecision(CarBehaviourController controller) =>
        Vectors.Length(controller.Car.Presenter!.GetRigidBody().Velocity) < minVelocity;
}

/// <summary>The car view stands nearer the player than <see cref="distance"/> metres.</summary>
public sealed class DistanceToPlayer : CarDecision
{
    public float distance = 20f;

    public override bool GetDecision(CarBehaviourController controller) =>
        Vectors.Distance(controller.Car.Presenter!.GetPosition(), controller.PlayerMng.GetPlayerPosition()) < distance;
}

/// <summary>Nobody drives: the car has no occupant list, no one in seat 0, or a dead driver.</summary>
public sealed class DriverIsDead : CarDecision
{
    public override bool GetDecision(CarBehaviourController controller) =>
        controller.Car.Status!.NpcStatus is not { Length: > 0 } occupants || occupants[0] is not { IsDead: false };
}

/// <summary>The water at the car view's position is one of <see cref="InWaterTypes"/>.</summary>
public sealed class IsInWater : CarDecision
{
    public List<WaterInteractionType> InWaterTypes = [];

    public override bool GetDecision(CarBehaviourController controller)
    {
        var water = controller.WaterMng.GetWaterInteractionType(controller.Car.Presenter!.GetPosition());
        for (int i = 0; i < InWaterTypes.Count; i++)
            if (InWaterTypes[i] == water) return true;
        return false;
    }
}

/// <summary>Every decision of <see cref="decisions"/> holds; all are asked in order, even after a false one (their side effects happen); an empty list is false.</summary>
public sealed class MultiDecision : CarDecision
{
    public CarDecision[] decisions = [];

    public override bool GetDecision(CarBehaviourController controller)
    {
        if (decisions.Length == 0) return false;
        bool all = true;
        for (int i = 0; i < decisions.Length; i++) all &= decisions[i].GetDecision(controller);
        return all;
    }
}

/// <summary>The player is inside the police's search circle.</summary>
public sealed class PlayerInPoliceSearchRadius : CarDecision
{
    public override bool GetDecision(CarBehaviourController controller) => controller.PoliceMng.PlayerInSearchRadius();
}

/// <summary>The player has strictly more wanted stars than <see cref="policeStars"/>.</summary>
public sealed class PoliceStarsGraterThan : CarDecision
{
    public int policeStars;

    public override bool GetDecision(CarBehaviourController controller) => controller.PoliceMng.CurrentCriminalStars() > policeStars;
}

/// <summary>The autopilot reported its path's last waypoint reached.</summary>
public sealed class TargetWayPointReached : CarDecision
{
    public override bool GetDecision(CarBehaviourController controller) => controller.Car.Autopilot?.LastWaypointReached ?? false;
}

/// <summary>
/// Strictly more than <see cref="waitTime"/> seconds of game time since the state's wait started; the first ask after
/// entering the state starts it (<see cref="CarBehaviourController.CacheFloat"/>, shared by the state's waits).
/// </summary>
public sealed class WaitTimeDecision : CarDecision
{
    public float waitTime;

    public override bool GetDecision(CarBehaviourController controller)
    {
        float now = (float)Runtime.Current.Clock.GameTime;
        if (controller.CacheFloat < 0f) controller.CacheFloat = now;
        return now - controller.CacheFloat > waitTime;
    }
}
