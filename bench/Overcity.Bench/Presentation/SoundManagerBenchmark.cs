using System.Reflection;
using BenchmarkDotNet.Attributes;
using Overcity.Bench.Content;
using Overcity.Content.Scenes;
using Overcity.Engine.Audio;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Presentation.Sound;

namespace Overcity.Bench.Presentation;

/// <summary>
/// The game's sound manager (the menu up, the real database and pool) with 20 or 500 live playbacks, each following a
/// transform: the frame's service, which takes at most 20 of them whatever their number; the id calls,
/// which find a playback in a map; and one play, stop and give-back, which allocates only its playback record. The pool
/// is counted at the end: no source may have been made after the warm-up.
/// </summary>
[MemoryDiagnoser]
public class SoundManagerBenchmark
{
    private const string OneShot = SoundType.HitBulletBody;

    [Params(20, 500)]
    public int LivePlaybacks;

    private HeadlessHost host = null!;
    private SoundManager manager = null!;
    private Action service = null!;
    private int someId, sourcesAfterWarmUp, servicesPerReturn;
    private float pitch = 1f;

    [GlobalSetup]
    public void Setup()
    {
        host = GameBench.Open(GameScenes.Menu, 30);
        manager = GlobalContext.Instance.GetBean<SoundManager>();
        // The frame's service alone, without the rest of the frame (the audio module's work grows with the sources).
        service = typeof(SoundManager).GetMethod("OnFrame", BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Action>(manager);
        // A pool lends at most 100 copies of one template: the live ones are spread over a key of each template. The
        // clock stands still between frames here, so one-shots live as long as loops.
        var keys = manager.Keys.GroupBy(k => manager.VariantsOf(k)[0].Prefab).Select(g => g.First()).ToArray();
        for (int i = 0; i < LivePlaybacks; i++)
        {
            var target = new SceneObject("Target " + i);
            someId = manager.Play(keys[i % keys.Length], target.Transform, 1f);
        }
        servicesPerReturn = (LivePlaybacks + 1 + SoundManager.MaxSoundHandlesPerUpdate - 1) / SoundManager.MaxSoundHandlesPerUpdate;
        // Warm the one-shot's pool: a copy lent and given back.
        manager.Stop(manager.Play(OneShot, 1f));
        for (int i = 0; i < servicesPerReturn; i++) service();
        host.Step(2);
        sourcesAfterWarmUp = CountSources();
    }

    private int CountSources() => host.Runtime.Scenes.LoadedScenes.SelectMany(s => s.RootObjects).Sum(o => o.GetComponentsInChildren<SoundSource>(includeInactive: true).Count);

    [GlobalCleanup]
    public void Cleanup()
    {
        int now = CountSources();
        host.Dispose();
        if (now != sourcesAfterWarmUp) throw new InvalidOperationException($"sources were made after the warm-up: {sourcesAfterWarmUp} then {now}");
    }

    [Benchmark]
    public void FrameService() => service();

    [Benchmark]
    public void PitchVolumeAndStopRequest()
    {
        pitch = pitch > 1.5f ? 1f : pitch + 0.01f;
        manager.SetPitch(someId, pitch);
        manager.SetVolume(someId, 0.8f);
        manager.Stop(-1);
        manager.Stop(someId); // a set entry: carried out by a service, which this row leaves out
    }

    [Benchmark]
    public int PlayStopAndGiveBack()
    {
        int id = manager.Play(OneShot, 1f);
        manager.Stop(id);
        // Enough services to reach it behind the live ones: the row's time includes them, its allocation does not grow.
        for (int i = 0; i < servicesPerReturn; i++) service();
        return id;
    }
}
