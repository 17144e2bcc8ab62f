using Overcity.Engine.Rendering;

namespace Overcity.Content.City;

/// <summary>
/// The window patterns that building walls are painted with, one tile per floor and window bay: near white where the
/// wall shows its own colour (the vertex colour), dark and tinted where there is glass. Row 0 is the floor's bottom.
/// </summary>
public static class FacadeTextures
{
    public const int TileSize = 32;

    /// <summary>The width of one window bay of a style, metres.</summary>
    public static float BayWidth(BuildingStyle style) => style switch
    {
        BuildingStyle.GlassTower => 1.6f,
        BuildingStyle.Industrial => 1.2f,
        _ => 3f,
    };

    public static Texture Create(BuildingStyle style)
    {
        var pixels = new Color[TileSize * TileSize];
        for (int row = 0; row < TileSize; row++)
            for (int column = 0; column < TileSize; column++)
                pixels[row * TileSize + column] = Pixel(style, column, row);
        return Texture.FromPixels($"City/Facade/{style}", TileSize, TileSize, pixels);
    }

    private static readonly Color Wall = Color.White;
    private static readonly Color Frame = new(0.92f, 0.92f, 0.92f);

    private static Color Pixel(BuildingStyle style, int column, int row) => style switch
    {
        BuildingStyle.GlassTower => row < 9 ? new Color(0.86f, 0.89f, 0.92f) : column < 2 ? new Color(0.78f, 0.8f, 0.84f) : new Color(0.32f, 0.43f, 0.58f),
        BuildingStyle.Industrial => column % 8 == 0 ? new Color(0.82f, 0.82f, 0.82f) : Wall,
        BuildingStyle.Residential => Punched(column, row),
        _ => row is >= 11 and <= 26 && column is >= 4 and <= 27 ? (column % 12 == 4 ? Frame : new Color(0.28f, 0.31f, 0.38f)) : Wall,
    };

    /// <summary>A single window with a light frame and a sill, in the middle of the bay.</summary>
    private static Color Punched(int column, int row)
    {
        if (row == 9 && column is >= 8 and <= 23) return new Color(0.8f, 0.8f, 0.8f);
        if (row is < 10 or > 25 || column is < 9 or > 22) return Wall;
        if (row is 10 or 25 || column is 9 or 22 || column == 16) return Frame;
        return new Color(0.24f, 0.28f, 0.34f);
    }
}
