/*
 * Runs the game's own player actors in a hosted city and checks what entering a car leaves behind.
 * Most tests park a car through Park or ParkBeside, pass control from the walking actor to the
 * entering one with Start, then step the host until a wanted state or the driving actor appears.
 * The car has to be registered with the traffic manager before Start, because the entering actor
 * is given nothing but its ID. The results are read from who holds the car, whether its occupants
 * are still in its status or known to the NPC manager, and which actor is current.
 */
using System.Numerics;
using Overcity.Content.Tests.Player;
using Overcity.Engine.Animation;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Core.Pooling;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc;
using Overcity.Game.Npc.Presenters;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Input;
using Overcity.Game.Player.Walking;
using Overcity.Game.Traffic;
using Overcity.Game.Vehicles;
using Overcity.Game.Vehicles.Actors;
using Overcity.Game.World;
using Overcity.Game.World.Ids;
using State = Overcity.Game.Vehicles.Actors.GoToCarPlayerActor.GoToCarActorState;

namespace Overcity.Content.Tests.Vehicles;

/// <summary>
/// Entering a car in the city, on fixed steps of 0.02 s (one a frame): the walk to the nearer door, the occupants
/// thrown out or climbing out, the seat, the abort, the tipped car, the exits' checker, hits and death on the way.
/// </summary>
public sealed class EnteringInCityTests : IDisposable
{
    private const string Taxi = DevelopmentCarKeys.Taxi;
    /// <summary>
    /// xUnit builds a new instance of the class for each test case and disposes it afterwards, so
    /// no parked car or actor state carries over between cases.
    /// </summary>
    private readonly ActorCity city = new();

    public void Dispose() => city.Dispose();

    /// <summary>
    /// Looked up again at each use rather than stored, since a static field would outlive the city
    /// of one test. The cast to the concrete class gives the tests its state, door index and
    /// inputs.
    /// </summary>
    private static GoToCarPlayerActor Entering => (GoToCarPlayerActor)ActorCity.Bean<IGoToCarPlayerActor>();
    private static CarPlayerActor Driver => (CarPlayerActor)ActorCity.Bean<ICarPlayerActor>();
    private static DefaultPlayerActor Walker => (DefaultPlayerActor)ActorCity.Bean<IDefaultPlayerActor>();
    private static TrafficManager Traffic => ActorCity.Bean<TrafficManager>();
    private static INPCManager Npcs => ActorCity.Bean<INPCManager>();
    private static IInputManager Input => ActorCity.Bean<IInputManager>();
    /// <summary>
    /// The car's right in world space: the X axis turned by the yaw. Multiplied by a negative
    /// distance it gives a point on the driver's side.
    /// </summary>
    private static Vector3 RightOf(float yaw) => Vector3.Transform(Vector3.UnitX, ActorCity.YawRotation(yaw));

    /// <summary>A traffic car of <paramref name="kind"/> parked at the avenue's point, with occupants of those kinds (null: an empty seat), the dead marked.</summary>
    private static CarStatus Park(string kind, Vector3 at, Quaternion rotation, params (string Kind, bool Dead)?[] occupants)
    {
        var database = ActorCity.Bean<IDatabaseManager>();
        var ids = ActorCity.Bean<IRuntimeGeneratorID>();
        var info = database.GetInfo<CarInfo>(kind);
        var status = new CarStatus
        {
            VehicleID = ids.GetUniqueID(), Info = info, CurrentHealth = info.DefaultHealth, LastWorldPosition = at, LastWorldRotation = rotation,
        };
        // The index in NpcStatus is the seat: 0 for the driver, 1 for the passenger. A null
        // occupant stays a null entry so that later seats keep their index, and with no occupants
        // given the property is left untouched.
        if (occupants.Length > 0)
            status.NpcStatus = [.. occupants.Select(o => o is not { } occupant ? null : new NPCStatus
            {
                NPCID = ids.GetUniqueID(), NPCInfo = database.GetInfo<NPCInfo>(occupant.Kind), IsDead = occupant.Dead,
                CurrentHP = occupant.Dead ? 0f : database.GetInfo<NPCInfo>(occupant.Kind).MaxHealth,
            })];
        // From here the traffic manager holds the car under its VehicleID, which is how Start's ID
        // can lead to it.
        Traffic.AddVehicleControl(status);
        return status;
    }

