using Overcity.Engine.Graphs;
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

/// <summary>The behaviour graph a smart car of one behaviour type runs (authored on the smart car manager).</summary>
public sealed class CarBehaviour
{
    public CarBehaviourType Type;
    public CarBehaviourGraph? Graph;
}

/// <summary>A smart car's behaviour as a graph of states; a car given the graph starts at <see cref="StartState"/>.</summary>
public sealed class CarBehaviourGraph : NodeGraph
{
    public CarBehaviourState? StartState { get; set; }

    /// <summary>A graph of one state without actions or transitions: the car keeps what its autopilot was given.</summary>
    public static CarBehaviourGraph Idle(string name)
    {
        var graph = new CarBehaviourGraph { Name = name };
        graph.StartState = graph.AddNode(new CarBehaviourState { Name = "Idle" });
        return graph;
    }
}

/// <summary>One state of a car behaviour graph, entered through its <see cref="EnterPortName"/> port.</summary>
public sealed class CarBehaviourState : GraphNode
{
    public const string EnterPortName = "Enter";

    /// <summary>The value type of the states' ports.</summary>
    public sealed class Connection;

    protected override void Init()
    {
        if (Input is null) AddInput(EnterPortName, typeof(Connection));
    }
}

/// <summary>
/// Runs one smart car's behaviour graph, and its autopilot each fixed step whether or not a graph is set. Made with
/// the car's container; it starts without a graph. Main thread only.
/// </summary>
public sealed class CarBehaviourController
{
    /// <summary>Game time at which the current state's wait started; -1 when none has.</summary>
    public float CacheFloat = -1f;
    private CarBehaviourGraph? behaviourGraph;
    private CarBehaviourState? currentState;

    public CarBehaviourController(CarContainer car, SmartCarManager smartCarManager, IPlayerManager playerManager, INPCManager npcManager,
        IPoolManager poolManager, IPoliceManager policeManager, IMapManager mapManager, IPathfindManager pathfindManager,
        ITrafficManager trafficManager, IWaterManager waterManager, IQuestManager questManager, ISoundManager soundManager)
    {
        Car = car ?? throw new ArgumentNullException(nameof(car));
        SmartCarMng = smartCarManager;
        PlayerMng = playerManager;
        NPCMng = npcManager;
        PoolMng = poolManager;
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

    /// <summary>Takes the graph and starts at its start state, even when it already ran it; <see cref="CacheFloat"/> is kept.</summary>
    public void SetGraph(CarBehaviourGraph graph)
    {
        behaviourGraph = graph ?? throw new ArgumentNullException(nameof(graph));
        currentState = graph.StartState;
    }

    /// <summary>The frame's step of the graph: nothing yet, as states carry no actions or transitions.</summary>
    public void UpdateProcess() { }

    /// <summary>The car's autopilot step, before the owner steps the car's physics frame.</summary>
    public void FixedUpdateProcess() => Car.Autopilot?.FixedUpdateProcess();
}
