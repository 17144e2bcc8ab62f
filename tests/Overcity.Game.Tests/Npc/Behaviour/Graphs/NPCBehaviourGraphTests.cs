/*
 * Tests how a behaviour graph is put together and checked. A transition names two output ports and
 * stores two target states; SetupStates copies the targets from the ports' connections, and
 * editing a connection in a built graph does so again. AssetRegistry.Register is where a graph is
 * validated, so the fault cases build one broken graph each and expect registration to throw an
 * exact message.
 */
using Overcity.Engine.Assets;
using Overcity.Game.Container;
using Overcity.Game.Npc.Behaviour;

namespace Overcity.Game.Tests.Npc.Behaviour.Graphs;

/// <summary>Authoring a behaviour graph: the stored targets follow the ports, and a faulty graph is refused at registration.</summary>
public class NPCBehaviourGraphTests
{
    /// <summary>
    /// The graphs are never run here, so the decision and the action only need to exist and fill a
    /// place in a list.
    /// </summary>
    private sealed class Never : NPCDecision
    {
        public override bool GetDecision(SprockaContext context, NPCBehaviourController controller) => false;
    }

    private sealed class Idle : NPCAction
    {
        public override void DoAction(SprockaContext context, NPCBehaviourController controller) { }
    }

    /// <summary>
    /// Missing means that the state has no port of that name, Unconnected that the port exists but
    /// leads nowhere.
    /// </summary>
    public enum Port { Missing, Connected, Unconnected }

    /// <summary>
    /// Pairs each state of the true port with each of the false port, nine cases in all.
    /// </summary>
    public static TheoryData<Port, Port> Ports()
    {
        var data = new TheoryData<Port, Port>();
        foreach (var t in Enum.GetValues<Port>())
            foreach (var f in Enum.GetValues<Port>())
                data.Add(t, f);
        return data;
    }

    [Theory]
    [MemberData(nameof(Ports))]
    public void SetupStates_stores_the_connected_state_none_for_an_unconnected_port_and_skips_at_a_missing_one(Port truePort, Port falsePort)
    {
        var g = new NPCBehaviourGraph { Name = "Test/Ports" };
        var a = g.State("A");
        var toTrue = g.State("True");
        var toFalse = g.State("False");
        // Targets stored beforehand show whether a port was skipped: a skipped one keeps this
        // state, while an unconnected one is overwritten with null.
        var storedTrue = g.State("Stored true");
        var storedFalse = g.State("Stored false");
        var transition = new NPCBehaviourState.Transition
        {
            TruePortName = "T", FalsePortName = "F", TrueState = storedTrue, FalseState = storedFalse,
        };
        // The transition is assigned by hand and not through g.Transition, so that either port can
        // be left out.
        a.Transitions = [transition];
        if (truePort != Port.Missing)
        {
            var port = a.AddOutput("T", typeof(NPCBehaviourState.Connection));
            if (truePort == Port.Connected) g.Connect(port, toTrue.Input!);
        }
        if (falsePort != Port.Missing)
        {
            var port = a.AddOutput("F", typeof(NPCBehaviourState.Connection));
            if (falsePort == Port.Connected) g.Connect(port, toFalse.Input!);
        }
        a.SetupStates();

        // Same compares references, so the target must be the very state that was connected and
        // not one that looks like it.
        Assert.Same(truePort switch { Port.Missing => storedTrue, Port.Connected => toTrue, _ => null }, transition.TrueState);
        // A missing true port skips the whole transition, the false target too.
        var expectedFalse = truePort == Port.Missing ? storedFalse
            : falsePort switch { Port.Missing => storedFalse, Port.Connected => toFalse, _ => null };
        Assert.Same(expectedFalse, transition.FalseState);
    }

