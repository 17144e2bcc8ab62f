/*
 * Checks how a smart car's controller runs a behaviour graph: in a frame it runs the current
 * state's actions, then asks that state's transitions in order until one switches. The car tests
 * spawn a car, hand its controller a small graph through SetGraph and step the host, with
 * CountAction and SetDecision recording what was run or asked. The running wait is kept in the
 * controller's CacheFloat, which a switch sets to -1. Other tests need no car and check how
 * targets follow the ports and how registration refuses a faulty graph.
 */
using System.Numerics;
using Overcity.Engine.Assets;
using Overcity.Game.Traffic;
using Overcity.Game.Traffic.SmartCars;

namespace Overcity.Game.Tests.Traffic.SmartCars;

public sealed class CarBehaviourControllerTests
{
    private static readonly Vector3 Near = SmartCarWorld.Player + new Vector3(0f, 0f, 20f);

    [Fact]
    public void A_true_decision_without_a_target_lets_the_next_transition_switch_in_the_same_frame_and_later_ones_are_not_asked()
    {
        using var w = new SmartCarWorld();
        var car = w.Spawn(Near, TrafficWorld.DriverName);
        var g = new CarBehaviourGraph { Name = "Test/Switch" };
        var inA = new CountAction();
        var inC = new CountAction();
        var a = g.State("A", inA);
        var b = g.State("B");
        var c = g.State("C", inC);
        g.StartState = a;
        // All three decisions answer true, so the order of the transitions alone decides which one
        // switches.
        var first = new SetDecision(true);
        var second = new SetDecision(true);
        var third = new SetDecision(true);
        // The targets are given as true, then false. This decision answers true and has no true
        // target, so nothing switches, and b, its false target, must not be taken instead.
        g.Transition(a, first, null, b);
        g.Transition(a, second, c);
        g.Transition(a, third, b);
        car.BehaviourController!.SetGraph(g);

        w.Host.Step();
        Assert.Equal("C", car.BehaviourController.CurrentState!.Name);
        // The first is asked and leads nowhere, the second switches to C, and that ends the
        // asking, so the third stays at 0.
        Assert.Equal((1, 1, 0), (first.Asks, second.Asks, third.Asks));
        // The actions ran before the transitions; the new state's actions first run in the next frame.
        Assert.Equal(["A"], inA.Seen);
        Assert.Empty(inC.Seen);
        w.Host.Step();
        Assert.Equal(["C"], inC.Seen);
    }

    [Fact]
    public void A_transition_back_to_the_same_state_restarts_its_wait()
    {
        using var w = new SmartCarWorld();
        var car = w.Spawn(Near, TrafficWorld.DriverName);
        var g = new CarBehaviourGraph { Name = "Test/Self" };
        var a = g.State("A");
        var b = g.State("B");
        g.StartState = a;
        var again = new SetDecision(false);
        // Added before the wait, so it is asked first; while it answers false and has no false
        // target, the wait is still reached.
        g.Transition(a, again, a);
        g.Transition(a, new WaitTimeDecision { waitTime = 1f }, b);
        var controller = car.BehaviourController!;
        controller.SetGraph(g);

        w.Host.RunFor(0.6);
        // A value of zero or more shows that the wait has begun to count.
        Assert.True(controller.CacheFloat >= 0f);
        again.Answer = true;
        w.Host.Step();
        // The switch back to A resets the wait, although the state object is the same.
        Assert.Equal(-1f, controller.CacheFloat);
        Assert.Same(a, controller.CurrentState);
        again.Answer = false;
        // Counted afresh from here: 0.6 s more is no longer past the second.
        w.Host.RunFor(0.6);
        // Without the restart, 0.6 s and 0.6 s would make 1.2 s, and the car would already be in
        // B.
        Assert.Same(a, controller.CurrentState);
        // Now 0.6 s and 0.5 s make 1.1 s since the restart, which is past the wait of 1 s.
        w.Host.RunFor(0.5);
        Assert.Same(b, controller.CurrentState);
    }

    [Fact]
    public void A_graph_given_again_starts_at_its_start_state_and_keeps_the_wait_and_a_car_without_graph_or_state_is_left_alone()
    {
        using var w = new SmartCarWorld();
        var car = w.Spawn(Near, TrafficWorld.DriverName);
        var g = new CarBehaviourGraph { Name = "Test/Again" };
        var counted = new CountAction();
        var a = g.State("A");
        var b = g.State("B", counted);
        g.StartState = a;
        g.Transition(a, new AlwaysTrueDecision(), b);
        var controller = car.BehaviourController!;
        controller.SetGraph(g);
        w.Host.Step();
        Assert.Same(b, controller.CurrentState);
        // A marker value. SetGraph puts the state back to the start but leaves the wait untouched,
        // unlike a transition, which sets it to -1.
        controller.CacheFloat = 3f;
        controller.SetGraph(g);
        Assert.Same(a, controller.CurrentState);
        Assert.Equal(3f, controller.CacheFloat);

        // A graph whose start state is missing: nothing runs, the autopilot still steps.
        var empty = new CarBehaviourGraph { Name = "Test/NoStart" };
        controller.SetGraph(empty);
        // Taken after the swap, so an unchanged count means that state B of the old graph no
        // longer runs.
        int runs = counted.Runs;
        // The path is given straight to the autopilot, so the speed reached shows that it steps
        // without any behaviour state.
        car.Autopilot!.SetWayPoints([car.Presenter!.GetPosition() + new Vector3(0f, 0f, 30f)]);
        w.Host.RunFor(1);
        Assert.Equal(runs, counted.Runs);
        Assert.True(car.Autopilot.Speed > 0.5f, $"speed {car.Autopilot.Speed}");
    }

