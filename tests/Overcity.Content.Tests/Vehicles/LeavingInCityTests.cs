/*
 * Runs whole exits from a vehicle inside a simulated city. A test seats the player in a settled
 * vehicle, raises Interact so that the getting-out actor becomes current, then steps the host and
 * compares that actor's state with the player's body, the car's record, traffic and the quest
 * counters. Control passes from the driving actor to the getting-out one and on to the walking or
 * ragdoll actor. Values wanted for later comparison, such as door points, the car's position or
 * the report count, must be read before the press or the handover, because the getting-out actor
 * drops its car when it finishes.
 */
using System.Numerics;
using Overcity.Content.Tests.Player;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Input;
using Overcity.Game.Player.Presenters;
using Overcity.Game.Player.Ragdoll;
using Overcity.Game.Player.Walking;
using Overcity.Game.Quests;
using Overcity.Game.Traffic;
using Overcity.Game.Ui.Hud;
using Overcity.Game.Vehicles;
using Overcity.Game.Vehicles.Actors;
using Overcity.Game.World;
using Overcity.Game.World.Ids;
using Overcity.Game.World.Water;
using State = Overcity.Game.Vehicles.Actors.GetOutFromCarActorState;

namespace Overcity.Content.Tests.Vehicles;

/// <summary>
/// Getting out of a car in the city, on fixed steps of 0.02 s (one a frame): the door chosen by the exits' checker or a
/// free point round a tipped car, the get-out beside the door and the jump-out from a fast car as a ragdoll, the car
/// braked meanwhile and given to traffic afterwards, hits and death on the way out, and the quests' reports.
/// </summary>
public sealed class LeavingInCityTests : IDisposable
{
    private const string Taxi = DevelopmentCarKeys.Taxi;
    /// <summary>
    /// xUnit constructs the class anew for each test case and disposes it afterwards, so a crate,
    /// wreck or moved car left by one case cannot reach the next.
    /// </summary>
    private readonly ActorCity city = new();

    public void Dispose() => city.Dispose();

    /// <summary>
    /// The beans are registered by interface, but the tests read members such as CurrentState and
    /// CarStatus, hence the casts to the concrete actors. Each use looks the bean up again; nothing
    /// is cached here.
    /// </summary>
    private static GetOutFromCarPlayerActor Leaving => (GetOutFromCarPlayerActor)ActorCity.Bean<IGetOutFromCarPlayerActor>();
    private static CarPlayerActor Driver => (CarPlayerActor)ActorCity.Bean<ICarPlayerActor>();
    private static DefaultPlayerActor Walker => (DefaultPlayerActor)ActorCity.Bean<IDefaultPlayerActor>();
    private static TrafficManager Traffic => ActorCity.Bean<TrafficManager>();
    private static StandInQuestManager Quests => ActorCity.Bean<StandInQuestManager>();
    /// <summary>
    /// Looked up on each read because the current presenter changes with the actor: after a jump it
    /// is the ragdoll's. A transform kept from before such a change may belong to the previous
    /// presenter.
    /// </summary>
    private Transform Body => city.Player.GetCurrentPlayerPresenter()!.GetTransform();

    /// <summary>A taxi (or another kind) on the avenue, facing north, entered and settled on its wheels; the driving actor is current.</summary>
    private CarStatus EnterOnTheAvenue(float healthFraction = 1f, string kind = Taxi) =>
        CarDrivingInCityTests.EnterSettledOnTheAvenue(city, kind, healthFraction);

    /// <summary>Interact pressed and let go at the wheel: the getting-out actor takes over in the same call.</summary>
    private void PressInteract()
    {
        // Both edges are raised with no step between them and the check, so the handover has to
        // happen inside the input call. Tests rely on that when they read Leaving.CarPresenter
        // straight after this method.
        var input = ActorCity.Bean<IInputManager>();
        input.RaiseLogicalInputEvent(InputType.Interact, true);
        input.RaiseLogicalInputEvent(InputType.Interact, false);
        Assert.Same(Leaving, city.Processor.CurrentActor);
    }

