using Overcity.Engine.Assets;

namespace Overcity.Engine.Ui;

/// <summary>
/// A list of listeners an element calls (a button's click, a slider's change). Listeners added while it fires are
/// first called the next time. A copy of an element (a template instance) starts with no listeners: wire them on the copy.
/// </summary>
public sealed class UiEvent : IDeepCopy
{
    private readonly List<Action> listeners = [];
    private Action[] snapshot = [];
    private bool changed;

    public int ListenerCount => listeners.Count;
    public void AddListener(Action listener) { listeners.Add(listener); changed = true; }
    public void RemoveListener(Action listener) { if (listeners.Remove(listener)) changed = true; }
    public void RemoveAllListeners() { listeners.Clear(); changed = true; }

    public void Invoke()
    {
        if (changed) { snapshot = listeners.ToArray(); changed = false; }
        foreach (var l in snapshot) UiSystem.Guard(l);
    }

    public object DeepCopy() => new UiEvent();
}

/// <summary>A <see cref="UiEvent"/> that passes a value (a slider's number, a toggle's state, a drop-down's index).</summary>
public sealed class UiEvent<T> : IDeepCopy
{
    private readonly List<Action<T>> listeners = [];
    private Action<T>[] snapshot = [];
    private bool changed;

    public int ListenerCount => listeners.Count;
    public void AddListener(Action<T> listener) { listeners.Add(listener); changed = true; }
    public void RemoveListener(Action<T> listener) { if (listeners.Remove(listener)) changed = true; }
    public void RemoveAllListeners() { listeners.Clear(); changed = true; }

    public void Invoke(T value)
    {
        if (changed) { snapshot = listeners.ToArray(); changed = false; }
        foreach (var l in snapshot) UiSystem.Guard(l, value);
    }

    public object DeepCopy() => new UiEvent<T>();
}
