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
using Overcity.Game.Ui.Slots;
using Overcity.Game.Vehicles;
using Overcity.Game.Vehicles.Actors;
using Overcity.Game.Vehicles.Physics;
using Overcity.Game.World.Ids;

namespace Overcity.Bench.Vehicles;

/// <summary>
/// The car driving actor in the city's game mode, a sedan up the downtown avenue after five seconds of full throttle (the acceleration skill at its fourth level):
/// its frame (`DrivingFrame`: engine sound, screech, the panel, the water check and the camera mode), its fixed step
/// (`ActorFixedStep`: the speed limit, the inputs and the back lights, then the car's own step) beside the car's own
/// step alone (`CarFixedStepAlone`). The set-up drives 300 frames from rest and checks the counter: the engine sound is
/// started for the first gear and once for each change after it, never else. Nothing is allocated.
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
        // Four levels of the acceleration skill let the whole throttle through, so the gearbox shifts up.
        var slots = GlobalContext.Instance.GetBean<ISlotsManager>();
        for (int level = 1; level <= 4; level++) slots.EquipItem($"Stat/CarControl/Acceleration/lvl{level}");
        driver = DriveOnTheAvenue(host);
        car = driver.CarPresenter!.GetCarVehicle();

        // From rest, the first gear and every change after it start the engine sound, and nothing else does.
        host.Runtime.Input.SetKey(Key.W, true);
        int starts = driver.EngineSoundStarts, changes = 0, gear = -1;
        for (int i = 0; i < 300; i++)
        {
            host.Step();
            if (car.GetCurrentGear() != gear) changes++;
            gear = car.GetCurrentGear();
        }
        int played = driver.EngineSoundStarts - starts;
        Console.WriteLine($"// 300 frames driving from rest: {changes} gears in turn, {played} engine sounds started, {car.velMag * 3.6f:F0} km/h in gear {gear}");
        if (changes < 2) throw new InvalidOperationException($"the gearbox never shifted in 300 frames ({gear} at {car.velMag * 3.6f:F0} km/h)");
        if (played != changes) throw new InvalidOperationException($"{played} engine sounds started for {changes} gear changes");
        DrivingFrame();
        ActorFixedStep();
        CarFixedStepAlone();
    }

    /// <summary>
    /// A fresh sedan of traffic on the downtown avenue, heading north; the player, 2.5 m left of it beside the driver's
    /// door, walks to it and gets in: the driving actor, current.
    /// </summary>
    internal static CarPlayerActor DriveOnTheAvenue(HeadlessHost host)
    {
        var context = SceneContext.Instance;
        var driver = (CarPlayerActor)context.GetBean<ICarPlayerActor>();
        var avenue = CityContent.Layout.CarGraph.Points
            .Where(p => !p.Parking && Vector3.Transform(Vector3.UnitZ, p.Rotation).Z > 0.95f)
            .MinBy(p => Vector3.DistanceSquared(p.Point, new Vector3(4, 0, -70)))!;
        var info = context.GetBean<IDatabaseManager>().GetInfo<CarInfo>("Vehicle/Car/Sedan");
        var status = new CarStatus
        {
            VehicleID = context.GetBean<IRuntimeGeneratorID>().GetUniqueID(), Info = info, CurrentHealth = info.DefaultHealth,
            LastWorldPosition = avenue.Point + new Vector3(0, 0.3f, 0), LastWorldRotation = avenue.Rotation,
        };
        var processor = context.GetBean<ICurrentActorProcessor>();
        var left = Vector3.Transform(-Vector3.UnitX, avenue.Rotation);
        processor.TeleportPlayer(avenue.Point + left * 2.5f, avenue.Rotation);
        host.Step(5);
        context.GetBean<Overcity.Game.Traffic.ITrafficManager>().AddVehicleControl(status);
        host.Step(2);
        ((DefaultPlayerActor)context.GetBean<IDefaultPlayerActor>()).Stop();
        context.GetBean<IGoToCarPlayerActor>().Play(status.VehicleID);
        if (!host.RunUntil(() => processor.CurrentActor == driver, 500)) throw new InvalidOperationException("the driver is not current");
        return driver;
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
