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

    private readonly Dictionary<string, PoolConfig> poolConfigsByName = [];
    private readonly ContextEventProcessor beforReturnEventProcessor = new();
    // Scratch for collecting a copy's beans; no callback runs while they are in use.
    private readonly List<IBean> beanScratch = [];
    private readonly HashSet<IBean> beanSeen = new(ReferenceEqualityComparer.Instance);
    private int itemInUseCount;
    private int lendSerial;

    /// <summary>Prototypes lent now, over all of the context's pools.</summary>
    public int ItemInUseCount => itemInUseCount;

    /// <summary>Appends the size of each of the context's prototype pools, in the order they were made.</summary>
    public void GetPoolSizes(List<PoolSize> into)
    {
        foreach (var config in poolConfigsByName.Values) into.Add(new PoolSize(config.Name, config.Vacant.Count, config.ItemsInUse));
    }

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

    /// <summary>The same for the template whose root carries <paramref name="prefabComponent"/>.</summary>
    public PoolConfig InitPoolingPrefab(Component prefabComponent, int initialCount)
    {
        var root = prefabComponent.Object;
        if (poolConfigsByName.TryGetValue(root.Name, out var existing)) return existing;
        if (root.Name.Contains("(Clone)", StringComparison.Ordinal)) throw new SprockaException(PrefabOnlyMessage);
        if (root.Scene is not null || root.Parent is not null)
            throw new ArgumentException($"{prefabComponent.GetType().Name} on \"{root.Name}\" is not on the root of a template", nameof(prefabComponent));
        return InitPoolingPrefab(new Template(root), initialCount);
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
        for (int i = 0; i < config.InitialCount; i++) config.Vacant.Add(MakeCopy(config));
        poolConfigsByName.Add(config.Name, config);
    }

    private PrototypeCopy MakeCopy(PoolConfig config)
    {
        var copy = InstatiateGameObject(config.Prefab, Vector3.Zero, Quaternion.Identity, config.Wrapper!.Transform);
        if (config.Prefab.ActiveSelf)
        {
            ContextLog.Error($"Prefab {config.Name}{InactiveAdvice}");
            copy.SetActive(false);
        }
        return new PrototypeCopy(copy, config);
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
    /// Lends a copy from the pool of <paramref name="poolConfig"/>'s name, or without one from the first pool whose
    /// template carries a <typeparamref name="T"/>; wires its beans (lookups start at the copy and climb through its
    /// masters) and runs their <see cref="IPostResolved.PostResolved"/>. Null when the pool is exhausted; nothing is
    /// lent, and an error logged, when the pool's copies carry no <typeparamref name="T"/>, since the caller could
    /// never give such a copy back.
    /// </summary>
    public T? CreatePrototype<T>(Vector3 position, Quaternion rotation, Transform? parent, SceneObject? masterObject, PoolConfig? poolConfig) where T : class
    {
        var type = typeof(T);
        if (poolConfig is null)
        {
            if (!beanToPoolConfig.TryGetValue(type, out var first))
            {
                LogAdditionalInfo();
                throw new NoSuchBeanException("Cannot allocate prefab with provided IBean: " + type.FullName);
            }
            if (beanToPoolConfig.ValuesCount(type) > 1) ContextLog.Error(string.Format(DuplicatePrefabsFormat, type.FullName));
            poolConfig = first;
        }
        else
        {
            if (!poolConfigsByName.TryGetValue(poolConfig.Name, out var own)) throw new SprockaException(NoSuchPoolMessage + poolConfig.Name);
            poolConfig = own;
            if (!poolConfig.BeanTypes.Contains(type))
            {
                ContextLog.Error($"{BeanText(this)}: prototype {poolConfig.Name} carries no bean of {type.FullName}; nothing is lent");
                return null;
            }
        }
        return (T?)(object?)Lend(poolConfig, position, rotation, parent, masterObject, type);
    }

    private IBean? Lend(PoolConfig config, Vector3 position, Quaternion rotation, Transform? parent, SceneObject? master, Type wanted)
    {
        PrototypeCopy? masterCopy = null;
        if (master is not null)
        {
            // A master must be a lent prototype of this context: lookups from the slave climb through its registry.
            GetBeanLocalContext(master);
            masterCopy = itemsInUse[master];
            if (masterCopy.Returning) throw new SprockaException($"{master.Name} is going back to its pool and takes no new slaves");
        }
        var vacant = config.Vacant;
        if (vacant.Count == 0)
        {
            if (config.ItemsInUse >= config.MaximumCount)
            {
                if (IsDebug) ContextLog.Warning(string.Format(ExceedWarningFormat, config.Name, config.MaximumCount));
                return null;
            }
            // Double the pool; a pool made with no copies still gets its first one.
            int target = Math.Min(config.MaximumCount, Math.Max(1, 2 * config.ItemsInUse));
            while (vacant.Count + config.ItemsInUse < target) vacant.Add(MakeCopy(config));
        }

        var state = vacant[^1];
        var copy = state.Object;
        Reparenting.MoveTo(copy, parent, position);
        copy.Transform.Rotation = rotation;
        int serial = state.Serial = ++lendSerial;
        itemsInUse.Add(copy, state);
        vacant.RemoveAt(vacant.Count - 1);
        config.ItemsInUse++;
        itemInUseCount++;

        gameObjectToLocalContexts.Add(copy, state.LocalRegistry);
        if (masterCopy is not null)
        {
            masterToChild.TryAdd(master!, masterCopy.Slaves);
            masterCopy.Slaves.Add(copy);
            childToMaster.Add(copy, master!);
            state.Master = masterCopy;
        }

        CollectBeans(state);
        var beans = state.Beans;
        var infos = state.Infos;
        IBean? result = null;
        for (int i = 0; i < beans.Count; i++)
        {
            prototypeBeansToOwnGameObject[beans[i]] = copy;
            foreach (var type in infos[i].RegistrationTypes)
            {
                state.LocalRegistry.Add(type, beans[i]);
                if (type == wanted) result = beans[i];
            }
        }
        try
        {
            for (int i = 0; i < beans.Count; i++) InjectBeanFields(beans[i], infos[i], copy);
        }
        catch
        {
            // A collaborator that cannot be found is a fault of the scene's set-up; the copy goes back rather than stay half-wired.
            ReturnBean(copy);
            throw;
        }
        // A hook may give this very copy back (and it may even be lent again); then the rest of this lending is void.
        for (int i = 0; i < beans.Count && state.Serial == serial; i++)
            if (beans[i] is IPostResolved hooked) RunHook(hooked, static b => b.PostResolved(), nameof(IPostResolved.PostResolved));
        if (state.Serial != serial) return null;

        copy.SetActive(true);
        return result;
    }

    public bool ReturnBean(IBean? bean) => ReturnBean(GetOwnGameObject(bean));

    /// <summary>
    /// Takes a lent prototype back: its beans' <see cref="IPreReturned.PreReturned"/> hooks, then each of its slaves
    /// completely, then its own before-return callbacks, so a slave's loss is told before its master's. A hook or
    /// callback that gives back the object under way changes nothing.
    /// </summary>
    public bool ReturnBean(SceneObject? obj)
    {
        if (obj is null || !itemsInUse.TryGetValue(obj, out var state)) return false;
        if (state.Returning) return true;
        state.Returning = true;
        var config = state.Config;
        // Out of its master's list at once, so the master's return never meets it again; the link that lookups climb
        // through stays until its hooks and its own slaves are done.
        state.Master?.Slaves.Remove(obj);

        // The beans recorded at the lending: exactly those are wired and known by their object.
        var beans = state.Beans;
        foreach (var bean in beans)
            if (bean is IPreReturned hooked) RunHook(hooked, static b => b.PreReturned(), nameof(IPreReturned.PreReturned));

        // Each slave leaves the list as its return begins; one lent by a hook meanwhile goes back too.
        var slaves = state.Slaves;
        while (slaves.Count > 0) ReturnBean(slaves[0]);
        if (masterToChild.Count > 0) masterToChild.Remove(obj);
        if (state.Master is not null)
        {
            childToMaster.Remove(obj);
            state.Master = null;
        }

        beforReturnEventProcessor.InvokeEvents(obj);
        obj.SetActive(false);
        config.ItemsInUse--;

        for (int i = 0; i < beans.Count; i++)
        {
            foreach (var field in state.Infos[i].InjectFields) field.Field.SetValue(beans[i], null);
            prototypeBeansToOwnGameObject.Remove(beans[i]);
        }
        beans.Clear();
        state.Infos.Clear();
        gameObjectToLocalContexts.Remove(obj);
        state.LocalRegistry.Clear();
        itemsInUse.Remove(obj);
        // A copy destroyed while lent (with a parent of its user's, say) cannot serve again: the pool goes on without it.
        if (obj.IsAlive())
        {
            config.Vacant.Add(state);
            Reparenting.MoveTo(obj, config.Wrapper!.Transform, Vector3.Zero);
        }
        itemInUseCount--;
        state.Serial = 0;
        state.Returning = false;
        return true;
    }

    public bool ReturnBeanWithDelay(IBean? bean, float delay) => ReturnBeanWithDelay(GetOwnGameObject(bean), delay);

    /// <summary>Takes this lending back after <paramref name="delay"/> seconds of game time; a copy lent again meanwhile stays with its new user.</summary>
    public bool ReturnBeanWithDelay(SceneObject? obj, float delay)
    {
        if (obj is null || !itemsInUse.TryGetValue(obj, out var state)) return false;
        StartRoutine(ReturnAfter(state, state.Serial, delay));
        return true;
    }

    private IEnumerator ReturnAfter(PrototypeCopy state, int serial, float delay)
    {
        yield return Wait.Seconds(delay);
        if (state.Serial == serial) ReturnBean(state.Object);
    }

    public Template? PrefabOf(SceneObject? obj) => obj is not null && itemsInUse.TryGetValue(obj, out var state) ? state.Config.Prefab : null;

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
        var listenerCopy = listenerOwn is not null ? itemsInUse[listenerOwn] : null;
        int listenerSerial = listenerCopy?.Serial ?? 0;
        AddBeforeReturnEvent(lossingObject, (returned, lossBean) =>
        {
            if (listenerCopy is null || listenerCopy.Serial == listenerSerial) bean.KnowALoss(returned, lossBean);
        }, lossingBean);
    }

    /// <summary>
    /// The copy's beans, with their class descriptions: for each of the pool's bean classes in order, its components in
    /// the copy's hierarchy, inactive ones included, each once.
    /// </summary>
    private void CollectBeans(PrototypeCopy state)
    {
        state.Beans.Clear();
        state.Infos.Clear();
        beanScratch.Clear();
        beanSeen.Clear();
        state.Object.GetComponentsInChildren(beanScratch, includeInactive: true);
        foreach (var type in state.Config.IBeanComponents)
            foreach (var bean in beanScratch)
                if (type.IsInstanceOfType(bean) && beanSeen.Add(bean))
                {
                    state.Beans.Add(bean);
                    state.Infos.Add(BeanTypeInfo.Get(bean.GetType()));
                }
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

    /// <summary>One copy of a pool and what it keeps between its lendings, so lending and returning allocate nothing once it exists.</summary>
    internal sealed class PrototypeCopy(SceneObject obj, PoolConfig config)
    {
        public readonly SceneObject Object = obj;
        public readonly PoolConfig Config = config;
        /// <summary>Which lending this is, unique over the context; 0 while the copy is vacant.</summary>
        public int Serial;
        /// <summary>On its way back: a hook or callback that returns it again leaves it to the return under way.</summary>
        public bool Returning;
        /// <summary>The master's copy while this one is a lent slave.</summary>
        public PrototypeCopy? Master;
        public readonly MultiMap<Type, IBean> LocalRegistry = new();
        /// <summary>The beans collected at the current lending, and their class descriptions.</summary>
        public readonly List<IBean> Beans = [];
        public readonly List<BeanTypeInfo> Infos = [];
        /// <summary>The current lending's slaves, in order of creation; the context's slave list of this copy.</summary>
        public readonly List<SceneObject> Slaves = [];
    }
}
