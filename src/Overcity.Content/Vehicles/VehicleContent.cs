using System.Numerics;
using Overcity.Content.Characters.Clips;
using Overcity.Content.City;
using Overcity.Content.Data;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Player.Presenters;
using Overcity.Game.Vehicles;
using Overcity.Game.Vehicles.Physics;
using Overcity.Game.Vehicles.Presenters;
using Overcity.Game.World.Fractions;
using Overcity.Game.World.Ids;

namespace Overcity.Content.Vehicles;

/// <summary>
/// The cars' and motorbikes' models ("Model/" + record name), one builder making each from its record's dimensions; the
/// three car view templates; and the animators of the people at and in them, over the clip library.
/// </summary>
public static class VehicleContent
{
    public const string ComplexCarView = "Vehicles/ComplexCarView";
    public const string DummyPhysicsCarView = "Vehicles/DummyPhysicsCarView";
    public const string SimpleCarView = "Vehicles/SimpleCarView";
    public const string DestroyedVehicleView = "Vehicles/DestroyedVehicleView";
    public const string ModelPrefix = "Model/";
    /// <summary>The entry trigger round a view: room for the largest car and the player's reach beside it.</summary>
    public static readonly Vector3 EntryTriggerSize = new(3.4f, 2.8f, 6.4f);
    /// <summary>What blocks a complex view's obstacle boxes: what stands in a car's way, not the ground or road it drives on.</summary>
    public static readonly int SensorBlockMask = Layers.Mask(Layers.Default, Layers.Building, Layers.Prop, Layers.Player, Layers.PlayerRagdoll,
        Layers.Vehicle, Layers.Npc, Layers.NpcVehicle, Layers.Debris);
    /// <summary>The vertex colours that mark a painted surface: the first paint colour, the second.</summary>
    public static readonly Color FirstPaint = new(1f, 0f, 0f), SecondPaint = new(0f, 1f, 0f);
    public const float CarWheelRadius = 0.36f, MotoWheelRadius = 0.32f;
    public const float DamageCylinderRadius = 0.35f, DamageCylinderHeight = 1f;
    /// <summary>
    /// How far from the camera (metres, to a door's middle) a car's doors are drawn: they stand at most
    /// <see cref="DoorOutset"/> out of the body's flank in its paint, less than a pixel from there on, and every door
    /// left out is a draw call saved, since a car's paint keeps its doors from being drawn with another car's.
    /// </summary>
    public const float DoorDrawDistance = 40f;
    /// <summary>How far a closed door's outer face stands out of the body's flank.</summary>
    public const float DoorOutset = 0.05f;

    private static readonly float[] CarGears = [-3.4f, 0f, 3.6f, 2.3f, 1.6f, 1.2f, 0.9f];
    private static readonly float[] MotoGears = [-3f, 0f, 3.2f, 2.2f, 1.6f, 1.25f, 1f];

    private static readonly Material Paint = new("Vehicles/Paint");
    private static readonly Material Glass = new("Vehicles/Glass") { Color = Color.FromHex("#1E2A33") };
    private static readonly Material Tyre = new("Vehicles/Tyre") { Color = Color.FromHex("#1C1C1C") };
    private static readonly Material Chrome = new("Vehicles/Trim") { Color = Color.FromHex("#9AA0A6") };
    private static readonly Material Charred = new("Vehicles/Charred") { Color = Color.FromHex("#2B2724") };
    private static readonly Material Soot = new("Vehicles/Soot") { Color = Color.FromHex("#121110") };
    private static readonly Material BackLight = new("Vehicles/BackLight") { Color = Color.FromHex("#FF2A1A"), Emission = Color.FromHex("#C01508"), Unlit = true };

    public static void Register(Runtime runtime)
    {
        var assets = runtime.Assets;
        var library = assets.Get<ClipLibrary>(ClipLibrary.AssetName);
        assets.Register(VehicleData.GotoCarPlayerAnimator, BuildGotoPlayer(library));
        assets.Register(VehicleData.InCarPlayerAnimator, BuildInVehiclePlayer(VehicleData.InCarPlayerAnimator, library, "Drive"));
        assets.Register(VehicleData.OnMotoPlayerAnimator, BuildInVehiclePlayer(VehicleData.OnMotoPlayerAnimator, library, "RideMotorbike"));
        assets.Register(VehicleData.InCarNPCAnimator, BuildSeatedNPC(VehicleData.InCarNPCAnimator, library, "Drive"));
        assets.Register(VehicleData.OnMotoNPCAnimator, BuildSeatedNPC(VehicleData.OnMotoNPCAnimator, library, "RideMotorbike"));

        var vehicles = assets.Get<VehicleDatabase>(GameData.AssetName(nameof(DatabaseManager.VehicleDatabase)));
        foreach (var info in vehicles.Entities)
            if (info is CarInfo { Prototype: VehiclePrototype.Car or VehiclePrototype.Moto } car)
                assets.Register(ModelPrefix + car.VehicleName, BuildModel(car));
        foreach (var info in vehicles.Entities)
            assets.Register(info.DestroyedModel.Name, BuildDestroyedModel(info));
        assets.Register(ComplexCarView, BuildComplexView());
        assets.Register(DummyPhysicsCarView, BuildDummyPhysicsView());
        assets.Register(SimpleCarView, BuildSimpleView());
        assets.Register(DestroyedVehicleView, BuildDestroyedView());
    }

