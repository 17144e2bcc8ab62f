using System.Numerics;
using Overcity.Content.Tests.Player;
using Overcity.Engine.Input;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Cameras;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc.Police;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Input;
using Overcity.Game.Presentation.Effects;
using Overcity.Game.Presentation.Sound;
using Overcity.Game.Quests;
using Overcity.Game.Traffic;
using Overcity.Game.Vehicles;
using Overcity.Game.Vehicles.Actors;
using Overcity.Game.World;
using Overcity.Game.World.Ids;

namespace Overcity.Content.Tests.Vehicles;

/// <summary>
/// The driven car taking hits, blasts and collisions in the city, on fixed steps of 0.02 s (one a frame): the share of
/// shots that reaches the driver, the car's health and destruction, the revive offer, the crash effects and their
/// filter, ramming the police, the crash drop, and death at the wheel.
/// </summary>
public sealed class CarDamageInCityTests : IDisposable
{
    private const string Sedan = "Vehicle/Car/Sedan";
    private const string Bike = "Vehicle/Moto/Sport";

    private readonly ActorCity city = new();

    public void Dispose() => city.Dispose();

    private static CarPlayerActor Driver => (CarPlayerActor)ActorCity.Bean<ICarPlayerActor>();
    private static TrafficManager Traffic => ActorCity.Bean<TrafficManager>();
    private static SoundManager Sounds => ActorCity.Bean<SoundManager>();
    private static StandInDontDieManager Offer => ActorCity.Bean<StandInDontDieManager>();
    private RigidBody CarBody => Driver.CarPresenter!.GetRigidBody();

    /// <summary>A car of <paramref name="kind"/> on the avenue, facing due north, entered; a few steps to settle on its wheels.</summary>
    private CarStatus EnterOnTheAvenue(string kind = Sedan, float healthFraction = 1f) =>
        CarDrivingInCityTests.EnterSettledOnTheAvenue(city, kind, healthFraction);

    private static void HitCar(int id, float damage, DamageType type, Vector3 at, Vector3 direction) =>
        ActorCity.Bean<IUniversalDialer>().Dial<IHitReceiverManager>(id).Hit(id, -1, damage, type, at, direction);

    /// <summary>A shot from 2 m left of the driver seat's cylinder, at half its height, straight through it.</summary>
    private static (Vector3 At, Vector3 Direction) ShotThroughTheDriver()
    {
        var seat = Driver.CarPresenter!.GetSeats()[0];
        var sit = seat.GetDamageCheckSitPosition()!;
        return (sit.Position + sit.Up * (seat.GetDamageCheckCylinderHeight() * 0.5f) - sit.Right * 2f, sit.Right);
    }

    public static TheoryData<string, DamageType, bool> Shots() => new()
    {
        // (kind, damage type of a shot through the driver's cylinder, whether every one reaches the driver)
        { Bike, DamageType.Bullet, true },
        { Bike, DamageType.Blunt, true },
        { Bike, DamageType.Collision, false },
        { Bike, DamageType.Simple, false },
        { Sedan, DamageType.Simple, false },
    };

    [Theory]
    [MemberData(nameof(Shots))]
    public void A_shot_through_the_driver_seat_hurts_the_rider_of_a_kind_without_the_probability_flag_and_collision_and_simple_hits_always_hit_the_car(
        string kind, DamageType type, bool reachesDriver)
    {
        var status = EnterOnTheAvenue(kind);
        float carHP = Driver.GetVehicleHP(), playerHP = city.Player.GetPlayerHP();
        var (at, direction) = ShotThroughTheDriver();
        for (int i = 0; i < 10; i++) HitCar(status.VehicleID, 1f, type, at, direction);

        if (reachesDriver)
        {
            Assert.Equal(carHP, Driver.GetVehicleHP());
            Assert.True(city.Player.GetPlayerHP() < playerHP, "the rider was not hurt");
        }
        else
        {
            Assert.Equal(carHP - 10f, Driver.GetVehicleHP(), 3);
            Assert.Equal(playerHP, city.Player.GetPlayerHP());
            Assert.Equal(Driver.GetVehicleHP() / Driver.GetVehicleMaxHP() * status.Info!.DefaultHealth, status.CurrentHealth, 3);
        }
        Assert.Empty(city.Host.Captured.Errors);
    }

