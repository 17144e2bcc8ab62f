using System.Numerics;
using Overcity.Engine.Rendering;

namespace Overcity.Content.City;

public enum BuildingStyle
{
    /// <summary>Glass curtain walls: continuous window bands.</summary>
    GlassTower = 0,
    /// <summary>Office blocks: wide windows in stone.</summary>
    Office = 1,
    /// <summary>Flats and houses: separate windows.</summary>
    Residential = 2,
    /// <summary>Sheds and warehouses: few high windows.</summary>
    Industrial = 3,
    /// <summary>The named places: police, hospital, shops.</summary>
    Civic = 4,
}

public enum RoofDetailKind
{
    Vent = 0,
    WaterTank = 1,
    Antenna = 2,
    Helipad = 3,
    Parapet = 4,
    Sign = 5,
}

/// <summary>Something small on a roof: drawn with the building, solid when it can be stood on.</summary>
public readonly record struct RoofDetail(RoofDetailKind Kind, WorldBox Box, Color Color);

/// <summary>
/// A building: its solid boxes (tiers stacked without overlapping, stairs included), its look and its roof.
/// The first <see cref="TierCount"/> solids are the tiers, bottom up, the first of them the main body standing on the
/// ground; after them come the solid roof details and the steps of its stairs.
/// </summary>
public sealed record Building(
    int Index,
    string Name,
    int Sector,
    CityDistrict District,
    BuildingStyle Style,
    IReadOnlyList<WorldBox> Solids,
    int TierCount,
    Color WallColor,
    Color WindowColor,
    float FloorHeight,
    IReadOnlyList<RoofDetail> Roof,
    bool RoofReachable)
{
    public WorldBox Body => Solids[0];
    public float Top
    {
        get
        {
            float top = 0;
            foreach (var s in Solids) top = MathF.Max(top, s.Max.Y);
            return top;
        }
    }
}
