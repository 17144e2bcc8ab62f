namespace Overcity.Desktop.Rendering;

/// <summary>
/// Which draws of a list in draw order can share one instanced draw: every draw of one key (the same mesh and surface)
/// joins the first of them, in their own order, so a group is drawn where its first member would have been. A draw
/// without a key is drawn alone. Its arrays grow when needed and are kept, so a steady frame allocates nothing.
/// </summary>
public sealed class InstanceGroups<TKey> where TKey : struct, IEquatable<TKey>
{
    private readonly Dictionary<TKey, (int First, int Last)> groups = [];
    private TKey[] keys;
    private int[] next;
    private int[] size;
    private bool[] joined;

    public InstanceGroups(int capacity = 64)
    {
        int n = Math.Max(1, capacity);
        keys = new TKey[n];
        next = new int[n];
        size = new int[n];
        joined = new bool[n];
    }

    /// <summary>Draws added since the last <see cref="Clear"/>.</summary>
    public int Count { get; private set; }

    /// <summary>Adds the next draw; <paramref name="key"/> null when it cannot share a draw.</summary>
    public void Add(TKey? key)
    {
        if (Count == next.Length)
        {
            int n = next.Length * 2;
            Array.Resize(ref keys, n);
            Array.Resize(ref next, n);
            Array.Resize(ref size, n);
            Array.Resize(ref joined, n);
        }
        int at = Count++;
        next[at] = -1;
        size[at] = 1;
        joined[at] = false;
        keys[at] = key ?? default;
        if (key is not { } k) return;
        if (groups.TryGetValue(k, out var group))
        {
            next[group.Last] = at;
            joined[at] = true;
            // The first member keeps the count: the group is drawn at it.
            size[group.First]++;
            groups[k] = (group.First, at);
        }
        else groups[k] = (at, at);
    }

    /// <summary>True when the draw was taken into an earlier one's group: it is drawn there, not here.</summary>
    public bool IsJoined(int index) => joined[Check(index)];

    /// <summary>The members of the group a draw starts (1 for a draw alone or joined to another).</summary>
    public int GroupSize(int index) => joined[Check(index)] ? 1 : size[index];

    /// <summary>The next member of the same group, or -1 after the last.</summary>
    public int Next(int index) => next[Check(index)];

    /// <summary>The key the draw was added with (default for a draw without one).</summary>
    public TKey KeyOf(int index) => keys[Check(index)];

    public void Clear()
    {
        groups.Clear();
        Count = 0;
    }

    private int Check(int index) => (uint)index < (uint)Count ? index : throw new ArgumentOutOfRangeException(nameof(index));
}
