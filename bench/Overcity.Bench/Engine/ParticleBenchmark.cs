using System.Numerics;
using BenchmarkDotNet.Attributes;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering.Particles;

namespace Overcity.Bench.Engine;

/// <summary>
/// 20,000 live particles (40 systems of 500, falling with drag and never dying here) simulated for one frame, against
/// a plain loop integrating arrays of the same size the same way: the systems' packing, bounds and bookkeeping should
/// cost little over the bare arithmetic. Both start with no sideways speed: drag would wear a sideways speed down
/// through the denormal range, where every product takes the processor's slow path for some thousands of frames, and
/// a row's figure would then depend on how many frames it had run.
/// </summary>
[MemoryDiagnoser]
public class ParticleBenchmark
{
    private const int Systems = 40, PerSystem = 500;
    private const float Delta = 1f / 60f;

    private HeadlessHost host = null!;
    private readonly List<ParticleSystem> systems = [];
    private Vector3[] positions = null!, velocities = null!;
    private float[] ages = null!, lifetimes = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        for (int i = 0; i < Systems; i++)
        {
            var ps = new SceneObject("Smoke " + i).AddComponent<ParticleSystem>();
            ps.Capacity = PerSystem;
            ps.StartLifetime = float.MaxValue;
            ps.EmissionRate = 0f;
            ps.GravityFactor = 0.5f;
            ps.Drag = 0.2f;
            ps.Shape = ParticleShape.Sphere;
            ps.ShapeRadius = 1f;
            ps.StartSpeedMultiplier = 0f;
            systems.Add(ps);
        }
        host.Step();
        foreach (var ps in systems) ps.Emit(PerSystem);
        int n = Systems * PerSystem;
        positions = new Vector3[n];
        velocities = new Vector3[n];
        ages = new float[n];
        lifetimes = new float[n];
        Array.Fill(lifetimes, float.MaxValue);
        for (int i = 0; i < n; i++) velocities[i] = new Vector3(0f, 1f + i % 7, 0f);
        if (systems.Sum(s => s.ParticleCount) != n) throw new InvalidOperationException("the systems do not hold 20,000 particles");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        var pull = new Vector3(0f, -9.81f * 0.5f * Delta, 0f);
        float keep = 1f - 0.2f * Delta;
        for (int i = 0; i < positions.Length; i++)
        {
            float age = ages[i] + Delta;
            if (age >= lifetimes[i]) continue;
            ages[i] = age;
            var v = (velocities[i] + pull) * keep;
            velocities[i] = v;
            positions[i] += v * Delta;
        }
    }

    [Benchmark]
    public void Systems20000()
    {
        for (int i = 0; i < systems.Count; i++) systems[i].Simulate(Delta);
    }
}
