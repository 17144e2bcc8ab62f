using Overcity.Engine.Diagnostics;
using Overcity.Engine.Physics;
using Overcity.Game.Player.Input;
using Overcity.Game.Vehicles;
using Overcity.Game.Vehicles.Physics;

namespace Overcity.Content.Vehicles;

/// <summary>
/// The special vehicles on the track, standing for their actors until those come: the aircraft (throttle on W/S, roll
/// and ground steering on A/D, pitch on the mouse, up climbing), the helicopter (forward on W/S, sideways on A/D, lift
/// on Space and Left Ctrl, the camera's position for its yaw; its engine runs while it is driven and runs down when
/// not) and the tank's turret, which aims at the point 50 m along the view ray while the tank is driven.
/// </summary>
public sealed partial class VehicleTrack
{
    /// <summary>How far along the view ray the tank's turret aims, m.</summary>
    public const float TurretAimDistance = 50f;

    public AircraftVehicleParent? Aircraft;
    public HelicopterVehicleParent? Helicopter;
    public VehicleTurret? TankTurret;

    private Action<float>? onMouseVertical, onLift;
    private float mouseVertical, lift;

    private void SetUpSpecial(IInputManager input)
    {
        onMouseVertical = v => mouseVertical = v;
        onLift = v => lift = v;
        input.SubscribeToInputEvent(InputType.Vertical, onMouseVertical, true);
        input.SubscribeToInputEvent(InputType.VerticalHelicopter, onLift, true);
        Aircraft?.SetupVehicle(Aircraft.Object.GetComponent<RigidBody>());
        Helicopter?.SetupVehicle(Helicopter.Object.GetComponent<RigidBody>());
        if (TankTurret is { } turret && Tank is not null)
        {
            // As the tank's view sets its turret up: the pose reset first, then the hinge to the hull.
            turret.ResetPositionsRotations();
            turret.SetupTurret(Tank.VehicleBody);
        }
    }

    private void TearDownSpecial(IInputManager input)
    {
        input.UnsubscribeFromInputEvent(InputType.Vertical, onMouseVertical);
        input.UnsubscribeFromInputEvent(InputType.VerticalHelicopter, onLift);
    }

    private void StepSpecial()
    {
        if (Aircraft is { VehicleBody: not null } aircraft)
        {
            bool flown = driven == 3;
            aircraft.VehicleEnv = VehicleEnvironment.None;
            aircraft.SetInput(flown ? horizontal : 0f, flown ? vertical : 0f, flown ? -Math.Clamp(mouseVertical, -1f, 1f) : 0f);
            if (!flown || jump > 0f) aircraft.SetAccel(0f, true);
            aircraft.FixedUpdateProcess();
        }

        if (Helicopter is { } helicopter)
        {
            bool flown = driven == 4;
            helicopter.engineOn = flown;
            var cameraPosition = camera?.GetGameCameraPosition() ?? helicopter.Transform.Position - helicopter.Transform.Forward * 10f;
            helicopter.SetInput(flown
                ? new HelicopterVehicleParent.Inputs(horizontal, lift, vertical, cameraPosition)
                : new HelicopterVehicleParent.Inputs(0f, 0f, 0f, cameraPosition));
            helicopter.FixedUpdateProcess();
        }

        if (driven == 1 && TankTurret is { } turret && camera is { } view)
        {
            var ray = view.GetShootRay();
            turret.SetAimPoint(ray.Origin + ray.Direction * TurretAimDistance);
            turret.RotationProcess(Runtime.Clock.FixedStep);
        }
    }

    private void WriteSpecial(DeveloperPageText text)
    {
        if (driven == 3 && Aircraft is { } aircraft)
        {
            var e = aircraft.eulerAngles;
            text.Line($"aircraft: speed {aircraft.EngineForce,5:0.0} m/s of {aircraft.forwardSpeed:0.0}  {(aircraft.isOnGround ? "ground" : "air")}  height {aircraft.Transform.Position.Y:0.0} m  mouse {mouseVertical,5:0.00}");
            text.Line($"attitude: pitch {e.X,6:0.0}  heading {e.Y,6:0.0}  roll {e.Z,6:0.0}");
        }
        else if (driven == 4 && Helicopter is { } helicopter)
        {
            text.Line($"helicopter: engine {helicopter.EngineForce,5:0.00} {(helicopter.isEngineReady ? "ready" : "spooling")}  lift {helicopter.liftForce,6:0.0} (Space/Ctrl {lift,5:0.00})  height {helicopter.Transform.Position.Y:0.0} m");
            text.Line($"tilt: sideways {helicopter.tilt.X,5:0.0}  forward {helicopter.tilt.Y,5:0.0}  speed {helicopter.VehicleBody?.Velocity.Length() ?? 0f:0.0} m/s");
        }
        else if (driven == 1 && TankTurret is { } turret)
        {
            var forward = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, turret.BarrelLocalRotation);
            text.Line($"turret: aim {turret.aimPoint.X:0.0} {turret.aimPoint.Y:0.0} {turret.aimPoint.Z:0.0}  barrel {MathF.Asin(Math.Clamp(forward.Y, -1f, 1f)) * (180f / MathF.PI),5:0.0} deg  yaw rate {turret.turretRigidBody?.AngularVelocity.Y ?? 0f,5:0.00} rad/s");
        }
    }
}
