using System.Numerics;
using Overcity.Game.Container;

namespace Overcity.Game.Npc.Behaviour;

/// <summary>
/// Runs one NPC's behaviour graph: every frame the current state's actions, then its transitions, at most one state
/// change a frame. Advanced by the NPC manager only while the NPC is smart; otherwise it keeps its state, cache and
/// wait timer until the NPC is smart again.
/// </summary>
public sealed class NPCBehaviourController
{
    /// <summary>A point an action keeps from frame to frame; zero means unset. Reset at every state change.</summary>
    public Vector3 CacheVector;
    /// <summary>Game time the current wait began; -1 when none runs. Reset at every state change, shared by the state's waits.</summary>
    public float WaitTimeFloat;
    public int ID;

    private SprockaContext? context;
    private NPCBehaviourGraph? behaviourGraph;
    private NPCBehaviourState? currentState;
    private NPCController? currentController;

    public NPCBehaviourController(SprockaContext context, NPCController controller, int id)
    {
        this.context = context;
        currentController = controller;
        ID = id;
        CacheVector = Vector3.Zero;
        WaitTimeFloat = -1f;
    }

    public NPCBehaviourGraph? Graph => behaviourGraph;
    public NPCBehaviourState? CurrentState => currentState;

    /// <summary>Takes the graph and its start state; the cache and the wait timer keep their values.</summary>
    public void SetBehaviourGraph(NPCBehaviourGraph graph)
    {
        behaviourGraph = graph ?? throw new ArgumentNullException(nameof(graph));
        currentState = graph.StartState ?? throw new InvalidOperationException($"{graph} has no start state");
    }

    public NPCController? GetNPCController() => currentController;

    public void ProcessUpdate()
    {
        ProcessActions();
        ProcessTransitions();
    }

    public void ProcessActions()
    {
        if (currentState is not { } state || context is null) return;
        var actions = state.Actions;
        for (int i = 0; i < actions.Length; i++) actions[i].DoAction(context, this);
    }

    public void ProcessTransitions()
    {
        if (currentState is not { } state || context is null) return;
        var transitions = state.Transitions;
        for (int i = 0; i < transitions.Length; i++)
        {
            var transition = transitions[i];
            bool holds = true;
            var decisions = transition.Decisions;
            for (int d = 0; d < decisions.Length && holds; d++) holds = decisions[d].GetDecision(context, this);
            if (TransitionToState(holds ? transition.TrueState : transition.FalseState)) return;
        }
    }

    /// <summary>False for an empty target; otherwise the target becomes current (itself included) and the cache and wait reset.</summary>
    public bool TransitionToState(NPCBehaviourState? state)
    {
        if (state is null) return false;
        CacheVector = Vector3.Zero;
        currentState = state;
        WaitTimeFloat = -1f;
        return true;
    }

    /// <summary>Forgets the context, the graph, the state and the controller; the id, cache and wait stay.</summary>
    public void DeInit()
    {
        context = null;
        behaviourGraph = null;
        currentState = null;
        currentController = null;
    }
}
