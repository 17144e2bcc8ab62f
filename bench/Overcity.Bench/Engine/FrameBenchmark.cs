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
        // A frame delta below the fixed step keeps fixed steps out of most frames: we measure the frame pass.
        host = new HeadlessHost(frameDelta: 0.001f);
        plain = new PlainSpinnerBase[ObjectCount];
        for (int i = 0; i < ObjectCount; i++)
        {
            var o = new SceneObject("spinner");
            o.AddComponent<Spinner>();
            plain[i] = i % 2 == 0 ? new PlainSpinner() : new OtherPlainSpinner();
        }
        host.Step(10);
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
