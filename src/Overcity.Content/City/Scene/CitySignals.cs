using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Scenes;
using Overcity.Game.Traffic.Signals;

namespace Overcity.Content.City;

/// <summary>
/// The city's signalled crossings for the street signals' manager: per crossing of the layout a Multi
/// <see cref="StreetIntersection"/> under its sector, per line a <see cref="StreetSignalLine"/> with its barriers
/// (static solid boxes: across the incoming lanes on <see cref="Layers.CarStop"/>, at the zebras' ends on
/// <see cref="Layers.PedestrianStop"/>) and its lamp heads, and the <see cref="StreetIntersectionContainer"/> on the
/// location's root. They are authored as the lamps are, line 0 free for cars.
/// </summary>
public static class CitySignals
{
    public static StreetIntersectionContainer Add(SceneBuilder b, CityLocation location, CityLayout city)
    {
        var crossings = new StreetIntersection[city.Signals.Count];
        foreach (var group in city.Signals)
        {
            var o = b.Create($"Crossing {group.Index}", location.Sectors[city.Net.SectorOf(group.Position)]);
            o.Transform.Position = group.Position;
            var crossing = o.AddComponent<StreetIntersection>();
            crossing.intersection = StreetIntersection.IntersectionType.Multi;
            for (int i = 0; i < group.Lines.Count; i++) crossing.lines.Add(AddLine(b, o, location, group.Lines[i], i));
            crossing.currentActiveLineIndex = 0;
            crossing.UpdateStateLines();
            crossings[group.Index] = crossing;
        }
        var container = location.Object.AddComponent<StreetIntersectionContainer>();
        container.Intersections = crossings;
        return container;
    }

    private static StreetSignalLine AddLine(SceneBuilder b, SceneObject crossing, CityLocation location, SignalLine spec, int number)
    {
        var o = b.Create($"Line {number}", crossing);
        var line = o.AddComponent<StreetSignalLine>();
        foreach (var box in spec.CarStops) line.carsColliders.Add(AddBarrier(b, o, "Car Stop", box, Layers.CarStop));
        foreach (var box in spec.PedestrianStops) line.pedestriansColliders.Add(AddBarrier(b, o, "Pedestrian Stop", box, Layers.PedestrianStop));
        foreach (int lamp in spec.CarLamps) line.carLights.Add(Lights(location, lamp));
        foreach (int lamp in spec.PedestrianLamps) line.pedestriansLights.Add(Lights(location, lamp));
        return line;
    }

    private static BoxCollider AddBarrier(SceneBuilder b, SceneObject line, string name, WorldBox box, int layer)
    {
        var o = b.Create(name, line);
        o.Layer = layer;
        o.Transform.Position = box.Center;
        var collider = o.AddComponent<BoxCollider>();
        collider.Size = box.Size;
        return collider;
    }

    /// <summary>The lamp's head, which holds its red and green lights, as the line's lamp.</summary>
    private static StreetSignalLights Lights(CityLocation location, int lamp)
    {
        var red = location.RedLamps[lamp];
        var head = red.Parent ?? throw new InvalidOperationException($"signal lamp {lamp} has no head");
        var lights = head.GetComponent<StreetSignalLights>() ?? head.AddComponent<StreetSignalLights>();
        lights.redLight = red;
        lights.greenLight = location.GreenLamps[lamp];
        return lights;
    }
}
