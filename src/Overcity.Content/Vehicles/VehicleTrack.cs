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
/// to their bodies, follows the driven one in the camera mode its actor takes (<see cref="CameraModeOf"/>) and takes the cursor (so the stand-alone inputs
/// raise their channels); each fixed step it feeds the channels' last values to the driven frame, W/S through
/// <see cref="CarVehicleParent.SetAccel"/>, Space as its parking flag, A/D through <see cref="CarVehicleParent.SetSteer"/>,
/// (and, on the motorbike, the lean through <see cref="CarVehicleParent.SetRoll"/>), and steps it; the others stand
/// parked on their handbrakes and are stepped too, as an owner steps a parked vehicle. Tab (development builds) hands the
/// keys and the camera on, car, tank, motorbike, aircraft, helicopter and round again (the special vehicles' inputs in
/// the other part of this class). Its overlay page shows the inputs, the power train, the steering, the aids, the
/// balance and every wheel.
/// </summary>
public sealed partial class VehicleTrack : DevelopmentPage
{
    public const Key SwitchKey = Key.Tab;

    public CarVehicleParent? Car;
    public CarVehicleParent? Tank;
    public CarVehicleParent? Bike;

    private IInputManager? inputs;
    private Action<float>? onVertical, onHorizontal, onJump;
    private float vertical, horizontal, jump;
    private bool tookCursor;

    public bool IsSetUp => inputs is not null;
    /// <summary>The wheeled or tracked vehicle the keys drive and the camera follows (none while the helicopter is driven).</summary>
    public CarVehicleParent? Driven => driven switch { 0 => Car, 1 => Tank, 2 => Bike, 3 => Aircraft, _ => null };

    /// <summary>0 the car, 1 the tank, 2 the motorbike, 3 the aircraft, 4 the helicopter.</summary>
    private int driven;
    private const int VehicleCount = 5;
    private ICameraManager? camera;
    public override string PageName => "Vehicle track";
    public override int Order => DevelopmentPageOrder.VehicleTrack;

    protected override void OnFrame()
    {
        if (!IsSetUp) TrySetUp();
        // Also before the set-up: the choice then stands when the camera first follows.
        if (Runtime.IsDevelopmentBuild && Runtime.Input.WasPressed(SwitchKey) && ((VehicleParent?)Tank ?? Bike ?? Aircraft ?? (VehicleParent?)Helicopter) is not null) Switch();
    }

    protected override void OnFixedStep()
    {
        Step(Car, driven == 0);
        Step(Tank, driven == 1);
        Step(Bike, driven == 2);
        StepSpecial();
    }

    private void Step(CarVehicleParent? vehicle, bool driven)
    {
        if (vehicle is not { VehicleBody: not null }) return;
        vehicle.VehicleEnv = VehicleEnvironment.None;
        vehicle.SetAccel(driven ? vertical : 0f, !driven || jump > 0f);
        vehicle.SetSteer(driven ? horizontal : 0f);
        // A rider leans the way he steers.
        if (vehicle.VehicleBalanceforUpdate is not null) vehicle.SetRoll(driven ? horizontal : 0f);
        vehicle.FixedUpdateProcess();
    }

    /// <summary>
    /// Hands the keys and the camera to the next vehicle there is (car, tank, motorbike, aircraft, helicopter); the one
    /// left stands on its handbrake (the helicopter's engine runs down).
    /// </summary>
    public void Switch()
    {
        for (int i = 0; i < VehicleCount; i++)
        {
            driven = (driven + 1) % VehicleCount;
            if (DrivenVehicle is not null) break;
        }
        Follow();
    }

    /// <summary>The driven vehicle's frame, whatever its kind.</summary>
    public VehicleParent? DrivenVehicle => driven == 4 ? Helicopter : Driven;

