using Overcity.Engine.Assets;
using Overcity.Engine.Objects;

namespace Overcity.Game.Core.Pooling;

public sealed partial class PoolManager
{
    /// <summary>One pool: its template, its vacant copies (a stack: the last one is lent first) and its counts.</summary>
    internal sealed class PoolConfig
    {
        public PoolConfig(Template prefab, int initialCount, Type[] initableComponents)
        {
            Prefab = prefab;
            InitialCount = initialCount;
            InitableComponents = initableComponents;
            Request = new PoolFillRequest(this);
        }

        /// <summary>The template copied; pools are told apart by template, so two templates of one name keep two pools.</summary>
        public Template Prefab { get; }
        public int InitialCount { get; }
        /// <summary>Fills stop once vacant plus lent copies reach it.</summary>
        public int MaximumCount { get; } = PoolManager.MaximumCount;
        /// <summary>The classes of the template root's components that are <see cref="IInitable"/>, each once.</summary>
        public Type[] InitableComponents { get; }
        /// <summary>Parent of the vacant copies, named after the template followed by "_Pool".</summary>
        public SceneObject? Wrapper { get; set; }
        public int ItemsInUse { get; set; }
        public List<SceneObject> VacantObjects { get; } = [];
        /// <summary>The pool's one background request, pending while its count is above 0.</summary>
        public PoolFillRequest Request { get; }
    }

    internal sealed class PoolFillRequest(PoolConfig config)
    {
        public PoolConfig Config { get; } = config;
        public List<SceneObject> VacantObjects => Config.VacantObjects;
        public int ToFillCount { get; set; }
    }

    /// <summary>One lending of a copy; <see cref="Serial"/> tells it from the copy's earlier and later lendings.</summary>
    private readonly record struct Lending(PoolConfig Config, int Serial, bool Returning);

    private readonly record struct DelayedReturn(SceneObject PooledObject, int Serial, double DueTime);

    private sealed class PoolState
    {
        /// <summary>Template root -> its pool.</summary>
        public readonly Dictionary<SceneObject, PoolConfig> storage = [];
        /// <summary>Each lent copy -> its lending.</summary>
        public readonly Dictionary<SceneObject, Lending> itemsInUse = [];
        /// <summary>Pending background requests, oldest first; at most one per pool.</summary>
        public readonly List<PoolFillRequest> fillRequests = [];
        public readonly PoolEventProcessor eventProcessor = new();
        public readonly List<DelayedReturn> delayedReturns = [];
        public SlowUpdateProc? autoFillUpdateProc;
        public int lendSerial;
    }

    /// <summary>Appends every pool's size, named by its template, in the order the pools were made.</summary>
    public void GetPoolSizes(List<PoolSize> into)
    {
        foreach (var config in State.storage.Values) into.Add(new PoolSize(config.Prefab.Name, config.VacantObjects.Count, config.ItemsInUse));
    }

    /// <summary>A pool's counts, for tests and diagnostics; zeros for a template without a pool.</summary>
    internal (int Vacant, int Lent, int Requested) Inspect(Template prefab) =>
        State.storage.TryGetValue(prefab.Root, out var config)
            ? (config.VacantObjects.Count, config.ItemsInUse, config.Request.ToFillCount)
            : (0, 0, 0);
}
