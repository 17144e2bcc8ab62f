using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Scenes;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc;
using Overcity.Game.Npc.Pedestrians;
using Overcity.Game.Traffic.Roads;

namespace Overcity.Game.Tests.Npc.Pedestrians;

/// <summary>
/// A flat ground (its top at y 0, on the ground layer) and a pedestrian road map built by the test, with walkers made
/// on it as the pedestrian manager makes them: a body with its forward sensor at the default offset and an animator
/// playing a two-pair controller of empty clips ("Idle1", "Walk1", "Idle2", "Walk2", "Velocity", "Switch"). Obstacles
/// are props and walker barriers. One frame is one fixed step of 0.02 s; <see cref="Frame"/> steps the host and then the
/// walkers, as the manager's frame does.
/// </summary>
internal sealed class WalkerWorld : IDisposable
{
    public const float Step = 0.02f;
    public static readonly Vector3 SensorHalfExtends = new(0.4f, 1f, 0.5f);

    public WalkerWorld(params RoadPoint[] points)
    {
        Host = new HeadlessHost(Step);
        Runtime.Scenes.Registry.Add(new SceneDefinition("Walk", "Scenes/Walk", b =>
        {
            var ground = b.Create("Ground");
            ground.Layer = Layers.Ground;
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
            var services = b.Create("Services");
            Roads = services.AddComponent<RoadManager>();
            Roads.pedestrianMap = new RoadMap { points = [.. points] };
            Masks = services.AddComponent<PedestrianMasks>();
        }));
        var load = Runtime.Scenes.LoadAsync("Walk");
        Assert.True(Host.RunUntil(() => load.IsDone, 60), "the walk scene did not load");
        Runtime.Scenes.SetActiveScene(load.Scene!);
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public RoadManager Roads { get; private set; } = null!;
    public PedestrianMasks Masks { get; private set; } = null!;
    public List<PedestrianController> Walkers { get; } = [];

    public static RoadPoint Point(float x, float z, params int[] links) => new() { Point = new Vector3(x, 0f, z), Parking = false, LinkedPointIndexes = [.. links] };

    public RoadPoint MapPoint(int index) => Roads.GetRoadPoint(index, RoadMapType.Pedestrian)!;

    public static readonly AnimationClip Idle1 = new("Idle1", 1f, loop: true), Walk1 = new("Walk1", 1f, loop: true),
        Idle2 = new("Idle2", 1f, loop: true), Walk2 = new("Walk2", 1f, loop: true);

    /// <summary>The pedestrian animator's shape: two blend pairs by "Velocity", swapped by "Switch".</summary>
    public static AnimationController Controller()
    {
        var c = new AnimationController("Walkers").AddFloat(PedestrianController.ForwardAnimationStateName)
            .AddTrigger(PedestrianController.AnimatorHandler.switchTrigger);
        var layer = c.AddLayer("Base Layer");
        var first = layer.AddBlendState("Pair1", PedestrianController.ForwardAnimationStateName);
        first.Blend!.Add(0f, Idle1).Add(1.25f, Walk1);
        var second = layer.AddBlendState("Pair2", PedestrianController.ForwardAnimationStateName);
        second.Blend!.Add(0f, Idle2).Add(1.25f, Walk2);
        layer.DefaultState = first;
        first.AddTransition(second, 0.5f).When(PedestrianController.AnimatorHandler.switchTrigger, ConditionMode.If);
        second.AddTransition(first, 0.5f).When(PedestrianController.AnimatorHandler.switchTrigger, ConditionMode.If);
        return c;
    }

    public static PedestrianAnimationSetInfo Set(string name) => new()
    {
        AnimSetName = name,
        IdleClipAsset = new(new AnimationClip(name + " Idle", 1f, loop: true), name + " Idle"),
        WalkClipAsset = new(new AnimationClip(name + " Walk", 1f, loop: true), name + " Walk"),
    };

    /// <summary>A walker at <paramref name="at"/> facing <paramref name="yaw"/> degrees, heading for <paramref name="next"/> at <paramref name="speed"/>.</summary>
    public PedestrianController Walker(Vector3 at, RoadPoint? next, float yaw = 0f, float speed = 1.25f, bool rootMotion = false,
        params PedestrianAnimationSetInfo[] sets)
    {
        var body = new SceneObject("Walker " + Walkers.Count);
        body.Transform.SetPositionAndRotation(at, Rotations.Euler(0f, yaw, 0f));
        var sensor = new SceneObject("Forward Sensor");
        sensor.Transform.SetParent(body.Transform, keepWorld: false);
        sensor.Transform.LocalPosition = NPCInfo.DefaultForwardSensorOffset;
        var animator = body.AddComponent<Animator>();
        animator.Controller = Controller();
        var walker = new PedestrianController(body.Transform, sensor.Transform, animator, Roads, Masks, sets, rootMotion, SensorHalfExtends,
            AnimatorUpdateMode.Scaled)
        {
            NextRoadPoint = next,
            MoveSpeed = speed,
        };
        Walkers.Add(walker);
        return walker;
    }

    /// <summary>A static solid box on <paramref name="layer"/>.</summary>
    public BoxCollider Box(Vector3 centre, Vector3 size, int layer = Layers.Prop)
    {
        var o = new SceneObject("Box");
        o.Layer = layer;
        o.Transform.Position = centre;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>One frame, then every walker's frame.</summary>
    public void Frame()
    {
        Host.Step();
        foreach (var walker in Walkers) walker.UpdateProcess();
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    public void Dispose() => Host.Dispose();

    /// <summary>The masks a walker reads of its manager: the ground layer; props and walker barriers as obstacles.</summary>
    internal sealed class PedestrianMasks : InertPedestrianManager
    {
        public override int GroundLayerMask => Layers.Mask(Layers.Ground);
        public override int ObstacleLayerMask => Layers.Mask(Layers.Prop) | (1 << Layers.PedestrianStop);
    }
}
