using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Overcity.Content;
using Overcity.Content.Scenes;
using Overcity.Engine.Hosting;
using Overcity.Game.Container;
using Overcity.Game.Traffic;
using Overcity.Game.World.GameModes;
using Overcity.Game.World.Loading;

namespace Overcity.Bench.Content;

/// <summary>
/// What the player waits for between the menu's Continue and the city: the open-world mode started over the menu, its
/// mission and then the city loaded, until the city is the active scene, the loading view has closed and traffic has
/// read its road map. Each iteration starts a fresh runtime at the menu (untimed). "Cold" is the first load of a fresh
/// process, as a player's first city of a run is: its code not yet compiled, the city's layout made at start-up but
/// its navigation mesh not. "Warm" is a later load in one process: the code compiled and the navigation mesh kept.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.ColdStart, launchCount: 10, warmupCount: 0, iterationCount: 1, id: "Cold")]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 10, id: "Warm")]
public class LocationLoadBenchmark
{
    /// <summary>Frames a load may take before it counts as stuck.</summary>
    public const int MaxFrames = 5000;

    private HeadlessHost host = null!;

    [IterationSetup]
    public void AtTheMenu()
    {
        host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        GameContent.Open(host.Runtime, GameScenes.Menu);
        if (!host.RunUntil(() => host.Runtime.Scenes.ActiveScene.Name == GameScenes.Menu, 600)) throw new InvalidOperationException("the menu did not come up");
        host.Step(10);
    }

    [IterationCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>The frames the load took.</summary>
    [Benchmark]
    public int MissionToCity()
    {
        GlobalContext.Instance.GetBean<IGameModeManager>().RunGameMode(GameModeType.GlobalGame);
        int frames = 0;
        while (!CityIsUp(host))
        {
            if (++frames > MaxFrames) throw new InvalidOperationException($"the city was not up after {MaxFrames} frames");
            host.Step();
        }
        return frames;
    }

    /// <summary>The city is the active scene, the loading view is closed and traffic's spawn machine has read its road map.</summary>
    public static bool CityIsUp(HeadlessHost host) =>
        host.Runtime.Scenes.ActiveScene.Name == GameScenes.SkyscraperCity
        && !GlobalContext.Instance.GetBean<ILoadingView>().IsActive()
        && SceneContext.Instance.GetBean<TrafficManager>().CurrentState is not (TrafficManager.TrafficCarManagerState.Inactive or TrafficManager.TrafficCarManagerState.Prepare);
}
