using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Input;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Npc.Police;
using Overcity.Game.Player.Services;
using Overcity.Game.Traffic;
using Overcity.Game.Traffic.Roads;
using Overcity.Game.World.Ids;

namespace Overcity.Content.Traffic;

/// <summary>
/// The smart cars' development keys (development builds, in the mission). <see cref="PoliceCarKey"/> spawns a smart
/// police car with two policemen at the lane point (a moving spawn point of the car map) nearest
/// <see cref="SpawnDistance"/> ahead of the player, facing him; its police graph drives it (after the player while he
/// has a star, away without one). <see cref="StarKey"/> raises the wanted level by one star: it commits
/// <see cref="StarCrime"/> at the player's position until the stars go up (at most <see cref="MaxCrimesPerStar"/>).
/// </summary>
public sealed class SmartCarKeys : Component, IBean
{
    public const Key PoliceCarKey = Key.Digit0, StarKey = Key.Minus;
    public const string CarKind = "Vehicle/Car/Police/Police";
    public static readonly string[] Crew = ["NPC/Police1Normal", "NPC/Police1Normal"];
    public const float SpawnDistance = 40f;
    public const Criminal StarCrime = Criminal.KillNPC;
    /// <summary>Crimes one press commits at most: a frozen or full wanted level stops it there.</summary>
    public const int MaxCrimesPerStar = 100;

    [Inject] private ISmartCarManager smartCarManager = null!;
    [Inject] private IPlayerManager playerManager = null!;
    [Inject] private IPoliceManager policeManager = null!;
    [Inject] private IRoadManager roadManager = null!;

    private bool keysRegistered;

    /// <summary>The last car spawned by the key; -1 before.</summary>
    public int LastCar { get; private set; } = -1;

    protected override void OnStart()
    {
        var keys = DeveloperKeys.Of(Runtime);
        keys.Register(PoliceCarKey, "smart cars: a police car on its graph ahead", () => SpawnPoliceCar());
        keys.Register(StarKey, "police: one star more", () => RaiseStars());
        keysRegistered = true;
    }

    protected override void OnDestroyed()
    {
        if (!keysRegistered) return;
        var keys = DeveloperKeys.Of(Runtime);
        keys.Unregister(PoliceCarKey);
        keys.Unregister(StarKey);
    }

    /// <summary>Spawns the police car ahead of the player, facing him; its id, or -1.</summary>
    public int SpawnPoliceCar()
    {
        var (at, forward) = playerManager.FlatPlaceOf();
        var start = NearestCarPoint(at + forward * SpawnDistance) ?? at + forward * SpawnDistance;
        var look = at - start;
        look.Y = 0f;
        var rotation = look.LengthSquared() > 1e-4f ? Rotations.LookRotation(Vector3.Normalize(look), Vector3.UnitY) : Quaternion.Identity;
        int id = smartCarManager.SpawnSmartCar(CarKind, Crew, start, rotation);
        if (id < 0) return id;
        LastCar = id;
        Runtime.Log.Info($"smart police car {id} at {start}");
        return id;
    }

    /// <summary>Commits crimes at the player's position until the stars go up by one; the stars after.</summary>
    public int RaiseStars()
    {
        int before = policeManager.CurrentCriminalStars();
        if (before >= policeManager.MaxCriminalStars()) return before;
        for (int i = 0; i < MaxCrimesPerStar && policeManager.CurrentCriminalStars() <= before; i++)
            policeManager.PlayerCreateCriminal(StarCrime, RuntimeIds.None, playerManager.GetPlayerPosition());
        return policeManager.CurrentCriminalStars();
    }

    private Vector3? NearestCarPoint(Vector3 near)
    {
        Vector3? best = null;
        float bestDistance = float.MaxValue;
        int count = roadManager.GetCountRoadPoints(RoadMapType.CAR);
        for (int i = 0; i < count; i++)
        {
            // Traffic's moving spawn points only: they lie in the lanes, while other points lead into lots and kerb bays.
            if (roadManager.GetRoadPoint(i, RoadMapType.CAR) is not { Spawner: true, Parking: false } point) continue;
            float d = Vector3.DistanceSquared(point.Point, near);
            if (d >= bestDistance) continue;
            bestDistance = d;
            best = point.Point;
        }
        return best;
    }
}
