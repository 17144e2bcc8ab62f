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
    }
}
