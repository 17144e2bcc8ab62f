using System.Numerics;
using Overcity.Content.City;
using Overcity.Content.Tests.City;
using Overcity.Content.Traffic;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Player.Actors;
using Overcity.Game.Traffic;
using Overcity.Game.Vehicles.Presenters;
using Overcity.Game.World.Sectors;

namespace Overcity.Content.Tests.Traffic;

/// <summary>Traffic on the city's own streets: the cars' stop boxes against the street furniture and the parked cars.</summary>
public sealed class TrafficInCityTests
{
    /// <summary>Downtown, beside a signalled crossing of two avenues, where the cars turn round the posts' corners.</summary>
    private static readonly Vector3 Downtown = new(8f, 0.2f, -60f);
    /// <summary>Steps in a row that a moving car's stop boxes may meet something: past 100 (5 s, beyond any full stop's wait) it stands for good.</summary>
    private const int HeldForGood = 100;

    /// <summary>
    /// Drives the city's traffic for <paramref name="steps"/> fixed steps of 0.05 s with the player downtown, and names
    /// whatever held a moving car's full-stop box for good: colliders of <paramref name="mask"/> that <paramref name="counts"/> takes.
    /// </summary>
    private static List<string> HeldForGoodBy(HeadlessHost host, int mask, Func<Collider, TrafficManager, bool> counts, int steps = 1200)
    {
        CityGame.Start(host, maxFrames: 900);
        Assert.True(SceneContext.Instance.GetBean<ICurrentActorProcessor>().TeleportPlayer(Downtown, Quaternion.Identity));
        var traffic = SceneContext.Instance.GetBean<TrafficManager>();
        var physics = PhysicsWorld.Of(host.Runtime);
        var buffer = new Collider[32];
        var held = new Dictionary<TrafficCar, int>();
        var holders = new List<string>();
        for (int step = 0; step < steps; step++)
        {
            host.Step();
            foreach (var car in traffic.ManagedCars)
            {
                if (car.Parking || car.Presenter is not ISimpleCarPresenter view || car.Info is not { } info) continue;
                bool hit = false;
                foreach (var (sensor, half) in new[] { (view.GetFullStopForwardSensor(), info.FullStopForwardSensorHalfExtends), (view.GetFullStopRightSensor(), info.FullStopRightSensorHalfExtends), (view.GetFullStopLeftSensor(), info.FullStopLeftSensorHalfExtends) })
                {
                    int n = physics.OverlapBox(sensor.Position, half, sensor.Rotation, buffer, mask, QueryTriggers.Ignore).Count;
                    for (int i = 0; i < n; i++)
                    {
                        if (!counts(buffer[i], traffic)) continue;
                        hit = true;
                        if (held.GetValueOrDefault(car) > HeldForGood) holders.Add($"{buffer[i].Object.Name} at {buffer[i].Transform.Position}, {sensor.Object.Name} of the car at {view.GetPosition()}");
                    }
                }
                held[car] = hit ? held.GetValueOrDefault(car) + 1 : 0;
            }
        }
        return holders;
    }

    [Fact]
    public void Cars_driving_through_the_city_are_never_held_by_its_street_furniture()
    {
        using var host = new HeadlessHost(frameDelta: 0.05f);
        var props = HeldForGoodBy(host, Layers.Mask(Layers.Prop), static (_, _) => true);
        Assert.True(props.Count == 0, string.Join("\n", props.Distinct().Take(30)));
    }

