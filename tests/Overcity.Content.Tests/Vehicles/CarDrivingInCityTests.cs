/*
 * Seats the player in a car or motorbike in a running city and checks how the driving actor
 * handles input, speed limits, stats, water, gear sounds, boarding and getting out. A test places
 * the player beside a car's pose, steps the city, then has `Enter` hand a parked car to traffic
 * and run the entering actor until the driving actor is current. After that it either holds keys
 * over frames or raises an input channel directly, steps the host, and reads `Driver` and
 * `Vehicle`. The accessors that go through `CarPresenter` need a car at the wheel, so they come
 * after entry. The settled entry also serves the car damage tests.
 */
using System.Numerics;
using Overcity.Content.City;
using Overcity.Content.Tests.Player;
using Overcity.Engine.Animation;
using Overcity.Engine.Input;
using Overcity.Engine.Objects;
using Overcity.Game.Cameras;
using Overcity.Game.Container;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Input;
using Overcity.Game.Player.Presenters;
using Overcity.Game.Player.Walking;
using Overcity.Game.Presentation.Sound;
using Overcity.Game.Services.Tracking;
using Overcity.Game.Traffic;
using Overcity.Game.Traffic.Roads;
using Overcity.Game.Ui.Hud;
using Overcity.Game.Ui.Slots;
using Overcity.Game.Vehicles;
using Overcity.Game.Vehicles.Actors;
using Overcity.Game.Vehicles.Physics;
using Overcity.Game.World.Ids;

namespace Overcity.Content.Tests.Vehicles;

/// <summary>
/// The car driving actor in the city, on fixed steps of 0.02 s (one a frame): getting in through the entering actor,
/// the inputs and stats, the physics it drives, water, sounds, the panel, and getting out.
/// </summary>
public sealed class CarDrivingInCityTests : IDisposable
{
    private const string Sedan = "Vehicle/Car/Sedan";
    private const string Bike = "Vehicle/Moto/Sport";
    /// <summary>The lake's surface is at -0.6 m and its bed at -5 m: a car at -3.5 m has its driver under water.</summary>
    private static readonly Vector3 InTheLake = new(-360, -3.5f, 0);

    /// <summary>
    /// xUnit builds a new instance of the class for every test case, so each theory row gets its
    /// own city and keys left held at the end of a test do not reach the next one.
    /// </summary>
    private readonly ActorCity city = new();

    public void Dispose() => city.Dispose();

    /// <summary>
    /// Cast to the concrete class because the tests read state such as `EngineSoundStarts` and
    /// `YAxis`; the same object is compared by reference with the processor's current actor.
    /// </summary>
    private static CarPlayerActor Driver => (CarPlayerActor)ActorCity.Bean<ICarPlayerActor>();
    private static DefaultPlayerActor Walker => (DefaultPlayerActor)ActorCity.Bean<IDefaultPlayerActor>();
    private static IInputManager Input => ActorCity.Bean<IInputManager>();
    private static TrafficManager Traffic => ActorCity.Bean<TrafficManager>();
    /// <summary>
    /// Read afresh on each access, and valid only while the driving actor holds a car:
    /// `CarPresenter` is null otherwise, and the null check is suppressed.
    /// </summary>
    private CarVehicleParent Vehicle => Driver.CarPresenter!.GetCarVehicle();
    private Vector3 CarPosition => Driver.CarPresenter!.GetRigidBody().Position;
    /// <summary>
    /// Local +Z turned by the body's rotation, so an identity rotation gives (0, 0, 1), north. It
    /// follows the car's pitch and lean as well as its yaw.
    /// </summary>
    private Vector3 CarForward => Vector3.Transform(Vector3.UnitZ, Driver.CarPresenter!.GetRigidBody().Rotation);

