using BenchmarkDotNet.Attributes;
using Overcity.Engine;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;

namespace Overcity.Bench.Engine;

/// <summary>
/// One engine frame over 10,000 objects that each have a per-frame component, against the same
/// virtual call made in a plain loop. The difference is the loop's per-callback overhead.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmark
{
    public const int ObjectCount = 10_000;

    private HeadlessHost host = null!;
    private PlainSpinnerBase[] plain = null!;

    public sealed class Spinner : Component
    {
        public float Angle;
        protected override void OnFrame() => Angle += 0.5f;
    }

    // The baseline: the same work behind a virtual call the JIT cannot see through.
    public abstract class PlainSpinnerBase
    {
        public abstract void OnFrame();
    }

    public sealed class PlainSpinner : PlainSpinnerBase
    {
        public float Angle;
        public override void OnFrame() => Angle += 0.5f;
    }

    public sealed class OtherPlainSpinner : PlainSpinnerBase
    {
        public float Angle;
        public override void OnFrame() => Angle -= 0.5f;
    }

    [GlobalSetup]
    public void Setup()
    {
        host = StartSpinners();
        plain = new PlainSpinnerBase[ObjectCount];
        for (int i = 0; i < ObjectCount; i++) plain[i] = i % 2 == 0 ? new PlainSpinner() : new OtherPlainSpinner();
    }

    /// <summary>A host with <see cref="ObjectCount"/> spinners, stepped past their first frames.</summary>
    public static HeadlessHost StartSpinners()
    {
        // A frame delta below the fixed step keeps fixed steps out of most frames: we measure the frame pass.
        var host = new HeadlessHost(frameDelta: 0.001f);
        for (int i = 0; i < ObjectCount; i++) new SceneObject("spinner").AddComponent<Spinner>();
        host.Step(10);
        return host;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = ObjectCount)]
    public void PlainVirtualLoop()
    {
        var p = plain;
        for (int i = 0; i < p.Length; i++) p[i].OnFrame();
    }

    [Benchmark(OperationsPerInvoke = ObjectCount)]
    public void EngineFrame() => host.Runtime.Tick(0.001f);
}

/// <summary>
/// The same frame measured whole, so that the allocated column shows bytes per steady frame (the per-callback
/// figures above divide them by the object count, which would hide a few bytes a frame).
/// </summary>
[MemoryDiagnoser]
public class SteadyFrameBenchmark
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup() => host = FrameBenchmark.StartSpinners();

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void WholeFrame() => host.Runtime.Tick(0.001f);
}