    [Fact]
    public void States_without_actions_or_transitions_and_transitions_without_targets_do_nothing()
    {
        using var w = new SmartCarWorld();
        var car = w.Spawn(Near, TrafficWorld.DriverName);
        var g = new CarBehaviourGraph { Name = "Test/Bare" };
        var a = g.State("A");
        // Null, not an empty list: the controller must accept both members missing altogether, as
        // b has below.
        a.Actions = null;
        var b = g.State("B");
        b.Actions = null;
        b.Transitions = null;
        g.StartState = a;
        var nowhere = new SetDecision(true);
        g.Transition(a, nowhere, null);
        // Answers false, so its false target b is taken, in the same frame in which the transition
        // before it led nowhere.
        g.Transition(a, new SetDecision(false), null, b);
        var controller = car.BehaviourController!;
        controller.SetGraph(g);
        w.Host.Step();
        Assert.Same(b, controller.CurrentState);
        w.Host.Step(3);
        Assert.Same(b, controller.CurrentState);
        // Asked once in A. B has no transitions, so the three further frames ask nothing.
        Assert.Equal(1, nowhere.Asks);
    }

    [Fact]
    public void A_failing_graph_is_logged_once_per_state_and_the_other_cars_graphs_and_animators_go_on()
    {
        using var w = new SmartCarWorld();
        var failing = w.Spawn(Near, TrafficWorld.DriverName);
        var fine = w.Spawn(Near + new Vector3(6f, 0f, 0f), TrafficWorld.DriverName);
        var broken = new CarBehaviourGraph { Name = "Test/Broken" };
        broken.StartState = broken.State("Broken", new FailingAction());
        failing.BehaviourController!.SetGraph(broken);
        var counted = new CountAction();
        var working = new CarBehaviourGraph { Name = "Test/Working" };
        working.StartState = working.State("Working", counted);
        fine.BehaviourController!.SetGraph(working);
        // Drops what the set-up logged, so that the single error below comes from the five frames.
        w.Host.Captured.Clear();
        w.Host.Step(5);
        // The working car's state ran in each of the five frames, although the other car's action
        // failed beside it.
        Assert.Equal(5, counted.Runs);
        // Five frames give one error: the controller keeps the failed state as FaultedState, and
        // the car remains in it. The message has to name the car, the state and the cause.
        var error = Assert.Single(w.Host.Captured.Errors);
        Assert.Contains($"smart car {failing.Status!.VehicleID}", error.Message);
        Assert.Contains("car behaviour state \"Broken\"", error.Message);
        Assert.Contains("the action failed", error.Message);
        Assert.Same(failing.BehaviourController.FaultedState, failing.BehaviourController.CurrentState);
    }

    [Fact]
    public void The_traffic_page_names_each_smart_cars_graph_and_state_and_how_far_its_exit_has_come()
    {
        using var w = new SmartCarWorld();
        var police = w.Spawn(Near, TrafficWorld.DriverName);
        // Spawned without a driver, so it has no graph, and the page has to say so where it would
        // name the graph and state.
        var empty = w.Spawn(Near + new Vector3(6f, 0f, 0f));
        w.Smart.SetCarRemovableInactiveSector(empty.Status!.VehicleID, false);
        police.EjectProgress = 1.5f;
        var pages = Engine.Diagnostics.DeveloperPages.Of(w.Host.Runtime);
        pages.Show(w.Traffic.Page);
        w.Host.Step();
        var text = pages.Text.ToString();
        Assert.Contains("smart cars: 2", text);
        Assert.True(text.Contains($"  {police.Status!.VehicleID} CowardCar: Idle, exit 1.5 s"), text);
        Assert.Contains($"  {empty.Status.VehicleID} no graph: none", text);
    }

