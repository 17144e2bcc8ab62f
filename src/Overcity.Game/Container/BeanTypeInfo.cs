using System.Collections;
using System.Collections.Concurrent;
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
/// the fields to fill and its post-resolve dependencies; and, for any component class, its singleton marker.
/// </summary>
internal sealed class BeanTypeInfo
{
    /// <summary>Classes and interfaces that end the walk up a bean's classes: nobody asks for a bean by them.</summary>
    public static readonly FrozenSet<Type> IgnoredTypes = new[]
    {
        typeof(Component), typeof(IPreReturned), typeof(IPostResolved), typeof(IKnowALoss), typeof(IBean),
    }.ToFrozenSet();

    // Read without a lock: a wiring asks for the description of each bean several times.
    private static readonly ConcurrentDictionary<Type, BeanTypeInfo> cache = new();
    private static readonly ConcurrentDictionary<Type, bool> singletonMarks = new();

    private BeanTypeInfo(Type type)
    {
        Type = type;
        RegistrationTypes = FindRegistrationTypes(type);
        HasPostResolved = typeof(IPostResolved).IsAssignableFrom(type);
        if (HasPostResolved && type.GetCustomAttribute<PostResolveDependencyAttribute>(inherit: true) is { } marker)
            Dependencies = marker.Dependencies.Distinct().ToArray();

        var ownFields = new List<FieldInfo>();
        InjectFields = FindInjectFields(type, ownFields);
        HasOwnInjectFields = ownFields.Count > 0;
        FieldWaitTypes = ownFields.Select(f => f.FieldType).Distinct().ToArray();
    }

    public Type Type { get; }

    /// <summary>Every interface of the class (inherited ones included), then the class and its bean base classes, nearest first.</summary>
    public Type[] RegistrationTypes { get; }

    /// <summary>Every field to fill, each once, the class's own first.</summary>
    public InjectField[] InjectFields { get; }

    /// <summary>Whether the search on the class itself finds a field marked <see cref="InjectAttribute"/>: such a bean waits on its fields.</summary>
    public bool HasOwnInjectFields { get; }

    /// <summary>The declared types of those fields, each once.</summary>
    public Type[] FieldWaitTypes { get; }

    public bool HasPostResolved { get; }

    /// <summary>The types of the class's (or its nearest base's) <see cref="PostResolveDependencyAttribute"/>; null without a marker or without the hook.</summary>
    public Type[]? Dependencies { get; }

    public static BeanTypeInfo Get(Type type) => cache.GetOrAdd(type, static t => new BeanTypeInfo(t));

    /// <summary>Whether the class itself (not a base) bears <see cref="SingletonAttribute"/>: what the scan of scene roots asks of every component.</summary>
    public static bool IsSingletonMarked(Type componentType) =>
        singletonMarks.GetOrAdd(componentType, static t => t.IsDefined(typeof(SingletonAttribute), inherit: false));

    /// <summary>Drops every description, so a benchmark can measure a first wiring with its reflection.</summary>
    internal static void ForgetAll()
    {
        cache.Clear();
        singletonMarks.Clear();
    }

    private static Type[] FindRegistrationTypes(Type type)
    {
        var types = new List<Type>(type.GetInterfaces());
        for (var t = type; t is not null && !IgnoredTypes.Contains(t) && typeof(IBean).IsAssignableFrom(t); t = t.BaseType)
            types.Add(t);
        return types.ToArray();
    }

    /// <summary>
    /// Every marked field to fill, and in <paramref name="ownFields"/> those that the search on the class itself sees
    /// (its own fields and the non-private inherited ones): a bean waits for the types of those. A private field of
    /// a base class is filled only when that base class is a bean itself. The walk stops at the engine's component
    /// class, whose fields cannot carry a marker of the game.
    /// </summary>
    private static InjectField[] FindInjectFields(Type type, List<FieldInfo> ownFields)
    {
        var result = new List<InjectField>();
        for (var current = type; current is not null && !IgnoredTypes.Contains(current) && current != typeof(object); current = current.BaseType)
        {
            bool isBean = typeof(IBean).IsAssignableFrom(current);
            foreach (var f in current.GetFields(BaseSprockaContext.IocFieldsFlags | BindingFlags.DeclaredOnly))
            {
                if (!f.IsDefined(typeof(InjectAttribute), inherit: false)) continue;
                bool seenFromOwnClass = current == type || !f.IsPrivate;
                if (seenFromOwnClass) ownFields.Add(f);
                if (seenFromOwnClass || isBean) result.Add(new InjectField(f));
            }
        }
        return result.ToArray();
    }
}
