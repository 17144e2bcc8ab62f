namespace Overcity.Game.Traffic;

/// <summary>The behaviour a smart car runs; a vehicle kind names the one its cars get with a driver. Stored values.</summary>
public enum CarBehaviourType
{
    CowardCar = 0,
    PoliceCar = 1,
    QuestCar = 2,
    QuestChaseCar = 3,
    QuestWayPointsCar = 4,
    Aerostat = 5,
}