    private static Vector3 Flat(Vector3 v) => v with { Y = 0f };

    /// <summary>
    /// Read live from the car the getting-out actor holds, so it follows a moving car. It can be
    /// used only between the press and the end of the exit; seat 0 is the driver's and seat 1 the
    /// passenger's.
    /// </summary>
    private static Vector3 OpenPoint(int seat) => Leaving.CarPresenter!.GetSeats()[seat].GetOpenPosition()!.Position;

    /// <summary>
    /// The last argument is the index of the seat whose open point is expected, or -1 for neither.
    /// It also selects the expected state: (true, false, 1) must give OpenPassengerDoor, and (true,
    /// true, -1) ExtremalExit.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(true, false, 1)]
    [InlineData(true, true, -1)]
    public void After_4_s_the_player_stands_at_the_drivers_door_the_passengers_when_only_the_drivers_is_blocked_or_elsewhere_when_both_are(
        bool driverBlocked, bool passengerBlocked, int door)
    {
        var status = EnterOnTheAvenue();
        var seats = Driver.CarPresenter!.GetSeats();
        // Copied while the driving actor still holds the car. The car stands still, so the same
        // two points serve to place the crates now and to judge where the player ends up later.
        var points = new[] { seats[0].GetOpenPosition()!.Position, seats[1].GetOpenPosition()!.Position };
        if (driverBlocked) EnteringInCityTests.CrateAt(points[0]);
        if (passengerBlocked) EnteringInCityTests.CrateAt(points[1]);
        city.Host.Step(2);
        int reports = Quests.PlayerGetOutVehicles;
        PressInteract();
        // A single step is enough for the choice of exit to show in the state; the assertion below
        // would miss it if more time were allowed to pass.
        city.Host.Step(1);
        var expected = door switch { 0 => State.OpenDriverDoor, 1 => State.OpenPassengerDoor, _ => State.ExtremalExit };
        Assert.Equal(expected, Leaving.CurrentState);

        // One step has already run since the press, so one frame is taken off: a clock at 1.50 s
        // means a press at 1.48 s.
        double pressed = city.Host.Runtime.Clock.GameTime - city.Host.FrameDelta;
        if (door >= 0)
        {
            // The get-out from the passenger's seat is the mirrored one.
            Assert.True(city.RunUntil(() => Leaving.CurrentState is State.EndDriverGetOut or State.EndPassangerGetOut, 1.0), $"in {Leaving.CurrentState}");
            var animator = city.Player.GetCurrentPlayerPresenter()!.GetAnimator()!;
            Assert.Equal(door == 1, animator.GetBool(GetOutFromCarPlayerActor.GetOutMirrorAnimationStateName));
        }
        Assert.True(city.RunUntil(() => city.Processor.CurrentActor == Walker, 4.0), $"in {Leaving.CurrentState}");
        Assert.Null(Body.Parent);
        Assert.False(Body.Object.GetRequiredComponent<RigidBody>().IsKinematic);
        // With a door expected, the body must be within 0.1 m of that door's point. With -1 it
        // must be farther than 0.1 m from both, which rules out a silent fallback to a blocked
        // door.
        if (door >= 0) Assert.True(Vector3.Distance(points[door], Body.Position) < 0.1f, $"stands at {Body.Position}, door {door} at {points[door]}");
        else Assert.All(points, p => Assert.True(Vector3.Distance(p, Body.Position) > 0.1f, $"stands at {Body.Position}, a door at {p}"));
        // 4 s after the press he is still there: the open point lies a little under the road, and the body settles onto it.
        city.Host.RunFor(4.0 - (city.Host.Runtime.Clock.GameTime - pressed));
        // The run above covers only what is left of the 4 s: if walking began 2.6 s after the
        // press, it lasts 1.4 s. Repeating the actor and parent checks shows that nothing pulls
        // the player back in the meantime.
        Assert.Same(Walker, city.Processor.CurrentActor);
        Assert.Null(Body.Parent);
        if (door >= 0) Assert.True(Vector3.Distance(Flat(points[door]), Flat(Body.Position)) < 0.15f, $"stands at {Body.Position}, door {door} at {points[door]}");
        Assert.True(Traffic.IsContainsID(status.VehicleID));
        // Compared with the count taken before the press, so both a missing report and a second
        // one fail.
        Assert.Equal(reports + 1, Quests.PlayerGetOutVehicles);
        Assert.Empty(city.Host.Captured.Errors);
    }

