using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Game.Vehicles.Physics;

namespace Overcity.Content.Vehicles;

/// <summary>
/// The track's tracked test body: a hull with its turret on five road wheels a side, the four fore and aft of the middle pair on each side
/// driven through a skid-steer automatic gearbox (always in its first gear, the direction from throttle less brake); the road wheels,
/// their track bones and the two track belts follow the wheels through its tracks component, the belts' tread
/// scrolling with the wheels' mean rpm.
/// It turns as tracks do, about its middle: the wheels ahead of the middle pair steer one way and those behind it the
/// other, up to square across at rest, so full lock from standstill drives the front round one way and the back the
/// other and the hull turns on the spot; the lock narrows with speed into a gentle four-wheel steer. Every mount brakes
/// by the yaw rate the way it steers, and the spin help pulls a full turn toward <see cref="TurnRate"/>.
/// </summary>
public static class VehicleTrackTank
{
    public const string Template = "Vehicles/TrackTank";
    /// <summary>The record name the camera's vehicle mode takes its config by.</summary>
    public const string RecordName = "Vehicle/Special/Tank";
    public const float Mass = 8000f;
    /// <summary>Narrower than the tracks, so the road wheels and belts show beside it.</summary>
    public static readonly Vector3 HullSize = new(2.4f, 1.1f, 6.4f);
    public const float HullLift = 0.45f;
    public const int WheelsPerSide = 5;
    public const float MountHeight = 0.75f, MountSide = 1.25f, WheelSpacing = 1.1f;
    /// <summary>Reverse, neutral, first: the gearbox always drives in first.</summary>
    public static readonly float[] GearRatios = [-5f, 0f, 5f];
    public const int StartGear = 2;
    /// <summary>Every wheel is an output: split evenly rather than by the cube of their count.</summary>
    public const float DriveDividePower = 1f;
    public const float EnginePower = 3f;

    /// <summary>A car's corner with less grip along: shared over ten road wheels, 1.5 m/s² each along and 2 across; steered square across at full lock.</summary>
    public static readonly WheelTuning Wheels = new() { ForwardFriction = 3.75f, SteerRange = 90f };
    /// <summary>
    /// The yaw rate the spin help pulls a full turn toward, rad/s, and how hard: the road wheels' drive holds a turn on the
    /// spot a little above it (about 1.2, 70° a second), and at full speed, on the narrowed lock, the tank turns below it.
    /// </summary>
    public const float TurnRate = 0.9f, TurnHold = 10f;
    /// <summary>Full lock up to <see cref="FullLockSpeed"/> m/s, so a turn on the spot stays one; a tenth of it from <see cref="NarrowLockSpeed"/>.</summary>
    public const float FullLockSpeed = 3f, NarrowLockSpeed = 12f, LockAtSpeed = 0.05f;
    /// <summary>The steering swings to full lock in about a third of a second.</summary>
    public const float SteerRate = 0.3f;

    /// <summary>The mount at <paramref name="index"/>'s place along its side, -2 (last) to 2 (first); 0 is the middle pair.</summary>
    public static int Station(int index) => index % WheelsPerSide - WheelsPerSide / 2;
    public const float WheelRadius = 0.4f, WheelWidth = 0.5f, Travel = 0.25f;

