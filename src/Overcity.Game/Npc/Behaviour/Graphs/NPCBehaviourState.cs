using Overcity.Engine.Graphs;

namespace Overcity.Game.Npc.Behaviour;

/// <summary>
/// A node of a behaviour graph: its actions run every frame while it is current, then its transitions in order.
/// Transition ports are outputs named by the transitions; connecting or disconnecting one stores the state at its far
/// end in the transition, so the run time reads only the stored targets.
/// </summary>
public sealed class NPCBehaviourState : GraphNode
{
    public const string EnterPortName = "Enter";

    /// <summary>The node's input port, which transitions of other states lead to.</summary>
    public Connection Enter { get; } = new();
    public NPCAction[] Actions { get; set; } = [];
    public Transition[] Transitions { get; set; } = [];

    protected override void Init()
    {
        if (Input is null) AddInput(EnterPortName, typeof(Connection));
    }

    /// <summary>The state at the far end of the port's first connection; none without a connection or when that node is no state.</summary>
    public override object? GetValue(NodePort port) =>
        port.IsConnected && port.Connections[0].Node is NPCBehaviourState state ? state : null;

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
    /// Stores each transition's targets from its ports: a missing true port skips the transition and keeps both
    /// stored targets; a present port gives its connected state, or none when unconnected. The false port likewise.
    /// </summary>
    public void SetupStates()
    {
        foreach (var transition in Transitions)
        {
            if (GetOutputPort(transition.TruePortName) is not { } truePort) continue;
            transition.TrueState = GetValue(truePort) as NPCBehaviourState;
            if (GetOutputPort(transition.FalsePortName) is not { } falsePort) continue;
            transition.FalseState = GetValue(falsePort) as NPCBehaviourState;
        }
    }

    public override string ToString() => $"behaviour state \"{Name}\"";

    /// <summary>The value type of the state ports.</summary>
    public sealed class Connection;

    /// <summary>Decisions tested with a short-circuit and; one target for success and one for failure (either may be empty).</summary>
    public sealed class Transition
    {
        public NPCDecision[] Decisions { get; set; } = [];
        public NPCBehaviourState? TrueState { get; set; }
        public string TruePortName { get; set; } = "";
        public NPCBehaviourState? FalseState { get; set; }
        public string FalsePortName { get; set; } = "";
    }
}
