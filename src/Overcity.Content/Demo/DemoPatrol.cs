using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Objects;

namespace Overcity.Content.Demo;

/// <summary>Drives its object round a closed loop of waypoints at a steady speed, facing the way it goes.</summary>
public sealed class DemoPatrol : Component
{
    public Vector3[] Waypoints = [];
    /// <summary>Metres per second.</summary>
    public float Speed = 12f;

    private int next;

    /// <summary>The waypoint the object is heading for.</summary>
    public int NextWaypoint => next;

    protected override void OnStart()
    {
        if (Waypoints.Length < 2) throw new InvalidOperationException($"patrol on \"{Name}\" needs at least two waypoints");
        Transform.Position = Waypoints[0];
        next = 1;
        Face(Waypoints[1]);
    }

    protected override void OnFrame()
    {
        float travel = Speed * Runtime.Clock.Delta;
        var position = Transform.Position;
        // A fast frame may pass several corners; spend the whole distance so the speed stays exact.
        while (travel > 0f)
        {
            var target = Waypoints[next];
            float left = Vector3.Distance(position, target);
            if (left > travel)
            {
                position += (target - position) / left * travel;
                break;
            }
            position = target;
            travel -= left;
            next = (next + 1) % Waypoints.Length;
        }
        Transform.Position = position;
        Face(Waypoints[next]);
    }

    private void Face(Vector3 target)
    {
        var flat = target - Transform.Position;
        flat.Y = 0f;
        if (flat.LengthSquared() > 1e-6f) Transform.Rotation = Rotations.LookRotation(flat, Vector3.UnitY);
    }
}
