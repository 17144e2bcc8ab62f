using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;

namespace Overcity.Content.Cameras;

/// <summary>
/// Moves the course's target along its way points, start to end in <see cref="RunSeconds"/> of game time, facing the
/// way it goes, and stops at the end.
/// </summary>
public sealed class CoursePathMover : Component
{
    public Vector3[] Waypoints = [];
    public float RunSeconds = 14f;

    private int leg;
    private float pathLength;

    public bool Finished => leg >= Waypoints.Length - 1;

    protected override void OnStart()
    {
        pathLength = 0f;
        for (int i = 1; i < Waypoints.Length; i++) pathLength += Vector3.Distance(Waypoints[i - 1], Waypoints[i]);
        if (Waypoints.Length > 0) Transform.Position = Waypoints[0];
    }

    protected override void OnFrame()
    {
        if (Finished || RunSeconds <= 0f) return;
        float step = pathLength / RunSeconds * Runtime.Clock.Delta;
        var position = Transform.Position;
        while (step > 0f && !Finished)
        {
            var next = Waypoints[leg + 1];
            float left = Vector3.Distance(position, next);
            if (left <= step)
            {
                position = next;
                step -= left;
                leg++;
            }
            else
            {
                var way = (next - position) / left;
                position += way * step;
                Transform.Rotation = Rotations.LookRotation(new Vector3(way.X, 0f, way.Z), Vector3.UnitY);
                step = 0f;
            }
        }
        Transform.Position = position;
    }
}

/// <summary>
/// Watches the main camera round the course after the camera has moved: it lights each checkpoint the camera
/// passes through and counts the frames the camera spends inside a blocking volume.
/// </summary>
[ExecutionOrder(1100)]
public sealed class CameraCourseJudge : Component
{
    public Bounds[] Checkpoints = [];
    public Bounds[] Blockers = [];
    /// <summary>The checkpoints' renderers, in the checkpoints' order, lit once passed.</summary>
    public MeshRenderer[] CheckpointMarks = [];
    public Color PassedColor = Color.FromHex("#52E07A");

    private bool[] passed = [];

    public int PassedCount { get; private set; }
    public int FramesInBlockers { get; private set; }
    public bool IsPassed(int checkpoint) => checkpoint < passed.Length && passed[checkpoint];

    protected override void OnStart() => passed = new bool[Checkpoints.Length];

    protected override void OnLateFrame()
    {
        if (Runtime.Rendering.MainCamera is not { } camera) return;
        var p = camera.Transform.Position;
        foreach (var blocker in Blockers)
            if (blocker.Contains(p))
            {
                FramesInBlockers++;
                break;
            }
        for (int i = 0; i < Checkpoints.Length; i++)
        {
            if (passed[i] || !Checkpoints[i].Contains(p)) continue;
            passed[i] = true;
            PassedCount++;
            if (i < CheckpointMarks.Length && CheckpointMarks[i] is { } mark) mark.Overrides.Color = PassedColor;
        }
    }
}