    /// <summary>Every car and motorbike record, in database order.</summary>
    public static IEnumerable<CarInfo> CarsAndMotorbikes(AssetRegistry assets) =>
        assets.Get<VehicleDatabase>(GameData.AssetName(nameof(DatabaseManager.VehicleDatabase))).Entities
            .OfType<CarInfo>().Where(static c => c.Prototype is VehiclePrototype.Car or VehiclePrototype.Moto);

    /// <summary>What the walk to a car's door steps round, and what blocks a car's exits: walls, props and other vehicles, never the ground.</summary>
    public static readonly int EnteringObstacleMask = Layers.Mask(Layers.Default, Layers.Building, Layers.Prop, Layers.Vehicle, Layers.NpcVehicle, Layers.Debris);

    /// <summary>The entering actor's views (the complex car view, the seated NPC view), its two masks and the walk's friction-free material.</summary>
    public static void ConfigureEntering(Game.Vehicles.Actors.GoToCarPlayerActor actor, AssetRegistry assets)
    {
        actor.complexCarPresenterTemplate = assets.Get<Template>(ComplexCarView);
        actor.npcPresenterTemplate = assets.Get<Template>(Npc.NpcContent.TransportPresenter);
        actor.collisionLayerMask = EnteringObstacleMask;
        actor.enterObstacleLayers = EnteringObstacleMask;
        actor.playerPhysicMaterial = assets.Get<PhysicsMaterial>(Player.HumanoidContent.ZeroFriction);
        actor.stopChasegDistance = EnteringArrivalDistance;
    }

    /// <summary>What blocks a door's way out and the points round the car when the player gets out: the ground, walls, props and vehicles; no triggers.</summary>
    public static readonly int ExitObstacleMask = Layers.Mask(Layers.Default, Layers.Ground, Layers.Road, Layers.Building, Layers.Prop, Layers.Vehicle, Layers.NpcVehicle, Layers.Debris);

    /// <summary>The getting-out actor's exit layers; its three waits and speeds keep their defaults.</summary>
    public static void ConfigureLeaving(Game.Vehicles.Actors.GetOutFromCarPlayerActor actor) => actor.exitObstacleLayers = ExitObstacleMask;

    /// <summary>
    /// Where the walk to a door ends (m of path left): the body turns toward its way at twice the angle a second while
    /// it walks on, so beside the door it circles at about a third of a metre and never comes within the class's 0.2 m;
    /// arriving puts it on the door's open point anyway.
    /// </summary>
    public const float EnteringArrivalDistance = 0.45f;

    // ---- Animators ----

    /// <summary>
    /// The player walking to the door by root motion ("Forward" from standing to the looped walk), opening it with the
    /// item use on the "Weapon Layer" ("ItemUse"), throwing an occupant out and taking the seat, from either side
    /// ("SitMirror", "Mirror": the right door). "Fight" and "Hit" are the walking controller's, cleared as the walk starts.
    /// </summary>
    public static AnimationController BuildGotoPlayer(ClipLibrary library)
    {
        var controller = new AnimationController(VehicleData.GotoCarPlayerAnimator)
            .AddBool("Sit").AddBool("SitMirror").AddBool("Mirror").AddBool("Eject").AddFloat("Forward").AddFloat("Side")
            .AddTrigger("ItemUse").AddBool("Fight").AddInt("Hit", -1);
        var layer = controller.AddLayer("Base Layer", ikPass: true);
        var walk = layer.AddBlendState("WalkToDoor", "Forward");
        walk.Blend!.Add(0f, library.Get("Idle")).Add(1f, library.Get("Walk"));
        var weapon = controller.AddLayer("Weapon Layer", weight: 0f);
        var still = weapon.AddState("Nothing", library.Get("Idle"));
        var use = weapon.AddState("ItemUse", library.Get("UseItem"));
        weapon.AddAnyStateTransition(use, 0.15f).When("ItemUse", ConditionMode.If);
        use.AddTransition(still, 0.2f).AtExitTime(0.95f);
        var open = layer.AddState("OpenDoor", library.Get("OpenDoor"));
        var openMirror = layer.AddState("OpenDoorMirror", library.Get("OpenDoorMirror"));
        var eject = layer.AddState("Eject", library.Get("Eject"));
        var getIn = layer.AddState("GetIn", library.Get("GetIn"));
        var getInMirror = layer.AddState("GetInMirror", library.Get("GetInMirror"));
        var sit = layer.AddState("Sit", library.Get("Sit"));
        var sitMirror = layer.AddState("SitMirror", library.Get("SitMirror"));
        walk.AddTransition(open, 0.2f).When("Eject", ConditionMode.If).When("Mirror", ConditionMode.IfNot);
        walk.AddTransition(openMirror, 0.2f).When("Eject", ConditionMode.If).When("Mirror", ConditionMode.If);
        open.AddTransition(eject, 0.2f).AtExitTime(0.9f);
        openMirror.AddTransition(eject, 0.2f).AtExitTime(0.9f);
        eject.AddTransition(walk, 0.2f).When("Eject", ConditionMode.IfNot).When("Sit", ConditionMode.IfNot);
        layer.AddAnyStateTransition(getIn, 0.2f).When("Sit", ConditionMode.If).When("SitMirror", ConditionMode.IfNot);
        layer.AddAnyStateTransition(getInMirror, 0.2f).When("Sit", ConditionMode.If).When("SitMirror", ConditionMode.If);
        getIn.AddTransition(sit, 0.2f).AtExitTime(0.95f);
        getInMirror.AddTransition(sitMirror, 0.2f).AtExitTime(0.95f);
        return controller;
    }

