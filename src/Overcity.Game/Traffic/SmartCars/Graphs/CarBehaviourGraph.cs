using Overcity.Engine.Graphs;

namespace Overcity.Game.Traffic.SmartCars;

/// <summary>The behaviour graph a smart car of one behaviour type runs (authored on the smart car manager).</summary>
public sealed class CarBehaviour
{
    public CarBehaviourType Type;
    public CarBehaviourGraph? Graph;
}

/// <summary>
/// A smart car's behaviour as a graph of states; a car given the graph starts at <see cref="StartState"/>. Shared by
/// every car that runs it: per-car data live in the car's <see cref="CarBehaviourController"/> and container.
/// </summary>
public sealed class CarBehaviourGraph : NodeGraph
{
    public CarBehaviourState? StartState { get; set; }

    /// <summary>A graph of one state without actions or transitions: the car keeps what its autopilot was given.</summary>
    public static CarBehaviourGraph Idle(string name)
    {
        var graph = new CarBehaviourGraph { Name = name };
        graph.StartState = graph.State("Idle");
        return graph;
    }

    /// <summary>Adds a state running these actions every frame while it is current.</summary>
    public CarBehaviourState State(string name, params CarAction[] actions) => AddNode(new CarBehaviourState { Name = name, Actions = actions });

    /// <summary>
    /// Appends a transition to <paramref name="from"/>: its decision, and an output port for each target, connected to
    /// the target's input when there is one. The ports are named "Transition {n} True" and "... False".
    /// </summary>
    public Transition Transition(CarBehaviourState from, CarDecision decision, CarBehaviourState? trueState, CarBehaviourState? falseState = null)
    {
        var transitions = from.Transitions ?? [];
        int n = transitions.Length;
        var transition = new Transition
        {
            Decision = decision,
            TruePortName = CarBehaviourState.TransitionPortName(n, onTrue: true),
            FalsePortName = CarBehaviourState.TransitionPortName(n, onTrue: false),
        };
        from.Transitions = [.. transitions, transition];
        from.AddTransitionPorts(transition, trueState, falseState);
        return transition;
    }

    /// <summary>
    /// Also refuses a graph without a start state, or with an empty entry among a state's actions, its transitions or
    /// their decisions (a <see cref="MultiDecision"/>'s own list included).
    /// </summary>
    public override void Validate()
    {
        base.Validate();
        if (StartState is null) throw new InvalidOperationException($"{this}: no start state");
        foreach (var node in Nodes)
        {
            if (node is not CarBehaviourState state) continue;
            var actions = state.Actions ?? [];
            for (int i = 0; i < actions.Length; i++)
                if (actions[i] is null) throw Fault(state, null, $"action {i} is empty");
            var transitions = state.Transitions ?? [];
            for (int t = 0; t < transitions.Length; t++)
            {
                if (transitions[t] is not { } transition) throw Fault(state, null, $"transition {t} is empty");
                if (FirstEmptyDecision(transition.Decision) is { } what)
                    throw Fault(state, state.GetOutputPort(transition.TruePortName), $"transition {t}: {what}");
            }
        }
    }

    private static string? FirstEmptyDecision(CarDecision? decision)
    {
        if (decision is null) return "the decision is empty";
        if (decision is not MultiDecision multi) return null;
        var inner = multi.decisions ?? [];
        for (int i = 0; i < inner.Length; i++)
            if (FirstEmptyDecision(inner[i]) is { } what) return $"multi decision entry {i}: {what}";
        return null;
    }

    public override string ToString() => $"car behaviour graph \"{Name}\"";
}

/// <summary>
/// One state of a car behaviour graph, entered through its "Enter" port: its actions run every frame while it is
/// current, then its transitions in order. Connecting or disconnecting one of its ports stores the states at the far
/// ends in the transitions, so the run time reads only the stored targets.
/// </summary>
public sealed class CarBehaviourState : StateNode<CarBehaviourState, Transition>
{
    /// <summary>The node's input port, which transitions of other states lead to.</summary>
    public Connection Enter { get; } = new();
    /// <summary>Run in order every frame while the state is current; may be missing.</summary>
    public CarAction[]? Actions { get; set; } = [];
    /// <summary>Tested in order after the actions; may be missing (a state without transitions is final).</summary>
    public Transition[]? Transitions { get; set; } = [];

    protected override Type PortType => typeof(Connection);
    protected override IReadOnlyList<Transition?>? StoredTransitions => Transitions;

    public override string ToString() => $"car behaviour state \"{Name}\"";
}

/// <summary>The value type of the car behaviour states' ports.</summary>
public sealed class Connection;

/// <summary>One way out of a state: its decision picks the true or the false target (either may be empty), each behind an output port of the state.</summary>
public sealed class Transition : IStateTransition<CarBehaviourState>
{
    public CarDecision? Decision { get; set; }
    public CarBehaviourState? TrueState { get; set; }
    public string TruePortName { get; set; } = "";
    public CarBehaviourState? FalseState { get; set; }
    public string FalsePortName { get; set; } = "";
}

/// <summary>A shared decision asset of the car graphs: keeps no per-car data, only scratch buffers.</summary>
public abstract class CarDecision
{
    public abstract bool GetDecision(CarBehaviourController controller);
}

/// <summary>A shared action asset of the car graphs: keeps no per-car data, only scratch buffers and cached animator ids.</summary>
public abstract class CarAction
{
    public abstract void DoAction(CarBehaviourController controller);
}
