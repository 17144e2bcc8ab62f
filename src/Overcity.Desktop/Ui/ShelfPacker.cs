namespace Overcity.Desktop.Ui;

/// <summary>
/// Places rectangles in a fixed area row by row ("shelves"): each shelf is as tall as the tallest rectangle first put
/// on it (the last shelf grows, as nothing lies below it). Glyphs of one size are alike in height, so little space is lost. A gap is kept around every rectangle so
/// filtering never samples a neighbour.
/// </summary>
public sealed class ShelfPacker(int width, int height, int gap = 1)
{
    private int shelfY, shelfHeight, cursorX;

    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>The top-left corner for a <paramref name="w"/> x <paramref name="h"/> rectangle; false when the area is full.</summary>
    public bool TryPlace(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w < 0 || h < 0 || w + 2 * gap > Width || h + 2 * gap > Height) return false;
        if (cursorX + w + 2 * gap > Width) NewShelf();
        if (shelfY + h + 2 * gap > Height) return false;
        x = cursorX + gap;
        y = shelfY + gap;
        cursorX += w + 2 * gap;
        shelfHeight = Math.Max(shelfHeight, h + 2 * gap);
        return true;
    }

    public void Clear() => shelfY = shelfHeight = cursorX = 0;

    private void NewShelf()
    {
        shelfY += shelfHeight;
        shelfHeight = 0;
        cursorX = 0;
    }
}