    /// <summary>The downtown avenue's northbound car point nearest the crossing south of the origin: a long straight ahead.</summary>
    internal static (Vector3 At, float Yaw) Avenue()
    {
        // A Z above 0.95 keeps lanes within about 18 degrees of due north. Without that filter the
        // nearest point could belong to the southbound lane or a crossing street, and "forward"
        // would no longer be a long straight.
        var best = CityContent.Layout.CarGraph.Points
            .Where(p => !p.Parking && Vector3.Transform(Vector3.UnitZ, p.Rotation).Z > 0.95f)
            .MinBy(p => Vector3.DistanceSquared(p.Point, new Vector3(4, 0, -70)))!;
        var forward = Vector3.Transform(Vector3.UnitZ, best.Rotation);
        // The yaw is measured from +Z towards +X: a forward of (0, 0, 1) gives 0 degrees and (1,
        // 0, 0) gives 90. The height puts the car 0.3 m above the road point.
        return (best.Point + new Vector3(0, 0.3f, 0), MathF.Atan2(forward.X, forward.Z) * Overcity.Engine.Rotations.Rad2Deg);
    }

    private CarStatus Enter(string kind, Vector3 at, float yaw, float healthFraction = 1f) => Enter(city, kind, at, yaw, healthFraction);

    /// <summary>A car of <paramref name="kind"/> at that pose, given to traffic (parked), entered at once; the driving actor is current.</summary>
    internal static CarStatus Enter(ActorCity city, string kind, Vector3 at, float yaw, float healthFraction = 1f)
    {
        // Needs the player on foot and near `at`, as the entering actor really walks to the door;
        // city time passes in here, up to 8 seconds of it.
        var info = ActorCity.Bean<IDatabaseManager>().GetInfo<CarInfo>(kind);
        // The fraction scales only the current health, so 0.5 gives a half-damaged car whose
        // maximum is untouched. No occupants are set.
        var status = new CarStatus
        {
            VehicleID = ActorCity.Bean<IRuntimeGeneratorID>().GetUniqueID(), Info = info, CurrentHealth = info.DefaultHealth * healthFraction,
            LastWorldPosition = at, LastWorldRotation = ActorCity.YawRotation(yaw),
        };
        // Traffic must hold the car before the entering actor plays, because `Play` is given
        // nothing but the id.
        ActorCity.Bean<Overcity.Game.Traffic.ITrafficManager>().AddVehicleControl(status);
        // `Play` is called directly and not through an Interact press, so the walking actor, still
        // current here, has to be stopped by hand first.
        Walker.Stop();
        ActorCity.Bean<IGoToCarPlayerActor>().Play(status.VehicleID);
        Assert.True(city.RunUntil(() => city.Processor.CurrentActor == Driver, 8.0), "the player did not get to the wheel");
        return status;
    }

    /// <summary>
    /// A car of <paramref name="kind"/> on the avenue, facing north, the player placed beside its driver's door, entered
    /// and settled on its wheels; the driving actor is current.
    /// </summary>
    internal static CarStatus EnterSettledOnTheAvenue(ActorCity city, string kind, float healthFraction = 1f)
    {
        // The lane's own yaw is dropped and 0 used instead, so the car faces exactly north and its
        // left is exactly -X, which is what the 2.5 m offset below relies on.
        var (at, _) = Avenue();
        // Beside the driver's door: the player walks to it, and a motorbike is mounted from its left.
        city.Place(at + new Vector3(-2.5f, 0, 0), 0f);
        city.Host.Step(5);
        var status = Enter(city, kind, at, 0f, healthFraction);
        // 25 steps are half a second, for the car to come to rest on its springs before a caller
        // measures health, speed or position.
        city.Host.Step(25);
        return status;
    }

    /// <summary>
    /// Unlike the settled entry, this one keeps the lane's own yaw and returns as soon as the
    /// driver is current, so a test that needs the car at rest steps the city itself. The offset is
    /// along world X, which is the car's left only because the lane runs nearly north.
    /// </summary>
    private CarStatus EnterOnTheAvenue(string kind = Sedan)
    {
        var (at, yaw) = Avenue();
        // On the driver's side: a motorbike is mounted from its left, both seats' points there.
        city.Place(at + new Vector3(-2.5f, 0, 0), yaw);
        city.Host.Step(5);
        return Enter(kind, at, yaw);
    }

