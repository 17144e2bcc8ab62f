using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Game.Vehicles;
using Overcity.Game.Vehicles.Physics;

namespace Overcity.Content.Vehicles;

/// <summary>
/// The special vehicles' models ("Model/" + record name): the aircraft on a car frame with wings (on a long nose leg, so
/// it stands nose up and climbs away as it gathers speed), its propeller, ailerons and turbulence; the helicopter
/// with its main and tail rotors; and the tank, the track's tracked body with its turret hinged to the hull, the
/// barrel and two muzzle points.
/// </summary>
public static class SpecialVehicleModels
{
    public const string AircraftRecord = "Vehicle/Special/Aircraft";
    public const string HelicopterRecord = "Vehicle/Special/HelicopterShark";
    public const string TankRecord = "Vehicle/Special/Tank";
    public const string AircraftModel = VehicleContent.ModelPrefix + AircraftRecord;
    public const string HelicopterModel = VehicleContent.ModelPrefix + HelicopterRecord;
    public const string TankModel = VehicleContent.ModelPrefix + TankRecord;

    public const float AircraftMass = 5000f;
    /// <summary>The fuselage's collider: its bottom <see cref="FuselageLift"/> above the model's origin, its nose at +Z.</summary>
    public static readonly Vector3 FuselageSize = new(1.4f, 1.3f, 6.5f);
    public const float FuselageLift = 0.1f;
    /// <summary>How far the aircraft stands nose up on its wheels, degrees: the nose wheel hangs this much lower in its frame.</summary>
    public const float StandingPitch = 14f;
    /// <summary>The main gear behind the centre of mass, the steered nose wheel ahead, a third of the weight on each wheel.</summary>
    public const float MainGearZ = -0.7f, NoseWheelZ = 3.5f, MainGearSide = 1.7f;
    /// <summary>The main gear's mounts, low enough below the fuselage that its tail clears the ground nose up.</summary>
    public const float MainGearMount = -0.275f;
    /// <summary>The ground ray from the origin: on the runway it finds the ground, a metre up it no longer does.</summary>
    public const float GroundCheckDistance = 1.5f;
    /// <summary>Propeller turn per m/s of speed, degrees a second.</summary>
    public const float PropellerSpeed = 60f;

    public const float HelicopterMass = 3000f;
    public static readonly Vector3 CabinSize = new(2.4f, 2.2f, 4.6f);
    /// <summary>Rotor turn per unit of engine force, degrees a second: about four turns a second when ready.</summary>
    public const float RotorSpeed = 150f;
    /// <summary>Holds the yaw of the camera's torque (300 x mass) to a steady turn.</summary>
    public const float HelicopterAngularDrag = 6f;
    /// <summary>With gravity off the lift and the push are accelerations: this drag holds them to about 20 and 15 m/s.</summary>
    public const float HelicopterDrag = 1f;

    public const float TurretMass = 1500f;
    public static readonly Vector3 TurretSize = new(2.0f, 0.7f, 2.6f);
    /// <summary>The turret's turn: rad/s² at an aim square to its side, against its angular drag, so it swings round without overshooting far.</summary>
    public const float TurretTorque = 6f, TurretAngularDrag = 4f;
    public const float BarrelLength = 3.2f;

    private static readonly Material AircraftPaint = new("Vehicles/AircraftPaint") { Color = Color.FromHex("#D8D2C4") };
    private static readonly Material AircraftTrim = new("Vehicles/AircraftTrim") { Color = Color.FromHex("#B03A2E") };
    private static readonly Material HelicopterPaint = new("Vehicles/HelicopterPaint") { Color = Color.FromHex("#3E4A3A") };
    private static readonly Material Rotor = new("Vehicles/Rotor") { Color = Color.FromHex("#1C1C1C") };
    private static readonly Material Glass = new("Vehicles/CockpitGlass") { Color = Color.FromHex("#1E2A33") };
    private static readonly Material Tyre = new("Vehicles/SpecialTyre") { Color = Color.FromHex("#1C1C1C") };

    public static void Register(Runtime runtime)
    {
        var assets = runtime.Assets;
        if (assets.TryGet<Template>(AircraftModel, out _)) return;
        assets.Register(AircraftModel, BuildAircraft());
        assets.Register(HelicopterModel, BuildHelicopter());
        assets.Register(TankModel, VehicleTrackTank.Build(TankModel));
    }

    // ---- Aircraft ----

