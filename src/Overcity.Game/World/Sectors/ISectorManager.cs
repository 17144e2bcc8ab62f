using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;

namespace Overcity.Game.World.Sectors;

/// <summary>
/// The square net of sectors over a location and the set of sectors active around the camera's follow target and any
/// tracked transforms. Sector ids are ix + n * iz; -1 means no sector. No operation returns a new list.
/// </summary>
public interface ISectorManager : IBean, IEventController<SectorEvent, SectorEventParametrs>
{
    /// <summary>Whether the position's sector is active; fails like <see cref="GetSector"/> outside the net.</summary>
    bool IsInActiveSector(Vector3 position);
    /// <summary>The sector holding the position (y ignored); -1 on the far edge; "Out of sector net" beyond the net.</summary>
    int GetSector(Vector3 position);
    /// <summary>Whether the position lies on the net, its far edge included (y ignored): where <see cref="GetSector"/> does not fail.</summary>
    bool IsOnNet(Vector3 position);
    int GetSectorCount();
    /// <summary>Appends the sector and its up to eight neighbours not yet in the list; the list is not cleared.</summary>
    void GetAroundSectors(int centerSector, List<int> listForFill);
    /// <summary>Clears the list and copies the active set into it, in its order.</summary>
    void GetAllActiveSectors(List<int> listForFill);
    Vector3 GetDynamicWorldCenter();
    /// <summary>Distance between the sectors' grid coordinates, in sectors.</summary>
    float DistanceBetweenSectors(int sector1, int sector2);
    /// <summary>The sector's world centre at the manager's height; not range-checked.</summary>
    Vector3 GetSectorCenter(int sectorId);
    /// <summary>Keeps the 3 x 3 sectors around the transform active too, from the next tick on.</summary>
    void AddAdditionalTrackTransform(Transform transform);
    /// <summary>Forgets the first registration of the transform and forces the next tick to recompute the set.</summary>
    void RemoveAdditionalTrackTransform(Transform transform);
}
