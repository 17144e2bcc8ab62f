using System.Numerics;
using Overcity.Engine.Assets;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Objects;
using Overcity.Game.Container;

namespace Overcity.Game.Core.Pooling;

/// <summary>
/// The game's object pools, a bean of the global context. One pool per template, made on first demand with two
/// copies or ahead of time. A pool grows only when it runs dry: a lend that finds it empty makes one copy at once,
/// and a lend that takes its last vacant copy asks for three more, which the fixed step serves in the background at
/// one copy per tick for all pools together. The pools never destroy a copy; one destroyed while lent (under a scene
/// object of its user's that unloaded, say) leaves the books when it is given back or when its pool next fills, so
/// lost copies never use up a pool. Main thread only.
/// </summary>
public sealed partial class PoolManager : Component, IPoolManager, IPostResolved
{
    public const int DefaultInitialCount = 2;
    public const int MaximumCount = 100;
    /// <summary>Copies asked for in the background when a lend takes a pool's last vacant copy.</summary>
    public const int RefillCount = 3;
    /// <summary>Seconds between background fills; each adds at most one copy.</summary>
    public const float AutoFillPeriod = 0.6f;
    public const string HolderSuffix = "_Pool";
    public const string PrefabOnlyMessage = "Prefab based objects are only allowed";
    public const string NoSuchPoolMessage = "No such pool named ";
    public const string ExceedWarningFormat = "PoolManager: pool, named {0} exceed maximum object count {1}";

    // Run-time state, made on first use and never copied with the component: a pool manager authored on a template
    // would otherwise share its pools with every copy of that template.
    [NotCopied] private PoolState? state;

    /// <summary>Pools made at set-up, in list order; may be empty.</summary>
    public PreinitConfig? PreinitConfig { get; set; }

    private PoolState State => state ??= new PoolState();

    public void PostResolved()
    {
        State.autoFillUpdateProc = new SlowUpdateProc(AutoFill, AutoFillPeriod);
        if (PreinitConfig is null) return;
        foreach (var info in PreinitConfig.PreinitList) InitPoolingPrefab(info.Prefab, info.Count);
    }

    protected override void OnFixedStep() => state?.autoFillUpdateProc?.ProceedOnFixedUpdate(-1f);

    protected override void OnFrame()
    {
        if (state is { delayedReturns.Count: > 0 }) RunDueReturns(state);
    }

    public void InitPoolingPrefab(Template prefab, int initialCount)
    {
        if (initialCount < 1 || State.storage.ContainsKey(prefab.Root)) return;
        if (prefab.Name.Contains("(Clone)", StringComparison.Ordinal)) throw new InvalidOperationException(PrefabOnlyMessage);
        var config = new PoolConfig(prefab, initialCount, FindInitableComponents(prefab.Root));
        var holder = new SceneObject(prefab.Name + HolderSuffix);
        Reparenting.MoveTo(holder, Transform, Vector3.Zero);
        config.Wrapper = holder;
        State.storage.Add(prefab.Root, config);
        for (int i = 0; i < config.InitialCount; i++) AddCopy(config);
    }

    public T? GetFromPool<T>(T prefabComponent) where T : Component => GetFromPool(prefabComponent, Vector3.Zero, Quaternion.Identity);

    public T? GetFromPool<T>(T prefabComponent, Vector3 position, Quaternion rotation) where T : Component =>
        GetFromPool(TemplateOf(prefabComponent), position, rotation).GetComponent<T>();

    public SceneObject GetFromPool(Template prefab) => GetFromPool(prefab, Vector3.Zero, Quaternion.Identity);

    public SceneObject GetFromPool(Template prefab, Vector3 position, Quaternion rotation)
    {
        InitPoolingPrefab(prefab, DefaultInitialCount);
        return GetFromPoolNotInitable(prefab, position, rotation);
    }

    public bool ReturnToPool(Component pooledComponent) => pooledComponent.IsAlive() && ReturnToPool(pooledComponent.Object);

