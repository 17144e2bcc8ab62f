using System.Collections.Concurrent;
using System.Reflection;

namespace Overcity.Game.Container;

/// <summary>
/// A stand-in bean for any interface, made at run time: every call does nothing and answers an empty value
/// (zero, false, an empty string or array, otherwise null).
/// </summary>
public class SubstituteBean : DispatchProxy, IBean
{
    private static readonly ConcurrentDictionary<Type, object?> emptyResults = new();

    /// <summary>A new substitute implementing <paramref name="interfaceType"/> and <see cref="IBean"/>.</summary>
    public static IBean Create(Type interfaceType)
    {
        if (!interfaceType.IsInterface) throw new ArgumentException($"a substitute bean needs an interface; {interfaceType.FullName} is not one", nameof(interfaceType));
        var bean = (SubstituteBean)DispatchProxy.Create(interfaceType, typeof(SubstituteBean));
        bean.SubstitutedType = interfaceType;
        return bean;
    }

    /// <summary>The interface this substitute stands in for.</summary>
    public Type SubstitutedType { get; private set; } = typeof(IBean);

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) =>
        targetMethod is null ? null : emptyResults.GetOrAdd(targetMethod.ReturnType, EmptyOf);

    private static object? EmptyOf(Type type)
    {
        if (type == typeof(void)) return null;
        if (type == typeof(string)) return "";
        if (type.IsArray) return Array.CreateInstance(type.GetElementType()!, 0);
        return type.IsValueType ? Activator.CreateInstance(type) : null;
    }

    public override string ToString() => $"substitute {SubstitutedType.FullName}";
}
