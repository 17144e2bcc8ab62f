using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Overcity.Bench.Content;
using Overcity.Content.Scenes;
using Overcity.Engine.Hosting;
using Overcity.Game.Data.Records;
using Overcity.Game.Presentation.Sound;

namespace Overcity.Bench.Presentation;

/// <summary>
/// The ambient manager in the city: a frame between two checks, and the main thread's part of a check (the snapshot
/// and the queued search) over a location of 10 points and 10 boxes or 10,000 points and 1,000 boxes. Every point has
/// the key already playing, so the worker's searches queue no switch.
/// </summary>
[MemoryDiagnoser]
public class AmbientCheckBenchmark
{
    [Params(10, 10_000)]
    public int Points;

    private HeadlessHost host = null!;
    private AmbientManager manager = null!;
    private Action frame = null!, check = null!;
    private FieldInfo timer = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = GameBench.Open(GameScenes.SkyscraperCity, 600);
        manager = host.Runtime.Scenes.LoadedScenes.SelectMany(s => s.RootObjects)
            .Select(o => o.GetComponentsInChildren<AmbientManager>(includeInactive: true).FirstOrDefault()).First(m => m is not null)!;
        const BindingFlags own = BindingFlags.Instance | BindingFlags.NonPublic;
        string key = manager.CurrentAmbientKey ?? throw new InvalidOperationException("no ambience plays in the city");
        int boxes = Points == 10 ? 10 : 1000;
        typeof(AmbientManager).GetField("boundSoundList", own)!.SetValue(manager,
            (IReadOnlyList<BoundSound>)[.. Enumerable.Range(0, boxes).Select(i => new BoundSound { SoundString = key, Min = new(5000 + i, 0, 0), Max = new(5001 + i, 1, 1) })]);
        typeof(AmbientManager).GetField("pointSoundList", own)!.SetValue(manager,
            (IReadOnlyList<PointSound>)[.. Enumerable.Range(0, Points).Select(i => new PointSound { SoundString = key, Position = new Vector3(i % 100, 0, i / 100) })]);
        timer = typeof(AmbientManager).GetField("updateTimer", own)!;
        frame = typeof(AmbientManager).GetMethod("OnFrame", own)!.CreateDelegate<Action>(manager);
        check = typeof(AmbientManager).GetMethod("StartCheck", own)!.CreateDelegate<Action>(manager);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [IterationSetup(Target = nameof(FrameBetweenChecks))]
    public void FarFromACheck() => timer.SetValue(manager, 1e9f);

    [Benchmark]
    public void FrameBetweenChecks() => frame();

    [Benchmark]
    public void CheckOnTheMainThread() => check();
}
