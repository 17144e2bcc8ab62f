/*
 * Turns one JSON value into an object of the type a StoredTypeInfo describes, by recursive descent
 * over a forward-only Utf8JsonReader. Read starts the walk and ReadValue chooses by token: scalars
 * go to ReadScalar, arrays to ReadSequence or ReadPairs, and objects to ReadObject, which settles
 * references and the concrete type before ReadMembers or ReadWrapped takes the contents and calls
 * ReadValue again for what is nested. The methods share the table of "$id" instances, filled as
 * the text is walked, so an instance must be entered before a "$ref" to it is met. Text that is
 * valid JSON but does not fit raises StoredTextMismatchException, while malformed JSON raises the
 * JSON reader's own exception.
 */
using System.Globalization;
using System.Text.Json;

namespace Overcity.Engine.Storage;

/// <summary>Thrown inside the reader when well-formed text does not fit the wanted type; the serializer turns it into the type's default.</summary>
internal sealed class StoredTextMismatchException(string message) : Exception(message);

/// <summary>Reads one value of stored text. One instance per call; it holds the <c>"$id"</c> table of that value.</summary>
internal sealed class StoredTextReader(StoredTypeRegistry registry)
{
    /// <summary>
    /// Created on the first "$id", so a value without shared instances allocates no table. Ids are
    /// unique only within one value, hence one reader instance per value.
    /// </summary>
    private Dictionary<string, object>? references;

    /// <summary>
    /// The JSON reader must stand before the first token and hold the whole text as its final
    /// block: Skip throws on a partial block, and the loops below take a false Read as the end.
    /// </summary>
    public object? Read(ref Utf8JsonReader json, StoredTypeInfo declared)
    {
        json.Read();
        var value = ReadValue(ref json, declared);
        // Anything after the value is a syntax error, which the reader raises here.
        json.Read();
        return value;
    }

    private static StoredTextMismatchException Mismatch(string message) => new(message);

    /// <summary>
    /// Enters with the reader on the first token of the value and leaves it on the last one (the
    /// closing bracket for arrays and objects). Each method that reads a value keeps this contract,
    /// because the callers' loops go straight on with json.Read().
    /// </summary>
    private object? ReadValue(ref Utf8JsonReader json, StoredTypeInfo declared)
    {
        switch (json.TokenType)
        {
            case JsonTokenType.Null:
                if (declared.Type.IsValueType) throw Mismatch($"null where {declared} was wanted");
                return null;
            case JsonTokenType.StartObject:
                return ReadObject(ref json, declared);
            case JsonTokenType.StartArray:
                // With no declared type an array becomes a List<object>, read as if that type had
                // been declared.
                if (declared.Kind == StoredKind.Any) return ReadSequence(ref json, registry.Info(typeof(List<object>)), null);
                if (declared.Kind is StoredKind.Sequence or StoredKind.Set) return ReadSequence(ref json, declared, null);
                // A dictionary that is not in object form is an array of Key/Value objects. One in
                // object form keeps its entries as JSON members, so an array in its place is a
                // mismatch.
                if (declared.Kind == StoredKind.Dictionary && !declared.IsObjectForm) return ReadPairs(ref json, declared, null);
                throw Mismatch($"an array where {declared} was wanted");
            default:
                return ReadScalar(ref json, declared);
        }
    }

    private object? ReadObject(ref Utf8JsonReader json, StoredTypeInfo declared)
    {
        // A later occurrence of a shared instance: {"$ref":"n"}.
        var probe = json;
        // The probe is a struct copy, so json stays on the opening brace if this is no reference.
        // Only the first member is tested: a "$ref" further on does not make the object a
        // reference.
        if (probe.Read() && probe.TokenType == JsonTokenType.PropertyName && NameIs(ref probe, "$ref"u8))
        {
            probe.Read();
            var id = probe.TokenType == JsonTokenType.String ? probe.GetString()! : throw Mismatch("\"$ref\" is not text");
            // Moves the real reader to the closing brace, since only the probe has advanced so
            // far.
            json.Skip();
            if (references is null || !references.TryGetValue(id, out var target)) throw Mismatch($"\"$ref\" {id} names no earlier instance");
            // The table holds instances of every type, so the target must be checked before it
            // lands in a field or collection of the declared type.
            if (!declared.Type.IsInstanceOfType(target)) throw Mismatch($"\"$ref\" {id} is not a {declared}");
            return target;
        }