    /// <summary>The seated player: driving or riding, getting out or jumping out on either side, dying at the wheel.</summary>
    public static AnimationController BuildInVehiclePlayer(string name, ClipLibrary library, string seatedClip)
    {
        var controller = new AnimationController(name)
            .AddTrigger("GetOut").AddBool("GetOutMirror").AddTrigger("JumpOut").AddBool("JumpOutMirror").AddTrigger("Die").AddBool("SitMirror");
        var layer = controller.AddLayer("Base Layer", ikPass: true);
        var seated = layer.AddState("Seated", library.Get(seatedClip));
        var getOut = layer.AddState("GetOut", library.Get("GetOut"));
        var getOutMirror = layer.AddState("GetOutMirror", library.Get("GetOutMirror"));
        var jumpOut = layer.AddState("JumpOut", library.Get("JumpOut"));
        var jumpOutMirror = layer.AddState("JumpOutMirror", library.Get("JumpOutMirror"));
        var dead = layer.AddState("Die", library.Get("deadInCar"));
        seated.AddTransition(getOut, 0.2f).When("GetOut", ConditionMode.If).When("GetOutMirror", ConditionMode.IfNot);
        seated.AddTransition(getOutMirror, 0.2f).When("GetOut", ConditionMode.If).When("GetOutMirror", ConditionMode.If);
        seated.AddTransition(jumpOut, 0.1f).When("JumpOut", ConditionMode.If).When("JumpOutMirror", ConditionMode.IfNot);
        seated.AddTransition(jumpOutMirror, 0.1f).When("JumpOut", ConditionMode.If).When("JumpOutMirror", ConditionMode.If);
        layer.AddAnyStateTransition(dead, 0.2f).When("Die", ConditionMode.If);
        return controller;
    }

    /// <summary>
    /// A seated NPC: "isDriver" (float, 1 at the wheel) blends sitting into driving, "mirror" picks the right side's
    /// moves; "exit" climbs out, "JumpOut" jumps, "dead" is pulled out alive at the player's door, "deadExit" leaves dead,
    /// "deadInCar" dies in the seat and "deadInCarInstant" shows it dead there at once ("DeadInCar").
    /// </summary>
    public static AnimationController BuildSeatedNPC(string name, ClipLibrary library, string drivingClip)
    {
        var controller = new AnimationController(name)
            .AddFloat("isDriver").AddBool("mirror").AddTrigger("exit").AddTrigger("JumpOut").AddTrigger("dead")
            .AddTrigger("deadExit").AddTrigger("deadInCarInstant").AddTrigger("deadInCar");
        var layer = controller.AddLayer("Base Layer");
        var seated = layer.AddBlendState("Seated", "isDriver");
        seated.Blend!.Add(0f, library.Get("Sit")).Add(1f, library.Get(drivingClip));
        var exit = layer.AddState("Exit", library.Get("GetOut"));
        var exitMirror = layer.AddState("ExitMirror", library.Get("GetOutMirror"));
        var jumpOut = layer.AddState("JumpOut", library.Get("JumpOut"));
        var jumpOutMirror = layer.AddState("JumpOutMirror", library.Get("JumpOutMirror"));
        var pulled = layer.AddState("PulledOut", library.Get("Eject"));
        var deadExit = layer.AddState("DeadExit", library.Get("deadExit"));
        var deadInCar = layer.AddState(Game.Npc.Presenters.TransportNPCPresenter.DeadStateName, library.Get("deadInCar"));
        seated.AddTransition(exit, 0.2f).When("exit", ConditionMode.If).When("mirror", ConditionMode.IfNot);
        seated.AddTransition(exitMirror, 0.2f).When("exit", ConditionMode.If).When("mirror", ConditionMode.If);
        seated.AddTransition(jumpOut, 0.1f).When("JumpOut", ConditionMode.If).When("mirror", ConditionMode.IfNot);
        seated.AddTransition(jumpOutMirror, 0.1f).When("JumpOut", ConditionMode.If).When("mirror", ConditionMode.If);
        seated.AddTransition(pulled, 0.1f).When("dead", ConditionMode.If);
        layer.AddAnyStateTransition(deadInCar, 0.2f).When("deadInCar", ConditionMode.If);
        layer.AddAnyStateTransition(deadInCar, 0f).When("deadInCarInstant", ConditionMode.If);
        layer.AddAnyStateTransition(deadExit, 0.2f).When("deadExit", ConditionMode.If);
        return controller;
    }

    // ---- Models ----

