namespace Overcity.Engine.Rendering.Batching;

/// <summary>Brings static batches whose members were shown or hidden up to date once per frame, before the front end draws.</summary>
internal sealed class StaticBatchingModule : RuntimeModule
{
    private readonly List<StaticBatch> queue = [];

    public void Enqueue(StaticBatch batch) => queue.Add(batch);

    protected override void EndOfFrame()
    {
        if (queue.Count == 0) return;
        foreach (var b in queue)
            if (!b.Object.IsDestroyed && b.IsDirty) b.RebuildNow();
        queue.Clear();
    }
}