        var actual = declared;
        bool hasContent = false;
        if (declared.Kind == StoredKind.Any || declared.HasRegisteredSubtypes)
        {
            // The type may differ from the declared one and "$type" comes last: look ahead for it.
            var typeName = FindTypeName(json, out hasContent);
            if (typeName is not null) actual = ResolveAs(typeName, declared);
        }

        if (actual.Kind == StoredKind.Any)
        {
            // No recorded type: an object of named values, or a wrapped value of any kind.
            actual = hasContent ? actual : registry.Info(typeof(Dictionary<string, object>));
        }
        // Without a type name, {"a":1} is read as a Dictionary<string, object>, while
        // {"$content":5} stays Any and is unwrapped to the int 5.
        return actual.IsObjectForm ? ReadMembers(ref json, actual) : ReadWrapped(ref json, actual);
    }

    /// <summary>
    /// The name must be known to the registry and its type assignable to the declared one, so
    /// stored text can choose only among registered types that fit the place.
    /// </summary>
    private StoredTypeInfo ResolveAs(string typeName, StoredTypeInfo declared)
    {
        var resolved = registry.Resolve(typeName) ?? throw Mismatch($"\"$type\" \"{typeName}\" is not a registered stored type");
        if (!declared.Type.IsAssignableFrom(resolved.Type)) throw Mismatch($"\"$type\" \"{typeName}\" is not a {declared}");
        return resolved;
    }

    /// <summary>
    /// The reader is passed by value, so the caller's position does not move. Nested values are
    /// skipped whole, which keeps a "$type" inside a member from being taken for this object's own.
    /// </summary>
    private static string? FindTypeName(Utf8JsonReader json, out bool hasContent)
    {
        hasContent = false;
        string? name = null;
        while (json.Read() && json.TokenType == JsonTokenType.PropertyName)
        {
            if (NameIs(ref json, "$type"u8))
            {
                json.Read();
                if (json.TokenType != JsonTokenType.String) throw Mismatch("\"$type\" is not text");
                name = json.GetString();
                continue;
            }
            if (NameIs(ref json, "$content"u8)) hasContent = true;
            json.Read();
            json.Skip();
        }
        return name;
    }

    /// <summary>A record or a dictionary whose keys are JSON strings: one member per field or entry, reserved members aside.</summary>
    private object ReadMembers(ref Utf8JsonReader json, StoredTypeInfo info)
    {
        bool isRecord = info.Kind == StoredKind.Record;
        // A record is made first and filled afterwards, so a field absent from the text keeps
        // whatever Create gave it. For a dictionary the builder is itself the result: End is not
        // called on this path.
        object instance = isRecord
            ? (info.Create ?? throw Mismatch($"{info} cannot be made from stored text"))()
            : info.Collection!.Begin();
        int nextMember = 0;
        while (json.Read() && json.TokenType == JsonTokenType.PropertyName)
        {
            // The first-byte test spares ordinary names the reserved comparisons. A name written
            // with any escape goes straight to the field or key path.
            if (json.ValueSpan.Length > 0 && json.ValueSpan[0] == (byte)'$' && !json.ValueIsEscaped && ReadReserved(ref json, info, instance)) continue;
            if (isRecord)
            {
                var member = FindMember(ref json, info.Members, ref nextMember);
                json.Read();
                if (member is null)
                {
                    // A field the record no longer has: saves outlive code changes.
                    json.Skip();
                    continue;
                }
                // The instance is already in the table if "$id" came first, so a cycle closes: in
                // {"$id":"1","Parent":{"$ref":"1"}} Parent receives the record being filled.
                member.Set(instance, ReadValue(ref json, member.Info));
            }
            else
            {
                // The key must be taken before json.Read() moves on to the value, because the
                // reader exposes only its current token.
                var key = ReadKey(ref json, info.Key!);
                json.Read();
                info.Collection!.AddPair(instance, key, ReadValue(ref json, info.Element!));
            }
        }
        return instance;
    }

