using System.Numerics;
using Overcity.Engine.Navigation;

namespace Overcity.Game.Npc.Behaviour;

/// <summary>The kind of navigation agent a path request asks for; only car agents exist.</summary>
public enum RequestAgent
{
    Car = 0,
}

/// <summary>
/// One path filed with the <see cref="IPathfindManager"/> under a caller's id: where it starts and ends, the agent
/// computing it while it runs, the corners once it is complete, and when it may be dropped if nobody asks for it.
/// </summary>
public sealed class PathRequest
{
    public const int PointsCapacity = 20;

    [Flags]
    public enum PathRequestStatus
    {
        None = 0,
        WasDelete = 1,
        IsRunning = 2,
        IsComplete = 4,
        IsBroken = 8,
    }

    /// <summary>Where the path starts.</summary>
    public Vector3 from;
    /// <summary>Where it ends.</summary>
    public Vector3 TargetPoint;
    /// <summary>The corners of the computed path, start first.</summary>
    public readonly List<Vector3> Points = new(PointsCapacity);
    /// <summary>The agent computing this request; none while queued and after release.</summary>
    public PathAgent? Agent;
    /// <summary>Scene time (seconds) after which an idle request may be dropped.</summary>
    public float RemoveTime;
    public PathRequestStatus status;

    public PathRequest(Vector3 from, Vector3 targetPoint)
    {
        this.from = from;
        TargetPoint = targetPoint;
    }

    /// <summary>The corners of the agent's computed path become the request's points (none without an agent).</summary>
    public void FillPointsFromAgent()
    {
        Points.Clear();
        if (Agent is null) return;
        var corners = Agent.Corners;
        for (int i = 0; i < corners.Count; i++) Points.Add(corners[i]);
    }

    /// <summary>Sets (<paramref name="value"/> true) or clears the bits of <paramref name="flag"/>.</summary>
    public void SetStatusFlag(PathRequestStatus flag, bool value) => status = value ? status | flag : status & ~flag;

    /// <summary>True when every bit of <paramref name="flag"/> is set.</summary>
    public bool GetStatusFlag(PathRequestStatus flag) => (status & flag) == flag;

    /// <summary>True when any bit of <paramref name="flags"/> is set.</summary>
    public bool GetStatusOrFlags(PathRequestStatus flags) => (status & flags) != 0;
}

/// <summary>Navigation agents lent out by a path service: they plan paths for others and never move their objects.</summary>
public static class PlanningAgents
{
    /// <summary>Makes each agent a planner that never moves or turns its object, disabled until lent, and queues it as free; missing entries are skipped.</summary>
    public static void QueueAsPlanners(this Queue<PathAgent> free, IEnumerable<PathAgent?> agents)
    {
        foreach (var agent in agents)
        {
            if (agent is null) continue;
            agent.UpdatePosition = false;
            agent.UpdateRotation = false;
            agent.Enabled = false;
            free.Enqueue(agent);
        }
    }
}
