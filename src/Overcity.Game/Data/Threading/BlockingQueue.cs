using System.Collections;

namespace Overcity.Game.Data.Threading;

/// <summary>
/// A first-in first-out queue behind its own lock (the inner queue object). Despite the name nothing waits: taking
/// from an empty queue fails at once. Enumerating consumes: each step takes the next item, and the walk ends when
/// the queue is empty.
/// </summary>
public sealed class BlockingQueue<T> : IEnumerable<T> where T : class
{
    private readonly Queue<T> queue = new();

    public void Enqueue(T data)
    {
        ArgumentNullException.ThrowIfNull(data);
        lock (queue) queue.Enqueue(data);
    }

    /// <summary>The oldest item; throws <see cref="InvalidOperationException"/> on an empty queue and changes nothing.</summary>
    public T Dequeue()
    {
        lock (queue) return queue.Dequeue();
    }

    public bool TryDequeue(out T? item)
    {
        lock (queue) return queue.TryDequeue(out item);
    }

    public void Clear()
    {
        lock (queue) queue.Clear();
    }

    public int Count()
    {
        lock (queue) return queue.Count;
    }

    public IEnumerator<T> GetEnumerator()
    {
        while (TryDequeue(out var item)) yield return item!;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
