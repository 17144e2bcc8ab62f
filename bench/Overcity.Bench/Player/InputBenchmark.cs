using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Input;
using Overcity.Game.SpecialVehicles;

namespace Overcity.Bench.Player;

/// <summary>
/// A raise on an input channel with three subscribers, against calling the same three callbacks in a plain loop;
/// and the actor processor's frame pass, against calling the current actor directly. Each raise changes the value,
/// so every one reaches the subscribers.
/// </summary>
[MemoryDiagnoser]
public class InputBenchmark
{
    private HeadlessHost host = null!;
    private InputManager inputs = null!;
    private Action<float>[] callbacks = null!;
    private CurrentActorProcessor processor = null!;
    // Held as the contract, as the processor holds it: both calls below are interface calls.
    private IPlayerActor actor = null!;
    private float value = 0.5f;

    public sealed class Receiver
    {
        public float Sum;
        [MethodImpl(MethodImplOptions.NoInlining)]
        public void Hear(float v) => Sum += v;
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var o = new SceneObject("Input Bench");
        inputs = o.AddComponent<InputManager>();
        callbacks = [new Receiver().Hear, new Receiver().Hear, new Receiver().Hear];
        foreach (var c in callbacks) inputs.SubscribeToInputEvent(InputType.HorizontalMove, c, false);
        processor = o.AddComponent<CurrentActorProcessor>();
        actor = o.AddComponent<StandInTankPlayerActor>();
        processor.ProcessNewActor(actor);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public void ThreeCallbacksInALoop()
    {
        value = -value;
        var all = callbacks;
        for (int i = 0; i < all.Length; i++) all[i](value);
    }

    [Benchmark]
    public void RaiseToThreeSubscribers()
    {
        value = -value;
        inputs.RaiseInputEvent(InputType.HorizontalMove, value);
    }

    [Benchmark]
    public void ActorCalledDirectly() => actor.ProcessUpdate();

    [Benchmark]
    public void ProcessorFramePass() => processor.FramePass();
}
