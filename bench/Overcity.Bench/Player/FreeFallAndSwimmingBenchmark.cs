using System.Numerics;
using BenchmarkDotNet.Attributes;
using Overcity.Bench.Content;
using Overcity.Content.Scenes;
using Overcity.Engine.Hosting;
using Overcity.Game.Container;
using Overcity.Game.Player;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.FreeFall;
using Overcity.Game.Player.Swimming;
using Overcity.Game.Player.Walking;

namespace Overcity.Bench.Player;

/// <summary>
/// The free-fall and swimming actors in the city's game mode: a glide step high over the lake (camera config, the
/// glide, the ground ray and the water check), the swimmer's frame in the lake (the swim, its water check with the
/// surface effect and the underwater look, the sound's pitch) and its fixed step (stamina), side by side with the
/// walking actor's fixed step on the ground (its fall ray and water check). All allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class FreeFallAndSwimmingBenchmark
{
    private const int Operations = 1000;
    private HeadlessHost host = null!;
    private FreeFallPlayerActor glider = null!;
    private SwimmingPlayerActor swimmer = null!;
    private DefaultPlayerActor walker = null!;

    private void Open()
    {
        host = GameBench.Open(GameScenes.SkyscraperCity, 600);
        glider = (FreeFallPlayerActor)SceneContext.Instance.GetBean<IFreeFallPlayerActor>();
        swimmer = (SwimmingPlayerActor)SceneContext.Instance.GetBean<ISwimmingPlayerActor>();
        walker = (DefaultPlayerActor)SceneContext.Instance.GetBean<IDefaultPlayerActor>();
    }

    /// <summary>The walker stopped and <paramref name="actor"/> played with the body at <paramref name="at"/>.</summary>
    private void PlayAt(IPlayerActor actor, Vector3 at)
    {
        var processor = SceneContext.Instance.GetBean<ICurrentActorProcessor>();
        processor.TeleportPlayer(at, Quaternion.Identity);
        walker.Stop();
        actor.Play();
        host.Step(2);
        if (processor.CurrentActor != actor) throw new InvalidOperationException($"{actor} did not stay current at {at}");
        // No steps run during the measurement, so the body stays where it was put.
        SceneContext.Instance.GetBean<PlayerManager>().FreezeStamina(true);
    }

    [GlobalSetup(Targets = [nameof(GlideStep)])]
    public void SetupGlide()
    {
        Open();
        PlayAt(glider, new Vector3(-360, 200, 0));
    }

    [GlobalSetup(Targets = [nameof(SwimFrame), nameof(SwimFixedStep)])]
    public void SetupSwim()
    {
        Open();
        PlayAt(swimmer, new Vector3(-360, -2, 0));
    }

    [GlobalSetup(Targets = [nameof(WalkFixedStep)])]
    public void SetupWalk()
    {
        Open();
        host.Step(30);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(OperationsPerInvoke = Operations)]
    public void GlideStep()
    {
        for (int i = 0; i < Operations; i++) glider.ProcessFixedUpdate();
    }

    [Benchmark(OperationsPerInvoke = Operations)]
    public void SwimFrame()
    {
        for (int i = 0; i < Operations; i++) swimmer.ProcessUpdate();
    }

    [Benchmark(OperationsPerInvoke = Operations)]
    public void SwimFixedStep()
    {
        for (int i = 0; i < Operations; i++) swimmer.ProcessFixedUpdate();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Operations)]
    public void WalkFixedStep()
    {
        for (int i = 0; i < Operations; i++) walker.ProcessFixedUpdate();
    }
}
