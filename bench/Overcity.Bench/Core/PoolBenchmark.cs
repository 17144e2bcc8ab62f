using BenchmarkDotNet.Attributes;
using Overcity.Engine.Assets;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Game.Core.Pooling;

namespace Overcity.Bench.Core;

/// <summary>
/// One lend and one return of a pooled copy, with half of the pool lent out elsewhere. The cost should not grow
/// with the pool: lending takes the last vacant copy and returning appends.
/// </summary>
[MemoryDiagnoser]
public class PoolBenchmark
{
    [Params(2, 100)]
    public int PoolSize;

    private HeadlessHost host = null!;
    private PoolManager pools = null!;
    private Template prefab = null!;

    public sealed class Shell : Component, IInitable
    {
        public int Lendings;
        public void Init() => Lendings++;
        public void DeInit() { }
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        pools = new SceneObject("Pools").AddComponent<PoolManager>();
        pools.PostResolved();
        prefab = Template.Create("Shell", root => root.AddComponent<Shell>());
        pools.InitPoolingPrefab(prefab, PoolSize);

        // Every copy once through a frame, so its start-of-life is behind it, then half of them kept out.
        var all = new List<SceneObject>();
        for (int i = 0; i < PoolSize; i++) all.Add(pools.GetFromPool(prefab));
        host.Step();
        foreach (var o in all) pools.ReturnToPool(o);
        for (int i = 0; i < PoolSize / 2; i++) pools.GetFromPool(prefab);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public bool LendAndReturn() => pools.ReturnToPool(pools.GetFromPool(prefab));
}
