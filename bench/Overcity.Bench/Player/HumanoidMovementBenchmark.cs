using System.Numerics;
using BenchmarkDotNet.Attributes;
using Overcity.Content;
using Overcity.Content.Player;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Player.Humanoid;
using Overcity.Bench.Presentation;
using Overcity.Game.Presentation.Sound;

namespace Overcity.Bench.Player;

/// <summary>
/// 50 humanoid bodies of the authored content (the Simple model on a rigid body, the humanoid animator) on a floor,
/// each given one movement step: half run ahead along a look that turns, half stand; after two seconds of play, so
/// they stand and run on the ground. Per humanoid, beside the bare ground ray the step casts (compare with the bare
/// <c>Raycast</c> row of <c>*CityPhysics*</c>). Bytes allocated per step should stay 0.
/// </summary>
[MemoryDiagnoser]
public class HumanoidMovementBenchmark
{
    public const int Count = 50;

    private HeadlessHost host = null!;
    private PhysicsWorld physics = null!;
    private readonly List<HumanoidMovementController> movements = [];
    private readonly List<Transform> feet = [];
    private int tick;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(0.02f);
        GameContent.Register(host.Runtime);
        physics = PhysicsWorld.Of(host.Runtime);
        var floor = new SceneObject("Floor") { Layer = Layers.Ground };
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        var assets = host.Runtime.Assets;
        var sounds = new SilentSounds();
        for (int i = 0; i < Count; i++)
        {
            var parts = HumanoidGalleryScene.CreateBody(host.Runtime, "Humanoid " + i, new Vector3(i % 10 * 4f, 0f, i / 10 * 4f), Quaternion.Identity);
            var movement = new HumanoidMovementController(assets.Get<PhysicsMaterial>(HumanoidContent.HighFriction), assets.Get<PhysicsMaterial>(HumanoidContent.ZeroFriction),
                HumanoidContent.GroundLayerMask, sounds);
            movement.Init(parts.Body, parts.Root.Transform, parts.MainCollider, parts.Animator);
            movements.Add(movement);
            feet.Add(parts.Root.Transform);
        }
        // Two seconds of play: each frame one fixed step, each body stepped in it, the animators posing them.
        floor.AddComponent<Stepper>().Step = MoveAll;
        host.Step(100);
        floor.GetComponent<Stepper>()!.Step = null;
    }

    /// <summary>What the bodies' owners do in a fixed step.</summary>
    private sealed class Stepper : Component
    {
        public Action? Step;

        protected override void OnFixedStep() => Step?.Invoke();
    }

    private void MoveAll()
    {
        tick++;
        var look = new Vector3(MathF.Sin(tick * 0.01f), 0f, MathF.Cos(tick * 0.01f));
        for (int i = 0; i < movements.Count; i++)
            movements[i].MoveProcess(new HumanoidMovementInput(i % 2 == 0 ? 1f : 0f, 0f, look, false, false, false));
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public void MovementStep() => MoveAll();

    [Benchmark(OperationsPerInvoke = Count)]
    public int GroundRay()
    {
        int n = 0;
        for (int i = 0; i < feet.Count; i++)
            if (physics.Raycast(feet[i].Position + new Vector3(0f, 0.1f, 0f), -Vector3.UnitY, out _, 0.5f, HumanoidContent.GroundLayerMask, QueryTriggers.Ignore)) n++;
        return n;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
