using System.Runtime.CompilerServices;
using Overcity.Engine.Diagnostics;
using Overcity.Game.World.Scenes;

namespace Overcity.Game.Core.Events;

/// <summary>
/// The listener lists of one event family, kept by the family's owner in a field named <c>eventController</c>.
/// The owner passes <see cref="AddListener{TA}"/> and <see cref="RemoveListener{TR}"/> through unchanged and is
/// the only caller of <see cref="RaiseEvent{TR}"/>. Delivery is synchronous and re-entrant; main thread only.
/// A raise allocates nothing: one look-up for the event type, then a walk by position over each lifetime's list.
/// </summary>
public sealed class EventController<T, TS> : IEventController<T, TS>
    where T : BaseEvent
    where TS : struct
{
    public const string MultipleSubscribeWarning = "Multiple subscribe!";
    public const string RemoveUnhandledWarning = "Remove unhandled action!";

    private readonly ILoadSceneManager? loadSceneManager;
    // A family has a handful of event types, so a short array searched by reference beats a hashed map here.
    private EventListeners[] allEventsDictionary = [];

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
        var list = GetEventList(typeof(TA), eventContextType);
        if (list.Contains(action))
        {
            Log.Warning(MultipleSubscribeWarning);
            return;
        }
        list.Add(action);
    }

    public void RemoveListener<TR>(Action<TS>? action, EventContextType eventContextType) where TR : T
    {
        if (!GetEventList(typeof(TR), eventContextType).Remove(action)) Log.Warning(RemoveUnhandledWarning);
    }

    /// <summary>
    /// Calls the listeners of exactly <typeparamref name="TR"/>: Scene-lifetime ones newest first, then Global-lifetime
    /// ones newest first, each with its own copy of <paramref name="eventParametrs"/>. A listener added during the raise
    /// to a list that is being walked first hears the next raise; one removed before it was reached is not called.
    /// </summary>
    public void RaiseEvent<TR>(TS eventParametrs) where TR : T
    {
        var listeners = Find(typeof(TR));
        if (listeners is null) return;
        // Each list is looked up when its turn comes: a Global listener added by a Scene listener hears this raise.
        listeners.Scene?.Raise(eventParametrs, typeof(TR));
        listeners.Global?.Raise(eventParametrs, typeof(TR));
    }

    /// <summary>Registrations held for one event type and lifetime; for tests and diagnostics.</summary>
    public int ListenerCount<TE>(EventContextType eventContextType) where TE : T =>
        Find(typeof(TE))?.Get(eventContextType)?.LiveCount ?? 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private EventListeners? Find(Type eventType)
    {
        var all = allEventsDictionary;
        for (int i = 0; i < all.Length; i++)
            if (ReferenceEquals(all[i].EventType, eventType)) return all[i];
        return null;
    }

    private ListenerList<TS> GetEventList(Type eventType, EventContextType eventContextType)
    {
        var listeners = Find(eventType);
        if (listeners is null)
        {
            listeners = new EventListeners(eventType);
            allEventsDictionary = [.. allEventsDictionary, listeners];
        }
        return listeners.GetOrCreate(eventContextType);
    }

    private void OnSceneUnload(SceneEventParametrs eventParametrs)
    {
        foreach (var listeners in allEventsDictionary) listeners.Scene?.Clear();
    }

    /// <summary>The lists of one event type, one per lifetime, each made on first use and then kept.</summary>
    private sealed class EventListeners(Type eventType)
    {
        public readonly Type EventType = eventType;
        public ListenerList<TS>? Scene;
        public ListenerList<TS>? Global;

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