    /// <summary>
    /// Goes straight to the input channel, past the keyboard, and takes effect without a step: the
    /// stats test reads `YAxis` right after the call.
    /// </summary>
    private static void Raise(InputType type, float value) => Input.RaiseInputEvent(type, value);

    /// <summary>Holds the keys the keyboard path reads (W S along, D A across) for that long; it raises the channels every frame.</summary>
    private void Hold(double seconds, params Key[] keys)
    {
        // The keys are released after the last frame and no step follows, so inputs read straight
        // after the call are still those of the held frames.
        foreach (var key in keys) city.Hold(key, true);
        city.Host.RunFor(seconds);
        foreach (var key in keys) city.Hold(key, false);
    }

    /// <summary>
    /// Only the signs matter: (-1, 1) gives W and A, (0, -1) gives S alone, and (0, 0) gives no
    /// keys.
    /// </summary>
    private static Key[] KeysOf(float x, float y) =>
        [.. y > 0 ? [Key.W] : y < 0 ? new[] { Key.S } : [], .. x > 0 ? [Key.D] : x < 0 ? new[] { Key.A } : []];

    /// <summary>
    /// Each row names both counters, the one that must rise by one and the one that must not move,
    /// so a boarding counted under both kinds would fail.
    /// </summary>
    [Theory]
    [InlineData(Sedan, TrackingId.GotCar, TrackingId.GotMoto)]
    [InlineData(Bike, TrackingId.GotMoto, TrackingId.GotCar)]
    public void Getting_in_makes_the_driver_current_counts_one_boarding_of_the_kind_and_the_camera_follows_the_car(string kind, TrackingId counted, TrackingId other)
    {
        var tracking = GlobalContext.Instance.GetBean<GameplayTrackingManager>();
        long before = tracking.CurrentCount(counted), otherBefore = tracking.CurrentCount(other);
        var status = EnterOnTheAvenue(kind);

        Assert.Equal(before + 1, tracking.CurrentCount(counted));
        Assert.Equal(otherBefore, tracking.CurrentCount(other));
        Assert.True(city.Processor.IsCurrentActorHasVehicle());
        Assert.True(city.Processor.IsCarIDPlayer(status.VehicleID));
        Assert.False(city.Processor.IsCarIDPlayer(status.VehicleID + 1000));
        Assert.True(city.Processor.IsPlayerCarDrive());
        Assert.False(city.Processor.CurrentActorCanShoot());
        // The player sits at the wheel: a child of the driver seat's sit point.
        var seat = Driver.CarPresenter!.GetSeats()[0];
        Assert.Same(seat.GetSitPosition(), city.Player.GetCurrentPlayerPresenter()!.GetTransform().Parent);

        // One second lets the hands' fade run out and the camera take its mode. The current actor
        // is checked again afterwards to show that the driver has stayed at the wheel.
        city.Host.RunFor(1.0);
        var camera = ActorCity.Bean<ICameraManager>();
        Assert.Same(Driver.CarPresenter.GetRootObject().Transform, camera.GetFollowTarget());
        Assert.Equal(CameraBehaviourNames.ThirdPersonCarCameraName, camera.GetCurrentMode()!.GetName());
        Assert.Same(Driver, city.Processor.CurrentActor);
        // The hands hold the seat's targets in full once the fade is over.
        var animator = city.Player.GetCurrentPlayerPresenter()!.GetAnimator()!;
        var targets = seat.HumanoidIKFollowTargets!;
        Assert.Equal(1f, animator.GetIKPositionWeight(IKGoal.RightHand));
        Assert.True(Vector3.Distance(targets.RightHand!.Position, animator.GetIKPosition(IKGoal.RightHand)) < 0.05f);
        Assert.Empty(city.Host.Captured.Errors);
    }

