using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;

namespace Overcity.Game.Container;

/// <summary>
/// A map from a key to one or more values, where adding never replaces. Through the dictionary face it behaves
/// like a map of each key to its first value; <see cref="ValuesCount"/> and <see cref="ValuesByKey"/> see every value
/// in order of addition. The container keys its bean registries by type with it: one bean is the first value,
/// all beans of a type are every value. Not thread-safe; it holds values without owning them.
/// </summary>
public sealed class MultiMap<TKey, TValue> : IDictionary<TKey, TValue> where TKey : notnull
{
    private readonly Dictionary<TKey, TValue> internalMap = [];
    private readonly Dictionary<TKey, List<TValue>> listMap = [];

    /// <summary>The key's first value; its further values are neither read nor changed.</summary>
    public TValue this[TKey key]
    {
        get => internalMap[key];
        set => internalMap[key] = value;
    }

    public ICollection<TKey> Keys => internalMap.Keys;

    /// <summary>The first value of each key only.</summary>
    public ICollection<TValue> Values => internalMap.Values;

    /// <summary>The number of keys, not of values.</summary>
    public int Count => internalMap.Count;

    public bool IsReadOnly => false;

    public bool ContainsKey(TKey key) => internalMap.ContainsKey(key);

    /// <summary>Stores the value as the key's first value, or after its other values; the same value may be stored twice.</summary>
    public void Add(TKey key, TValue value)
    {
        ref var first = ref CollectionsMarshal.GetValueRefOrAddDefault(internalMap, key, out bool present);
        if (!present)
        {
            first = value;
            return;
        }
        (CollectionsMarshal.GetValueRefOrAddDefault(listMap, key, out _) ??= []).Add(value);
    }

    public void Add(KeyValuePair<TKey, TValue> item) => Add(item.Key, item.Value);

    /// <summary>Removes one value of the key: the newest further value first, the first value last.</summary>
    public bool Remove(TKey key)
    {
        if (listMap.TryGetValue(key, out var further) && further.Count > 0)
        {
            further.RemoveAt(further.Count - 1);
            return true;
        }
        return internalMap.Remove(key);
    }

    /// <summary>The same as <see cref="Remove(TKey)"/> with the pair's key: the pair's value is not compared.</summary>
    public bool Remove(KeyValuePair<TKey, TValue> item) => Remove(item.Key);

    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value) => internalMap.TryGetValue(key, out value);

    public void Clear()
    {
        internalMap.Clear();
        listMap.Clear();
    }

    /// <summary>True when the pair's value is any of the values stored under its key, further values included.</summary>
    public bool Contains(KeyValuePair<TKey, TValue> item)
    {
        if (!internalMap.TryGetValue(item.Key, out var first)) return false;
        var comparer = EqualityComparer<TValue>.Default;
        if (comparer.Equals(first, item.Value)) return true;
        return listMap.TryGetValue(item.Key, out var further) && further.Contains(item.Value);
    }

    /// <summary>Not supported: a pair per key would silently drop the further values.</summary>
    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) =>
        throw new NotImplementedException($"{nameof(MultiMap<TKey, TValue>)} cannot be copied to an array of pairs");

    /// <summary>One pair per key: the key and its first value.</summary>
    public IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator() => internalMap.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>How many values are stored under the key; 0 for a missing key.</summary>
    public int ValuesCount(TKey key)
    {
        if (!internalMap.ContainsKey(key)) return 0;
        return 1 + (listMap.TryGetValue(key, out var further) ? further.Count : 0);
    }

    /// <summary>A new collection of every value of the key in order; empty for a missing key. Later changes to the map are not seen in it.</summary>
    public ICollection<TValue> ValuesByKey(TKey key)
    {
        var result = new List<TValue>(ValuesCount(key));
        if (internalMap.TryGetValue(key, out var first)) result.Add(first);
        if (listMap.TryGetValue(key, out var further)) result.AddRange(further);
        return result;
    }

    /// <summary>The same as <see cref="ValuesByKey(TKey)"/>, each value cast to <typeparamref name="T"/>; a value that is not a T throws <see cref="InvalidCastException"/>.</summary>
    public ICollection<T> ValuesByKey<T>(TKey key)
    {
        var result = new List<T>(ValuesCount(key));
        AppendValues(key, result);
        return result;
    }

    /// <summary>Appends every value of the key, in order, to a list the caller owns: the allocation-free form the lookups use.</summary>
    internal void AppendValues<T>(TKey key, List<T> results)
    {
        if (!internalMap.TryGetValue(key, out var first)) return;
        results.Add(Convert<T>(first));
        if (listMap.TryGetValue(key, out var further))
            foreach (var v in further) results.Add(Convert<T>(v));
    }

    /// <summary>The same into an untyped list (a typed list behind <see cref="IList"/>), for values of a type known only at run time.</summary>
    internal void AppendValues(TKey key, IList results)
    {
        if (!internalMap.TryGetValue(key, out var first)) return;
        results.Add(first);
        if (listMap.TryGetValue(key, out var further))
            foreach (var v in further) results.Add(v);
    }

    private static T Convert<T>(TValue value) => value is null ? default! : (T)(object)value;
}
