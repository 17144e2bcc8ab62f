using System.Numerics;
using Overcity.Engine.Objects;

namespace Overcity.Engine.Navigation;

/// <summary>
/// Plans paths over the active <see cref="NavigationSurface"/> and, when asked to, walks its object along them. A
/// destination is answered later, never in the frame it was asked for: <see cref="PathPending"/> is true from the
/// request until the corners are there, at the end of that frame at the soonest (paths are computed at the end of
/// the frame within <see cref="NavigationSystem.PathBudget"/>). Planners (a manager lending agents to others) switch
/// <see cref="UpdatePosition"/> and <see cref="UpdateRotation"/> off: then the agent never moves its object.
/// </summary>
public sealed class PathAgent : Component
{
    /// <summary>How far a point may be from the mesh and still be taken as on it (metres).</summary>
    public const float PlaceDistance = NavigationQuery.StartSnapDistance;

    /// <summary>Metres per second along the path.</summary>
    public float Speed = 3.5f;
    /// <summary>Degrees per second the object turns towards its way.</summary>
    public float TurnSpeed = 360f;
    /// <summary>The areas the agent's paths may cross (bit n: area n).</summary>
    public int AreaMask = NavigationMesh.AllAreas;
    /// <summary>Whether the agent moves its object along the path.</summary>
    public bool UpdatePosition = true;
    /// <summary>Whether the agent turns its object towards its way.</summary>
    public bool UpdateRotation = true;

    private readonly List<Vector3> corners = new(16);
    private Vector3 position;
    private bool placed;
    private int nextCorner;
    private bool warned;

    /// <summary>Where the agent stands (on the mesh once placed or moved).</summary>
    public Vector3 Position => UpdatePosition && !placed && Object.IsAlive() ? Transform.Position : position;
    public Vector3 Destination { get; private set; }
    public bool PathPending { get; private set; }
    public NavigationPathStatus PathStatus { get; private set; }
    public bool HasPath => corners.Count > 0;
    /// <summary>The path's corners, start first.</summary>
    public IReadOnlyList<Vector3> Corners => corners;
    /// <summary>The index of the corner the agent is heading for.</summary>
    public int NextCorner => nextCorner;
    /// <summary>The corner the agent is heading for; its own position without a path.</summary>
    public Vector3 SteeringTarget => nextCorner < corners.Count ? corners[nextCorner] : Position;
    /// <summary>While stopped the agent keeps its path but does not move along it.</summary>
    public bool IsStopped { get; set; }
    /// <summary>The surface the agent is on, once it has been placed or asked for a path.</summary>
    public NavigationSurface? Surface { get; private set; }

    /// <summary>The distance left along the corners from where the agent stands; 0 without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (corners.Count == 0 || PathPending) return 0;
            float d = 0;
            var at = Position;
            for (int i = nextCorner; i < corners.Count; i++)
            {
                d += Vector3.Distance(at, corners[i]);
                at = corners[i];
            }
            return d;
        }
    }

    /// <summary>Puts the agent at the mesh point nearest <paramref name="point"/> (within <see cref="PlaceDistance"/>), dropping its path; false when the point is off the mesh.</summary>
    public bool Warp(Vector3 point)
    {
        ResetPath();
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(point.Z))
        {
            Refuse($"it was placed at {point}, a point that is not finite");
            return false;
        }
        var system = NavigationSystem.Of(Runtime);
        var surface = system.FindSurface(point, PlaceDistance, AreaMask, out var hit);
        Surface = surface;
        position = surface is null ? point : hit.Position;
        placed = true;
        if (UpdatePosition) Transform.Position = position;
        return surface is not null;
    }

    /// <summary>
    /// Asks for a path from where the agent stands to <paramref name="target"/>; answered at the end of the frame at
    /// the soonest. A disabled agent, or one off the mesh, gets no path (not pending, no corners) and says so in the
    /// log once.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        Destination = target;
        var system = Object.Runtime is { } runtime ? NavigationSystem.Of(runtime) : null;
        if (system is null || !IsActiveAndEnabled)
        {
            Refuse("it is disabled");
            return false;
        }
        var at = Position;
        Surface = system.FindSurface(at, PlaceDistance, AreaMask, out _);
        if (Surface is null)
        {
            Refuse($"it stands off the navigation mesh at {at}");
            return false;
        }
        if (!PathPending) system.Enqueue(this);
        PathPending = true;
        return true;
    }

    /// <summary>
    /// For an agent that only plans while something else moves its object (root motion): the agent stands at the mesh
    /// point under its object again, its path kept, and heads for the first corner it has not come within
    /// <paramref name="cornerReach"/> metres of (the goal is never passed). Off the mesh it stands where the object is.
    /// </summary>
    public void FollowObject(float cornerReach)
    {
        var at = Transform.Position;
        position = at;
        if (Object.Runtime is { } runtime && NavigationSystem.Of(runtime).FindSurface(at, PlaceDistance, AreaMask, out var hit) is not null)
            position = hit.Position;
        placed = true;
        float reach = cornerReach * cornerReach;
        while (nextCorner < corners.Count - 1 && Vector3.DistanceSquared(position, corners[nextCorner]) <= reach) nextCorner++;
    }

    /// <summary>Drops the path and any request.</summary>
    public void ResetPath()
    {
        corners.Clear();
        nextCorner = 0;
        PathPending = false;
        PathStatus = NavigationPathStatus.None;
    }

    private void Refuse(string why)
    {
        ResetPath();
        if (warned) return;
        warned = true;
        Object.Runtime?.Log.Warning($"path agent on \"{Name}\" has no path to {Destination}: {why}");
    }

    /// <summary>Called by the system when the agent's turn comes.</summary>
    internal void Compute(NavigationQuery query)
    {
        PathPending = false;
        nextCorner = 0;
        var from = Position;
        PathStatus = query.FindPath(from, Destination, AreaMask, corners);
        if (corners.Count == 0) return;
        if (!placed) placed = true;
        position = corners[0];
        nextCorner = corners.Count > 1 ? 1 : 0;
    }

    protected override void OnActivate()
    {
        if (!placed) position = Transform.Position;
        NavigationSystem.Of(Runtime).AddAgent(this);
    }

    protected override void OnDeactivate()
    {
        ResetPath();
        NavigationSystem.Of(Runtime).RemoveAgent(this);
    }

    protected override void OnFrame()
    {
        if (IsStopped || PathPending || corners.Count == 0 || nextCorner >= corners.Count || Speed <= 0) return;
        float step = Speed * Runtime.Clock.Delta;
        var at = position;
        var heading = Vector3.Zero;
        while (step > 0 && nextCorner < corners.Count)
        {
            var to = corners[nextCorner] - at;
            float d = to.Length();
            if (d > 1e-5f) heading = to / d;
            if (d > step)
            {
                at += to / d * step;
                break;
            }
            at = corners[nextCorner];
            step -= d;
            // The last corner is the goal: the agent stays heading for it, with nothing left to go.
            if (nextCorner == corners.Count - 1) break;
            nextCorner++;
        }
        position = at;
        if (UpdatePosition) Transform.Position = at;
        if (UpdateRotation && (heading.X != 0 || heading.Z != 0))
        {
            var want = Rotations.Euler(0, MathF.Atan2(heading.X, heading.Z) * (180f / MathF.PI), 0);
            Transform.Rotation = Rotations.RotateTowards(Transform.Rotation, want, TurnSpeed * Runtime.Clock.Delta);
        }
    }
}
