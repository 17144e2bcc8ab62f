using BenchmarkDotNet.Attributes;
using Overcity.Engine.Hosting;
using Overcity.Engine.Scenes;
using Overcity.Game.Container;
using Overcity.Game.Data.Persistence;
using Overcity.Game.Data.Threading;

namespace Overcity.Bench.Data;

/// <summary>
/// What the main thread pays to get five hundred changed texts into the preference store: the periodic push (the
/// snapshot of the change set, then the write-back of texts the worker has made) against an emergency save, which
/// serialises and writes the same on the main thread. The store is in memory, so neither side pays for the disk:
/// the push's file write runs off the main thread anyway, the emergency save's would come on top. Each iteration
/// first saves the five hundred texts again (<see cref="SaveValuesOnly"/> on its own), so the two costs to compare
/// are each benchmark's time less that one's. <see cref="IdlePush"/> is the push with nothing to write, as an idle
/// menu runs it every few seconds: it must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class PreferencePushBenchmark
{
    private const int TextCount = 500;

    private HeadlessHost host = null!;
    private PreferenceManager preferences = null!;
    private PreferenceManager.PendingPush serialised = null!;
    private string[] keys = [];
    private string[] texts = [];

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        host.Runtime.Scenes.Registry.Add(new SceneDefinition("Global", "Scenes/Global", b =>
        {
            var services = b.Create("Services");
            services.SetActive(false);
            services.AddComponent<MainThreadExecutor>();
            services.AddComponent<ExternalThreadExecuter>();
            services.AddComponent<JSONSerializer>();
            services.AddComponent<SerializationKeyBuilder>();
            preferences = services.AddComponent<PreferenceManager>();
            // The scene-loading service is not part of this measurement: the context hands out a stand-in.
            var context = b.Create("Context").AddComponent<GlobalContext>();
            context.IsTestContext = true;
            context.SingletonBeanPresetObjects.Add(services);
        }));
        var load = host.Runtime.Scenes.LoadAsync("Global");
        host.RunUntil(() => load.IsDone, 60);

        keys = new string[TextCount];
        texts = new string[TextCount];
        for (int i = 0; i < TextCount; i++)
        {
            keys[i] = $"Quest/Line{i % 20}/Task{i}";
            texts[i] = $"progress {i}: \"done\" at step {i * 7}";
        }
        SaveAll();
        // The worker's share, done once: every iteration writes back these texts.
        serialised = preferences.TakeSnapshot();
        preferences.SerializeKeys(serialised);
        preferences.SerializeValues(serialised);
    }

    /// <summary>Every text written once, so the push finds the store holding all it has.</summary>
    [GlobalSetup(Target = nameof(IdlePush))]
    public void SetupIdle()
    {
        Setup();
        preferences.EmergencySave();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    private void SaveAll()
    {
        for (int i = 0; i < TextCount; i++) preferences.SaveValue(keys[i], texts[i]);
    }

    [Benchmark]
    public int SaveValuesOnly()
    {
        SaveAll();
        return preferences.PendingChangeCount;
    }

    [Benchmark(Baseline = true)]
    public int EmergencySave()
    {
        SaveAll();
        preferences.EmergencySave();
        return preferences.PendingChangeCount;
    }

    [Benchmark]
    public int PeriodicPush_MainThreadPart()
    {
        SaveAll();
        var snapshot = preferences.TakeSnapshot();
        preferences.WriteBackKeys(serialised);
        preferences.WriteBackValues(serialised);
        return snapshot.Changes.Length + preferences.PendingChangeCount;
    }

    [Benchmark]
    public int IdlePush()
    {
        preferences.Push();
        return preferences.PendingChangeCount;
    }
}
