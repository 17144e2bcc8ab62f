using System.Numerics;
using Overcity.Engine.Objects;

namespace Overcity.Game.World.Sectors;

/// <summary>
/// For code that maps a location's objects to sectors once, at its load, and for the removal loops that ask every
/// frame whether their objects still stand in the active sectors.
/// </summary>
public static class SectorLookup
{
    /// <summary>
    /// The sector an object stands in. An object beyond the net, or on its far edge (no sector), is reported with a
    /// warning naming <paramref name="what"/> and the object, and the caller leaves it out instead of stopping half-way.
    /// </summary>
    public static bool TryGetSector(this ISectorManager sectors, SceneObject o, string what, out int sector)
    {
        var position = o.Transform.Position;
        sector = sectors.IsOnNet(position) ? sectors.GetSector(position) : -1;
        if (sector >= 0) return true;
        o.Runtime?.Log.Warning($"{what}: \"{o.Name}\" at {position} lies beyond the sector net and is left out");
        return false;
    }

    /// <summary>
    /// Whether the position's sector is active. Beyond the net and on its far edge (no sector) the answer is false,
    /// without an exception or a log line: a removal loop asks this of every object every frame, and a stray one
    /// beyond the net is simply removed.
    /// </summary>
    public static bool IsInsideActiveSectors(this ISectorManager sectors, Vector3 position) =>
        sectors.IsOnNet(position) && sectors.IsInActiveSector(position);
}
