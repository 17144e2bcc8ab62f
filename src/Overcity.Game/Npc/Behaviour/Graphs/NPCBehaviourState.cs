using Overcity.Engine.Graphs;

namespace Overcity.Game.Npc.Behaviour;

/// <summary>
/// A node of a behaviour graph: its actions run every frame while it is current, then its transitions in order.
/// Transition ports are outputs named by the transitions; connecting or disconnecting one stores the state at its far
/// end in the transition, so the run time reads only the stored targets.
/// </summary>
public sealed class NPCBehaviourState : StateNode<NPCBehaviourState, NPCBehaviourState.Transition>
{
    /// <summary>The node's input port, which transitions of other states lead to.</summary>
    public Connection Enter { get; } = new();
    public NPCAction[] Actions { get; set; } = [];
    public Transition[] Transitions { get; set; } = [];

    protected override Type PortType => typeof(Connection);
    protected override IReadOnlyList<Transition?> StoredTransitions => Transitions;

    public override string ToString() => $"behaviour state \"{Name}\"";

    /// <summary>The value type of the state ports.</summary>
    public sealed class Connection;

    /// <summary>Decisions tested with a short-circuit and; one target for success and one for failure (either may be empty).</summary>
    public sealed class Transition : IStateTransition<NPCBehaviourState>
    {
        public NPCDecision[] Decisions { get; set; } = [];
        public NPCBehaviourState? TrueState { get; set; }
        public string TruePortName { get; set; } = "";
        public NPCBehaviourState? FalseState { get; set; }
        public string FalsePortName { get; set; } = "";
    }
}