    [Fact]
    public void Targets_are_stored_from_the_ports_and_follow_a_removed_connection_a_missing_true_port_keeps_both()
    {
        var g = new CarBehaviourGraph { Name = "Test/Ports" };
        var a = g.State("A");
        var b = g.State("B");
        var c = g.State("C");
        var t = g.Transition(a, new AlwaysTrueDecision(), b, c);
        Assert.Equal((b, c), (t.TrueState, t.FalseState));
        // Removing the connection clears the stored true target at once, with no call to
        // SetupStates; the false target is untouched.
        g.Disconnect(a.GetOutputPort(t.TruePortName)!, b.Input!);
        Assert.Equal((null, c), (t.TrueState, t.FalseState));
        Assert.Null(a.GetValue(a.GetOutputPort(t.TruePortName)!));
        Assert.Same(c, a.GetValue(a.GetOutputPort(t.FalsePortName)!));

        t.TrueState = b;
        // With a port name that matches nothing, SetupStates has no connection to read, so b,
        // stored by hand, stays although the real true port is unconnected.
        t.TruePortName = "no such port";
        a.SetupStates();
        Assert.Equal((b, c), (t.TrueState, t.FalseState));
        // The true port is found again and has no connection, so its target becomes null. The
        // false name now matches nothing, so b stays stored although c is what the real port leads
        // to.
        t.TruePortName = "Transition 0 True";
        t.FalsePortName = "no such port";
        t.FalseState = b;
        a.SetupStates();
        Assert.Equal((null, b), (t.TrueState, t.FalseState));
    }

    /// <summary>
    /// Each case spoils the state Drive or the graph and gives the whole expected message. Entries
    /// are counted from 0, so "action 1" is the second. Transitions are counted per state, so
    /// Drive's first is 0 despite the one already on Stand.
    /// </summary>
    public static TheoryData<string, Action<CarBehaviourGraph, CarBehaviourState>, string> Faults => new()
    {
        { "an empty action", (g, s) => s.Actions = [new StopCar(), null!], "car behaviour graph \"Test/Faulty\", car behaviour state \"Drive\": action 1 is empty" },
        { "an empty decision", (g, s) => g.Transition(s, null!, s), "car behaviour graph \"Test/Faulty\", car behaviour state \"Drive\", port \"Transition 0 True\": transition 0: the decision is empty" },
        { "an empty entry in a multi decision", (g, s) => g.Transition(s, new MultiDecision { decisions = [new AlwaysTrueDecision(), null!] }, s),
            "car behaviour graph \"Test/Faulty\", car behaviour state \"Drive\", port \"Transition 0 True\": transition 0: multi decision entry 1: the decision is empty" },
        { "no start state", (g, s) => g.StartState = null, "car behaviour graph \"Test/Faulty\": no start state" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_graph_with_an_empty_member_is_refused_at_registration_naming_graph_and_state(string what, Action<CarBehaviourGraph, CarBehaviourState> spoil, string message)
    {
        // The graph is complete until spoil runs, so the refusal can come only from the fault of
        // the case.
        var g = new CarBehaviourGraph { Name = "Test/Faulty" };
        g.StartState = g.State("Stand");
        var drive = g.State("Drive", new FullThrottleAction());
        g.Transition(g.StartState, new AlwaysTrueDecision(), drive);
        spoil(g, drive);
        var assets = new AssetRegistry();
        var e = Assert.Throws<InvalidOperationException>(() => assets.Register("Test/Faulty", g));
        // Compared by hand so that a failure prints the name of the case beside the message
        // received.
        Assert.True(message == e.Message, $"{what}: {e.Message}");
        // The check must come before the graph is stored, or a refused graph could still be
        // fetched by its key.
        Assert.False(assets.TryGet<CarBehaviourGraph>("Test/Faulty", out _));
    }

    [Fact]
    public void A_driver_brings_the_kinds_preferred_graph_and_an_unknown_type_keeps_the_graph_and_state_the_car_had()
    {
        using var w = new SmartCarWorld(TrafficWorld.Car(behaviour: CarBehaviourType.PoliceCar));
        var car = w.Spawn(Near, TrafficWorld.DriverName);
        var controller = car.BehaviourController!;
        // The kind of car carries the type PoliceCar, and spawning it with a driver looks up the
        // graph for that type.
        Assert.Equal("Test/PoliceCar", controller.BehaviourGraph!.Name);
        var state = controller.CurrentState;
        // The enum value stays valid but loses its entry, so the lookup finds no graph for it.
        w.Smart.carBehaviours = [.. w.Smart.carBehaviours.Where(b => b.Type != CarBehaviourType.Aerostat)];
        var e = Assert.Throws<InvalidOperationException>(() => w.Smart.SetBehaviourToController(controller, CarBehaviourType.Aerostat));
        Assert.Equal("Not found behaviour graph with type 'Aerostat'", e.Message);
        // The lookup has to fail before the controller is touched, so the car goes on with the
        // graph and state it had.
        Assert.Equal("Test/PoliceCar", controller.BehaviourGraph!.Name);
        Assert.Same(state, controller.CurrentState);
    }
}
