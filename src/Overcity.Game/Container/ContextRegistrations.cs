using System.Runtime.CompilerServices;
using Overcity.Engine;
using Overcity.Engine.Objects;

namespace Overcity.Game.Container;

/// <summary>
/// The registered contexts and the substitute beans of one runtime. <see cref="GlobalContext.Instance"/>,
/// <see cref="SceneContext.Instance"/> and <see cref="Mocks"/> read like statics but keep their state here, so a
/// second runtime (the next test, a restarted game) never sees the contexts of a runtime that went away without
/// destroying its objects.
/// </summary>
internal sealed class ContextRegistrations
{
    private static readonly ConditionalWeakTable<Runtime, ContextRegistrations> byRuntime = new();

    public GlobalContext? Global;
    public SceneContext? Scene;
    public readonly MultiMap<Type, IBean> Mocks = new();

    public static ContextRegistrations For(Runtime runtime) => byRuntime.GetValue(runtime, static _ => new ContextRegistrations());

    /// <summary>The registrations of the running runtime; null when no runtime runs.</summary>
    public static ContextRegistrations? Current => Runtime.CurrentOrNull is { } runtime ? For(runtime) : null;

    /// <summary>A context whose object the engine destroyed counts as absent.</summary>
    public static T? Present<T>(T? context) where T : BaseSprockaContext => context.IsAlive() ? context : null;

    /// <summary>
    /// The registered context of the running runtime. Only the check made when none is registered takes the lock;
    /// registering and clearing happen on the main thread, in the contexts' creation and destruction handlers.
    /// </summary>
    public static T ReadInstance<T>(Func<ContextRegistrations, T?> slot, Lock syncRoot, Func<Exception> absent) where T : BaseSprockaContext
    {
        var context = Present(Current is { } current ? slot(current) : null);
        if (context is not null) return context;
        lock (syncRoot)
        {
            context = Present(Current is { } again ? slot(again) : null);
            return context ?? throw absent();
        }
    }
}
