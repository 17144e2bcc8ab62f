using Overcity.Game.Core.Pooling;
using Overcity.Game.Npc;
using Overcity.Game.Npc.Behaviour;
using Overcity.Game.Npc.Police;
using Overcity.Game.Player.Services;
using Overcity.Game.Presentation.Map;
using Overcity.Game.Presentation.Sound;
using Overcity.Game.Quests;
using Overcity.Game.World.Water;

namespace Overcity.Game.Traffic.SmartCars;

/// <summary>
/// Runs one smart car's behaviour graph: every frame the current state's actions, then its transitions in order, at
/// most one state change a frame; and the car's autopilot each fixed step whether or not a graph is set. Made with the
/// car's container; it starts without a graph. The decisions and actions reach the car and the services through it.
/// Main thread only.
/// </summary>
public sealed class CarBehaviourController
{
    /// <summary>Game time at which the current state's wait started; -1 when none has. Shared by the state's waits.</summary>
    public float CacheFloat = -1f;
    private CarBehaviourGraph? behaviourGraph;
    private CarBehaviourState? currentState;

    public CarBehaviourController(CarContainer car, SmartCarManager smartCarManager, IPlayerManager playerManager, INPCManager npcManager,
        IPoolManager poolManager, IPoliceManager policeManager, IMapManager mapManager, IPathfindManager pathfindManager,
        ITrafficManager trafficManager, IWaterManager waterManager, IQuestManager questManager, ISoundManager soundManager)
    {
        Car = car ?? throw new ArgumentNullException(nameof(car));
        PlayerMng = playerManager;
        NPCMng = npcManager;
        PoolMng = poolManager;
        SmartCarMng = smartCarManager;
        PoliceMng = policeManager;
        MapMng = mapManager;
        PathfindMng = pathfindManager;
        TrafficMng = trafficManager;
        WaterMng = waterManager;
        QuestMng = questManager;
        SoundMng = soundManager;
    }

    public CarContainer Car { get; }
    public IPlayerManager PlayerMng { get; }
    public INPCManager NPCMng { get; }
    public IPoolManager PoolMng { get; }
    public SmartCarManager SmartCarMng { get; }
    public IPoliceManager PoliceMng { get; }
    public IMapManager MapMng { get; }
    public IPathfindManager PathfindMng { get; }
    public ITrafficManager TrafficMng { get; }
    public IWaterManager WaterMng { get; }
    public IQuestManager QuestMng { get; }
    public ISoundManager SoundMng { get; }

    public CarBehaviourGraph? BehaviourGraph => behaviourGraph;
    public CarBehaviourState? CurrentState => currentState;
    /// <summary>The state the graph last failed in, whose fault the manager has logged; none before.</summary>
    public CarBehaviourState? FaultedState { get; internal set; }

    /// <summary>Takes the graph and starts at its start state, even when it already ran it; <see cref="CacheFloat"/> is kept.</summary>
    public void SetGraph(CarBehaviourGraph graph)
    {
        behaviourGraph = graph ?? throw new ArgumentNullException(nameof(graph));
        currentState = graph.StartState;
    }

    /// <summary>The frame's step: the state's actions, then its transitions; nothing without a graph or a state.</summary>
    public void UpdateProcess()
    {
        if (behaviourGraph is null || currentState is null) return;
        ProcessActions();
        ProcessTransitions();
    }

    /// <summary>The car's autopilot step, before the owner steps the car's physics frame.</summary>
    public void FixedUpdateProcess() => Car.Autopilot?.FixedUpdateProcess();

    public void ProcessActions()
    {
        if (currentState?.Actions is not { } actions) return;
        for (int i = 0; i < actions.Length; i++) actions[i].DoAction(this);
    }

    /// <summary>
    /// Asks each transition's decision in order until one names a target; the later decisions are not asked that
    /// frame, so decisions with side effects (path requests) run only when they are reached.
    /// </summary>
    public void ProcessTransitions()
    {
        if (currentState?.Transitions is not { } transitions) return;
        for (int i = 0; i < transitions.Length; i++)
        {
            var transition = transitions[i];
            bool decision = transition.Decision!.GetDecision(this);
            if (TransitionToState(decision ? transition.TrueState : transition.FalseState)) return;
        }
    }

    /// <summary>False for an empty target; otherwise it becomes current (the current state itself included) and the wait starts afresh.</summary>
    public bool TransitionToState(CarBehaviourState? next)
    {
        if (next is null) return false;
        currentState = next;
        CacheFloat = -1f;
        return true;
    }
}
