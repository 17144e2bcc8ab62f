/*
 * Runs vehicles headlessly and checks their wheels and suspension at rest, under throttle, brake
 * and handbrake, on a movable body, and as the keys pass from one vehicle to the next. TrackRun
 * opens the track scene and waits until it is set up; tests then set keys through Input and move
 * time on with Host.Step. The first test opens no scene: it builds a pad, spawns the models itself
 * and lets ParkedOwner run their fixed updates. Finding the track goes through Runtime.Current, so
 * the run's own runtime has to be the current one while it is being built.
 */
using System.Numerics;
using Overcity.Content.Vehicles;
using Overcity.Engine;
using Overcity.Engine.Hosting;
using Overcity.Engine.Input;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Vehicles.Physics;

namespace Overcity.Content.Tests.Vehicles;

/// <summary>The track at 60 frames a second (or the rate given), its car and tank on their wheels, driven by the keys as the window drives them.</summary>
internal sealed class TrackRun : IDisposable
{
    public TrackRun(float frameDelta = 1f / 60f)
    {
        Host = new HeadlessHost(frameDelta);
        GameContent.Register(Host.Runtime);
        GameContent.Open(Host.Runtime, VehicleTrackScene.Name);
        // Find gives null until a root object carries the track, and the pattern treats null like
        // "not set up", so this one wait covers both loading and set-up. The limit of 120 turns a
        // track that never gets ready into a failed test.
        Assert.True(Host.RunUntil(() => Find() is { IsSetUp: true }, 120), "the track sets itself up");
        Track = Find()!;
    }

    public HeadlessHost Host { get; }
    public VehicleTrack Track { get; }
    public CarVehicleParent Car => Track.Car!;
    public CarVehicleParent Tank => Track.Tank!;
    public InputState Input => Host.Runtime.Input;

    /// <summary>Holds <paramref name="keys"/> for <paramref name="frames"/> frames, then lets them go.</summary>
    public void Hold(int frames, params Key[] keys)
    {
        foreach (var k in keys) Input.SetKey(k, true);
        Host.Step(frames);
        // No frame runs after the release, so the caller's next Step is the first one with the
        // keys up.
        foreach (var k in keys) Input.SetKey(k, false);
    }

    /// <summary>Puts <paramref name="vehicle"/> at rest at <paramref name="position"/>, turned by <paramref name="rotation"/>.</summary>
    public void Place(CarVehicleParent vehicle, Vector3 position, Quaternion rotation)
    {
        var body = vehicle.VehicleBody!;
        body.Teleport(position, rotation);
        // Set up again only after the teleport, so that the vehicle starts over from its new pose
        // and not from the old one.
        vehicle.SetupVehicle(body);
    }

    public void Dispose() => Host.Dispose();

    private static VehicleTrack? Find()
    {
        foreach (var o in Runtime.Current.Scenes.ActiveScene.RootObjects)
            if (o.GetComponent<VehicleTrack>() is { } t) return t;
        return null;
    }
}

/// <summary>Stands for a vehicle's owner: parks the vehicle on its handbrake and steps its frame each fixed step.</summary>
internal sealed class ParkedOwner : Component
{
    public CarVehicleParent? Frame;

    protected override void OnFixedStep()
    {
        // The owner is added before SetupVehicle is called, so it has to sit idle for as long as
        // the frame has no body.
        if (Frame is not { VehicleBody: not null } frame) return;
        // The handbrake is set before the update in the same step, so that the update already
        // works with it.
        frame.SetAccel(0f, true);
        frame.FixedUpdateProcess();
    }
}

