/*
 * Builds the vehicle database from a table with one line per car or motorbike, plus written-out
 * records for the tank, the helicopter and the aircraft. Build hands each table line to Car, which
 * turns a tag, a size and a few figures into a full record: model paths, animators, traffic sensor
 * boxes, ragdoll thresholds and, through GearsOf and Gears, the gear sounds. The three special
 * vehicles have record types of their own and bypass Car, though the tank still takes its gear
 * sounds from Gears. Tags tie the records to other tables: traffic sets name vehicles by tag, and
 * the tank and helicopter name their guns by weapon tag.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Presentation.Effects;
using Overcity.Game.Traffic;
using Overcity.Game.World.Fractions;

namespace Overcity.Content.Data;

/// <summary>The vehicle kinds. Speed limits are km/h; health is in each vehicle's own units.</summary>
public static class VehicleData
{
    /// <summary>
    /// Shared by the tank and by whatever Car builds; the helicopter and the aircraft set no brake
    /// sound.
    /// </summary>
    private const string Brake = "Car/Brake";

    /// <summary>
    /// Colour names by style of vehicle. Car spreads the chosen array into a new collection for
    /// each record, so editing one record's colours leaves these shared arrays and the other
    /// records alone.
    /// </summary>
    private static readonly string[] Everyday = ["Cheer", "Warm", "Impulse", "Secure", "Nature", "Tranquil"];
    private static readonly string[] Sporty = ["Exciting", "Intense", "Impulse", "VipDravinelSport", "RedOdyssey"];
    private static readonly string[] Luxury = ["Wealth", "Royalty", "Intense", "Secure"];
    /// <summary>
    /// A single name leaves the ambulance and the police vehicles no choice of colour; the taxi
    /// gets the same effect from its own inline list.
    /// </summary>
    private static readonly string[] Service = ["Secure"];

    /// <summary>
    /// Each call makes a new database with new records. The figures after the prototype are the
    /// engine sound set, health, mass, size, and the lower and upper speed limit. The gun names on
    /// the tank and the helicopter must match tags in WeaponData, and the vehicle tags are repeated
    /// in WorldData's traffic sets, so a rename has to be made in both places.
    /// </summary>
    public static VehicleDatabase Build() => new()
    {
        Entities =
        {
            Car("Vehicle/Car/Ambulance", VehiclePrototype.Car, 1, 160f, 2600f, new(2.2f, 2.6f, 5.6f), 90f, 130f, Service),
            Car("Vehicle/Car/Dodge", VehiclePrototype.Car, 3, 140f, 1700f, new(1.9f, 1.4f, 5f), 120f, 200f, Sporty),
            Car("Vehicle/Car/Hummer", VehiclePrototype.Car, 4, 220f, 3000f, new(2.2f, 2f, 4.9f), 100f, 160f, Everyday),
            Car("Vehicle/Car/Jeep", VehiclePrototype.Car, 4, 180f, 2000f, new(1.9f, 1.8f, 4.3f), 100f, 160f, Everyday),
            Car("Vehicle/Car/MiniCooper", VehiclePrototype.Car, 2, 90f, 1200f, new(1.7f, 1.4f, 3.8f), 110f, 170f, Everyday),
            Car("Vehicle/Car/Police/Police", VehiclePrototype.Car, 3, 160f, 1800f, new(1.9f, 1.5f, 4.9f), 120f, 190f, Service, police: true),
            Car("Vehicle/Car/Police/JeepWithLights", VehiclePrototype.Car, 4, 200f, 2100f, new(1.9f, 1.8f, 4.4f), 110f, 170f, Service, police: true),
            Car("Vehicle/Car/Porsche", VehiclePrototype.Car, 5, 120f, 1450f, new(1.8f, 1.3f, 4.5f), 140f, 240f, Luxury),
            Car("Vehicle/Car/Sedan", VehiclePrototype.Car, 1, 120f, 1500f, new(1.8f, 1.5f, 4.7f), 100f, 170f, Everyday),
            Car("Vehicle/Car/Taxi", VehiclePrototype.Car, 1, 120f, 1500f, new(1.8f, 1.5f, 4.7f), 100f, 170f, ["Cheer"]),
            Car("Vehicle/Car/Universal", VehiclePrototype.Car, 2, 130f, 1600f, new(1.8f, 1.5f, 4.8f), 100f, 165f, Everyday),
            Car("Vehicle/Car/Van", VehiclePrototype.Car, 2, 170f, 2400f, new(2f, 2.3f, 5.2f), 90f, 140f, Everyday),
            Car("Vehicle/Tutorial/Car/QuestCarDodge", VehiclePrototype.Car, 3, 200f, 1700f, new(1.9f, 1.4f, 5f), 120f, 200f, Sporty),
            new TankInfo
            {
                VehicleName = "Vehicle/Special/Tank", Prototype = VehiclePrototype.Tank, DefaultHealth = 1500, Mass = 40000f,
                VehicleDimensions = new(3.7f, 2.4f, 8f), MinSpeedLimit = 40f, MaxSpeedLimit = 70f, Model = "Model/Vehicle/Special/Tank",
                DestroyedModel = "Model/Vehicle/Special/Tank/Destroyed", VehicleColors = ["Nature", "Secure"], BrakeSound = Brake,
                TrafficEngineSound = "Car/Engine/Variant4/Traffic", GearSoundSettings = Gears(4, 5), MainGunWeaponName = "Weapon/Vehicle/AbramsGun",
                HidePlayerHat = true,
            },
            Car("Vehicle/Moto/Chopper", VehiclePrototype.Moto, 5, 80f, 320f, new(0.9f, 1.3f, 2.5f), 110f, 180f, Luxury),
            Car("Vehicle/Moto/Police/CopBike", VehiclePrototype.Moto, 5, 80f, 280f, new(0.8f, 1.3f, 2.2f), 120f, 200f, Service, police: true),
            new HelicopterInfo
            {
                VehicleName = "Vehicle/Special/HelicopterShark", Prototype = VehiclePrototype.Heli, DefaultHealth = 800, Mass = 3000f,
                VehicleDimensions = new(3f, 3.5f, 12f), Model = "Model/Vehicle/Special/HelicopterShark",
                DestroyedModel = "Model/Vehicle/Special/HelicopterShark/Destroyed", VehicleColors = ["Secure", "Nature"],
                BladeSound = "Helicopter/Blades", MachineGunWeaponName = "Weapon/Vehicle/HelicopterMachineGun",
                LauncherGunName = "Weapon/Vehicle/HelicopterLauncherGun",
            },
            Car("Vehicle/Moto/Sport", VehiclePrototype.Moto, 5, 70f, 200f, new(0.8f, 1.2f, 2.1f), 140f, 260f, Sporty),
            Car("Vehicle/Moto/QuestSport", VehiclePrototype.Moto, 5, 120f, 200f, new(0.8f, 1.2f, 2.1f), 140f, 260f, Sporty),
            new AircraftInfo
            {
                VehicleName = "Vehicle/Special/Aircraft", Prototype = VehiclePrototype.Aircraft, DefaultHealth = 600, Mass = 5000f,
                VehicleDimensions = new(10f, 3f, 11f), MinSpeedLimit = 180f, MaxSpeedLimit = 420f, Model = "Model/Vehicle/Special/Aircraft",
                DestroyedModel = "Model/Vehicle/Special/Aircraft/Destroyed", VehicleColors = ["Impulse", "Secure", "Intense"],
                EngineSound = "Car/Engine/Variant5/G7",
            },
        },
    };

    /// <summary>The animators of people at and in the cars and motorbikes, built over the clip library by the vehicle content.</summary>
    public const string GotoCarPlayerAnimator = "Vehicles/GotoCarPlayerController";
    /// <summary>
    /// Used for any prototype that is not Moto, as is its NPC counterpart below.
    /// </summary>
    public const string InCarPlayerAnimator = "Vehicles/InCarPlayerController";
    public const string InCarNPCAnimator = "Vehicles/InCarNPCController";
    /// <summary>
    /// Motorbikes switch to this pair only for sitting on the vehicle; for getting to it they share
    /// GotoCarPlayerAnimator with the cars.
    /// </summary>
    public const string OnMotoPlayerAnimator = "Vehicles/OnMotoPlayerController";
    public const string OnMotoNPCAnimator = "Vehicles/OnMotoNPCController";

    /// <summary>
    /// "None" until 40 % of the health is lost, light smoke from there, medium from 65 %, fire from 85 % and on below zero
    /// health. The steps sit a hair before their marks, so health given in round figures falls on the right side.
    /// </summary>
    public static VehicleDamageEffectParametrs DamageTable() => new()
    {
        DamageProcentToEffectCurve = new Curve(
            new Keyframe(0f, 0f), new Keyframe(0.399f, 0f), new Keyframe(0.3999f, 1f), new Keyframe(0.649f, 1f),
            new Keyframe(0.6499f, 2f), new Keyframe(0.849f, 2f), new Keyframe(0.8499f, 3f), new Keyframe(VehicleDamageEffectParametrs.DeepestCheckedLoss, 3f)),
        EffectType = [VisualEffectType.None, VisualEffectType.VehicleLightSmoke, VisualEffectType.VehicleMediumSmoke, VisualEffectType.VehicleFireAndSmoke],
    };

    /// <summary>
    /// The tag is also the model path: "Vehicle/Car/Taxi" gives "Model/Vehicle/Car/Taxi" and
    /// "Model/Vehicle/Car/Taxi/Destroyed", so a new tag needs models under those names. Size is
    /// width, height, length. Health is cut to a whole number by the cast. The police flag changes
    /// the kindred, the traffic behaviour and the top traffic velocity (14 instead of 10), but not
    /// the colours, which the caller passes.
    /// </summary>
    private static CarInfo Car(string tag, VehiclePrototype prototype, int engine, float health, float mass, Vector3 size,
        float minSpeed, float maxSpeed, string[] colors, bool police = false)
    {
        // Sensor boxes are placed from half sizes, taking the vehicle's origin as its middle. The
        // sedan, 1.8 by 4.7, has halves 0.9 and 2.35: its full-stop box is centred at 3.35 with
        // half depth 1, so it spans 2.35 to 4.35, starting at the bumper. The deceleration box
        // spans 3.35 to 11.35 and overlaps it by 1, leaving no gap between slowing and stopping.
        // The side boxes start flush with the flanks, at 0.9, and reach out to 1.4.
        float halfWidth = size.X / 2f, halfLength = size.Z / 2f;
        bool moto = prototype == VehiclePrototype.Moto;
        // The damage table is built anew for each record, so no two vehicles share a curve. Engine
        // picks the traffic sound and, through GearsOf, the number of gears, which keeps the two
        // on the same sound set.
        return new CarInfo
        {
            VehicleName = tag,
            Prototype = prototype,
            Kindred = police ? Kindred.Police : Kindred.None,
            PreferedBehaviourType = police ? CarBehaviourType.PoliceCar : CarBehaviourType.CowardCar,
            DamageEffectParametrs = DamageTable(),
            GotoVehiclePlayerAnimator = GotoCarPlayerAnimator,
            InVehiclePlayerAnimator = moto ? OnMotoPlayerAnimator : InCarPlayerAnimator,
            DefaultInVehicleNPCAnimator = moto ? OnMotoNPCAnimator : InCarNPCAnimator,
            DefaultHealth = (int)health,
            Mass = mass,
            VehicleDimensions = size,
            MinSpeedLimit = minSpeed,
            MaxSpeedLimit = maxSpeed,
            Model = "Model/" + tag,
            DestroyedModel = "Model/" + tag + "/Destroyed",
            VehicleColors = [.. colors],
            // A rider is hit through the open seat by every shot that meets it and thrown by a lighter blow on the
            // seat's collider; a car's driver by about half such shots.
            DropRagdollImpulseThreshold = moto ? 8000f : 25000f,
            DropRagdollWithTagImpulseThreshold = moto ? 2500f : 15000f,
            DamagePlayerByProbability = !moto,
            HidePlayerHat = prototype != VehiclePrototype.Moto,
            BrakeSound = Brake,
            TrafficEngineSound = $"Car/Engine/Variant{engine}/Traffic",
            GearSoundSettings = Gears(engine, GearsOf(engine)),
            FullStopForwardSensorOffset = new(0f, 0.5f, halfLength + 1f),
            FullStopForwardSensorHalfExtends = new(halfWidth, 0.5f, 1f),
            FullStopLeftSensorOffset = new(-halfWidth - 0.25f, 0.5f, halfLength),
            FullStopLeftSensorHalfExtends = new(0.25f, 0.5f, 1f),
            FullStopRightSensorOffset = new(halfWidth + 0.25f, 0.5f, halfLength),
            FullStopRightSensorHalfExtends = new(0.25f, 0.5f, 1f),
            DecelerationForwardSensorOffset = new(0f, 0.5f, halfLength + 5f),
            DecelerationForwardSensorHalfExtends = new(halfWidth, 0.5f, 4f),
            VelocityTrafficMax = police ? 14f : 10f,
            RearOffset = halfLength * 0.7f,
        };
    }

    // Engine sound sets 1 and 5 have seven gears, set 2 five, sets 3 and 4 six.
    private static int GearsOf(int engine) => engine switch { 1 or 5 => 7, 2 => 5, _ => 6 };

    /// <summary>
    /// Makes one sound setting per gear, lowest first. The gear count comes from the caller and is
    /// not checked against the sound set, so it decides which clip names are asked for.
    /// </summary>
    private static GearEngineSoundSettings[] Gears(int engine, int gears)
    {
        var settings = new GearEngineSoundSettings[gears];
        for (int g = 0; g < gears; g++)
        {
            // Each gear shifts the whole pitch range up by 0.05: the first runs from 0.8 to 1.6,
            // the seventh from 1.1 to 1.9. The index counts from zero but the clips from one,
            // hence g + 1: index 0 plays G1.
            settings[g] = new GearEngineSoundSettings
            {
                PitchMin = 0.8f + 0.05f * g,
                PitchMax = 1.6f + 0.05f * g,
                PitchChangeSpeed = 2f,
                PitchCurve = Curve.Linear(0f, 0f, 1f, 1f),
                Sound = $"Car/Engine/Variant{engine}/G{g + 1}",
            };
        }
        return settings;
    }
}