    /// <summary>The player <paramref name="side"/> metres to the right of the avenue's car point (negative: left), a taxi parked there.</summary>
    private CarStatus ParkBeside(float side, params (string Kind, bool Dead)?[] occupants)
    {
        var (at, yaw) = CarDrivingInCityTests.Avenue();
        // The player faces the same way as the car, so side -2.5 stands him 2.5 m off on the
        // driver's side and 2.5 the same distance off on the passenger's. He gets five frames
        // there before the car appears, and the car two more before the test goes on.
        city.Place(at + RightOf(yaw) * side, yaw);
        city.Host.Step(5);
        var status = Park(Taxi, at, ActorCity.YawRotation(yaw), occupants);
        city.Host.Step(2);
        return status;
    }

    /// <summary>
    /// The walking actor is stopped before the entering one plays. Play acts within the call: the
    /// tests read the current actor straight after it, without a step between.
    /// </summary>
    private static void Start(CarStatus status)
    {
        Walker.Stop();
        Entering.Play(status.VehicleID);
    }

    /// <summary>W held for that many frames, the keyboard's way into the movement channel.</summary>
    private void HoldForward(int frames)
    {
        // The key goes up after the last step, so exactly the given number of frames run with it
        // down and none has yet run with it released when this returns.
        city.Hold(Overcity.Engine.Input.Key.W, true);
        city.Host.Step(frames);
        city.Hold(Overcity.Engine.Input.Key.W, false);
    }

    /// <summary>Runs until the player is at the wheel (6 s at most); whether the player's "Eject" was ever on.</summary>
    private bool RunToTheWheelWatchingEject()
    {
        bool ejected = false;
        Assert.True(city.RunUntil(() =>
        {
            // The flag is gathered at each poll because the animator's bool may be off again by
            // the time the player sits. It is read before the actor is compared, so the last poll
            // counts too.
            ejected |= city.Player.GetCurrentPlayerPresenter()!.GetAnimator()!.GetBool(GoToCarPlayerActor.EjectAnimationStateName);
            return city.Processor.CurrentActor == Driver;
        }, 6.0), $"not at the wheel {Where()}");
        // Meaningful only once the wheel was reached; a run that times out has already failed at
        // the assertion above.
        return ejected;
    }

    private bool RunToTheWheel(double seconds) => city.RunUntil(() => city.Processor.CurrentActor == Driver, seconds);

    /// <summary>
    /// Describes the entering actor for failure messages. The text is an argument of the assertion,
    /// so it is built after the run even when the check passes; it must therefore cope with a car
    /// presenter or door point that is null.
    /// </summary>
    private string Where()
    {
        var seats = Entering.CarPresenter?.GetSeats();
        var agent = city.Player.GetCurrentPlayerPresenter()!.GetNavMeshAgent()!;
        return $"{Entering.CurrentState} eject {Entering.EjectProgress} npcs {Entering.CarStatus?.NpcStatus?.Length} door {Entering.CurrentOpenDoorIndex} at {city.Position} doors {seats?[0].GetOpenPosition()?.Position} {seats?[1].GetOpenPosition()?.Position} agent {agent.HasPath} {agent.PathPending} {agent.RemainingDistance} {agent.SteeringTarget} log {string.Join(" | ", city.Host.Captured.Entries.Where(e => e.Level >= Overcity.Engine.Diagnostics.LogLevel.Warning).Select(e => e.Message).Take(5))}";
    }

    private static (string, bool)? Alive(string kind) => (kind, false);
    private static (string, bool)? Dead(string kind) => (kind, true);