    /// <summary>
    /// The second on the road is the control: it shows that the health lost later comes from the
    /// water and not from driving as such.
    /// </summary>
    [Fact]
    public void On_the_road_the_water_hurts_nobody_and_in_the_lake_it_hurts_the_driver_switches_the_in_water_camera_stops_the_radio_and_cuts_the_throttle()
    {
        EnterOnTheAvenue();
        float hp = city.Player.GetPlayerHP();
        city.Host.RunFor(1.0);
        Assert.Equal(hp, city.Player.GetPlayerHP());
        Assert.False(Driver.IsInWater);

        Driver.TeleportPlayer(InTheLake, Quaternion.Identity);
        var radio = ActorCity.Bean<SoundManager>().Radio;
        city.Host.Step();
        var seated = city.Player.GetCurrentPlayerPresenter()!.GetTransform().Position;
        Assert.True(Driver.IsInWater, $"the driver at {seated}: {ActorCity.Bean<Overcity.Game.World.Water.IWaterManager>().GetWaterInteractionType(seated)}, the car at {CarPosition}");
        Assert.Equal(CameraBehaviourNames.CarInWaterCameraName, ActorCity.Bean<ICameraManager>().GetCurrentMode()!.GetName());
        Assert.False(radio.IsActive);
        // Read again after the first step under water, so that only the second of held keys below
        // is measured.
        hp = city.Player.GetPlayerHP();
        Hold(1.0, Key.W, Key.D);
        // At most 5 a second, as Water hits of the player manager (a reducer of water damage may take some).
        float lost = hp - city.Player.GetPlayerHP();
        // The lower bound proves that harm was done at all; the 2 % on top of one second's damage
        // is worth one more step of 0.02 s. At 5 a second the ceiling is 5.1.
        Assert.InRange(lost, 1f, Driver.underWaterDPS * 1.02f);
        // W and D were both held: the throttle is cut to zero while the steering passes whole, so
        // the water does not block all input.
        Assert.Equal(0f, Vehicle.accelInput);
        Assert.Equal(1f, Vehicle.steerInput);
    }

    [Fact]
    public void Driven_off_the_quay_into_the_harbour_the_car_under_the_surface_has_the_in_water_camera_and_no_radio()
    {
        // The quay's edge is the coast, 15 m south of the player; the sea bed beyond lies 9.5 m below the surface.
        var at = new Vector3(0, 0.3f, -408);
        // The car faces south here, which makes +X its left, so the player starts on its
        // right-hand side.
        city.Place(at + new Vector3(-2.5f, 0, 0), 180);
        city.Host.Step(5);
        Enter(Sedan, at, 180);
        var radio = ActorCity.Bean<SoundManager>().Radio;
        // Checked before the drive, since otherwise a radio that had never played would satisfy
        // the last assertion.
        Assert.True(radio.IsActive);
        var water = ActorCity.Bean<Overcity.Game.World.Water.IWaterManager>();
        city.Hold(Key.W, true);
        bool under = city.RunUntil(() => CarPosition.Y < -3f, 15.0);
        city.Hold(Key.W, false);
        Assert.True(under, $"the car at {CarPosition} never went under");
        city.Host.Step(10);

        var seated = city.Player.GetCurrentPlayerPresenter()!.GetTransform().Position;
        // Shows that the driver was carried down with the car, so the water state below is that of
        // a seated driver.
        Assert.True(Vector3.Distance(seated, CarPosition) < 2f, $"the driver at {seated}, the car at {CarPosition}");
        Assert.True(Driver.IsInWater, $"the driver at {seated}: {water.GetWaterInteractionType(seated)}, the car at {CarPosition}");
        Assert.Equal(CameraBehaviourNames.CarInWaterCameraName, ActorCity.Bean<ICameraManager>().GetCurrentMode()!.GetName());
        Assert.False(radio.IsActive);
    }

