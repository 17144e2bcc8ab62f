using Overcity.Engine.Objects;
using Overcity.Engine.Physics;

namespace Overcity.Game.Traffic.Signals;

/// <summary>One lamp head of a signal: a red and a green light object, either of which may be absent.</summary>
public sealed class StreetSignalLights : Component
{
    public enum Status
    {
        GREEN = 0,
        RED = 1,
    }

    public SceneObject? redLight;
    public SceneObject? greenLight;

    /// <summary>Shows one colour: that light on, the other off; an absent light is skipped, an unknown status changes nothing.</summary>
    public void SetStatus(Status status)
    {
        if (status is not (Status.RED or Status.GREEN)) return;
        bool red = status == Status.RED;
        if (redLight is { } r && r.IsAlive()) r.SetActive(red);
        if (greenLight is { } g && g.IsAlive()) g.SetActive(!red);
    }
}

/// <summary>
/// One direction of travel through a crossing: the barriers across its lanes, which stand while it is closed for
/// cars, the barriers at its zebras, which stand while it is free for cars, and its car and pedestrian lamps.
/// </summary>
public sealed class StreetSignalLine : Component
{
    public List<Collider> carsColliders = [];
    public List<Collider> pedestriansColliders = [];
    public List<StreetSignalLights> carLights = [];
    public List<StreetSignalLights> pedestriansLights = [];

    /// <summary>Opens the line for cars (and closes its zebras to walkers), or closes it; the lamps follow.</summary>
    public void SetState(bool freeForCar)
    {
        foreach (var c in carsColliders) c.Enabled = !freeForCar;
        foreach (var c in pedestriansColliders) c.Enabled = freeForCar;
        var car = freeForCar ? StreetSignalLights.Status.GREEN : StreetSignalLights.Status.RED;
        var walker = freeForCar ? StreetSignalLights.Status.RED : StreetSignalLights.Status.GREEN;
        foreach (var l in carLights) l.SetStatus(car);
        foreach (var l in pedestriansLights) l.SetStatus(walker);
    }
}

/// <summary>
/// One signalled crossing and its lines. A Multi crossing lets its lines take turns in list order, exactly one free
/// for cars at a time; a Single crossing opens and closes its line 0.
/// </summary>
public sealed class StreetIntersection : Component
{
    public enum IntersectionType
    {
        Single = 0,
        Multi = 1,
    }

    public IntersectionType intersection = IntersectionType.Multi;
    public List<StreetSignalLine> lines = [];
    /// <summary>The line free for cars; -1 none (a Single crossing while closed).</summary>
    public int currentActiveLineIndex;

    /// <summary>Moves the crossing to its next line and applies it. A crossing without lines is left alone.</summary>
    public void ChangeLine()
    {
        int n = lines.Count;
        if (n == 0) return;
        if (intersection == IntersectionType.Single)
            currentActiveLineIndex = currentActiveLineIndex == 0 ? -1 : 0;
        else
            // A non-negative remainder: an authored index below 0 still frees a line.
            currentActiveLineIndex = ((currentActiveLineIndex + 1) % n + n) % n;
        UpdateStateLines();
    }

    /// <summary>Frees the line at <see cref="currentActiveLineIndex"/> for cars and closes the others.</summary>
    public void UpdateStateLines()
    {
        for (int i = 0; i < lines.Count; i++) lines[i].SetState(i == currentActiveLineIndex);
    }
}

/// <summary>On the location: every signalled crossing of it, for the signals' manager.</summary>
public sealed class StreetIntersectionContainer : Component
{
    public StreetIntersection[] Intersections = [];
}