    public bool ReturnToPool(SceneObject pooledObject)
    {
        if (pooledObject is null) return false;
        if (pooledObject.IsDestroyed)
        {
            // Died with its user's scene, say: it cannot come back, but its lending must not count against the pool.
            if (state is not null && state.itemsInUse.TryGetValue(pooledObject, out var dead) && !dead.Returning) Forget(state, pooledObject, dead.Config);
            return false;
        }
        var s = State;
        if (!s.itemsInUse.TryGetValue(pooledObject, out var lending)) return pooledObject.IsDescendantOf(Object);
        // A callback that returns the object again finds it on its way back and leaves it to this call.
        if (lending.Returning) return true;
        s.itemsInUse[pooledObject] = lending with { Returning = true };

        s.eventProcessor.InvokeEvents(pooledObject);
        pooledObject.SetActive(false);
        var config = lending.Config;
        config.ItemsInUse--;
        CallInitables(pooledObject, config, lend: false);

        s.itemsInUse.Remove(pooledObject);
        config.VacantObjects.Add(pooledObject);
        Reparenting.MoveTo(pooledObject, config.Wrapper!.Transform, Vector3.Zero);
        return true;
    }

    public bool ReturnToPoolWithDelay(Component pooledComponent, float delay) =>
        pooledComponent.IsAlive() && ReturnToPoolWithDelay(pooledComponent.Object, delay);

    public bool ReturnToPoolWithDelay(SceneObject pooledObject, float delay)
    {
        if (!pooledObject.IsAlive() || !State.itemsInUse.TryGetValue(pooledObject, out var lending)) return false;
        State.delayedReturns.Add(new DelayedReturn(pooledObject, lending.Serial, Runtime.Clock.GameTime + delay));
        return true;
    }

    public bool AddBeforeReturnEvent(SceneObject pooledObject, PoolEvent poolEvent)
    {
        if (!pooledObject.IsAlive() || !State.itemsInUse.ContainsKey(pooledObject)) return false;
        State.eventProcessor.AddEvent(pooledObject, poolEvent);
        return true;
    }

    public Template? PrefabOf(SceneObject pooledObject) =>
        pooledObject is not null && State.itemsInUse.TryGetValue(pooledObject, out var lending) ? lending.Config.Prefab : null;

    private SceneObject GetFromPoolNotInitable(Template prefab, Vector3 position, Quaternion rotation)
    {
        var s = State;
        if (!s.storage.TryGetValue(prefab.Root, out var config)) throw new InvalidOperationException(NoSuchPoolMessage + prefab.Name);
        var vacant = config.VacantObjects;
        // A vacant copy lies under the pool, so only the pool's own end takes it; one destroyed meanwhile is passed over.
        while (vacant.Count > 0 && vacant[^1].IsDestroyed) vacant.RemoveAt(vacant.Count - 1);
        if (vacant.Count == 0) Fill(config);
        if (vacant.Count == 0) throw new InvalidOperationException(NoSuchPoolMessage + prefab.Name);

        var copy = vacant[^1];
        Reparenting.MoveTo(copy, null, position);
        copy.Transform.Rotation = rotation;
        s.itemsInUse.Add(copy, new Lending(config, ++s.lendSerial, Returning: false));
        vacant.RemoveAt(vacant.Count - 1);
        if (vacant.Count == 0 && config.Request.ToFillCount == 0)
        {
            config.Request.ToFillCount = RefillCount;
            s.fillRequests.Add(config.Request);
        }

        config.ItemsInUse++;
        copy.SetActive(true);
        CallInitables(copy, config, lend: true);
        return copy;
    }

    /// <summary>Adds one copy when the pool holds fewer than <see cref="MaximumCount"/> in all; warns while that many are lent.</summary>
    private int Fill(PoolConfig config)
    {
        ForgetDestroyedCopies(State, config);
        int lent = config.ItemsInUse;
        if (lent >= config.MaximumCount)
        {
            Log.Warning(string.Format(ExceedWarningFormat, config.Prefab.Name, config.MaximumCount));
            return 0;
        }
        int target = Math.Min(config.MaximumCount, config.VacantObjects.Count + lent + 1);
        int added = 0;
        while (config.VacantObjects.Count + lent < target)
        {
            AddCopy(config);
            added++;
        }
        return added;
    }

