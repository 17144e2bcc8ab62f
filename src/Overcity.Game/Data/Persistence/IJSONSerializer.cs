using Overcity.Game.Container;

namespace Overcity.Game.Data.Persistence;

/// <summary>Values to compact JSON text that records their type, and back. Safe from the worker and the main thread at once.</summary>
public interface IJSONSerializer : IBean
{
    /// <summary>The stored text of <paramref name="obj"/>, written as a value of the general object type so the text names its type.</summary>
    string Serialize(object? obj);

    /// <summary>Reads text whose recorded type decides the result. Text that is not JSON throws the parser's error; text that does not fit gives null.</summary>
    object? Deserialize(string str);

    /// <summary>Reads text as a <typeparamref name="T"/>; a recorded type deriving from it is honoured. Not JSON: the parser's error; not fitting: the default.</summary>
    T? Deserialize<T>(string str);

    /// <summary>Like <see cref="Deserialize(string)"/>, but tells a text that cannot be read (not JSON, or not fitting) from one that reads as nothing.</summary>
    bool TryDeserialize(string str, Type type, out object? value, out string? problem);

    /// <summary>A copy in which every collection and record is copied with its contents.</summary>
    object? DeepCopy(object? value);

    /// <summary>Scalars and text by value, collections and records by content.</summary>
    bool ContentEquals(object? a, object? b);
}
