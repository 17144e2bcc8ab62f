/*
 * Checks the actions that a smart car's behaviour states run: starting and stopping the process
 * sound, full throttle, stopping the car and marking it on the map. An action runs either from a
 * graph with a single state and no transitions, repeated as the host steps, or by a direct
 * DoAction call on a controller. The sound actions share the sound id in the car's VehicleStatus:
 * playing stores it, stopping resets it to NoSound, and a stored id keeps a second siren from
 * starting.
 */
using System.Numerics;
using Overcity.Game.Presentation.Map;
using Overcity.Game.Presentation.Sound;
using Overcity.Game.Traffic;
using Overcity.Game.Traffic.SmartCars;
using Overcity.Game.Vehicles;

namespace Overcity.Game.Tests.Traffic.SmartCars;

public sealed class CarActionTests
{
    private static readonly Vector3 Near = SmartCarWorld.Player + new Vector3(0f, 0f, 20f);

    /// <summary>A graph of one lasting state running these actions.</summary>
    private static CarBehaviourGraph Lasting(string name, params CarAction[] actions)
    {
        var g = new CarBehaviourGraph { Name = name };
        g.StartState = g.State("Lasting", actions);
        return g;
    }

    /// <summary>
    /// Counts every siren started, including those stopped since, so the number only grows.
    /// </summary>
    private static int Sirens(SmartCarWorld w) => w.Traffic.Sound.Plays.Count(p => p.Key == SoundType.CarCopSiren);

    [Fact]
    public void The_process_sound_starts_once_in_a_lasting_state_on_the_cars_root_and_stopping_it_twice_stops_it_once()
    {
        using var w = new SmartCarWorld();
        var car = w.Spawn(Near, TrafficWorld.DriverName);
        var status = car.Status!;
        var stop = new StopSpecificCarProcessSound();
        int stopsBefore = w.Traffic.Sound.Stopped.Count;
        // With no sound running, the stop action must leave the id at NoSound and send no stop to
        // the sound system.
        stop.DoAction(car.BehaviourController!);
        Assert.Equal(VehicleStatus.NoSound, status.SpecificProcessSoundID);
        Assert.Equal(stopsBefore, w.Traffic.Sound.Stopped.Count);

        car.BehaviourController!.SetGraph(Lasting("Test/Siren", new PlaySpecificCarProcessSound { sound = SoundType.CarCopSiren }));
        // The state runs its action in each of the 30 frames, yet one play is recorded, because
        // the stored id holds back the rest.
        w.Host.Step(30);
        Assert.Equal(1, Sirens(w));
        var siren = w.Traffic.Sound.Plays.Single(p => p.Key == SoundType.CarCopSiren);
        Assert.Same(car.Presenter!.GetRootObject().Transform, siren.Follows);
        Assert.Equal(siren.Id, status.SpecificProcessSoundID);

        stop.DoAction(car.BehaviourController);
        // The second call finds NoSound and does nothing, so the count of stops rises by one, not
        // two.
        stop.DoAction(car.BehaviourController);
        Assert.Contains(siren.Id, w.Traffic.Sound.Stopped);
        Assert.Equal(stopsBefore + 1, w.Traffic.Sound.Stopped.Count);
        Assert.Equal(VehicleStatus.NoSound, status.SpecificProcessSoundID);
        // The graph is still in its lasting state, so the next frame finds no stored id and starts
        // a second siren.
        w.Host.Step();
        Assert.Equal(2, Sirens(w));
    }

