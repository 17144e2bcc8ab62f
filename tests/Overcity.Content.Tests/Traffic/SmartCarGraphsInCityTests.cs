/*
 * Runs smart cars inside a started city, with the player teleported to a fixed place, and steps
 * the host until an expected state, seat or distance shows up. Cars come from the star keys, from
 * a shot at ordinary traffic or from a direct spawn at a place picked by LanePoint. The tests then
 * look them up by id in SmartCarManager and judge them by their behaviour controller, eject
 * progress and presenter position. Most waits carry a limit and a message naming the state the car
 * was stuck in.
 */
using System.Numerics;
using Overcity.Content.Tests.City;
using Overcity.Content.Traffic;
using Overcity.Engine.Hosting;
using Overcity.Game.Container;
using Overcity.Game.Npc;
using Overcity.Game.Npc.Police;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Services;
using Overcity.Game.Presentation.Sound;
using Overcity.Game.Traffic;
using Overcity.Game.Traffic.SmartCars;
using Overcity.Game.World;

namespace Overcity.Content.Tests.Traffic;

/// <summary>The smart cars' authored graphs at work in the city's game mode, one physics step a frame.</summary>
public sealed class SmartCarGraphsInCityTests : IDisposable
{
    /// <summary>
    /// At 0.02 s a frame, fifty frames make one second of game time.
    /// </summary>
    private readonly HeadlessHost host = new(frameDelta: 0.02f);
    private readonly SmartCarManager smart;
    private readonly IPlayerManager player;

