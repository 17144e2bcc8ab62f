using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Input;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Game.Cameras;
using Overcity.Game.Container;
using Overcity.Game.Player.Services;

namespace Overcity.Game.Services.Cheats;

/// <summary>
/// Developer tools for the camera modes no actor selects yet (development builds only). F5 puts a test vehicle beside
/// the player, a box on the vehicle layer driven by forces (I and K forward and back, U and O to turn), and follows it
/// in the vehicle mode (with Shift in the vehicle-with-gun mode) with its bounds handed over as the car actors hand
/// them; F5 again takes it away and gives the camera back to the player. M steps through the orbit, the controllable
/// orbit and the dialog mode around the player, and back to the mode and target the camera had.
/// </summary>
public sealed class CameraDebugTools : RuntimeModule
{
    public const Key VehicleKey = Key.F5;
    public const Key OrbitKey = Key.M;
    public const Key ForwardKey = Key.I, BackKey = Key.K, LeftKey = Key.U, RightKey = Key.O;
    public const string TestVehicleName = "Vehicle/Car/Sedan";
    /// <summary>The sedan's record size, metres.</summary>
    public static readonly Vector3 TestVehicleSize = new(1.8f, 1.5f, 4.7f);
    public const float TestVehicleMass = 1500f;
    /// <summary>Newtons forward at full throttle: about 10 m/s² less the little friction.</summary>
    public const float DriveForce = TestVehicleMass * 10f;
    public const float WheelRadius = 0.35f;
    /// <summary>Metres per second beyond which the throttle does nothing: a town car's pace.</summary>
    public const float MaxSpeed = 15f;
    /// <summary>Radians per second of turn while a turn key is held.</summary>
    public const float TurnRate = 1.2f;
    /// <summary>Metres to the player's right where the vehicle appears, facing the player's way.</summary>
    public const float SpawnSide = 5f;

    private static readonly string[] OrbitSteps =
        [CameraBehaviourNames.OrbitCameraName, CameraBehaviourNames.ControllableOrbitCameraName, CameraBehaviourNames.DialogCameraName];

    private readonly PhysicsMaterial slippery = new("Test Vehicle", 0.05f) { FrictionCombine = MaterialCombine.Minimum };
    private readonly Material paint = new("Test Vehicle") { Color = new Color(0.85f, 0.2f, 0.15f) };
    private RigidBody? vehicle;
    private int orbitStep = -1;
    private string? modeBeforeOrbit;
    private Transform? targetBeforeOrbit;

    /// <summary>The test vehicle while it is out.</summary>
    public RigidBody? Vehicle => vehicle is { } v && !v.Object.IsDestroyed && !v.Object.IsDestroyRequested ? v : null;

    public static CameraDebugTools Install(Runtime runtime)
    {
        var tools = runtime.AddModule(new CameraDebugTools());
        var keys = DeveloperKeys.Of(runtime);
        keys.Register(VehicleKey, "test vehicle (Shift: with gun)", () => tools.ToggleVehicle(IsShiftDown(runtime)), () => tools.Vehicle is not null);
        keys.Register(OrbitKey, "orbit, controllable orbit, dialog camera", () => tools.NextOrbitStep(), () => tools.orbitStep >= 0);
        return tools;
    }

    private static bool IsShiftDown(Runtime runtime) => runtime.Input.IsDown(Key.LeftShift) || runtime.Input.IsDown(Key.RightShift);

