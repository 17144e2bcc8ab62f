using Overcity.Engine.Graphs;

namespace Overcity.Content.Tests;

/// <summary>Walks an authored state graph from its start along every stored transition target.</summary>
internal static class StateGraphWalk
{
    /// <summary>
    /// Fails when a target lies outside the graph, when a state is never reached from <paramref name="start"/>, or
    /// (with <paramref name="targetRequired"/>) when a transition names no target at all.
    /// </summary>
    public static void AssertEveryStateReached<TState, TTransition>(NodeGraph graph, TState start, Func<TState, IEnumerable<TTransition>?> transitions,
        bool targetRequired = false)
        where TState : StateNode<TState, TTransition>
        where TTransition : class, IStateTransition<TState>
    {
        var states = graph.Nodes.OfType<TState>().ToHashSet();
        var reached = new HashSet<TState> { start };
        var open = new Queue<TState>(reached);
        while (open.TryDequeue(out var state))
            foreach (var t in transitions(state) ?? [])
            {
                if (targetRequired)
                    Assert.True(t.TrueState is not null || t.FalseState is not null, $"{graph}: {state} has a transition to nowhere ({t.TruePortName})");
                foreach (var target in new[] { t.TrueState, t.FalseState })
                {
                    if (target is null) continue;
                    Assert.True(states.Contains(target), $"{graph}: {state} leads out of the graph to {target}");
                    if (reached.Add(target)) open.Enqueue(target);
                }
            }
        Assert.True(states.SetEquals(reached), $"{graph}: {string.Join(", ", states.Except(reached))} never reached");
    }
}
