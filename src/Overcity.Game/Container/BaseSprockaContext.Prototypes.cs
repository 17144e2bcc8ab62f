using System.Collections;
using System.Numerics;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Routines;
using Overcity.Game.Core.Pooling;

namespace Overcity.Game.Container;

// Prototypes: per-use copies of templates whose beans the context wires at every lending, lent from the context's
// own pools by name, optionally as slaves of a master prototype, and taken back with their return hooks, callbacks
// and loss notices. Lookups climb through the bookkeeping declared beside them in the lookup file.
public abstract partial class BaseSprockaContext
{
    public const string PrefabOnlyMessage = "Prefab based objects are only allowed";
    public const string NoSuchPoolMessage = "No such pool named ";
    public const string HolderSuffix = "_Pool";
    private const string ExceedWarningFormat = "SprockaContext: context, named {0} exceed maximum object count {1}";
    private const string DuplicatePrefabsFormat = "Sprocka: Resolving duplicate prefabs for type: {0}";

    /// <summary>Pool name -> its vacant copies, a stack: the last one is lent first.</summary>
    private readonly Dictionary<string, List<SceneObject>> storage = [];
    private readonly Dictionary<string, PoolConfig> poolConfigsByName = [];
    private readonly ContextEventProcessor beforReturnEventProcessor = new();
    /// <summary>What each copy keeps between its lendings, so lending and returning allocate nothing once a copy exists.</summary>
    private readonly Dictionary<SceneObject, PrototypeCopy> prototypeCopies = [];
    /// <summary>Copies on their way back, so a hook or callback that returns one again leaves it to the return under way.</summary>
    private readonly HashSet<SceneObject> returning = [];
    // Scratch for collecting a copy's beans; no callback runs while they are in use.
    private readonly List<IBean> beanScratch = [];
    private readonly HashSet<IBean> beanSeen = new(ReferenceEqualityComparer.Instance);
    private int itemInUseCount;
    private int lendSerial;

    /// <summary>Prototypes lent now, over all of the context's pools.</summary>
    public int ItemInUseCount => itemInUseCount;

    /// <summary>Makes a pool of two copies for each of <see cref="PrototypeBeanPrefabs"/>; the first step of the start-up.</summary>
    private void InitPrototypeConfigs()
    {
        foreach (var template in PrototypeBeanPrefabs) InitPoolingPrefab(template, PoolConfig.DefaultInitialCount);
    }

    /// <summary>
    /// The pool of the template's name, made now with <paramref name="initialCount"/> copies when there is none. A
    /// template named like a pooled one is served by that pool.
    /// </summary>
    public PoolConfig InitPoolingPrefab(Template prefab, int initialCount)
    {
        if (poolConfigsByName.TryGetValue(prefab.Name, out var existing)) return existing;
        var config = PreparePool(prefab, initialCount);
        MakePool(config);
        return config;
    }

    private PoolConfig PreparePool(Template prefab, int initialCount)
    {
        if (prefab.Name.Contains("(Clone)", StringComparison.Ordinal)) throw new SprockaException(PrefabOnlyMessage);
        var config = new PoolConfig(prefab) { InitialCount = initialCount };
        var beans = prefab.Root.GetComponentsInChildren<IBean>(includeInactive: true);
        foreach (var bean in beans)
        {
            var type = bean.GetType();
            if (config.IBeanComponents.Contains(type)) continue;
            config.IBeanComponents.Add(type);
            foreach (var registrationType in GetBeanTypes(bean))
            {
                if (config.BeanTypes.Contains(registrationType)) continue;
                config.BeanTypes.Add(registrationType);
                beanToPoolConfig.Add(registrationType, config);
            }
        }
        return config;
    }

    private void MakePool(PoolConfig config)
    {
        var holder = new SceneObject(config.Name + HolderSuffix);
        Reparenting.MoveTo(holder, Transform, Vector3.Zero);
        config.Wrapper = holder;
        var vacant = new List<SceneObject>(config.InitialCount);
        storage.Add(config.Name, vacant);
        for (int i = 0; i < config.InitialCount; i++) vacant.Add(MakeCopy(config));
        poolConfigsByName.Add(config.Name, config);
    }

