using System.Numerics;
using System.Reflection;
using BenchmarkDotNet.Attributes;
using Overcity.Bench.Content;
using Overcity.Content.Scenes;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Presentation.Effects;

namespace Overcity.Bench.Presentation;

/// <summary>
/// The game's effects manager (the menu up, the authored effects and the real pool) taking 100 calls a frame on warm
/// instances: 50 hits on 10 surfaces, 25 tracers and 25 flashes on 5 muzzles, then its frame service, which visits
/// only the timed effects. The pool is counted at the end: no effect object may have been made after the warm-up.
/// </summary>
[MemoryDiagnoser]
public class EffectsBenchmark
{
    private HeadlessHost host = null!;
    private VFXManager manager = null!;
    private Action service = null!;
    private readonly SimpleDirectedVFXParameters hit = new(VisualEffectType.HitSparks);
    private readonly ShotTracerVFXParameters shot = new(VisualEffectType.LightBulletTracer);
    private readonly ParentedVFXParameters flash = new();
    private readonly List<Transform> muzzles = [];
    private int objectsAfterWarmUp;

    [GlobalSetup]
    public void Setup()
    {
        host = GameBench.Open(GameScenes.Menu, 30);
        manager = GlobalContext.Instance.GetBean<VFXManager>();
        service = typeof(VFXManager).GetMethod("OnFrame", BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Action>(manager);
        for (int i = 0; i < 5; i++) muzzles.Add(new SceneObject("Muzzle " + i).Transform);
        OneFrame();
        host.Step(2);
        OneFrame();
        objectsAfterWarmUp = CountObjects();
        if (manager.Updatables.Count >= manager.effects.Length) throw new InvalidOperationException("every effect is timed: the frame service would visit them all");
    }

    private int CountObjects() => host.Runtime.Scenes.LoadedScenes.SelectMany(s => s.RootObjects).Sum(o => o.GetComponentsInChildren<BaseVFXRendererController>(includeInactive: true).Count);

    [GlobalCleanup]
    public void Cleanup()
    {
        int now = CountObjects();
        host.Dispose();
        if (now != objectsAfterWarmUp) throw new InvalidOperationException($"effect objects were made after the warm-up: {objectsAfterWarmUp} then {now}");
    }

    [Benchmark]
    public void HundredCallsAndTheFrameService() => OneFrame();

    private void OneFrame()
    {
        for (int i = 0; i < 50; i++)
        {
            hit.Set(VisualEffectType.HitSparks, i % 10);
            hit.Set(new Vector3(i, 1f, 0f), Vector3.UnitY);
            manager.EmitEffect(hit);
        }
        for (int i = 0; i < 25; i++)
        {
            shot.Set(new Vector3(0f, 1.5f, i), Vector3.UnitX, 40f);
            manager.EmitEffect(shot);
            flash.Set(VisualEffectType.MuzzleFireBulletMedium, muzzles[i % muzzles.Count]);
            manager.EmitEffect(flash);
        }
        service();
    }
}