    /// <summary>
    /// A car's or motorbike's model to its record's size (x width, y height, z length): the painted body (its second
    /// colour on the cabin's roof and the stripes, a bike's tank and seat), glass, two seats with hinged doors (a bike's
    /// second the pillion, no doors), damage cylinders and IK targets, the simple and complex collider bodies with their
    /// routers, back lights, the waypoint and damage points and the physics frame.
    /// </summary>
    public static Template BuildModel(CarInfo info)
    {
        bool moto = info.Prototype == VehiclePrototype.Moto;
        return VehicleModelCheck.CreateTemplate(ModelPrefix + info.VehicleName, root =>
        {
            root.Layer = Layers.Vehicle;
            var size = info.VehicleDimensions;
            var helper = root.AddComponent<CarModelHelper>();
            helper.Vehicle = VehicleFrames.Build(root, moto ? MotoFrame(size, Handling(info)) : CarFrame(size, Handling(info)), Tyre);
            var painted = new List<MeshRenderer>();
            if (moto) BuildMotoBody(root, info.VehicleName, size, painted, helper);
            else BuildCarBody(root, info.VehicleName, size, painted, helper);
            helper.ColorizedParts = [.. painted];
            helper.WayPointDetector = root.AddChild("Way Point", new Vector3(0f, 0.3f, size.Z / 2f)).Transform;
            helper.DamageParticlePoint = root.AddChild("Damage Point", new Vector3(0f, size.Y * 0.55f, size.Z * 0.35f)).Transform;
            helper.AllColliders = [.. root.GetComponentsInChildren<Collider>(includeInactive: true)];
            helper.CollisionEnterRouters = [.. root.GetComponentsInChildren<CollisionEnterRouter>(includeInactive: true)];
            foreach (var o in Descendants(root)) o.Layer = Layers.Vehicle;
        });
    }

    /// <summary>
    /// A kind's wreck to its record's size: the burnt-out body and the sooty shell of its cabin, sunk onto the ground
    /// (the tyres have burnt away), one solid box with its router, no seats and no paint.
    /// </summary>
    public static Template BuildDestroyedModel(VehicleInfo info) => Template.Create(info.DestroyedModel.Name, root =>
    {
        root.Layer = Layers.Vehicle;
        var size = info.VehicleDimensions;
        float w = size.X / 2f, l = size.Z / 2f, floor = 0.1f, belt = MathF.Max(floor + 0.3f, size.Y * 0.45f), roof = MathF.Max(belt + 0.2f, size.Y * 0.85f);
        var helper = root.AddComponent<DestroyedVehicleModelHelper>();
        var body = new MeshBuilder();
        body.Box(new Vector3(-w, floor, -l), new Vector3(w, belt, l), Color.White);
        Renderer(root, "Body", body.ToMesh(info.DestroyedModel.Name + "/Body"), Charred);
        var shell = new MeshBuilder();
        shell.Box(new Vector3(-w + 0.15f, belt, -l * 0.55f), new Vector3(w - 0.15f, roof, l * 0.25f), Color.White);
        Renderer(root, "Shell", shell.ToMesh(info.DestroyedModel.Name + "/Shell"), Soot);
        var solid = ColliderBody(root, "Wreck Body", [(new Vector3(0f, (floor + roof) / 2f, 0f), new Vector3(size.X, roof - floor, size.Z))]);
        helper.DamageParticlePoint = root.AddChild("Damage Point", new Vector3(0f, belt, l * 0.35f)).Transform;
        helper.AllColliders = [.. solid.GetComponentsInChildren<Collider>(includeInactive: true)];
        helper.CollisionEnterRouters = [.. solid.GetComponentsInChildren<CollisionEnterRouter>(includeInactive: true)];
        foreach (var o in Descendants(root)) o.Layer = Layers.Vehicle;
    });

    /// <summary>
    /// How each kind drives: the sports cars grip, turn in quickly and keep more lock at speed, with help through a
    /// slide; the vans and the ambulance steer slowly, sit high and brake long; the police's cars and bikes right
    /// themselves; the bikes lean into bends (the sports bikes furthest); every car resists tumbling after a jump. A
    /// car's driven rear wheels keep their side grip while they spin under full throttle (a sports car's most of it, so
    /// its tail steps out a little) and give it up on the handbrake, so a held full turn turns and a handbrake turn slides.
    /// </summary>
    public static HandlingTuning Handling(CarInfo info)
    {
        string name = info.VehicleName;
        bool police = info.Kindred == Kindred.Police;
        bool moto = info.Prototype == VehiclePrototype.Moto;
        HandlingTuning h;
        if (moto)
            h = MotoHandling(chopper: name.EndsWith("Chopper", StringComparison.Ordinal));
        else if (IsSports(name))
            h = new HandlingTuning
            {
                SteerRate = 0.08f, AlignRate = 0.15f, TurnGrip = 13f, HandbrakeSideGrip = 1.3f, DriveSideGrip = 1.85f,
                DriftSpinAssist = 0.6f, DriftSpinSpeed = 1f, DriftPush = 0.5f, StraightenAssist = true, Downforce = 3f,
            };
        else if (IsHeavy(name))
            h = new HandlingTuning { SteerRate = 0.035f, AlignRate = 0.08f, TurnGrip = 8f, Downforce = 0.5f, DriveSideGrip = 2f };
        else
            h = new HandlingTuning { DriftSpinAssist = 0.3f, DriftSpinSpeed = 1f, DriveSideGrip = 2f };
        return police ? h with { AutoRollOver = true, RollCheckDistance = info.VehicleDimensions.Y + 0.5f } : h;
    }