    [Fact]
    public void A_normal_exit_opens_the_door_for_half_a_second_waits_two_and_gives_traffic_the_car_with_its_door_closing()
    {
        var status = EnterOnTheAvenue();
        var car = Driver.CarPresenter!.GetRootObject().Transform.Position;
        PressInteract();
        // The seat is kept in a local because it is still inspected while the getting-out actor
        // moves through its states.
        var seat = Leaving.CarPresenter!.GetSeats()[0];
        // Half a second is 25 steps; the limit of 0.7 s leaves ten to spare, so a door that takes
        // noticeably longer fails here.
        Assert.True(city.RunUntil(() => Leaving.CurrentState == State.EndDriverGetOut, 0.7), $"in {Leaving.CurrentState}");
        Assert.True(seat.IsOpen());
        Assert.False(ActorCity.Bean<WaterManager>().IsUnderwaterEffectOn);
        var animator = city.Player.GetCurrentPlayerPresenter()!.GetAnimator()!;
        Assert.False(animator.GetBool(GetOutFromCarPlayerActor.GetOutMirrorAnimationStateName));
        city.Host.Step(1);
        // At the door, still riding with the car until standing.
        Assert.True(Body.IsDescendantOf(Leaving.CarPresenter.GetRootObject().Transform));
        Assert.True(Vector3.Distance(OpenPoint(0), Body.Position) < 0.01f);
        // Timing starts one step after the state was first seen, so a wait of two seconds can
        // measure about 1.98 s. That is why the accepted range begins a little below 2.
        double atTheDoor = city.Host.Runtime.Clock.GameTime;
        Assert.True(city.RunUntil(() => city.Processor.CurrentActor == Walker, 2.5), $"in {Leaving.CurrentState}");
        Assert.InRange(city.Host.Runtime.Clock.GameTime - atTheDoor, 1.95, 2.1);

        // The handover does not wait for the door. It is still closing here, and the check after
        // 30 more steps (0.6 s) finds it closed through the traffic car's own presenter, so the
        // closing goes on under traffic.
        Assert.Equal(DoorState.CLOSEPROCESS, status.DoorStates[0]);
        // Exactly one managed car may carry this status, which would expose a double handover as
        // well as a missing one.
        var parked = Assert.Single(Traffic.ManagedCars, c => c.Status == status);
        Assert.True(parked.Parking);
        Assert.Equal(TrafficCar.State.Physics, parked.CurrentState);
        Assert.Null(Leaving.CarStatus);
        Assert.False(Leaving.IsContainsID(status.VehicleID));
        Assert.Equal(State.Inactive, Leaving.CurrentState);
        // Where the car stood, braked all along; the walking actor's view replaced the car panel.
        Assert.True(Vector3.Distance(car, Quests.LastPlayerGetOutVehicle) < 0.1f, $"reported {Quests.LastPlayerGetOutVehicle}, the car at {car}");
        Assert.False(((CarControlView)ActorCity.Bean<ICarView>()).IsOpened);
        city.Host.Step(30);
        Assert.Equal(DoorState.CLOSE, parked.Presenter!.GetSeats()[0].GetCurrentDoorState());
        Assert.Empty(city.Host.Captured.Errors);
    }

