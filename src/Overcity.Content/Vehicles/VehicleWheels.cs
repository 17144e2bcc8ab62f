using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Rendering;
using Overcity.Game.Vehicles.Physics;

namespace Overcity.Content.Vehicles;

/// <summary>
/// One kind of wheel corner: the tyre, the spring and the grip, in the frame's acceleration force mode (m/s² per wheel).
/// The forces are a four-wheeler's; <see cref="For"/> shares them out over another number of wheels.
/// </summary>
public sealed record WheelTuning
{
    public float Radius { get; init; } = 0.35f;
    public float Width { get; init; } = 0.25f;
    /// <summary>Spring travel, metres.</summary>
    public float Travel { get; init; } = 0.25f;
    /// <summary>Per wheel at full compression; a quarter of gravity at half of it holds a four-wheeler at mid travel.</summary>
    public float SpringForce { get; init; } = 5f;
    public float Damping { get; init; } = 0.8f;
    public float ForwardFriction { get; init; } = 4f;
    public float SidewaysFriction { get; init; } = 5f;
    /// <summary>The slip at which a tyre grips fully (both curves).</summary>
    public float FullGripSlip { get; init; } = 0.2f;
    public float BrakeForce { get; init; } = 1f;
    /// <summary>Handbrake on the mounts that have one.</summary>
    public float EbrakeForce { get; init; } = 1f;
    /// <summary>Steering range of the steered mounts, degrees either way.</summary>
    public float SteerRange { get; init; } = 35f;
    /// <summary>
    /// How the slips weaken each other in the curve lookups. Independent: each slip looks up its own curve, so a
    /// spinning drive wheel does not push full sideways grip by the sign of a slip of nothing.
    /// </summary>
    public Wheel.SlipDependenceMode SlipDependence { get; init; } = Wheel.SlipDependenceMode.independent;
    /// <summary>Share of measured rpm the wheels report to the drive, so the gearbox shifts on the road speed.</summary>
    public float FeedbackRpmBias { get; init; } = 1f;

    /// <summary>The same corner on a vehicle of <paramref name="wheels"/> wheels: spring and grip shared out so the whole holds and grips alike.</summary>
    public WheelTuning For(int wheels)
    {
        float share = 4f / Math.Max(1, wheels);
        return this with { SpringForce = SpringForce * share, ForwardFriction = ForwardFriction * share, SidewaysFriction = SidewaysFriction * share };
    }
}

/// <summary>
/// Builds a vehicle model's wheel corners: a mount facing out of the vehicle's side (so its side factor mirrors the
/// wheels on the left), its suspension with the spring, brakes and steering range, the wheel below it with its drive
/// and tyre, and the tyre's model, a pivot spun about the axle with the tyre's mesh under it.
/// </summary>
public static class VehicleWheels
{
    /// <summary>
    /// One corner at <paramref name="mountPosition"/> (the top of the spring's travel, in the model's space): steered
    /// corners get the steering range, corners with <paramref name="handbrake"/> the handbrake; without <paramref name="tyre"/> the wheel has no model of its own (a tracked vehicle's road wheels are the tracks'). Returns the mount.
    /// </summary>
    public static Suspension AddCorner(SceneObject root, CarVehicleParent frame, int index, Vector3 mountPosition, WheelTuning tuning,
        Material? tyre, bool steered, bool handbrake)
    {
        bool left = mountPosition.X < 0f;
        var mount = root.AddChild("Wheel Mount " + index, mountPosition);
        mount.Transform.LocalRotation = Rotations.Euler(0f, left ? -90f : 90f, 0f);
        var suspension = mount.AddComponent<Suspension>();
        suspension.vp = frame;
        suspension.suspensionDistance = tuning.Travel;
        suspension.springForce = tuning.SpringForce;
        suspension.springDampening = tuning.Damping;
        suspension.brakeForce = tuning.BrakeForce;
        suspension.ebrakeForce = handbrake ? tuning.EbrakeForce : 0f;
        suspension.steerEnabled = steered;
        if (steered)
        {
            suspension.steerRangeMin = -tuning.SteerRange;
            suspension.steerRangeMax = tuning.SteerRange;
        }
        suspension.targetDrive = mount.AddComponent<DriveForce>();

        // The wheel's own object sits at mid travel: friction pushes there.
        var wheelObject = mount.AddChild("Wheel", new Vector3(0f, -tuning.Travel * 0.5f, 0f));
        var wheel = wheelObject.AddComponent<Wheel>();
        wheel.vp = frame;
        wheel.suspensionParent = suspension;
        wheel.targetDrive = wheelObject.AddComponent<DriveForce>();
        wheel.tireRadius = tuning.Radius;
        wheel.tireWidth = tuning.Width;
        wheel.forwardFriction = tuning.ForwardFriction;
        wheel.sidewaysFriction = tuning.SidewaysFriction;
        wheel.forwardFrictionCurve = Curve.Linear(0f, 0f, tuning.FullGripSlip, 1f);
        wheel.sidewaysFrictionCurve = Curve.Linear(0f, 0f, tuning.FullGripSlip, 1f);
        wheel.feedbackRpmBias = tuning.FeedbackRpmBias;
        wheel.slipDependence = tuning.SlipDependence;
        suspension.wheel = wheel;

        if (tyre is not null)
        {
            var model = wheelObject.AddChild("Wheel Model");
            wheel.visual = model.Transform;
            // The cylinder's axis along the wheel's axle (its local z).
            var shape = model.AddChild("Tyre");
            shape.Transform.LocalRotation = Rotations.Euler(90f, 0f, 0f);
            shape.Transform.LocalScale = new Vector3(tuning.Radius * 2f, tuning.Width / 2f, tuning.Radius * 2f);
            var r = shape.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Cylinder;
            r.Material = tyre;
            // A hub, so the spin shows.
            var hub = model.AddChild("Hub", new Vector3(tuning.Radius * 0.45f, 0f, tuning.Width * 0.3f));
            hub.Transform.LocalScale = new Vector3(tuning.Radius * 0.5f, tuning.Radius * 0.25f, tuning.Width * 0.5f);
            var h = hub.AddComponent<MeshRenderer>();
            h.Mesh = Mesh.Box;
            h.Material = HubMaterial;
        }
        return suspension;
    }

    private static readonly Material HubMaterial = new("Vehicles/WheelHub") { Color = Color.FromHex("#A8ADB2") };
}
