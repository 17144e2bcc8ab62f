/*
 * Checks the UI's whole-pixel rectangle arithmetic: a packer that hands out places in a fixed area
 * until a rectangle no longer fits, and the conversion of float clip rectangles to scissor boxes.
 */
using Overcity.Desktop.Ui;
using Overcity.Engine.Ui;

namespace Overcity.Desktop.Tests.Ui;

public class ShelfPackerTests
{
    [Fact]
    public void Rectangles_never_overlap_keep_their_gap_and_stay_inside_until_the_area_is_full()
    {
        var packer = new ShelfPacker(64, 64, gap: 1);
        var placed = new List<(int X, int Y, int W, int H)>();
        var sizes = new[] { (10, 12), (20, 8), (30, 14), (5, 5), (40, 10), (12, 20), (8, 8), (25, 6) };
        // The loop has no bound of its own; it ends when TryPlace first refuses a rectangle.
        for (int i = 0; ; i++)
        {
            var (w, h) = sizes[i % sizes.Length];
            if (!packer.TryPlace(w, h, out int x, out int y)) break;
            placed.Add((x, y, w, h));
        }
        Assert.True(placed.Count >= 6, $"only {placed.Count} rectangles fit");
        foreach (var a in placed)
        {
            // A gap of 1 along the edges of a 64-pixel area leaves 1 to 63 for the rectangles.
            Assert.True(a.X >= 1 && a.Y >= 1 && a.X + a.W <= 63 && a.Y + a.H <= 63, $"{a} leaves the area or its gap");
            foreach (var b in placed)
            {
                if (a == b) continue;
                // Both neighbours bring their own gap, hence 2 pixels between them. Being apart on
                // one axis is enough.
                bool apart = a.X + a.W + 2 <= b.X || b.X + b.W + 2 <= a.X || a.Y + a.H + 2 <= b.Y || b.Y + b.H + 2 <= a.Y;
                Assert.True(apart, $"{a} and {b} are closer than two gaps");
            }
        }

        // Full means full, until cleared; then the first place is handed out again.
        Assert.False(packer.TryPlace(40, 40, out _, out _));
        packer.Clear();
        Assert.True(packer.TryPlace(40, 40, out int cx, out int cy));
        Assert.Equal((1, 1), (cx, cy));
    }

    [Theory]
    [InlineData(63, 10)] // wider than the area less its gaps
    [InlineData(10, 63)]
    [InlineData(-1, 5)]
    public void Rectangles_that_cannot_fit_are_refused(int w, int h) =>
        Assert.False(new ShelfPacker(64, 64).TryPlace(w, h, out _, out _));
}

public class ScissorBoxTests
{
    /// <summary>
    /// In the second case the right edge is 10.5 + 100 = 110.5, so pixels 10 up to 111 are touched
    /// and the width is 101. In the third, the edge at -30 + 100 = 70 stays while the left is cut
    /// to 0, leaving a width of 70.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 100f, 50f, 10, 20, 100, 50)]
    [InlineData(10.5f, 20.25f, 100f, 50f, 10, 20, 101, 51)] // every touched pixel is kept
    [InlineData(-30f, -10f, 100f, 50f, 0, 0, 70, 40)]        // off the screen's top-left corner
    [InlineData(500f, 500f, -20f, 10f, 500, 500, 0, 10)]     // an inside-out clip shows nothing
    public void Clip_rectangles_become_whole_pixels_without_negative_sizes(float x, float y, float w, float h, int ex, int ey, int ew, int eh) =>
        Assert.Equal(new ScissorBox(ex, ey, ew, eh), ScissorBox.From(new RectF(x, y, w, h)));
}
