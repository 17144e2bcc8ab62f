using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Game.Npc.Police;
using static Overcity.Game.Npc.Police.PoliceManager;

namespace Overcity.Content.Npc;

/// <summary>
/// The mission's police: what each crime is worth, the points of each star, which police walk and drive at each star
/// count and how often, and the cars and crews sent after the player.
/// </summary>
public static class PoliceContent
{
    /// <summary>Points to stars: a first star at 10, so one policeman hurt by a clean player is one star.</summary>
    public static readonly (float Points, float Stars)[] StarKeys = [(0, 0), (10, 1), (100, 2), (300, 3), (500, 4), (1000, 5)];

    /// <summary>Each crime kind's points, the factor with a policeman near and the factor with a policeman the victim.</summary>
    public static readonly CriminalAction[] Prices =
    [
        Price(Criminal.MeleeHitNPC, 3, near: 2, policeman: 2),
        Price(Criminal.MeleeHitCar, 2, near: 2, policeman: 2),
        Price(Criminal.RangeHitNPC, 5, near: 2, policeman: 2),
        Price(Criminal.RangeHitCar, 4, near: 2, policeman: 2),
        // Every shot at nothing: a single point, which a policeman close by makes three.
        Price(Criminal.RangeHitEmpty, 1, near: 3, policeman: 1),
        Price(Criminal.KnockNPCOnCar, 10, near: 2, policeman: 3),
        Price(Criminal.KnockCarOnCar, 20, near: 2, policeman: 2),
        Price(Criminal.KillNPC, 50, near: 2, policeman: 4),
        Price(Criminal.KillCar, 60, near: 2, policeman: 4),
    ];

    /// <summary>The police sets from a star count on: the default ones in a calm city, stronger ones at 1, 3 and 5 stars.</summary>
    public static readonly (int Stars, string Pedestrians, string Traffic)[] SpawnSets =
    [
        (0, "PedestrianCop/Default", "CarCop/Default"),
        (1, "PedestrianCop/Alarm1", "CarCop/Alarm1"),
        (3, "PedestrianCop/Alarm2", "CarCop/Alarm2"),
        (5, "PedestrianCop/Alarm3", "CarCop/Alarm3"),
    ];

    /// <summary>The chance that a car or a walker spawned is police: 0.05 in a calm city, 0.6 at five stars.</summary>
    public const float CalmPoliceChance = 0.05f, FiveStarPoliceChance = 0.6f;

    /// <summary>The cars and crews of the ghost police cars sent from afar; the pursuit's other settings keep their defaults.</summary>
    public static readonly string[] PoliceVehicles = ["Vehicle/Car/Police/Police", "Vehicle/Car/Police/JeepWithLights"];
    public static readonly string[] PoliceCrews = ["NPC/Police1Weak", "NPC/Police2Weak", "NPC/Police1Normal"];

    /// <summary>The police manager on <paramref name="services"/>, and in development builds its overlay page.</summary>
    public static PoliceManager Add(SceneObject services, bool developmentBuild)
    {
        var police = services.AddComponent<PoliceManager>();
        Configure(police);
        if (developmentBuild) services.AddComponent<PoliceDevelopmentPage>();
        return police;
    }

    public static void Configure(PoliceManager police)
    {
        police.criminalCurve = Polyline(StarKeys);
        police.criminalActions = [.. Prices];
        police.copSpawnSetInfoList = [.. SpawnSets.Select(s => new CopSpawnSetInfo { Stars = s.Stars, PedestrianSpawnListId = s.Pedestrians, TrafficSpawnListId = s.Traffic })];
        police.copSpawnByStarsPercentage = Curve.Linear(0, CalmPoliceChance, 5, FiveStarPoliceChance);
        police.policeVehicleName = [.. PoliceVehicles];
        police.policeNPCName = [.. PoliceCrews];
    }

    /// <summary>Straight lines between the points: each key's tangents are the slopes of the segments either side.</summary>
    public static Curve Polyline((float Time, float Value)[] points)
    {
        var keys = new Keyframe[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            float slopeIn = i > 0 ? Slope(points[i - 1], points[i]) : 0f;
            float slopeOut = i + 1 < points.Length ? Slope(points[i], points[i + 1]) : 0f;
            keys[i] = new Keyframe(points[i].Time, points[i].Value, slopeIn, slopeOut);
        }
        return new Curve(keys);
    }

    private static float Slope((float Time, float Value) a, (float Time, float Value) b) =>
        b.Time == a.Time ? 0f : (b.Value - a.Value) / (b.Time - a.Time);

    private static CriminalAction Price(Criminal kind, int points, int near, int policeman) =>
        new() { CriminalType = kind, CriminalPoints = points, NearPolicemanMultiplier = near, PolicemanMultiplier = policeman };
}