    [Fact]
    public void Off_a_motorbike_the_rider_stands_at_its_left_and_traffic_keeps_the_bike()
    {
        var status = EnterOnTheAvenue(kind: "Vehicle/Moto/Sport");
        var open = Driver.CarPresenter!.GetSeats()[0].GetOpenPosition()!.Position;
        // Taken before the press together with the open point and the bike's position, so all
        // three describe the bike as it stood with its rider on.
        var left = -Driver.CarPresenter.GetRootObject().Transform.Right;
        var bike = Driver.CarPresenter.GetRootObject().Transform.Position;
        PressInteract();
        Assert.True(city.RunUntil(() => city.Processor.CurrentActor == Walker, 4.0), $"in {Leaving.CurrentState}");
        Assert.True(Vector3.Distance(open, Body.Position) < 0.1f, $"stands at {Body.Position}, the open point at {open}");
        // The dot product with a unit vector gives metres to the bike's left: a rider 0.8 m to
        // that side yields 0.8, and one on the right yields a negative number.
        Assert.True(Vector3.Dot(Body.Position - bike, left) > 0.5f);
        Assert.True(Traffic.IsContainsID(status.VehicleID));
        Assert.Empty(city.Host.Captured.Errors);
    }

    [Fact]
    public void Below_5_m_s_the_car_stands_on_its_handbrake_with_the_wheel_straight_while_the_player_gets_out()
    {
        EnterOnTheAvenue();
        // Throttle and steering stay held across the press. Without them the zero inputs asserted
        // below would prove nothing, as the car would have had none to clear.
        city.Hold(Overcity.Engine.Input.Key.W, true);
        city.Hold(Overcity.Engine.Input.Key.D, true);
        // The wait ends as soon as 2 m/s is passed, so the car is moving yet still well under the
        // 5 m/s that would turn the exit into a jump.
        Assert.True(city.RunUntil(() => Driver.GetPlayerVelocity() > 2f, 3.0));
        PressInteract();
        var vehicle = Leaving.CarPresenter!.GetCarVehicle();
        city.Host.Step(1);
        Assert.True(vehicle.ebrakeInput > 0f, $"handbrake {vehicle.ebrakeInput}");
        Assert.Equal(0f, vehicle.accelInput);
        Assert.Equal(0f, vehicle.steerInput);
        // The keys are still down here, so the car can slow only if the driver's input no longer
        // reaches it.
        Assert.True(city.RunUntil(() => Leaving.GetPlayerVelocity() < 0.3f, 2.0), $"still at {Leaving.GetPlayerVelocity()} m/s");
        city.Hold(Overcity.Engine.Input.Key.W, false);
        city.Hold(Overcity.Engine.Input.Key.D, false);
        Assert.True(city.RunUntil(() => city.Processor.CurrentActor == Walker, 3.0));
    }