    [Fact]
    public void With_the_probability_flag_about_half_the_bullets_through_the_driver_seat_hurt_the_driver_and_the_rest_hit_the_car()
    {
        var status = EnterOnTheAvenue(Sedan);
        Assert.True(((CarInfo)status.Info!).DamagePlayerByProbability);
        const float damage = 0.01f;
        float playerHP = city.Player.GetPlayerHP(), lost = 0f;
        // Four a frame, so the driver's hit sounds find sources in their pool; only the shots' own damage is counted.
        for (int i = 0; i < 250; i++)
        {
            var (at, direction) = ShotThroughTheDriver();
            float carHP = Driver.GetVehicleHP();
            for (int shot = 0; shot < 4; shot++) HitCar(status.VehicleID, damage, DamageType.Bullet, at, direction);
            lost += carHP - Driver.GetVehicleHP();
            city.Host.Step();
        }

        int onTheCar = (int)MathF.Round(lost / damage);
        Assert.InRange(onTheCar, 400, 600);
        Assert.True(city.Player.GetPlayerHP() < playerHP, "the driver was not hurt");
    }

    [Fact]
    public void Calls_for_another_id_and_calls_after_getting_out_change_nothing_and_shots_never_count_as_on_a_live_being()
    {
        var status = EnterOnTheAvenue();
        float carHP = Driver.GetVehicleHP();
        Driver.Hit(status.VehicleID + 1000, -1, 50f, DamageType.Simple, Vector3.Zero, Vector3.UnitY);
        Driver.Explode(status.VehicleID + 1000, -1, Vector3.Zero, Vector3.UnitY, 50f, DamageType.Simple, 1000f, ForceMode.Impulse);
        Assert.Equal(carHP, Driver.GetVehicleHP());
        Assert.False(Driver.IsHitTargetLivelyAndNotDead(status.VehicleID, Vector3.Zero, Vector3.UnitY));

        ActorCity.Bean<IInputManager>().RaiseLogicalInputEvent(InputType.Interact, true);
        Assert.True(Driver.IsStopped());
        Driver.Hit(status.VehicleID, -1, 50f, DamageType.Simple, Vector3.Zero, Vector3.UnitY);
        Assert.Equal(carHP, Driver.GetVehicleHP());
        Assert.Equal(status.Info!.DefaultHealth, status.CurrentHealth);
    }

    [Fact]
    public void A_blast_hits_the_car_at_its_place_and_pushes_it_at_the_closest_point()
    {
        var status = EnterOnTheAvenue();
        float hp = Driver.GetVehicleHP();
        var closest = CarBody.Position + new Vector3(0, 0.5f, 0);
        ActorCity.Bean<IUniversalDialer>().Dial<IExplodableManager>(status.VehicleID)
            .Explode(status.VehicleID, -1, closest, Vector3.UnitY, 10f, DamageType.Fire, 6000f, ForceMode.Impulse);
        Assert.Equal(hp - 10f, Driver.GetVehicleHP(), 3);
        city.Host.Step();
        // 6000 N s on the car's body lift it at a few metres a second (the springs add to it); a car left alone stays put.
        Assert.True(CarBody.Velocity.Y > 3f, $"the car rose at {CarBody.Velocity.Y} m/s");
    }

