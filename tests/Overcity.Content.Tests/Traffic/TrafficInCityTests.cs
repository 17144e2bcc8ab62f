using System.Numerics;
using Overcity.Content.Tests.City;
using Overcity.Content.Traffic;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Player.Actors;
using Overcity.Game.Traffic;
using Overcity.Game.Vehicles.Presenters;

namespace Overcity.Content.Tests.Traffic;

/// <summary>Traffic on the city's own streets: the cars' stop boxes against the street furniture.</summary>
public sealed class TrafficInCityTests
{
    [Fact]
    public void Cars_driving_through_the_city_are_never_held_by_its_street_furniture()
    {
        using var host = new HeadlessHost(frameDelta: 0.05f);
        CityGame.Start(host, maxFrames: 900);
        // Downtown, beside a signalled crossing of two avenues, where the cars turn round the posts' corners.
        Assert.True(SceneContext.Instance.GetBean<ICurrentActorProcessor>().TeleportPlayer(new Vector3(8f, 0.2f, -60f), Quaternion.Identity));
        var traffic = SceneContext.Instance.GetBean<TrafficManager>();
        var physics = PhysicsWorld.Of(host.Runtime);
        var buffer = new Collider[32];
        // Steps in a row that a moving car's stop boxes have met a prop; past 100 (5 s, beyond any full stop's wait) it stands for good.
        var held = new Dictionary<TrafficCar, int>();
        var props = new List<string>();
        for (int step = 0; step < 1200; step++)
        {
            host.Step();
            foreach (var car in traffic.ManagedCars)
            {
                if (car.Parking || car.Presenter is not ISimpleCarPresenter view || car.Info is not { } info) continue;
                bool byProp = false;
                foreach (var (sensor, half) in new[] { (view.GetFullStopForwardSensor(), info.FullStopForwardSensorHalfExtends), (view.GetFullStopRightSensor(), info.FullStopRightSensorHalfExtends), (view.GetFullStopLeftSensor(), info.FullStopLeftSensorHalfExtends) })
                {
                    int n = physics.OverlapBox(sensor.Position, half, sensor.Rotation, buffer, Layers.Mask(Layers.Prop), QueryTriggers.Ignore).Count;
                    for (int i = 0; i < n; i++)
                    {
                        byProp = true;
                        if (held.GetValueOrDefault(car) > 100) props.Add($"{buffer[i].Object.Name} at {buffer[i].Transform.Position}, {sensor.Object.Name} of the car at {view.GetPosition()}");
                    }
                }
                held[car] = byProp ? held.GetValueOrDefault(car) + 1 : 0;
            }
        }
        Assert.True(props.Count == 0, string.Join("\n", props.Distinct().Take(30)));
    }
}