    private SceneObject MakeCopy(PoolConfig config)
    {
        var copy = InstatiateGameObject(config.Prefab, Vector3.Zero, Quaternion.Identity, config.Wrapper!.Transform);
        if (config.Prefab.ActiveSelf)
        {
            ContextLog.Error($"Prefab {config.Name}{InactiveAdvice}");
            copy.SetActive(false);
        }
        return copy;
    }

    public T? CreatePrototype<T>(IBean? masterBean, Transform? parent) where T : class =>
        CreatePrototype<T>(Vector3.Zero, Quaternion.Identity, parent, GetOwnGameObject(masterBean), null);

    public T? CreatePrototype<T>(Vector3 position, Quaternion rotation, IBean? masterBean, Transform? parent) where T : class =>
        CreatePrototype<T>(position, rotation, parent, GetOwnGameObject(masterBean), null);

    public T? CreatePrototype<T>(Transform? parent, SceneObject? masterObject) where T : class =>
        CreatePrototype<T>(Vector3.Zero, Quaternion.Identity, parent, masterObject, null);

    public T? CreatePrototypeFromPrefab<T>(Template prefab, Transform? parent, SceneObject? masterObject) where T : class =>
        CreatePrototypeFromPrefab<T>(prefab, Vector3.Zero, Quaternion.Identity, parent, masterObject);

    public T? CreatePrototypeFromPrefab<T>(Template prefab, Transform? parent, IBean? masterBean) where T : class =>
        CreatePrototypeFromPrefab<T>(prefab, Vector3.Zero, Quaternion.Identity, parent, GetOwnGameObject(masterBean));

    public T? CreatePrototypeFromPrefab<T>(Template prefab, Vector3 position, Quaternion rotation, Transform? parent, IBean? masterBean) where T : class =>
        CreatePrototypeFromPrefab<T>(prefab, position, rotation, parent, GetOwnGameObject(masterBean));

    /// <summary>Lends from this very template's pool (made on first use), whatever other templates carry a <typeparamref name="T"/>.</summary>
    public T? CreatePrototypeFromPrefab<T>(Template prefab, Vector3 position, Quaternion rotation, Transform? parent, SceneObject? masterObject) where T : class =>
        CreatePrototype<T>(position, rotation, parent, masterObject, InitPoolingPrefab(prefab, PoolConfig.DefaultInitialCount));

    /// <summary>
    /// Lends a copy from <paramref name="poolConfig"/>'s pool, or without one from the first pool whose template carries
    /// a <typeparamref name="T"/>; wires its beans (lookups start at the copy and climb through its masters) and runs their
    /// <see cref="IPostResolved.PostResolved"/>. Null when the pool is exhausted or the copy has no <typeparamref name="T"/>.
    /// </summary>
    public T? CreatePrototype<T>(Vector3 position, Quaternion rotation, Transform? parent, SceneObject? masterObject, PoolConfig? poolConfig) where T : class
    {
        if (poolConfig is null)
        {
            var type = typeof(T);
            if (!beanToPoolConfig.TryGetValue(type, out var first))
            {
                LogAdditionalInfo();
                throw new NoSuchBeanException("Cannot allocate prefab with provided IBean: " + type.FullName);
            }
            if (beanToPoolConfig.ValuesCount(type) > 1) ContextLog.Error(string.Format(DuplicatePrefabsFormat, type.FullName));
            poolConfig = first;
        }
        return (T?)(object?)Lend(poolConfig.Name, position, rotation, parent, masterObject, typeof(T));
    }