    [Fact]
    public void A_blow_equal_to_the_health_destroys_the_car_kills_the_driver_at_once_and_a_second_later_the_body_falls_as_a_ragdoll_Interact_doing_nothing_meanwhile()
    {
        var status = EnterOnTheAvenue();
        var view = Driver.CarPresenter!.GetRootObject().Transform;
        var clock = city.Host.Runtime.Clock;
        HitCar(status.VehicleID, Driver.GetVehicleHP(), DamageType.Simple, CarBody.Position, Vector3.UnitY);
        double destroyedAt = clock.GameTime;

        Assert.True(Driver.IsCarDestroyed);
        Assert.True(status.IsDead);
        Assert.Null(Driver.CarPresenter);
        Assert.False(city.Player.IsAlive());
        Assert.True(Driver.IsPlayerDead);
        var wreck = ActorCity.Bean<ICameraManager>().GetFollowTarget();
        Assert.NotNull(wreck);
        Assert.NotSame(view, wreck);
        Assert.Same(wreck, city.Player.GetCurrentPlayerPresenter()!.GetTransform().Parent);
        Assert.Equal(0f, Driver.GetVehicleHP());

        // No getting out of a wreck, or out of the car dead. Death slows the game's time: the second is of game time.
        var input = ActorCity.Bean<IInputManager>();
        input.RaiseLogicalInputEvent(InputType.Interact, true);
        input.RaiseLogicalInputEvent(InputType.Interact, false);
        Assert.True(city.RunUntil(() => city.Processor.CurrentActor is not CarPlayerActor, 20), "the body never fell");
        Assert.IsAssignableFrom<IRagdollPlayerActor>(city.Processor.CurrentActor);
        Assert.InRange(clock.GameTime - destroyedAt, 1.0, 1.1);
        Assert.True(Driver.IsRagdollDropped);
        Assert.Null(city.Player.GetCurrentPlayerPresenter()!.GetTransform().Parent);
        Assert.False(Traffic.IsContainsID(status.VehicleID));
        city.Host.Step(10);
        Assert.Empty(city.Host.Captured.Errors);
    }

    [Fact]
    public void An_open_revive_offer_holds_the_killing_blow_back_until_declined_and_god_mode_leaves_the_health_alone()
    {
        var status = EnterOnTheAvenue();
        float hp = Driver.GetVehicleHP();
        Offer.GodMode = true;
        HitCar(status.VehicleID, hp * 0.5f, DamageType.Simple, CarBody.Position, Vector3.UnitY);
        Assert.Equal(hp, Driver.GetVehicleHP());

        Offer.GodMode = false;
        Offer.OpensOffer = true;
        HitCar(status.VehicleID, 10f, DamageType.Simple, CarBody.Position, Vector3.UnitY);
        Assert.Equal(hp - 10f, Driver.GetVehicleHP(), 3);
        Assert.Equal(0, Offer.Offers);
        HitCar(status.VehicleID, hp - 10f, DamageType.Simple, CarBody.Position, Vector3.UnitY);
        Assert.Equal(1, Offer.Offers);
        Assert.False(Driver.IsCarDestroyed);
        Assert.Equal(hp - 10f, Driver.GetVehicleHP(), 3);
        city.Host.Step(5);

        Offer.Decline();
        Assert.True(Driver.IsCarDestroyed);
        Assert.True(status.IsDead);
        Assert.False(city.Player.IsAlive());
    }