    [Fact]
    public void Above_5_m_s_the_player_jumps_out_and_flies_as_a_ragdoll_with_the_cars_velocity_then_gets_up_walking()
    {
        var status = EnterOnTheAvenue();
        city.Hold(Overcity.Engine.Input.Key.W, true);
        Assert.True(city.RunUntil(() => Driver.GetPlayerVelocity() > 7f, 8.0), $"the car reached {Driver.GetPlayerVelocity()} m/s");
        // The key is let go but no step runs before the press, so the vehicle still holds the
        // throttle from the last driven frame. That leftover value is what the test follows.
        city.Hold(Overcity.Engine.Input.Key.W, false);
        int reports = Quests.PlayerGetOutVehicles;
        PressInteract();
        var view = Leaving.CarPresenter!;
        var vehicle = view.GetCarVehicle();
        float throttle = vehicle.accelInput;
        Assert.True(city.RunUntil(() => Leaving.CurrentState == State.EndDriverJumpOut, 0.7), $"in {Leaving.CurrentState}");
        // Above the threshold the throttle the driver left stays.
        Assert.Equal(throttle, vehicle.accelInput);
        // Guards the equality above: with a throttle of zero on both sides it would pass without
        // showing anything.
        Assert.True(throttle > 0f);
        city.Host.Step(1);
        // A jump starts from the seat's sit point, unlike the normal exit, which places the body
        // at the open point outside the door.
        Assert.True(Vector3.Distance(view.GetSeats()[0].GetSitPosition()!.Position, Body.Position) < 0.01f);

        Vector3 carVelocity = default;
        Assert.True(city.RunUntil(() =>
        {
            // Overwritten each time the condition is evaluated in the Ragdoll state, so it ends as
            // the last car velocity before the ragdoll actor takes over. If that state were never
            // seen it would stay zero and fail the length check below.
            if (Leaving.CurrentState == State.Ragdoll) carVelocity = view.GetRigidBody().Velocity;
            return city.Processor.CurrentActor is IRagdollPlayerActor;
        }, 1.2), $"in {Leaving.CurrentState}");
        Assert.True(carVelocity.Length() > 5f, $"the car at {carVelocity}");
        Assert.True(Traffic.IsContainsID(status.VehicleID));
        Assert.Equal(reports + 1, Quests.PlayerGetOutVehicles);
        Assert.Same(Walker, ((RagdollPlayerActor)city.Processor.CurrentActor!).NextActor);

        city.Host.Step(1);
        var bones = ((RagdollPlayerPresenter)city.Player.GetCurrentPlayerPresenter()!).GetModelHelper()!.Rigidbodies;
        // A velocity in m/s despite its name: the bones' mean velocity weighted by mass. A 10 kg
        // bone at 6 m/s and a 30 kg one at 2 m/s give (60 + 60) / 40 = 3 m/s. Weighting keeps a
        // light, flailing limb from deciding the result.
        var momentum = bones.Aggregate(Vector3.Zero, (sum, b) => sum + b.Velocity * b.Mass) / bones.Sum(b => b.Mass);
        // The dot product of two unit vectors is the cosine of the angle between them, so 0.8
        // allows about 37 degrees of deviation from the car's course. The next check asks for more
        // than half its speed, 3.5 m/s for a car at 7.
        Assert.True(Vector3.Dot(Vector3.Normalize(momentum), Vector3.Normalize(carVelocity)) > 0.8f, $"the body flies at {momentum}, the car went {carVelocity}");
        Assert.True(momentum.Length() > carVelocity.Length() * 0.5f, $"the body flies at {momentum}, the car went {carVelocity}");

        Assert.True(city.RunUntil(() => city.Processor.CurrentActor == Walker, 15.0), "the body never got up");
        // The exit was reported when the jump ended; getting up and walking must not count as
        // another.
        Assert.Equal(reports + 1, Quests.PlayerGetOutVehicles);
    }

    [Fact]
    public void A_car_on_its_side_opens_no_door_and_puts_the_player_upright_at_a_free_point_round_it_at_once()
    {
        var status = EnterOnTheAvenue();
        var (at, _) = CarDrivingInCityTests.Avenue();
        // Rolled 80 degrees onto its right: its up 0.17 of world up.
        Driver.TeleportPlayer(at + new Vector3(0, 1.2f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -80f * Overcity.Engine.Rotations.Deg2Rad));
        city.Host.Step(1);
        PressInteract();
        // The tipped exit is followed frame by frame: ExtremalExit, then Stand, then the walking
        // actor. Three steps make 0.06 s, so any timed wait slipped into this path breaks the
        // test.
        city.Host.Step(1);
        Assert.Equal(State.ExtremalExit, Leaving.CurrentState);
        city.Host.Step(1);
        Assert.Equal(State.Stand, Leaving.CurrentState);
        city.Host.Step(1);
        Assert.Same(Walker, city.Processor.CurrentActor);
        Assert.Equal(DoorState.CLOSE, status.DoorStates[0]);
        Assert.Equal(DoorState.CLOSE, status.DoorStates[1]);
        Assert.Null(Body.Parent);
        // The body must not inherit the car's roll: 0.999 allows under 3 degrees of tilt from the
        // vertical.
        Assert.True(Vector3.Dot(Body.Up, Vector3.UnitY) > 0.999f, $"the body's up {Body.Up}");
        // Behind the car, free: half its length and an eighth of a metre behind its root.
        var car = status.LastWorldPosition;
        var back = -Vector3.Transform(Vector3.UnitZ, status.LastWorldRotation);
        float behind = Vector3.Dot(Body.Position - car, back);
        // The dot product above is the distance behind the car's root. For a car 4 m long the body
        // must stand between 2.0 and 2.3 m behind it, so beyond the rear end but close to it.
        Assert.InRange(behind, status.Info!.VehicleDimensions.Z * 0.5f, status.Info.VehicleDimensions.Z * 0.5f + 0.3f);
        Assert.Empty(city.Host.Captured.Errors);
    }

