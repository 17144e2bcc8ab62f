using System.Numerics;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Input;
using Overcity.Game.Cameras;
using Overcity.Game.Container;
using Overcity.Game.Core.Development;
using Overcity.Game.Player.Input;
using Overcity.Game.Vehicles.Physics;

namespace Overcity.Content.Vehicles;

/// <summary>
/// The track's harness, standing for the driving actors: once the scene's beans are wired it binds the car and the tank
/// to their bodies, follows the driven one in the camera's vehicle mode and takes the cursor (so the stand-alone inputs
/// raise their channels); each fixed step it feeds the channels' last values to the driven frame, W/S through
/// <see cref="CarVehicleParent.SetAccel"/>, Space as its parking flag, A/D through <see cref="CarVehicleParent.SetSteer"/>,
/// and steps it; the other stands parked on its handbrake and is stepped too, as an owner steps a parked vehicle. Tab
/// (development builds) hands the keys and the camera to the other. Its overlay page shows the inputs, the power train
/// and every wheel.
/// </summary>
public sealed class VehicleTrack : DevelopmentPage
{
    public const Key SwitchKey = Key.Tab;

    public CarVehicleParent? Car;
    public CarVehicleParent? Tank;

    private IInputManager? inputs;
    private Action<float>? onVertical, onHorizontal, onJump;
    private float vertical, horizontal, jump;
    private bool tookCursor;

    public bool IsSetUp => inputs is not null;
    /// <summary>The vehicle the keys drive and the camera follows.</summary>
    public CarVehicleParent? Driven => drivesTank ? Tank : Car;

    private bool drivesTank;
    private ICameraManager? camera;
    public override string PageName => "Vehicle track";
    public override int Order => DevelopmentPageOrder.VehicleTrack;

    protected override void OnFrame()
    {
        if (!IsSetUp) TrySetUp();
        // Also before the set-up: the choice then stands when the camera first follows.
        if (Runtime.IsDevelopmentBuild && Runtime.Input.WasPressed(SwitchKey) && Tank is not null) Switch();
    }

    protected override void OnFixedStep()
    {
        Step(Car, Driven == Car);
        Step(Tank, Driven == Tank);
    }

    private void Step(CarVehicleParent? vehicle, bool driven)
    {
        if (vehicle is not { VehicleBody: not null }) return;
        vehicle.VehicleEnv = VehicleEnvironment.None;
        vehicle.SetAccel(driven ? vertical : 0f, !driven || jump > 0f);
        vehicle.SetSteer(driven ? horizontal : 0f);
        vehicle.FixedUpdateProcess();
    }

    /// <summary>Hands the keys and the camera to the other vehicle; the one left stands on its handbrake.</summary>
    public void Switch()
    {
        drivesTank = !drivesTank && Tank is not null;
        Follow();
    }

    private void Follow()
    {
        if (camera is null || Driven is not { } vehicle) return;
        bool tank = vehicle == Tank;
        camera.SetFollowTarget(vehicle.Transform, false);
        camera.SetMode(CameraBehaviourNames.ThirdPersonCarCameraName, tank ? VehicleTrackTank.RecordName : VehicleTrackScene.CarRecordName, false);
        var size = tank ? VehicleTrackTank.HullSize : VehicleTrackScene.BodySize;
        float lift = tank ? VehicleTrackTank.HullLift : VehicleTrackScene.BodyLift;
        camera.SetFollowTargetBounds(new Vector3(0f, lift + size.Y / 2f, 0f), size * 0.9f);
    }

    private void TrySetUp()
    {
        if (Car is null || ContextProbe.Global<IInputManager>() is not { } input || ContextProbe.Scene<ICameraManager>() is not { } cameraManager) return;
        inputs = input;
        onVertical = v => vertical = v;
        onHorizontal = v => horizontal = v;
        onJump = v => jump = v;
        input.SubscribeToInputEvent(InputType.VerticalMove, onVertical, true);
        input.SubscribeToInputEvent(InputType.HorizontalMove, onHorizontal, true);
        input.SubscribeToInputEvent(InputType.Jump, onJump, true);
        Car.SetupVehicle(Car.Object.GetComponent<Engine.Physics.RigidBody>());
        Tank?.SetupVehicle(Tank.Object.GetComponent<Engine.Physics.RigidBody>());
        camera = cameraManager;
        Follow();
        // As a location does: the game takes the cursor, so the stand-alone inputs drive the channels (Left Alt frees it).
        var runtimeInput = Runtime.Input;
        if (!runtimeInput.DeveloperCameraHoldsMouse)
        {
            runtimeInput.CursorLocked = true;
            tookCursor = true;
        }
        if (Runtime.IsDevelopmentBuild) DeveloperPages.Of(Runtime).Show(this);
    }

    protected override void OnPageDeactivate()
    {
        if (inputs is { } input)
        {
            input.UnsubscribeFromInputEvent(InputType.VerticalMove, onVertical);
            input.UnsubscribeFromInputEvent(InputType.HorizontalMove, onHorizontal);
            input.UnsubscribeFromInputEvent(InputType.Jump, onJump);
            inputs = null;
        }
        if (tookCursor && !Runtime.Input.DeveloperCameraHoldsMouse) Runtime.Input.CursorLocked = false;
        tookCursor = false;
    }

    public override void Write(DeveloperPageText text)
    {
        text.Line("Vehicle track: W/S throttle and brake, A/D steer, Space handbrake, Tab car or tank");
        text.Line($"keys: vertical {vertical,5:0.00}  horizontal {horizontal,5:0.00}  handbrake {jump:0}");
        if (Driven is not { EngineForUpdate: { } engine, GearboxTransmissionForUpdate: { } gearbox } car) return;
        text.Line(car == Tank ? "driving: the tank" : "driving: the car");
        text.Line($"throttle {car.accelInput:0.00}  brake {car.brakeInput:0.00}  handbrake {car.ebrakeInput:0.00}  steer {car.steerInput,5:0.00}  reversing {(car.reversing ? "yes" : "no")}");
        var drive = engine.targetDrive!;
        text.Line($"engine rpm {drive.rpm,5:0}  torque {drive.torque:0.000}  feedback {drive.feedbackRPM:0}");
        text.Line($"gear {gearbox.currentGear} (ratio {gearbox.curGearRatio:0.00})  shift time {gearbox.shiftTime:0}  speed {car.velMag:0.0} m/s");
        text.Line($"wheels grounded {car.groundedWheels}/{car.WheelsForUpdate.Length}  screech {car.GetWheelScreechAmount():0.00}");
        var wheels = car.WheelsForUpdate;
        for (int i = 0; i < wheels.Length; i++)
        {
            var wheel = wheels[i];
            float compression = wheel.suspensionParent?.compression ?? 0f;
            text.Line($"  wheel {i}: {(wheel.grounded ? "ground" : "air   ")}  compression {compression:0.00}  slip fwd {wheel.forwardSlip,6:0.00} side {wheel.sidewaysSlip,5:0.00}  rpm {wheel.rawRPM,6:0}");
        }
    }
}