    private IBean? Lend(string poolName, Vector3 position, Quaternion rotation, Transform? parent, SceneObject? master, Type wanted)
    {
        if (!storage.TryGetValue(poolName, out var vacant)) throw new SprockaException(NoSuchPoolMessage + poolName);
        // A master must be a lent prototype of this context: lookups from the slave climb through its registry.
        if (master is not null) GetBeanLocalContext(master);
        var config = poolConfigsByName[poolName];
        if (vacant.Count == 0)
        {
            if (config.ItemsInUse >= config.MaximumCount)
            {
                if (IsDebug) ContextLog.Warning(string.Format(ExceedWarningFormat, poolName, config.MaximumCount));
                return null;
            }
            // Double the pool; a pool made with no copies still gets its first one.
            int target = Math.Min(config.MaximumCount, Math.Max(1, 2 * config.ItemsInUse));
            while (vacant.Count + config.ItemsInUse < target) vacant.Add(MakeCopy(config));
        }
        if (vacant.Count == 0) throw new SprockaException(NoSuchPoolMessage + poolName);

        var copy = vacant[^1];
        Reparenting.MoveTo(copy, parent, position);
        copy.Transform.Rotation = rotation;
        itemsInUse.Add(copy, new PrototypeLending(poolName, ++lendSerial));
        vacant.RemoveAt(vacant.Count - 1);
        config.ItemsInUse++;
        itemInUseCount++;

        var state = CopyStateOf(copy);
        gameObjectToLocalContexts.Add(copy, state.LocalRegistry);
        if (master is not null)
        {
            if (!masterToChild.TryGetValue(master, out var slaves)) masterToChild.Add(master, slaves = []);
            slaves.Add(copy);
            childToMaster.Add(copy, master);
        }

        CollectBeans(copy, config, state.Beans);
        IBean? result = null;
        foreach (var bean in state.Beans)
        {
            prototypeBeansToOwnGameObject[bean] = copy;
            foreach (var type in GetBeanTypes(bean))
            {
                state.LocalRegistry.Add(type, bean);
                if (type == wanted) result = bean;
            }
        }
        try
        {
            foreach (var bean in state.Beans) InjectBeanFields(bean);
        }
        catch
        {
            // A collaborator that cannot be found is a fault of the scene's set-up; the copy goes back rather than stay half-wired.
            ReturnBean(copy);
            throw;
        }
        foreach (var bean in state.Beans)
            if (bean is IPostResolved hooked) RunHook(hooked, static b => b.PostResolved(), nameof(IPostResolved.PostResolved));

        copy.SetActive(true);
        return result;
    }

    public bool ReturnBean(IBean? bean) => ReturnBean(GetOwnGameObject(bean));

    /// <summary>
    /// Takes a lent prototype back: its beans' <see cref="IPreReturned.PreReturned"/> hooks, then each of its slaves
    /// completely, then its own before-return callbacks, so a slave's loss is told before its master's.
    /// </summary>
    public bool ReturnBean(SceneObject? obj)
    {
        if (obj is null || !itemsInUse.TryGetValue(obj, out var lending)) return false;
        if (!returning.Add(obj)) return true;
        var state = prototypeCopies[obj];
        var config = poolConfigsByName[lending.PoolName];
        CollectBeans(obj, config, state.Beans);
        foreach (var bean in state.Beans)
            if (bean is IPreReturned hooked) RunHook(hooked, static b => b.PreReturned(), nameof(IPreReturned.PreReturned));

        if (masterToChild.Remove(obj, out var slaves))
            foreach (var slave in slaves) ReturnBean(slave);
        if (childToMaster.Remove(obj, out var master) && masterToChild.TryGetValue(master, out var siblings)) siblings.Remove(obj);

        beforReturnEventProcessor.InvokeEvents(obj);
        obj.SetActive(false);
        config.ItemsInUse--;

        foreach (var bean in state.Beans)
        {
            foreach (var field in BeanTypeInfo.Get(bean.GetType()).InjectFields) field.Field.SetValue(bean, null);
            prototypeBeansToOwnGameObject.Remove(bean);
        }
        gameObjectToLocalContexts.Remove(obj);
        state.LocalRegistry.Clear();
        itemsInUse.Remove(obj);
        storage[lending.PoolName].Add(obj);
        Reparenting.MoveTo(obj, config.Wrapper!.Transform, Vector3.Zero);
        itemInUseCount--;
        returning.Remove(obj);
        return true;
    }

    public bool ReturnBeanWithDelay(IBean? bean, float delay) => ReturnBeanWithDelay(GetOwnGameObject(bean), delay);

