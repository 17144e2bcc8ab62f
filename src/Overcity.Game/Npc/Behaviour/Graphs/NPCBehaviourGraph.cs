using Overcity.Engine.Graphs;

namespace Overcity.Game.Npc.Behaviour;

/// <summary>
/// A behaviour graph: the states of a fully simulated NPC and the state it enters whenever the graph is given to it.
/// Shared by every NPC that runs it; per-NPC data live in the NPC's <see cref="NPCBehaviourController"/>.
/// </summary>
public sealed class NPCBehaviourGraph : NodeGraph
{
    /// <summary>The state an NPC enters whenever this graph is given to it.</summary>
    public NPCBehaviourState? StartState { get; set; }

    /// <summary>A graph of one state that has no actions and no transitions: the NPC stands where it is.</summary>
    public static NPCBehaviourGraph Standing(string name)
    {
        var graph = new NPCBehaviourGraph { Name = name };
        graph.StartState = graph.State("Stand");
        return graph;
    }

    /// <summary>Adds a state running these actions every frame while it is current.</summary>
    public NPCBehaviourState State(string name, params NPCAction[] actions) => AddNode(new NPCBehaviourState { Name = name, Actions = actions });

    /// <summary>
    /// Appends a transition to <paramref name="from"/>: its decisions, and an output port for each target, connected
    /// to the target's input when there is one. The ports are named "Transition {n} True" and "... False".
    /// </summary>
    public NPCBehaviourState.Transition Transition(NPCBehaviourState from, NPCBehaviourState? trueState, NPCBehaviourState? falseState, params NPCDecision[] decisions)
    {
        int n = from.Transitions.Length;
        var transition = new NPCBehaviourState.Transition
        {
            Decisions = decisions,
            TruePortName = NPCBehaviourState.TransitionPortName(n, onTrue: true),
            FalsePortName = NPCBehaviourState.TransitionPortName(n, onTrue: false),
        };
        from.Transitions = [.. from.Transitions, transition];
        from.AddTransitionPorts(transition, trueState, falseState);
        return transition;
    }

    /// <summary>Also refuses a graph without a start state, or with an empty entry among a state's actions or decisions.</summary>
    public override void Validate()
    {
        base.Validate();
        if (StartState is null) throw new InvalidOperationException($"{this}: no start state");
        foreach (var node in Nodes)
        {
            if (node is not NPCBehaviourState state) continue;
            for (int i = 0; i < state.Actions.Length; i++)
                if (state.Actions[i] is null) throw Fault(state, null, $"action {i} is empty");
            for (int t = 0; t < state.Transitions.Length; t++)
            {
                var transition = state.Transitions[t];
                for (int d = 0; d < transition.Decisions.Length; d++)
                    if (transition.Decisions[d] is null)
                        throw Fault(state, state.GetOutputPort(transition.TruePortName), $"transition {t}, decision {d} is empty");
            }
        }
    }

    public override string ToString() => $"behaviour graph \"{Name}\"";
}