    [Fact]
    public void A_car_shot_to_zero_during_the_exit_is_a_wreck_the_player_a_ragdoll_and_traffic_never_gets_it()
    {
        var status = EnterOnTheAvenue();
        var wrecks = ActorCity.Bean<DestroyedVehiclesManager>();
        int reports = Quests.PlayerGetOutVehicles;
        PressInteract();
        // Five steps are 0.1 s, well inside the half second of door opening, so the hits land
        // while the exit is under way.
        city.Host.Step(5);
        float health = status.CurrentHealth;
        // An id that is not this car's must leave its health as it was; the same hit with the
        // right id then takes exactly 50.
        Leaving.Hit(status.VehicleID + 1000, -1, 50f, DamageType.Bullet, Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(health, status.CurrentHealth);
        // In the record's own units, whatever the player's car stats.
        Leaving.Hit(status.VehicleID, -1, 50f, DamageType.Bullet, Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(health - 50f, status.CurrentHealth);
        Assert.Same(Leaving, city.Processor.CurrentActor);

        var state = Leaving.CurrentState;
        // The fatal hit goes by vehicle id through the dialer rather than straight to the actor,
        // the way a shooter who knows only the id would reach it. What follows is asserted without
        // a step, so wreck, ragdoll and release all happen within this call.
        ActorCity.Bean<IUniversalDialer>().Dial<IHitReceiverManager>(status.VehicleID).Hit(status.VehicleID, -1, 100000f, DamageType.Bullet, Vector3.Zero, Vector3.UnitZ);
        Assert.True(status.IsDead);
        Assert.True(wrecks.IsContainsID(status.VehicleID));
        Assert.IsAssignableFrom<IRagdollPlayerActor>(city.Processor.CurrentActor);
        Assert.Null(Body.Parent);
        // The exit is cut off where it stood: the state is not advanced, although the car has been
        // let go.
        Assert.Equal(state, Leaving.CurrentState);
        Assert.False(Leaving.IsVehicleInited());
        // Later hits change nothing.
        float dead = status.CurrentHealth;
        Leaving.Hit(status.VehicleID, -1, 50f, DamageType.Bullet, Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(dead, status.CurrentHealth);

        // A normal exit takes about 2.5 s, so after 3 s a handover or a report still pending from
        // the interrupted one would have shown itself.
        city.Host.RunFor(3.0);
        Assert.False(Traffic.IsContainsID(status.VehicleID));
        Assert.Equal(reports, Quests.PlayerGetOutVehicles);
    }

    [Fact]
    public void Dying_during_the_exit_gives_the_car_to_traffic_drops_the_body_off_it_as_a_ragdoll_and_reports_no_exit()
    {
        var status = EnterOnTheAvenue();
        int reports = Quests.PlayerGetOutVehicles;
        PressInteract();
        // Stops in the timed wait that leads to Stand, with the door open and the body beside the
        // car but still attached to it. Death then has a door to close and a body to detach.
        Assert.True(city.RunUntil(() => Leaving.CurrentState == State.TimedTransition && Leaving.NextState == State.Stand, 1.0));
        city.Processor.PlayerDie();
        Assert.IsAssignableFrom<IRagdollPlayerActor>(city.Processor.CurrentActor);
        Assert.True(Leaving.IsStopped());
        // Unlike a destroyed car, this one is intact, so it goes to traffic at once with its door
        // closing, within the same call that kills the player.
        Assert.True(Traffic.IsContainsID(status.VehicleID));
        Assert.Equal(DoorState.CLOSEPROCESS, status.DoorStates[0]);
        Assert.False(Leaving.IsVehicleInited());
        Assert.Null(Body.Parent);
        city.Host.Step(10);
        Assert.Equal(reports, Quests.PlayerGetOutVehicles);
        Assert.Equal(State.Inactive, Leaving.CurrentState);
    }

    [Fact]
    public void While_getting_out_teleporting_answers_false_repairs_stop_at_full_health_and_other_ids_change_nothing()
    {
        // Starting at half health leaves room to see a partial repair before the cap is reached.
        var status = EnterOnTheAvenue(healthFraction: 0.5f);
        var info = status.Info!;
        PressInteract();
        city.Host.Step(2);
        var at = Body.Position;
        Assert.False(city.Processor.TeleportPlayer(at + new Vector3(50, 0, 0), Quaternion.Identity));
        // No step runs in between, so the position must be exactly equal: a refused teleport may
        // not move the body at all.
        Assert.Equal(at, Body.Position);

        Assert.True(Leaving.IsVehicleInited());
        Assert.True(Leaving.IsVehicleAlive());
        Assert.True(Leaving.IsCarIDPlayer(status.VehicleID));
        Assert.False(Leaving.IsCarIDPlayer(status.VehicleID + 1000));
        Assert.False(Leaving.IsPlayerCarDrive());
        Assert.Equal(info.DefaultHealth, Leaving.GetVehicleMaxHP());
        Leaving.RepairVehicle(info.DefaultHealth * 0.25f);
        // Half plus a quarter gives 0.75 of full health. The next repair, ten times the full
        // amount, must stop at exactly DefaultHealth.
        Assert.Equal(info.DefaultHealth * 0.75f, Leaving.GetVehicleHP(), 3);
        Leaving.RepairVehicle(info.DefaultHealth * 10f);
        Assert.Equal(info.DefaultHealth, status.CurrentHealth);

        Leaving.SetCarRemovableInactiveSector(status.VehicleID + 1000, false);
        // The flag starts true, so it proves that the foreign id was ignored. The same call with
        // the right id then clears it, which shows that the setter does work.
        Assert.True(status.RemovableInactiveSector);
        Leaving.SetCarRemovableInactiveSector(status.VehicleID, false);
        Assert.False(status.RemovableInactiveSector);
    }

    [Fact]
    public void In_the_lake_the_underwater_look_is_on_while_getting_out()
    {
        EnterOnTheAvenue();
        // The lake's surface is at -0.6 m: a car at -3.5 m has its driver under water.
        Driver.TeleportPlayer(new Vector3(-360, -3.5f, 0), Quaternion.Identity);
        // A step runs at the new depth before the press, so the exit begins from a car already
        // under water, 2.9 m below the surface.
        city.Host.Step(1);
        var water = ActorCity.Bean<WaterManager>();
        PressInteract();
        city.Host.Step(1);
        Assert.Same(Leaving, city.Processor.CurrentActor);
        Assert.True(water.IsUnderwaterEffectOn);
    }

    [Fact]
    public void The_argument_less_play_logs_its_message_and_throws()
    {
        // The cast picks the overload without arguments from the interface. No car is entered
        // first, as the call has to fail whatever the actor holds.
        var error = Assert.Throws<NotImplementedException>(() => ((IPlayerActor)Leaving).Play());
        Assert.Equal(GetOutFromCarPlayerActor.PlayOverloadError, error.Message);
        Assert.Contains(city.Host.Captured.Errors, e => e.Message == GetOutFromCarPlayerActor.PlayOverloadError);
        // Pins the exact wording, which points the caller to the overload that takes a car
        // presenter.
        Assert.Equal("Нельзя использовать данный метод на GetOutFromCarCarActorState, используйте Play(IComplexCarPresenter carPresenterInstance)", GetOutFromCarPlayerActor.PlayOverloadError);
    }
}
