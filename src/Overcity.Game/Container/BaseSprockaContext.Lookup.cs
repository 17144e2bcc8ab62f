using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Text;
using Overcity.Engine.Objects;

namespace Overcity.Game.Container;

public abstract partial class BaseSprockaContext
{
    // Prototype bookkeeping that lookups climb through; the prototype operations keep it.
    /// <summary>Each bean of a lent prototype -> the prototype's root object.</summary>
    private readonly Dictionary<IBean, SceneObject> prototypeBeansToOwnGameObject = new(ReferenceEqualityComparer.Instance);
    /// <summary>Each lent prototype object -> its local registry of its own beans.</summary>
    private readonly Dictionary<SceneObject, MultiMap<Type, IBean>> gameObjectToLocalContexts = [];
    /// <summary>A lent slave object -> its master object.</summary>
    private readonly Dictionary<SceneObject, SceneObject> childToMaster = [];
    /// <summary>A lent master object -> its lent slaves, in order of creation.</summary>
    private readonly Dictionary<SceneObject, List<SceneObject>> masterToChild = [];
    /// <summary>Each lent prototype object -> its copy's state: pool, lending and beans.</summary>
    private readonly Dictionary<SceneObject, PrototypeCopy> itemsInUse = [];
    /// <summary>A bean type -> the pools of the templates that carry a bean of that type, in order of registration.</summary>
    private readonly MultiMap<Type, PoolConfig> beanToPoolConfig = new();

    public SceneObject? GetOwnGameObject(IBean? contextBean) =>
        contextBean is not null && prototypeBeansToOwnGameObject.Count > 0 &&
        prototypeBeansToOwnGameObject.TryGetValue(contextBean, out var own) ? own : null;

    /// <summary>Where a lookup from an object starts: the context's own registry for none, a lent prototype's local registry for its object.</summary>
    public MultiMap<Type, IBean> GetBeanLocalContext(SceneObject? obj)
    {
        if (obj is null) return singletonContext;
        if (gameObjectToLocalContexts.TryGetValue(obj, out var local)) return local;
        LogAdditionalInfo();
        throw new SprockaException("No such context for gameObject: " + obj);
    }

    public T GetBean<T>(IBean? contextBean = null) where T : class => (T)(object)GetBean(typeof(T), GetOwnGameObject(contextBean));

    public T GetBean<T>(SceneObject? ownGameObject) where T : class => (T)(object)GetBean(typeof(T), ownGameObject);

    public IBean GetBean(Type type, IBean? contextBean) => GetBean(type, GetOwnGameObject(contextBean));

    /// <summary>
    /// The first bean of the type from the asker's prototype through its masters to the context's own registry, then
    /// the global registry, then (in a test context) the substitutes. Each level costs one hash lookup and allocates nothing.
    /// </summary>
    public IBean GetBean(Type type, SceneObject? ownGameObject)
    {
        if (TryFindBean(type, ownGameObject, out var bean) || ResolveFromMocks(type, out bean)) return bean;
        LogAdditionalInfo();
        throw new NoSuchBeanException("Couldn't resolve bean by type: " + type.FullName);
    }

    public List<T> GetBeans<T>(IBean? contextBean = null) where T : class => GetBeans<T>(GetOwnGameObject(contextBean));

    public List<T> GetBeans<T>(SceneObject? ownGameObject) where T : class
    {
        var results = new List<T>();
        AppendBeans(typeof(T), ownGameObject, results);
        return results;
    }

    public List<IBean> GetBeans(Type type, IBean? contextBean)
    {
        var results = new List<IBean>();
        AppendBeans(type, GetOwnGameObject(contextBean), results);
        return results;
    }

    public T? FarBean<T>(IBean? closestMasterBean) where T : class
    {
        var results = new List<T>(1);
        FindFarBeans(closestMasterBean, single: true, results);
        return results.Count > 0 ? results[0] : null;
    }

    public List<T> FarBeans<T>(IBean? closestMasterBean) where T : class
    {
        var results = new List<T>();
        FindFarBeans(closestMasterBean, single: false, results);
        return results;
    }

    /// <summary>True with a substitute when this is a test context: real contexts never hand out stand-ins.</summary>
    public bool ResolveFromMocks(Type type, [NotNullWhen(true)] out IBean? bean)
    {
        bean = null;
        if (!IsTestContext) return false;
        if (IsDebug) ContextLog.Warning($"{BeanText(this)} resolves from substitute beans\nsubstitute for {type.FullName}");
        return Mocks.TryGetMock(ContextRegistrations.For(Runtime), type, out bean);
    }