    public SmartCarGraphsInCityTests()
    {
        // The game has to be started before the scene context is read, because the managers used
        // by the tests are beans of that context.
        CityGame.Start(host, maxFrames: 900);
        var context = SceneContext.Instance;
        Assert.True(context.GetBean<ICurrentActorProcessor>().TeleportPlayer(new Vector3(8f, 0.2f, -30f), Quaternion.Identity));
        // The active sectors follow the player at the sector tick.
        host.RunFor(2.5);
        smart = context.GetBean<SmartCarManager>();
        player = context.GetBean<IPlayerManager>();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_star_key_raises_one_star_a_press_and_a_police_car_chases_the_wanted_player_with_siren_and_its_crew_gets_out_near_him()
    {
        var context = SceneContext.Instance;
        var keys = context.GetBean<SmartCarKeys>();
        var police = context.GetBean<IPoliceManager>();
        var npcs = (NPCManager)context.GetBean<INPCManager>();
        Assert.Equal(0, police.CurrentCriminalStars());
        // Each press returns the new star count, so the run 1, 2, 3 relies on the zero asserted
        // just before.
        for (int stars = 1; stars <= 3; stars++) Assert.Equal(stars, keys.RaiseStars());

        int id = keys.SpawnPoliceCar();
        var car = smart.GetCarById(id)!;
        Assert.Equal(SmartCarContent.BehaviourGraph(CarBehaviourType.PoliceCar), car.BehaviourController!.BehaviourGraph!.Name);
        // The ids are copied into an array now, so the later lookups keep the same two people
        // whatever happens to the seats once they get out.
        var crew = car.Status!.NpcStatus!.Select(n => n!.NPCID).ToArray();
        Assert.Equal(2, crew.Length);
        host.Step(3);
        Assert.True(car.Status.SpecificProcessSoundID > 0, "no siren");
        float start = Vector3.Distance(car.Presenter!.GetPosition(), player.GetPlayerPosition());
        // The margin proves a real drive: starting more than 5 m beyond the range and ending less
        // than 1 m beyond it means the gap closed by over 4 m.
        Assert.True(start > SmartCarBehaviours.GetOutRange + 5f, $"the car starts {start:0.0} m from the player");

        // On its way to the player, then out; the states it passed through, with the frame and its distance, for a failure.
        var trace = new List<string>();
        // Polled as the wait condition, it also logs a line whenever the state name differs from
        // the last one logged. The space added to the prefix keeps names apart when one begins
        // another: "Flee" does not match an entry "FleeFar (frame ...". Eject progress is negative
        // until somebody starts to get out.
        bool Out()
        {
            var state = car.BehaviourController.CurrentState?.Name;
            if (trace.Count == 0 || !trace[^1].StartsWith(state + " ", StringComparison.Ordinal))
                trace.Add($"{state} (frame {host.Runtime.Clock.FrameCount}, {Vector3.Distance(car.Presenter!.GetPosition(), player.GetPlayerPosition()):0} m)");
            return car.EjectProgress >= 0f;
        }
        Assert.True(host.RunUntil(Out, 1500), "the police car never stopped for its crew: " + string.Join(", ", trace));
        Assert.True(Vector3.Distance(car.Presenter!.GetPosition(), player.GetPlayerPosition()) < SmartCarBehaviours.GetOutRange + 1f);
        // Getting out begins before the people exist on foot, so a second wait runs until the NPC
        // manager can find both ids.
        Assert.True(host.RunUntil(() => crew.All(n => npcs.Find(n) is not null), 200), "the crew was not handed over");
        foreach (int n in crew) Assert.False(npcs.Find(n)!.Status.IsDead);
    }

    [Fact]
    public void A_moving_traffic_car_shot_by_the_player_is_taken_over_as_a_coward_car_that_flees_along_a_path()
    {
        var context = SceneContext.Instance;
        var traffic = context.GetBean<TrafficManager>();
        // The assignment inside the condition keeps the car found by the last poll. It must have a
        // living driver in the first seat and prefer the coward type, as the graph asserted after
        // the hit depends on that preference.
        TrafficCar? moving = null;
        Assert.True(host.RunUntil(() => (moving = traffic.ManagedCars.FirstOrDefault(c => !c.Parking && c.CurrentState == TrafficCar.State.Simple
            && c.Status is { NpcStatus: [{ IsDead: false }, ..] } && c.Status.Info is Game.Data.Records.CarInfo { PreferedBehaviourType: CarBehaviourType.CowardCar })) is not null, 900),
            "no moving traffic car came");
        int id = moving!.Status!.VehicleID;
        var at = moving.Presenter!.GetPosition();
        traffic.Hit(id, player.GetPlayerID(), 1f, DamageType.Bullet, at + new Vector3(0f, 3f, 0f), -Vector3.UnitY);
        // No frame runs between the hit and this lookup, so the takeover has to finish within Hit
        // and keep the vehicle id.
        var car = smart.GetCarById(id)!;
        Assert.Equal(SmartCarContent.BehaviourGraph(CarBehaviourType.CowardCar), car.BehaviourController!.BehaviourGraph!.Name);
        Assert.True(host.RunUntil(() => car.BehaviourController.CurrentState?.Name == "Flee", 300), $"no flight: {car.BehaviourController.CurrentState}");
        Assert.True(car.Autopilot!.PointsCount > 1);
        // It may turn round first, at the passing speed.
        Assert.True(host.RunUntil(() => smart.GetCarById(id) is null || Vector3.Distance(car.Presenter!.GetPosition(), at) > 15f, 750),
            $"the coward car stays where it was shot: {car.BehaviourController.CurrentState}, at {car.Presenter?.GetPosition()}");
    }

    /// <summary>A lane point of the car map nearest <paramref name="near"/>, facing the point it leads to, and that next point.</summary>
    private static (Vector3 At, Quaternion Facing, Vector3 Next) LanePoint(Vector3 near)
    {
        var roads = SceneContext.Instance.GetBean<Game.Traffic.Roads.IRoadManager>();
        Game.Traffic.Roads.RoadPoint? best = null;
        // Scans the whole car map and keeps the nearest spawner point that is not for parking and
        // has a link to follow. The strict comparison leaves the earlier point in place on a tie.
        // At least one such point must exist, as the result is used unchecked.
        for (int i = 0; i < roads.GetCountRoadPoints(Game.Traffic.Roads.RoadMapType.CAR); i++)
            if (roads.GetRoadPoint(i, Game.Traffic.Roads.RoadMapType.CAR) is { Spawner: true, Parking: false, LinkedPointIndexes.Count: > 0 } p
                && (best is null || Vector3.Distance(p.Point, near) < Vector3.Distance(best.Point, near))) best = p;
        var next = roads.GetRoadPoint(best!.LinkedPointIndexes[0], Game.Traffic.Roads.RoadMapType.CAR)!.Point;
        var look = next - best.Point;
        // Dropping the height keeps the car level on a slope: a difference of (3, 1, 4) becomes
        // (3, 0, 4) and faces (0.6, 0, 0.8). The returned next point keeps its height.
        look.Y = 0f;
        return (best.Point, Engine.Rotations.LookRotation(Vector3.Normalize(look), Vector3.UnitY), next);
    }

    [Fact]
    public void A_badly_hurt_coward_cars_driver_gets_out_a_quest_car_stands_and_a_waypoints_car_drives_the_quests_way_then_stands()
    {
        var quests = (Game.Quests.StandInQuestManager)SceneContext.Instance.GetBean<Game.Quests.IQuestManager>();
        var at = player.GetPlayerPosition();
        // The four cars are sought at 40, 120, -40 and 80 m along Z from the player, which spreads
        // them out before each is moved to its nearest lane point.
        var first = LanePoint(at + new Vector3(0f, 0f, 40f));
        int coward = smart.SpawnSmartCar("Vehicle/Car/Sedan", ["NPC/SimpleMan1"], first.At, first.Facing);
        var cowardCar = smart.GetCarById(coward)!;
        Assert.Equal(SmartCarContent.BehaviourGraph(CarBehaviourType.CowardCar), cowardCar.BehaviourController!.BehaviourGraph!.Name);
        // Taken over in the middle of a frame, before its first physics step: it reads as lying flat, and must not turn its driver out.
        Assert.Equal(0f, cowardCar.VehicleParent!.upDot);
        // The behaviour is updated by hand, with no host step, so the up value is still 0 during
        // all three updates.
        for (int i = 0; i < 3; i++) cowardCar.BehaviourController.UpdateProcess();
        Assert.Equal(CarContainer.NoEjection, cowardCar.EjectProgress);
        // A real step gives the car its first physics result, so the exit awaited next is owed to
        // the lowered health.
        host.Step();
        cowardCar.Status!.CurrentHealth = 0.25f * cowardCar.Info.DefaultHealth;
        Assert.True(host.RunUntil(() => cowardCar.EjectProgress >= 0f, 10), $"the hurt coward car's driver stays in: {cowardCar.BehaviourController.CurrentState}");

        // A police car far from the player whose driver is killed: the passenger gets out, the dead driver stays.
        var fourth = LanePoint(at + new Vector3(0f, 0f, 120f));
        int policeId = smart.SpawnSmartCar(SmartCarKeys.CarKind, SmartCarKeys.Crew, fourth.At, fourth.Facing);
        var policeCar = smart.GetCarById(policeId)!;
        // The car stands roughly 120 m from the player, where its sector may be inactive, and must
        // not be removed during the waits.
        smart.SetCarRemovableInactiveSector(policeId, false);
        host.Step(5);
        // Confirms that nobody is getting out yet, so the exit seen below follows from the
        // driver's death.
        Assert.Equal(-1f, policeCar.EjectProgress);
        policeCar.Status!.NpcStatus![0]!.IsDead = true;
        Assert.True(host.RunUntil(() => policeCar.EjectProgress >= 0f, 10), $"a police car drives on with a dead driver: {policeCar.BehaviourController!.CurrentState}");
        Assert.True(host.RunUntil(() => policeCar.NPCSits![1] is null, 200));
        Assert.NotNull(policeCar.NPCSits![0]);

        var second = LanePoint(at + new Vector3(0f, 0f, -40f));
        int standing = smart.SpawnSmartCar("Vehicle/Car/Sedan", ["NPC/SimpleMan1"], second.At, second.Facing);
        // A sedan spawned this way starts with the coward graph, as asserted for the first car, so
        // the behaviour under test has to be set explicitly.
        smart.SetCarBehaviour(standing, CarBehaviourType.QuestCar);
        var third = LanePoint(at + new Vector3(0f, 0f, 80f));
        var ahead = third.At + Vector3.Normalize(third.Next - third.At) * 25f;
        // Set before the follower receives its behaviour, so the way is there from that graph's
        // first update.
        quests.QuestWayPoints = [ahead];
        int follower = smart.SpawnSmartCar("Vehicle/Car/Sedan", ["NPC/SimpleMan1"], third.At, third.Facing);
        smart.SetCarBehaviour(follower, CarBehaviourType.QuestWayPointsCar);
        var follow = smart.GetCarById(follower)!;
        var stand = smart.GetCarById(standing)!;
        Assert.True(host.RunUntil(() => follow.BehaviourController!.CurrentState?.Name == "Stand", 1000),
            $"the waypoints car never arrived: {follow.BehaviourController!.CurrentState}, {Vector3.Distance(follow.Presenter!.GetPosition(), ahead):0.0} m off");
        // The target lay 25 m ahead of the spawn point, so ending within 12 m of it means the car
        // moved at least 13 m.
        Assert.True(Vector3.Distance(follow.Presenter!.GetPosition(), ahead) < 12f);
        // Checked last, so the quest car has had the follower's whole drive in which to move.
        Assert.True(Vector3.Distance(stand.Presenter!.GetPosition(), second.At) < 1f, "the quest car moved");
        Assert.Equal(0, stand.Autopilot!.PointsCount);
    }
}
