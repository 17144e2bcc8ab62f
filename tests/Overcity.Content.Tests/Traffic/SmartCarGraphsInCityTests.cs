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
    private readonly HeadlessHost host = new(frameDelta: 0.02f);
    private readonly SmartCarManager smart;
    private readonly IPlayerManager player;

    public SmartCarGraphsInCityTests()
    {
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
        for (int stars = 1; stars <= 3; stars++) Assert.Equal(stars, keys.RaiseStars());

        int id = keys.SpawnPoliceCar();
        var car = smart.GetCarById(id)!;
        Assert.Equal(SmartCarContent.BehaviourGraph(CarBehaviourType.PoliceCar), car.BehaviourController!.BehaviourGraph!.Name);
        var crew = car.Status!.NpcStatus!.Select(n => n!.NPCID).ToArray();
        Assert.Equal(2, crew.Length);
        host.Step(3);
        Assert.True(car.Status.SpecificProcessSoundID > 0, "no siren");
        float start = Vector3.Distance(car.Presenter!.GetPosition(), player.GetPlayerPosition());
        Assert.True(start > SmartCarBehaviours.GetOutRange + 5f, $"the car starts {start:0.0} m from the player");

        // On its way to the player, then out.
        Assert.True(host.RunUntil(() => car.EjectProgress >= 0f, 1500), $"the police car never stopped for its crew: {car.BehaviourController.CurrentState}, {Vector3.Distance(car.Presenter!.GetPosition(), player.GetPlayerPosition()):0.0} m off");
        Assert.True(Vector3.Distance(car.Presenter!.GetPosition(), player.GetPlayerPosition()) < SmartCarBehaviours.GetOutRange + 1f);
        Assert.True(host.RunUntil(() => crew.All(n => npcs.Find(n) is not null), 200), "the crew was not handed over");
        foreach (int n in crew) Assert.False(npcs.Find(n)!.Status.IsDead);
    }

    [Fact]
    public void A_moving_traffic_car_shot_by_the_player_is_taken_over_as_a_coward_car_that_flees_along_a_path()
    {
        var context = SceneContext.Instance;
        var traffic = context.GetBean<TrafficManager>();
        TrafficCar? moving = null;
        Assert.True(host.RunUntil(() => (moving = traffic.ManagedCars.FirstOrDefault(c => !c.Parking && c.CurrentState == TrafficCar.State.Simple
            && c.Status is { NpcStatus: [{ IsDead: false }, ..] } && c.Status.Info is Game.Data.Records.CarInfo { PreferedBehaviourType: CarBehaviourType.CowardCar })) is not null, 900),
            "no moving traffic car came");
        int id = moving!.Status!.VehicleID;
        var at = moving.Presenter!.GetPosition();
        traffic.Hit(id, player.GetPlayerID(), 1f, DamageType.Bullet, at + new Vector3(0f, 3f, 0f), -Vector3.UnitY);
        var car = smart.GetCarById(id)!;
        Assert.Equal(SmartCarContent.BehaviourGraph(CarBehaviourType.CowardCar), car.BehaviourController!.BehaviourGraph!.Name);
        Assert.True(host.RunUntil(() => car.BehaviourController.CurrentState?.Name == "Flee", 300), $"no flight: {car.BehaviourController.CurrentState}");
        Assert.True(car.Autopilot!.PointsCount > 1);
        // It may turn round first, at the passing speed.
        Assert.True(host.RunUntil(() => smart.GetCarById(id) is null || Vector3.Distance(car.Presenter!.GetPosition(), at) > 15f, 750),
            $"the coward car stays where it was shot: {car.BehaviourController.CurrentState}, at {car.Presenter?.GetPosition()}");
    }
}
