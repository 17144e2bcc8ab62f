using System.Numerics;
using BenchmarkDotNet.Attributes;
using Overcity.Content.Vehicles;
using Overcity.Engine.Hosting;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Vehicles.Physics;

namespace Overcity.Bench.Vehicles;

/// <summary>
/// The special vehicles' fixed steps, each beside the car frame's step of the aircraft's body standing on a pad
/// (`AircraftCarStep`, the baseline: its three wheels with their rays, the assist, steering, engine and gearbox, as it
/// drives below its take-off speed): one aircraft step in flight high over the pad (`AircraftFlightStep`: its ground ray,
/// propeller, ailerons, wheels posed, speed and attitude set on the body) and one helicopter step, ready and flown with
/// every input and the camera off its side (`HelicopterStep`: lift, yaw torque, horizontal push, tilt). Neither
/// allocates.
/// </summary>
[MemoryDiagnoser]
public class SpecialVehicleBenchmark
{
    private const int Steps = 100;
    private const float FlightSpeed = 15f;
    private HeadlessHost host = null!;
    private AircraftVehicleParent grounded = null!, flying = null!;
    private HelicopterVehicleParent helicopter = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(frameDelta: 0.02f);
        PhysicsWorld.Of(host.Runtime).Deterministic = false;
        VehicleGlobalControlManager.MasksOf(host.Runtime).WheelCastMask = VehiclePhysicsContent.WheelCastMask;
        var pad = new SceneObject("Pad") { Layer = Layers.Ground };
        pad.Transform.Position = new Vector3(0f, -0.5f, 0f);
        pad.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        var aircraft = SpecialVehicleModels.BuildAircraft();
        grounded = host.Runtime.Instantiate(aircraft, new Vector3(-20f, 1.2f, 0f), Quaternion.Identity).GetComponent<AircraftVehicleParent>()!;
        flying = host.Runtime.Instantiate(aircraft, new Vector3(20f, 60f, 0f), Quaternion.Identity).GetComponent<AircraftVehicleParent>()!;
        helicopter = host.Runtime.Instantiate(SpecialVehicleModels.BuildHelicopter(), new Vector3(0f, 30f, 40f), Quaternion.Identity).GetComponent<HelicopterVehicleParent>()!;
        host.Step();
        grounded.SetupVehicle(grounded.Object.GetComponent<RigidBody>());
        flying.SetupVehicle(flying.Object.GetComponent<RigidBody>());
        flying.VehicleBody!.UseGravity = false;
        flying.VehicleBody.Velocity = flying.Transform.Forward * FlightSpeed;
        helicopter.SetupVehicle(helicopter.Object.GetComponent<RigidBody>());
        helicopter.engineOn = true;
        helicopter.EngineForce = HelicopterVehicleParent.StandartEngineForce;
        grounded.SetInput(0.2f, 0.5f, 0f);
        flying.SetInput(0.6f, 1f, -0.4f);
        // Settle the grounded one on its wheels and get the helicopter ready, its gravity off.
        for (int i = 0; i < 50; i++)
        {
            grounded.FixedUpdateProcess();
            helicopter.FixedUpdateProcess();
            host.Runtime.Tick(0.02f);
        }
        helicopter.SetInput(new HelicopterVehicleParent.Inputs(0.3f, 0.5f, 1f, helicopter.Transform.TransformPoint(new Vector3(5f, 2f, -8f))));
        AircraftCarStep();
        long rays = flying.WheelsForUpdate[0].RaysCast, groundRays = grounded.WheelsForUpdate[0].RaysCast;
        AircraftFlightStep();
        HelicopterStep();
        AircraftCarStep();
        if (flying.WheelsForUpdate[0].RaysCast != rays || grounded.WheelsForUpdate[0].RaysCast == groundRays || !helicopter.CanFly())
            throw new InvalidOperationException("the aircraft must fly, the grounded one drive and the helicopter be ready");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Steps)]
    public float AircraftCarStep()
    {
        float sum = 0f;
        for (int i = 0; i < Steps; i++)
        {
            grounded.FixedUpdateProcess();
            sum += grounded.EngineForce;
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public float AircraftFlightStep()
    {
        float sum = 0f;
        var transform = flying.Transform;
        for (int i = 0; i < Steps; i++)
        {
            // As if the body had moved a step along its nose since the last one, so it measures its flying speed.
            flying.oldPos = transform.Position - transform.Forward * (FlightSpeed * 0.02f);
            flying.FixedUpdateProcess();
            sum += flying.EngineForce;
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Steps)]
    public float HelicopterStep()
    {
        float sum = 0f;
        for (int i = 0; i < Steps; i++)
        {
            helicopter.FixedUpdateProcess();
            sum += helicopter.EngineForce;
        }
        return sum;
    }
}
