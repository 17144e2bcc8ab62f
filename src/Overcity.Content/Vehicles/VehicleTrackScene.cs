using System.Numerics;
using Overcity.Content.Cameras;
using Overcity.Engine;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Engine.Scenes;
using Overcity.Game.Vehicles.Physics;

namespace Overcity.Content.Vehicles;

/// <summary>
/// "VehicleTrack", over the global scene (development): a lit 300 x 300 m pad with a straight, a 10 % slope, two ramps,
/// cones and a runway strip, the test car, the tracked test body, the test motorbike, the aircraft and the helicopter on it, the driven one followed by the mission's camera rig in its
/// vehicle mode. W/S feed the throttle and brake, A/D the steering and Space the handbrake, through the input channels as
/// the driving actors read them, and Tab hands them on (car, tank, motorbike); the overlay shows the inputs, the power
/// train, the steering, the aids, the balance and the wheels. The vehicle fleet's keys (T, Y, L, Z) line every car and motorbike up
/// ahead of it; east of the ramps Digit9 sends a sedan on the autopilot round the crates of its course.
/// </summary>
public static partial class VehicleTrackScene
{
    public const string Name = "VehicleTrack";
    public const string CarTemplate = "Vehicles/TrackCar";
    /// <summary>The record name the camera's vehicle mode takes its config by.</summary>
    public const string CarRecordName = "Vehicle/Car/Sedan";
    public const float PadSize = 300f;
    public const float CarMass = 1200f;
    public const float WheelRadius = 0.35f, WheelWidth = 0.25f, SuspensionTravel = 0.25f;
    /// <summary>The body's collider, its bottom <see cref="BodyLift"/> above the car's base: the wheels carry it clear of the road.</summary>
    public static readonly Vector3 BodySize = new(1.8f, 1.0f, 4.2f);
    public const float BodyLift = 0.3f;
    public static readonly Vector3 CenterOfMassOffset = new(0f, 0.45f, 0.1f);
    public static readonly Vector3 CarStart = new(0f, 0.05f, -100f);
    /// <summary>The tank stands on the pad left of the straight, clear of the cones.</summary>
    public static readonly Vector3 TankStart = new(-16f, 0.05f, -100f);
    /// <summary>
    /// The motorbike stands on the pad right of the straight, 45 m behind the car near the pad's end: a right turn
    /// begun within the first 90 m or so sweeps out south of the ramps and of the autopilot's crates.
    /// </summary>
    public static readonly Vector3 BikeStart = new(24f, 0.05f, -145f);
    /// <summary>Reverse, neutral and five forward gears.</summary>
    public static readonly float[] GearRatios = [-3.4f, 0f, 3.6f, 2.3f, 1.6f, 1.2f, 0.9f];
    public const int StartGear = 2;
    public const float ShiftDelay = 8f;
    /// <summary>The engine's rpm and torque follow the input by a fiftieth a step, so a released throttle lets it wind down.</summary>
    public const float EngineInertia = 0.98f;
    /// <summary>
    /// Wheel mounts (the tops of the springs' travel): front left, front right, rear left, rear right; the front ones
    /// steer, the rear ones are driven and hold the handbrake. At full extension the tyres reach the car's base.
    /// </summary>
    public static readonly Vector3[] MountPositions = [new(-0.95f, 0.6f, 1.35f), new(0.95f, 0.6f, 1.35f), new(-0.95f, 0.6f, -1.35f), new(0.95f, 0.6f, -1.35f)];
    public static readonly int[] DrivenMounts = [2, 3];

    /// <summary>A family car's steering with a little help through a slide; it rights itself when it lies slow on its side.</summary>
    public static readonly HandlingTuning Handling = new() { DriftSpinAssist = 0.3f, DriftSpinSpeed = 1f, AutoRollOver = true, DriveSideGrip = 2f };

    public static readonly SceneDefinition Definition = new(Name, "Vehicles/VehicleTrack", Build);

    public static void Register(Runtime runtime)
    {
        if (runtime.Assets.TryGet<Template>(CarTemplate, out _)) return;
        runtime.Assets.Register(CarTemplate, BuildCar());
        runtime.Assets.Register(VehicleTrackTank.Template, VehicleTrackTank.Build());
        runtime.Assets.Register(VehicleTrackBike.Template, VehicleTrackBike.Build());
        runtime.Scenes.Registry.Add(Definition);
    }

