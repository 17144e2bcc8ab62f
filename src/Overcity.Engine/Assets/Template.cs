using System.Collections;
using System.Numerics;
using System.Reflection;
using Overcity.Engine.Objects;

namespace Overcity.Engine.Assets;

/// <summary>Marks a field that a copy must not take over from its original (caches, run-time state).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute;

/// <summary>A plain data object that copies of a component must not share; <see cref="DeepCopy"/> gives an independent one.</summary>
public interface IDeepCopy
{
    object DeepCopy();
}

/// <summary>
/// A plain data object that holds references into the copied tree (bones, placeholders, renderers): a copy of its
/// component gets <see cref="CopyWith"/>'s answer, which maps each reference through <c>remap</c> to its copy.
/// </summary>
public interface ICopyWithReferences
{
    object CopyWith(Func<object, object> remap);
}

/// <summary>
/// An object tree authored in code, kept dormant outside every scene. It can be read without copying
/// (its root, components and their fields) and copied into a scene; copies are named "&lt;name&gt;(Clone)".
/// </summary>
public sealed class Template
{
    public Template(SceneObject root)
    {
        if (root.Scene is not null) throw new ArgumentException($"template root \"{root.Name}\" must be a detached object");
        Root = root;
    }

    /// <summary>Builds a template: <paramref name="build"/> gets the detached root to fill.</summary>
    public static Template Create(string name, Action<SceneObject> build, bool active = true)
    {
        var root = SceneObject.CreateDetached(name);
        build(root);
        if (!active) root.SetActiveSelfSilently(false);
        return new Template(root);
    }

    public SceneObject Root { get; }
    public string Name => Root.Name;
    public bool ActiveSelf => Root.ActiveSelf;

    public T? GetComponent<T>() where T : class => Root.GetComponent<T>();

    public override string ToString() => $"Template {Name}";
}

/// <summary>Adds a detached child to a template under construction.</summary>
public static class TemplateBuilding
{
    public static SceneObject AddChild(this SceneObject parent, string name, Vector3 localPosition = default)
    {
        if (parent.Scene is not null) throw new InvalidOperationException("AddChild builds templates; use new SceneObject in scenes");
        var child = SceneObject.CreateDetached(name);
        child.Transform.SetParent(parent.Transform, keepWorld: false);
        child.Transform.LocalPosition = localPosition;
        return child;
    }

    public static SceneObject Inactive(this SceneObject o)
    {
        o.SetActiveSelfSilently(false);
        return o;
    }
}

/// <summary>
/// Copies object trees. Components are copied field by field: references to objects, transforms and
/// components inside the copied tree point to their copies; arrays and lists are copied (with the same
/// remapping); <see cref="ICopyWithReferences"/> values copy themselves with the same remapping; <see cref="IDeepCopy"/> values are deep-copied; everything else (assets, records, strings) is shared.
/// </summary>
internal static class ObjectCopier
{
    private static readonly Func<object, object> memberwiseClone =
        (Func<object, object>)typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!
            .CreateDelegate(typeof(Func<object, object>));

    private static readonly Dictionary<Type, FieldInfo[]> fieldCache = [];
    private static readonly object gate = new();

    public static SceneObject Copy(SceneObject source, Scenes.Scene scene, Transform? parent, Vector3 position, Quaternion rotation, bool worldPlacement)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        // The root stays inactive while the tree is built and wired, so every callback runs once, in hierarchy order, at the end.
        var root = CloneTree(source, scene, parent, map, rootActive: false);
        root.Name = source.Name + "(Clone)";
        if (worldPlacement) root.Transform.SetPositionAndRotation(position, rotation);
        foreach (var (from, to) in map)
            if (from is Component fc)
            {
                RemapFields(fc, (Component)to, map);
                ((Component)to).AfterCopy();
            }
        root.SetActive(source.ActiveSelf);
        return root;
    }

    private static SceneObject CloneTree(SceneObject source, Scenes.Scene scene, Transform? parent, Dictionary<object, object> map, bool rootActive)
    {
        var copy = SceneObject.CreateIn(source.Name, scene, parent, activeSelf: false);
        copy.CopyStateFrom(source);
        copy.SetActiveSelfSilently(rootActive && source.ActiveSelf);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var childT in source.Transform.Children)
            CloneTree(childT.Object, scene, copy.Transform, map, rootActive: true);
        foreach (var comp in source.Components)
        {
            if (comp.IsRemoved) continue;
            var c = (Component)memberwiseClone(comp);
            c.ResetForCopy();
            map[comp] = c;
            copy.Attach(c);
        }
        return copy;
    }

    private static void RemapFields(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(from.GetType()))
        {
            var v = f.GetValue(from);
            if (v is null) continue;
            if (f.IsDefined(typeof(NotCopiedAttribute))) { f.SetValue(to, f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null); continue; }
            var nv = CopyValue(v, map);
            if (!ReferenceEquals(nv, v)) f.SetValue(to, nv);
        }
    }

    private static object CopyValue(object v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case SceneObject or Transform or Component:
                return map.TryGetValue(v, out var mapped) ? mapped : v;
            case string:
                return v;
            case ICopyWithReferences r:
                return r.CopyWith(o => CopyValue(o, map));
            case IDeepCopy d:
                return d.DeepCopy();
            case Array arr when arr.Rank == 1:
            {
                var copy = (Array)arr.Clone();
                for (int i = 0; i < copy.Length; i++)
                {
                    var e = copy.GetValue(i);
                    if (e is not null && !e.GetType().IsValueType) copy.SetValue(CopyValue(e, map), i);
                }
                return copy;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                foreach (var e in list) copy.Add(e is null || e.GetType().IsValueType ? e : CopyValue(e, map));
                return copy;
            }
            default:
                return v;
        }
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (gate)
        {
            if (fieldCache.TryGetValue(type, out var fields)) return fields;
            var list = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.FieldType.IsPrimitive && !f.FieldType.IsEnum && f.FieldType != typeof(string) && !f.FieldType.IsPointer &&
                        !f.FieldType.IsValueType || f.IsDefined(typeof(NotCopiedAttribute)))
                        list.Add(f);
            fields = list.ToArray();
            fieldCache[type] = fields;
            return fields;
        }
    }
}