    /// <summary>
    /// A motorbike's handling: the balance leans it into bends, a chopper less far than a sports bike; its rear wheel
    /// keeps its side grip whatever its forward slip (a bike does not slide on its handbrake), since at full throttle
    /// the driven wheel spins well past a slip of 1 and, holding a tenth, it would step out of every bend. The lean
    /// stays under about 30°: a tyre grips along its tilted axle, so past that its side force pushes the bike down
    /// onto bottomed-out springs more than it holds the bend, and the bike slides out of a held turn.
    /// </summary>
    public static HandlingTuning MotoHandling(bool chopper = false) => new()
    {
        SteerRate = 0.06f, TurnGrip = chopper ? 7f : 8f, Downforce = 0.5f,
        Lean = new Vector3(0.2f, 0f, chopper ? 0.2f : 0.26f),
        HandbrakeSideGrip = MotoRearSideGrip,
    };

    /// <summary>The rear wheel's sideways slip dependence on a bike: at 2, no forward slip takes any of its side grip.</summary>
    public const float MotoRearSideGrip = 2f;

    private static bool IsSports(string name) => name.EndsWith("Porsche", StringComparison.Ordinal) || name.EndsWith("Dodge", StringComparison.Ordinal);
    private static bool IsHeavy(string name) => name.EndsWith("/Van", StringComparison.Ordinal) || name.EndsWith("/Ambulance", StringComparison.Ordinal);

    private static FrameSpec CarFrame(Vector3 size, HandlingTuning handling)
    {
        float x = size.X / 2f - 0.22f, z = size.Z / 2f - 0.85f, y = CarWheelRadius + 0.2f;
        return new FrameSpec
        {
            Mounts = [new(-x, y, z), new(x, y, z), new(-x, y, -z), new(x, y, -z)],
            Driven = [2, 3],
            GearRatios = CarGears,
            WheelRadius = CarWheelRadius,
            // The sports cars grip harder; the heavy ones sit their weight higher and brake softer.
            Wheels = handling.DriftPush > 0f ? new WheelTuning { SidewaysFriction = 6.5f, ForwardFriction = 4.5f }
                : handling.SteerRate < 0.05f ? new WheelTuning { BrakeForce = 0.6f, Damping = 0.6f } : new WheelTuning(),
            CenterOfMassOffset = new Vector3(0f, size.Y * (handling.SteerRate < 0.05f ? 0.4f : 0.3f), 0.1f),
            Handling = handling,
        };
    }

    public static FrameSpec MotoFrame(Vector3 size, HandlingTuning handling)
    {
        float z = size.Z / 2f - MotoWheelRadius - 0.05f, y = MotoWheelRadius + 0.2f;
        return new FrameSpec
        {
            Mounts = [new(0f, y, z), new(0f, y, -z)],
            Driven = [1],
            GearRatios = MotoGears,
            WheelRadius = MotoWheelRadius,
            WheelWidth = 0.14f,
            CenterOfMassOffset = new Vector3(0f, 0.5f, 0f),
            Handling = handling,
        };
    }

