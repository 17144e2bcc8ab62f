namespace Overcity.Engine.Graphs;

/// <summary>One way out of a state of a state graph: the names of its two output ports and the targets stored from them.</summary>
public interface IStateTransition<TState> where TState : class
{
    string TruePortName { get; }
    string FalsePortName { get; }
    TState? TrueState { get; set; }
    TState? FalseState { get; set; }
}

/// <summary>
/// A state of a state-machine graph family (the behaviour graphs): entered through its input port
/// <see cref="EnterPortName"/>, left by transitions that each name a true and a false target behind two output ports.
/// Connecting or disconnecting a port stores the states at the far ends in the transitions
/// (<see cref="SetupStates"/>), so the run time reads only the stored targets and never walks ports.
/// </summary>
public abstract class StateNode<TState, TTransition> : GraphNode
    where TState : StateNode<TState, TTransition>
    where TTransition : class, IStateTransition<TState>
{
    public const string EnterPortName = "Enter";

    /// <summary>The value type of the family's state ports.</summary>
    protected abstract Type PortType { get; }

    /// <summary>The transitions whose targets the ports define; none or missing entries are passed over.</summary>
    protected abstract IReadOnlyList<TTransition?>? StoredTransitions { get; }

    /// <summary>The name of the true or false output port of the state's transition <paramref name="index"/>.</summary>
    public static string TransitionPortName(int index, bool onTrue) => $"Transition {index} {(onTrue ? "True" : "False")}";

    protected override void Init()
    {
        if (Input is null) AddInput(EnterPortName, PortType);
    }

    /// <summary>The state at the far end of the port's first connection; none without a connection or when that node is no state.</summary>
    public override object? GetValue(NodePort port) =>
        port.IsConnected && port.Connections[0].Node is TState state ? state : null;

    public override void OnCreateConnection(NodePort from, NodePort to)
    {
        base.OnCreateConnection(from, to);
        SetupStates();
    }

    public override void OnRemoveConnection(NodePort port)
    {
        base.OnRemoveConnection(port);
        SetupStates();
    }

    /// <summary>
    /// Stores each transition's targets from its ports: a missing true port skips the transition and keeps both stored
    /// targets; a present one gives its connected state, or none when unconnected. Then the false port likewise.
    /// </summary>
    public void SetupStates()
    {
        if (StoredTransitions is not { } transitions) return;
        for (int i = 0; i < transitions.Count; i++)
        {
            if (transitions[i] is not { } transition || GetOutputPort(transition.TruePortName) is not { } truePort) continue;
            transition.TrueState = GetValue(truePort) as TState;
            if (GetOutputPort(transition.FalsePortName) is not { } falsePort) continue;
            transition.FalseState = GetValue(falsePort) as TState;
        }
    }

    /// <summary>
    /// Adds the transition's two output ports (already one of the state's transitions) and connects each to its
    /// target's input when there is one, which stores the targets.
    /// </summary>
    public void AddTransitionPorts(TTransition transition, TState? trueState, TState? falseState)
    {
        var graph = Graph ?? throw new InvalidOperationException($"{this} belongs to no graph");
        var truePort = AddOutput(transition.TruePortName, PortType);
        var falsePort = AddOutput(transition.FalsePortName, PortType);
        if (trueState is not null) graph.Connect(truePort, trueState.Input!);
        if (falseState is not null) graph.Connect(falsePort, falseState.Input!);
    }
}