    /// <summary>The test car: a box body and collider, four corners with springs and tyres, the engine running, the automatic gearbox driving the rear mounts.</summary>
    public static Template BuildCar() => VehicleModelCheck.CreateTemplate(CarTemplate, root =>
    {
        BoxBody(root, CarMass, BodySize, BodyLift);
        var paint = new Material("VehicleTrack/Paint") { Color = Color.FromHex("#2F6FB0") };
        Box(root, "Body", new Vector3(0f, 0.85f, 0f), new Vector3(1.8f, 0.8f, 4.2f), paint);
        Box(root, "Cabin", new Vector3(0f, 1.5f, -0.3f), new Vector3(1.6f, 0.55f, 2.2f), new Material("VehicleTrack/Glass") { Color = Color.FromHex("#1C2630") });

        VehicleFrames.Build(root, new FrameSpec
        {
            Mounts = MountPositions,
            Driven = DrivenMounts,
            GearRatios = GearRatios,
            StartGear = StartGear,
            ShiftDelay = ShiftDelay,
            EngineInertia = EngineInertia,
            WheelRadius = WheelRadius,
            WheelWidth = WheelWidth,
            SuspensionTravel = SuspensionTravel,
            CenterOfMassOffset = CenterOfMassOffset,
            Handling = Handling,
        }, new Material("VehicleTrack/Tyre") { Color = Color.FromHex("#202020") });
    });

    internal static SceneObject Box(SceneObject parent, string name, Vector3 position, Vector3 size, Material material)
    {
        var o = parent.Scene is null ? parent.AddChild(name, position) : new SceneObject(name);
        if (parent.Scene is not null)
        {
            o.Transform.SetParent(parent.Transform, keepWorld: false);
            o.Transform.LocalPosition = position;
        }
        o.Transform.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box;
        r.Material = material;
        return o;
    }