public class VehicleWheelsTests
{
    [Fact]
    public void Every_car_stands_on_its_four_springs_and_every_motorbike_stands_on_both_wheels()
    {
        using var host = new HeadlessHost(0.02f);
        GameContent.Register(host.Runtime);
        // No scene is opened here, so the test sets the wheels' cast mask itself, before any
        // vehicle is spawned.
        VehicleGlobalControlManager.MasksOf(host.Runtime).WheelCastMask = VehiclePhysicsContent.WheelCastMask;
        var pad = new SceneObject("Pad") { Layer = Layers.Ground };
        // With a height of 1, a centre at -0.5 puts the pad's top at y = 0, just under the models,
        // which spawn at 0.05.
        pad.Transform.Position = new Vector3(0f, -0.5f, 0f);
        pad.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        var cars = VehicleContent.CarsAndMotorbikes(host.Runtime.Assets).ToList();
        var frames = new List<(string Name, bool Moto, CarVehicleParent Frame)>();
        for (int i = 0; i < cars.Count; i++)
        {
            var info = cars[i];
            // Models stand 8 apart from x = -80: index 0 at -80, index 10 at 0. The pad ends at x
            // = 200, which index 35 would reach, so a longer list needs a larger pad.
            var model = host.Runtime.Instantiate(host.Runtime.Assets.Get<Engine.Assets.Template>(VehicleContent.ModelPrefix + info.VehicleName),
                new Vector3(i * 8f - 80f, 0.05f, 0f), Quaternion.Identity);
            var body = model.AddComponent<RigidBody>();
            body.Mass = info.Mass;
            var frame = model.GetComponent<CarVehicleParent>()!;
            model.AddComponent<ParkedOwner>().Frame = frame;
            frames.Add((info.VehicleName, info.Prototype == Game.Data.Records.VehiclePrototype.Moto, frame));
        }
        host.Step();
        foreach (var (_, _, frame) in frames) frame.SetupVehicle(frame.Object.GetComponent<RigidBody>());
        // At 0.02 s a frame this is 0.3 s, enough for the wheels to touch down; the 135 frames
        // further on bring it to 3 s, long enough for a badly balanced bike to tip over.
        host.Step(15);
        // Both wheels of every bike meet the ground, and its balance keeps it standing.
        foreach (var (name, _, frame) in frames.Where(f => f.Moto))
            Assert.True(frame.WheelsForUpdate.All(w => w.grounded), $"{name}: a wheel in the air");
        host.Step(135);
        foreach (var (name, _, frame) in frames.Where(f => f.Moto))
            Assert.True(frame.upDot > 0.95f && frame.groundedWheels == 2, $"{name}: fell over (up {frame.upDot})");
        foreach (var (name, _, frame) in frames.Where(f => !f.Moto))
        {
            Assert.True(frame.WheelsForUpdate.Length == 4 && frame.WheelsForUpdate.All(w => w.grounded), $"{name}: not on its four wheels");
            // Wider than the 0.3 to 0.7 asked of the test car, because one band has to fit cars of
            // differing mass.
            Assert.All(frame.SuspensionsForUpdate, s => Assert.InRange(s.compression, 0.2f, 0.8f));
            Assert.InRange(frame.VehicleBody!.Velocity.Length(), 0f, 0.05f);
            Assert.InRange(frame.upDot, 0.99f, 1f);
        }
        Assert.Empty(host.Captured.Errors);
    }

    [Fact]
    public void The_test_car_settles_on_its_four_springs_at_a_steady_even_compression()
    {
        using var run = new TrackRun();
        run.Host.Step(150);
        var car = run.Car;
        Assert.Equal(4, car.groundedWheels);
        // ToArray takes the values now. A lazy Select would read the springs again at the later
        // comparison and check them against themselves.
        var first = car.SuspensionsForUpdate.Select(s => s.compression).ToArray();
        Assert.All(first, c => Assert.InRange(c, 0.3f, 0.7f));
        // Left and right alike (the front a little lower, under the centre of mass ahead of the middle).
        Assert.Equal(first[0], first[1], 2);
        // The last argument is a number of decimals, and both sides are rounded before comparing:
        // 0.506 and 0.514 both become 0.51 and pass.
        Assert.Equal(first[2], first[3], 2);
        run.Host.Step(60);
        var later = car.SuspensionsForUpdate.Select(s => s.compression).ToArray();
        for (int i = 0; i < 4; i++) Assert.Equal(first[i], later[i], 2);
        Assert.InRange(car.VehicleBody!.Velocity.Length(), 0f, 0.05f);
        // The body's box rides clear of the road.
        Assert.All(car.WheelsForUpdate, w => Assert.Same(typeof(BoxCollider), w.contactPoint.col!.GetType()));
        Assert.Empty(run.Host.Captured.Errors);
        Assert.Empty(run.Host.Captured.Warnings);
    }