    /// <summary>
    /// Side -2.5 must lead to door 0, the driver's, and 2.5 to door 1, the passenger's; both end in
    /// the driver's seat.
    /// </summary>
    [Theory]
    [InlineData(-2.5f, 0)]
    [InlineData(2.5f, 1)]
    public void From_either_side_the_player_takes_the_nearer_door_and_ends_at_the_wheel_within_5_s(float side, int door)
    {
        var status = ParkBeside(side);
        // A trigger over the roof, above a standing player's head: no part of the player's body may pass over the car.
        var over = new SceneObject("Over The Car");
        // The car's position is at its base, as the roof is one vehicle height above it. With a
        // box 0.5 m high centred 0.6 m over the roof, the trigger spans from 0.35 to 0.85 m above
        // it.
        over.Transform.SetPositionAndRotation(status.LastWorldPosition + new Vector3(0, status.Info!.VehicleDimensions.Y + 0.6f, 0), status.LastWorldRotation);
        var box = over.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = status.Info.VehicleDimensions with { Y = 0.5f };
        var touches = over.AddComponent<PlayerTouches>();
        touches.Player = city.Body.Transform;
        Start(status);
        double started = city.Host.Runtime.Clock.GameTime;
        Assert.Same(Entering, city.Processor.CurrentActor);
        // Sit ends the wait as well as OpenDoor, so the door index is read as soon as the walk is
        // over, whichever of the two states the poll sees first.
        Assert.True(city.RunUntil(() => Entering.CurrentState is State.OpenDoor or State.Sit, 4.0), $"the player never reached a door ({Where()})");
        Assert.Equal(door, Entering.CurrentOpenDoorIndex);
        // The 5 s cover the walk and the climb together: if the door took 3.2 s to reach, 1.8 s
        // remain for getting to the wheel.
        Assert.True(RunToTheWheel(5.0 - (city.Host.Runtime.Clock.GameTime - started)), "not at the wheel within 5 s");

        var view = Driver.CarPresenter!;
        var body = city.Player.GetCurrentPlayerPresenter()!.GetTransform();
        // The body has to hang under the car's root to ride along with it, and sit within a
        // millimetre of seat 0's sitting point, whichever door was used.
        Assert.True(body.IsDescendantOf(view.GetRootObject().Transform));
        Assert.True(Vector3.Distance(body.Position, view.GetSeats()[0].GetSitPosition()!.Position) < 0.001f);
        Assert.Equal(status.VehicleID, Driver.CarStatus!.VehicleID);
        var quests = ActorCity.Bean<Overcity.Game.Quests.StandInQuestManager>();
        Assert.Equal((status.VehicleID, Taxi), quests.LastPlayerGetInVehicle);
        // An engine sound ID of -1 means that no idle sound is held any more; while the player
        // walks to the car the ID is above zero.
        Assert.Equal(-1, status.EngineSoundID);
        Assert.True(touches.Count == 0, touches.First);
        Assert.Empty(city.Host.Captured.Errors);
    }

    /// <summary>
    /// Sits on the trigger over the roof and counts the player's solid colliders that enter it.
    /// Player must be set before the overlaps matter, since with null they are ignored.
    /// </summary>
    private sealed class PlayerTouches : Component, ITriggerListener
    {
        public Transform? Player;
        public int Count;
        public string First = "";

        public void OnTriggerEnter(TriggerOverlap overlap)
        {
            // The body's solids only: its sensors are triggers of their own, reaching out round it.
            if (Player is null || overlap.OtherCollider.IsTrigger) return;
            // The root is compared separately, so a collider on the player's own root counts
            // whether or not a transform is taken as its own descendant.
            if (overlap.OtherCollider.Transform.IsDescendantOf(Player) || overlap.OtherCollider.Transform == Player)
            {
                // The post-increment lets the first touch alone write the text, which then names
                // the collider, place and state where the trouble began, while Count goes on
                // rising.
                if (Count++ == 0) First = $"{overlap.OtherCollider.Name} at {overlap.OtherCollider.Transform.Position} {Entering.CurrentState}";
            }
        }
    }