    /// <summary>Takes this lending back after <paramref name="delay"/> seconds of game time; a copy lent again meanwhile stays with its new user.</summary>
    public bool ReturnBeanWithDelay(SceneObject? obj, float delay)
    {
        if (obj is null || !itemsInUse.TryGetValue(obj, out var lending)) return false;
        StartRoutine(ReturnAfter(obj, lending.Serial, delay));
        return true;
    }

    private IEnumerator ReturnAfter(SceneObject obj, int serial, float delay)
    {
        yield return Wait.Seconds(delay);
        if (IsSameLending(obj, serial)) ReturnBean(obj);
    }

    public Template? PrefabOf(SceneObject? obj) =>
        obj is not null && itemsInUse.TryGetValue(obj, out var lending) ? poolConfigsByName[lending.PoolName].Prefab : null;

    public bool AddBeforeReturnEvent(IBean bean, ContextEvent contextEvent) =>
        GetOwnGameObject(bean) is { } own && AddBeforeReturnEvent(own, contextEvent, bean);

    public bool AddBeforeReturnEvent(SceneObject ownGameObject, ContextEvent contextEvent, IBean bean)
    {
        if (ownGameObject is null || !itemsInUse.ContainsKey(ownGameObject)) return false;
        beforReturnEventProcessor.AddEvent(ownGameObject, new EventBeanPair(contextEvent, bean));
        return true;
    }

    public void MakeBeanKnowALoss<T>(T bean, IBean lossingBean) where T : IKnowALoss =>
        MakeBeanKnowALoss(bean, GetOwnGameObject(lossingBean), lossingBean);

    /// <summary>
    /// Tells <paramref name="bean"/> when <paramref name="lossingObject"/> goes back. A listener that is itself a
    /// prototype is told only while the lending it asked from lasts: once it has gone back (even if lent again since)
    /// the notice is not its business any more. Nothing is registered when the object is not a lent prototype.
    /// </summary>
    public void MakeBeanKnowALoss<T>(T bean, SceneObject? lossingObject, IBean lossingBean) where T : IKnowALoss
    {
        if (lossingObject is null) return;
        var listenerOwn = GetOwnGameObject(bean);
        int listenerSerial = listenerOwn is not null ? itemsInUse[listenerOwn].Serial : 0;
        AddBeforeReturnEvent(lossingObject, (returned, lossBean) =>
        {
            if (listenerOwn is null || IsSameLending(listenerOwn, listenerSerial)) bean.KnowALoss(returned, lossBean);
        }, lossingBean);
    }

    private bool IsSameLending(SceneObject obj, int serial) => itemsInUse.TryGetValue(obj, out var lending) && lending.Serial == serial;

    private PrototypeCopy CopyStateOf(SceneObject copy)
    {
        if (!prototypeCopies.TryGetValue(copy, out var state)) prototypeCopies.Add(copy, state = new PrototypeCopy());
        return state;
    }

    /// <summary>The copy's beans: for each of the pool's bean classes in order, its components in the copy's hierarchy, inactive ones included, each once.</summary>
    private void CollectBeans(SceneObject copy, PoolConfig config, List<IBean> beans)
    {
        beans.Clear();
        beanScratch.Clear();
        beanSeen.Clear();
        copy.GetComponentsInChildren(beanScratch, includeInactive: true);
        foreach (var type in config.IBeanComponents)
            foreach (var bean in beanScratch)
                if (type.IsInstanceOfType(bean) && beanSeen.Add(bean)) beans.Add(bean);
        beanScratch.Clear();
    }

    /// <summary>A failing hook of one prototype bean is logged and the others still run, so the copy's books stay straight.</summary>
    private void RunHook<THook>(THook bean, Action<THook> hook, string name) where THook : IBean
    {
        try
        {
            hook(bean);
        }
        catch (Exception e)
        {
            ContextLog.Exception(e, $"{name} of {BeanText(bean)}");
        }
    }

    private readonly record struct PrototypeLending(string PoolName, int Serial);

    private sealed class PrototypeCopy
    {
        public readonly MultiMap<Type, IBean> LocalRegistry = new();
        public readonly List<IBean> Beans = [];
    }
}
