using System.Numerics;
using Overcity.Content.Scenes;
using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scenes;
using Overcity.Game.Cameras;
using Overcity.Game.Container;
using Overcity.Game.World.Water;

namespace Overcity.Content.Cameras;

/// <summary>
/// A development course for the camera modes, over the global scene: a target walks a walled track with two bends
/// in <see cref="CoursePathMover.RunSeconds"/>, the camera rig follows it in the basic mode, two beams across the
/// track and a pillar at the first bend block the line of sight, and three gates on the camera's way light up as
/// the camera passes them. <see cref="CameraCourseJudge"/> counts gates passed and frames spent inside a blocker.
/// </summary>
public static class CameraCourseScene
{
    public const string Name = "CameraCourse";
    public const string TargetName = "Course Target";
    public const string JudgeName = "Course Judge";
    public const float WallHeight = 3f;

    public static readonly SceneDefinition Definition = new(Name, "Camera/CameraCourse", Build);

    public static readonly Vector3[] Waypoints = [new(0, 0, 0), new(0, 0, 40), new(30, 0, 40), new(30, 0, 80)];

    /// <summary>Where the basic mode keeps the camera: above and behind the target, in world axes.</summary>
    public static readonly Vector3 TargetOffset = new(0f, 1.5f, 0f);
    public static readonly Vector3 CameraOffset = new(0f, 4f, -8f);

    public static readonly Bounds[] Blockers =
    [
        new(new Vector3(0f, 3.9f, 20f), new Vector3(10f, 1.4f, 1f)),    // a beam across the first straight
        new(new Vector3(3.5f, 5f, 34.5f), new Vector3(3f, 10f, 3f)),    // a pillar at the first bend
        new(new Vector3(30f, 3.9f, 60f), new Vector3(10f, 1.4f, 1f)),   // a beam across the last straight
    ];

    public static readonly Bounds[] Checkpoints =
    [
        new(new Vector3(0f, 5.5f, 8f), new Vector3(6f, 4f, 1f)),
        new(new Vector3(15f, 5.5f, 32f), new Vector3(1f, 4f, 6f)),
        new(new Vector3(30f, 5.5f, 66f), new Vector3(6f, 4f, 1f)),
    ];

    /// <summary>The track's walls: (centre x, centre z, length along x, length along z).</summary>
    private static readonly (float X, float Z, float SizeX, float SizeZ)[] Walls =
    [
        (-5f, 16.5f, 0.5f, 57f), (5f, 11.5f, 0.5f, 47f), (0f, -12f, 10f, 0.5f),
        (10f, 45f, 30f, 0.5f), (20f, 35f, 30f, 0.5f),
        (25f, 65f, 0.5f, 40f), (35f, 60f, 0.5f, 50f), (30f, 85f, 10f, 0.5f),
    ];

    public static void Register(Runtime runtime)
    {
        if (!runtime.Scenes.Registry.Contains(Name)) runtime.Scenes.Registry.Add(Definition);
    }

    private static void Build(SceneBuilder b)
    {
        b.Runtime.Rendering.Fog.Enabled = false;
        var sun = b.Create("Sun");
        sun.Transform.Rotation = Rotations.Euler(55f, -35f, 0f);
        sun.AddComponent<Light>();

        var floor = b.Create("Floor");
        floor.Layer = Layers.Ground;
        floor.Transform.Position = new Vector3(15f, -0.5f, 35f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(90f, 1f, 130f);
        Draw(b, floor, new Vector3(90f, 1f, 130f), new Material("CameraCourse/Floor") { Color = Color.FromHex("#2B3038") });

        var wallPaint = new Material("CameraCourse/Wall") { Color = Color.FromHex("#8C96A8") };
        foreach (var (x, z, sizeX, sizeZ) in Walls)
            Solid(b, "Wall", new Vector3(x, WallHeight / 2f, z), new Vector3(sizeX, WallHeight, sizeZ), wallPaint);
        var blockerPaint = new Material("CameraCourse/Blocker") { Color = Color.FromHex("#C0392B") };
        foreach (var blocker in Blockers) Solid(b, "Blocker", blocker.Center, blocker.Size, blockerPaint);

        var judgeObject = b.Create(JudgeName);
        var judge = judgeObject.AddComponent<CameraCourseJudge>();
        judge.Checkpoints = Checkpoints;
        judge.Blockers = Blockers;
        var gatePaint = new Material("CameraCourse/Gate") { Color = Color.FromHex("#E7E2D4") };
        judge.CheckpointMarks = [.. Checkpoints.Select(c => Gate(b, c, gatePaint))];

        var target = b.Create(TargetName);
        target.Transform.Position = Waypoints[0];
        target.AddComponent<CoursePathMover>().Waypoints = Waypoints;
        var body = b.Create("Body", target);
        body.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        body.Transform.LocalScale = new Vector3(0.8f, 1f, 0.8f);
        body.AddComponent<MeshRenderer>().Mesh = Mesh.Capsule;
        body.GetComponent<MeshRenderer>()!.Material = new Material("CameraCourse/Target") { Color = Color.FromHex("#F2B134") };

        var rig = CameraRigContent.AddRig(b, target.Transform);
        rig.AddComponent<CameraCourseStart>();
        CameraRigContent.AddStandaloneContext(b, rig);
    }

    private static void Solid(SceneBuilder b, string name, Vector3 centre, Vector3 size, Material paint)
    {
        var o = b.Create(name);
        o.Layer = Layers.Building;
        o.Transform.Position = centre;
        o.AddComponent<BoxCollider>().Size = size;
        Draw(b, o, size, paint);
    }

    /// <summary>A gate round the checkpoint: two posts and a lintel, the lintel the mark that lights up.</summary>
    private static MeshRenderer Gate(SceneBuilder b, Bounds checkpoint, Material paint)
    {
        var gate = b.Create("Gate");
        gate.Transform.Position = checkpoint.Center;
        bool acrossX = checkpoint.Size.X > checkpoint.Size.Z;
        var side = acrossX ? new Vector3(checkpoint.Size.X / 2f, 0f, 0f) : new Vector3(0f, 0f, checkpoint.Size.Z / 2f);
        var post = new Vector3(0.2f, checkpoint.Size.Y, 0.2f);
        foreach (float s in new[] { -1f, 1f })
        {
            var p = b.Create("Post", gate);
            p.Transform.LocalPosition = side * s;
            Draw(b, p, post, paint);
        }
        var lintel = b.Create("Lintel", gate);
        lintel.Transform.LocalPosition = new Vector3(0f, checkpoint.Size.Y / 2f, 0f);
        return Draw(b, lintel, acrossX ? new Vector3(checkpoint.Size.X, 0.3f, 0.3f) : new Vector3(0.3f, 0.3f, checkpoint.Size.Z), paint);
    }

    /// <summary>A box mesh of that size on a child, so the object's own collider keeps its unscaled size.</summary>
    private static MeshRenderer Draw(SceneBuilder b, SceneObject o, Vector3 size, Material paint)
    {
        var shape = b.Create("Shape", o);
        shape.Transform.LocalScale = size;
        var renderer = shape.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Box;
        renderer.Material = paint;
        return renderer;
    }
}

/// <summary>Puts the course's camera into the basic mode once the rig is wired.</summary>
public sealed class CameraCourseStart : Component, IBean, IPostResolved
{
    [Inject] private ICameraManager cameraManager = null!;

    public void PostResolved() => cameraManager.SetMode(CameraBehaviourNames.BasicCameraName, false);
}