    [Fact]
    public void The_taxi_key_parks_a_taxi_in_its_colours_and_at_its_wheel_the_player_sits_wholly_inside_it()
    {
        var (at, yaw) = CarDrivingInCityTests.Avenue();
        city.Place(at, yaw);
        city.Host.Step(5);
        var status = ActorCity.Bean<DevelopmentCarKeys>().ParkTaxi();
        // The first entry of the car's colour list is the scheme expected on the parked taxi; its
        // red channel is compared again below with the painted parts.
        var scheme = ActorCity.Bean<IDatabaseManager>().GetInfo<VehicleColorsInfo>(status.Info!.VehicleColors[0]).Palette;
        Assert.Equal(scheme, status.CurrentVehiclePalette);
        Assert.True(scheme.ColorRedChannel.A > 0.99f && scheme.ColorGreenChannel.A > 0.99f, "the taxi's scheme is opaque");
        city.Host.Step(2);
        Start(status);
        Assert.True(RunToTheWheel(6.0), $"not at the wheel {Where()}");
        // The hands and feet are on their targets once the IK has faded in.
        city.Host.Step(40);

        var car = Driver.CarPresenter!.GetRootObject().GetComponentInChildren<CarModelHelper>()!;
        // Each colorized part has to carry the scheme's red channel as its own colour override.
        // The nullable type argument makes a part without an override fail the comparison.
        Assert.All(car.ColorizedParts, part => Assert.Equal<Overcity.Engine.Rendering.Color?>(scheme.ColorRedChannel, part.Overrides.Color));
        // Misfit skins the body in its present pose and returns null when no vertex shows outside
        // the car, so the pose must have settled first.
        Assert.Null(CarInterior.Misfit(car.Object, city.Body));
        Assert.Empty(city.Host.Captured.Errors);
    }

    [Fact]
    public void An_id_no_car_owner_holds_walks_again_in_the_same_call()
    {
        city.Host.Step(5);
        Walker.Stop();
        // An ID that was never registered with an owner. Play must fall back to the walking actor
        // before it returns, which is why no step follows.
        Entering.Play(987654);
        Assert.Same(Walker, city.Processor.CurrentActor);
        Assert.True(Entering.IsStopped());
        Assert.False(Entering.IsVehicleInited());
    }

    /// <summary>
    /// Both effects are checked: the exception carries the constant's text, and the same text is in
    /// the captured errors. This is why an empty error log cannot be asserted here.
    /// </summary>
    [Fact]
    public void The_argument_less_play_logs_its_message_and_throws()
    {
        var error = Assert.Throws<NotImplementedException>(() => Entering.Play());
        Assert.Equal(GoToCarPlayerActor.PlayError, error.Message);
        Assert.Contains(city.Host.Captured.Errors, e => e.Message.Contains(GoToCarPlayerActor.PlayError));
    }

    [Fact]
    public void The_engine_idles_while_the_player_walks_and_stops_when_he_reaches_the_door()
    {
        var status = ParkBeside(-3f);
        var sounds = ActorCity.Bean<Overcity.Game.Presentation.Sound.SoundManager>();
        Start(status);
        // The playback's ID is copied now because the status goes back to -1 at the door, and the
        // copy is still needed to look the playback up afterwards.
        int idle = status.EngineSoundID;
        Assert.True(idle > 0);
        Assert.True(sounds.ActivePlaybacks.ContainsKey(idle));
        Assert.True(city.RunUntil(() => Entering.CurrentState is State.OpenDoor or State.Sit, 4.0));
        Assert.Equal(-1, status.EngineSoundID);
        // The sound manager lets a stopped playback go at its next frame.
        city.Host.Step(1);
        Assert.False(sounds.ActivePlaybacks.ContainsKey(idle));
    }

