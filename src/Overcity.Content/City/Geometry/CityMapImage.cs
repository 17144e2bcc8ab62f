using Overcity.Engine.Rendering;

namespace Overcity.Content.City;

/// <summary>
/// The top-down map of a location drawn from its layout: ground in its colours, water, then buildings shaded by
/// height. North (+Z) is up, the first pixel row is the top; the image covers the sector net exactly.
/// </summary>
public static class CityMapImage
{
    public const int DefaultSize = 1024;
    private static readonly Color Water = new(0.2f, 0.45f, 0.62f);
    private static readonly Color LowRoof = new(0.72f, 0.7f, 0.68f);
    private static readonly Color HighRoof = new(0.32f, 0.34f, 0.4f);

    public static Texture Create(CityLayout city, int size = DefaultSize)
    {
        if (size < 16) throw new ArgumentOutOfRangeException(nameof(size), size, "a map image needs at least 16 pixels a side");
        var pixels = new Color[size * size];
        var bounds = city.Net.Bounds;
        foreach (var s in city.Ground.All) Fill(pixels, size, bounds, s.Area, GroundGeometry.ColorOf(s.Kind));
        foreach (var w in city.Water) Fill(pixels, size, bounds, w.Volume.Footprint, Water);
        foreach (var p in city.Ground.All)
            if (p.Kind == SurfaceKind.Pier) Fill(pixels, size, bounds, p.Area, GroundGeometry.ColorOf(p.Kind));
        foreach (var b in city.Buildings)
            for (int t = 0; t < b.TierCount; t++)
            {
                float k = Math.Clamp(b.Solids[t].Max.Y / 150f, 0f, 1f);
                Fill(pixels, size, bounds, b.Solids[t].Footprint, Color.Lerp(LowRoof, HighRoof, k));
            }
        return Texture.FromPixels($"{city.Name}/Map", size, size, pixels);
    }

    /// <summary>The pixel (column, row) of a world point on a map image of the given size.</summary>
    public static (int Column, int Row) PixelOf(CityLayout city, int size, float x, float z)
    {
        var b = city.Net.Bounds;
        return ((int)((x - b.MinX) / b.Width * size), (int)((b.MaxZ - z) / b.Depth * size));
    }

    private static void Fill(Color[] pixels, int size, Rect bounds, Rect area, Color color)
    {
        float sx = size / bounds.Width, sz = size / bounds.Depth;
        int c0 = Math.Max(0, (int)MathF.Round((area.MinX - bounds.MinX) * sx)), c1 = Math.Min(size, (int)MathF.Round((area.MaxX - bounds.MinX) * sx));
        int r0 = Math.Max(0, (int)MathF.Round((bounds.MaxZ - area.MaxZ) * sz)), r1 = Math.Min(size, (int)MathF.Round((bounds.MaxZ - area.MinZ) * sz));
        for (int r = r0; r < r1; r++)
            for (int c = c0; c < c1; c++) pixels[r * size + c] = color;
    }
}
