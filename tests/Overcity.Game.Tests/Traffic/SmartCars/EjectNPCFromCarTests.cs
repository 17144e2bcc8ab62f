/*
 * Runs the EjectNPCFromCar action inside a stepping world and checks what happens to the
 * occupants, the doors and the car's own record of the ejection. World supplies seats whose
 * animators have the parameters that the action sets, and Eject gives a car a graph whose start
 * state runs the action. The tests step once to see the ejection begin, run to just short of its
 * duration to see that nobody has left, then wait for the ragdoll service to take the occupants
 * over. Ids, seats and views have to be read before that, because the slots in the car are
 * emptied.
 */
using System.Numerics;
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Game.Npc.Presenters;
using Overcity.Game.Traffic.Roads;
using Overcity.Game.Traffic.SmartCars;
using Overcity.Game.Vehicles;

namespace Overcity.Game.Tests.Traffic.SmartCars;

public sealed class EjectNPCFromCarTests
{
    private static readonly Vector3 Near = SmartCarWorld.Player + new Vector3(0f, 0f, 20f);
    private const string Driver = TrafficWorld.DriverName, Passenger = TrafficWorld.PassengerName;

    /// <summary>The seated occupants' animator: the exit's parameters, one still state.</summary>
    private static readonly AnimationController Seated = SeatedController();
    /// <summary>
    /// Carries an Animator without a controller; the controller itself goes in through the car's
    /// occupantAnimator in World.
    /// </summary>
    private static readonly Template AnimatedSeat = Template.Create("Test/AnimatedSeat", root =>
    {
        root.AddComponent<TransportNPCPresenter>();
        root.AddComponent<Animator>();
    });

    private static AnimationController SeatedController()
    {
        // Uses the action's own constants for the names, so the parameters follow a change there.
        // The one state has no transition, so nothing uses up a raised trigger and the tests can
        // still read it a step later.
        var c = new AnimationController("Test/Seated").AddFloat("isDriver").AddBool(EjectNPCFromCar.MirrorNPCAnimationStateName)
            .AddTrigger(EjectNPCFromCar.ExitAnimationStateName).AddTrigger(EjectNPCFromCar.JumpOutAnimationStateName);
        c.AddLayer("Base Layer").AddState("Sit", new AnimationClip("Still", 1f, loop: true));
        return c;
    }

    private static SmartCarWorld World()
    {
        var w = new SmartCarWorld(TrafficWorld.Car(occupantAnimator: Seated));
        // Has to be set before a test spawns its car, so that the seated views have an animator to
        // read.
        w.Smart.sitNPCPrefab = AnimatedSeat;
        return w;
    }

    /// <summary>Gives the car a graph of one state that throws its occupants out; the car stays when emptied, so its slots can be seen.</summary>
    private static void Eject(CarContainer car)
    {
        car.Status!.RemovableInactiveSector = false;
        var g = new CarBehaviourGraph { Name = "Test/Eject" };
        g.StartState = g.State("Get Out", new EjectNPCFromCar());
        car.BehaviourController!.SetGraph(g);
    }

    /// <summary>
    /// Works only while the seat is occupied: after the hand-over its slot is null and this would
    /// throw.
    /// </summary>
    private static Animator AnimatorAt(CarContainer car, int seat) => car.NPCSits![seat]!.TransportNpcPresenter.GetAnimator()!;