    [Fact]
    public void With_no_acceleration_stat_half_input_passes_and_a_stats_recalculation_changes_the_limits_at_once_keeping_the_health_fraction()
    {
        var (at, yaw) = Avenue();
        city.Place(at + new Vector3(4, 0, 0), yaw);
        city.Host.Step(5);
        // Half health makes the fraction visible: with a full car, a recalculation that simply
        // refilled the health would pass too.
        var status = Enter(Sedan, at, yaw, healthFraction: 0.5f);
        var info = (CarInfo)status.Info!;
        Assert.Equal(0f, Driver.CarAccelerationStat);
        Assert.Equal(0.5f, Driver.AccInputLimit);
        Assert.Equal(info.MinSpeedLimit, Driver.CarSpeedLimit);
        Assert.Equal(0.5f, Driver.GetVehicleHP() / Driver.GetVehicleMaxHP(), 4);

        // The limit of 0.5 clamps both ways and does not scale: 1 becomes 0.5 and -1 becomes -0.5,
        // while 0.3 and -0.2 pass unchanged.
        foreach (var (input, passed) in new[] { (1f, 0.5f), (-1f, -0.5f), (0.3f, 0.3f), (-0.2f, -0.2f) })
        {
            Raise(InputType.VerticalMove, input);
            Assert.Equal(passed, Driver.YAxis);
        }

        float maxBefore = Driver.GetVehicleMaxHP();
        // Stored as 0.5 under the old limit, for the check below that buying stats does not
        // rewrite an input already taken.
        Raise(InputType.VerticalMove, 1f);
        var slots = GlobalContext.Instance.GetBean<ISlotsManager>();
        // Each level bought adds to its stat's argument: four levels of each lift it past half way.
        foreach (var stat in new[] { "Acceleration", "Speed", "Health" })
            for (int level = 1; level <= 4; level++) slots.EquipItem($"Stat/CarControl/{stat}/lvl{level}");

        // With the default limit of 0.5 added, a stat of at least 0.5 brings the input limit to 1
        // or more, which the full inputs at the end depend on.
        Assert.True(Driver.CarAccelerationStat >= 0.5f, $"acceleration stat {Driver.CarAccelerationStat}");
        Assert.Equal(Driver.CarAccelerationStat + CarPlayerActor.DefaultAccelerationLimit, Driver.AccInputLimit);
        // The speed stat is a fraction between the two limits: 0 gives the minimum, and 0.5 the
        // middle. The health stat, in contrast, is added to the default health as points.
        Assert.Equal(info.MinSpeedLimit + (info.MaxSpeedLimit - info.MinSpeedLimit) * Driver.CarSpeedStat, Driver.CarSpeedLimit, 3);
        Assert.True(Driver.CarSpeedLimit > info.MinSpeedLimit);
        Assert.Equal(info.DefaultHealth + Driver.CarHealthStat, Driver.GetVehicleMaxHP());
        Assert.True(Driver.GetVehicleMaxHP() > maxBefore);
        Assert.Equal(0.5f, Driver.GetVehicleHP() / Driver.GetVehicleMaxHP(), 4);
        // An input already stored stays until the next one; then a full input passes whole.
        Assert.Equal(0.5f, Driver.YAxis);
        // The last value raised was already 1, so the zero in between makes the next full input a
        // change.
        Raise(InputType.VerticalMove, 0f);
        Raise(InputType.VerticalMove, 1f);
        Assert.Equal(1f, Driver.YAxis);
        Raise(InputType.VerticalMove, -1f);
        Assert.Equal(-1f, Driver.YAxis);
    }

    public static TheoryData<float, float, bool, string> AtTheLimit() => new()
    {
        // (speed along the car's forward as a multiple of the limit, vertical input, throttle or brake expected, case)
        { 1.1f, 0.5f, false, "forward at the limit, throttle along the travel is cut" },
        { 1.1f, -0.5f, true, "forward at the limit, braking against it passes" },
        { 0.8f, 0.5f, true, "below the limit everything passes" },
        { -1.1f, -0.5f, false, "backward at the limit, input along the travel is cut" },
        { -1.1f, 0.5f, true, "backward at the limit, throttle against it passes" },
    };

