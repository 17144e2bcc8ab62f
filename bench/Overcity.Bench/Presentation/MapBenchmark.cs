using System.Numerics;
using BenchmarkDotNet.Attributes;
using Overcity.Bench.Content;
using Overcity.Content.Scenes;
using Overcity.Engine;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Game.Container;
using Overcity.Game.Presentation.Map;

namespace Overcity.Bench.Presentation;

/// <summary>
/// The map manager's frame in the city, the minimap in focus: 300 marks (red dots, blinking police cars and
/// policemen, a third of them far enough to be arrows) and 50 circles placed, turned and scaled, against a plain loop
/// setting the same icon transforms. The icon pool lends at most 100 copies, so 100 marks (the first) carry icons and
/// the others are walked and skipped, as in the game. Before the run, marks come and go for a while and the run fails if that made
/// any icon beyond those the pool already held.
/// </summary>
[MemoryDiagnoser]
public class MapBenchmark
{
    public const int Marks = 300, Circles = 50;

    private HeadlessHost host = null!;
    private MapManager map = null!;
    private readonly List<Transform> icons = [];
    private Vector3[] positions = [];
    private (Vector3 Position, float Yaw, float Scale)[] placed = [];

    [GlobalSetup]
    public void Setup()
    {
        host = GameBench.Open(GameScenes.SkyscraperCity, 600);
        map = GlobalContext.Instance.GetBean<MapManager>();
        if (map.ActiveMapCanvas is null || !map.IsHaveMap()) throw new InvalidOperationException("the minimap is not in focus over the city's map");
        // The player's mark: its id is the one the scene's generator gave the player, so it is found by its kind.
        var centre = map.MapMarks.Single(m => m.Type == MapIconType.PlayerIcon).Position;

        // Waves of marks that come and go beside the city's own (the player and its places), within the 30 icons
        // pooled at start (less one: lending a pool's last copy starts its refill): each wave's ids are new, so every
        // mark takes an icon from the pool afresh.
        int before = CountIcons(), waveSize = MapManager.PooledIcons - 1 - map.MapMarks.Count;
        for (int wave = 0; wave < 5; wave++)
        {
            for (int frame = 0; frame < 30; frame++)
            {
                for (int i = 0; i < waveSize; i++) map.SetMapIcon(1000 + wave * 100 + i, MapIconType.RedDot, centre + new Vector3(i, 0, wave), Quaternion.Identity);
                host.Step();
            }
            host.RunFor(MapManager.IconLifeTime + 0.1);
        }
        if (CountIcons() != before) throw new InvalidOperationException($"marks coming and going made icons: {before} before, {CountIcons()} after");

        var kinds = new[] { MapIconType.RedDot, MapIconType.PoliceCar, MapIconType.PoliceMan };
        positions = new Vector3[Marks];
        for (int i = 0; i < Marks; i++)
        {
            float angle = i * 2.4f, distance = i % 3 == 0 ? 400 : 10 + i % 100;
            positions[i] = centre + new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle)) * distance;
            map.SetMapIcon(10000 + i, kinds[i % 3], positions[i], Quaternion.Identity);
        }
        for (int i = 0; i < Circles; i++) map.SetMapIconCircle(i, centre + new Vector3(i * 3, 0, 0), 20, new Color(1, 0, 0, 0.3f));
        // Game time stands still from here: the benchmark calls the manager's frame alone, so nothing expires.
        map.UpdateMap();
        foreach (var m in map.MapMarks)
            if (m.MapIconInstance is { } icon) icons.Add(icon.Transform);
        foreach (var c in map.MapCircles) icons.Add(c.MapIconInstance!.Transform);
        placed = icons.Select(t => (t.Position, Rotations.ToEuler(t.Rotation).Y, t.LocalScale.X)).ToArray();
    }

    private int CountIcons()
    {
        int n = 0;
        var roots = new List<SceneObject>();
        foreach (var scene in host.Runtime.Scenes.LoadedScenes)
        {
            roots.Clear();
            scene.GetRootObjects(roots);
            foreach (var r in roots) n += r.GetComponentsInChildren<MapIcon>(includeInactive: true).Count;
        }
        return n;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void MapFrame() => map.UpdateMap();

    /// <summary>The placements the map frame gives the icons, written again as it does every frame.</summary>
    [Benchmark(Baseline = true)]
    public void PlainTransformLoop()
    {
        for (int i = 0; i < icons.Count; i++)
        {
            icons[i].SetPositionAndRotation(placed[i].Position, Rotations.Euler(0, placed[i].Yaw, 0));
            icons[i].LocalScale = new Vector3(placed[i].Scale);
        }
    }
}
