using System.Numerics;
using BenchmarkDotNet.Attributes;
using Overcity.Bench.Content;
using Overcity.Content.Scenes;
using Overcity.Engine.Hosting;
using Overcity.Game.Container;
using Overcity.Game.Data.Records;
using Overcity.Game.Presentation.Sound;

namespace Overcity.Bench.Presentation;

/// <summary>
/// The radio's per-frame step while a track plays (the game's stations and source, the menu up), and the ambience's
/// search as the worker runs it, over a location of 10 points and 10 boxes or of 10,000 points and 1,000 boxes with
/// the player in none of the boxes (the whole walk).
/// </summary>
[MemoryDiagnoser]
public class RadioAndAmbienceBenchmark
{
    [Params(10, 10_000)]
    public int Points;

    private HeadlessHost host = null!;
    private RadioController radio = null!;
    private BoundSound[] boxes = [];
    private PointSound[] points = [];
    private readonly Vector3 player = new(3f, 1f, 7f);

    [GlobalSetup]
    public void Setup()
    {
        host = GameBench.Open(GameScenes.Menu, 30);
        radio = GlobalContext.Instance.GetBean<SoundManager>().Radio;
        radio.SetActiveRadio(true);
        for (int i = 0; i < 200 && radio.State != RadioController.RadioState.Play; i++) radio.SetActiveRadio(true);
        if (radio.State != RadioController.RadioState.Play) throw new InvalidOperationException("the radio found no station with tracks");
        var random = new Random(7);
        int boxCount = Points == 10 ? 10 : 1000;
        boxes = [.. Enumerable.Range(0, boxCount).Select(i => new BoundSound { SoundString = "Ambient/CityPark1", Min = new(100 + i, 0, 100), Max = new(101 + i, 10, 110) })];
        points = [.. Enumerable.Range(0, Points).Select(i => new PointSound { SoundString = "Ambient/City", Position = new(random.NextSingle() * 1000 - 500, 0, random.NextSingle() * 1000 - 500) })];
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void RadioStep() => radio.Update();

    [Benchmark]
    public string? AmbientSearch() => AmbientManager.FindTarget(player, boxes, points);
}
