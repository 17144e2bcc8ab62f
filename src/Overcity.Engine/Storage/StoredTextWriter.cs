/*
 * Turns one value into JSON text that keeps runtime types and shared instances. Write first lets
 * FindShared walk the value to find instances that occur more than once, then WriteValue walks it
 * again and picks a null, a "$ref", an object or a wrapped form. WriteForm, WriteRecordMembers and
 * WriteDictionaryMembers call back into WriteValue for the parts, so nesting is plain recursion.
 * The buffer, the JSON writer and the three reference collections are state common to these steps
 * and are emptied when Write ends, so calls on one instance must not overlap.
 */
using System.Buffers;
using System.Buffers.Text;
using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace Overcity.Engine.Storage;

/// <summary>Writes one value as stored text. One instance per call at a time; the serializer keeps one for reuse.</summary>
internal sealed class StoredTextWriter
{
    /// <summary>
    /// Encoded once, since these names recur throughout the output. A dictionary key cannot collide
    /// with the "$" names because EscapeReservedKey changes keys that start with "$".
    /// </summary>
    internal static readonly JsonEncodedText TypeMember = JsonEncodedText.Encode("$type");
    internal static readonly JsonEncodedText ContentMember = JsonEncodedText.Encode("$content");
    internal static readonly JsonEncodedText IdMember = JsonEncodedText.Encode("$id");
    internal static readonly JsonEncodedText RefMember = JsonEncodedText.Encode("$ref");
    internal static readonly JsonEncodedText KeyMember = JsonEncodedText.Encode("Key");
    internal static readonly JsonEncodedText ValueMember = JsonEncodedText.Encode("Value");

    /// <summary>
    /// SkipValidation turns off the writer's structure checks, so a start without its end, or a
    /// value without its property name, gives malformed text instead of an exception. Each branch
    /// below must close what it opens.
    /// </summary>
    private static readonly JsonWriterOptions Options = new() { Encoder = StoredTextEncoder.Instance, SkipValidation = true };

    private readonly StoredTypeRegistry registry;
    private readonly ArrayBufferWriter<byte> buffer = new(256);
    private readonly Utf8JsonWriter json;
    /// <summary>
    /// Compared by reference, because records may define their own equality: two equal but separate
    /// instances must stay separate when read back.
    /// </summary>
    private readonly HashSet<object> seen = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<object> shared = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Ids handed out so far in this call. An instance in shared but not yet here is at its first
    /// occurrence in the output.
    /// </summary>
    private readonly Dictionary<object, string> ids = new(ReferenceEqualityComparer.Instance);

    public StoredTextWriter(StoredTypeRegistry registry)
    {
        this.registry = registry;
        json = new Utf8JsonWriter(buffer, Options);
    }

    public string Write(object? value, StoredTypeInfo declared)
    {
        try
        {
            // An object-typed declaration needs its own test: the registry does not set
            // HoldsShareables for it, yet its value may be a whole graph. FindShared itself
            // returns at once on null.
            if (value is not null && declared.HoldsShareables || declared.Kind == StoredKind.Any) FindShared(value, declared);
            WriteValue(value, declared);
            // The JSON writer holds back its last bytes until it is flushed; without this
            // WrittenSpan would be incomplete.
            json.Flush();
            return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
        }
        finally
        {
            // Runs after a failure too: a throw halfway leaves open objects and pending bytes that
            // would otherwise leak into the next value. Clearing the sets also releases the
            // caller's objects and starts the ids at 1 again.
            json.Reset(buffer);
            buffer.ResetWrittenCount();
            seen.Clear();
            shared.Clear();
            ids.Clear();
        }
    }

    private StoredTypeInfo ActualInfo(object value, StoredTypeInfo declared)
    {
        var type = value.GetType();
        // The registry is asked only when the runtime type differs. Returning the declared
        // instance itself matters, as WriteValue detects a differing type by comparing references.
        return type == declared.Type ? declared : registry.Info(type);
    }

