using BenchmarkDotNet.Attributes;
using Overcity.Engine.Assets;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Scenes;
using Overcity.Game.Container;

namespace Overcity.Bench.Container;

/// <summary>
/// One <c>GetBean&lt;T&gt;</c> per level a lookup can end at: a lent prototype's own registry, its master's, the
/// context's own registry (asked by a singleton, and by a slave prototype after misses in its own and its master's),
/// the borrowed global registry (after a miss in the context's own), and a substitute in a test context (after
/// misses in both). Also the path of code outside the container through <see cref="SceneContext.Instance"/>.
/// Every one must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class BeanLookupBenchmark
{
    public interface ISceneService;
    public interface IGlobalService;
    public interface ISubstituted;
    public interface IBody;
    public interface IWheel;

    public sealed class SceneService : Component, IBean, ISceneService;
    public sealed class GlobalService : Component, IBean, IGlobalService;
    public sealed class Body : Component, IBean, IBody;
    public sealed class Wheel : Component, IBean, IWheel;

    private HeadlessHost host = null!;
    private HeadlessHost testHost = null!;
    private SceneContext scene = null!;
    private SceneContext testScene = null!;
    private IBean wheel = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Substitutes and contexts belong to the runtime that is current when they are made.
        testHost = new HeadlessHost();
        Mocks.Add<ISubstituted>(SubstituteBean.Create(typeof(ISubstituted)));
        Load(testHost, "Test", b => b.Create("Context").AddComponent<SceneContext>().IsTestContext = true);
        testScene = SceneContext.Instance;

        host = new HeadlessHost();
        Load(host, "Global", b => AddContext<GlobalContext, GlobalService>(b));
        Load(host, "Level", b =>
        {
            var context = AddContext<SceneContext, SceneService>(b);
            context.PrototypeBeanPrefabs.Add(Template.Create("Body", root => root.AddComponent<Body>(), active: false));
            context.PrototypeBeanPrefabs.Add(Template.Create("Wheel", root => root.AddComponent<Wheel>(), active: false));
        });
        scene = SceneContext.Instance;
        var body = (IBean)scene.CreatePrototype<IBody>((IBean?)null, null)!;
        wheel = (IBean)scene.CreatePrototype<IWheel>(body, null)!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        testHost.Dispose();
    }

    [Benchmark]
    public IWheel PrototypeOwnRegistry() => scene.GetBean<IWheel>(wheel);

    [Benchmark]
    public IBody PrototypeMaster() => scene.GetBean<IBody>(wheel);

    [Benchmark]
    public ISceneService PrototypeUpToContext() => scene.GetBean<ISceneService>(wheel);

    [Benchmark(Baseline = true)]
    public ISceneService OwnRegistry() => scene.GetBean<ISceneService>();

    [Benchmark]
    public IGlobalService GlobalRegistry() => scene.GetBean<IGlobalService>();

    [Benchmark]
    public ISubstituted SubstituteInTestContext() => testScene.GetBean<ISubstituted>();

    [Benchmark]
    public ISceneService ThroughInstance() => SceneContext.Instance.GetBean<ISceneService>();

    private static TContext AddContext<TContext, TBean>(SceneBuilder b) where TContext : BaseSprockaContext, new() where TBean : Component, new()
    {
        var beans = b.Create("Beans");
        beans.SetActive(false);
        beans.AddComponent<TBean>();
        var context = b.Create("Context").AddComponent<TContext>();
        context.SingletonBeanPresetObjects.Add(beans);
        return context;
    }

    private static void Load(HeadlessHost host, string name, Action<SceneBuilder> build)
    {
        host.Runtime.Scenes.Registry.Add(new SceneDefinition(name, "", build));
        var load = host.Runtime.Scenes.LoadAsync(name, LoadSceneMode.Additive);
        host.RunUntil(() => load.IsDone);
    }
}
