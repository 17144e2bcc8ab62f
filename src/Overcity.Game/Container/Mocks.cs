using System.Diagnostics.CodeAnalysis;
using Overcity.Engine;

namespace Overcity.Game.Container;

/// <summary>
/// Substitute beans that a test context hands out when no real bean of a type exists. They outlive contexts and
/// scenes (kept per runtime) until <see cref="ClearMocks"/>. Real contexts never see them.
/// </summary>
public static class Mocks
{
    public static void Add<T>(IBean bean) => Add(typeof(T), bean);

    public static void Add(Type type, IBean bean) => Registry.Add(type, bean);

    /// <summary>
    /// The first substitute under the type; when there is none and the type is an interface, a new one that answers
    /// every call with an empty result, registered so that later requests get the same object.
    /// </summary>
    public static IBean GetMock(Type type) =>
        TryGetMock(Registrations, type, out var bean) ? bean : throw new NoSuchBeanException("Couldn't resolve bean by type: " + type.FullName);

    /// <summary>Every substitute under the type, in order of registration.</summary>
    public static List<T> GetMocksByKey<T>(Type type)
    {
        var results = new List<T>();
        Registry.AppendValues(type, results);
        return results;
    }

    public static void ClearMocks() => Registry.Clear();

    internal static bool TryGetMock(ContextRegistrations registrations, Type type, [NotNullWhen(true)] out IBean? bean)
    {
        if (registrations.Mocks.TryGetValue(type, out bean)) return true;
        if (!type.IsInterface) return false;
        bean = SubstituteBean.Create(type);
        registrations.Mocks.Add(type, bean);
        return true;
    }

    private static ContextRegistrations Registrations => ContextRegistrations.For(Runtime.Current);
    private static MultiMap<Type, IBean> Registry => Registrations.Mocks;
}