    /// <summary>
    /// A low-wing aircraft standing nose up: two driven main wheels behind the centre of mass, a steered nose wheel on a
    /// long leg, the nose propeller, an aileron on each wing tip and a gentle roll wobble.
    /// </summary>
    public static Template BuildAircraft() => VehicleModelCheck.CreateTemplate(AircraftModel, root =>
    {
        VehicleTrackScene.BoxBody(root, AircraftMass, FuselageSize, FuselageLift).Center = new Vector3(0f, FuselageLift + FuselageSize.Y / 2f, 0.8f);
        float tailBottom = FuselageLift + 0.55f;
        var boom = new Vector3(0.8f, 0.7f, 3.2f);
        var tail = root.AddChild("Tail Boom Collider", new Vector3(0f, tailBottom + boom.Y / 2f, -3.7f));
        tail.Layer = Layers.Vehicle;
        tail.AddComponent<BoxCollider>().Size = boom;

        VehicleTrackScene.Box(root, "Fuselage", new Vector3(0f, FuselageLift + FuselageSize.Y / 2f, 0.8f), FuselageSize, AircraftPaint);
        VehicleTrackScene.Box(root, "Tail Boom", tail.Transform.LocalPosition, boom, AircraftPaint);
        VehicleTrackScene.Box(root, "Canopy", new Vector3(0f, FuselageLift + FuselageSize.Y + 0.25f, 0.9f), new Vector3(0.9f, 0.5f, 1.8f), Glass);
        VehicleTrackScene.Box(root, "Wing", new Vector3(0f, FuselageLift + 0.25f, 1.2f), new Vector3(8f, 0.15f, 1.8f), AircraftPaint);
        VehicleTrackScene.Box(root, "Tailplane", new Vector3(0f, tailBottom + 0.5f, -4.9f), new Vector3(3.4f, 0.1f, 0.9f), AircraftTrim);
        VehicleTrackScene.Box(root, "Fin", new Vector3(0f, tailBottom + 1.1f, -5f), new Vector3(0.1f, 1.2f, 1f), AircraftTrim);

        var frame = root.AddComponent<AircraftVehicleParent>();
        float lean = MathF.Tan(StandingPitch * Rotations.Deg2Rad);
        // The nose wheel hangs lower in the model's frame, so on the ground the nose points up by the standing pitch.
        float noseDrop = (NoseWheelZ - MainGearZ) * lean;
        VehicleFrames.Build(root, new FrameSpec
        {
            Mounts = [new(-MainGearSide, MainGearMount, MainGearZ), new(MainGearSide, MainGearMount, MainGearZ), new(0f, MainGearMount - noseDrop, NoseWheelZ)],
            Driven = [0, 1],
            Steered = [2],
            GearRatios = [-3.4f, 0f, 3.6f, 2.3f, 1.6f],
            WheelRadius = 0.35f,
            WheelWidth = 0.2f,
            SuspensionTravel = 0.25f,
            CenterOfMassOffset = new Vector3(0f, 0.4f, MainGearZ + (NoseWheelZ - MainGearZ) / 3f),
        }, Tyre, frame);

        var propeller = root.AddChild("Propeller", new Vector3(0f, FuselageLift + FuselageSize.Y / 2f, 0.8f + FuselageSize.Z / 2f + 0.1f));
        VehicleTrackScene.Box(propeller, "Blade", Vector3.Zero, new Vector3(0.18f, 2.4f, 0.06f), Rotor);
        VehicleTrackScene.Box(propeller, "Spinner", Vector3.Zero, new Vector3(0.35f, 0.35f, 0.3f), AircraftTrim);
        frame.Blades = [propeller.Transform];
        frame.bladeRotationSpeed = PropellerSpeed;
        frame.leftAilerons = [Aileron(root, -1f)];
        frame.rightAilerons = [Aileron(root, 1f)];
        frame.turbulenceCurve = new Curve(new Keyframe(0f, 0f), new Keyframe(1.5f, 3f), new Keyframe(3.2f, -2.5f), new Keyframe(4.6f, 1.5f), new Keyframe(6f, 0f));
        frame.groundCheckPos = Vector3.Zero;
        frame.groundCheckDistance = GroundCheckDistance;
    });

    // An aileron hinged at the wing tip's trailing edge, its flap behind the hinge.
    private static Transform Aileron(SceneObject root, float side)
    {
        var hinge = root.AddChild(side < 0f ? "Left Aileron" : "Right Aileron", new Vector3(side * 3.1f, FuselageLift + 0.25f, 0.3f));
        VehicleTrackScene.Box(hinge, "Flap", new Vector3(0f, 0f, -0.2f), new Vector3(1.6f, 0.1f, 0.4f), AircraftTrim);
        return hinge.Transform;
    }

    // ---- Helicopter ----