    /// <summary>
    /// The background fill: one copy for the oldest pending request. A request whose pool already holds its maximum
    /// can never be served (copies are never destroyed), so it is dropped and the next one is served in its place.
    /// </summary>
    private void AutoFill()
    {
        var requests = State.fillRequests;
        while (requests.Count > 0)
        {
            var request = requests[0];
            int added = Fill(request.Config);
            request.ToFillCount -= added;
            if (added == 0 || request.ToFillCount < 1)
            {
                request.ToFillCount = 0;
                requests.RemoveAt(0);
            }
            if (added > 0) return;
        }
    }

    /// <summary>Takes the pool's copies that were destroyed while lent off its books, before it grows or refuses to.</summary>
    private static void ForgetDestroyedCopies(PoolState s, PoolConfig config)
    {
        // Removing while walking a dictionary is allowed, and the walk allocates nothing.
        foreach (var (copy, lending) in s.itemsInUse)
            if (copy.IsDestroyed && lending.Config == config && !lending.Returning) Forget(s, copy, config);
    }

    /// <summary>A lent copy that died: out of the lent count, its before-return callbacks unheard, its delayed returns dropped.</summary>
    private static void Forget(PoolState s, SceneObject copy, PoolConfig config)
    {
        s.itemsInUse.Remove(copy);
        config.ItemsInUse--;
        s.eventProcessor.Forget(copy);
        var due = s.delayedReturns;
        for (int i = due.Count - 1; i >= 0; i--)
            if (due[i].PooledObject == copy) due.RemoveAt(i);
    }

    private void AddCopy(PoolConfig config)
    {
        // An active template gives an active copy: its creation callbacks run before it is put away.
        var copy = Runtime.Instantiate(config.Prefab, Vector3.Zero, Quaternion.Identity, config.Wrapper!.Transform);
        copy.SetActive(false);
        config.VacantObjects.Add(copy);
    }

    private void RunDueReturns(PoolState s)
    {
        double now = Runtime.Clock.GameTime;
        var due = s.delayedReturns;
        for (int i = 0; i < due.Count;)
        {
            var entry = due[i];
            if (entry.DueTime > now)
            {
                i++;
                continue;
            }
            due.RemoveAt(i);
            // Only the lending the delay was asked for: a copy returned and lent again meanwhile belongs to its new user.
            if (s.itemsInUse.TryGetValue(entry.PooledObject, out var lending) && lending.Serial == entry.Serial)
                ReturnToPool(entry.PooledObject);
        }
    }

    private static void CallInitables(SceneObject copy, PoolConfig config, bool lend)
    {
        if (config.InitableComponents.Length == 0) return;
        var components = copy.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not IInitable initable || Array.IndexOf(config.InitableComponents, components[i].GetType()) < 0) continue;
            try
            {
                if (lend) initable.Init();
                else initable.DeInit();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"{(lend ? "Init" : "DeInit")} of {components[i].GetType().Name} on \"{copy.Name}\"");
            }
        }
    }

    private static Type[] FindInitableComponents(SceneObject templateRoot)
    {
        var types = new List<Type>();
        foreach (var component in templateRoot.Components)
            if (component is IInitable && !types.Contains(component.GetType())) types.Add(component.GetType());
        return types.ToArray();
    }

    /// <summary>The template a component belongs to: it must sit on a template's root object.</summary>
    private Template TemplateOf(Component prefabComponent)
    {
        var o = prefabComponent.Object;
        if (State.storage.TryGetValue(o, out var config)) return config.Prefab;
        if (o.Name.Contains("(Clone)", StringComparison.Ordinal)) throw new InvalidOperationException(PrefabOnlyMessage);
        if (o.Scene is not null || o.Parent is not null)
            throw new ArgumentException($"{prefabComponent.GetType().Name} on \"{o.Name}\" is not on the root of a template", nameof(prefabComponent));
        return new Template(o);
    }
}