    /// <summary>Every value at every level, in lookup order; substitutes join only in a test context.</summary>
    internal void AppendBeans(Type type, SceneObject? ownGameObject, IList results)
    {
        GetBeanLocalContext(ownGameObject).AppendValues(type, results);
        for (var current = ownGameObject; current is not null;)
        {
            current = MasterOf(current);
            GetBeanLocalContext(current).AppendValues(type, results);
        }
        if (globalContext.Count > 0) globalContext.AppendValues(type, results);
        AppendMocks(type, results);
    }

    /// <summary>Appends the substitutes of the type, in a test context only.</summary>
    public void AppendMocks(Type type, IList results)
    {
        if (IsTestContext) ContextRegistrations.For(Runtime).Mocks.AppendValues(type, results);
    }

    private bool TryFindBean(Type type, SceneObject? ownGameObject, [NotNullWhen(true)] out IBean? bean)
    {
        if (GetBeanLocalContext(ownGameObject).TryGetValue(type, out bean)) return true;
        for (var current = ownGameObject; current is not null;)
        {
            current = MasterOf(current);
            if (GetBeanLocalContext(current).TryGetValue(type, out bean)) return true;
        }
        return globalContext.Count > 0 && globalContext.TryGetValue(type, out bean);
    }

    private SceneObject? MasterOf(SceneObject slave) =>
        childToMaster.Count > 0 && childToMaster.TryGetValue(slave, out var master) ? master : null;

    /// <summary>
    /// Searches each lent prototype's chain upwards, reporting the T beans of every registry met, and stops a chain at
    /// the registry that holds <paramref name="closestMaster"/> (or at the context's own registry).
    /// </summary>
    private void FindFarBeans<T>(IBean? closestMaster, bool single, List<T> results) where T : class
    {
        var type = typeof(T);
        if (!beanToPoolConfig.ContainsKey(type)) throw new NoSuchBeanException("Cannot find related pool config to bean type: " + type.FullName);
        foreach (var lent in itemsInUse.Keys)
        {
            for (SceneObject? current = lent; ; current = MasterOf(current))
            {
                var registry = GetBeanLocalContext(current);
                if (registry.TryGetValue(type, out var first))
                {
                    if (single)
                    {
                        results.Add((T)(object)first);
                        return;
                    }
                    registry.AppendValues(type, results);
                }
                if (current is null) break;
                if (closestMaster is not null && registry.TryGetValue(closestMaster.GetType(), out var holder) && ReferenceEquals(holder, closestMaster)) break;
            }
        }
    }

    /// <summary>The context's registries as text: singletons by type, lent prototypes with their registries, and the master-slave tree.</summary>
    public string DebugContext()
    {
        var text = new StringBuilder("Singltones: \n");
        foreach (var type in singletonContext.Keys)
        {
            text.Append('\t').Append(type.FullName).Append(": \n");
            foreach (var bean in singletonContext.ValuesByKey(type))
                text.Append("\t \t").Append($"{BeanText(bean)} (id = {BeanId(bean)}),").Append('\n');
        }
        text.Append("Prototypes: \n");
        foreach (var (obj, registry) in gameObjectToLocalContexts)
        {
            text.Append('\t').Append($"{obj.Name} (id = {obj.InstanceId}),").Append(": \n");
            foreach (var type in registry.Keys)
            {
                text.Append("\t \t").Append(type.FullName).Append(": \n");
                foreach (var bean in registry.ValuesByKey(type))
                    text.Append("\t \t \t").Append($"{BeanText(bean)} (id = {BeanId(bean)}),").Append('\n');
            }
        }
        text.Append("Context tree: \n");
        foreach (var lent in itemsInUse.Keys)
            if (!(childToMaster.TryGetValue(lent, out var master) && itemsInUse.ContainsKey(master)))
                DebugDependencyTree(lent, 1, text);
        return text.ToString();
    }

    private void DebugDependencyTree(SceneObject obj, int depth, StringBuilder text)
    {
        text.Append('\t', depth).Append($"{obj.Name} (id = {obj.InstanceId}),\n");
        if (masterToChild.TryGetValue(obj, out var slaves))
            foreach (var slave in slaves) DebugDependencyTree(slave, depth + 1, text);
    }

    /// <summary>Logs the dump as one warning, with <see cref="IsDebug"/> or in a development build; logged before a lookup fails.</summary>
    public void LogAdditionalInfo()
    {
        if (LogsDiagnostics) ContextLog.Warning(DebugContext());
    }
}
