namespace Overcity.Game.Presentation.Map;

/// <summary>The kind of a map mark; values are grouped by tens and stored as they are.</summary>
public enum MapIconType
{
    None = 0,
    PlayerIcon = 10,
    RedDot = 20,
    PoliceCar = 30,
    PoliceMan = 31,
    StartQuestPoint = 40,
    NotBoughtProperty = 50,
    MyProperty = 51,
    QuestTarget = 60,
    QuestLineMain = 70,
    QuestLineMassacre = 71,
    QuestLineMelee = 72,
    QuestLineAerostat = 73,
    QuestLineBottling = 74,
    QuestLineTHISISMAGIC = 75,
    QuestLineRocketLauncherQuest = 76,
    QuestLineRealFlyingSimulator = 77,
    QuestLineRealFlyingSimulator2 = 78,
    QuestLineRealFlyingSimulator3 = 79,
    QuestSpawnedEnemyCar = 100,
    QuestSpawnedPlayerCar = 101,
    QuestSpawnedEnemyNPC = 102,
    PlayerHome = 103,
    HelicopterPlace = 104,
    TankPlace = 105,
    PolicePlace = 106,
    HospitalPlace = 107,
    AmmoPlace = 108,
    PlanePlace = 109,
}

/// <summary>How the map camera looks at the map world.</summary>
public enum MapCameraState
{
    /// <summary>Straight down, orthographic.</summary>
    Ortho = 0,
    /// <summary>Perspective, pitched 45 degrees.</summary>
    Perspective = 1,
}

/// <summary>How an icon stands on the map.</summary>
public enum MapIconState
{
    /// <summary>Lies on the map.</summary>
    Flat = 0,
    /// <summary>Faces the camera.</summary>
    LookOnCamera = 1,
}

/// <summary>A fixed place of a location that others look up (spawn and revival points).</summary>
public enum PlaceType
{
    None = 0,
    Home = 1,
    Hospital = 2,
    Police = 3,
    TutorialStart = 4,
}

public static class MapIconTypes
{
    /// <summary>The kinds the map screen lets the player tap, in this order.</summary>
    public static readonly IReadOnlyList<MapIconType> AllowedToClickIconTypes =
    [
        MapIconType.NotBoughtProperty, MapIconType.MyProperty, MapIconType.StartQuestPoint, MapIconType.QuestLineMain,
        MapIconType.QuestLineMassacre, MapIconType.QuestLineMelee, MapIconType.QuestLineAerostat, MapIconType.QuestLineBottling,
        MapIconType.QuestLineTHISISMAGIC, MapIconType.QuestLineRocketLauncherQuest, MapIconType.QuestLineRealFlyingSimulator,
        MapIconType.QuestLineRealFlyingSimulator2, MapIconType.QuestLineRealFlyingSimulator3,
    ];
}
