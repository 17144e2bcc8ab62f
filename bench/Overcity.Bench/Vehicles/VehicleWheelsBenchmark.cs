using System.Numerics;
using BenchmarkDotNet.Attributes;
using Overcity.Content.Vehicles;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Vehicles.Physics;

namespace Overcity.Bench.Vehicles;

/// <summary>
/// The wheels' share of the vehicle physics: the frame's fixed step of 20 physics copies of the track's test car standing
/// on a pad on their springs (`PhysicsCarStep`, per car: derived state, assist, steering, engine, gearbox, four
/// suspensions and four wheels, each wheel's one ray, and a balance as a bike's, then the handbrake grip its owner's
/// fixed step runs), beside the same step without the
/// assist, the steering and the balance (`WheelsOnlyCarStep`, per car) and the four bare ray casts those wheels make
/// (`FourBareRaycasts`, per car), and the fake
/// step of 50 copies without a body (`FakeCarStep`, per car: wheels posed and spun, nothing cast). The set-up checks the
/// counter: one step of the 20 casts exactly 80 rays. Nothing is allocated.
/// </summary>
[MemoryDiagnoser]
public class VehicleWheelsBenchmark
{
    public const int PhysicsCars = 20;
    public const int FakeCars = 50;
    public const int Steps = 50;
    private HeadlessHost host = null!;
    private PhysicsWorld world = null!;
    private readonly CarVehicleParent[] physics = new CarVehicleParent[PhysicsCars];
    private readonly CarVehicleParent[] fake = new CarVehicleParent[FakeCars];
    private readonly HandbrakeGrip[] grips = new HandbrakeGrip[PhysicsCars];
    private int mask;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(frameDelta: 0.02f);
        mask = VehiclePhysicsContent.WheelCastMask;
        VehicleGlobalControlManager.MasksOf(host.Runtime).WheelCastMask = mask;
        var pad = new SceneObject("Pad") { Layer = Layers.Ground };
        pad.Transform.Position = new Vector3(0f, -0.5f, 0f);
        pad.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        var car = VehicleTrackScene.BuildCar();
        for (int i = 0; i < PhysicsCars; i++)
            physics[i] = host.Runtime.Instantiate(car, new Vector3(i % 5 * 6f - 12f, 0.05f, i / 5 * 8f - 12f), Quaternion.Identity).GetComponent<CarVehicleParent>()!;
        for (int i = 0; i < FakeCars; i++)
        {
            var copy = host.Runtime.Instantiate(car, new Vector3(i % 10 * 6f - 30f, 0.05f, 40f + i / 10 * 8f), Quaternion.Identity);
            copy.GetComponent<RigidBody>()!.IsKinematic = true;
            fake[i] = copy.GetComponent<CarVehicleParent>()!;
        }
        host.Step();
        world = PhysicsWorld.Of(host.Runtime);
        foreach (var frame in physics)
        {
            // The bike's balance on each car, so its step is measured too; four wheels keep the car as it stands.
            var balance = frame.Object.AddComponent<VehicleBalance>();
            balance.vp = frame;
            balance.leanFactor = VehicleContent.MotoHandling().Lean!.Value;
            frame.VehicleBalanceforUpdate = balance;
            frame.SetupVehicle(frame.Object.GetComponent<RigidBody>());
        }
        for (int i = 0; i < PhysicsCars; i++) grips[i] = physics[i].Object.GetComponent<HandbrakeGrip>()!;
        foreach (var frame in fake) frame.SetupVehicle(null);
        // Settle them on their springs, the owner's step and the physics together.
        for (int i = 0; i < 150; i++)
        {
            foreach (var frame in physics)
            {
                frame.SetAccel(0f, true);
                frame.FixedUpdateProcess();
            }
            host.Runtime.Tick(0.02f);
        }
        long before = Rays();
        StepAll();
        long cast = Rays() - before;
        if (cast != PhysicsCars * 4) throw new InvalidOperationException($"one step of {PhysicsCars} cars cast {cast} rays, not {PhysicsCars * 4}");
        foreach (var frame in physics)
            if (frame.groundedWheels != 4) throw new InvalidOperationException($"a car stands on {frame.groundedWheels} wheels");
        Console.WriteLine($"// one step of {PhysicsCars} cars: {cast} rays");
        PhysicsCarStep();
        WheelsOnlyCarStep();
        FourBareRaycasts();
        FakeCarStep();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(OperationsPerInvoke = Steps * PhysicsCars)]
    public float PhysicsCarStep()
    {
        float sum = 0f;
        for (int step = 0; step < Steps; step++) sum += StepAll();
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Steps * PhysicsCars)]
    public float WheelsOnlyCarStep()
    {
        float sum = 0f;
        for (int step = 0; step < Steps; step++)
            foreach (var frame in physics)
            {
                frame.VehicleEnv = VehicleEnvironment.None;
                frame.SetAccel(0f, true);
                frame.SetSteer(0.3f);
                // The frame's step in its order, less the assist, the steering and the balance.
                frame.UpdateParams();
                frame.EngineForUpdate!.FixedUpdateProcess();
                frame.GearboxTransmissionForUpdate!.FixedUpdateProcess();
                foreach (var suspension in frame.SuspensionsForUpdate) suspension.FixedUpdateProcess();
                foreach (var wheel in frame.WheelsForUpdate) wheel.FixedUpdateProcess();
                sum += frame.WheelsForUpdate[0].contactPoint.distance;
            }
        return sum;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Steps * PhysicsCars)]
    public float FourBareRaycasts()
    {
        float sum = 0f;
        for (int step = 0; step < Steps; step++)
            foreach (var frame in physics)
                foreach (var mount in frame.SuspensionsForUpdate)
                {
                    float length = mount.suspensionDistance + mount.wheel!.actualRadius;
                    if (world.RaycastContact(mount.maxCompressPoint, mount.springDirection, out var hit, length, mask, QueryTriggers.Ignore)) sum += hit.Distance;
                }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Steps * FakeCars)]
    public float FakeCarStep()
    {
        float sum = 0f;
        for (int step = 0; step < Steps; step++)
            foreach (var frame in fake)
            {
                frame.UpdateProcessFake(8f, 0.2f, 0.6f, 0.02f);
                sum += frame.WheelsForUpdate[0].travelDist;
            }
        return sum;
    }

    private float StepAll()
    {
        float sum = 0f;
        for (int i = 0; i < physics.Length; i++)
        {
            var frame = physics[i];
            frame.VehicleEnv = VehicleEnvironment.None;
            frame.SetAccel(0f, true);
            frame.SetSteer(0.3f);
            frame.FixedUpdateProcess();
            grips[i].Step();
            sum += frame.WheelsForUpdate[0].contactPoint.distance;
        }
        return sum;
    }

    private long Rays()
    {
        long n = 0;
        foreach (var frame in physics)
            foreach (var wheel in frame.WheelsForUpdate) n += wheel.RaysCast;
        return n;
    }
}