    /// <summary>
    /// At 0.02 s a frame, the first press ends at 0.4 + 2 × 0.02 = 0.44 s, inside the half second.
    /// After another 0.2 s the second press begins at 0.64 s, past it, and aborts the walk.
    /// </summary>
    [Fact]
    public void Movement_input_in_the_first_half_second_is_ignored_and_after_it_gives_the_car_back_with_its_occupants()
    {
        var status = ParkBeside(-4f, Alive("NPC/SimpleMan2"), Alive("NPC/SimpleWoman1"));
        // The IDs are copied before the walk, so that the occupants given back are compared with
        // the first ones and not with themselves.
        var occupants = status.NpcStatus!.Select(n => n!.NPCID).ToArray();
        Start(status);
        city.Host.RunFor(0.4);
        HoldForward(2);
        Assert.Same(Entering, city.Processor.CurrentActor);
        Assert.Equal(State.Chase, Entering.CurrentState);

        city.Host.RunFor(0.2);
        // The car's position is kept as a value, so both distances are measured to the same point
        // even after the entering actor has let the car go.
        var root = Entering.CarPresenter!.GetRootObject().Transform.Position;
        float before = Vector3.Distance(city.Position, root);
        HoldForward(2);

        Assert.Same(Walker, city.Processor.CurrentActor);
        Assert.True(Traffic.IsContainsID(status.VehicleID));
        Assert.Equal(occupants, status.NpcStatus!.Select(n => n!.NPCID));
        // The occupants went back as entries in the car's status and were not turned into
        // pedestrians: the NPC manager knows neither of them.
        Assert.All(occupants, id => Assert.False(Npcs.IsContainsID(id)));
        float after = Vector3.Distance(city.Position, root);
        // A step or two of the walk toward the car came before the abort: 0.1 m further out less that travel.
        Assert.InRange(after - before, 0.03f, 0.11f);
        Assert.Null(city.Player.GetCurrentPlayerPresenter()!.GetTransform().Parent);
    }

    public static TheoryData<bool> PassengerDead => new() { false, true };

    [Theory]
    [MemberData(nameof(PassengerDead))]
    public void At_the_drivers_door_the_driver_falls_out_as_a_ragdoll_and_the_passenger_leaves_by_the_right_door(bool passengerDead)
    {
        var status = ParkBeside(-2.5f, Alive("NPC/SimpleMan2"), passengerDead ? Dead("NPC/SimpleWoman1") : Alive("NPC/SimpleWoman1"));
        var driver = status.NpcStatus![0]!;
        var passenger = status.NpcStatus![1]!;
        Start(status);
        bool ejected = RunToTheWheelWatchingEject();
        Assert.True(ejected, "the player never threw the driver out");
        // Both occupants have left by now, so the car's status holds no occupant list at all, and
        // the NPC manager has to know them instead.
        Assert.Null(status.NpcStatus);

        Assert.True(Npcs.IsContainsID(driver.NPCID));
        Assert.False(Npcs.IsNPCAllRight(driver.NPCID));
        Assert.True(driver.NPCDieTime > 0f);
        Assert.True(Npcs.IsContainsID(passenger.NPCID));
        Assert.Equal(!passengerDead, Npcs.IsNPCAllRight(passenger.NPCID));
        // A time of death above zero marks an NPC as dead. The thrown driver always has one; the
        // passenger has one just in the case where he was dead in his seat.
        Assert.Equal(passengerDead, passenger.NPCDieTime > 0f);
        var passengerAt = Npcs.GetTargetTransform(passenger.NPCID)!.Position;
        var carRoot = Driver.CarPresenter!.GetRootObject().Transform;
        // The dot product with the car's right is the distance in metres to that side: 1.2 m out
        // on the right gives 1.2, the same on the left -1.2. Anything above 0.8 passes.
        Assert.True(Vector3.Dot(passengerAt - carRoot.Position, carRoot.Right) > 0.8f, "the passenger did not leave on the right");
        Assert.Empty(city.Host.Captured.Errors);
    }

    [Fact]
    public void From_the_right_door_with_only_a_driver_nobody_is_thrown_out_and_the_driver_leaves_alive_by_the_left()
    {
        var status = ParkBeside(2.5f, Alive("NPC/SimpleMan2"));
        var driver = status.NpcStatus![0]!;
        Start(status);
        bool ejected = RunToTheWheelWatchingEject();
        Assert.False(ejected);
        Assert.True(Npcs.IsNPCAllRight(driver.NPCID));
        // The driver got out by himself, so no time of death was set, and the distance along the
        // car's right must be below -0.8, on the left.
        Assert.Equal(0f, driver.NPCDieTime);
        var carRoot = Driver.CarPresenter!.GetRootObject().Transform;
        Assert.True(Vector3.Dot(Npcs.GetTargetTransform(driver.NPCID)!.Position - carRoot.Position, carRoot.Right) < -0.8f);
    }