    [Fact]
    public void Connecting_or_removing_a_connection_in_a_built_graph_sets_the_targets_up_again()
    {
        var g = new NPCBehaviourGraph { Name = "Test/Edit" };
        var a = g.State("A");
        var b = g.State("B");
        var c = g.State("C");
        // Passing null as the false state still creates the port but leaves it unconnected; the
        // port is fetched by name and connected below.
        var transition = g.Transition(a, b, null);
        Assert.Same(b, transition.TrueState);
        Assert.Null(transition.FalseState);

        var truePort = a.GetOutputPort(transition.TruePortName)!;
        // Reading the port's value gives the state at its other end, and null once the connection
        // is gone.
        Assert.Same(b, a.GetValue(truePort));
        g.Disconnect(truePort, b.Input!);
        Assert.Null(transition.TrueState);
        Assert.Null(a.GetValue(truePort));

        // Connecting the false port sets up both targets again, and the true one has to stay null
        // after its removal.
        g.Connect(a.GetOutputPort(transition.FalsePortName)!, c.Input!);
        Assert.Same(c, transition.FalseState);
        Assert.Null(transition.TrueState);
    }

    /// <summary>
    /// Each row holds a label, a builder and the full expected message. Every builder but the first
    /// sets a start state, so that the fault it is about is the one reported. Positions in the
    /// messages count from zero: the null after one Idle is action 1.
    /// </summary>
    public static TheoryData<string, Func<NPCBehaviourGraph>, string> Faults => new()
    {
        { "no start state", () => { var g = new NPCBehaviourGraph { Name = "Test/Bad" }; g.State("A"); return g; },
            "behaviour graph \"Test/Bad\": no start state" },
        { "an empty action", () => { var g = new NPCBehaviourGraph { Name = "Test/Bad" }; g.StartState = g.State("A", new Idle(), null!); return g; },
            "behaviour graph \"Test/Bad\", behaviour state \"A\": action 1 is empty" },
        { "an empty decision", () =>
            {
                var g = new NPCBehaviourGraph { Name = "Test/Bad" };
                var a = g.StartState = g.State("A");
                // The valid decision before the null puts the fault at index 1, which proves that
                // the message gives the position. The port named is the transition's true port.
                g.Transition(a, a, null, new Never(), null!);
                return g;
            },
            "behaviour graph \"Test/Bad\", behaviour state \"A\", port \"Transition 0 True\": transition 0, decision 1 is empty" },
        { "two ports of one name", () =>
            {
                var g = new NPCBehaviourGraph { Name = "Test/Bad" };
                var a = g.StartState = g.State("A");
                // The state already has an input port called "Enter", so an output of that name
                // clashes even though the directions differ.
                a.AddOutput("Enter", typeof(NPCBehaviourState.Connection));
                return g;
            },
            "behaviour graph \"Test/Bad\", behaviour state \"A\", port \"Enter\": two ports share the name" },
        { "a connection of another value type", () =>
            {
                var g = new NPCBehaviourGraph { Name = "Test/Bad" };
                var a = g.StartState = g.State("A");
                // The connection itself is accepted while building; the mismatch between int and
                // Connection is only reported at registration.
                g.Connect(a.AddOutput("Count", typeof(int)), g.State("B").Input!);
                return g;
            },
            "behaviour graph \"Test/Bad\", behaviour state \"A\", port \"Count\": connects a Int32 to behaviour state \"B\" port \"Enter\", a Connection" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_faulty_graph_is_refused_at_registration_with_graph_state_and_port(string fault, Func<NPCBehaviourGraph> build, string message)
    {
        var assets = new AssetRegistry();
        var e = Assert.Throws<InvalidOperationException>(() => assets.Register("Test/Bad", build()));
        // Assert.True is used so that a failure shows the label of the fault with the actual
        // message.
        Assert.True(message == e.Message, $"{fault}: {e.Message}");
        // A refused graph must leave no entry behind in the registry.
        Assert.Equal(0, assets.Count);
    }

    [Fact]
    public void The_standing_graph_is_one_state_without_actions_on_the_format_and_registers()
    {
        var g = NPCBehaviourGraph.Standing("Running");
        var state = Assert.IsType<NPCBehaviourState>(Assert.Single(g.Nodes));
        Assert.Same(state, g.StartState);
        Assert.Empty(state.Actions);
        Assert.Empty(state.Transitions);
        Assert.Equal(NPCBehaviourState.EnterPortName, state.Input!.Name);
        // There is no assertion because a fault would throw: a state without actions or
        // transitions is a valid graph.
        new AssetRegistry().Register("Npc/Behaviours/Running", g);
    }
}
