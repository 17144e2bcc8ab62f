using System.Numerics;
using Overcity.Content.Tests.City;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Npc;
using Overcity.Game.Npc.Pedestrians;
using Overcity.Game.Player.Actors;

namespace Overcity.Content.Tests.Npc;

/// <summary>The pedestrians of the city's game mode: made round the player, walking its sidewalks, handed to the NPC manager when disturbed.</summary>
public sealed class PedestriansInCityTests
{
    [Fact]
    public void Five_seconds_after_the_city_loads_pedestrians_walk_round_the_player_none_inside_another()
    {
        using var host = new HeadlessHost(0.02f);
        CityGame.Start(host);
        var pedestrians = (PedestrianManager)SceneContext.Instance.GetBean<IPedestrianManager>();
        host.Step(250);
        var all = pedestrians.ManagedPedestrians;
        Assert.InRange(all.Count, 1, 30);
        var physics = PhysicsWorld.Of(host.Runtime);
        var buffer = new Collider[16];
        foreach (var p in all)
        {
            var capsule = (CapsuleCollider)p.Presenter.GetMainCollider()!;
            var centre = capsule.Transform.TransformPoint(capsule.Center);
            int n = physics.OverlapSphere(centre, capsule.Radius, buffer, Layers.Mask(Layers.Npc), QueryTriggers.Ignore);
            for (int i = 0; i < n; i++)
                Assert.True(buffer[i].Transform.IsDescendantOf(p.Presenter.Transform), $"{p} at {centre} touches {buffer[i].Object.Name}");
        }
    }
}
