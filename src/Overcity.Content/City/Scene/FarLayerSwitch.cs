using Overcity.Engine.Objects;

namespace Overcity.Content.City;

/// <summary>
/// Shows a sector's stand-in exactly while none of the sector's buildings and scenery is drawn in detail, so
/// whatever hides them (or the sector's whole object) leaves the skyline standing. Checked once a frame.
/// </summary>
public sealed class FarLayerSwitch : Component
{
    private CityLocation? location;

    protected override void OnCreate() => location = Object.GetRequiredComponent<CityLocation>();

    protected override void OnLateFrame()
    {
        var l = location!;
        for (int s = 0; s < l.FarSectors.Length; s++)
        {
            if (l.FarSectors[s] is not { } standIn) continue;
            bool detailed = AnyShown(l.SectorBuildings[s]) || AnyShown(l.SectorScenery[s]);
            if (standIn.ActiveSelf == detailed) standIn.SetActive(!detailed);
        }
    }

    /// <summary>Whether any of the objects is shown: hiding a sector's object hides its buildings too, so this covers that as well.</summary>
    private static bool AnyShown(SceneObject[] objects)
    {
        foreach (var o in objects)
            if (o.ActiveInHierarchy) return true;
        return false;
    }
}