    [Fact]
    public void Full_throttle_takes_the_car_down_the_straight_up_through_the_gears_and_the_brake_stops_it()
    {
        using var run = new TrackRun();
        run.Host.Step(30);
        var car = run.Car;
        var start = car.Transform.Position;
        var gears = new HashSet<int>();
        run.Input.SetKey(Key.W, true);
        // Stepped one frame at a time so that gears passed through on the way are recorded too;
        // the final gear alone would not show them. 370 frames are a little over 6 s.
        for (int frame = 0; frame < 370; frame++)
        {
            run.Host.Step();
            gears.Add(car.GetCurrentGear());
        }
        run.Input.SetKey(Key.W, false);
        var travelled = car.Transform.Position - start;
        Assert.True(travelled.Z > 50f, $"travelled {travelled}");
        Assert.InRange(MathF.Abs(travelled.X), 0f, 0.5f);
        Assert.True(car.velMag > 15f, $"speed {car.velMag}");
        Assert.True(car.GetCurrentGear() >= VehicleTrackScene.StartGear + 2, $"gear {car.GetCurrentGear()}");
        // Gears 2, 3 and 4 must have been seen; others in the set do no harm.
        Assert.Superset(new HashSet<int> { 2, 3, 4 }, gears);
        Assert.Equal(4, car.groundedWheels);

        run.Input.SetKey(Key.S, true);
        // The wait ends at the first frame below 0.5, or fails after 240 frames (4 s). The message
        // is built after the wait, so it gives the speed reached by then.
        Assert.True(run.Host.RunUntil(() => car.velMag < 0.5f, 240), $"still at {car.velMag} m/s");
        run.Input.SetKey(Key.S, false);
        Assert.True(car.GetWheelScreechAmount() < 1f);
        Assert.Empty(run.Host.Captured.Errors);
    }

    [Fact]
    public void The_handbrake_holds_the_car_on_the_slope_where_it_rolls_away_without_it()
    {
        // Each call builds its own run, so the brake force zeroed in one cannot leak into the
        // other. The result is the distance rolled in 3 s.
        float Roll(bool handbrake)
        {
            using var run = new TrackRun();
            // Halfway up the 10 % slope, nose up it.
            float tilt = MathF.Atan(0.1f) * Rotations.Rad2Deg;
            // A 10 % slope is atan(0.1), about 5.7 degrees; the negative pitch lifts the nose.
            run.Place(run.Car, new Vector3(-40f, 1.9f, -40f), Rotations.Euler(-tilt, 0f, 0f));
            // One second to settle on the springs, so that the drop onto the slope is not counted
            // as rolling.
            run.Host.Step(60);
            var before = run.Car.Transform.Position;
            // Without input the track holds the handbrake below walking speed; without it, the car has none to hold.
            if (!handbrake)
                foreach (var mount in run.Car.SuspensionsForUpdate) mount.ebrakeForce = 0f;
            // Space is held in both runs, so the brake force is the only difference between them.
            run.Hold(180, Key.Space);
            Assert.Equal(4, run.Car.groundedWheels);
            return Vector3.Distance(before, run.Car.Transform.Position);
        }

        float held = Roll(handbrake: true);
        Assert.InRange(held, 0f, 0.25f);
        Assert.True(Roll(handbrake: false) > 1f, "without the handbrake the car rolls back down");
    }