    private static void BuildCarBody(SceneObject root, string name, Vector3 size, List<MeshRenderer> painted, CarModelHelper helper)
    {
        float w = size.X / 2f, l = size.Z / 2f, floor = 0.3f, belt = size.Y * 0.55f, roof = size.Y;
        float cabinFront = l * 0.3f, cabinBack = -l * 0.6f;
        var paint = new MeshBuilder();
        // The lower body in the first colour, a stripe along each flank and the roof in the second.
        paint.Box(new Vector3(-w, floor, -l), new Vector3(w, belt, l), FirstPaint);
        paint.Box(new Vector3(-w - 0.01f, belt - 0.14f, -l + 0.2f), new Vector3(w + 0.01f, belt - 0.06f, l - 0.2f), SecondPaint, BoxFaces.East | BoxFaces.West);
        paint.Box(new Vector3(-w + 0.12f, roof - RoofThickness, cabinBack + 0.1f), new Vector3(w - 0.12f, roof, cabinFront - 0.1f), SecondPaint);
        painted.Add(Renderer(root, "Body", paint.ToMesh(name + "/Body"), Paint));
        var glass = new MeshBuilder();
        glass.Box(new Vector3(-w + 0.1f, belt, cabinBack), new Vector3(w - 0.1f, roof - RoofThickness, cabinFront), Color.White);
        Renderer(root, "Cabin", glass.ToMesh(name + "/Cabin"), Glass);

        helper.SimpleBody.Root = ColliderBody(root, "Simple Body", [(new Vector3(0f, (floor + roof) / 2f, 0f), new Vector3(size.X, roof - floor, size.Z))]);
        helper.ComplexBody.Root = ColliderBody(root, "Complex Body",
        [
            (new Vector3(0f, (floor + belt) / 2f, 0f), new Vector3(size.X, belt - floor, size.Z)),
            (new Vector3(0f, (belt + roof) / 2f, (cabinFront + cabinBack) / 2f), new Vector3(size.X - 0.2f, roof - belt, cabinFront - cabinBack)),
        ]);
        // Contacts on the cabin throw the occupants out at the tagged threshold.
        helper.DropRagdollColliders = [helper.ComplexBody.Root.GetComponentsInChildren<BoxCollider>(includeInactive: true)[1]];
        helper.BackLights.Root = BackLights(root, w - 0.3f, floor + 0.35f, -l - 0.01f);

        float doorZ = cabinFront + 0.05f, doorLength = MathF.Min(1.2f, cabinFront - cabinBack - 0.2f);
        // The steering wheel before the driver's seat, its column tipped back toward the driver.
        var column = root.AddChild("Steering Wheel", new Vector3(-w * 0.45f, belt + 0.05f, doorZ - doorLength * 0.6f + 0.5f));
        column.Transform.LocalRotation = Rotations.Euler(-70f, 0f, 0f);
        var rim = column.AddChild("Rim");
        rim.Transform.LocalScale = new Vector3(0.38f, 0.02f, 0.38f);
        var rimRenderer = rim.AddComponent<MeshRenderer>();
        rimRenderer.Mesh = Mesh.Cylinder;
        rimRenderer.Material = Tyre;
        var spoke = new MeshBuilder();
        spoke.Box(new Vector3(-0.17f, 0.01f, -0.02f), new Vector3(0.17f, 0.03f, 0.02f), Color.White);
        Renderer(column, "Spoke", spoke.ToMesh(name + "/Spoke"), Chrome);
        VehicleFrames.SteeringModel(helper.Vehicle!, column, 270f);

        helper.Seats =
        [
            CarSeat(root, SitPosition.Driver, -1f, w, doorZ, doorLength, floor, belt, roof, painted),
            CarSeat(root, SitPosition.FirstPassenger, 1f, w, doorZ, doorLength, floor, belt, roof, painted),
        ];
    }

    /// <summary>
    /// One of a car's two seats. Its sit point stands on the cushion, <see cref="VehicleClips.CarSeatHeight"/> above the
    /// floor, or lower in a car too low for a seated head to stay under the roof there (never so low that the feet
    /// leave through the floor); the feet's IK targets are where the seated clips put the ankles.
    /// </summary>
    private static VehicleSit CarSeat(SceneObject root, SitPosition position, float side, float halfWidth, float doorZ, float doorLength, float floor, float belt,
        float roof, List<MeshRenderer> painted)
    {
        var seat = root.AddChild("Seat " + position);
        // The hinge at the door's front edge; the door swings outward about the hinge's up axis (the left one by a negative angle).
        var hinge = seat.AddChild("Door Hinge", new Vector3(side * (halfWidth + DoorOutset - 0.03f), 0f, doorZ));
        var panel = new MeshBuilder();
        panel.Box(new Vector3(-0.03f, floor + 0.05f, -doorLength), new Vector3(0.03f, belt - 0.02f, 0f), FirstPaint);
        var door = Renderer(hinge, "Door", panel.ToMesh($"Door {position}"), Paint);
        door.MaxDrawDistance = DoorDrawDistance;
        painted.Add(door);
        float sitX = side * (halfWidth * 0.45f);
        var sit = new Vector3(sitX, SeatHeight(floor, roof), doorZ - doorLength * 0.6f);
        return new VehicleSit
        {
            Root = seat,
            doorJoint = hinge.Transform,
            openPosition = seat.AddChild("Open Position", new Vector3(side * (halfWidth + 0.7f), 0f, doorZ - doorLength / 2f)).Transform,
            sitPosition = seat.AddChild("Sit Position", sit).Transform,
            damageCheckSitPosition = seat.AddChild("Damage Check", new Vector3(sitX, floor, doorZ - doorLength * 0.6f)).Transform,
            damageCheckCylinderRadius = DamageCylinderRadius,
            damageCheckCylinderHeight = DamageCylinderHeight,
            maxOpenAngle = -side * 70f,
            animationEasing = Curve.EaseInOut(0f, 0f, 1f, 1f),
            sitPositionEnum = position,
            humanoidIKFollowTargets = IkTargets(seat, new Vector3(sitX, floor + 0.7f, doorZ - doorLength * 0.2f), sit + VehicleClips.CarSeatedAnkles),
        };
    }

    /// <summary>Metres of a car's painted roof over its cabin's glass.</summary>
    public const float RoofThickness = 0.06f;
    /// <summary>Metres a seated head keeps clear of the roof's underside.</summary>
    public const float SeatedHeadClearance = 0.02f;

    /// <summary>The height of a car's sit point (the cushion) in a car whose floor and roof are at those heights.</summary>
    public static float SeatHeight(float floor, float roof) =>
        Math.Clamp(roof - RoofThickness - SeatedHeadClearance - VehicleClips.CarSeatedHeadHeight, floor + VehicleClips.CarSeatedFeetDrop, floor + VehicleClips.CarSeatHeight);

