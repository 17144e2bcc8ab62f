namespace Overcity.Engine.Ui;

public enum UiAxis
{
    Horizontal = 0,
    Vertical = 1,
}

/// <summary>Nine places in a box, used for text alignment and the alignment of children in layout groups.</summary>
public enum UiAlignment
{
    TopLeft = 0,
    Top = 1,
    TopRight = 2,
    Left = 3,
    Center = 4,
    Right = 5,
    BottomLeft = 6,
    Bottom = 7,
    BottomRight = 8,
}

public static class UiAlignmentExtensions
{
    /// <summary>0, 0.5 or 1 across (left to right).</summary>
    public static float Horizontal(this UiAlignment a) => (int)a % 3 * 0.5f;

    /// <summary>0, 0.5 or 1 down (top to bottom).</summary>
    public static float Vertical(this UiAlignment a) => (int)a / 3 * 0.5f;

    public static float OnAxis(this UiAlignment a, UiAxis axis) => axis == UiAxis.Horizontal ? a.Horizontal() : a.Vertical();
}
