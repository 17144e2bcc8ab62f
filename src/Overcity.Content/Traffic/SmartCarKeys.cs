using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Input;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Npc.Behaviour;
using Overcity.Game.Player.Services;
using Overcity.Game.Traffic;
using Overcity.Game.Traffic.Roads;
using Overcity.Game.Traffic.SmartCars;

namespace Overcity.Content.Traffic;

/// <summary>
/// The police car key (development builds, in the mission): <see cref="PoliceCarKey"/> spawns a smart police car with
/// two policemen at the lane point (a moving spawn point of the car map) nearest <see cref="SpawnDistance"/> ahead of the player, facing him, and sends
/// it along a requested path toward the lane point nearest him, to where that way passes nearest the point
/// <see cref="GoalAhead"/> ahead of him, where its autopilot holds it braked.
/// </summary>
public sealed class SmartCarKeys : Component, IBean
{
    public const Key PoliceCarKey = Key.Digit0;
    public const string CarKind = "Vehicle/Car/Police/Police";
    public static readonly string[] Crew = ["NPC/Police1Normal", "NPC/Police1Normal"];
    public const float SpawnDistance = 40f;
    /// <summary>The car heads for the car-map point nearest this far ahead of the player, so it stops beside him in view, not behind him.</summary>
    public const float GoalAhead = 8f;

    [Inject] private ISmartCarManager smartCarManager = null!;
    [Inject] private IPlayerManager playerManager = null!;
    [Inject] private IPathfindManager pathfindManager = null!;
    [Inject] private IRoadManager roadManager = null!;

    private readonly List<int> waiting = [];
    private readonly List<Vector3> path = [];
    private bool keyRegistered;

    /// <summary>The cars spawned by the key whose path has not come yet.</summary>
    public IReadOnlyList<int> Waiting => waiting;
    /// <summary>The last car spawned by the key; -1 before.</summary>
    public int LastCar { get; private set; } = -1;

    protected override void OnStart()
    {
        DeveloperKeys.Of(Runtime).Register(PoliceCarKey, "smart cars: a police car drives to the player", () => SpawnPoliceCar());
        keyRegistered = true;
    }

    protected override void OnDestroyed()
    {
        if (keyRegistered) DeveloperKeys.Of(Runtime).Unregister(PoliceCarKey);
    }

    /// <summary>Spawns the police car ahead of the player and asks its path to him; its id, or -1.</summary>
    public int SpawnPoliceCar()
    {
        var (at, forward) = playerManager.FlatPlaceOf();
        var start = NearestCarPoint(at + forward * SpawnDistance) ?? at + forward * SpawnDistance;
        var lane = NearestCarPoint(at) ?? at;
        // Along the way from the start to the lane point by the player, where it passes nearest the point ahead of him.
        var ahead = at + forward * GoalAhead;
        var way = lane - start;
        float t = way.LengthSquared() > 1e-4f ? Math.Clamp(Vector3.Dot(ahead - start, way) / way.LengthSquared(), 0f, 1f) : 1f;
        var goal = start + way * t;
        var look = goal - start;
        look.Y = 0f;
        var rotation = look.LengthSquared() > 1e-4f ? Rotations.LookRotation(Vector3.Normalize(look), Vector3.UnitY) : Quaternion.Identity;
        int id = smartCarManager.SpawnSmartCar(CarKind, Crew, start, rotation);
        if (id < 0) return id;
        LastCar = id;
        bool filed = pathfindManager.CreatePathRequest(id, start, goal, RequestAgent.Car);
        Runtime.Log.Info($"smart police car {id} at {start}, its path to {goal} {(filed ? "asked" : "not asked")}");
        waiting.Add(id);
        return id;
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

    protected override void OnFrame()
    {
        for (int i = waiting.Count - 1; i >= 0; i--)
        {
            int id = waiting[i];
            if ((smartCarManager as SmartCarManager)?.GetCarById(id) is not { Autopilot: { } autopilot })
            {
                waiting.RemoveAt(i);
                pathfindManager.RemovePathRequest(id);
                continue;
            }
            if (!pathfindManager.GetPointsFromPathRequest(id, path)) continue;
            autopilot.SetWayPoints(path);
            Runtime.Log.Info($"smart car {id} drives a path of {path.Count} points");
            waiting.RemoveAt(i);
        }
    }
}