    private static void BuildMotoBody(SceneObject root, string name, Vector3 size, List<MeshRenderer> painted, CarModelHelper helper)
    {
        float w = size.X / 2f, l = size.Z / 2f, low = 0.35f, seatHeight = 0.8f;
        var paint = new MeshBuilder();
        // The frame in the first colour, the tank and the seat in the second.
        paint.Box(new Vector3(-0.12f, low, -l * 0.7f), new Vector3(0.12f, seatHeight - 0.1f, l * 0.6f), FirstPaint);
        paint.Box(new Vector3(-0.2f, seatHeight - 0.1f, l * 0.05f), new Vector3(0.2f, seatHeight + 0.12f, l * 0.5f), SecondPaint);
        paint.Box(new Vector3(-0.16f, seatHeight - 0.1f, -l * 0.6f), new Vector3(0.16f, seatHeight, l * 0.05f), SecondPaint);
        painted.Add(Renderer(root, "Body", paint.ToMesh(name + "/Body"), Paint));
        // The handlebar and fork turn about the steering head.
        var head = root.AddChild("Steering Head", new Vector3(0f, low, l * 0.575f));
        var bars = new MeshBuilder();
        bars.Box(new Vector3(-w, size.Y - 0.25f - low, -0.025f), new Vector3(w, size.Y - 0.2f - low, 0.025f), Color.White);
        bars.Box(new Vector3(-0.03f, 0f, -0.025f), new Vector3(0.03f, size.Y - 0.2f - low, 0.025f), Color.White);
        Renderer(head, "Handlebar", bars.ToMesh(name + "/Handlebar"), Chrome);
        VehicleFrames.SteeringModel(helper.Vehicle!, head, 35f);

        var whole = (new Vector3(0f, (low + size.Y) / 2f, 0f), new Vector3(size.X, size.Y - low, size.Z * 0.9f));
        helper.SimpleBody.Root = ColliderBody(root, "Simple Body", [whole]);
        helper.ComplexBody.Root = ColliderBody(root, "Complex Body", [(new Vector3(0f, (low + seatHeight) / 2f, 0f), new Vector3(0.45f, seatHeight - low, size.Z * 0.9f))]);
        helper.DropRagdollColliders = [.. helper.ComplexBody.Root.GetComponentsInChildren<BoxCollider>(includeInactive: true)];
        helper.BackLights.Root = BackLights(root, 0f, seatHeight - 0.05f, -l * 0.6f - 0.01f);
        helper.Seats =
        [
            MotoSeat(root, SitPosition.Driver, 0.05f, seatHeight, w, l),
            MotoSeat(root, SitPosition.FirstPassenger, -l * 0.35f, seatHeight, w, l),
        ];
    }

    /// <summary>A saddle: no door to open (it never animates, so it counts as open); the rider gets on from the left.</summary>
    private static VehicleSit MotoSeat(SceneObject root, SitPosition position, float z, float seatHeight, float halfWidth, float halfLength)
    {
        var seat = root.AddChild("Seat " + position);
        return new VehicleSit
        {
            Root = seat,
            openPosition = seat.AddChild("Open Position", new Vector3(-(halfWidth + 0.6f), 0f, z)).Transform,
            sitPosition = seat.AddChild("Sit Position", new Vector3(0f, seatHeight, z)).Transform,
            damageCheckSitPosition = seat.AddChild("Damage Check", new Vector3(0f, seatHeight - 0.1f, z)).Transform,
            damageCheckCylinderRadius = DamageCylinderRadius,
            damageCheckCylinderHeight = DamageCylinderHeight,
            speedOpen = 0f,
            sitPositionEnum = position,
            humanoidIKFollowTargets = IkTargets(seat, new Vector3(0f, seatHeight + 0.3f, halfLength * 0.58f), new Vector3(0f, seatHeight - 0.45f, z + 0.35f)),
        };
    }

    private static HumanoidIKFollowTargets IkTargets(SceneObject seat, Vector3 hands, Vector3 feet)
    {
        var targets = seat.AddChild("IK Targets");
        Transform At(string name, Vector3 p) => targets.AddChild(name, p).Transform;
        return new HumanoidIKFollowTargets
        {
            LeftHand = At("Left Hand", hands + new Vector3(-0.18f, 0f, 0f)),
            RightHand = At("Right Hand", hands + new Vector3(0.18f, 0f, 0f)),
            LeftFoot = At("Left Foot", feet + new Vector3(-0.12f, 0f, 0f)),
            RightFoot = At("Right Foot", feet + new Vector3(0.12f, 0f, 0f)),
            LeftKnee = At("Left Knee", feet + new Vector3(-0.15f, 0.45f, -0.1f)),
            RightKnee = At("Right Knee", feet + new Vector3(0.15f, 0.45f, -0.1f)),
            LeftElbow = At("Left Elbow", hands + new Vector3(-0.3f, -0.2f, -0.25f)),
            RightElbow = At("Right Elbow", hands + new Vector3(0.3f, -0.2f, -0.25f)),
        };
    }