    [Fact]
    public void A_slow_car_plays_exit_opens_the_door_and_after_two_seconds_hands_its_occupant_over_once_at_the_door_with_both_slots_empty()
    {
        using var w = World();
        var car = w.Spawn(Near, Driver);
        // Kept now because the status slot, and with it the id, is gone once the occupant has
        // left.
        int npc = car.Status!.NpcStatus![0]!.NPCID;
        var seat = car.Presenter!.GetSeats()[0];
        var view = car.NPCSits![0]!.TransportNpcPresenter;
        w.Host.Step();
        Eject(car);
        w.Host.Step();
        var animator = AnimatorAt(car, 0);
        Assert.Equal(NpcEjectFromCarType.GoOut, car.EjectType);
        Assert.True(animator.GetBool(EjectNPCFromCar.ExitAnimationStateName));
        Assert.False(animator.GetBool(EjectNPCFromCar.JumpOutAnimationStateName));
        Assert.False(animator.GetBool(EjectNPCFromCar.MirrorNPCAnimationStateName));
        Assert.NotEqual(DoorState.CLOSE, seat.GetCurrentDoorState());

        // Stops 0.1 seconds short of the duration to prove that nobody is handed over early; the
        // wait that follows allows for the last few steps.
        w.Host.RunFor(EjectNPCFromCar.ExitNPCDuration - 0.1);
        Assert.Empty(w.Traffic.Ragdolls.TakenOver);
        Assert.True(w.Host.RunUntil(() => w.Traffic.Ragdolls.TakenOver.Count > 0, 10));
        Assert.Equal([npc], w.Traffic.Ragdolls.TakenOver);
        Assert.Empty(w.Traffic.Ragdolls.Dropped);
        // The null-conditional accepts both outcomes, a list with an empty slot and no list at
        // all.
        Assert.Null(car.NPCSits?[0]);
        Assert.Null(car.Status!.NpcStatus![0]);
        Assert.False(view.IsSetUp);
        // The model must no longer hang from the car, or it would be carried along when the car
        // moves.
        Assert.Null(w.Traffic.Ragdolls.TakenModels[0].Transform.Parent);
        Assert.True(Vector3.Distance(seat.GetOpenPosition()!.Position, w.Traffic.Ragdolls.TakenModels[0].Transform.Position) < 0.3f);
        Assert.Equal(NpcEjectFromCarType.None, car.EjectType);
        // The type goes back to None but the progress stays at or past the duration, which marks
        // this car as one whose ejection has been done.
        float progress = car.EjectProgress;
        Assert.True(progress >= EjectNPCFromCar.ExitNPCDuration);

        // It never starts again for this car.
        w.Host.RunFor(3);
        // Three seconds are longer than one whole exit, so a second round would have added another
        // entry by now.
        Assert.Single(w.Traffic.Ragdolls.TakenOver);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fast_car_or_one_under_a_balloon_jumps_its_crew_out_after_0_8_s_pushed_through_the_doors_the_passenger_mirrored(bool balloon)
    {
        using var w = World();
        CarContainer car;
        if (balloon)
        {
            // The car is placed as ordinary traffic with two occupants, and after the balloon is
            // attached it is looked up among the smart cars. It is given no speed, so the jump can
            // come only from the balloon.
            var traffic = w.Traffic.Traffic.PlaceCar(new(w.Traffic.CarInfo, [w.Traffic.Driver, w.Traffic.Passenger]), w.Traffic.Roads.GetRoadPoint(0, RoadMapType.CAR)!, false);
            int id = traffic.Status!.VehicleID;
            w.Traffic.Traffic.AttachAerostat(id, traffic.Presenter!.GetPosition() + new Vector3(0f, 1f, 0f));
            car = w.Smart.GetCarById(id)!;
            Assert.NotNull(car.Status!.AerostatController);
        }
        else car = w.Spawn(Near, Driver, Passenger);
        var ids = car.Status!.NpcStatus!.Select(n => n!.NPCID).ToArray();
        w.Host.Step();
        Eject(car);
        // Set right before the step that runs the action, so the car is still moving fast when the
        // kind of exit is chosen.
        if (!balloon) car.Presenter!.GetRigidBody().Velocity = Engine.Rotations.Forward(car.Presenter.GetRotation()) * 12f;
        w.Host.Step();
        Assert.Equal(NpcEjectFromCarType.JumpOut, car.EjectType);
        Assert.True(AnimatorAt(car, 0).GetBool(EjectNPCFromCar.JumpOutAnimationStateName));
        Assert.False(AnimatorAt(car, 0).GetBool(EjectNPCFromCar.ExitAnimationStateName));
        Assert.False(AnimatorAt(car, 0).GetBool(EjectNPCFromCar.MirrorNPCAnimationStateName));
        Assert.True(AnimatorAt(car, 1).GetBool(EjectNPCFromCar.MirrorNPCAnimationStateName));
        var seats = car.Presenter!.GetSeats();
        Assert.All(seats, s => Assert.NotEqual(DoorState.CLOSE, s.GetCurrentDoorState()));

        w.Host.RunFor(EjectNPCFromCar.JumpOutNPCDuration - 0.1);
        Assert.Empty(w.Traffic.Ragdolls.TakenOver);
        // The push runs from the sitting place to the open door, times the kick force, so a door 1
        // m to the side gives exactly that force sideways. It is worked out shortly before the
        // hand-over because the car may still move; the tolerance of 0.5 below covers the
        // remaining steps.
        var pushes = seats.Select(s => (s.GetOpenPosition()!.Position - s.GetSitPosition()!.Position) * EjectNPCFromCar.RagdollKickForce).ToArray();
        Assert.True(w.Host.RunUntil(() => w.Traffic.Ragdolls.TakenOver.Count > 0, 10));
        Assert.Equal(ids, w.Traffic.Ragdolls.TakenOver);
        Assert.Equal(ids, w.Traffic.Ragdolls.Dropped);
        for (int i = 0; i < 2; i++)
            Assert.True(Vector3.Distance(pushes[i], w.Traffic.Ragdolls.Kicks[i]) < 0.5f, $"seat {i}: {w.Traffic.Ragdolls.Kicks[i]}, not {pushes[i]}");
        Assert.All(car.NPCSits!, Assert.Null);
        Assert.All(car.Status.NpcStatus!, Assert.Null);
    }

    [Fact]
    public void The_dead_stay_seated_and_a_car_without_occupants_is_left_alone()
    {
        using var w = World();
        var car = w.Spawn(Near, Driver, Passenger);
        // Marks the passenger dead before the graph is set, so the action meets one living and one
        // dead occupant in the same car.
        car.Status!.NpcStatus![1]!.IsDead = true;
        int driver = car.Status.NpcStatus[0]!.NPCID;
        var dead = car.NPCSits![1];
        w.Host.Step();
        Eject(car);
        w.Host.Step();
        Assert.False(AnimatorAt(car, 1).GetBool(EjectNPCFromCar.ExitAnimationStateName));
        Assert.Equal(DoorState.CLOSE, car.Presenter!.GetSeats()[1].GetCurrentDoorState());
        w.Host.RunFor(EjectNPCFromCar.ExitNPCDuration + 0.1);
        Assert.Equal([driver], w.Traffic.Ragdolls.TakenOver);
        // The same view object is still in the slot, so the dead passenger was neither handed over
        // nor replaced.
        Assert.Same(dead, car.NPCSits?[1]);
        Assert.NotNull(car.Status.NpcStatus[1]);

        var empty = w.Spawn(Near + new Vector3(6f, 0f, 0f));
        Eject(empty);
        w.Host.Step(5);
        // The progress never left its resting value, so the ejection did not begin at all, as
        // opposed to having begun and ended.
        Assert.Equal(CarContainer.NoEjection, empty.EjectProgress);
        Assert.Equal(NpcEjectFromCarType.None, empty.EjectType);
    }
}
