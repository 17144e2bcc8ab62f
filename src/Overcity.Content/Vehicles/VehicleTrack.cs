using System.Numerics;
using Overcity.Engine.Diagnostics;
using Overcity.Game.Cameras;
using Overcity.Game.Container;
using Overcity.Game.Core.Development;
using Overcity.Game.Player.Input;
using Overcity.Game.Vehicles.Physics;

namespace Overcity.Content.Vehicles;

/// <summary>
/// The track's harness, standing for the driving actor: once the scene's beans are wired it binds the car to its body,
/// follows it in the camera's vehicle mode and takes the cursor (so the stand-alone inputs raise their channels); each
/// fixed step it feeds the channels' last values to the frame, W/S through <see cref="CarVehicleParent.SetAccel"/>,
/// Space as its parking flag, A/D through <see cref="CarVehicleParent.SetSteer"/>, and steps it. Its overlay page
/// shows the inputs and the power train.
/// </summary>
public sealed class VehicleTrack : DevelopmentPage
{
    public CarVehicleParent? Car;

    private IInputManager? inputs;
    private Action<float>? onVertical, onHorizontal, onJump;
    private float vertical, horizontal, jump;
    private bool tookCursor;

    public bool IsSetUp => inputs is not null;
    public override string PageName => "Vehicle track";
    public override int Order => DevelopmentPageOrder.VehicleTrack;

    protected override void OnFrame()
    {
        if (!IsSetUp) TrySetUp();
    }

    protected override void OnFixedStep()
    {
        if (Car is not { VehicleBody: not null } car) return;
        car.VehicleEnv = VehicleEnvironment.None;
        car.SetAccel(vertical, jump > 0f);
        car.SetSteer(horizontal);
        car.FixedUpdateProcess();
    }

    private void TrySetUp()
    {
        if (Car is null || ContextProbe.Global<IInputManager>() is not { } input || ContextProbe.Scene<ICameraManager>() is not { } camera) return;
        inputs = input;
        onVertical = v => vertical = v;
        onHorizontal = v => horizontal = v;
        onJump = v => jump = v;
        input.SubscribeToInputEvent(InputType.VerticalMove, onVertical, true);
        input.SubscribeToInputEvent(InputType.HorizontalMove, onHorizontal, true);
        input.SubscribeToInputEvent(InputType.Jump, onJump, true);
        Car.SetupVehicle(Car.Object.GetComponent<Engine.Physics.RigidBody>());
        camera.SetFollowTarget(Car.Transform, false);
        camera.SetMode(CameraBehaviourNames.ThirdPersonCarCameraName, VehicleTrackScene.CarRecordName, false);
        var size = VehicleTrackScene.BodySize;
        camera.SetFollowTargetBounds(new Vector3(0f, size.Y / 2f, 0f), size * 0.9f);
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
        text.Line("Vehicle track: W/S throttle and brake, A/D steer, Space handbrake");
        text.Line($"keys: vertical {vertical,5:0.00}  horizontal {horizontal,5:0.00}  handbrake {jump:0}");
        if (Car is not { EngineForUpdate: { } engine, GearboxTransmissionForUpdate: { } gearbox } car) return;
        text.Line($"throttle {car.accelInput:0.00}  brake {car.brakeInput:0.00}  handbrake {car.ebrakeInput:0.00}  steer {car.steerInput,5:0.00}  reversing {(car.reversing ? "yes" : "no")}");
        var drive = engine.targetDrive!;
        text.Line($"engine rpm {drive.rpm,5:0}  torque {drive.torque:0.000}  feedback {drive.feedbackRPM:0}");
        text.Line($"gear {gearbox.currentGear} (ratio {gearbox.curGearRatio:0.00})  shift time {gearbox.shiftTime:0}  speed {car.velMag:0.0} m/s");
    }
}