    /// <summary>Handles a reserved member (true) or tells that the name only starts with '$' (false).</summary>
    private bool ReadReserved(ref Utf8JsonReader json, StoredTypeInfo info, object instance)
    {
        if (NameIs(ref json, "$id"u8))
        {
            json.Read();
            Remember(ref json, instance);
            return true;
        }
        if (NameIs(ref json, "$type"u8))
        {
            json.Read();
            if (json.TokenType != JsonTokenType.String) throw Mismatch("\"$type\" is not text");
            // Seen by the look-ahead when the type could vary; otherwise it must name the type being read.
            var name = json.GetString()!;
            // The instance exists by now, so the name is only checked and cannot change the type.
            if (registry.Resolve(name) is not { } named || !info.Type.IsAssignableFrom(named.Type)) throw Mismatch($"\"$type\" \"{name}\" is not a {info}");
            return true;
        }
        // These carry nothing for a member-form object; their values are skipped so that they do
        // not become fields or entries.
        if (NameIs(ref json, "$content"u8) || NameIs(ref json, "$version"u8) || NameIs(ref json, "$ref"u8))
        {
            json.Read();
            json.Skip();
            return true;
        }
        // The reader has not moved, so the caller can still read the name as a field or key.
        return false;
    }

    /// <summary>
    /// Called before the later members are read, which lets them refer back to the instance. A
    /// repeated id replaces the earlier entry.
    /// </summary>
    private void Remember(ref Utf8JsonReader json, object instance)
    {
        if (json.TokenType != JsonTokenType.String) throw Mismatch("\"$id\" is not text");
        (references ??= new Dictionary<string, object>(StringComparer.Ordinal))[json.GetString()!] = instance;
    }

    private static RecordMember? FindMember(ref Utf8JsonReader json, RecordMember[] members, ref int next)
    {
        // Members usually come in declaration order: try the expected one first.
        for (int i = 0; i < members.Length; i++)
        {
            // The search wraps round: with 4 members and next at 2 it tries 2, 3, 0, 1. A hit on 3
            // sets next to 4, which the modulo turns into 0. With no members the loop never runs,
            // so there is no division by zero.
            int index = (next + i) % members.Length;
            if (NameIs(ref json, members[index].Utf8Name))
            {
                next = index + 1;
                return members[index];
            }
        }
        // next is left alone on a miss, so an unknown field in the text does not lose the expected
        // position.
        return null;
    }

    private static object ReadKey(ref Utf8JsonReader json, StoredTypeInfo keyInfo)
    {
        var text = JsonStrings.Read(ref json);
        // A doubled "$" marks a real key that would otherwise look reserved: "$$id" gives the key
        // "$id". Just one "$" is removed, so "$$$x" gives "$$x".
        if (keyInfo.Kind == StoredKind.Text) return text.StartsWith("$$", StringComparison.Ordinal) ? text[1..] : text;
        // Keys that are not text are taken to be enum names, so an object-form dictionary needs
        // one of these two key types.
        return keyInfo.EnumNames!.TryParse(text, out var value) ? value! : throw Mismatch($"\"{text}\" is not a member of {keyInfo}");
    }