    [Fact]
    public void A_car_on_its_roof_is_entered_by_teleport_and_its_occupants_are_dropped_above_it()
    {
        var (at, yaw) = CarDrivingInCityTests.Avenue();
        city.Place(at + RightOf(yaw) * -3f, yaw);
        city.Host.Step(5);
        // The right-hand factor applies first: the car rolls half a turn about its own length and
        // is then turned to the avenue. Its body now hangs below its origin, hence the 1.6 m of
        // lift when it is parked.
        var onItsRoof = ActorCity.YawRotation(yaw) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        var status = Park(Taxi, at + new Vector3(0, 1.6f, 0), onItsRoof, Alive("NPC/SimpleMan2"));
        var driver = status.NpcStatus![0]!;
        city.Host.Step(2);
        Start(status);
        Assert.Same(Entering, city.Processor.CurrentActor);
        bool teleported = false;
        Assert.True(city.RunUntil(() =>
        {
            // Teleporting is a passing state that is gone once the driving actor takes over, so it
            // is noted at each poll.
            teleported |= Entering.CurrentState == State.TeleportInside;
            return city.Processor.CurrentActor == Driver;
        }, 6.0), $"not at the wheel ({city.Processor.CurrentActor} {Where()})");
        Assert.True(teleported, $"walked in, the car's up {Driver.CarPresenter!.GetRootObject().Transform.Up}");
        Assert.True(Npcs.IsContainsID(driver.NPCID));
        Assert.False(Npcs.IsNPCAllRight(driver.NPCID));
    }

    [Fact]
    public void The_exit_checker_finds_a_crate_at_the_drivers_door_and_never_the_car_itself()
    {
        var status = ParkBeside(-4f);
        Start(status);
        var checker = Entering.ExitObstacleChecker;
        // With nothing else placed at the doors, both must be free although the car stands right
        // beside them; its own colliders may not count as obstacles.
        Assert.False(checker.DriverExitBlocked());
        Assert.False(checker.PassengerExitBlocked());

        CrateAt(Entering.CarPresenter!.GetSeats()[0].GetOpenPosition()!.Position);
        city.Host.Step(2);
        Assert.True(checker.DriverExitBlocked());
        Assert.False(checker.PassengerExitBlocked());
        // The exit capsule's height follows the car's: a car 1.5 m high gives 0.45. The comparison
        // is to four decimals.
        Assert.Equal(0.3f * status.Info!.VehicleDimensions.Y, checker.CapsuleHeight, 4);
    }

    /// <summary>
    /// The threshold itself passes: 0.1 is heard as 0.1 and -0.09 as 0. The size counts and not the
    /// sign, and a value that passes is kept as it is, not rescaled.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0f)]
    [InlineData(-0.09f, 0f)]
    [InlineData(0.1f, 0.1f)]
    [InlineData(-0.5f, -0.5f)]
    public void A_movement_input_below_a_tenth_counts_as_none(float raised, float heard)
    {
        Start(ParkBeside(-4f));
        Input.RaiseInputEvent(InputType.HorizontalMove, raised);
        Input.RaiseInputEvent(InputType.VerticalMove, raised);
        Assert.Equal(heard, Entering.XInput);
        Assert.Equal(heard, Entering.YInput);
    }

