using Overcity.Desktop.Rendering;

namespace Overcity.Desktop.Tests.Rendering;

public class InstanceGroupsTests
{
    // Draws in draw order: the letter is the key, '-' a draw that cannot share one.
    private static InstanceGroups<char> Build(string draws, int capacity = 64)
    {
        var g = new InstanceGroups<char>(capacity);
        foreach (char c in draws) g.Add(c == '-' ? null : c);
        return g;
    }

    /// <summary>Per draw: its group's members in order where the group is drawn, "." where a member was taken away.</summary>
    private static string[] Drawn(InstanceGroups<char> g) => Enumerable.Range(0, g.Count).Select(i =>
    {
        if (g.IsJoined(i)) return ".";
        var members = new List<int>();
        for (int m = i; m >= 0; m = g.Next(m)) members.Add(m);
        Assert.Equal(members.Count, g.GroupSize(i));
        return string.Join(",", members);
    }).ToArray();

    [Theory]
    // Copies of one key join the first, in order; the rest keep their places.
    [InlineData("aba-ca", new[] { "0,2,5", "1", ".", "3", "4", "." })]
    // Draws without a key never group, even next to each other.
    [InlineData("--", new[] { "0", "1" })]
    [InlineData("abc", new[] { "0", "1", "2" })]
    public void CopiesOfOneKeyAreDrawnAtTheFirst_InTheirOwnOrder(string draws, string[] expected)
    {
        var g = Build(draws);
        Assert.Equal(expected, Drawn(g));
        for (int i = 0; i < draws.Length; i++)
            if (draws[i] != '-') Assert.Equal(draws[i], g.KeyOf(i));
    }

    [Fact]
    public void GrowsPastItsCapacity_AndStartsAfreshAfterClear()
    {
        var g = Build("abababab", capacity: 2);
        Assert.Equal(4, g.GroupSize(0));
        Assert.Equal(4, g.GroupSize(1));
        Assert.True(g.IsJoined(7));

        g.Clear();
        Assert.Equal(0, g.Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => g.IsJoined(0));
        // A key seen before the clear does not reach back into the last frame's draws.
        g.Add('a');
        Assert.False(g.IsJoined(0));
        Assert.Equal(1, g.GroupSize(0));
        Assert.Equal(-1, g.Next(0));
    }
}