    [Fact]
    public void A_police_car_handed_back_to_traffic_and_taken_again_sounds_its_siren_again_and_so_does_the_next_car_on_its_pooled_view()
    {
        using var w = new SmartCarWorld(TrafficWorld.Car(behaviour: CarBehaviourType.PoliceCar));
        var siren = Lasting("Test/Police", new PlaySpecificCarProcessSound { sound = SoundType.CarCopSiren });
        // The list is replaced before the spawn, because the driver's graph is picked by behaviour
        // type when the car is set up.
        w.Smart.carBehaviours = [new CarBehaviour { Type = CarBehaviourType.PoliceCar, Graph = siren }, .. w.Smart.carBehaviours];
        var car = w.Spawn(Near, TrafficWorld.DriverName);
        int id = car.Status!.VehicleID;
        w.Host.Step(5);
        Assert.Equal(1, Sirens(w));
        var view = car.Presenter!.GetRootObject();

        // To traffic and back, as a disturbed traffic car comes: its status carries no stale sound id.
        var status = w.Smart.RemoveVehicleControl(id)!;
        // Giving up control has to clear the id. A stale one would pass for a running siren, and
        // the car would stay silent when taken again.
        Assert.Equal(VehicleStatus.NoSound, status.SpecificProcessSoundID);
        w.Traffic.Traffic.AddVehicleControl(status);
        w.Smart.AddVehicleControl(w.Traffic.Traffic.RemoveVehicleControl(id)!);
        w.Host.Step(5);
        Assert.Equal(2, Sirens(w));
        // Two sirens were started and the first was stopped at the handover, so exactly one still
        // sounds.
        Assert.Equal(1, w.Traffic.Sound.Plays.Count(p => p.Key == SoundType.CarCopSiren && !w.Traffic.Sound.Stopped.Contains(p.Id)));

        // Given up again: another police car on the pooled view sounds its own.
        w.Smart.RemoveVehicleControl(id);
        var next = w.Spawn(Near + new Vector3(0f, 0f, 10f), TrafficWorld.DriverName);
        // Proves that the view was reused; without that, the third siren would say nothing about
        // state left on a pooled view.
        Assert.Same(view, next.Presenter!.GetRootObject());
        w.Host.Step(5);
        Assert.Equal(3, Sirens(w));
    }

    [Fact]
    public void Full_throttle_gives_a_one_point_path_fifty_metres_ahead_every_frame_and_the_car_drives_straight_on_until_stopped()
    {
        using var w = new SmartCarWorld();
        var car = w.Spawn(Near, TrafficWorld.DriverName);
        var throttle = Lasting("Test/Throttle", new FullThrottleAction());
        car.BehaviourController!.SetGraph(throttle);
        var sensor = car.Presenter!.GetWayPointSensorTransform()!;
        var start = car.Presenter.GetPosition();
        // The path is replaced each frame and does not grow, hence one point after every step. The
        // sensor is read after the step, so half a metre is allowed for the car's own movement.
        for (int i = 0; i < 60; i++)
        {
            w.Host.Step();
            Assert.Equal(1, car.Autopilot!.PointsCount);
            Assert.True(Vector3.Distance(sensor.Position + sensor.Forward * CarPaths.AheadDistance, car.Autopilot.CurrentWaypoint) < 0.5f);
        }
        var moved = car.Presenter.GetPosition() - start;
        // As fast as a car given the same point once (the test world has no gravity, so the tyres grip little).
        var other = w.Spawn(Near + new Vector3(8f, 0f, 0f), TrafficWorld.DriverName);
        var otherStart = other.Presenter!.GetPosition();
        other.Autopilot!.SetWayPoints([otherStart + new Vector3(0f, 0f, 52f)]);
        w.Host.Step(60);
        var otherMoved = other.Presenter.GetPosition() - otherStart;
        // The ratio guards against a path renewed each frame slowing the car: if the other car
        // moved 2 m, this one must pass 1.6 m.
        Assert.True(moved.Z > 0.5f && moved.Z > 0.8f * otherMoved.Z && MathF.Abs(moved.X) < 0.2f, $"moved {moved}, the other {otherMoved}");

        car.BehaviourController.SetGraph(Lasting("Test/Stop", new StopCar()));
        // One step is needed for the new graph's action to run and empty the path.
        w.Host.Step();
        Assert.Equal(0, car.Autopilot!.PointsCount);
    }

    [Fact]
    public void The_map_mark_is_set_every_frame_under_the_vehicle_id_at_the_views_pose()
    {
        using var w = new SmartCarWorld();
        var car = w.Spawn(Near, TrafficWorld.DriverName);
        var (map, stub) = Stub<IMapManager>.Over(null);
        // The controller is built over the spawned car with a recording map, so the calls counted
        // are those made by the loop below.
        var c = CarControllers.With(car, map: map);
        var mark = new DrawMapIcon { mapIcon = MapIconType.PoliceCar };
        for (int i = 0; i < 3; i++) mark.DoAction(c);
        var calls = stub.CallsOf(nameof(IMapManager.SetMapIcon)).ToList();
        Assert.Equal(3, calls.Count);
        // The host does not step between the calls, so the pose can be compared exactly. The same
        // vehicle id each time makes the calls address one mark.
        Assert.All(calls, a => Assert.Equal<object?>([car.Status!.VehicleID, MapIconType.PoliceCar, car.Presenter!.GetPosition(), car.Presenter.GetRotation()], a));
    }
}
