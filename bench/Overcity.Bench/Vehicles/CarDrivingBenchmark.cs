using System.Numerics;
using BenchmarkDotNet.Attributes;
using Overcity.Bench.Content;
using Overcity.Content.City;
using Overcity.Content.Scenes;
using Overcity.Engine.Hosting;
using Overcity.Engine.Input;
using Overcity.Game.Container;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Walking;
using Overcity.Game.Vehicles;
using Overcity.Game.Vehicles.Actors;
using Overcity.Game.Vehicles.Physics;
using Overcity.Game.World.Ids;

namespace Overcity.Bench.Vehicles;

/// <summary>
/// The car driving actor in the city's game mode, a sedan up the downtown avenue after two seconds of full throttle:
/// its frame (`DrivingFrame`: engine sound, screech, the panel, the water check and the camera mode), its fixed step
/// (`ActorFixedStep`: the speed limit, the inputs and the back lights, then the car's own step) beside the car's own
/// step alone (`CarFixedStepAlone`). The set-up drives 200 frames and checks the counter: the engine sound is started
/// once for each change of the gear and never else. Nothing is allocated.
/// </summary>
[MemoryDiagnoser]
public class CarDrivingBenchmark
{
    private const int Operations = 1000;
    private HeadlessHost host = null!;
    private CarPlayerActor driver = null!;
    private CarVehicleParent car = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = GameBench.Open(GameScenes.SkyscraperCity, 600);
        var context = SceneContext.Instance;
        driver = (CarPlayerActor)context.GetBean<ICarPlayerActor>();
        var avenue = CityContent.Layout.CarGraph.Points
            .Where(p => !p.Parking && Vector3.Transform(Vector3.UnitZ, p.Rotation).Z > 0.95f)
            .MinBy(p => Vector3.DistanceSquared(p.Point, new Vector3(4, 0, -70)))!;
        var info = context.GetBean<IDatabaseManager>().GetInfo<CarInfo>("Vehicle/Car/Sedan");
        var status = new CarStatus
        {
            VehicleID = context.GetBean<IRuntimeGeneratorID>().GetUniqueID(), Info = info, CurrentHealth = info.DefaultHealth,
            LastWorldPosition = avenue.Point + new Vector3(0, 0.3f, 0), LastWorldRotation = avenue.Rotation,
        };
        context.GetBean<StandInVehicleManager>().AddVehicleControl(status);
        ((DefaultPlayerActor)context.GetBean<IDefaultPlayerActor>()).Stop();
        context.GetBean<IGoToCarPlayerActor>().Play(status.VehicleID);
        if (context.GetBean<ICurrentActorProcessor>().CurrentActor != driver) throw new InvalidOperationException("the driver is not current");
        car = driver.CarPresenter!.GetCarVehicle();

        host.Runtime.Input.SetKey(Key.W, true);
        host.Step(100);
        int starts = driver.EngineSoundStarts, changes = 0, gear = car.GetCurrentGear();
        for (int i = 0; i < 200; i++)
        {
            host.Step();
            if (car.GetCurrentGear() != gear) changes++;
            gear = car.GetCurrentGear();
        }
        int played = driver.EngineSoundStarts - starts;
        Console.WriteLine($"// 200 frames driving: {changes} gear changes, {played} engine sounds started, {car.velMag * 3.6f:F0} km/h in gear {gear}");
        if (played != changes) throw new InvalidOperationException($"{played} engine sounds started for {changes} gear changes");
        DrivingFrame();
        ActorFixedStep();
        CarFixedStepAlone();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(OperationsPerInvoke = Operations)]
    public void DrivingFrame()
    {
        for (int i = 0; i < Operations; i++) driver.ProcessUpdate();
    }

    [Benchmark(OperationsPerInvoke = Operations)]
    public void ActorFixedStep()
    {
        for (int i = 0; i < Operations; i++) driver.ProcessFixedUpdate();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Operations)]
    public void CarFixedStepAlone()
    {
        for (int i = 0; i < Operations; i++) car.FixedUpdateProcess();
    }
}
