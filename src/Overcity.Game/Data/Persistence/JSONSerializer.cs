using Overcity.Engine.Objects;
using Overcity.Engine.Storage;

namespace Overcity.Game.Data.Persistence;

/// <summary>
/// The game's stored-text serializer (see <see cref="TypedJsonSerializer"/> for the format). Each call works on its
/// own writer or reader state, so the worker and the main thread can use it at once. A global bean.
/// </summary>
public sealed class JSONSerializer : Component, IJSONSerializer
{
    private readonly Lazy<TypedJsonSerializer> serializer = new(() => new TypedJsonSerializer(GameStoredTypes.CreateRegistry()), LazyThreadSafetyMode.ExecutionAndPublication);

    public string Serialize(object? obj) => serializer.Value.Serialize(obj);

    public object? Deserialize(string str) => serializer.Value.Deserialize(str);

    public T? Deserialize<T>(string str) => serializer.Value.Deserialize<T>(str);

    public bool TryDeserialize(string str, Type type, out object? value, out string? problem) =>
        serializer.Value.TryDeserialize(str, type, out value, out problem);

    public object? DeepCopy(object? value) => serializer.Value.DeepCopy(value);

    public bool ContentEquals(object? a, object? b) => serializer.Value.ContentEquals(a, b);
}