    /// <summary>A value in the wrapped form {"$id"?, "$content", "$type"?}.</summary>
    private object? ReadWrapped(ref Utf8JsonReader json, StoredTypeInfo info)
    {
        string? id = null;
        object? value = null;
        // Kept apart from value because "$content" may be null: {"$content":null} can yield null,
        // whereas an object with no "$content" is a mismatch.
        bool found = false;
        while (json.Read() && json.TokenType == JsonTokenType.PropertyName)
        {
            if (NameIs(ref json, "$id"u8))
            {
                json.Read();
                id = json.TokenType == JsonTokenType.String ? json.GetString() : throw Mismatch("\"$id\" is not text");
            }
            else if (NameIs(ref json, "$content"u8))
            {
                json.Read();
                // Arrays of a known collection type bypass ReadValue so that the id travels along
                // and can be entered before the elements are read. This works only when "$id"
                // precedes "$content".
                value = json.TokenType switch
                {
                    JsonTokenType.StartArray when info.Kind is StoredKind.Sequence or StoredKind.Set => ReadSequence(ref json, info, id),
                    JsonTokenType.StartArray when info.Kind == StoredKind.Dictionary => ReadPairs(ref json, info, id),
                    _ => ReadValue(ref json, info),
                };
                found = true;
            }
            else if (NameIs(ref json, "$type"u8))
            {
                json.Read();
                if (json.TokenType != JsonTokenType.String) throw Mismatch("\"$type\" is not text");
                var name = json.GetString()!;
                if (info.Kind != StoredKind.Any && (registry.Resolve(name) is not { } named || !info.Type.IsAssignableFrom(named.Type)))
                    throw Mismatch($"\"$type\" \"{name}\" is not a {info}");
            }
            else
            {
                json.Read();
                json.Skip();
            }
        }
        if (!found) throw Mismatch($"an object where {info} was wanted");
        // Covers what could not be entered earlier: scalars, collections finished only by End, and
        // an "$id" placed after the content. Elements read before this point cannot refer to such
        // an instance.
        if (id is not null && value is not null) (references ??= new(StringComparer.Ordinal))[id] = value;
        return value;
    }

    private object ReadSequence(ref Utf8JsonReader json, StoredTypeInfo info, string? id)
    {
        var adapter = info.Collection!;
        var builder = adapter.Begin();
        // Entered early only when the builder is the final object, so that elements can refer to
        // their own collection. Otherwise a "$ref" would hand out the builder instead of what End
        // returns.
        if (id is not null && adapter.BuilderIsResult) (references ??= new(StringComparer.Ordinal))[id] = builder;
        while (json.Read() && json.TokenType != JsonTokenType.EndArray) adapter.Add(builder, ReadValue(ref json, info.Element!));
        return adapter.End(builder);
    }

    private object ReadPairs(ref Utf8JsonReader json, StoredTypeInfo info, string? id)
    {
        var adapter = info.Collection!;
        var builder = adapter.Begin();
        // No BuilderIsResult test is needed, as this method returns the builder itself.
        if (id is not null) (references ??= new(StringComparer.Ordinal))[id] = builder;
        while (json.Read() && json.TokenType != JsonTokenType.EndArray)
        {
            if (json.TokenType != JsonTokenType.StartObject) throw Mismatch($"a dictionary entry of {info} is not an object");
            // Declared per entry, so nothing carries over from the previous one. Key and Value may
            // come in either order; a missing Value passes null to AddPair, and a missing or null
            // Key is a mismatch.
            object? key = null, value = null;
            while (json.Read() && json.TokenType == JsonTokenType.PropertyName)
            {
                // Both names are compared before json.Read() leaves the property name.
                bool isKey = NameIs(ref json, "Key"u8);
                bool isValue = !isKey && NameIs(ref json, "Value"u8);
                json.Read();
                if (isKey) key = ReadValue(ref json, info.Key!);
                else if (isValue) value = ReadValue(ref json, info.Element!);
                else json.Skip();
            }
            adapter.AddPair(builder, key ?? throw Mismatch($"a dictionary entry of {info} has no key"), value);
        }
        return builder;
    }

