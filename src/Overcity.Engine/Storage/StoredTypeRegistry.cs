/*
 * Maps types to stable stored names and back, and builds the StoredTypeInfo that describes how a
 * type is stored. Register and RegisterMarkedTypes fill two plain dictionaries at start-up; the
 * first Info call that has to build something closes registration. Info then returns a cached
 * description or has Build make one under a lock, recursing through Fill into element, key and
 * member types. Resolve goes the other way: ParseName turns a name into a type, Info describes it,
 * and the name is accepted only if it matches the composed one.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;

namespace Overcity.Engine.Storage;

/// <summary>
/// The types that the stored text may name in <c>"$type"</c>: the built-in scalars (<c>int</c>, <c>long</c>,
/// <c>float</c>, <c>double</c>, <c>bool</c>, <c>string</c>, <c>DateTime</c>, <c>object</c>), the enumerations and
/// records the game registers, and lists, sets, arrays and dictionaries of those (<c>List&lt;string&gt;</c>,
/// <c>HashSet&lt;string&gt;</c>, <c>int[]</c>, <c>Dictionary&lt;string,int&gt;</c>). A name is only ever looked up
/// here: nothing read from a file is handed to the runtime's type loader.
/// Register everything before the first use; after that the registry is read-only and safe from any thread.
/// </summary>
public sealed class StoredTypeRegistry
{
    /// <summary>
    /// With typeNames this forms a two-way map that AddName keeps in step. Neither is locked, which
    /// relies on registration being finished before other threads read them.
    /// </summary>
    private readonly Dictionary<string, Type> namedTypes = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, string> typeNames = [];
    /// <summary>
    /// Holds one description per type, so callers may compare descriptions by reference, as
    /// StoredTextWriter does to decide on "$type".
    /// </summary>
    private readonly ConcurrentDictionary<Type, StoredTypeInfo> infos = new();
    /// <summary>
    /// Holds successful lookups only, so unknown names do not make it grow.
    /// </summary>
    private readonly ConcurrentDictionary<string, StoredTypeInfo> byName = new(StringComparer.Ordinal);
    /// <summary>
    /// Descriptions under construction, touched only while buildGate is held. It lets a type that
    /// contains itself be built.
    /// </summary>
    private readonly Dictionary<Type, StoredTypeInfo> building = [];
    private readonly object buildGate = new();
    private volatile bool inUse;

    public StoredTypeRegistry()
    {
        // The built-ins go straight to AddName, since Register accepts nothing but enumerations
        // and records. Having them in namedTypes also prevents a game type from taking a name such
        // as "int".
        AddName(typeof(object), "object");
        AddName(typeof(int), "int");
        AddName(typeof(long), "long");
        AddName(typeof(float), "float");
        AddName(typeof(double), "double");
        AddName(typeof(bool), "bool");
        AddName(typeof(string), "string");
        AddName(typeof(DateTime), "DateTime");
    }

    /// <summary>Registers an enumeration or record type under its stable stored name.</summary>
    public StoredTypeRegistry Register(Type type, string name)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        // Descriptions already built have fixed their names and HasRegisteredSubtypes from the
        // types known at that time; a late type would be missing from them.
        if (inUse) throw new InvalidOperationException($"stored type {type.Name} is registered after the registry was first used; register every stored type at start-up");
        // Interfaces need a test of their own because KindOf classes them as records. For types
        // that cannot be stored at all, such as decimal, KindOf throws its own
        // NotSupportedException first.
        if (type.IsInterface || KindOf(type) is not (StoredKind.Enum or StoredKind.Record))
            throw new ArgumentException($"{type.FullName} is not an enumeration or record, so it cannot be registered as a stored type", nameof(type));
        // ParseName splits composed names at these marks, so a plain name holding one could not be
        // read back as a single name.
        if (name.IndexOfAny(['<', '>', ',', '[', ']', ' ']) >= 0)
            throw new ArgumentException($"stored type name \"{name}\" of {type.Name} may not hold '<', '>', ',', '[', ']' or spaces", nameof(name));
        if (typeNames.TryGetValue(type, out var old))
        {
            // Repeating the same pair is harmless, so a type may be registered by hand and found
            // again by RegisterMarkedTypes, as long as the registry is not yet in use.
            if (old == name) return this;
            throw new InvalidOperationException($"{type.FullName} is already registered as stored type \"{old}\", not \"{name}\"");
        }
        if (namedTypes.TryGetValue(name, out var other))
            throw new InvalidOperationException($"stored type name \"{name}\" is taken by {other.FullName}; {type.FullName} needs another");
        AddName(type, name);
        return this;
    }

    public StoredTypeRegistry Register<T>(string name) => Register(typeof(T), name);

    /// <summary>Registers every type of <paramref name="assembly"/> marked with <see cref="StoredTypeAttribute"/>.</summary>
    public StoredTypeRegistry RegisterMarkedTypes(Assembly assembly)
    {
        // The attribute is not inherited, so a class derived from a marked one needs its own mark
        // and name.
        foreach (var type in assembly.GetTypes())
            if (type.GetCustomAttribute<StoredTypeAttribute>() is { } marker) Register(type, marker.Name);
        return this;
    }

    /// <summary>The stored name of <paramref name="type"/>; throws when the type or one of its parts is not registered.</summary>
    public string NameOf(Type type) =>
        Info(type).Name ?? throw new InvalidOperationException($"{type.FullName} is not a registered stored type, so its stored text could not be read back");

    /// <summary>The type that a stored name stands for, or false when the name is not one the registry knows.</summary>
    public bool TryResolve(string name, out Type? type)
    {
        var info = Resolve(name);
        type = info?.Type;
        return info is not null;
    }

    internal StoredTypeInfo Info(Type type)
    {
        // Known types are served without the lock; the lock is taken just for a type not yet in
        // the cache.
        if (infos.TryGetValue(type, out var info)) return info;
        lock (buildGate)
        {
            // Set before building, so registration closes even when Build throws.
            inUse = true;
            return Build(type);
        }
    }

    internal StoredTypeInfo? Resolve(string name)
    {
        if (byName.TryGetValue(name, out var known)) return known;
        int position = 0;
        var type = ParseName(name, ref position);
        // The whole text must be consumed. "int>" parses as int but stops at position 3 of 4 and
        // is refused.
        if (type is null || position != name.Length) return null;
        var info = Info(type);
        // Demands the exact spelling that would be written for the type, so a stored name has a
        // single accepted form.
        if (info.Name != name) return null;
        byName.TryAdd(name, info);
        return info;
    }

    private void AddName(Type type, string name)
    {
        namedTypes[name] = type;
        typeNames[type] = name;
    }

    /// <summary>
    /// Reads one type name from position on and leaves position at the first character it did not
    /// use, or returns null. For "Dictionary&lt;string,int[]&gt;" the head is "Dictionary"; the
    /// nested calls take "string" up to the comma and "int[]" up to "&gt;", which the loop then
    /// consumes.
    /// </summary>
    private Type? ParseName(string text, ref int position)
    {
        int start = position;
        while (position < text.Length && text[position] is not ('<' or '>' or ',' or '[')) position++;
        var head = text[start..position];
        Type? type;
        if (position < text.Length && text[position] == '<')
        {
            position++;
            var arguments = new List<Type>(2);
            while (true)
            {
                var argument = ParseName(text, ref position);
                if (argument is null) return null;
                arguments.Add(argument);
                if (position >= text.Length) return null;
                if (text[position] == ',') { position++; continue; }
                if (text[position] != '>') return null;
                position++;
                break;
            }
            // The argument count is part of the match, so "List<int,int>" gives null here instead
            // of an exception from MakeGenericType.
            type = (head, arguments.Count) switch
            {
                ("List", 1) => typeof(List<>).MakeGenericType(arguments[0]),
                ("HashSet", 1) => typeof(HashSet<>).MakeGenericType(arguments[0]),
                ("Dictionary", 2) => typeof(Dictionary<,>).MakeGenericType(arguments[0], arguments[1]),
                _ => null,
            };
        }
        else
        {
            type = namedTypes.GetValueOrDefault(head);
        }
        // Takes one "[]" per turn, so "int[][]" becomes an array of int arrays. An unfinished
        // "int[" leaves the bracket unread, and the caller then refuses the name.
        while (type is not null && position + 1 < text.Length && text[position] == '[' && text[position + 1] == ']')
        {
            type = type.MakeArrayType();
            position += 2;
        }
        return type;
    }

    /// <summary>
    /// Must run with buildGate held, as it changes building. Nested types come back here directly
    /// and not through Info.
    /// </summary>
    private StoredTypeInfo Build(Type type)
    {
        // Looked up again because another thread may have finished the type while this one waited
        // for the lock.
        if (infos.TryGetValue(type, out var done)) return done;
        // A record with a member of its own type would recurse forever without this. The
        // unfinished description already has its Type and Kind, which is what MayBeShareable
        // needs.
        if (building.TryGetValue(type, out var partial)) return partial;
        var info = new StoredTypeInfo(type, KindOf(type));
        building[type] = info;
        try
        {
            Fill(info);
            info.Name = ComposeName(info);
            if (info.Name is not null) info.EncodedName = JsonEncodedText.Encode(info.Name, StoredTextEncoder.Instance);
        }
        finally
        {
            // Removed on failure as well, so a later call starts afresh instead of being handed a
            // half-filled description.
            building.Remove(type);
        }
        infos[type] = info;
        return info;
    }

    private void Fill(StoredTypeInfo info)
    {
        var type = info.Type;
        switch (info.Kind)
        {
            case StoredKind.Enum:
                info.EnumNames = new EnumNames(type);
                break;
            case StoredKind.Sequence:
            case StoredKind.Set:
                // An array is not a generic type, so its element type has to be fetched
                // differently from that of List or HashSet.
                info.Element = Build(type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0]);
                info.Collection = CollectionAdapter.For(type, info.Kind);
                info.HoldsShareables = MayBeShareable(info.Element);
                break;
            case StoredKind.Dictionary:
                var arguments = type.GetGenericArguments();
                info.Key = Build(arguments[0]);
                info.Element = Build(arguments[1]);
                info.Collection = CollectionAdapter.For(type, info.Kind);
                info.HoldsShareables = MayBeShareable(info.Key) || MayBeShareable(info.Element);
                break;
            case StoredKind.Record:
                info.Create = RecordShape.Creator(type);
                var members = new List<RecordMember>();
                foreach (var member in RecordShape.StoredMembers(type))
                {
                    // Building the member types here means that one member of an unsupported type,
                    // such as decimal, makes the whole record fail with the exception from KindOf.
                    if (member is FieldInfo field) members.Add(RecordMember.ForField(field, Build(field.FieldType)));
                    else if (member is PropertyInfo property) members.Add(RecordMember.ForProperty(property, Build(property.PropertyType)));
                }
                info.Members = [.. members];
                info.HoldsShareables = members.Exists(m => MayBeShareable(m.Info));
                // Scans the registered types, which is another reason why registration must be
                // complete before the first build.
                foreach (var registered in namedTypes.Values)
                    if (registered != type && type.IsAssignableFrom(registered)) info.HasRegisteredSubtypes = true;
                break;
        }
    }

    /// <summary>
    /// A member declared as object counts too, because it may hold a record or collection at run
    /// time. Saying yes too often costs only a needless walk in FindShared.
    /// </summary>
    private static bool MayBeShareable(StoredTypeInfo info) => info.IsShareable || info.Kind == StoredKind.Any;

    private string? ComposeName(StoredTypeInfo info)
    {
        // Registered and built-in types use their given name. Others are composed from their
        // parts, and an unnamed part makes the whole name null: a List of an unregistered record
        // has none.
        if (typeNames.TryGetValue(info.Type, out var name)) return name;
        var type = info.Type;
        switch (info.Kind)
        {
            case StoredKind.Sequence when type.IsArray:
                return info.Element!.Name is { } element ? element + "[]" : null;
            case StoredKind.Sequence:
                return info.Element!.Name is { } item ? $"List<{item}>" : null;
            case StoredKind.Set:
                return info.Element!.Name is { } member ? $"HashSet<{member}>" : null;
            case StoredKind.Dictionary:
                return info.Key!.Name is { } key && info.Element!.Name is { } value ? $"Dictionary<{key},{value}>" : null;
            default:
                return null;
        }
    }

    /// <summary>
    /// Classes a type by exact match first. The supported scalars must come before the IsPrimitive
    /// test further down, which would otherwise reject int, long, float, double and bool.
    /// </summary>
    internal static StoredKind KindOf(Type type)
    {
        if (type == typeof(object)) return StoredKind.Any;
        if (type == typeof(int)) return StoredKind.Int32;
        if (type == typeof(long)) return StoredKind.Int64;
        if (type == typeof(float)) return StoredKind.Single;
        if (type == typeof(double)) return StoredKind.Double;
        if (type == typeof(bool)) return StoredKind.Boolean;
        if (type == typeof(string)) return StoredKind.Text;
        if (type == typeof(DateTime)) return StoredKind.DateTime;
        if (type.IsEnum) return StoredKind.Enum;
        if (type.IsArray)
        {
            if (type.GetArrayRank() != 1) throw new NotSupportedException($"{type.Name}: only one-dimensional arrays can be stored");
            return StoredKind.Sequence;
        }
        if (type.IsGenericType)
        {
            var definition = type.GetGenericTypeDefinition();
            if (definition == typeof(List<>)) return StoredKind.Sequence;
            if (definition == typeof(HashSet<>)) return StoredKind.Set;
            if (definition == typeof(Dictionary<,>)) return StoredKind.Dictionary;
            if (definition == typeof(Nullable<>)) throw new NotSupportedException($"{type.Name}: nullable values cannot be stored; store the value or leave the key unsaved");
        }
        // Stops byte, short, char and the like, and delegates, which would otherwise fall through
        // and be treated as records.
        if (type.IsPrimitive || type == typeof(decimal) || type.IsPointer || typeof(Delegate).IsAssignableFrom(type))
            throw new NotSupportedException($"{type.FullName} cannot be stored; use int, long, float, double, bool, string, DateTime, an enumeration, a collection or a record");
        // Whatever is left counts as a record, including structs, interfaces and generic types
        // other than the collections above.
        return StoredKind.Record;
    }
}
