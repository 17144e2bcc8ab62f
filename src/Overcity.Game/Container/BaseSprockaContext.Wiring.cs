using System.Numerics;
using Overcity.Engine.Objects;

namespace Overcity.Game.Container;

public abstract partial class BaseSprockaContext
{
    private const string InactiveAdvice = " .activeSelf should be set to false. Otherwise invokation order will be violated.";

    /// <summary>The whole start-up: the prototype pools, then the singletons.</summary>
    protected void InitBeans()
    {
        InitPrototypeConfigs();
        InitSingletons();
    }

    /// <summary>
    /// Registers, wires, post-resolves and then activates the singletons. The activation comes last so that beans of
    /// inactive-authored objects meet their collaborators wired and set up in their first engine callback.
    /// </summary>
    protected void InitSingletons()
    {
        var copies = new List<SceneObject>(SingletonBeanPrefabs.Count);
        foreach (var template in SingletonBeanPrefabs)
        {
            if (template.ActiveSelf) ContextLog.Error($"Prefab {template.Name}{InactiveAdvice}");
            copies.Add(InstatiateGameObject(template, Vector3.Zero, Quaternion.Identity, Transform));
        }

        AddToSingletonContext(this);

        var activation = new List<SceneObject>(SingletonBeanPresetObjects.Count + copies.Count);
        foreach (var preset in SingletonBeanPresetObjects)
        {
            if (preset.IsAlive()) activation.Add(preset);
            else ContextLog.Warning($"{BeanText(this)}: a preset object is missing or destroyed and is left out");
        }
        activation.AddRange(copies);

        var found = new List<IBean>();
        foreach (var o in activation)
        {
            if (o.ActiveSelf) ContextLog.Error($"Singleton's {o.Name}{InactiveAdvice}");
            found.Clear();
            o.GetComponentsInChildren(found, includeInactive: true);
            foreach (var bean in found) AddToSingletonContext(bean);
        }

        var handed = new HashSet<SceneObject>(activation) { Object };
        var roots = new List<SceneObject>(Object.Scene!.RootCount);
        foreach (var root in Object.Scene.RootObjects)
            if (!handed.Contains(root)) roots.Add(root);
        activation.AddRange(ScanForSingletons(roots));

        foreach (var bean in singletonBeans) InjectBeanFields(bean);
        PostResolve(singletonBeans);
        foreach (var o in activation) o.SetActive(true);
    }

    /// <summary>Registers a bean under each of its registration types and adds it to the batch once.</summary>
    protected void AddToSingletonContext(IBean bean)
    {
        foreach (var type in GetBeanTypes(bean)) singletonContext.Add(type, bean);
        if (singletonBeanSet.Add(bean)) singletonBeans.Add(bean);
    }

    /// <summary>
    /// The roots that carry a component whose own class is marked <see cref="SingletonAttribute"/>; the beans on
    /// their active objects join the batch. Roots without such a component are left alone.
    /// </summary>
    protected List<SceneObject> ScanForSingletons(IReadOnlyList<SceneObject> roots)
    {
        var marked = new List<SceneObject>();
        var found = new List<IBean>();
        foreach (var root in roots)
        {
            foreach (var component in root.Components)
            {
                if (!BeanTypeInfo.IsSingletonMarked(component.GetType())) continue;
                marked.Add(root);
                if (!root.ActiveSelf)
                    ContextLog.Warning($"{BeanText(this)}: the singleton root {root.Name} is inactive, so its beans are not wired; author it active");
                found.Clear();
                CollectBeansOfActiveObjects(root, found);
                foreach (var bean in found)
                    if (!singletonBeanSet.Contains(bean)) AddToSingletonContext(bean);
                ScannedSingletonDestroyOnLoad(root);
                break;
            }
        }
        return marked;
    }

    /// <summary>
    /// Beans on objects active as authored. Roots after the context in its scene have not been activated by the
    /// engine yet when the context starts, so the authored flags decide, not the active-in-hierarchy state.
    /// </summary>
    private static void CollectBeansOfActiveObjects(SceneObject o, List<IBean> results)
    {
        if (!o.ActiveSelf) return;
        o.GetComponents(results);
        foreach (var child in o.Transform.Children) CollectBeansOfActiveObjects(child.Object, results);
    }

    /// <summary>Fills every <see cref="InjectAttribute"/> field of a bean; a bean that cannot be found throws <see cref="NoSuchBeanException"/>.</summary>
    protected void InjectBeanFields(IBean bean) => InjectBeanFields(bean, BeanTypeInfo.Get(bean.GetType()), GetOwnGameObject(bean));

    /// <summary>The same, for a bean whose class description and prototype object (null for a singleton) are known.</summary>
    private void InjectBeanFields(IBean bean, BeanTypeInfo info, SceneObject? own)
    {
        if (info.InjectFields.Length == 0) return;
        foreach (var field in info.InjectFields)
        {
            if (IsDebug) ContextLog.Info($"Processing bean = {BeanText(bean)}, [Inject]ing = {field.LookupType}");
            object? value;
            switch (field.Kind)
            {
                case InjectKind.List:
                {
                    var list = field.CreateList();
                    AppendBeans(field.LookupType, own, list);
                    value = list;
                    break;
                }
                case InjectKind.Array:
                {
                    var list = new List<IBean>();
                    AppendBeans(field.LookupType, own, list);
                    var array = Array.CreateInstance(field.LookupType, list.Count);
                    for (int i = 0; i < list.Count; i++) array.SetValue(list[i], i);
                    value = array;
                    break;
                }
                default:
                    value = GetBean(field.LookupType, own);
                    break;
            }
            field.Field.SetValue(bean, value);
        }
    }

    /// <summary>The types a bean is registered and found under: its interfaces, then its bean classes. A span, so walking it allocates nothing.</summary>
    protected static ReadOnlySpan<Type> GetBeanTypes(IBean bean) => BeanTypeInfo.Get(bean.GetType()).RegistrationTypes;
}
