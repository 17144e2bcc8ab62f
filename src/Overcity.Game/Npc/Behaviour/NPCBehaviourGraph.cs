using Overcity.Game.Container;

namespace Overcity.Game.Npc.Behaviour;

/// <summary>
/// A behaviour graph: the states of a fully simulated NPC and the state it enters whenever the graph is given to it.
/// Shared by every NPC that runs it; per-NPC data live in the NPC's <see cref="NPCBehaviourController"/>.
/// </summary>
public sealed class NPCBehaviourGraph
{
    public string Name { get; init; } = "";
    /// <summary>The state an NPC enters whenever this graph is given to it.</summary>
    public NPCBehaviourState? StartState { get; set; }

    /// <summary>A graph of one state that has no actions and no transitions: the NPC stands where it is.</summary>
    public static NPCBehaviourGraph Standing(string name) => new() { Name = name, StartState = new NPCBehaviourState { Name = "Stand" } };

    public override string ToString() => $"behaviour graph \"{Name}\"";
}

/// <summary>A node of a behaviour graph: actions run every frame while it is current, then its transitions in order.</summary>
public sealed class NPCBehaviourState
{
    public string Name { get; init; } = "";
    /// <summary>The node's input port, which transitions of other states lead to.</summary>
    public Connection Enter { get; } = new();
    public NPCAction[] Actions { get; set; } = [];
    public Transition[] Transitions { get; set; } = [];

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

/// <summary>A shared decision asset: keeps no per-NPC data, only a cache of the services it looked up.</summary>
public abstract class NPCDecision
{
    public abstract bool GetDecision(SprockaContext context, NPCBehaviourController controller);
}

/// <summary>A shared action asset: keeps no per-NPC data, only a cache of the services it looked up.</summary>
public abstract class NPCAction
{
    public abstract void DoAction(SprockaContext context, NPCBehaviourController controller);
}