    /// <summary>Marks the instances that occur more than once in the value, the only ones that get <c>"$id"</c>.</summary>
    private void FindShared(object? value, StoredTypeInfo declared)
    {
        if (value is null) return;
        var info = ActualInfo(value, declared);
        // A second visit marks the instance and goes no deeper. That ends cycles, and it keeps
        // parts from being marked just because their owner occurs twice: if X holds Y and X
        // appears two times, Y is still written once, inside the first X.
        if (info.IsShareable && !seen.Add(value))
        {
            shared.Add(value);
            return;
        }
        // Skips the walk over contents that cannot hold a record or collection, such as the
        // numbers of a List<int>.
        if (!info.HoldsShareables) return;
        switch (info.Kind)
        {
            case StoredKind.Sequence:
            case StoredKind.Set:
                foreach (var item in (IEnumerable)value) FindShared(item, info.Element!);
                break;
            case StoredKind.Dictionary:
                var entries = ((IDictionary)value).GetEnumerator();
                while (entries.MoveNext())
                {
                    FindShared(entries.Key, info.Key!);
                    FindShared(entries.Value, info.Element!);
                }
                break;
            case StoredKind.Record:
                // Getters run here and again in WriteRecordMembers. A member declared as a struct
                // is boxed anew by each call, so it does not count as shared.
                foreach (var member in info.Members) FindShared(member.Get(value), member.Info);
                break;
        }
    }

    private void WriteValue(object? value, StoredTypeInfo declared)
    {
        if (value is null)
        {
            json.WriteNullValue();
            return;
        }
        var info = ActualInfo(value, declared);
        // A difference from the declared type must be recorded in the text, since a reader going
        // by the declaration could not guess it.
        bool typed = !ReferenceEquals(info, declared);
        string? id = null;
        if (shared.Count > 0 && info.IsShareable && shared.Contains(value))
        {
            // A later occurrence becomes just {"$ref":"1"}, with neither content nor "$type".
            if (ids.TryGetValue(value, out var earlier))
            {
                json.WriteStartObject();
                json.WriteString(RefMember, earlier);
                json.WriteEndObject();
                return;
            }
            id = (ids.Count + 1).ToString(CultureInfo.InvariantCulture);
            // Stored before the content is written, so that a cycle finds it. A node whose Next is
            // itself gives {"$id":"1","Next":{"$ref":"1"}}; set afterwards, the recursion would
            // not end.
            ids[value] = id;
        }

        // Records and dictionaries with string or enumeration keys are JSON objects already, so
        // "$id" and "$type" go in beside their own members.
        if (info.IsObjectForm)
        {
            json.WriteStartObject();
            if (id is not null) json.WriteString(IdMember, id);
            if (info.Kind == StoredKind.Record) WriteRecordMembers(value, info);
            else WriteDictionaryMembers((IDictionary)value, info);
            if (typed) json.WriteString(TypeMember, NameOf(info));
            json.WriteEndObject();
        }
        else if (typed || id is not null)
        {
            // Scalars, arrays and pair lists have no place for extra members, so they are wrapped.
            // The int 5 in an object-typed member gives {"$content":5,"$type":"int"}.
            json.WriteStartObject();
            if (id is not null) json.WriteString(IdMember, id);
            json.WritePropertyName(ContentMember);
            WriteForm(value, info);
            if (typed) json.WriteString(TypeMember, NameOf(info));
            json.WriteEndObject();
        }
        else
        {
            WriteForm(value, info);
        }
    }

    /// <summary>
    /// Reached only when "$type" is needed. An unregistered type is still written without trouble
    /// where it is exactly the declared type.
    /// </summary>
    private static JsonEncodedText NameOf(StoredTypeInfo info) =>
        info.Name is not null ? info.EncodedName : throw new InvalidOperationException($"{info.Type.FullName} is not a registered stored type, so its stored text could not be read back");

