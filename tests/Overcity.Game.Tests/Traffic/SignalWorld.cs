using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Scenes;
using Overcity.Game.Tests.World.Location;
using Overcity.Game.Traffic;
using Overcity.Game.Traffic.Roads;
using Overcity.Game.Traffic.Signals;

namespace Overcity.Game.Tests.Traffic;

/// <summary>
/// The location world with the street signals' manager, and locations of crossings built here: per line a car
/// barrier and a pedestrian barrier (10 m apart per line, so lines never overlap) and a car and a pedestrian lamp.
/// Everything is authored standing and lit, so only the manager's first switch puts a crossing into a state.
/// </summary>
internal sealed class SignalWorld : IDisposable
{
    public static readonly Vector3 BarrierSize = new(4, 2, 1);

    /// <param name="roads">With a road manager over these maps (cars, walkers) and the overlay's roads page.</param>
    public SignalWorld(Vector3 start = default, (RoadMap Cars, RoadMap Walkers)? roads = null)
    {
        Location = new LocationWorld(start, addManagers: o =>
        {
            Signals = o.AddComponent<StreetIntersectionManager>();
            if (roads is not { } maps) return;
            var manager = o.AddComponent<RoadManager>();
            (manager.carMap, manager.pedestrianMap) = maps;
            Page = o.AddComponent<RoadsDevelopmentPage>();
        });
    }

    public RoadsDevelopmentPage? Page { get; private set; }

    public LocationWorld Location { get; }
    public StreetIntersectionManager Signals { get; private set; } = null!;
    public Engine.Hosting.HeadlessHost Host => Location.World.Host;
    public PhysicsWorld Physics => PhysicsWorld.Of(Location.World.Runtime);

    /// <summary>A crossing spec: where, how many lines, its type and its authored free line.</summary>
    public sealed record Spec(Vector3 At, int Lines, StreetIntersection.IntersectionType Type = StreetIntersection.IntersectionType.Multi, int Index = 0);

    /// <summary>Loads a location of those crossings with a container of them, in that order.</summary>
    public StreetIntersection[] LoadCrossings(string name, params Spec[] specs)
    {
        var made = new StreetIntersection[specs.Length];
        Location.LoadLocation(name, b =>
        {
            var root = b.Create(name + " Root");
            for (int i = 0; i < specs.Length; i++) made[i] = Build(b, root, $"Crossing {i}", specs[i]);
            root.AddComponent<StreetIntersectionContainer>().Intersections = made;
        });
        return made;
    }

    public static StreetIntersection Build(SceneBuilder b, SceneObject parent, string name, Spec spec)
    {
        var o = b.Create(name, parent);
        o.Transform.Position = spec.At;
        var crossing = o.AddComponent<StreetIntersection>();
        crossing.intersection = spec.Type;
        crossing.currentActiveLineIndex = spec.Index;
        for (int i = 0; i < spec.Lines; i++)
        {
            var lineObject = b.Create($"Line {i}", o);
            var line = lineObject.AddComponent<StreetSignalLine>();
            line.carsColliders.Add(Barrier(b, lineObject, "Car Stop", spec.At + new Vector3(i * 10, 1, 0), Layers.CarStop));
            line.pedestriansColliders.Add(Barrier(b, lineObject, "Pedestrian Stop", spec.At + new Vector3(i * 10, 1, 5), Layers.PedestrianStop));
            line.carLights.Add(Lamp(b, lineObject, "Car Lamp"));
            line.pedestriansLights.Add(Lamp(b, lineObject, "Pedestrian Lamp"));
            crossing.lines.Add(line);
        }
        return crossing;
    }

    private static Collider Barrier(SceneBuilder b, SceneObject parent, string name, Vector3 at, int layer)
    {
        var o = b.Create(name, parent);
        o.Layer = layer;
        o.Transform.Position = at;
        var box = o.AddComponent<BoxCollider>();
        box.Size = BarrierSize;
        return box;
    }

    private static StreetSignalLights Lamp(SceneBuilder b, SceneObject parent, string name)
    {
        var o = b.Create(name, parent);
        var lamp = o.AddComponent<StreetSignalLights>();
        lamp.redLight = b.Create("Red", o);
        lamp.greenLight = b.Create("Green", o);
        return lamp;
    }

    /// <summary>Whether the line is free for cars, checked against everything that shows it: barriers and lamps agree.</summary>
    public static bool IsFree(StreetSignalLine line)
    {
        bool free = !line.carsColliders[0].Enabled;
        Assert.All(line.carsColliders, c => Assert.Equal(!free, c.Enabled));
        Assert.All(line.pedestriansColliders, c => Assert.Equal(free, c.Enabled));
        Assert.All(line.carLights, l => AssertShows(l, red: !free));
        Assert.All(line.pedestriansLights, l => AssertShows(l, red: free));
        return free;
    }

    private static void AssertShows(StreetSignalLights lamp, bool red)
    {
        Assert.Equal(red, lamp.redLight!.ActiveSelf);
        Assert.Equal(!red, lamp.greenLight!.ActiveSelf);
    }

    /// <summary>The free lines of a crossing, by number.</summary>
    public static int[] FreeLines(StreetIntersection crossing) =>
        [.. crossing.lines.Select((line, i) => (line, i)).Where(x => IsFree(x.line)).Select(x => x.i)];

    /// <summary>Runs until just after the manager's next switch.</summary>
    public void RunToNextSwitch()
    {
        double due = Signals.NextSwitchTime;
        Assert.True(Host.RunUntil(() => Location.World.Runtime.Clock.GameTime > due, 3000), "no switch came");
    }

    public void Dispose() => Location.Dispose();
}
