using System.Diagnostics;
using Overcity.Engine;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Scenes;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Data.Persistence;
using Overcity.Game.Data.Threading;
using Overcity.Game.Tests.Container;
using Overcity.Game.World.Bundles;
using Overcity.Game.World.Loading;
using Overcity.Game.World.Scenes;

namespace Overcity.Game.Tests.Data;

/// <summary>A stored record of the tests.</summary>
[Overcity.Engine.Storage.StoredType("Tests.Progress")]
public sealed class Progress
{
    public int Level;
    public string Title = "";
}

/// <summary>
/// A headless game with the global services of the data layer wired by a real global context: scene loading,
/// both executors, the serializer, the key builder and the preference store over an optional store folder, and
/// whatever further beans <c>moreServices</c> puts on the same preset object, after those. The game starts with
/// the global scene, or with <c>firstScene</c> (one of those <c>moreScenes</c> defines) whose scene context brings
/// the global scene in. <c>testContext</c> off makes the global context a game's own (no substitute beans).
/// </summary>
internal sealed class DataWorld : IDisposable
{
    public const string GlobalScene = "Global";
    public const string LevelScene = "Level";

    public DataWorld(string? storageFolder = null, string prefix = "", string postfix = "", Action<SceneObject>? moreServices = null,
        Action<Runtime>? moreScenes = null, string firstScene = GlobalScene, bool testContext = true)
    {
        Host = new HeadlessHost(options: new RuntimeOptions { StorageFolder = storageFolder });
        Runtime.Scenes.Registry.Add(new SceneDefinition(LevelScene, "Scenes/" + LevelScene, _ => { }));
        moreScenes?.Invoke(Runtime);
        Runtime.Scenes.Registry.Add(new SceneDefinition(GlobalScene, "Scenes/" + GlobalScene, b =>
        {
            var services = b.Preset("Services");
            services.AddComponent<LoadSceneManager>();
            services.AddComponent<NetworkResourcesManager>();
            var loading = b.Preset("Loading View");
            loading.AddComponent<LoadingView>();
            Executor = services.AddComponent<MainThreadExecutor>();
            Worker = services.AddComponent<ExternalThreadExecuter>();
            Json = services.AddComponent<JSONSerializer>();
            var keys = services.AddComponent<SerializationKeyBuilder>();
            keys.Prefix = prefix;
            keys.Postfix = postfix;
            Preferences = services.AddComponent<PreferenceManager>();
            moreServices?.Invoke(services);
            // A test context: the loading view's translator, a presentation service, is a substitute here, so the
            // store holds only what the tests put there.
            b.AddContext<GlobalContext>(services, loading).IsTestContext = testContext;
        }));
        var load = Runtime.Scenes.LoadAsync(firstScene);
        Assert.True(Host.RunUntil(() => load.IsDone && Runtime.Scenes.Find(GlobalScene) is { IsLoaded: true }, 60), "the global scene did not load");
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public CaptureLogSink Log => Host.Captured;
    public MainThreadExecutor Executor { get; private set; } = null!;
    public ExternalThreadExecuter Worker { get; private set; } = null!;
    public JSONSerializer Json { get; private set; } = null!;
    public PreferenceManager Preferences { get; private set; } = null!;

    /// <summary>Single-loads the empty level scene, which unloads whatever scene was loaded before.</summary>
    public void UnloadScene()
    {
        var load = Runtime.Scenes.LoadAsync(LevelScene);
        Assert.True(Host.RunUntil(() => load.IsDone, 60), "the level scene did not load");
    }

    /// <summary>
    /// Steps frames until the condition holds, giving the worker thread real time between frames. The default timeout
    /// guards against a hang, not the worker's speed: a busy machine running many tests can leave it waiting for seconds.
    /// </summary>
    public bool StepUntil(Func<bool> condition, double timeoutSeconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < timeoutSeconds)
        {
            if (condition()) return true;
            Host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Holds the worker on a task until the returned gate is set, so a test can act between a push's snapshot and its write-back.</summary>
    public ManualResetEventSlim HoldWorker()
    {
        var gate = new ManualResetEventSlim(false);
        var held = new ManualResetEventSlim(false);
        Worker.Run(_ =>
        {
            held.Set();
            gate.Wait(TimeSpan.FromSeconds(10));
        }, EventContextType.Global);
        Assert.True(held.Wait(TimeSpan.FromSeconds(5)), "the worker did not start");
        return gate;
    }

    public void Dispose()
    {
        Worker.StopAll();
        Host.Dispose();
    }
}