    /// <summary>
    /// Downtown the parked cars fill the quality's limit at the avenues' kerbs: each on a bay's parking point, facing
    /// along its kerb lane, out of every lane's path, so no moving car is held by one.
    /// </summary>
    [Fact]
    public void Parked_cars_stand_in_the_kerb_bays_near_the_player_out_of_every_lanes_path()
    {
        using var host = new HeadlessHost(frameDelta: 0.05f);
        var byParked = HeldForGoodBy(host, Layers.Mask(Layers.Vehicle, Layers.NpcVehicle), static (collider, traffic) => IsParkedCar(collider, traffic));
        Assert.True(byParked.Count == 0, string.Join("\n", byParked.Distinct().Take(30)));

        var traffic = SceneContext.Instance.GetBean<TrafficManager>();
        var parked = traffic.ManagedCars.Where(c => c.Parking).ToList();
        Assert.Equal(traffic.MaxParkingCarCount, parked.Count);
        var layout = CityContent.Layout;
        var paths = CityLanePaths.Of(layout);
        foreach (var car in parked)
        {
            var at = car.Presenter!.GetPosition();
            var bay = layout.KerbBays.FirstOrDefault(b => Vector3.Distance(layout.CarGraph[b.ParkingPoint].Point, at) < 0.01f);
            Assert.True(bay is not null, $"the parked car at {at} stands at no kerb bay");
            var rotation = car.Presenter.GetRotation();
            Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, rotation), bay!.Facing) > 0.999f, $"the parked car in bay {bay.Index} faces across its kerb");
            Assert.InRange(Vector3.Distance(at, Downtown), 0f, 160f);
            var size = car.Info!.VehicleDimensions;
            Assert.Empty(CityLanePaths.Crossing(layout, paths, at, rotation, new Vector2(size.X / 2f, size.Z / 2f)));
        }
    }

    /// <summary>
    /// With the developer camera flying (a development build's), the active sectors and the traffic follow it: the cars
    /// round the player go, cars come round the camera 330 m away; when it stops flying they come back to the player.
    /// </summary>
    [Fact]
    public void While_the_developer_camera_flies_the_cars_go_behind_it_and_come_ahead_and_back_round_the_player_after()
    {
        using var host = new HeadlessHost(frameDelta: 0.05f);
        CityGame.Start(host, maxFrames: 900);
        Assert.True(SceneContext.Instance.GetBean<ICurrentActorProcessor>().TeleportPlayer(Downtown, Quaternion.Identity));
        var traffic = SceneContext.Instance.GetBean<TrafficManager>();
        var sectors = SceneContext.Instance.GetBean<ISectorManager>();
        int Within(Vector3 at, float metres) => traffic.ManagedCars.Count(c => c.Presenter is { } v && Vector3.Distance(v.GetPosition(), at) < metres);
        bool Active(Vector3 at)
        {
            var active = new List<int>();
            sectors.GetAllActiveSectors(active);
            return active.Contains(sectors.GetSector(at));
        }
        host.Step(400);
        Assert.True(Within(Downtown, 160f) >= 5, $"{Within(Downtown, 160f)} cars round the player");

        var far = new Vector3(330f, 30f, -60f);
        var camera = new SceneObject("Flying Camera");
        var focus = DeveloperFocus.Of(host.Runtime);
        focus.Flying = camera.Transform;
        // East at 20 m/s, then hovering there.
        for (int step = 0; step <= 330; step++)
        {
            camera.Transform.Position = Vector3.Lerp(Downtown + new Vector3(0f, 30f, 0f), far, step / 330f);
            host.Step();
        }
        host.Step(400);
        Assert.True(Active(far) && !Active(Downtown), "the active sectors stayed round the player");
        Assert.Equal(0, Within(Downtown, 100f));
        Assert.True(Within(far, 160f) >= 5, $"{Within(far, 160f)} cars round the camera");

        focus.Flying = null;
        host.Step(600);
        Assert.True(Active(Downtown) && !Active(far), "the active sectors did not come back to the player");
        Assert.True(Within(Downtown, 160f) >= 5, $"{Within(Downtown, 160f)} cars round the player again");
        Assert.Equal(0, Within(far, 100f));
    }

    private static bool IsParkedCar(Collider collider, TrafficManager traffic)
    {
        foreach (var car in traffic.ManagedCars)
        {
            if (!car.Parking || car.Presenter is not { } view) continue;
            var root = view.GetRootObject().Transform;
            for (var t = collider.Transform; t is not null; t = t.Parent)
                if (t == root) return true;
        }
        return false;
    }
}
