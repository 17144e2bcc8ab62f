using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Overcity.Engine.Storage;

/// <summary>What the stored-text reader and writer know of one type: its kind, name, parts and how to build it.</summary>
internal sealed class StoredTypeInfo
{
    private static readonly Func<object, object> CloneObject =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Func<object, object>>();

    public StoredTypeInfo(Type type, StoredKind kind)
    {
        Type = type;
        Kind = kind;
    }

    public Type Type { get; }
    public StoredKind Kind { get; }

    /// <summary>The name written in <c>"$type"</c>; null for a type the registry does not name (it can still be a declared field type).</summary>
    public string? Name { get; internal set; }
    public JsonEncodedText EncodedName { get; internal set; }

    /// <summary>Element type of a sequence or set, value type of a dictionary.</summary>
    public StoredTypeInfo? Element { get; internal set; }
    public StoredTypeInfo? Key { get; internal set; }
    public CollectionAdapter? Collection { get; internal set; }
    public RecordMember[] Members { get; internal set; } = [];
    public Func<object>? Create { get; internal set; }
    public EnumNames? EnumNames { get; internal set; }

    /// <summary>True when some registered type derives from this one, so a value declared as this type may be another.</summary>
    public bool HasRegisteredSubtypes { get; internal set; }

    /// <summary>A record or collection: an instance that two places of one value can share.</summary>
    public bool IsShareable => Kind is StoredKind.Sequence or StoredKind.Set or StoredKind.Dictionary or StoredKind.Record;

    /// <summary>Whether the value's own JSON form is an object (so <c>"$type"</c> joins its members rather than wrapping it).</summary>
    public bool IsObjectForm => Kind == StoredKind.Record || (Kind == StoredKind.Dictionary && Key!.IsTextLike);

    /// <summary>Keys of these kinds are JSON strings, so a dictionary of them is written as a JSON object.</summary>
    public bool IsTextLike => Kind is StoredKind.Text or StoredKind.Enum;

    /// <summary>True when a part of the value may be a record or collection, so one instance could occur twice.</summary>
    public bool HoldsShareables { get; internal set; }

    public object MemberwiseCopy(object value) => CloneObject(value);

    public override string ToString() => Name ?? Type.Name;
}

/// <summary>One field or property of a record: its name as written and typed access without reflection per call.</summary>
internal sealed class RecordMember
{
    public RecordMember(string name, StoredTypeInfo info, Func<object, object?> get, Action<object, object?> set)
    {
        Name = name;
        EncodedName = JsonEncodedText.Encode(name, StoredTextEncoder.Instance);
        Utf8Name = System.Text.Encoding.UTF8.GetBytes(name);
        Info = info;
        Get = get;
        Set = set;
    }

    public string Name { get; }
    public JsonEncodedText EncodedName { get; }
    public byte[] Utf8Name { get; }
    public StoredTypeInfo Info { get; }
    public Func<object, object?> Get { get; }
    public Action<object, object?> Set { get; }

    public static RecordMember ForField(FieldInfo field, StoredTypeInfo info)
    {
        Func<object, object?> get;
        Action<object, object?> set;
        if (field.DeclaringType!.IsValueType || field.IsInitOnly)
        {
            // Boxed structs and read-only fields are set in place through reflection; the game's records are classes.
            get = field.GetValue;
            set = field.SetValue;
        }
        else
        {
            var target = Expression.Parameter(typeof(object));
            var value = Expression.Parameter(typeof(object));
            var access = Expression.Field(Expression.Convert(target, field.DeclaringType), field);
            get = Expression.Lambda<Func<object, object?>>(Expression.Convert(access, typeof(object)), target).Compile();
            set = Expression.Lambda<Action<object, object?>>(Expression.Assign(access, Expression.Convert(value, field.FieldType)), target, value).Compile();
        }
        return new RecordMember(field.Name, info, get, set);
    }

    public static RecordMember ForProperty(PropertyInfo property, StoredTypeInfo info)
    {
        Func<object, object?> get = property.GetValue;
        Action<object, object?> set = property.SetValue;
        if (!property.DeclaringType!.IsValueType)
        {
            var target = Expression.Parameter(typeof(object));
            var value = Expression.Parameter(typeof(object));
            var typed = Expression.Convert(target, property.DeclaringType);
            get = Expression.Lambda<Func<object, object?>>(Expression.Convert(Expression.Property(typed, property), typeof(object)), target).Compile();
            var setter = property.GetSetMethod(nonPublic: true)!;
            set = Expression.Lambda<Action<object, object?>>(Expression.Call(typed, setter, Expression.Convert(value, property.PropertyType)), target, value).Compile();
        }
        return new RecordMember(property.Name, info, get, set);
    }
}

/// <summary>Names of an enumeration's members, both ways, so writing and reading a member does not format or parse.</summary>
internal sealed class EnumNames
{
    private readonly Type type;
    private readonly Dictionary<object, JsonEncodedText> encoded = [];
    private readonly Dictionary<object, string> names = [];
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);

    public EnumNames(Type type)
    {
        this.type = type;
        foreach (var name in Enum.GetNames(type))
        {
            var value = Enum.Parse(type, name);
            values[name] = value;
            if (names.TryAdd(value, name)) encoded[value] = JsonEncodedText.Encode(name, StoredTextEncoder.Instance);
        }
    }

    public string NameOf(object value) => names.TryGetValue(value, out var name) ? name : value.ToString()!;

    public bool TryGetEncoded(object value, out JsonEncodedText text) => encoded.TryGetValue(value, out text);

    public bool TryParse(string text, out object? value)
    {
        if (values.TryGetValue(text, out var known))
        {
            value = known;
            return true;
        }
        // Combinations of flags and values without a member are written as Enum.ToString gives them.
        return Enum.TryParse(type, text, ignoreCase: false, out value);
    }
}

internal static class RecordShape
{
    /// <summary>
    /// The stored members of a record: public instance fields, then public properties that can be set, in
    /// declaration order, the derived type's before its base's. A member hidden by a derived one is left out.
    /// </summary>
    public static IEnumerable<MemberInfo> StoredMembers(Type type)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var level = type; level is not null && level != typeof(object) && level != typeof(ValueType); level = level.BaseType)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
            foreach (var field in level.GetFields(flags).OrderBy(f => f.MetadataToken))
                if (!field.IsDefined(typeof(NonSerializedAttribute)) && !field.IsDefined(typeof(CompilerGeneratedAttribute)) && seen.Add(field.Name)) yield return field;
            foreach (var property in level.GetProperties(flags).OrderBy(p => p.MetadataToken))
                if (property.GetIndexParameters().Length == 0 && property.GetGetMethod() is not null && property.GetSetMethod(nonPublic: true) is not null && seen.Add(property.Name))
                    yield return property;
        }
    }

    public static Func<object>? Creator(Type type)
    {
        if (type.IsAbstract || type.IsInterface) return null;
        if (type.IsValueType) return () => Activator.CreateInstance(type)!;
        var constructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (constructor is not null) return Expression.Lambda<Func<object>>(Expression.New(constructor)).Compile();
        // Positional records have no parameterless constructor; their members are set one by one afterwards.
        return () => RuntimeHelpers.GetUninitializedObject(type);
    }
}