    /// <summary>
    /// Each case carries its token and range test in its guard, so whatever fails falls through to
    /// the single throw at the end.
    /// </summary>
    private static object ReadScalar(ref Utf8JsonReader json, StoredTypeInfo info)
    {
        var token = json.TokenType;
        switch (info.Kind)
        {
            // An out-of-range number is a mismatch, not a wrapped value: 3000000000 fails here but
            // fits Int64.
            case StoredKind.Int32 when token == JsonTokenType.Number && IsInteger(ref json) && json.TryGetInt32(out var i):
                return i;
            case StoredKind.Int64 when token == JsonTokenType.Number && IsInteger(ref json) && json.TryGetInt64(out var l):
                return l;
            case StoredKind.Single when token == JsonTokenType.Number && json.TryGetSingle(out var f):
                return f;
            // JSON has no number form for NaN and the infinities, so they are accepted as text.
            case StoredKind.Single when token == JsonTokenType.String && TryReadNonFinite(ref json, out var nf):
                return (float)nf;
            case StoredKind.Double when token == JsonTokenType.Number && json.TryGetDouble(out var d):
                return d;
            case StoredKind.Double when token == JsonTokenType.String && TryReadNonFinite(ref json, out var nd):
                return nd;
            case StoredKind.Boolean when token is JsonTokenType.True or JsonTokenType.False:
                return token == JsonTokenType.True;
            case StoredKind.Text when token == JsonTokenType.String:
                return JsonStrings.Read(ref json);
            case StoredKind.DateTime when token == JsonTokenType.String:
                if (json.TryGetDateTime(out var time)) return time;
                // Takes date forms outside the ISO 8601 profile that TryGetDateTime accepts. The
                // invariant culture keeps the result independent of the machine, and RoundtripKind
                // preserves a UTC or local marking.
                if (DateTime.TryParse(json.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out time)) return time;
                break;
            case StoredKind.Enum when token == JsonTokenType.String:
                if (info.EnumNames!.TryParse(json.GetString()!, out var member)) return member!;
                break;
            case StoredKind.Enum when token == JsonTokenType.Number && IsInteger(ref json) && json.TryGetInt64(out var raw):
                // ToObject does not check that a member with this number exists, so an undefined
                // number is kept as an enum value.
                return Enum.ToObject(info.Type, raw);
            case StoredKind.Any:
                return ReadNatural(ref json);
        }
        throw Mismatch($"{Describe(token)} where {info} was wanted");
    }

    /// <summary>A scalar with no declared type: text, a boolean, an integer when the number has no "." or exponent, else a double.</summary>
    private static object ReadNatural(ref Utf8JsonReader json)
    {
        switch (json.TokenType)
        {
            case JsonTokenType.String: return JsonStrings.Read(ref json);
            case JsonTokenType.True: return true;
            case JsonTokenType.False: return false;
            case JsonTokenType.Number when IsInteger(ref json):
                // The narrowest fit wins: 5 gives an int, 3000000000 a long, and an integer beyond
                // the long range a double. 5.0 never comes here and is a double, so the boxed type
                // depends on how the number was written.
                if (json.TryGetInt32(out var i)) return i;
                if (json.TryGetInt64(out var l)) return l;
                return json.GetDouble();
            case JsonTokenType.Number: return json.GetDouble();
            default: throw Mismatch($"unexpected {Describe(json.TokenType)}");
        }
    }

    /// <summary>
    /// Whether the current name or text is <paramref name="utf8"/>. The reader's own comparison throws for an escaped
    /// unpaired surrogate, which stored text may hold in a key; such a name is never a reserved or member name.
    /// </summary>
    private static bool NameIs(ref Utf8JsonReader json, ReadOnlySpan<byte> utf8)
    {
        try
        {
            return json.ValueTextEquals(utf8);
        }
        catch (InvalidOperationException) when (json.ValueIsEscaped)
        {
            return false;
        }
    }

    /// <summary>
    /// Looks at the raw digits, not the value, so 1.0 and 1e3 do not count as integers.
    /// </summary>
    private static bool IsInteger(ref Utf8JsonReader json) => json.ValueSpan.IndexOfAny(".eE"u8) < 0;

    /// <summary>
    /// The match is exact and case-sensitive; other text returns false, which ReadScalar turns into
    /// a mismatch.
    /// </summary>
    private static bool TryReadNonFinite(ref Utf8JsonReader json, out double value)
    {
        if (NameIs(ref json, "NaN"u8)) value = double.NaN;
        else if (NameIs(ref json, "Infinity"u8)) value = double.PositiveInfinity;
        else if (NameIs(ref json, "-Infinity"u8)) value = double.NegativeInfinity;
        else
        {
            value = 0;
            return false;
        }
        return true;
    }

    /// <summary>
    /// Wording for mismatch messages only; no reading decision depends on it.
    /// </summary>
    private static string Describe(JsonTokenType token) => token switch
    {
        JsonTokenType.String => "text",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "a boolean",
        JsonTokenType.StartArray => "an array",
        JsonTokenType.StartObject => "an object",
        _ => token.ToString(),
    };
}
