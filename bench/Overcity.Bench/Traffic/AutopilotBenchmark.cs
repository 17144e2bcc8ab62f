using System.Numerics;
using BenchmarkDotNet.Attributes;
using Overcity.Content;
using Overcity.Content.Vehicles;
using Overcity.Engine;
using Overcity.Engine.Hosting;
using Overcity.Engine.Navigation;
using Overcity.Engine.Objects;
using Overcity.Game.Npc.Behaviour;

namespace Overcity.Bench.Traffic;

/// <summary>
/// The car autopilot and the path requests. On the vehicle track, 20 sedans in complex views drive north on the
/// autopilot (warmed up 2 s): one autopilot step of each (`AutopilotStep`, per car) beside the car's own physics frame
/// step (`FrameStep`, per car, the baseline), and the sensor lengthening alone (`SensorLengthening`, per car: the front
/// box and both corners resized, as the step does every 0.1 s of fixed time, so every fifth step at 50 steps a second).
/// Outside a fixed step the clock stands, so the measured steps find the lengthening done. Then one pass of the path
/// manager with a single request running (`PassWithOneRequest`) and with 50 filed, three running and 47 waiting
/// (`PassWithFiftyRequests`): the work of a pass is bounded. Nothing is allocated.
/// </summary>
[MemoryDiagnoser]
public class AutopilotBenchmark
{
    public const int Cars = 20;
    public const int Steps = 20;
    private HeadlessHost host = null!;
    private VehicleTrackAutopilot course = null!;
    private readonly List<VehicleTrackAutopilot.Driver> drivers = [];
    private PathfindManager onePass = null!, fiftyPass = null!;
    private float expand;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(frameDelta: 0.02f);
        GameContent.Register(host.Runtime);
        GameContent.Open(host.Runtime, VehicleTrackScene.Name);
        VehicleTrackAutopilot? found = null;
        if (!host.RunUntil(() => (found = Find()) is not null, 300)) throw new InvalidOperationException("no autopilot course on the track");
        host.Step(30);
        course = found!;
        for (int i = 0; i < Cars; i++)
        {
            // Between the runway and the slope.
            float x = -86f + i % 5 * 8f, z = -130f + i / 5 * 12f;
            drivers.Add(course.Lend(VehicleTrackAutopilot.CarKind, new Vector3(x, 0.05f, z), Quaternion.Identity, [new Vector3(x, 0f, 140f)]));
        }
        host.Step(100);
        foreach (var d in drivers)
            if (d.Autopilot.Speed < 3f) throw new InvalidOperationException($"a car drives at only {d.Autopilot.Speed} m/s");

        onePass = Paths(1);
        fiftyPass = Paths(50);
        AutopilotStep();
        FrameStep();
        SensorLengthening();
        PassWithOneRequest();
        PassWithFiftyRequests();
    }

    /// <summary>A path manager with three planning agents over a square of road and <paramref name="requests"/> requests filed, the first three running (their paths never computed, as no frame ends) and the rest waiting.</summary>
    private PathfindManager Paths(int requests)
    {
        var o = new SceneObject($"Paths {requests}");
        var ground = new NavigationMeshBuilder(0.5f, 2f, maxClimb: 0.4f);
        ground.AddPolygon([new(-10, 0, -10), new(10, 0, -10), new(10, 0, 10), new(-10, 0, 10)], 1);
        o.AddComponent<NavigationSurface>().Mesh = ground.Build();
        var manager = o.AddComponent<PathfindManager>();
        manager.updateRequestAveryoneFrame = int.MaxValue;
        manager.requestLifetime = 1e6f;
        manager.navMeshAgentsCars = [.. Enumerable.Range(0, 3).Select(i => new SceneObject($"Agent {i}").AddComponent<PathAgent>())];
        manager.PostResolved();
        for (int i = 0; i < requests; i++) manager.CreatePathRequest(i, new Vector3(-8f + i % 16, 0f, -8f), new Vector3(8f, 0f, 8f), RequestAgent.Car);
        for (int i = 0; i < 3; i++) manager.ProcessRequests();
        if (manager.RequestsInWork != Math.Min(3, requests)) throw new InvalidOperationException($"{manager.RequestsInWork} requests running");
        return manager;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(OperationsPerInvoke = Steps * Cars)]
    public float AutopilotStep()
    {
        float sum = 0f;
        for (int step = 0; step < Steps; step++)
            foreach (var d in drivers)
            {
                d.Autopilot.FixedUpdateProcess();
                sum += d.Autopilot.Throttle;
            }
        return sum;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Steps * Cars)]
    public float FrameStep()
    {
        float sum = 0f;
        for (int step = 0; step < Steps; step++)
            foreach (var d in drivers)
            {
                var frame = d.Frame;
                frame.FixedUpdateProcess();
                sum += frame.velMag;
            }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Steps * Cars)]
    public float SensorLengthening()
    {
        float sum = 0f;
        for (int step = 0; step < Steps; step++)
        {
            // Two lengths in turn, so every call changes the boxes.
            expand = expand > 4.5f ? 4f : 5f;
            foreach (var d in drivers)
            {
                d.View.GetFrontSensor().SetZExpand(expand);
                d.View.GetLeftSensor().SetZExpand(expand * 1.5f);
                d.View.GetRightSensor().SetZExpand(expand * 1.5f);
                sum += expand;
            }
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public int PassWithOneRequest() => Passes(onePass);

    [Benchmark(OperationsPerInvoke = Steps)]
    public int PassWithFiftyRequests() => Passes(fiftyPass);

    private static int Passes(PathfindManager manager)
    {
        int sum = 0;
        for (int step = 0; step < Steps; step++)
        {
            manager.ProcessRequests();
            sum += manager.RequestsInWork;
        }
        return sum;
    }

    private VehicleTrackAutopilot? Find()
    {
        foreach (var o in host.Runtime.Scenes.ActiveScene.RootObjects)
            if (o.GetComponent<VehicleTrackAutopilot>() is { } c) return c;
        return null;
    }
}
