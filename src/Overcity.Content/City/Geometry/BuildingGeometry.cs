using System.Numerics;
using Overcity.Engine.Rendering;

namespace Overcity.Content.City;

/// <summary>
/// The look of a building from its record: walls of its tiers painted with its style's window pattern (sub-mesh
/// <see cref="FacadeSubMesh"/>), shop fronts, a flat roof, the roof details and the steps of its stairs (sub-mesh 0).
/// Glazing that stands out of a wall stands a few centimetres proud, so it never flickers.
/// </summary>
public static class BuildingGeometry
{
    /// <summary>The sub-mesh of the painted walls; it draws with the facade material of the building's style.</summary>
    public const int FacadeSubMesh = 1;
    private const float GlazingProud = 0.04f;
    /// <summary>Shop fronts keep this far from a wall's corners.</summary>
    private const float CornerMargin = 0.8f;
    private static readonly Color RoofColor = new(0.42f, 0.42f, 0.44f);
    private static readonly Color StairColor = new(0.6f, 0.6f, 0.58f);
    private static readonly Color ShopColor = new(0.16f, 0.2f, 0.24f);
    private static readonly BoxFaces[] Sides = [BoxFaces.North, BoxFaces.South, BoxFaces.East, BoxFaces.West];

    public static void Build(MeshBuilder m, Building b)
    {
        float bottom = 0;
        for (int t = 0; t < b.TierCount; t++)
        {
            var box = b.Solids[t];
            var r = box.Footprint;
            float top = box.Max.Y, painted = bottom;
            m.SubMesh = 0;
            m.Floor(r, top, RoofColor);
            if (t == 0 && HasShopFronts(b) && top > b.FloorHeight * 2)
            {
                // Shop fronts and lobbies: a plain ground floor with one tall dark glazing along each side.
                painted = b.FloorHeight;
                foreach (var side in Sides)
                {
                    var (from, length) = MeshBuilder.Extent(r, side);
                    m.Wall(r, side, 0, painted, from, from + length, b.WallColor);
                    if (length > CornerMargin * 2 + 1f)
                        m.Wall(r, side, 0.3f, painted - 0.5f, from + CornerMargin, from + length - CornerMargin, ShopColor, GlazingProud);
                }
            }
            if (b.Style == BuildingStyle.Industrial)
                foreach (var side in Sides)
                {
                    // Sheds have one band of high windows under the eaves.
                    var (from, length) = MeshBuilder.Extent(r, side);
                    if (length > CornerMargin * 2 + 1f)
                        m.Wall(r, side, top - 1.8f, top - 0.7f, from + CornerMargin, from + length - CornerMargin, b.WindowColor, GlazingProud);
                }
            m.SubMesh = FacadeSubMesh;
            float bay = FacadeTextures.BayWidth(b.Style);
            foreach (var side in Sides)
            {
                var (from, length) = MeshBuilder.Extent(r, side);
                float bays = MathF.Max(1f, MathF.Round(length / bay));
                m.Wall(r, side, painted, top, from, from + length, b.WallColor, uvMax: new Vector2(bays, (top - painted) / b.FloorHeight));
            }
            bottom = top;
        }
        m.SubMesh = 0;
        foreach (var d in b.Roof) RoofDetail(m, d);
        for (int i = b.TierCount; i < b.Solids.Count; i++)
            if (!IsRoofDetail(b, b.Solids[i])) m.Box(b.Solids[i], StairColor, BoxFaces.Top | BoxFaces.Sides);
    }

    private static bool HasShopFronts(Building b) => b.Style is BuildingStyle.Office or BuildingStyle.GlassTower or BuildingStyle.Civic;

    private static bool IsRoofDetail(Building b, WorldBox s)
    {
        foreach (var d in b.Roof)
            if (d.Box == s) return true;
        return false;
    }

    private static void RoofDetail(MeshBuilder m, RoofDetail d)
    {
        var box = d.Box;
        switch (d.Kind)
        {
            case RoofDetailKind.Parapet:
            {
                // A low wall round the roof's edge: its outer faces, its inner faces and its top, nothing hidden.
                const float t = 0.3f;
                var f = box.Footprint;
                var inner = f.Inset(t);
                float y0 = box.Min.Y, y1 = box.Max.Y;
                foreach (var side in Sides)
                {
                    var (from, length) = MeshBuilder.Extent(f, side);
                    m.Wall(f, side, y0, y1, from, from + length, d.Color);
                    var (innerFrom, innerLength) = MeshBuilder.Extent(inner, side);
                    m.Wall(inner, side, y0, y1, innerFrom, innerFrom + innerLength, d.Color * 0.9f, inward: true);
                }
                m.Floor(new Rect(f.MinX, inner.MaxZ, f.MaxX, f.MaxZ), y1, d.Color);
                m.Floor(new Rect(f.MinX, f.MinZ, f.MaxX, inner.MinZ), y1, d.Color);
                m.Floor(new Rect(f.MinX, inner.MinZ, inner.MinX, inner.MaxZ), y1, d.Color);
                m.Floor(new Rect(inner.MaxX, inner.MinZ, f.MaxX, inner.MaxZ), y1, d.Color);
                break;
            }
            case RoofDetailKind.Helipad:
            {
                m.Box(box, d.Color, BoxFaces.Top);
                var c = box.Center;
                float y = box.Max.Y + 0.01f;
                var white = new Color(0.95f, 0.95f, 0.9f);
                m.Floor(Rect.FromCenter(c.X - 2, c.Z, 0.8f, 6f), y, white);
                m.Floor(Rect.FromCenter(c.X + 2, c.Z, 0.8f, 6f), y, white);
                m.Floor(Rect.FromCenter(c.X, c.Z, 3.2f, 0.8f), y, white);
                break;
            }
            case RoofDetailKind.Antenna:
                m.Prism(box.Min with { X = box.Center.X, Z = box.Center.Z }, box.Size.X / 2, box.Size.Y, 4, d.Color, topRadius: 0.05f);
                break;
            case RoofDetailKind.WaterTank:
                m.Prism(box.Min with { X = box.Center.X, Z = box.Center.Z }, box.Size.X / 2, box.Size.Y, 8, d.Color);
                break;
            default:
                m.Box(box, d.Color, BoxFaces.Top | BoxFaces.Sides);
                break;
        }
    }

    /// <summary>The far layer's stand-in: the building's tiers as plain boxes.</summary>
    public static void BuildFar(MeshBuilder m, Building b)
    {
        for (int t = 0; t < b.TierCount; t++) m.Box(b.Solids[t], Color.Lerp(b.WallColor, b.WindowColor, 0.5f), BoxFaces.Top | BoxFaces.Sides);
    }
}
