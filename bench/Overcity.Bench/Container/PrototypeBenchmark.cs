using System.Numerics;
using BenchmarkDotNet.Attributes;
using Overcity.Engine.Assets;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Game.Container;

namespace Overcity.Bench.Container;

/// <summary>
/// A thousand prototypes created and returned, each wired afresh (one injected field, both hooks), against a
/// thousand copies of the same template made, activated and destroyed. Each batch ends with one engine frame, which
/// carries out the destructions. Figures are per prototype or per copy.
/// </summary>
[MemoryDiagnoser]
public class PrototypeBenchmark
{
    public const int Cycles = 1000;

    private HeadlessHost host = null!;
    private SceneContext context = null!;
    private Template template = null!;

    public interface IService;

    public sealed class Service : Component, IService, IBean;

    public interface IProbe;

    public sealed class Probe : Component, IProbe, IPostResolved, IPreReturned
    {
        [Inject] public IService? Service = null;
        public int Lendings;
        public void PostResolved() => Lendings++;
        public void PreReturned() { }
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        template = Template.Create("Probe", root => root.AddComponent<Probe>(), active: false);
        var services = new SceneObject("Services");
        services.SetActive(false);
        services.AddComponent<Service>();
        var holder = new SceneObject("Context");
        holder.SetActive(false);
        context = holder.AddComponent<SceneContext>();
        context.SingletonBeanPresetObjects.Add(services);
        context.PrototypeBeanPrefabs.Add(template);
        holder.SetActive(true);
        // The pool's copies through their first lending and frame, so their start-of-life is behind them.
        CreateAndReturn();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Cycles)]
    public void CopyAndDestroy()
    {
        for (int i = 0; i < Cycles; i++)
        {
            var copy = host.Runtime.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            copy.SetActive(true);
            copy.Destroy();
        }
        host.Step();
    }

    [Benchmark(OperationsPerInvoke = Cycles)]
    public void CreateAndReturn()
    {
        for (int i = 0; i < Cycles; i++) context.ReturnBean((IBean?)context.CreatePrototype<IProbe>((IBean?)null, null));
        host.Step();
    }
}