    [Fact]
    public void Dead_at_the_wheel_the_door_opens_no_throttle_passes_Interact_does_nothing_and_after_a_second_the_body_falls_and_the_car_goes_to_traffic()
    {
        var status = EnterOnTheAvenue();
        var seat = Driver.CarPresenter!.GetSeats()[0];
        city.Processor.PlayerDie();
        Assert.True(Driver.IsPlayerDead);
        Assert.NotEqual(DoorState.CLOSE, seat.GetCurrentDoorState());

        var body = city.Player.GetCurrentPlayerPresenter()!.GetTransform();
        var car = Driver.CarPresenter!.GetRootObject().Transform;
        var before = car.InverseTransformPoint(body.Position);
        city.Hold(Key.W, true);
        city.Hold(Key.D, true);
        ActorCity.Bean<IInputManager>().RaiseLogicalInputEvent(InputType.Interact, true);
        city.Host.RunFor(0.5);
        var vehicle = Driver.CarPresenter!.GetCarVehicle();
        Assert.Equal(0f, vehicle.accelInput);
        Assert.Equal(1f, vehicle.steerInput);
        Assert.Same(Driver, city.Processor.CurrentActor);
        // Half a second of sliding to its left at 1 m/s.
        float slid = Vector3.Dot(car.InverseTransformPoint(body.Position) - before, -Vector3.UnitX);
        Assert.InRange(slid, 0.4f, 0.6f);

        Assert.True(city.RunUntil(() => city.Processor.CurrentActor is IRagdollPlayerActor, 0.7), "the body never fell");
        Assert.True(Traffic.IsContainsID(status.VehicleID));
        Assert.Null(Driver.CarStatus);
        Assert.Null(body.Parent);
        city.Host.Step(10);
        Assert.Empty(city.Host.Captured.Errors);
    }

    // ---- collisions through the physics engine ----

    /// <summary>Hears the crate's own contacts: the first one's closing speed, as the car's side sees it too.</summary>
    private sealed class CrashProbe : Component, ICollisionListener
    {
        public int Enters;
        public void OnCollisionEnter(Collision collision) => Enters++;
    }

    /// <summary>The crash sounds started so far, by playback id: the clips are shorter than a row of crates.</summary>
    private readonly Dictionary<int, string> crashSounds = [];

    private void StepHearing()
    {
        city.Host.Step();
        foreach (var key in new[] { SoundType.HitCarLight, SoundType.HitCarHard })
        {
            var variants = Sounds.VariantsOf(key);
            foreach (var (id, playback) in Sounds.ActivePlaybacks)
                if (variants.Any(v => v.Clip == playback.Clip)) crashSounds.TryAdd(id, key);
        }
    }

    private int CrashSounds(string key) => crashSounds.Values.Count(k => k == key);

    private sealed class TestId : Component, IWithID
    {
        public int Id = -1;
        public int ID => Id;
    }