    /// <summary>
    /// Only the sign of `input` is used, to choose W or S; the key is then held in full. The key
    /// goes down a step before the speed is forced, so the input is already in place.
    /// </summary>
    [Theory]
    [MemberData(nameof(AtTheLimit))]
    public void At_or_above_the_speed_limit_input_along_the_travel_is_cut_and_input_against_it_passes(float ofLimit, float input, bool passes, string what)
    {
        EnterOnTheAvenue();
        city.Host.Step(10);
        city.Hold(input > 0 ? Key.W : Key.S, true);
        city.Host.Step();
        // Two steps at that speed: the frame reads its own speed for the inputs as the step before left it.
        var body = Driver.CarPresenter!.GetRigidBody();
        for (int i = 0; i < 2; i++)
        {
            // The limit is in km/h and the body's velocity in m/s: with a factor of 3.6, a limit
            // of 90 and a multiple of 1.1 give 27.5 m/s. It is set before each step because the
            // step itself changes it.
            body.Velocity = CarForward * (Driver.CarSpeedLimit / CarPlayerActor.MsecToKmh * ofLimit);
            city.Host.Step();
        }
        // Pulling back while rolling forward brakes on the handbrake.
        bool drives = Vehicle.accelInput > 0f || Vehicle.brakeInput > 0f || Vehicle.ebrakeInput > 0f;
        Assert.True(passes == drives, $"{what}: throttle {Vehicle.accelInput}, brake {Vehicle.brakeInput}, handbrake {Vehicle.ebrakeInput}");
    }

    public static TheoryData<float, float, string> Drives() => new()
    {
        // (horizontal, vertical input held for 3 s, which way the car must go)
        { 0f, 1f, "forward" }, { 0f, -1f, "back" }, { -1f, 1f, "forward-left" }, { 1f, 1f, "forward-right" },
    };

    [Theory]
    [MemberData(nameof(Drives))]
    public void The_car_drives_the_way_the_inputs_say_and_a_positive_horizontal_input_steers_right(float x, float y, string way)
    {
        EnterOnTheAvenue();
        city.Host.Step(25);
        var start = CarPosition;
        // Both axes are taken before the drive, since the car turns during it and its later axes
        // would hide the sideways travel. Up crossed with forward gives the right: north gives +X.
        var forward = CarForward;
        var right = Vector3.Cross(Vector3.UnitY, forward);
        foreach (var key in KeysOf(x, y)) city.Hold(key, true);
        city.Host.RunFor(3.0);
        var travel = CarPosition - start;
        float along = Vector3.Dot(travel, forward), aside = Vector3.Dot(travel, right);
        // The row's text selects the check, so a new row needs a case spelled the same way or its
        // travel goes unchecked. The turning cases ask for less distance ahead, as part of the way
        // goes sideways.
        switch (way)
        {
            case "forward": Assert.True(along > 4f && MathF.Abs(aside) < 1f, $"{way}: {along} along, {aside} aside"); break;
            case "back": Assert.True(along < -1f && MathF.Abs(aside) < 1f, $"{way}: {along} along, {aside} aside"); break;
            case "forward-left": Assert.True(along > 3f && aside < -1f, $"{way}: {along} along, {aside} aside"); break;
            case "forward-right": Assert.True(along > 3f && aside > 1f, $"{way}: {along} along, {aside} aside"); break;
        }
        Assert.Equal(x, Vehicle.steerInput);
        Assert.Equal(x, Vehicle.rollInput);
    }

    /// <summary>
    /// The two seconds of throttle get the car rolling forward, so S acts against the travel. The
    /// limit of 0.1 s allows about five frames.
    /// </summary>
    [Fact]
    public void Full_back_after_two_seconds_of_full_throttle_lights_the_back_lights_within_a_few_frames()
    {
        EnterOnTheAvenue();
        city.Host.Step(25);
        var lights = Driver.CarPresenter!.GetBackLights();
        Hold(2.0, Key.W);
        Assert.False(lights.IsActivePart());
        city.Hold(Key.S, true);
        Assert.True(city.RunUntil(() => lights.IsActivePart(), 0.1), "the back lights stayed off");
    }