    /// <summary>The helicopter: cabin and tail boom on two skids, the main rotor turning about its up, the tail rotor about its right.</summary>
    public static Template BuildHelicopter() => Template.Create(HelicopterModel, root =>
    {
        root.Layer = Layers.Vehicle;
        var body = root.AddComponent<RigidBody>();
        body.Mass = HelicopterMass;
        body.Interpolate = true;
        body.AngularDrag = HelicopterAngularDrag;
        body.Drag = HelicopterDrag;
        var cabin = root.AddComponent<BoxCollider>();
        cabin.Size = CabinSize;
        cabin.Center = new Vector3(0f, 0.3f + CabinSize.Y / 2f, 0.8f);
        var boom = root.AddChild("Tail Boom Collider", new Vector3(0f, 1.7f, -4.2f));
        boom.Layer = Layers.Vehicle;
        var boomSize = new Vector3(0.5f, 0.5f, 5.6f);
        boom.AddComponent<BoxCollider>().Size = boomSize;

        VehicleTrackScene.Box(root, "Cabin", cabin.Center, CabinSize, HelicopterPaint);
        VehicleTrackScene.Box(root, "Windscreen", cabin.Center + new Vector3(0f, 0.3f, CabinSize.Z / 2f), new Vector3(2f, 1.1f, 0.1f), Glass);
        VehicleTrackScene.Box(root, "Tail Boom", boom.Transform.LocalPosition, boomSize, HelicopterPaint);
        VehicleTrackScene.Box(root, "Tail Fin", new Vector3(0f, 2.3f, -6.9f), new Vector3(0.1f, 1.2f, 0.8f), HelicopterPaint);
        foreach (float x in (float[])[-1.1f, 1.1f])
        {
            var skid = root.AddChild("Skid Collider", new Vector3(x, 0.06f, 0.6f));
            skid.Layer = Layers.Vehicle;
            skid.AddComponent<BoxCollider>().Size = new Vector3(0.12f, 0.12f, 3.8f);
            VehicleTrackScene.Box(root, "Skid", new Vector3(x, 0.06f, 0.6f), new Vector3(0.12f, 0.12f, 3.8f), Rotor);
            VehicleTrackScene.Box(root, "Strut", new Vector3(x * 0.9f, 0.2f, 1.4f), new Vector3(0.08f, 0.3f, 0.08f), Rotor);
            VehicleTrackScene.Box(root, "Strut", new Vector3(x * 0.9f, 0.2f, -0.3f), new Vector3(0.08f, 0.3f, 0.08f), Rotor);
        }

        var frame = root.AddComponent<HelicopterVehicleParent>();
        var main = root.AddChild("Main Rotor", new Vector3(0f, 0.3f + CabinSize.Y + 0.25f, 0.6f));
        VehicleTrackScene.Box(main, "Mast", new Vector3(0f, -0.12f, 0f), new Vector3(0.2f, 0.25f, 0.2f), Rotor);
        VehicleTrackScene.Box(main, "Blade", Vector3.Zero, new Vector3(11f, 0.05f, 0.35f), Rotor);
        VehicleTrackScene.Box(main, "Blade", Vector3.Zero, new Vector3(0.35f, 0.05f, 11f), Rotor);
        var tailRotor = root.AddChild("Tail Rotor", new Vector3(0.3f, 2.3f, -6.9f));
        VehicleTrackScene.Box(tailRotor, "Blade", Vector3.Zero, new Vector3(0.05f, 1.6f, 0.18f), Rotor);
        frame.BladeBig = main.Transform;
        frame.BladeSmall = tailRotor.Transform;
        frame.bladeRotationSpeed = RotorSpeed;
        frame.UpdateMoveParameters(new HelicopterVehicleParent.UpdateMoveValues(0f));
    });

    // ---- Tank ----

    /// <summary>
    /// The tank's turret on the hull top at <paramref name="hullTop"/>: a body hinged to the hull about its up (kinematic
    /// until the turret is set up with the hull's body), the barrel on its front with a muzzle at its end and one beside
    /// it for the coaxial gun; the model records the pose as its start pose.
    /// </summary>
    public static VehicleTurret AddTurret(SceneObject root, float hullTop, Material armour)
    {
        var turret = root.AddChild("Turret", new Vector3(0f, hullTop + TurretSize.Y / 2f, -0.3f));
        turret.Layer = Layers.Vehicle;
        turret.AddComponent<BoxCollider>().Size = TurretSize;
        var body = turret.AddComponent<RigidBody>();
        body.Mass = TurretMass;
        body.Interpolate = true;
        body.AngularDrag = TurretAngularDrag;
        body.IsKinematic = true;
        var joint = turret.AddComponent<HingeJoint>();
        joint.Axis = Vector3.UnitY;
        VehicleTrackScene.Box(turret, "Shell", Vector3.Zero, TurretSize, armour);

        var barrel = turret.AddChild("Barrel", new Vector3(0f, 0.05f, TurretSize.Z / 2f));
        VehicleTrackScene.Box(barrel, "Tube", new Vector3(0f, 0f, BarrelLength / 2f), new Vector3(0.25f, 0.25f, BarrelLength), armour);
        var muzzle = barrel.AddChild("Muzzle", new Vector3(0f, 0f, BarrelLength));
        var coaxial = barrel.AddChild("Coaxial Muzzle", new Vector3(0.4f, -0.1f, 0.5f));

        var component = root.AddComponent<VehicleTurret>();
        component.turretRigidBody = body;
        component.turretJoint = joint;
        component.turretBarrel = barrel.Transform;
        component.firePositionTransforms = [muzzle.Transform, coaxial.Transform];
        component.rotationTorque = TurretTorque;
        component.forceMode = ForceMode.Acceleration;
        component.elevation = 20f;
        component.depression = 8f;
        component.RecordStartPose();
        return component;
    }
}
