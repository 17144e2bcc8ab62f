using BenchmarkDotNet.Attributes;
using Microsoft.Extensions.DependencyInjection;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Scenes;
using Overcity.Game.Container;

namespace Overcity.Bench.Container;

/// <summary>
/// Wiring a scene of 1,000 beans with 3,000 injected fields, against Microsoft.Extensions.DependencyInjection
/// building a provider and resolving the same graph as 1,000 singletons. The scene is built dormant before each
/// iteration; the measured part is the context's whole start-up: registration, injection, post-resolve waves and
/// the activation of the 1,000 preset objects with their engine callbacks.
/// "Cold" forgets the container's per-class reflection first, as the first scene of a run sees it.
/// A start-up runs once per iteration, so the iteration counts are raised above a short job's; the warm-up is long
/// enough for the methods that run once per start-up to reach the runtime's fully optimised code, which the other
/// container's code, run thousands of times per iteration, reaches within a few.
/// </summary>
[MemoryDiagnoser]
[WarmupCount(60)]
[IterationCount(30)]
public class ContainerWiringBenchmark
{
    private static readonly BeanGraph graph = BeanGraph.Create();

    private readonly ServiceCollection services = new();
    private HeadlessHost? host;
    private SceneObject contextObject = null!;

    [GlobalSetup]
    public void Setup()
    {
        foreach (var type in graph.ServiceTypes) services.AddSingleton(type);
    }

    [IterationSetup(Target = nameof(SprockaWiringCold))]
    public void BuildSceneCold()
    {
        BuildScene();
        BeanTypeInfo.ForgetAll();
    }

    [IterationSetup(Target = nameof(SprockaWiring))]
    public void BuildScene()
    {
        host?.Dispose();
        host = new HeadlessHost();
        host.Runtime.Scenes.Registry.Add(new SceneDefinition("Graph", "", b =>
        {
            var context = b.Create("Context").AddComponent<SceneContext>();
            context.Object.SetActive(false);
            foreach (var type in graph.BeanTypes)
            {
                var o = b.Create(type.Name);
                o.SetActive(false);
                o.AddComponent(type);
                context.SingletonBeanPresetObjects.Add(o);
            }
        }));
        var load = host.Runtime.Scenes.LoadAsync("Graph");
        host.RunUntil(() => load.IsDone);
        contextObject = load.Scene!.RootObjects[0];
        // The scene building leaves garbage behind; collect it so that it is not charged to the wiring.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark(Baseline = true)]
    public IServiceProvider MicrosoftDiBuildAndResolve()
    {
        var provider = services.BuildServiceProvider();
        foreach (var type in graph.ServiceTypes) provider.GetRequiredService(type);
        return provider;
    }

    [Benchmark]
    public SceneContext SprockaWiring() => Wire();

    [Benchmark]
    public SceneContext SprockaWiringCold() => Wire();

    private SceneContext Wire()
    {
        contextObject.SetActive(true);
        return SceneContext.Instance;
    }
}