    /// <summary>A static box on the prop layer over a door's open point, where its exit capsule passes.</summary>
    internal static void CrateAt(Vector3 door)
    {
        var crate = new SceneObject("Crate") { Layer = Layers.Prop };
        // Centred 0.9 m above the door point, a box 0.6 m high fills the space from 0.6 to 1.2 m
        // over it.
        crate.Transform.Position = door + new Vector3(0, 0.9f, 0);
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.6f, 0.6f);
    }

    /// <summary>
    /// The last value is the seat whose door the walk starts from; -1 means that neither door is
    /// free and the player goes straight inside.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(true, false, 1)]
    [InlineData(true, true, -1)]
    public void On_the_roof_the_walk_starts_at_the_drivers_door_the_passengers_when_only_the_drivers_is_blocked_or_teleports_inside(
        bool driverBlocked, bool passengerBlocked, int startDoor)
    {
        var status = ParkBeside(-4f, Alive("NPC/SimpleMan2"));
        var car = ActorCity.Bean<TrafficManager>();
        Assert.True(car.IsContainsID(status.VehicleID));
        var top = status.LastWorldPosition + new Vector3(0, status.Info!.VehicleDimensions.Y + 0.05f, 0);
        // Set 5 cm above the roof and given ten frames to come to rest there before the entering
        // begins.
        city.Place(top, 0f);
        city.Host.Step(10);
        Start(status);
        var seats = Entering.CarPresenter!.GetSeats();
        // The crates come after Start because the seats are read from the presenter the entering
        // actor holds by then. The single step below is when the start is chosen, so they must be
        // in place before it.
        if (driverBlocked) CrateAt(seats[0].GetOpenPosition()!.Position);
        if (passengerBlocked) CrateAt(seats[1].GetOpenPosition()!.Position);
        city.Host.Step(1);

        if (startDoor < 0)
        {
            Assert.Equal(State.TeleportInside, Entering.CurrentState);
            Assert.True(RunToTheWheel(1.0));
            return;
        }
        Assert.Equal(State.Chase, Entering.CurrentState);
        var door = seats[startDoor].GetOpenPosition()!.Position;
        // Heights are dropped from the comparison, so just the ground position has to lie within
        // 0.1 m of the door.
        Assert.True(Vector3.Distance(Flat(city.Position), Flat(door)) < 0.1f, $"started at {city.Position}, not at door {startDoor} {door}");
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    [Fact]
    public void A_hit_that_leaves_health_only_shows_damage_and_a_lethal_one_wrecks_the_car_and_drops_the_player()
    {
        var status = ParkBeside(-4f, Alive("NPC/SimpleMan2"));
        Start(status);
        city.Host.Step(5);
        float health = status.CurrentHealth;
        // A hit meant for another vehicle's ID must leave this car's health alone; the next one,
        // with the right ID, takes off exactly its 10 points.
        Entering.Hit(status.VehicleID + 1000, -1, 10f, DamageType.Bullet, Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(health, status.CurrentHealth);
        Entering.Hit(status.VehicleID, -1, 10f, DamageType.Bullet, Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(health - 10f, status.CurrentHealth);
        Assert.Same(Entering, city.Processor.CurrentActor);

        Entering.Hit(status.VehicleID, -1, 10000f, DamageType.Bullet, Vector3.Zero, Vector3.UnitZ);
        Assert.IsAssignableFrom<IRagdollPlayerActor>(city.Processor.CurrentActor);
        Assert.True(status.IsDead);
        Assert.False(Traffic.IsContainsID(status.VehicleID));
        // The wreck keeps its driver in the status, though the traffic manager no longer holds the
        // car.
        Assert.NotNull(status.NpcStatus![0]);
        var pool = ActorCity.Bean<IPoolManager>();
        // A car presenter taken from the pool must hold no passenger's presenter, inactive ones
        // included, or a later car built from it would start with somebody else's occupant.
        var next = pool.GetFromPool(Entering.complexCarPresenterTemplate!);
        Assert.Empty(next.GetComponentsInChildren<TransportNPCPresenter>(includeInactive: true));
        pool.ReturnToPool(next);
    }

    [Fact]
    public void Dying_on_the_way_gives_the_car_back_to_its_owner_and_drops_the_player_as_a_ragdoll()
    {
        var status = ParkBeside(-4f, Alive("NPC/SimpleMan2"));
        Start(status);
        city.Host.Step(10);
        city.Processor.PlayerDie();
        Assert.IsAssignableFrom<IRagdollPlayerActor>(city.Processor.CurrentActor);
        // Unlike a wreck, the car outlives the player's death: traffic holds it again with its
        // driver in seat 0, and the entering actor no longer has a vehicle.
        Assert.True(Traffic.IsContainsID(status.VehicleID));
        Assert.NotNull(status.NpcStatus![0]);
        Assert.False(Entering.IsVehicleInited());
    }
}
