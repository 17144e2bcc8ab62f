namespace Overcity.Game.Container;

/// <summary>
/// Looks beans up from outside the container without throwing, for developer tools that run in every scene: null
/// when the context or the bean is not there. Each call that finds nothing costs a small list; callers keep what
/// they find.
/// </summary>
public static class ContextProbe
{
    /// <summary>A bean of the running scene context (which sees the global beans too).</summary>
    public static T? Scene<T>() where T : class => First<T>(ContextRegistrations.Present(ContextRegistrations.Current?.Scene));

    /// <summary>A bean of the global context.</summary>
    public static T? Global<T>() where T : class => First<T>(ContextRegistrations.Present(ContextRegistrations.Current?.Global));

    private static T? First<T>(BaseSprockaContext? context) where T : class =>
        context?.GetBeans<T>() is [var first, ..] ? first : null;
}
