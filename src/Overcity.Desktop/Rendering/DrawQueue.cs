namespace Overcity.Desktop.Rendering;

/// <summary>
/// Things to draw with a sort key, sorted in place, each with its distance from the camera as culling measured it, so
/// the draw does not measure it again. Its arrays grow when needed and are kept, so a steady frame allocates nothing.
/// </summary>
public sealed class DrawQueue<T> where T : class
{
    private Entry[] entries;
    private float[] keys;

    private record struct Entry(T Item, float Distance);

    public DrawQueue(int capacity = 64)
    {
        entries = new Entry[Math.Max(1, capacity)];
        keys = new float[entries.Length];
    }

    public int Count { get; private set; }

    public T this[int index] => At(index).Item;

    /// <summary>The distance the item at <paramref name="index"/> was queued with.</summary>
    public float DistanceAt(int index) => At(index).Distance;

    /// <summary>Queues <paramref name="item"/> by <paramref name="key"/>; its distance is the key itself.</summary>
    public void Add(T item, float key) => Add(item, key, key);

    public void Add(T item, float key, float distance)
    {
        if (Count == entries.Length)
        {
            Array.Resize(ref entries, entries.Length * 2);
            Array.Resize(ref keys, keys.Length * 2);
        }
        entries[Count] = new Entry(item, distance);
        keys[Count] = key;
        Count++;
    }

    /// <summary>Lowest key first.</summary>
    public void Sort() => Array.Sort(keys, entries, 0, Count);

    /// <summary>Empties the queue and lets go of what it held.</summary>
    public void Clear()
    {
        Array.Clear(entries, 0, Count);
        Count = 0;
    }

    private ref readonly Entry At(int index)
    {
        if (index >= Count) throw new ArgumentOutOfRangeException(nameof(index));
        return ref entries[index];
    }
}