    /// <summary>The tracked body with its turret, under <paramref name="name"/> (the track's own, or the tank's model).</summary>
    public static Template Build(string name = Template) => VehicleModelCheck.CreateTemplate(name, root =>
    {
        VehicleTrackScene.BoxBody(root, Mass, HullSize, HullLift);
        var armour = new Material("VehicleTrack/TankArmour") { Color = Color.FromHex("#55603F") };
        VehicleTrackScene.Box(root, "Hull", new Vector3(0f, HullLift + HullSize.Y / 2f, 0f), HullSize, armour);
        SpecialVehicleModels.AddTurret(root, HullLift + HullSize.Y, armour);

        var mounts = new Vector3[WheelsPerSide * 2];
        for (int i = 0; i < mounts.Length; i++)
            mounts[i] = new Vector3(i < WheelsPerSide ? -MountSide : MountSide, MountHeight, (i % WheelsPerSide - (WheelsPerSide - 1) / 2f) * WheelSpacing);
        int[] all = [.. Enumerable.Range(0, mounts.Length)];
        // The middle pair only rolls: driven, it would push the hull forward out of a turn on the spot.
        int[] turning = [.. all.Where(i => Station(i) != 0)];
        var frame = VehicleFrames.Build(root, new FrameSpec
        {
            Mounts = mounts,
            Driven = turning,
            Steered = turning,
            Handbrake = all,
            GearRatios = GearRatios,
            StartGear = StartGear,
            WheelRadius = WheelRadius,
            WheelWidth = WheelWidth,
            SuspensionTravel = Travel,
            CenterOfMassOffset = new Vector3(0f, 0.8f, 0f),
            Wheels = Wheels,
            EnginePower = EnginePower,
            Handling = new HandlingTuning
            {
                SteerRate = SteerRate,
                DriftSpinAssist = TurnHold, DriftSpinSpeed = TurnRate,
            },
        }, tyre: null);
        var gearbox = frame.GearboxTransmissionForUpdate!;
        gearbox.skidSteerDrive = true;
        gearbox.driveDividePower = DriveDividePower;
        foreach (var (mount, i) in frame.SuspensionsForUpdate.Select((m, i) => (m, i)))
        {
            mount.steerInverted = Station(i) < 0;
            mount.skidSteerBrake = true;
        }
        frame.SteeringControlForUpdate!.steerCurve = new Curve(new Keyframe(0f, 1f), new Keyframe(FullLockSpeed, 1f), new Keyframe(NarrowLockSpeed, LockAtSpeed));
        // A turn on the spot has no sideways slide to speak of: the spin help holds the yaw rate at any.
        frame.VehicleAssistForUpdate!.driftSpinCurve = Curve.Constant(1f);

        var roadWheel = new Material("VehicleTrack/RoadWheel") { Color = Color.FromHex("#3B3F36") };
        var contents = new VisualisationContent[mounts.Length];
        for (int i = 0; i < mounts.Length; i++)
            contents[i] = new VisualisationContent
            {
                Suspension = frame.SuspensionsForUpdate[i],
                WheelModel = RoadWheel(root, i, mounts[i].X, roadWheel),
                TrackBone = root.AddChild("Track Bone " + i, mounts[i] - new Vector3(0f, Travel * 0.5f + WheelRadius, 0f)).Transform,
            };

        var tracks = root.AddComponent<TracksVisualisator>();
        tracks.visualisationContents = contents;
        var tread = new Material("VehicleTrack/Tread") { Texture = TreadTexture(), TextureScale = new Vector2(12f, 1f) };
        tracks.trackRenderers = [Belt(root, "Left Track", -MountSide, tread), Belt(root, "Right Track", MountSide, tread)];
        frame.TracksVisualisatorForUpdate = tracks;
    });

    // A road wheel's model: a pivot the tracks spin about its up axis, the wheel's disc under it across the hull.
    private static Transform RoadWheel(SceneObject root, int index, float x, Material material)
    {
        var pivot = root.AddChild("Road Wheel " + index, new Vector3(x, 0f, 0f));
        pivot.Transform.LocalRotation = Rotations.Euler(0f, 0f, 90f);
        var disc = pivot.AddChild("Disc");
        disc.Transform.LocalScale = new Vector3(WheelRadius * 2f, WheelWidth / 2f, WheelRadius * 2f);
        var r = disc.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cylinder;
        r.Material = material;
        var spoke = pivot.AddChild("Spoke", new Vector3(0f, 0f, WheelRadius * 0.5f));
        spoke.Transform.LocalScale = new Vector3(0.12f, WheelWidth * 0.55f, WheelRadius * 0.8f);
        var s = spoke.AddComponent<MeshRenderer>();
        s.Mesh = Mesh.Box;
        s.Material = SpokeMaterial;
        return pivot.Transform;
    }

    // A track belt beside the road wheels: its tread texture scrolls along its length.
    private static MeshRenderer Belt(SceneObject root, string name, float x, Material tread)
    {
        float length = (WheelsPerSide - 1) * WheelSpacing + WheelRadius * 2.4f;
        var belt = root.AddChild(name, new Vector3(x + MathF.Sign(x) * (WheelWidth * 0.5f + 0.06f), MountHeight - Travel * 0.5f, 0f));
        belt.Transform.LocalScale = new Vector3(0.1f, WheelRadius * 2.1f, length);
        var r = belt.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box;
        r.Material = tread;
        return r;
    }

    private static readonly Material SpokeMaterial = new("VehicleTrack/RoadWheelSpoke") { Color = Color.FromHex("#8C9180") };

    // Dark tread blocks on lighter links, one block a texel column pair.
    private static Texture TreadTexture()
    {
        const int width = 8, height = 2;
        var pixels = new Color[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                pixels[y * width + x] = x < width / 2 ? Color.FromHex("#1E1E1C") : Color.FromHex("#6E6A60");
        return Texture.FromPixels("VehicleTrack/Tread", width, height, pixels);
    }
}
