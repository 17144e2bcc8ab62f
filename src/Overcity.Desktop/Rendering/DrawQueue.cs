namespace Overcity.Desktop.Rendering;

/// <summary>
/// Things to draw with a sort key (a distance from the camera), sorted in place. Its arrays grow when needed and are
/// kept, so a steady frame allocates nothing.
/// </summary>
public sealed class DrawQueue<T> where T : class
{
    private T[] items;
    private float[] keys;

    public DrawQueue(int capacity = 64)
    {
        items = new T[Math.Max(1, capacity)];
        keys = new float[items.Length];
    }

    public int Count { get; private set; }

    public T this[int index] => index < Count ? items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void Add(T item, float key)
    {
        if (Count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
            Array.Resize(ref keys, keys.Length * 2);
        }
        items[Count] = item;
        keys[Count] = key;
        Count++;
    }

    /// <summary>Lowest key first.</summary>
    public void Sort() => Array.Sort(keys, items, 0, Count);

    /// <summary>Empties the queue and lets go of what it held.</summary>
    public void Clear()
    {
        Array.Clear(items, 0, Count);
        Count = 0;
    }
}
