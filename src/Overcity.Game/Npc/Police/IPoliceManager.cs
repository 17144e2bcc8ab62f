using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Data.Records;

namespace Overcity.Game.Npc.Police;

/// <summary>The player's crimes turned into criminal points and wanted stars, and the police spawns they call for.</summary>
public interface IPoliceManager : IPostResolved, IBean, IEventController<PoliceEvent, PoliceEventParametrs>
{
    /// <summary>The floor of the points-to-stars curve at the current points.</summary>
    int CurrentCriminalStars();
    /// <summary>The floor of the curve's last key's value: the most stars there can be.</summary>
    int MaxCriminalStars();
    int CurrentCriminalPoints();
    /// <summary>The floor of the curve's last key's time: the most points there can be.</summary>
    int MaxCriminalPoints();
    /// <summary>Points and the zero-star drain to 0, then <see cref="PoliceStarsChangeEvent"/>, always, even when nothing changed.</summary>
    void ResetCriminalPoints();
    /// <summary>True resets the points and then freezes them (crimes change nothing); false only unfreezes.</summary>
    void ToggleFreezeCriminalPoints(bool status);
    /// <summary>Adds a signed amount, kept within 0 and <see cref="MaxCriminalPoints"/>; nothing while frozen.</summary>
    void ChangeCriminalPoints(int amount);
    /// <summary>The centre of the search circle.</summary>
    Vector3 SearchCriminalPosition();
    /// <summary>Records a crime of the player against <paramref name="injuredID"/> (-1 for none) at <paramref name="positionCriminal"/>.</summary>
    void PlayerCreateCriminal(Criminal criminalType, int injuredID, Vector3 positionCriminal);
    /// <summary>Whether the player is strictly inside the search circle.</summary>
    bool PlayerInSearchRadius();
    /// <summary>Whether the traffic should spawn a police car now, and which.</summary>
    bool NeedSpawnPoliceCar([NotNullWhen(true)] out CarForSpawn? carForSpawn);
    /// <summary>Whether the pedestrians should spawn a policeman now, and which NPC kind (empty when not).</summary>
    bool NeedSpawnPolicePedestrian(out string pedestrianId);
}
