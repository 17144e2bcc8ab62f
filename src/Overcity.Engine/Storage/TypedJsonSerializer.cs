using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Overcity.Engine.Storage;

/// <summary>
/// Values to compact JSON text that records their type, and back: the stored-text format of the preference store.
/// A value whose form is an object (a record, a dictionary with text or enumeration keys) gets a last member
/// <c>"$type"</c>; any other value is wrapped as <c>{"$content":…,"$type":…}</c>. Nested values name their type only
/// when it differs from the declared one, and an instance met twice in one value is written once with <c>"$id"</c>
/// and then as <c>{"$ref":…}</c>. Type names come only from the <see cref="StoredTypeRegistry"/>: a name it does not
/// know reads as the wanted type's default. Safe to use from several threads at once.
/// </summary>
public sealed class TypedJsonSerializer
{
    private static readonly JsonReaderOptions ReaderOptions = new() { CommentHandling = JsonCommentHandling.Disallow };

    private readonly StoredTextWriter?[] writers = new StoredTextWriter?[2];

    public TypedJsonSerializer(StoredTypeRegistry registry)
    {
        Registry = registry;
    }

    public StoredTypeRegistry Registry { get; }

    /// <summary>The stored text of <paramref name="value"/>, written as a value of the general object type, so the text records its type.</summary>
    public string Serialize(object? value)
    {
        var writer = RentWriter();
        try
        {
            return writer.Write(value, Registry.Info(typeof(object)));
        }
        finally
        {
            ReturnWriter(writer);
        }
    }

    /// <summary>Reads text whose recorded type decides the result. Text that is not JSON throws <see cref="JsonException"/>; text that does not fit gives null.</summary>
    public object? Deserialize(string text) => Deserialize(text, typeof(object));

    /// <summary>Reads text as a <typeparamref name="T"/> (a recorded type deriving from it is honoured). Text that is not JSON throws <see cref="JsonException"/>; text that does not fit gives the default.</summary>
    public T? Deserialize<T>(string text) => Deserialize(text, typeof(T)) is T value ? value : default;

    public object? Deserialize(string text, Type type)
    {
        TryDeserialize(text, type, out var value, out var problem, throwOnSyntax: true);
        return problem is null ? value : DefaultOf(type);
    }

    /// <summary>
    /// Reads text as a value of <paramref name="type"/>; false, with the reason in <paramref name="problem"/>, when the
    /// text is not JSON or does not fit the type (an unregistered <c>"$type"</c>, a field of the wrong kind). Never
    /// throws for any text.
    /// </summary>
    public bool TryDeserialize(string text, Type type, out object? value, out string? problem) =>
        TryDeserialize(text, type, out value, out problem, throwOnSyntax: false);

    /// <summary>A copy of the value with every collection and record copied too (instances shared inside it stay shared in the copy).</summary>
    public object? DeepCopy(object? value) => StoredValueOperations.Copy(Registry, value);

    /// <summary>Whether two values hold the same content: scalars and text by value, collections and records member by member.</summary>
    public bool ContentEquals(object? a, object? b) => StoredValueOperations.ContentEquals(Registry, a, b);

    private bool TryDeserialize(string text, Type type, out object? value, out string? problem, bool throwOnSyntax)
    {
        ArgumentNullException.ThrowIfNull(text);
        var info = Registry.Info(type);
        var bytes = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(text.Length));
        try
        {
            int length = Encoding.UTF8.GetBytes(text, bytes);
            var span = bytes.AsSpan(0, length);
            try
            {
                var json = new Utf8JsonReader(span, ReaderOptions);
                value = new StoredTextReader(Registry).Read(ref json, info);
                problem = null;
                return true;
            }
            catch (Exception e) when (e is not JsonException)
            {
                // A mismatch, or anything else the text provokes (invalid UTF-8, a bad escape, a value out of range):
                // well-formed text that does not fit answers the default, and no text makes a read throw.
                // The text may still be broken further on; a syntax error wins over a mismatch.
                var check = new Utf8JsonReader(span, ReaderOptions);
                try
                {
                    while (check.Read()) { }
                }
                catch (JsonException syntax) when (!throwOnSyntax)
                {
                    value = null;
                    problem = syntax.Message;
                    return false;
                }
                value = DefaultOf(type);
                problem = e.Message;
                return false;
            }
            catch (JsonException syntax) when (!throwOnSyntax)
            {
                value = null;
                problem = syntax.Message;
                return false;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    private static object? DefaultOf(Type type) => type.IsValueType ? Activator.CreateInstance(type) : null;

    // Two slots cover the main thread and the worker using the serializer at once; a third caller makes its own.
    private StoredTextWriter RentWriter()
    {
        for (int i = 0; i < writers.Length; i++)
            if (Interlocked.Exchange(ref writers[i], null) is { } writer) return writer;
        return new StoredTextWriter(Registry);
    }

    private void ReturnWriter(StoredTextWriter writer)
    {
        for (int i = 0; i < writers.Length; i++)
            if (Interlocked.CompareExchange(ref writers[i], writer, null) is null) return;
    }
}
