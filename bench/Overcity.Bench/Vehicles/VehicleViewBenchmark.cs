using System.Numerics;
using BenchmarkDotNet.Attributes;
using Overcity.Content;
using Overcity.Content.Vehicles;
using Overcity.Engine.Assets;
using Overcity.Engine.Hosting;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scenes;
using Overcity.Game.Container;
using Overcity.Game.Core.Pooling;
using Overcity.Game.Data.Records;
using Overcity.Game.Vehicles;
using Overcity.Game.Vehicles.Presenters;
using Overcity.Game.World.Ids;

namespace Overcity.Bench.Vehicles;

/// <summary>
/// A car view's set-up and release on warm pools, with the sedan's content model: `Setup` then `DeInit` of a lent
/// simple view and of a lent complex one, beside lending the model from its pool and returning it alone
/// (`LendAndReturnModel`, the baseline); painting the model (`ApplyColorToModel`) and one door step of its two seats
/// (`DoorStep`). All of it allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class VehicleViewBenchmark
{
    private HeadlessHost host = null!;
    private SceneContext context = null!;
    private IPoolManager pool = null!;
    private Template model = null!;
    private SimpleCarPresenter simple = null!;
    private ComplexCarPresenter complex = null!;
    private VehicleModelHelper helper = null!;
    private VehicleSit[] seats = [];
    private readonly VehiclePalette[] palettes = [new(Color.FromHex("#C02020"), Color.White), new(Color.FromHex("#2040C0"), Color.Black)];
    private int paletteIndex;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(frameDelta: 0.02f);
        GameContent.Register(host.Runtime);
        host.Runtime.Scenes.Registry.Add(new SceneDefinition("Bench/VehicleViews", "Bench/VehicleViews", b =>
        {
            var services = b.Create("Services");
            services.SetActive(false);
            services.AddComponent<RuntimeGeneratorID>();
            services.AddComponent<UniversalDialer>();
            services.AddComponent<StandInVehicleManager>();
            services.AddComponent<PoolManager>();
            b.Create("Scene Context").AddComponent<SceneContext>().SingletonBeanPresetObjects.Add(services);
        }));
        var op = host.Runtime.Scenes.LoadAsync("Bench/VehicleViews");
        host.RunUntil(() => op.IsDone, 20);
        context = SceneContext.Instance;
        pool = context.GetBean<IPoolManager>();
        model = host.Runtime.Assets.Get<Template>("Model/Vehicle/Car/Sedan");
        var assets = host.Runtime.Assets;
        simple = pool.GetFromPool(assets.Get<Template>(VehicleContent.SimpleCarView)).GetComponent<SimpleCarPresenter>()!;
        complex = pool.GetFromPool(assets.Get<Template>(VehicleContent.ComplexCarView)).GetComponent<ComplexCarPresenter>()!;
        complex.SetPosition(new Vector3(10f, 0f, 0f));
        // Warm: the model's pool holds copies, every path has run once.
        for (int i = 0; i < 4; i++)
        {
            LendAndReturnModel();
            SimpleSetupAndDeInit();
            ComplexSetupAndDeInit();
        }
        // A third view holds a model for the painting and the doors.
        var shown = pool.GetFromPool(assets.Get<Template>(VehicleContent.DummyPhysicsCarView)).GetComponent<DummyPhysicsCarPresenter>()!;
        shown.SetPosition(new Vector3(-10f, 0f, 0f));
        shown.Setup(context, model, palettes[0], 1500f, 3);
        helper = shown.ModelHelper!;
        seats = shown.GetSeats();
        foreach (var seat in seats) seat.Open(true);
        host.Step(2);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public void LendAndReturnModel() => pool.ReturnToPool(pool.GetFromPool(model));

    [Benchmark]
    public void SimpleSetupAndDeInit()
    {
        simple.Setup(context, model, palettes[0], 1500f, 1);
        simple.DeInit();
    }

    [Benchmark]
    public void ComplexSetupAndDeInit()
    {
        complex.Setup(context, model, palettes[0], 1500f, 2);
        complex.DeInit();
    }

    [Benchmark]
    public void ApplyColorToModel() => helper.ApplyColorToModel(palettes[paletteIndex ^= 1]);

    [Benchmark]
    public void DoorStep()
    {
        foreach (var seat in seats)
        {
            // Keeps the doors swinging, so each step turns the hinges.
            if (seat.currentState == DoorState.OPEN) seat.Close(true);
            else if (seat.currentState == DoorState.CLOSE) seat.Open(true);
            seat.AnimationProcess(0.02f);
        }
    }
}
