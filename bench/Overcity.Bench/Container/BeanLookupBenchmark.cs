using BenchmarkDotNet.Attributes;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Scenes;
using Overcity.Game.Container;

namespace Overcity.Bench.Container;

/// <summary>
/// One <c>GetBean&lt;T&gt;</c> per level a lookup can end at: the context's own registry, the borrowed global
/// registry (after a miss in its own), and a substitute in a test context (after misses in both). Also the path of
/// code outside the container through <see cref="SceneContext.Instance"/>. Every one must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class BeanLookupBenchmark
{
    public interface ISceneService;
    public interface IGlobalService;
    public interface ISubstituted;

    public sealed class SceneService : Component, IBean, ISceneService;
    public sealed class GlobalService : Component, IBean, IGlobalService;

    private HeadlessHost host = null!;
    private HeadlessHost testHost = null!;
    private SceneContext scene = null!;
    private SceneContext testScene = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Substitutes and contexts belong to the runtime that is current when they are made.
        testHost = new HeadlessHost();
        Mocks.Add<ISubstituted>(SubstituteBean.Create(typeof(ISubstituted)));
        Load(testHost, "Test", b => b.Create("Context").AddComponent<SceneContext>().IsTestContext = true);
        testScene = SceneContext.Instance;

        host = new HeadlessHost();
        Load(host, "Global", AddContext<GlobalContext, GlobalService>);
        Load(host, "Level", AddContext<SceneContext, SceneService>);
        scene = SceneContext.Instance;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        testHost.Dispose();
    }

    [Benchmark(Baseline = true)]
    public ISceneService OwnRegistry() => scene.GetBean<ISceneService>();

    [Benchmark]
    public IGlobalService GlobalRegistry() => scene.GetBean<IGlobalService>();

    [Benchmark]
    public ISubstituted SubstituteInTestContext() => testScene.GetBean<ISubstituted>();

    [Benchmark]
    public ISceneService ThroughInstance() => SceneContext.Instance.GetBean<ISceneService>();

    private static void AddContext<TContext, TBean>(SceneBuilder b) where TContext : BaseSprockaContext, new() where TBean : Component, new()
    {
        var beans = b.Create("Beans");
        beans.SetActive(false);
        beans.AddComponent<TBean>();
        b.Create("Context").AddComponent<TContext>().SingletonBeanPresetObjects.Add(beans);
    }

    private static void Load(HeadlessHost host, string name, Action<SceneBuilder> build)
    {
        host.Runtime.Scenes.Registry.Add(new SceneDefinition(name, "", build));
        var load = host.Runtime.Scenes.LoadAsync(name, LoadSceneMode.Additive);
        host.RunUntil(() => load.IsDone);
    }
}
