using System.Runtime.CompilerServices;
using Overcity.Engine.Diagnostics;
using Overcity.Game.World.Scenes;

namespace Overcity.Game.Core.Events;

/// <summary>
/// The listener lists of one event family, kept by the family's owner in a field named <c>eventController</c>.
/// The owner passes <see cref="AddListener{TA}"/> and <see cref="RemoveListener{TR}"/> through unchanged and is
/// the only caller of <see cref="RaiseEvent{TR}"/>. Delivery is synchronous and re-entrant; main thread only.
/// A raise allocates nothing. It is inlined into its caller, where the event type's slot is a constant, so finding
/// the type's listeners is one array read; a type with a single registration has it called directly, any other
/// has each lifetime's list walked by position.
/// </summary>
public sealed class EventController<T, TS> : IEventController<T, TS>
    where T : BaseEvent
    where TS : struct
{
    public const string MultipleSubscribeWarning = "Multiple subscribe!";
    public const string RemoveUnhandledWarning = "Remove unhandled action!";

    private readonly ILoadSceneManager? loadSceneManager;
    // Indexed by EventTypeSlot: entries for the types this family has seen, null for every other type.
    private EventListeners?[] allEventsDictionary = [];

    /// <param name="loadSceneManager">The scene-loading service whose unloads drop Scene-lifetime registrations; not owned.</param>
    /// <param name="autoUnloadSceneEvents">Hook the dropping at once; needs <paramref name="loadSceneManager"/>.</param>
    public EventController(ILoadSceneManager? loadSceneManager, bool autoUnloadSceneEvents)
    {
        this.loadSceneManager = loadSceneManager;
        if (autoUnloadSceneEvents) SubscribeOnSceneUnload();
    }

    /// <summary>
    /// Drops this controller's Scene-lifetime registrations on every scene unload from now on. The scene-loading
    /// service calls it itself once its own controller is in place, since the hook registers through that service.
    /// </summary>
    public void SubscribeOnSceneUnload()
    {
        if (loadSceneManager is null)
            throw new InvalidOperationException($"EventController<{typeof(T).Name}> has no scene-loading service to hear unloads from");
        loadSceneManager.AddListener<UnloadSceneEvent>(OnSceneUnload, EventContextType.Global);
    }

    public void AddListener<TA>(Action<TS>? action, EventContextType eventContextType) where TA : T
    {
        var listeners = GetOrCreate(EventTypeSlot<TA>.Value);
        var list = listeners.GetOrCreate(eventContextType);
        if (list.Contains(action))
        {
            Log.Warning(MultipleSubscribeWarning);
            return;
        }
        list.Add(action);
        listeners.Refresh();
    }

    public void RemoveListener<TR>(Action<TS>? action, EventContextType eventContextType) where TR : T
    {
        var listeners = Find(EventTypeSlot<TR>.Value);
        if (listeners?.Get(eventContextType)?.Remove(action) != true)
        {
            Log.Warning(RemoveUnhandledWarning);
            return;
        }
        listeners.Refresh();
    }

    /// <summary>
    /// Calls the listeners of exactly <typeparamref name="TR"/>: Scene-lifetime ones newest first, then Global-lifetime
    /// ones newest first, each with its own copy of <paramref name="eventParametrs"/>. A listener added during the raise
    /// to a list that is being walked first hears the next raise; one removed before it was reached is not called.
    /// </summary>
    // Inlined so that the slot and typeof(TR) are constants at each call site rather than generic look-ups.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void RaiseEvent<TR>(TS eventParametrs) where TR : T
    {
        var listeners = Find(EventTypeSlot<TR>.Value);
        if (listeners is null) return;
        if (listeners.Lone is { } lone) RaiseLone(listeners, lone, eventParametrs, typeof(TR));
        else RaiseAll(listeners, eventParametrs, typeof(TR));
    }

    // The isolation's try keeps this out of line: with the caller's own call, two calls are the least a raise costs.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void RaiseLone(EventListeners listeners, Action<TS> lone, TS eventParametrs, Type eventType)
    {
        bool fromScene = listeners.LoneIsScene;
        try
        {
            lone(eventParametrs);
        }
        catch (Exception e)
        {
            ListenerList<TS>.LogFailure(e, eventType);
        }
        // As in a full raise, a Global listener that a Scene listener adds hears the raise under way.
        if (fromScene) listeners.Global?.Raise(eventParametrs, eventType);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void RaiseAll(EventListeners listeners, TS eventParametrs, Type eventType)
    {
        // Each list is looked up when its turn comes: a Global listener added by a Scene listener hears this raise.
        listeners.Scene?.Raise(eventParametrs, eventType);
        listeners.Global?.Raise(eventParametrs, eventType);
    }

    /// <summary>Registrations held for one event type and lifetime; for tests and diagnostics.</summary>
    public int ListenerCount<TE>(EventContextType eventContextType) where TE : T =>
        Find(EventTypeSlot<TE>.Value)?.Get(eventContextType)?.LiveCount ?? 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private EventListeners? Find(int slot)
    {
        var all = allEventsDictionary;
        return (uint)slot < (uint)all.Length ? all[slot] : null;
    }

    private EventListeners GetOrCreate(int slot)
    {
        if (Find(slot) is { } listeners) return listeners;
        if (slot >= allEventsDictionary.Length) Array.Resize(ref allEventsDictionary, slot + 1);
        return allEventsDictionary[slot] = new EventListeners();
    }

    private void OnSceneUnload(SceneEventParametrs eventParametrs)
    {
        foreach (var listeners in allEventsDictionary)
        {
            if (listeners?.Scene is null) continue;
            listeners.Scene.Clear();
            listeners.Refresh();
        }
    }

    /// <summary>The lists of one event type, one per lifetime, each made on first use and then kept.</summary>
    private sealed class EventListeners
    {
        public ListenerList<TS>? Scene;
        public ListenerList<TS>? Global;

        /// <summary>The type's registration when it has exactly one in both lists together and it is not empty.</summary>
        public Action<TS>? Lone;
        public bool LoneIsScene;

        /// <summary>Brings <see cref="Lone"/> up to date; called after every change to either list.</summary>
        public void Refresh()
        {
            int scene = Scene?.LiveCount ?? 0, global = Global?.LiveCount ?? 0;
            LoneIsScene = scene == 1;
            Lone = scene + global != 1 ? null : LoneIsScene ? Scene!.FirstLive() : Global!.FirstLive();
        }

        public ListenerList<TS>? Get(EventContextType eventContextType) => eventContextType switch
        {
            EventContextType.Scene => Scene,
            EventContextType.Global => Global,
            _ => throw UnknownLifetime(eventContextType),
        };

        public ListenerList<TS> GetOrCreate(EventContextType eventContextType) => eventContextType switch
        {
            EventContextType.Scene => Scene ??= new ListenerList<TS>(),
            EventContextType.Global => Global ??= new ListenerList<TS>(),
            _ => throw UnknownLifetime(eventContextType),
        };

        private static ArgumentOutOfRangeException UnknownLifetime(EventContextType eventContextType) =>
            new(nameof(eventContextType), eventContextType, "listener lifetime must be Scene or Global");
    }
}