    [Fact]
    public void The_engine_plays_the_entry_of_the_clamped_gear_restarted_on_every_change_of_the_raw_gear_and_the_panel_shows_speed_and_gear()
    {
        var status = EnterOnTheAvenue();
        var settings = ((CarInfo)status.Info!).GearSoundSettings;
        var sounds = ActorCity.Bean<SoundManager>();
        city.Host.Step(3);
        var panel = (CarControlView)ActorCity.Bean<ICarView>();
        Assert.True(panel.IsOpened);
        // The car may have been nudged while the player walked to it (it stands in a lane): the panel shows its speed.
        float kmh = Vehicle.velMag * 3.6f;
        Assert.InRange(panel.ShownSpeed, kmh - 2f, kmh + 2f);

        // Frames without fixed steps, so the gearbox is left at the gear set here.
        city.Host.Runtime.Clock.TimeScale = 0f;
        // The raw gear is written straight into the gearbox, outside the range of the sound list
        // on purpose.
        var gearbox = Vehicle.GearboxTransmissionForUpdate!;
        int first = gearbox.firstGear;
        // Each row is raw gear, expected list entry, and whether the sound restarts. With six
        // entries, -1 plays entry 0 and 8 plays entry 5; the repeated 8 must not restart. The rows
        // depend on their order, as each is compared with the gear before it.
        foreach (var (gear, entry, restarted) in new[]
                 { (-1, 0, true), (settings.Count + 2, settings.Count - 1, true), (settings.Count + 2, settings.Count - 1, false), (first, Math.Clamp(first, 0, settings.Count - 1), true) })
        {
            int starts = Driver.EngineSoundStarts;
            gearbox.currentGear = gear;
            city.Host.Step();
            Assert.Equal(restarted ? starts + 1 : starts, Driver.EngineSoundStarts);
            Assert.Equal(gear, Driver.CurrentSoundGear);
            var playing = sounds.ActivePlaybacks[Driver.EngineSoundID].Clip;
            // One sound key can have several clips, so any variant of the expected entry is
            // accepted.
            Assert.Contains(sounds.VariantsOf(settings[entry].Sound), v => v.Clip == playing);
        }
        // The loop ends on the gearbox's `firstGear`, which the panel must show as 1 whatever its
        // raw index is.
        Assert.Equal(1, panel.ShownGear);
    }

    [Fact]
    public void Interact_of_0_or_a_fraction_does_nothing_and_one_press_gets_out_at_the_driver_door_leaving_the_car_parked_in_traffic()
    {
        var status = EnterOnTheAvenue();
        city.Host.Step(10);
        foreach (var value in new[] { 0.5f, 0f }) Raise(InputType.Interact, value);
        Assert.Same(Driver, city.Processor.CurrentActor);

        // Taken before the press, while the driving actor still holds the car and its seats.
        var door = Driver.CarPresenter!.GetSeats()[0].GetOpenPosition()!.Position;
        Input.RaiseLogicalInputEvent(InputType.Interact, true);
        // The getting-out actor takes over at once; the held press does not reach the walking actor after it.
        Assert.IsType<GetOutFromCarPlayerActor>(city.Processor.CurrentActor);
        Assert.True(city.RunUntil(() => city.Processor.CurrentActor == Walker, 4.0), "the player did not get out");
        var body = city.Player.GetCurrentPlayerPresenter()!.GetTransform();
        Assert.Null(body.Parent);
        Assert.True(Vector3.Distance(door, body.Position) < 0.1f, $"stands at {body.Position}, the door at {door}");
        // A body that is no longer kinematic is moved by physics again, as it must be for walking.
        Assert.False(body.Object.GetComponent<Overcity.Engine.Physics.RigidBody>()!.IsKinematic);
        var parked = Assert.Single(Traffic.ManagedCars, c => c.Status == status);
        Assert.True(parked.Parking);
        Assert.Equal(TrafficCar.State.Physics, parked.CurrentState);
        Assert.False(Driver.IsContainsID(status.VehicleID));
        // The player now stands right beside a parked car, so releasing the key and stepping on
        // shows that the one press does not put him back in.
        Input.RaiseLogicalInputEvent(InputType.Interact, false);
        city.Host.Step(10);
        Assert.Same(Walker, city.Processor.CurrentActor);
        Assert.Empty(city.Host.Captured.Errors);
    }