    /// <summary>The value's own JSON form, without any <c>"$type"</c> of its own.</summary>
    private void WriteForm(object value, StoredTypeInfo info)
    {
        // The casts unbox, which demands the exact type, so info must describe the value's runtime
        // type and not merely its declared one.
        switch (info.Kind)
        {
            case StoredKind.Int32: json.WriteNumberValue((int)value); break;
            case StoredKind.Int64: json.WriteNumberValue((long)value); break;
            case StoredKind.Single: WriteSingle(json, (float)value); break;
            case StoredKind.Double: WriteDouble(json, (double)value); break;
            case StoredKind.Boolean: json.WriteBooleanValue((bool)value); break;
            case StoredKind.Text: json.WriteStringValue((string)value); break;
            case StoredKind.DateTime: WriteDateTime(json, (DateTime)value); break;
            case StoredKind.Enum:
                // Values without a member of their own fall back to Enum.ToString: a flags
                // combination becomes a text such as "A, B", an undefined 7 becomes "7".
                if (info.EnumNames!.TryGetEncoded(value, out var name)) json.WriteStringValue(name);
                else json.WriteStringValue(info.EnumNames.NameOf(value));
                break;
            case StoredKind.Sequence:
            case StoredKind.Set:
                json.WriteStartArray();
                foreach (var item in (IEnumerable)value) WriteValue(item, info.Element!);
                json.WriteEndArray();
                break;
            case StoredKind.Dictionary:
                // Only dictionaries whose keys are not JSON strings get here: they are written as Key/Value pairs.
                json.WriteStartArray();
                var entries = ((IDictionary)value).GetEnumerator();
                while (entries.MoveNext())
                {
                    // A Dictionary<int,string> holding 5 and "a" becomes [{"Key":5,"Value":"a"}].
                    // Keys go through WriteValue as well, so they can carry "$type" or "$ref".
                    json.WriteStartObject();
                    json.WritePropertyName(KeyMember);
                    WriteValue(entries.Key, info.Key!);
                    json.WritePropertyName(ValueMember);
                    WriteValue(entries.Value, info.Element!);
                    json.WriteEndObject();
                }
                json.WriteEndArray();
                break;
            default:
                // A bare new object() stored where object is declared ends here: its type matches
                // the declaration, but it has no content to write.
                throw new InvalidOperationException($"{info.Type.FullName} has no form of its own");
        }
    }

    private void WriteRecordMembers(object record, StoredTypeInfo info)
    {
        foreach (var member in info.Members)
        {
            json.WritePropertyName(member.EncodedName);
            WriteValue(member.Get(record), member.Info);
        }
    }

    private void WriteDictionaryMembers(IDictionary dictionary, StoredTypeInfo info)
    {
        var keyInfo = info.Key!;
        var entries = dictionary.GetEnumerator();
        while (entries.MoveNext())
        {
            if (keyInfo.Kind == StoredKind.Enum)
            {
                // Enumeration texts are member names, lists of them or numbers, none of which
                // starts with "$" in C#, so they skip the escaping that string keys get.
                if (keyInfo.EnumNames!.TryGetEncoded(entries.Key, out var name)) json.WritePropertyName(name);
                else json.WritePropertyName(keyInfo.EnumNames.NameOf(entries.Key));
            }
            else
            {
                // The cast holds because IsObjectForm admits only string and enumeration keys.
                // "$type" is written as "$$type" and "$$a" as "$$$a", so dropping one "$" restores
                // the key.
                json.WritePropertyName(EscapeReservedKey((string)entries.Key));
            }
            WriteValue(entries.Value, info.Element!);
        }
    }

    /// <summary>A key that starts with '$' gets one more, so no key can pass for <c>"$type"</c>, <c>"$id"</c> and the like.</summary>
    internal static string EscapeReservedKey(string key) => key.Length > 0 && key[0] == '$' ? "$" + key : key;

