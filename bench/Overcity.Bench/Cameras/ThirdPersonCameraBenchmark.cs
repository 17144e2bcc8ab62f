/*
 * Builds a small headless scene with a wall between a hero's pivot and a camera dummy, then times
 * two camera behaviours against plain ray casts. Setup activates both behaviours with the same
 * references and hero, and stores the starting posture and the ray ends the baseline uses. Each
 * behaviour loop passes the posture it got back into its next call, so one frame's result is the
 * next frame's input. The baseline loop leaves the behaviours out and casts from the pivot to the
 * stored ends.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Game.Cameras;
using Overcity.Game.World.Water;

namespace Overcity.Bench.Cameras;

/// <summary>
/// The on-foot modes' frames, 10,000 to an operation, with a wall between pivot and camera so the box dummy casts all
/// five of its rays every frame: the third-person mode turned a little each frame (so it never takes its resting
/// early return) and the code-steered third person, against the same five rays cast bare. Both frames allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class ThirdPersonCameraBenchmark
{
    public const int Frames = 10_000;
    /// <summary>
    /// Used both as the offset given to the behaviours and as the world point the bare rays start
    /// from; the two agree only while the hero stays at the origin.
    /// </summary>
    private static readonly Vector3 Pivot = new(0f, 1.6f, 0f);

    private HeadlessHost host = null!;
    private Transform hero = null!;
    private BoxCameraDummy dummy = null!;
    private ThirdPersonCameraBehaviour thirdPerson = null!;
    private HardControllThirdPersonCameraBehaviour hardControl = null!;
    private CameraPosture posture = null!;
    private PhysicsWorld physics = null!;
    /// <summary>
    /// World positions worked out once in Setup; they do not follow the dummy if it moves later.
    /// </summary>
    private readonly Vector3[] rayEnds = new Vector3[5];

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(frameDelta: 0.02f);
        hero = new SceneObject("hero").Transform;
        var wall = new SceneObject("wall") { Layer = Layers.Building };
        // With a depth of 0.3 the wall fills z from -2.15 to -1.85, between the pivot at z 0 and
        // the dummy placed at z -4.
        wall.Transform.Position = new Vector3(0f, 1.6f, -2f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(8f, 8f, 0.3f);

        var dummyObject = new SceneObject("camera dummy") { Layer = Layers.IgnoreRaycast };
        dummyObject.Transform.Position = Pivot - new Vector3(0f, 0f, 4f);
        var box = dummyObject.AddComponent<BoxCollider>();
        dummyObject.AddComponent<RigidBody>();
        dummy = dummyObject.AddComponent<BoxCameraDummy>();
        // Holds only the wall's layer, the same mask the bare casts pass, so both sides of the
        // comparison test against the same layer.
        dummy.LayerMask = 1 << Layers.Building;

        var rig = new SceneObject("camera rig");
        var manager = rig.AddComponent<CameraManager>();
        manager.GameCamera = new SceneObject("game camera").AddComponent<Camera>();
        var water = rig.AddComponent<WaterManager>();
        water.findWaterOnStart = false;
        water.isDebugMode = false;
        thirdPerson = rig.AddComponent<ThirdPersonCameraBehaviour>();
        thirdPerson.headOffset = Pivot;
        thirdPerson.distance = 4f;
        hardControl = rig.AddComponent<HardControllThirdPersonCameraBehaviour>();
        hardControl.Offset = Pivot;
        hardControl.Distance = 4f;
        hardControl.LookOnDirection(Vector3.UnitZ);
        host.Step();

        manager.GetNearClipPlaneSize(out float halfWidth, out float halfHeight);
        // The dummy gets its size and near-plane offset before the ray ends below are computed
        // from the box's size and centre.
        dummy.ChangeSize(halfWidth, halfHeight);
        dummy.ChangeNearPlaneOffset(manager.GameCamera.NearClip);
        var references = new CameraBehaviourReferences(manager, dummy, water);
        thirdPerson.OnActivate(references, hero);
        thirdPerson.SetConfig("", true);
        hardControl.OnActivate(references, hero);
        posture = dummy.GetPosture();
        physics = PhysicsWorld.Of(host.Runtime);

        // The dummy's own five lines, from the pivot to its near-plane centre and front corners.
        var centre = dummyObject.Transform.Position + Vector3.UnitZ * box.Center.Z;
        var h = box.Size * 0.5f;
        rayEnds[0] = centre;
        rayEnds[1] = centre + new Vector3(-h.X, -h.Y, 0f);
        rayEnds[2] = centre + new Vector3(-h.X, h.Y, 0f);
        rayEnds[3] = centre + new Vector3(h.X, h.Y, 0f);
        rayEnds[4] = centre + new Vector3(h.X, -h.Y, 0f);
        // Stops the run if the view is clear, since the figures would then describe an
        // unobstructed camera.
        if (dummy.PostureIsClear(Pivot, out _)) throw new InvalidOperationException("the wall should block the camera");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(OperationsPerInvoke = Frames)]
    public CameraPosture ThirdPersonFrame()
    {
        var result = posture;
        // Even frames turn by 0.001 and odd frames by -0.001, so the input changes each time yet
        // sums to zero over the run.
        for (int i = 0; i < Frames; i++)
            result = thirdPerson.ProceedCameraPosture(hero, result, new Vector2((i & 1) == 0 ? 0.001f : -0.001f, 0f), false);
        return result;
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public CameraPosture HardControlFrame()
    {
        var result = posture;
        // The look input stays zero here; the direction was set once in Setup through
        // LookOnDirection.
        for (int i = 0; i < Frames; i++) result = hardControl.ProceedCameraPosture(hero, result, Vector2.Zero, false);
        return result;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public int FiveBareRaycasts()
    {
        int hits = 0;
        for (int i = 0; i < Frames; i++)
            foreach (var end in rayEnds)
            {
                var line = end - Pivot;
                float length = line.Length();
                // Dividing by the length gives a unit direction, and the length as maximum
                // distance ends the ray at its stored point. An end equal to the pivot would
                // divide by zero.
                if (physics.Raycast(Pivot, line / length, out _, length, 1 << Layers.Building, QueryTriggers.Ignore)) hits++;
            }
        // Returning the count keeps the casts' results in use, so the loop cannot be optimised
        // away.
        return hits;
    }
}
