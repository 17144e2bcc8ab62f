/*
 * Checks the queue that orders draws by a float key, smallest first. Items are added, sorted once
 * and then read by index; Clear empties the queue for reuse, and reading at or past Count throws.
 */
using Overcity.Desktop.Rendering;

namespace Overcity.Desktop.Tests.Rendering;

public class DrawQueueTests
{
    [Fact]
    public void SortsByKey_GrowsPastItsCapacity_AndStartsEmptyAgainAfterClear()
    {
        var q = new DrawQueue<string>(capacity: 2);
        float[] keys = [5f, -1f, 3f, 0.5f, 9f];
        foreach (var k in keys) q.Add($"at {k}", k);
        q.Sort();
        Assert.Equal(["at -1", "at 0.5", "at 3", "at 5", "at 9"], Enumerable.Range(0, q.Count).Select(i => q[i]));

        q.Clear();
        Assert.Equal(0, q.Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => q[0]);
        q.Add("again", 1f);
        q.Sort();
        Assert.Equal("again", q[0]);
        // Added with one number, an item has that number as both its sort key and its distance.
        Assert.Equal(1f, q.DistanceAt(0));
    }

    [Fact]
    public void EachDistanceGoesWithItsItemThroughTheSort()
    {
        var q = new DrawQueue<string>(capacity: 1);
        // The second argument is the sort key and the third the distance kept with the item, so
        // the sort must move both together.
        q.Add("far", 20f, 22f);
        q.Add("near", 2f, 3f);
        q.Add("middle", 8f, 12f);
        q.Sort();
        Assert.Equal(["near", "middle", "far"], Enumerable.Range(0, q.Count).Select(i => q[i]));
        Assert.Equal([3f, 12f, 22f], Enumerable.Range(0, q.Count).Select(q.DistanceAt));
        Assert.Throws<ArgumentOutOfRangeException>(() => q.DistanceAt(3));
    }
}
