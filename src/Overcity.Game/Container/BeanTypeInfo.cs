using System.Collections;
using System.Collections.Frozen;
using System.Reflection;
using Overcity.Engine.Objects;

namespace Overcity.Game.Container;

internal enum InjectKind
{
    /// <summary>One bean of the field's type.</summary>
    Single = 0,
    /// <summary>A new array holding every bean of the element type.</summary>
    Array = 1,
    /// <summary>A new list (serving <see cref="ICollection{T}"/> and <see cref="IList{T}"/> fields) of every bean of the element type.</summary>
    List = 2,
}

/// <summary>One field marked <see cref="InjectAttribute"/> and how to fill it.</summary>
internal sealed class InjectField
{
    private readonly Func<IList>? newList;

    public InjectField(FieldInfo field)
    {
        Field = field;
        var type = field.FieldType;
        if (type.IsGenericType && type.GetGenericTypeDefinition() is var definition &&
            (definition == typeof(ICollection<>) || definition == typeof(IList<>)))
        {
            Kind = InjectKind.List;
            LookupType = type.GetGenericArguments()[0];
            newList = typeof(InjectField).GetMethod(nameof(NewList), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(LookupType).CreateDelegate<Func<IList>>();
        }
        else if (type.IsArray)
        {
            Kind = InjectKind.Array;
            LookupType = type.GetElementType()!;
        }
        else
        {
            Kind = InjectKind.Single;
            LookupType = type;
        }
    }

    public FieldInfo Field { get; }
    public InjectKind Kind { get; }
    /// <summary>The type looked up: the field's type, or the element type of a collection.</summary>
    public Type LookupType { get; }

    /// <summary>A new empty <c>List&lt;LookupType&gt;</c>, for list fields only.</summary>
    public IList CreateList() => newList!();

    private static IList NewList<T>() => new List<T>();
}

/// <summary>
/// What the container needs to know of a bean class, read by reflection once per class: its registration types,
/// the fields to fill, its post-resolve dependencies and its singleton marker.
/// </summary>
internal sealed class BeanTypeInfo
{
    /// <summary>Instance fields, public and non-public: the field search on a bean's own class.</summary>
    public const BindingFlags IocFieldsFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Classes and interfaces that end the walk up a bean's classes: nobody asks for a bean by them.</summary>
    public static readonly FrozenSet<Type> IgnoredTypes = new[]
    {
        typeof(Component), typeof(IPreReturned), typeof(IPostResolved), typeof(IKnowALoss), typeof(IBean),
    }.ToFrozenSet();

    private static readonly Dictionary<Type, BeanTypeInfo> cache = [];
    private static readonly Lock gate = new();

    private BeanTypeInfo(Type type)
    {
        Type = type;
        RegistrationTypes = FindRegistrationTypes(type);
        HasPostResolved = typeof(IPostResolved).IsAssignableFrom(type);
        IsSingletonMarked = type.IsDefined(typeof(SingletonAttribute), inherit: false);
        if (HasPostResolved && type.GetCustomAttribute<PostResolveDependencyAttribute>(inherit: true) is { } marker)
            Dependencies = marker.Dependencies.Distinct().ToArray();

        var ownFields = GetFieldsWithAttribute(type, IocFieldsFlags, typeof(InjectAttribute));
        HasOwnInjectFields = ownFields.Count > 0;
        FieldWaitTypes = ownFields.Select(f => f.FieldType).Distinct().ToArray();
        InjectFields = FindInjectFields(type, ownFields);
    }

    public Type Type { get; }

    /// <summary>Every interface of the class (inherited ones included), then the class and its bean base classes, nearest first.</summary>
    public Type[] RegistrationTypes { get; }

    /// <summary>Every field to fill, each once, in filling order: the class's own search, then each bean base class's private fields.</summary>
    public InjectField[] InjectFields { get; }

    /// <summary>Whether the search on the class itself finds a field marked <see cref="InjectAttribute"/>: such a bean waits on its fields.</summary>
    public bool HasOwnInjectFields { get; }

    /// <summary>The declared types of those fields, each once.</summary>
    public Type[] FieldWaitTypes { get; }

    public bool HasPostResolved { get; }

    /// <summary>The types of the class's (or its nearest base's) <see cref="PostResolveDependencyAttribute"/>; null without a marker or without the hook.</summary>
    public Type[]? Dependencies { get; }

    /// <summary>Whether the class itself (not a base) bears <see cref="SingletonAttribute"/>.</summary>
    public bool IsSingletonMarked { get; }

    public static BeanTypeInfo Get(Type type)
    {
        lock (gate)
        {
            if (cache.TryGetValue(type, out var info)) return info;
            info = new BeanTypeInfo(type);
            cache.Add(type, info);
            return info;
        }
    }

    /// <summary>Drops every description, so a benchmark can measure a first wiring with its reflection.</summary>
    internal static void ForgetAll()
    {
        lock (gate) cache.Clear();
    }

    /// <summary>The fields of a type found with the given search that carry the marker, in the order reflection lists them.</summary>
    public static List<FieldInfo> GetFieldsWithAttribute(Type type, BindingFlags flags, Type marker)
    {
        var result = new List<FieldInfo>();
        foreach (var f in type.GetFields(flags))
            if (f.IsDefined(marker, inherit: false)) result.Add(f);
        return result;
    }

    private static Type[] FindRegistrationTypes(Type type)
    {
        var types = new List<Type>(type.GetInterfaces());
        for (var t = type; t is not null && !IgnoredTypes.Contains(t) && typeof(IBean).IsAssignableFrom(t); t = t.BaseType)
            types.Add(t);
        return types.ToArray();
    }

    private static InjectField[] FindInjectFields(Type type, List<FieldInfo> ownFields)
    {
        // The search on the class itself sees its own fields and every non-private inherited one; each bean base
        // class adds its private fields. A field met twice would be filled twice with the same lookup, so it is kept once.
        var seen = new HashSet<RuntimeFieldHandle>();
        var result = new List<InjectField>();
        var set = ownFields;
        for (var current = type; current is not null && typeof(IBean).IsAssignableFrom(current);)
        {
            foreach (var f in set)
                if (seen.Add(f.FieldHandle)) result.Add(new InjectField(f));
            current = current.BaseType;
            if (current is not null) set = GetFieldsWithAttribute(current, BindingFlags.Instance | BindingFlags.NonPublic, typeof(InjectAttribute));
        }
        return result.ToArray();
    }
}