    private static SceneObject ColliderBody(SceneObject root, string name, (Vector3 Center, Vector3 Size)[] boxes)
    {
        var body = root.AddChild(name);
        for (int i = 0; i < boxes.Length; i++)
        {
            var part = body.AddChild("Box " + i, boxes[i].Center);
            part.AddComponent<BoxCollider>().Size = boxes[i].Size;
            part.AddComponent<CollisionEnterRouter>();
        }
        return body;
    }

    private static SceneObject BackLights(SceneObject root, float x, float y, float z)
    {
        var lights = root.AddChild("Back Lights");
        var lamps = new MeshBuilder();
        foreach (float side in x == 0f ? [0f] : (float[])[-x, x])
            lamps.Box(new Vector3(side - 0.12f, y - 0.06f, z - 0.02f), new Vector3(side + 0.12f, y + 0.06f, z), Color.White);
        Renderer(lights, "Lamps", lamps.ToMesh(root.Name + "/BackLights"), BackLight);
        return lights;
    }

    private static MeshRenderer Renderer(SceneObject parent, string name, Mesh mesh, Material material)
    {
        var r = parent.AddChild(name).AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    private static IEnumerable<SceneObject> Descendants(SceneObject root)
    {
        foreach (var child in root.Transform.Children)
        {
            yield return child.Object;
            foreach (var below in Descendants(child.Object)) yield return below;
        }
    }

    // ---- Views ----

    /// <summary>Full physics: the rigid body, five obstacle sensors ahead and beside, the entry trigger.</summary>
    public static Template BuildComplexView() => Template.Create(ComplexCarView, root =>
    {
        root.Layer = Layers.Vehicle;
        var view = root.AddComponent<ComplexCarPresenter>();
        view.PresenterBody = Body(root);
        view.Source = EntryTrigger(root);
        view.frontSensor = Sensor(root, "Front Sensor", new Vector3(0f, 0.7f, 3.5f), new Vector3(1.8f, 1f, 2f));
        view.leftSensor = Sensor(root, "Left Sensor", new Vector3(-1.4f, 0.7f, 3f), new Vector3(1f, 1f, 2f));
        view.leftSideSensor = Sensor(root, "Left Side Sensor", new Vector3(-1.6f, 0.7f, 0f), new Vector3(1f, 1f, 3f));
        view.rightSensor = Sensor(root, "Right Sensor", new Vector3(1.4f, 0.7f, 3f), new Vector3(1f, 1f, 2f));
        view.rightSideSensor = Sensor(root, "Right Side Sensor", new Vector3(1.6f, 0.7f, 0f), new Vector3(1f, 1f, 3f));
    });

    /// <summary>A traffic car that physics moves: the rigid body and the entry trigger.</summary>
    public static Template BuildDummyPhysicsView() => Template.Create(DummyPhysicsCarView, root =>
    {
        root.Layer = Layers.Vehicle;
        var view = root.AddComponent<DummyPhysicsCarPresenter>();
        view.PresenterBody = Body(root);
        view.Source = EntryTrigger(root);
    });

    /// <summary>A kinematic traffic car: no body, four check points for its overlap boxes, the entry trigger.</summary>
    public static Template BuildSimpleView() => Template.Create(SimpleCarView, root =>
    {
        root.Layer = Layers.Vehicle;
        var view = root.AddComponent<SimpleCarPresenter>();
        view.Source = EntryTrigger(root);
        view.fullStopForwardSensor = root.AddChild("Full Stop Forward").Transform;
        view.fullStopLeftSensor = root.AddChild("Full Stop Left").Transform;
        view.fullStopRightSensor = root.AddChild("Full Stop Right").Transform;
        view.decelerationForwardSensor = root.AddChild("Deceleration Forward").Transform;
    });

    /// <summary>A wreck: its rigid body, on which the destroyed model's box rides, and the trigger that carries its id.</summary>
    public static Template BuildDestroyedView() => Template.Create(DestroyedVehicleView, root =>
    {
        root.Layer = Layers.Vehicle;
        var view = root.AddComponent<DestroyedVehiclePresenter>();
        view.rigidBody = Body(root);
        view.Source = EntryTrigger(root);
    });

    private static RigidBody Body(SceneObject root)
    {
        var body = root.AddComponent<RigidBody>();
        body.Interpolate = true;
        return body;
    }

    private static VehicleSource EntryTrigger(SceneObject root)
    {
        var trigger = root.AddChild("Entry Trigger", new Vector3(0f, EntryTriggerSize.Y / 2f, 0f));
        trigger.Layer = Layers.Trigger;
        var box = trigger.AddComponent<BoxCollider>();
        box.Size = EntryTriggerSize;
        box.IsTrigger = true;
        return trigger.AddComponent<VehicleSource>();
    }

    /// <summary>A sensor object at the view's origin, its box at <paramref name="at"/>, blocked by <see cref="SensorBlockMask"/>.</summary>
    private static VehicleSensor Sensor(SceneObject root, string name, Vector3 at, Vector3 size)
    {
        var o = root.AddChild(name);
        o.Layer = Layers.Trigger;
        var sensor = o.AddComponent<VehicleSensor>();
        sensor.trigger = o.AddComponent<BoxCollider>();
        sensor.trigger.IsTrigger = true;
        sensor.blockingLayers = SensorBlockMask;
        sensor.SetStartCenterAndSize(at, size);
        return sensor;
    }
}