    /// <summary>
    /// Throws a weightless crate of 0.4 m and <paramref name="mass"/> kg (40 by default) of id <paramref name="id"/> (none for -1) at the car's right flank at
    /// <paramref name="speed"/>: the car held still and the crate's speed set before every step until they touch, so
    /// the closing speed is the crate's. The crate goes once they touched.
    /// </summary>
    private void ThrowCrate(float speed, int id = -1, float mass = 40f)
    {
        var car = Driver.CarPresenter!.GetRootObject().Transform;
        var size = Driver.CarStatus!.Info!.VehicleDimensions;
        var crate = new SceneObject("Test Crate");
        // Level with the middle of the lower body, below the cabin.
        crate.Transform.Position = car.Position + car.Right * (size.X * 0.5f + 0.4f) + car.Up * ((0.3f + size.Y * 0.55f) * 0.5f);
        crate.Transform.Rotation = car.Rotation;
        var body = crate.AddComponent<RigidBody>();
        body.Mass = mass;
        body.UseGravity = false;
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.4f);
        var probe = crate.AddComponent<CrashProbe>();
        if (id >= 0) crate.AddComponent<TestId>().Id = id;
        for (int i = 0; i < 100 && probe.Enters == 0 && Driver.CarPresenter is not null; i++)
        {
            CarBody.Velocity = Vector3.Zero;
            CarBody.AngularVelocity = Vector3.Zero;
            body.Velocity = -car.Right * speed;
            body.AngularVelocity = Vector3.Zero;
            StepHearing();
        }
        Assert.True(probe.Enters > 0, "the crate never reached the car");
        crate.Destroy();
        StepHearing();
    }

    public static TheoryData<float, bool, string> Crashes() => new()
    {
        // (closing speed, whether it damages the car by that speed, the crash sound: none also means no sparks)
        // Just under the threshold: how the car settles after the walk to it decides a hair of its lean either way.
        { 1.95f, false, SoundType.None },
        { 2.05f, true, SoundType.None },
        { 2.9f, true, SoundType.None },
        { 9.9f, true, SoundType.HitCarLight },
        { 10f, true, SoundType.HitCarHard },
    };

    [Theory]
    [MemberData(nameof(Crashes))]
    public void A_collision_damages_the_car_by_its_closing_speed_above_2_and_plays_sparks_and_the_light_or_hard_crash_sound_from_3_and_10(float speed, bool damages, string sound)
    {
        EnterOnTheAvenue();
        float hp = Driver.GetVehicleHP();
        var sparks = ActorCity.Bean<VFXManager>().GetEffect(VisualEffectType.DirectedSparks)!;
        double sparkedBefore = sparks.ExistingInstances.Values.Select(i => i.StartTime).DefaultIfEmpty(-1).Max();
        ThrowCrate(speed);

        // The car's side, settled on its springs, leans a little: the closing speed along its normal is a hair lower.
        float lost = hp - Driver.GetVehicleHP();
        if (damages) Assert.InRange(lost, speed * 0.995f, speed * 1.0001f);
        else Assert.Equal(0f, lost);
        Assert.Equal(sound == SoundType.HitCarLight ? 1 : 0, CrashSounds(SoundType.HitCarLight));
        Assert.Equal(sound == SoundType.HitCarHard ? 1 : 0, CrashSounds(SoundType.HitCarHard));
        double sparkedAfter = sparks.ExistingInstances.Values.Select(i => i.StartTime).DefaultIfEmpty(-1).Max();
        Assert.Equal(sound != SoundType.None, sparkedAfter > sparkedBefore);
        Assert.Empty(city.Host.Captured.Errors);
    }