    [Fact]
    public void Driving_on_a_movable_platform_pushes_it_back_and_the_wheels_carry_its_speed()
    {
        using var run = new TrackRun();
        var platform = new SceneObject("Platform") { Layer = Layers.Default };
        // Half the height of 0.3 puts the platform's underside at y = 0 and its top at 0.3. The
        // car is placed at 0.35, and at z = -102 it has 8 m of platform ahead of it and 4 m
        // behind.
        platform.Transform.Position = new Vector3(20f, 0.15f, -100f);
        platform.AddComponent<BoxCollider>().Size = new Vector3(8f, 0.3f, 12f);
        var body = platform.AddComponent<RigidBody>();
        body.Mass = 3000f;
        body.UseGravity = false;
        // It slides on the pad's plane only.
        body.Constraints = RigidBodyConstraints.FreezePositionY | RigidBodyConstraints.FreezeRotation;
        run.Host.Step();
        run.Place(run.Car, new Vector3(20f, 0.35f, -102f), Quaternion.Identity);
        run.Host.Step(60);
        Assert.Equal(4, run.Car.groundedWheels);
        // Shows that the wheels rest on the platform's own body and not on the ground beneath;
        // otherwise the push measured below would mean nothing.
        Assert.All(run.Car.WheelsForUpdate, w => Assert.Same(body, w.contactPoint.col!.AttachedBody));

        run.Hold(40, Key.W);
        // The car drives towards +Z, so the reaction at its wheels has to send the platform
        // towards -Z.
        Assert.True(body.Velocity.Z < -0.2f, $"platform at {body.Velocity}");
        var rear = run.Car.WheelsForUpdate[2];
        Assert.True(rear.contactVelocity.Z < -0.2f, $"contact velocity {rear.contactVelocity}");
        // Taken at the wheel's cast, a step before the platform's last speed-up.
        Assert.InRange(MathF.Abs(body.GetPointVelocity(rear.contactPoint.point).Z - rear.contactVelocity.Z), 0f, 0.15f);
    }

    [Fact]
    public void Tab_hands_the_keys_to_the_tank_which_drives_on_its_road_wheels_its_tracks_scrolling_while_the_car_stands()
    {
        using var run = new TrackRun();
        // Tab is held for a single frame because the checks below count on one hand-over for each
        // Hold.
        run.Hold(1, Key.Tab);
        Assert.Same(run.Tank, run.Track.Driven);
        run.Host.Step(30);
        var tank = run.Tank;
        var tracks = tank.TracksVisualisatorForUpdate!;
        Assert.Equal(tank.WheelsForUpdate.Length, tank.groundedWheels);
        float offset = tracks.trackOffset;
        var tankStart = tank.Transform.Position;
        var carStart = run.Car.Transform.Position;
        run.Hold(170, Key.W);
        Assert.True(tank.Transform.Position.Z - tankStart.Z > 3f, $"tank from {tankStart} to {tank.Transform.Position}");
        Assert.NotEqual(offset, tracks.trackOffset);
        // 0.99999994 is the largest float below 1, so the offset has to wrap within 0 to 1, with 1
        // itself left out.
        Assert.InRange(tracks.trackOffset, 0f, 0.99999994f);
        Assert.Equal(tracks.trackOffset, tracks.trackRenderers[0].Overrides.TextureOffset!.Value.X);
        Assert.All(tank.WheelsForUpdate, w => Assert.True(w.rawRPM > 50f, $"rpm {w.rawRPM}"));
        // The car's place was noted after Tab and 30 frames of settling, so movement here would
        // mean that W still reached it.
        Assert.InRange(Vector3.Distance(carStart, run.Car.Transform.Position), 0f, 0.05f);

        // On to the motorbike, the aircraft and the helicopter, then round to the car.
        run.Hold(1, Key.Tab);
        Assert.Same(run.Track.Bike, run.Track.Driven);
        run.Hold(1, Key.Tab);
        Assert.Same(run.Track.Aircraft, run.Track.Driven);
        run.Hold(1, Key.Tab);
        Assert.Same(run.Track.Helicopter, run.Track.DrivenVehicle);
        run.Hold(1, Key.Tab);
        Assert.Same(run.Car, run.Track.Driven);
        Assert.Empty(run.Host.Captured.Errors);
    }
}
