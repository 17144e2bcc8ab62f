using Overcity.Engine.Objects;

namespace Overcity.Game.World.Sectors;

/// <summary>For code that maps a location's objects to sectors once, at its load.</summary>
public static class SectorLookup
{
    /// <summary>
    /// The sector an object stands in. An object beyond the net, or on its far edge (no sector), is reported with a
    /// warning naming <paramref name="what"/> and the object, and the caller leaves it out instead of stopping half-way.
    /// </summary>
    public static bool TryGetSector(this ISectorManager sectors, SceneObject o, string what, out int sector)
    {
        var position = o.Transform.Position;
        try
        {
            sector = sectors.GetSector(position);
        }
        catch (ArgumentException)
        {
            sector = -1;
        }
        if (sector >= 0) return true;
        o.Runtime?.Log.Warning($"{what}: \"{o.Name}\" at {position} lies beyond the sector net and is left out");
        return false;
    }
}