[Fact]
    public void A_violent_crash_throws_the_driver_out_along_the_crash_and_gives_the_car_to_traffic_and_a_gentle_one_does_not()
    {
        var status = EnterOnTheAvenue();
        ThrowCrate(5f, mass: 20000f);
        Assert.Same(Driver, city.Processor.CurrentActor);

        var car = Driver.CarPresenter!.GetRootObject().Transform;
        var right = car.Right;
        ThrowCrate(25f, mass: 20000f);
        Assert.True(Driver.IsRagdollDropped);
        Assert.True(Driver.IsStopped());
        Assert.IsAssignableFrom<IRagdollPlayerActor>(city.Processor.CurrentActor);
        Assert.True(Traffic.IsContainsID(status.VehicleID));
        var body = city.Player.GetCurrentPlayerPresenter()!.GetTransform();
        Assert.Null(body.Parent);
        // The car was held still and the crate came from its right: minus the closing velocity points at the crate.
        Assert.True(Vector3.Dot(status.LastVelocity, right) > 20f, $"the car kept {status.LastVelocity}");
        city.Host.Step(10);
        Assert.Empty(city.Host.Captured.Errors);
    }

    [Fact]
    public void A_crash_that_wrecks_the_car_kills_the_driver_there_instead_of_throwing_him_out()
    {
        var status = EnterOnTheAvenue(healthFraction: 0.1f);
        ThrowCrate(25f, mass: 20000f);
        Assert.True(Driver.IsCarDestroyed);
        Assert.True(Driver.IsPlayerDead);
        Assert.False(Driver.IsRagdollDropped);
        Assert.Same(Driver, city.Processor.CurrentActor);
        Assert.False(Traffic.IsContainsID(status.VehicleID));
    }

        public static TheoryData<(int Id, float Speed)[], int, string> FilterRows() => new()
    {
        // (crates thrown one after another, each at least 5 m/s unless slow; crash sounds heard)
        { [(1, 5f), (1, 5f)], 1, "the same object twice within a second" },
        { [(1, 5f), (2, 5f), (1, 5f), (2, 5f)], 2, "a second object between has its own window" },
        { [(1, 5f), (3, 1f), (1, 5f)], 2, "a slow contact with an unknown object between clears the filter" },
    };

    [Theory]
    [MemberData(nameof(FilterRows))]
    public void The_crash_effects_play_once_a_second_per_object_as_the_filter_keeps_them(
        (int Id, float Speed)[] crates, int sounds, string what)
    {
        EnterOnTheAvenue();
        var start = CarBody.Position;
        foreach (var (id, speed) in crates)
        {
            Driver.TeleportPlayer(start, Quaternion.Identity);
            ThrowCrate(speed, id);
        }
        Assert.True(CrashSounds(SoundType.HitCarLight) == sounds, $"{what}: {CrashSounds(SoundType.HitCarLight)} crash sounds");
    }

    [Theory]
    [InlineData(1.5, 1)]
    [InlineData(2.5, 2)]
    public void Ramming_police_cars_twice_is_one_crime_within_two_seconds_and_two_after(double apart, int crimes)
    {
        var status = EnterOnTheAvenue();
        var police = ActorCity.Bean<PoliceManager>();
        var database = ActorCity.Bean<IDatabaseManager>();
        var copInfo = database.GetInfo<NPCInfo>("NPC/Police1Weak");
        var carInfo = database.GetInfo<CarInfo>("Vehicle/Car/Police/Police");
        var ids = ActorCity.Bean<IRuntimeGeneratorID>();
        var start = CarBody.Position;
        int reported = police.CrimesReported;
        var clock = city.Host.Runtime.Clock;
        var rams = new List<double>();

        for (int ram = 0; ram < 2; ram++)
        {
            // A parked police car 9 m ahead, with a policeman in it, each time: traffic may clear a parked car off the road.
            var copCar = new CarStatus
            {
                VehicleID = ids.GetUniqueID(), Info = carInfo, CurrentHealth = carInfo.DefaultHealth,
                LastWorldPosition = start + new Vector3(0, 0, 9f), LastWorldRotation = Quaternion.Identity,
                NpcStatus = [new() { NPCID = ids.GetUniqueID(), NPCInfo = copInfo, CurrentHP = copInfo.MaxHealth }],
            };
            Traffic.AddVehicleControl(copCar);
            Driver.TeleportPlayer(start, Quaternion.Identity);
            city.Host.Step();
            int before = police.CrimesReported;
            for (int i = 0; i < 40 && rams.Count == ram; i++)
            {
                Assert.True(Traffic.IsIDPoliceman(copCar.VehicleID), "traffic no longer holds the police car");
                CarBody.Velocity = Vector3.UnitZ * 12f;
                CarBody.AngularVelocity = Vector3.Zero;
                city.Host.Step();
                if (Vector3.Distance(CarBody.Position, start) > 4.5f) rams.Add(clock.GameTime);
            }
            Assert.Equal(ram + 1, rams.Count);
            city.Host.Step(3);
            if (ram == 0)
            {
                Assert.True(Driver.GetVehicleHP() < Driver.GetVehicleMaxHP(), $"no crash: {Driver.GetVehicleHP()}");
                Assert.Equal(before + 1, police.CrimesReported);
                Assert.Equal(Criminal.KnockCarOnCar, police.LastCrime!.Value.Kind);
                Assert.Equal(copCar.VehicleID, police.LastCrime.Value.InjuredID);
                city.Host.RunFor(apart - (clock.GameTime - rams[0]) - 0.4);
            }
        }
        Assert.InRange(rams[1] - rams[0], apart - 0.15, apart + 0.15);
        Assert.Equal(crimes, police.CrimesReported - reported);
        Assert.True(Driver.IsContainsID(status.VehicleID));
    }
}