    /// <summary>
    /// Seven significant digits, "." as the mark, exponent notation from 1E+15 up and below 1E-04, and ".0" when the
    /// text would otherwise read as an integer. NaN and the infinities, which JSON numbers cannot hold, are written as text.
    /// </summary>
    internal static void WriteSingle(Utf8JsonWriter json, float value)
    {
        if (!float.IsFinite(value))
        {
            json.WriteStringValue(NonFiniteText(value));
            return;
        }
        Span<byte> text = stackalloc byte[48];
        value.TryFormat(text, out int length, "G7", CultureInfo.InvariantCulture);
        // Going through the seven-digit text drops the noise of widening: 0.1f stays 0.1, where a
        // direct cast to double would print 0.10000000149011612. The price is that 16777216f is
        // written as 16777220.0.
        var rounded = double.Parse(text[..length], CultureInfo.InvariantCulture);
        WriteFloating(json, rounded, text);
    }

    internal static void WriteDouble(Utf8JsonWriter json, double value)
    {
        if (!double.IsFinite(value))
        {
            json.WriteStringValue(NonFiniteText(value));
            return;
        }
        Span<byte> text = stackalloc byte[48];
        WriteFloating(json, value, text);
    }

    private static void WriteFloating(Utf8JsonWriter json, double value, Span<byte> text)
    {
        // Shortest round-trip digits; the runtime already uses the exponent form below 1E-04 but only from 1E+16 up.
        value.TryFormat(text, out int length, "R", CultureInfo.InvariantCulture);
        if (Math.Abs(value) >= 1e15 && text[..length].IndexOf((byte)'E') < 0) length = ToExponentForm(text, length);
        // 5 becomes 5.0, which keeps a floating value distinguishable from an integer; 1E+20 is
        // left alone, as its exponent already does that.
        if (text[..length].IndexOfAny(".E"u8) < 0)
        {
            text[length++] = (byte)'.';
            text[length++] = (byte)'0';
        }
        // Written raw because WriteNumberValue would choose its own format. The JSON writer still
        // adds the commas between values.
        json.WriteRawValue(text[..length], skipInputValidation: true);
    }

    /// <summary>Rewrites a plain whole number of 16 digits or more ("1000000000000000") as "1E+15".</summary>
    private static int ToExponentForm(Span<byte> text, int length)
    {
        int sign = text[0] == (byte)'-' ? 1 : 0;
        int digits = length - sign;
        int significant = digits;
        while (significant > 1 && text[sign + significant - 1] == (byte)'0') significant--;
        // A separate buffer is needed because the point pushes the digits one place right. For the
        // whole number -1200000000000000, sign is 1, digits 16 and significant 2; the mantissa
        // becomes 1.2E+15 and is copied back after the minus sign.
        Span<byte> mantissa = stackalloc byte[32];
        int written = 0;
        mantissa[written++] = text[sign];
        if (significant > 1)
        {
            mantissa[written++] = (byte)'.';
            text.Slice(sign + 1, significant - 1).CopyTo(mantissa[written..]);
            written += significant - 1;
        }
        mantissa[written++] = (byte)'E';
        mantissa[written++] = (byte)'+';
        (digits - 1).TryFormat(mantissa[written..], out int exponentLength, "00", CultureInfo.InvariantCulture);
        written += exponentLength;
        mantissa[..written].CopyTo(text[sign..]);
        return sign + written;
    }

    /// <summary>
    /// Callers must rule out finite values first: this tests only for NaN and the sign, so 1.0
    /// would come out as "Infinity".
    /// </summary>
    internal static string NonFiniteText(double value) => double.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity";

    private static void WriteDateTime(Utf8JsonWriter json, DateTime value)
    {
        Span<byte> text = stackalloc byte[40];
        // Format O keeps all seven fractional digits and the Kind: "Z" for UTC, an offset for
        // local time, nothing for unspecified. The longest result, 33 bytes, fits the buffer.
        Utf8Formatter.TryFormat(value, text, out int length, new StandardFormat('O'));
        json.WriteStringValue(text[..length]);
    }
}
