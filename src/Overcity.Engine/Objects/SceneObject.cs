using System.Buffers;
using System.Numerics;
using Overcity.Engine.Scenes;

namespace Overcity.Engine.Objects;

/// <summary>
/// A node of a scene: a name, a layer, a transform and an ordered list of components.
/// A scene object is live (its components get callbacks) when it belongs to a scene that has joined the game;
/// template objects and objects of a scene still being built are dormant.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = [];
    // One lookup remembered (see GetComponentRemembered): the type asked, the answer and the component version then.
    private Type? rememberedType;
    private Component? remembered;
    private int rememberedVersion;
    private int layer;
    private bool activeSelf = true;
    private bool activeInHierarchy;

    /// <summary>Creates an object in the scene currently receiving new objects (the active scene, or the scene being built).</summary>
    public SceneObject(string name = "Object") : this(name, Runtime.Current.Scenes.CreationScene) { }

    private SceneObject(string name, Scene? scene, Transform? parent = null, bool activeSelf = true)
    {
        Name = name;
        Transform = new Transform(this);
        InstanceId = scene?.Runtime.NextInstanceId() ?? Interlocked.Increment(ref detachedIds) | int.MinValue;
        Scene = scene;
        this.activeSelf = activeSelf;
        if (parent is null) scene?.AddRoot(this);
        else Transform.AttachUnder(parent);
        Refresh();
    }

    private static int detachedIds;

    /// <summary>Creates an object straight into a scene (and under a parent of that scene), without going through the active scene.</summary>
    internal static SceneObject CreateIn(string name, Scene? scene, Transform? parent = null, bool activeSelf = true) =>
        new(name, scene, parent, activeSelf);

    /// <summary>An object that belongs to no scene: the root of a template, never live.</summary>
    public static SceneObject CreateDetached(string name) => new(name, null);

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int InstanceId { get; }
    public Transform Transform { get; }
    public Scene? Scene { get; private set; }
    public Runtime? Runtime => Scene?.Runtime;
    public bool IsDestroyed { get; private set; }
    public bool IsDestroyRequested { get; internal set; }
    public bool IsLive => Scene is { IsJoined: true } && !IsDestroyed;

    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(value), value, $"layer of \"{Name}\" must be 0-31");
            layer = value;
        }
    }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;
    public SceneObject? Parent => Transform.Parent?.Object;
    public SceneObject Root => Transform.Root.Object;
    /// <summary>The attached components in order; <c>foreach</c> over it allocates nothing.</summary>
    public ComponentList Components => new(components);

    /// <summary>Grows whenever a component is attached or removed, so systems can cache what they found on this object.</summary>
    public int ComponentVersion { get; private set; }

    public void SetActive(bool active)
    {
        if (activeSelf == active || IsDestroyed) return;
        activeSelf = active;
        Refresh();
    }

    public void SetLayerRecursively(int value)
    {
        Layer = value;
        foreach (var c in Transform.Children) c.Object.SetLayerRecursively(value);
    }

    public bool IsDescendantOf(SceneObject other) => Transform.IsDescendantOf(other.Transform);

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Adds a ready-made component (a copied or authored instance) that belongs to no object yet.</summary>
    public T Attach<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException($"\"{Name}\" is destroyed");
        if (component.Object is not null) throw new InvalidOperationException($"{component.GetType().Name} already belongs to \"{component.Object.Name}\"");
        component.Object = this;
        components.Add(component);
        ComponentVersion++;
        if (activeInHierarchy) Runtime!.Lifecycle.OnObjectActivated(component);
        return component;
    }

    // Inlined: a caller then knows T, and its test is one comparison of the type for a sealed class, not the shared
    // generic code's lookup of T for every component.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsRemoved) return t;
        return null;
    }

    /// <summary>
    /// <see cref="GetComponent{T}"/> for a lookup asked again and again of the same objects, such as the id carrier
    /// of whatever a ray or a blast touched: the answer, a component or none, is remembered for one type at a time
    /// until the object's components change or the one found is removed.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public T? GetComponentRemembered<T>() where T : class
    {
        if (ReferenceEquals(rememberedType, typeof(T)) && rememberedVersion == ComponentVersion && remembered is not { IsRemoved: true })
            return System.Runtime.CompilerServices.Unsafe.As<T>(remembered);
        return Remember<T>();
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private T? Remember<T>() where T : class
    {
        var found = GetComponent<T>();
        rememberedType = typeof(T);
        remembered = found as Component;
        rememberedVersion = ComponentVersion;
        return found;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsRemoved) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T GetRequiredComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"\"{Name}\" has no {typeof(T).Name}");

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsRemoved) results.Add(t);
    }

    /// <summary>This object's and its descendants' components, depth-first in hierarchy order.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && IsLive) return;
        if (!includeInactive && !activeSelf) return;
        GetComponents(results);
        foreach (var child in Transform.Children) child.Object.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeSelf) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        // By index: a foreach over the read-only list would box its enumerator at every level.
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].Object.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public SceneObject? FindChild(string path) => Transform.Find(path)?.Object;

    /// <summary>Removes one component at once: it is deactivated and destroyed before this returns.</summary>
    public void RemoveComponent(Component component)
    {
        if (!ReferenceEquals(component.Object, this)) throw new ArgumentException("component belongs to another object");
        if (component.IsRemoved) return;
        Runtime?.Lifecycle.DestroyComponentNow(component);
        component.IsRemoved = true;
        components.Remove(component);
        ComponentVersion++;
    }

    /// <summary>Destroys this object and its children at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed || IsDestroyRequested) return;
        if (Runtime is { } rt) rt.Lifecycle.RequestDestroy(this);
        else DestroyNow();
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        // Children first in reverse, so a parent's destruction callback still sees its children detached one by one.
        for (int i = Transform.ChildCount - 1; i >= 0; i--) Transform.GetChild(i).Object.DestroyNow();
        var rt = Runtime;
        if (rt is not null && activeInHierarchy)
        {
            activeInHierarchy = false;
            foreach (var c in components) rt.Lifecycle.OnObjectDeactivated(c);
        }
        if (rt is not null)
            foreach (var c in components) rt.Lifecycle.OnComponentDestroyed(c);
        if (Transform.Parent is null) Scene?.RemoveRoot(this);
        Transform.DetachForDestroy();
        IsDestroyed = true;
        Scene = null;
    }

    internal void MoveToScene(Scene? scene)
    {
        if (ReferenceEquals(scene, Scene)) return;
        if (Transform.Parent is null) Scene?.RemoveRoot(this);
        SetSceneRecursive(scene);
        if (Transform.Parent is null) scene?.AddRoot(this);
        Refresh();
    }

    private void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var c in Transform.Children) c.Object.SetSceneRecursive(scene);
    }

    internal void OnParentChanged() => Refresh();

    /// <summary>Recomputes active-in-hierarchy here and below, raising callbacks where it changed.</summary>
    internal void Refresh()
    {
        bool now = activeSelf && !IsDestroyed && IsLiveScene() && (Parent?.activeInHierarchy ?? true);
        if (now != activeInHierarchy)
        {
            activeInHierarchy = now;
            var lc = Runtime!.Lifecycle;
            // Snapshot count: a callback may add components, which activate themselves on Attach.
            int n = components.Count;
            for (int i = 0; i < n && i < components.Count; i++)
            {
                if (activeInHierarchy != now) return; // a callback flipped us again; that call finished the work
                if (now) lc.OnObjectActivated(components[i]);
                else lc.OnObjectDeactivated(components[i]);
            }
        }
        var children = Transform.Children;
        int count = children.Count;
        if (count == 0) return;
        // A callback below may reparent or destroy a child: walk a copy, rented, so that activating and reparenting
        // a body of many bones allocates nothing.
        var copy = ArrayPool<Transform>.Shared.Rent(count);
        try
        {
            for (int i = 0; i < count; i++) copy[i] = children[i];
            for (int i = 0; i < count; i++) copy[i].Object.Refresh();
        }
        finally
        {
            ArrayPool<Transform>.Shared.Return(copy, clearArray: true);
        }
    }

    private bool IsLiveScene() => Scene is { IsJoined: true };

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;

    internal void CopyStateFrom(SceneObject source)
    {
        Tag = source.Tag;
        layer = source.layer;
        activeSelf = source.activeSelf;
        Transform.SetLocalPositionAndRotation(source.Transform.LocalPosition, source.Transform.LocalRotation);
        Transform.LocalScale = source.Transform.LocalScale;
    }

    internal void SetActiveSelfSilently(bool active) => activeSelf = active;
}

/// <summary>"Destroyed counts as empty": the checks game code uses instead of comparing with null.</summary>
public static class SceneObjectExtensions
{
    public static bool IsAlive(this SceneObject? o) => o is not null && !o.IsDestroyed;
    public static bool IsAlive(this Component? c) => c is not null && !c.IsRemoved && c.Object is { IsDestroyed: false };

    /// <summary>
    /// Removes an entry searching from the end. Objects mostly leave from the end of their lists (a pool's newest
    /// copy, a child attached a moment ago), so those removals cost the same however long the list is.
    /// </summary>
    internal static bool RemoveFromEnd<T>(this List<T> list, T item) where T : class
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(list[i], item)) continue;
            list.RemoveAt(i);
            return true;
        }
        return false;
    }

}
