using System.Numerics;
using BenchmarkDotNet.Attributes;
using Overcity.Content.Vehicles;
using Overcity.Engine.Assets;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Vehicles.Physics;

namespace Overcity.Bench.Vehicles;

/// <summary>
/// The vehicle physics frame's fixed step for 20 copies of the track's test car standing on a pad, all four wheels
/// grounded: inputs set as an owner sets them, then the frame's whole chain of derived state, engine, gearbox,
/// suspensions and wheels with their rays (`FrameSteps`, per step of all 20), beside one physics step of the same 20
/// bodies kept awake (`PhysicsStep`). The frame's step allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class VehicleFrameBenchmark
{
    public const int Vehicles = 20;
    private const int Steps = 100;
    private HeadlessHost host = null!;
    private readonly CarVehicleParent[] frames = new CarVehicleParent[Vehicles];
    private readonly RigidBody[] bodies = new RigidBody[Vehicles];

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(frameDelta: 0.02f);
        // The solver as the game runs it; the headless host's deterministic mode is for tests.
        PhysicsWorld.Of(host.Runtime).Deterministic = false;
        var pad = new SceneObject("Pad") { Layer = Layers.Ground };
        pad.Transform.Position = new Vector3(0f, -0.5f, 0f);
        pad.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        var car = VehicleTrackScene.BuildCar();
        for (int i = 0; i < Vehicles; i++)
        {
            var copy = host.Runtime.Instantiate(car, new Vector3(i % 5 * 6f - 12f, 0.05f, i / 5 * 8f - 12f), Quaternion.Identity);
            frames[i] = copy.GetComponent<CarVehicleParent>()!;
            bodies[i] = copy.GetComponent<RigidBody>()!;
        }
        host.Step();
        for (int i = 0; i < Vehicles; i++)
        {
            frames[i].SetupVehicle(bodies[i]);
            foreach (var wheel in frames[i].WheelsForUpdate)
            {
                wheel.grounded = true;
                wheel.contactPoint.normal = Vector3.UnitY;
            }
        }
        host.Step(20);
        for (int i = 0; i < 10; i++) FrameSteps();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(OperationsPerInvoke = Steps)]
    public float FrameSteps()
    {
        float sum = 0f;
        for (int step = 0; step < Steps; step++)
        {
            float throttle = (step & 32) == 0 ? 1f : -1f;
            for (int i = 0; i < Vehicles; i++)
            {
                var frame = frames[i];
                frame.VehicleEnv = VehicleEnvironment.None;
                frame.SetAccel(throttle, false);
                frame.SetSteer(0.3f);
                frame.FixedUpdateProcess();
                sum += frame.EngineForUpdate!.targetDrive!.rpm;
            }
        }
        return sum;
    }

    [Benchmark(Baseline = true)]
    public void PhysicsStep()
    {
        foreach (var body in bodies) body.WakeUp();
        host.Runtime.Tick(0.02f);
    }
}