    [Fact]
    public void E_beside_a_parked_traffic_car_walks_the_player_to_the_wheel_and_a_held_E_does_not_get_him_straight_out_again()
    {
        var (at, yaw) = Avenue();
        city.Place(at + new Vector3(2.5f, 0, 0), yaw);
        city.Host.Step(5);
        var point = new RoadPoint { Point = at, Rotation = ActorCity.YawRotation(yaw), Parking = true };
        var car = Traffic.PlaceCar(Traffic.ChooseCar(0), point, parking: true);
        int id = car.Status!.VehicleID;
        // The walking actor has to notice the car before the press, as it is the vehicle in reach
        // that Interact enters.
        Assert.True(city.RunUntil(() => Walker.LastVehicleID == id, 1), "no car in reach");

        Input.RaiseLogicalInputEvent(InputType.Interact, true);
        Assert.IsType<GoToCarPlayerActor>(city.Processor.CurrentActor);
        // Traffic gives the car up as soon as the walk to it begins, not when the player sits
        // down; the driving actor holds the id by the end.
        Assert.False(Traffic.IsContainsID(id));
        Assert.True(city.RunUntil(() => city.Processor.CurrentActor == Driver, 8.0), "the player did not get to the wheel");
        Assert.True(Driver.IsContainsID(id));
        Assert.Same(Driver.CarPresenter!.GetSeats()[0].GetSitPosition(), city.Player.GetCurrentPlayerPresenter()!.GetTransform().Parent);
        // The press has been held since before the walk; five more steps at the wheel give it the
        // chance to act as a getting-out press.
        city.Host.Step(5);
        Input.RaiseLogicalInputEvent(InputType.Interact, false);
        city.Host.Step(5);
        Assert.Same(Driver, city.Processor.CurrentActor);
    }

    [Fact]
    public void Taking_a_moving_traffic_car_hands_its_occupants_to_the_NPC_manager_and_drives_it_empty()
    {
        var (at, yaw) = Avenue();
        city.Place(at + new Vector3(4, 0, 0), yaw);
        city.Host.Step(5);
        var car = Traffic.PlaceCar(Traffic.ChooseCar(0), new RoadPoint { Point = at, Rotation = ActorCity.YawRotation(yaw) }, parking: false);
        var status = car.Status!;
        // Collected before the entry, which sets `NpcStatus` to null. Empty seats are null entries
        // and are skipped.
        var occupants = status.NpcStatus!.Where(n => n is not null).Select(n => n!.NPCID).ToList();
        // Without occupants, the check over all of them further down would pass without testing
        // anything.
        Assert.NotEmpty(occupants);

        Walker.Stop();
        ActorCity.Bean<IGoToCarPlayerActor>().Play(status.VehicleID);
        Assert.True(city.RunUntil(() => city.Processor.CurrentActor == Driver, 8.0), "the player did not get to the wheel");
        Assert.Null(status.NpcStatus);
        var npcs = ActorCity.Bean<Overcity.Game.Npc.INPCManager>();
        Assert.All(occupants, id => Assert.True(npcs.IsContainsID(id), $"the NPC manager does not hold occupant {id}"));
        city.Host.Step(10);
        Assert.Same(Driver, city.Processor.CurrentActor);
        Assert.Empty(city.Host.Captured.Errors);
    }

    [Fact]
    public void The_argument_less_play_logs_its_message_and_fails_as_not_implemented()
    {
        Assert.Throws<NotImplementedException>(() => ((IPlayerActor)Driver).Play());
        Assert.Contains(city.Host.Captured.Errors, e => e.Message == CarPlayerActor.PlayError);
        // The failed call must leave the player walking: no entry took place, so the walking actor
        // is still current.
        Assert.Same(Walker, city.Processor.CurrentActor);
    }
}