    private void Follow()
    {
        if (camera is null || DrivenVehicle is not { } vehicle) return;
        camera.SetFollowTarget(vehicle.Transform, false);
        var (record, size, lift) = driven switch
        {
            1 => (VehicleTrackTank.RecordName, VehicleTrackTank.HullSize, VehicleTrackTank.HullLift),
            2 => (VehicleTrackBike.RecordName, VehicleTrackBike.BodySize, VehicleTrackBike.BodyLift),
            3 => (SpecialVehicleModels.AircraftRecord, SpecialVehicleModels.FuselageSize, SpecialVehicleModels.FuselageLift),
            4 => (SpecialVehicleModels.HelicopterRecord, SpecialVehicleModels.CabinSize, 0.3f),
            _ => (VehicleTrackScene.CarRecordName, VehicleTrackScene.BodySize, VehicleTrackScene.BodyLift),
        };
        camera.SetMode(CameraModeOf(driven), record, false);
        camera.SetFollowTargetBounds(new Vector3(0f, lift + size.Y / 2f, 0f), size * 0.9f);
    }

    /// <summary>
    /// The camera mode the vehicle's actor takes: the tank and the helicopter the vehicle-with-gun mode, which only the
    /// player turns (the turret follows it; the helicopter turns its tail to it), the others the vehicle mode, which
    /// swings behind the travel by itself and would look up from below at a helicopter climbing.
    /// </summary>
    private static string CameraModeOf(int vehicle) => vehicle is 1 or 4
        ? CameraBehaviourNames.ThirdPersonVehicleWithGunCameraName
        : CameraBehaviourNames.ThirdPersonCarCameraName;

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
        Bike?.SetupVehicle(Bike.Object.GetComponent<Engine.Physics.RigidBody>());
        SetUpSpecial(input);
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
            TearDownSpecial(input);
            inputs = null;
        }
        if (tookCursor && !Runtime.Input.DeveloperCameraHoldsMouse) Runtime.Input.CursorLocked = false;
        tookCursor = false;
    }

    public override void Write(DeveloperPageText text)
    {
        text.Line("Vehicle track: W/S throttle and brake, A/D steer, Space handbrake, Tab car, tank, motorbike, aircraft or helicopter");
        text.Line($"keys: vertical {vertical,5:0.00}  horizontal {horizontal,5:0.00}  handbrake {jump:0}");
        WriteSpecial(text);
        if (Driven is not { EngineForUpdate: { } engine, GearboxTransmissionForUpdate: { } gearbox } car) return;
        text.Line(car == Tank ? "driving: the tank" : car == Bike ? "driving: the motorbike" : car == Aircraft ? "driving: the aircraft" : "driving: the car");
        text.Line($"throttle {car.accelInput:0.00}  brake {car.brakeInput:0.00}  handbrake {car.ebrakeInput:0.00}  steer {car.steerInput,5:0.00}  reversing {(car.reversing ? "yes" : "no")}");
        var drive = engine.targetDrive!;
        text.Line($"engine rpm {drive.rpm,5:0}  torque {drive.torque:0.000}  feedback {drive.feedbackRPM:0}");
        text.Line($"gear {gearbox.currentGear} (ratio {gearbox.curGearRatio:0.00})  shift time {gearbox.shiftTime:0}  speed {car.velMag:0.0} m/s");
        text.Line($"wheels grounded {car.groundedWheels}/{car.WheelsForUpdate.Length}  screech {car.GetWheelScreechAmount():0.00}");
        if (car.SteeringControlForUpdate is { } steering) text.Line($"steer amount {steering.steerAmount,5:0.00}  held {steering.riseInputTimer:0.00} s");
        if (car.VehicleAssistForUpdate is { } assist)
            text.Line($"grounded factor {assist.groundedFactor:0}  angular drag {car.VehicleBody?.AngularDrag ?? 0f:0.00}  rolled over {(assist.RolledOver ? "yes" : "no")}");
        if (car.VehicleBalanceforUpdate is { } balance)
            text.Line($"lean target {balance.targetLean.X,5:0.00} {balance.targetLean.Y,5:0.00} {balance.targetLean.Z,5:0.00}  lean {MathF.Asin(Math.Clamp(car.rightDot, -1f, 1f)) * (180f / MathF.PI),5:0} deg");
        var wheels = car.WheelsForUpdate;
        for (int i = 0; i < wheels.Length; i++)
        {
            var wheel = wheels[i];
            float compression = wheel.suspensionParent?.compression ?? 0f;
            text.Line($"  wheel {i}: {(wheel.grounded ? "ground" : "air   ")}  compression {compression:0.00}  slip fwd {wheel.forwardSlip,6:0.00} side {wheel.sidewaysSlip,5:0.00}  rpm {wheel.rawRPM,6:0}");
        }
    }
}
