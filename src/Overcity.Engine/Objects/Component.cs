using System.Collections;
using Overcity.Engine.Routines;

namespace Overcity.Engine.Objects;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the virtual hooks in this order:
/// <see cref="OnCreate"/> once, at the object's first activation (also when it is disabled);
/// <see cref="OnActivate"/> each time it becomes active and enabled; <see cref="OnStart"/> once, before its first
/// fixed step, frame or late frame; then <see cref="OnFixedStep"/>, <see cref="OnFrame"/>, <see cref="OnLateFrame"/>
/// while active and enabled; <see cref="OnDeactivate"/> when it stops being so; <see cref="OnDestroyed"/> once at the end,
/// only if it was created. An exception thrown by a hook is logged and ends that hook only.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    // Lifecycle bookkeeping, owned by Lifecycle.
    internal bool Created;
    internal bool Started;
    internal bool ActiveCalled;
    internal bool IsRemoved;
    internal bool DestroyRequested;
    internal PhaseStates Phases;
    internal ComponentTypeInfo? TypeInfo;

    public SceneObject Object { get; internal set; } = null!;
    public Transform Transform => Object.Transform;
    public Runtime Runtime => Object.Runtime ?? throw new InvalidOperationException($"\"{Object.Name}\" is not in a running scene");
    public string Name => Object.Name;

    /// <summary>A disabled component gets no frame or fixed-step calls; switching raises activation and deactivation.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (Object is { ActiveInHierarchy: true } o) o.Runtime!.Lifecycle.OnEnabledChanged(this);
        }
    }

    /// <summary>Active in hierarchy, enabled and activated: what decides whether hooks run.</summary>
    public bool IsActiveAndEnabled => ActiveCalled;

    protected virtual void OnCreate() { }
    protected virtual void OnActivate() { }
    protected virtual void OnStart() { }
    protected virtual void OnFixedStep() { }
    protected virtual void OnFrame() { }
    protected virtual void OnLateFrame() { }
    protected virtual void OnDeactivate() { }
    protected virtual void OnDestroyed() { }

    // The loop calls the hooks through these, so subclasses in any assembly override them as plain "protected".
    internal void InvokeCreate() => OnCreate();
    internal void InvokeActivate() => OnActivate();
    internal void InvokeStart() => OnStart();
    internal void InvokeFixedStep() => OnFixedStep();
    internal void InvokeFrame() => OnFrame();
    internal void InvokeLateFrame() => OnLateFrame();
    internal void InvokeDeactivate() => OnDeactivate();
    internal void InvokeDestroyed() => OnDestroyed();

    /// <summary>Starts a routine owned by this component's object; it runs to its first wait at once.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Object.Runtime?.Routines.StopAll(this);

    /// <summary>Destroys this component alone at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsRemoved || DestroyRequested) return;
        if (Object.Runtime is { } rt) rt.Lifecycle.RequestDestroy(this);
        else Object.RemoveComponent(this);
    }

    internal void ResetForCopy()
    {
        Object = null!;
        Created = Started = ActiveCalled = IsRemoved = DestroyRequested = false;
        Phases = default;
    }

    /// <summary>
    /// Runs on a copy once its fields are copied and remapped: engine components that hold run-time state of their
    /// own (a solver body, registrations) drop it here, so the copy makes its own when it is activated.
    /// </summary>
    internal virtual void AfterCopy() { }

    public override string ToString() => $"{GetType().Name} on {Object?.Name ?? "nothing"}";
}

/// <summary>Orders a component class within each phase; lower runs first, default 0. The camera runs late.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>What the loop needs to know of a component class, read once by reflection.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly Dictionary<Type, ComponentTypeInfo> cache = [];
    private static readonly object gate = new();

    public bool HasFrame { get; private init; }
    public bool HasFixedStep { get; private init; }
    public bool HasLateFrame { get; private init; }
    public int Order { get; private init; }

    public static ComponentTypeInfo Get(Type type)
    {
        lock (gate)
        {
            if (cache.TryGetValue(type, out var info)) return info;
            info = new ComponentTypeInfo
            {
                HasFrame = Overrides(type, "OnFrame"),
                HasFixedStep = Overrides(type, "OnFixedStep"),
                HasLateFrame = Overrides(type, "OnLateFrame"),
                Order = (Attribute.GetCustomAttribute(type, typeof(ExecutionOrderAttribute), true) as ExecutionOrderAttribute)?.Order ?? 0,
            };
            cache[type] = info;
            return info;
        }
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}

/// <summary>Where a component stands in each of the three phase lists (frame, fixed step, late frame).</summary>
[System.Runtime.CompilerServices.InlineArray(3)]
internal struct PhaseStates
{
    private byte element;
}
