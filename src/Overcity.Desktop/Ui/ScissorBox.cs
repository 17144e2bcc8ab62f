using Overcity.Engine.Ui;

namespace Overcity.Desktop.Ui;

/// <summary>A clip rectangle in whole screen pixels: every pixel the clip touches, never a negative size.</summary>
public readonly record struct ScissorBox(int X, int Y, int Width, int Height)
{
    public static ScissorBox From(RectF clip)
    {
        int x0 = (int)MathF.Floor(clip.X), y0 = (int)MathF.Floor(clip.Y);
        int x1 = (int)MathF.Ceiling(clip.Right), y1 = (int)MathF.Ceiling(clip.Bottom);
        x0 = Math.Max(0, x0);
        y0 = Math.Max(0, y0);
        return new ScissorBox(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}