    /// <summary>Brings the test vehicle out and follows it, or takes it away and follows the player again.</summary>
    public void ToggleVehicle(bool withGun)
    {
        if (!TryCamera(out var camera) || !TryPlayer(out var player)) return;
        if (Vehicle is { } out_)
        {
            out_.Object.Destroy();
            vehicle = null;
            camera.SetFollowTarget(player, false);
            camera.SetMode(CameraBehaviourNames.ThirdPersonCameraName, ThirPersonConfigType.Default, false);
            return;
        }
        var o = new SceneObject("Test Vehicle") { Layer = Layers.Vehicle };
        // The origin at the bottom, as a car's: the camera's pivot height counts from the road.
        o.Transform.SetPositionAndRotation(player.Position + player.Right * SpawnSide + Vector3.UnitY * 0.2f, player.Rotation);
        var halfHeight = Vector3.UnitY * (TestVehicleSize.Y / 2f);
        // The body rides on four balls clear of the road: a flat bottom would catch on the seams between road pieces.
        var box = o.AddComponent<BoxCollider>();
        box.Size = TestVehicleSize - Vector3.UnitY * WheelRadius;
        box.Center = halfHeight + Vector3.UnitY * (WheelRadius / 2f);
        box.Material = slippery;
        foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
        {
            var wheel = o.AddComponent<SphereCollider>();
            wheel.Radius = WheelRadius;
            wheel.Center = new Vector3(x * (TestVehicleSize.X / 2f - WheelRadius), WheelRadius, z * (TestVehicleSize.Z / 2f - WheelRadius));
            wheel.Material = slippery;
        }
        var body = o.AddComponent<RigidBody>();
        body.Mass = TestVehicleMass;
        // Never on its nose or its side after a lamp post: a test of the camera, not of crashes.
        body.Constraints = RigidBodyConstraints.FreezeRotationX | RigidBodyConstraints.FreezeRotationZ;
        var look = new SceneObject("Test Vehicle Body");
        look.Transform.SetParent(o.Transform, false);
        look.Transform.LocalPosition = halfHeight;
        look.Transform.LocalScale = TestVehicleSize;
        var renderer = look.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Box;
        renderer.Material = paint;
        vehicle = body;
        camera.SetFollowTarget(o.Transform, false);
        camera.SetMode(withGun ? CameraBehaviourNames.ThirdPersonVehicleWithGunCameraName : CameraBehaviourNames.ThirdPersonCarCameraName, TestVehicleName, false);
        // As the car actors will: the box's centre is half its height up, and a little smaller than the body.
        camera.SetFollowTargetBounds(halfHeight, TestVehicleSize * 0.9f);
    }

    /// <summary>The next of the orbit, controllable orbit and dialog modes around the player; after the dialog, the mode before.</summary>
    public void NextOrbitStep()
    {
        if (!TryCamera(out var camera) || !TryPlayer(out var player)) return;
        if (orbitStep < 0)
        {
            modeBeforeOrbit = camera.GetCurrentMode()?.GetName();
            targetBeforeOrbit = camera.GetFollowTarget();
        }
        orbitStep++;
        if (orbitStep < OrbitSteps.Length)
        {
            camera.SetFollowTarget(player, false);
            camera.SetMode(OrbitSteps[orbitStep], false);
            return;
        }
        orbitStep = -1;
        camera.SetFollowTarget(targetBeforeOrbit is { Object.IsDestroyed: false } ? targetBeforeOrbit : player, false);
        camera.SetMode(modeBeforeOrbit ?? CameraBehaviourNames.ThirdPersonCameraName, false);
    }

    protected override void BeforeFixedStep()
    {
        if (!Runtime.IsDevelopmentBuild || Vehicle is not { } body) return;
        var input = Runtime.Input;
        float throttle = (input.IsDown(ForwardKey) ? 1f : 0f) - (input.IsDown(BackKey) ? 1f : 0f);
        float turn = (input.IsDown(RightKey) ? 1f : 0f) - (input.IsDown(LeftKey) ? 1f : 0f);
        float speed = Vector3.Dot(body.Velocity, body.Transform.Forward);
        if (throttle != 0f && MathF.Abs(speed) < MaxSpeed) body.AddForce(body.Transform.Forward * throttle * DriveForce);
        var spin = body.AngularVelocity;
        body.AngularVelocity = new Vector3(spin.X, turn * TurnRate, spin.Z);
    }

    private bool TryCamera(out ICameraManager camera) => TryBean(out camera);

    private bool TryPlayer(out Transform player)
    {
        player = null!;
        if (!TryBean<IPlayerManager>(out var players) || players.GetCurrentPlayerPresenter()?.GetTransform() is not { } t) return false;
        player = t;
        return true;
    }

    private bool TryBean<T>(out T bean) where T : class => WorldDebugTools.TryBean(Runtime, "the camera's debug tools need a mission scene", out bean);
}
