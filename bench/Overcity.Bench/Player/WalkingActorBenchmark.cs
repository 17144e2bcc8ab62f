using BenchmarkDotNet.Attributes;
using Overcity.Bench.Content;
using Overcity.Content.Scenes;
using Overcity.Engine.Hosting;
using Overcity.Game.Container;
using Overcity.Game.Player;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Humanoid;
using Overcity.Game.Player.Input;
using Overcity.Game.Player.Walking;

namespace Overcity.Bench.Player;

/// <summary>
/// The walking actor in the city, running forward with a gun and aim held: its fixed step (fight release, camera
/// config, the movement controller's step, the landing, fall and water checks), the movement controller's step alone
/// with the same input, and the actor's frame (the weapon IK and the kick). All allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class WalkingActorBenchmark
{
    private const int Operations = 1000;
    private HeadlessHost host = null!;
    private DefaultPlayerActor walker = null!;
    private HumanoidMovementInput input;

    [GlobalSetup]
    public void Setup()
    {
        host = GameBench.Open(GameScenes.SkyscraperCity, 600);
        walker = (DefaultPlayerActor)SceneContext.Instance.GetBean<IDefaultPlayerActor>();
        var channels = GlobalContext.Instance.GetBean<IInputManager>();
        channels.SetStandaloneInputsStatus(false);
        channels.RaiseInputEvent(InputType.VerticalMove, 1f);
        channels.RaiseLogicalInputEvent(InputType.Aim, true);
        host.Step(30);
        SceneContext.Instance.GetBean<PlayerManager>().FreezeStamina(true);
        input = new HumanoidMovementInput(1f, 0f, System.Numerics.Vector3.UnitZ, false, walker.HasRangeWeapon, false);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(OperationsPerInvoke = Operations)]
    public void ActorFixedStep()
    {
        for (int i = 0; i < Operations; i++) walker.ProcessFixedUpdate();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Operations)]
    public void MovementStep()
    {
        for (int i = 0; i < Operations; i++) walker.MovementController.MoveProcess(input);
    }

    [Benchmark(OperationsPerInvoke = Operations)]
    public void ActorFrame()
    {
        for (int i = 0; i < Operations; i++) walker.ProcessUpdate();
    }
}