    private static void Build(SceneBuilder b)
    {
        b.Runtime.Rendering.Fog.Enabled = false;
        var sun = b.Create("Sun");
        sun.Transform.Rotation = Rotations.Euler(45f, -30f, 0f);
        sun.AddComponent<Light>().Intensity = 1.1f;

        var pad = b.Create("Pad");
        pad.Layer = Layers.Ground;
        pad.Transform.Position = new Vector3(0f, -0.5f, 0f);
        pad.AddComponent<BoxCollider>().Size = new Vector3(PadSize, 1f, PadSize);
        Box(pad, "Shape", Vector3.Zero, new Vector3(PadSize, 1f, PadSize), new Material("VehicleTrack/Pad") { Color = Color.FromHex("#6B7075") });

        var asphalt = new Material("VehicleTrack/Asphalt") { Color = Color.FromHex("#3A3D40") };
        var paint = new Material("VehicleTrack/Lines") { Color = Color.FromHex("#E8E2C8") };
        // The straight, from the car's start to the far end, its middle line dashed.
        var straight = b.Create("Straight");
        straight.Transform.Position = new Vector3(0f, 0.005f, 0f);
        Box(straight, "Asphalt", Vector3.Zero, new Vector3(12f, 0.01f, 280f), asphalt);
        for (int i = 0; i < 28; i++) Box(straight, "Dash", new Vector3(0f, 0.006f, -135f + i * 10f), new Vector3(0.2f, 0.01f, 4f), paint);

        // A 10 % slope beside the straight: 40 m up by 4 m, a flat top, and down again.
        var slopeMaterial = new Material("VehicleTrack/Slope") { Color = Color.FromHex("#8A7F6A") };
        float rise = 4f, run = 40f;
        float tilt = MathF.Atan(rise / run) * (180f / MathF.PI);
        float length = MathF.Sqrt(rise * rise + run * run);
        Solid(b, "Slope Up", new Vector3(-40f, rise / 2f - 0.5f, -60f + run / 2f), Rotations.Euler(-tilt, 0f, 0f), new Vector3(10f, 1f, length), slopeMaterial);
        Solid(b, "Slope Top", new Vector3(-40f, rise - 0.5f, -20f + 10f), Quaternion.Identity, new Vector3(10f, 1f, 20f), slopeMaterial);
        Solid(b, "Slope Down", new Vector3(-40f, rise / 2f - 0.5f, 0f + run / 2f), Rotations.Euler(tilt, 0f, 0f), new Vector3(10f, 1f, length), slopeMaterial);

        // Two ramps across the pad to the right: a low one and a steep one.
        var rampMaterial = new Material("VehicleTrack/Ramp") { Color = Color.FromHex("#B0643A") };
        Solid(b, "Low Ramp", new Vector3(35f, 0.4f, -40f), Rotations.Euler(-12f, 0f, 0f), new Vector3(6f, 0.4f, 6f), rampMaterial);
        Solid(b, "Steep Ramp", new Vector3(35f, 0.9f, 20f), Rotations.Euler(-22f, 0f, 0f), new Vector3(6f, 0.4f, 6f), rampMaterial);

        // Cones along the straight's edges and a slalom down its far half.
        var cone = new Material("VehicleTrack/Cone") { Color = Color.FromHex("#F07820") };
        for (int i = 0; i < 12; i++)
        {
            Cone(b, new Vector3(-6.5f, 0f, -90f + i * 15f), cone);
            Cone(b, new Vector3(6.5f, 0f, -90f + i * 15f), cone);
        }
        for (int i = 0; i < 6; i++) Cone(b, new Vector3(i % 2 == 0 ? -2f : 2f, 0f, 40f + i * 12f), cone);

        var car = b.Instantiate(b.Assets.Get<Template>(CarTemplate), CarStart, Quaternion.Identity);
        var tank = b.Instantiate(b.Assets.Get<Template>(VehicleTrackTank.Template), TankStart, Quaternion.Identity);
        var bike = b.Instantiate(b.Assets.Get<Template>(VehicleTrackBike.Template), BikeStart, Quaternion.Identity);
        var harness = b.Create("Vehicle Track").AddComponent<VehicleTrack>();
        harness.Car = car.GetComponent<CarVehicleParent>();
        harness.Tank = tank.GetComponent<CarVehicleParent>();
        harness.Bike = bike.GetComponent<CarVehicleParent>();
        harness.TankTurret = tank.GetComponent<Game.Vehicles.VehicleTurret>();
        AddSpecialVehicles(b, harness);

        VehicleTrackAutopilot.AddCourse(b);
        b.Create("Autopilot Course Cars").AddComponent<VehicleTrackAutopilot>();

        var rig = CameraRigContent.AddRig(b, car.Transform);
        var (_, fleetLabels) = VehicleFleet.Add(b);
        CameraRigContent.AddStandaloneContext(b, rig, VehicleFleet.AddServices(b), fleetLabels);
    }

    /// <summary>
    /// A test vehicle's root on the vehicle layer: an interpolated body of <paramref name="mass"/> and one box collider of
    /// <paramref name="size"/> standing <paramref name="lift"/> above the root.
    /// </summary>
    public static BoxCollider BoxBody(SceneObject root, float mass, Vector3 size, float lift)
    {
        root.Layer = Layers.Vehicle;
        var body = root.AddComponent<RigidBody>();
        body.Mass = mass;
        body.Interpolate = true;
        var collider = root.AddComponent<BoxCollider>();
        collider.Size = size;
        collider.Center = new Vector3(0f, lift + size.Y / 2f, 0f);
        return collider;
    }

    private static void Solid(SceneBuilder b, string name, Vector3 position, Quaternion rotation, Vector3 size, Material material)
    {
        var o = b.Create(name);
        o.Layer = Layers.Ground;
        o.Transform.SetPositionAndRotation(position, rotation);
        o.AddComponent<BoxCollider>().Size = size;
        Box(o, "Shape", Vector3.Zero, size, material);
    }

    private static void Cone(SceneBuilder b, Vector3 foot, Material material)
    {
        var o = b.Create("Cone");
        o.Layer = Layers.Prop;
        o.Transform.Position = foot + new Vector3(0f, 0.35f, 0f);
        o.Transform.LocalScale = new Vector3(0.35f, 0.35f, 0.35f);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cylinder;
        r.Material = material;
    }
}
