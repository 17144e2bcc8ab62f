using System.Numerics;
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Rendering;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc;
using Overcity.Game.Npc.Presenters;
using Overcity.Game.Player.Models;
using Overcity.Game.Presentation.Sound;
using Overcity.Game.Quests;
using Overcity.Game.SpecialVehicles.Balloons;
using Overcity.Game.Tests.Vehicles;
using Overcity.Game.Tests.World.Location;
using Overcity.Game.Traffic;
using Overcity.Game.Traffic.Roads;
using Overcity.Game.Traffic.SmartCars;
using Overcity.Game.Npc.Behaviour;
using Overcity.Game.Vehicles;
using Overcity.Game.Tests.TestSupport;
using Overcity.Game.Tests.Npc.Police;
using Overcity.Game.World.Explosions;
using Overcity.Game.World;
using Overcity.Game.World.Ids;
using Overcity.Game.Npc.Police;
using Overcity.Game.Player.Experience;
using Overcity.Game.Player.Events;
using Overcity.Game.Core.Events;

namespace Overcity.Game.Tests.Traffic;

/// <summary>A sound service that keeps each playback's key and the transform it follows, and which are stopped.</summary>
internal sealed class TrafficSoundLog : QuietSoundManager
{
    public readonly List<(int Id, string Key, Transform? Follows)> Plays = [];
    public readonly HashSet<int> Stopped = [];

    /// <summary>Playbacks not stopped that follow this transform.</summary>
    public int LiveOn(Transform t) => Plays.Count(p => ReferenceEquals(p.Follows, t) && !Stopped.Contains(p.Id));
    public int Live => Plays.Count(p => !Stopped.Contains(p.Id));

    public override int Play(string type, float volumeScale) => Add(type, null);
    public override int Play(string type, Vector3 position, float volumeScale) => Add(type, null);
    public override int Play(string type, Transform targetTransform, float volumeScale) => Add(type, targetTransform);
    private int Add(string type, Transform? t)
    {
        Plays.Add((Plays.Count + 1, type, t));
        return Plays.Count;
    }
    public override void Stop(int playbackId)
    {
        if (playbackId > 0) Stopped.Add(playbackId);
    }
}

/// <summary>Writes down the explosions asked for instead of setting them off.</summary>
internal sealed class ExplosionLog : Component, IExplosionManager
{
    public readonly List<(int Initiator, ExplosionType Type, Vector3 Point, Collider[]? Ignored)> Explosions = [];

    public void InitExplosion(int initiatorID, ExplosionType explosionType, Vector3 point, Collider[]? ignoredColliders) =>
        Explosions.Add((initiatorID, explosionType, point, ignoredColliders));
}

/// <summary>
/// A smart-car service that keeps what traffic hands it (as a stand-in owner keeps a status) and writes down every
/// call it gets, as "Add id", "Hit id attacker damage type", ...
/// </summary>
internal sealed class RecordingSmartCars : StandInVehicleManager, ISmartCarManager
{
    public readonly List<string> Calls = [];

    public override void AddVehicleControl(VehicleStatus status)
    {
        base.AddVehicleControl(status);
        Calls.Add($"Add {status.VehicleID}");
    }

    public override void Hit(int ownerID, int otherID, float damage, DamageType damageType, Vector3 hitPos, Vector3 hitDir) => Calls.Add($"Hit {ownerID} {otherID} {damage} {damageType}");
    public override void HitMelee(int ownerID, int otherID, float damage, Vector3 hitPosition, Vector3 hitDirection, DamageType damageType) => Calls.Add($"Melee {ownerID} {otherID} {damage} {damageType}");
    public override void Explode(int id, int initiatorID, Vector3 closestPoint, Vector3 explosionDirection, float damage, DamageType damageType, float force, ForceMode applyForceMode) =>
        Calls.Add($"Explode {id} {initiatorID} {damage} {force}");
    public KickTargetType GetKickTargetType() => KickTargetType.Vehicle;
    public void Kick(int id, float damage, float force, Vector3 kickPos, Vector3 kickDir) => Calls.Add($"Kick {id} {damage} {force}");
    public void AttachAerostat(int targetID, Vector3 worldAttachPoint) => Calls.Add($"Balloon {targetID}");
    public void IDInBattlefield(int objID, int bfID, bool idIsMemberBf, Vector3 bfCenter, float bfRadius) => Calls.Add($"Battlefield {objID} {bfID}");
    public int SpawnSmartCar(string carName, string[] npcNames, Vector3 position, Quaternion rotation) => RuntimeIds.None;
    public int SpawnSmartCarEmpty(string carName, Vector3 position, Quaternion rotation) => RuntimeIds.None;
    public void SetCarBehaviour(int id, CarBehaviourType behaviourType) { }
    public void GetAlivePolicemansPositions(ref List<IDPosition> positions) => positions.Clear();
    public bool MakePolicemanActive(int ID) => false;
    public bool IsIDPoliceman(int ID) => false;
}

/// <summary>An NPC service that takes over the bodies thrown out of cars and writes down whom it dropped.</summary>
internal sealed class RagdollLog : InertNPCManager
{
    public readonly List<int> TakenOver = [];
    public readonly List<SceneObject> TakenModels = [];
    public readonly List<int> Dropped = [];
    public readonly List<Vector3> Kicks = [];

    public override void TakeControllAboveNPC(SceneObject model, NPCStatus status)
    {
        TakenOver.Add(status.NPCID);
        TakenModels.Add(model);
    }

    public override void DropNPCToRagdoll(int id, Vector3 kickForce)
    {
        Dropped.Add(id);
        Kicks.Add(kickForce);
    }
}

/// <summary>Writes down the experience events it is given.</summary>
internal sealed class ExperienceLog : Component, IExpManager
{
    public readonly List<ExperienceGainEventType> Events = [];

    public void AddExperience(float value) { }
    public void AddExperience(ExperienceGainEventType eventType) => Events.Add(eventType);
    public float GetLevelProgress() => 0f;
    public int GetCurrentLevel() => 1;
    public void AddListener<TA>(Action<PlayerEventParametrs>? action, EventContextType eventContextType) where TA : PlayerEvent { }
    public void RemoveListener<TR>(Action<PlayerEventParametrs>? action, EventContextType eventContextType) where TR : PlayerEvent { }
}

/// <summary>
/// The location world with traffic over a car map built here: the test car kind under the default car's name (4.2 m long, 1.8 m wide, traffic
/// speeds 4 to 10 m/s), two NPC kinds, the test views, the stand-in smart cars, police and quests, the wrecks with
/// the test wreck view, a log of explosions instead of their blasts, a tracking counter and a sound log. Sensor boxes and spawn tests see the default layer and the car barriers. One frame is one fixed step of
/// 0.02 s. Traffic waits for a location, which the world loads unless told not to.
/// </summary>
internal sealed class TrafficWorld : IDisposable
{
    // The districts' default car and its crew: the spawns of a world without districts name these.
    public const string CarName = CarForSpawn.DefaultVehicleName;
    public const string DriverName = CarForSpawn.DefaultNPCName, PassengerName = "NPC/Test/Passenger";
    public const string EngineSound = "Car/Engine/Test/Traffic";
    public const float Step = 0.02f;

    public static readonly Template CarModel = TestVehicleViews.CarModel("Traffic/CarModel");
    public static readonly Template WreckModel = TestVehicleViews.WreckModel("Traffic/CarModel/Destroyed");
    public static readonly Template NpcBody = Template.Create("Traffic/NpcBody", root => root.AddComponent<ModelHelper>());
    public static readonly Template Seated = Template.Create("Traffic/Seated", root => root.AddComponent<TransportNPCPresenter>());

    /// <summary>The one colour scheme of the test world's colour records.</summary>
    public const string SchemeName = "Traffic/Scheme";
    public static readonly VehiclePalette Scheme = new(new Color(0.1f, 0.55f, 0.95f), new Color(0.95f, 0.9f, 0.2f));

    public static CarInfo Car(float velocityMax = 10f, float randomLaneChange = 0.2f, float min = 4f, string[]? colors = null, float dropImpulse = 0f, Template? model = null,
        CarBehaviourType behaviour = CarBehaviourType.CowardCar, AnimationController? occupantAnimator = null) => new()
    {
        PreferedBehaviourType = behaviour,
        DefaultInVehicleNPCAnimator = occupantAnimator is null ? default : new AssetRef<AnimationController>(occupantAnimator, occupantAnimator.Name),
        DropRagdollImpulseThreshold = dropImpulse,
        VehicleColors = colors ?? [],
        VehicleName = CarName,
        Prototype = VehiclePrototype.Car,
        DefaultHealth = 100,
        Mass = 1200f,
        VehicleDimensions = new Vector3(1.8f, 1.2f, 4.2f),
        Model = new AssetRef<Template>(model ?? CarModel, (model ?? CarModel).Name),
        DestroyedModel = new AssetRef<Template>(WreckModel, WreckModel.Name),
        TrafficEngineSound = EngineSound,
        FullStopForwardSensorOffset = new(0f, 0.5f, 3.1f),
        FullStopForwardSensorHalfExtends = new(0.9f, 0.5f, 1f),
        FullStopLeftSensorOffset = new(-1.4f, 0.5f, 2.1f),
        FullStopLeftSensorHalfExtends = new(0.5f, 0.5f, 1f),
        FullStopRightSensorOffset = new(1.4f, 0.5f, 2.1f),
        FullStopRightSensorHalfExtends = new(0.5f, 0.5f, 1f),
        DecelerationForwardSensorOffset = new(0f, 0.5f, 7.1f),
        DecelerationForwardSensorHalfExtends = new(0.9f, 0.5f, 4f),
        VelocityTrafficMin = min,
        VelocityTrafficMax = velocityMax,
        RandomLaneChange = randomLaneChange,
        RearOffset = 1.5f,
    };

    public static NPCInfo Npc(string name) => new() { NpcName = name, ModelPrefab = new AssetRef<Template>(NpcBody, NpcBody.Name), MaxHealth = 80f };

    /// <param name="player">Where the player (and the sectors' camera target) stands.</param>
    /// <param name="points">The car map.</param>
    /// <param name="loadCity">Loads the location at once (game time runs only once a location is in).</param>
    /// <param name="standInSmartCars">The smart cars' stand-in, which gives every car straight back, instead of the recording service.</param>
    /// <param name="districts">The districts' records: the location's is "District" + <see cref="CityName"/>.</param>
    /// <param name="locationFirst">Loads the location before the mission's services start, so traffic finds it loaded.</param>
    /// <param name="smartCars">The real smart cars (with the test complex view, an idle graph per type and a path manager) instead of the recording service.</param>
    public TrafficWorld(Vector3 player, IReadOnlyList<RoadPoint> points, CarInfo? car = null, bool loadCity = true, bool standInSmartCars = false,
        DistrictDatabase? districts = null, bool locationFirst = false, bool smartCars = false, NPCInfo[]? moreNpcs = null)
    {
        CarInfo = car ?? Car();
        Location = new LocationWorld(player, districts, first: locationFirst ? l => l.LoadLocation(CityName, BuildCity) : null, addManagers: o =>
        {
            var db = o.GetComponent<DatabaseManager>()!;
            db.VehicleDatabase = new VehicleDatabase { Entities = { CarInfo } };
            db.NpcDatabase = new NPCDatabase { Entities = { Driver, Passenger } };
            foreach (var npc in moreNpcs ?? []) db.NpcDatabase.Entities.Add(npc);
            db.VehicleColorsDatabase = new VehicleColorsDatabase { Entities = { new VehicleColorsInfo { VehicleColorsName = SchemeName, Palette = Scheme } } };
            Roads = o.AddComponent<RoadManager>();
            Roads.carMap = new RoadMap { points = [.. points] };
            if (standInSmartCars) o.AddComponent<StandInSmartCarManager>();
            else if (smartCars)
            {
                Smart = o.AddComponent<SmartCarManager>();
                Smart.carViewPrefab = TestVehicleViews.Complex();
                Smart.sitNPCPrefab = Seated;
                Smart.carBehaviours = [.. Enum.GetValues<CarBehaviourType>().Select(t => new CarBehaviour { Type = t, Graph = CarBehaviourGraph.Idle($"Test/{t}") })];
                o.AddComponent<PathfindManager>();
                Page = o.AddComponent<TrafficDevelopmentPage>();
            }
            else SmartCars = o.AddComponent<RecordingSmartCars>();
            Ragdolls = o.AddComponent<RagdollLog>();
            Experience = o.AddComponent<ExperienceLog>();
            Wrecks = o.AddComponent<DestroyedVehiclesManager>();
            Wrecks.destroyedVehiclePresenter = TestVehicleViews.Wreck();
            Explosions = o.AddComponent<ExplosionLog>();
            Tracking = o.AddComponent<CountingTracking>();
            Police = o.AddComponent<StandInPoliceManager>();
            Sound = o.AddComponent<TrafficSoundLog>();
            Balloons = o.AddComponent<AerostatManager>();
            Quests = o.AddComponent<StandInQuestManager>();
            Traffic = o.AddComponent<TrafficManager>();
            Traffic.simpleCarPrefab = TestVehicleViews.Simple();
            Traffic.physicsCarPrefab = TestVehicleViews.DummyPhysics();
            Traffic.sitNPCPrefab = Seated;
            Traffic.checkSpawnLayer = Layers.Mask(Layers.Default);
            Traffic.checkCollisionLayer = Layers.Mask(Layers.Default, Layers.CarStop);
        });
        Physics.Gravity = Vector3.Zero;
        // The camera rig brings the NPCs' stand-in, which takes no bodies over: traffic hands its thrown-out occupants to the log instead.
        typeof(TrafficManager).GetField("npcManager", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(Traffic, Ragdolls);
        if (Smart is not null) typeof(SmartCarManager).GetField("npcManager", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(Smart, Ragdolls);
        if (loadCity && !locationFirst) LoadCity();
    }

    public LocationWorld Location { get; }
    public CarInfo CarInfo { get; }
    public TrafficManager Traffic { get; private set; } = null!;
    public TrafficSoundLog Sound { get; private set; } = null!;
    public RoadManager Roads { get; private set; } = null!;
    public DestroyedVehiclesManager Wrecks { get; private set; } = null!;
    public ExplosionLog Explosions { get; private set; } = null!;
    /// <summary>None with the smart cars' stand-in or the real ones.</summary>
    public RecordingSmartCars? SmartCars { get; private set; }
    /// <summary>The real smart cars, when asked for.</summary>
    public SmartCarManager? Smart { get; private set; }
    /// <summary>The traffic page, with the real smart cars.</summary>
    public TrafficDevelopmentPage? Page { get; private set; }
    public RagdollLog Ragdolls { get; private set; } = null!;
    public ExperienceLog Experience { get; private set; } = null!;
    public StandInPoliceManager Police { get; private set; } = null!;
    public AerostatManager Balloons { get; private set; } = null!;
    public CountingTracking Tracking { get; private set; } = null!;
    public StandInQuestManager Quests { get; private set; } = null!;
    public Engine.Hosting.HeadlessHost Host => Location.World.Host;
    public PhysicsWorld Physics => PhysicsWorld.Of(Location.World.Runtime);
    public NPCInfo Driver { get; } = Npc(DriverName);
    public NPCInfo Passenger { get; } = Npc(PassengerName);

    /// <summary>A car map point: a spawner, parked or not, with these links.</summary>
    public static RoadPoint Point(Vector3 at, bool parking = false, float limit = 10f, bool spawner = true, params int[] links) => new()
    {
        Point = at, Parking = parking, SpeedLimit = limit, Spawner = spawner, LinkedPointIndexes = [.. links],
    };

    /// <summary>A straight lane along +z from <paramref name="start"/>: <paramref name="count"/> points <paramref name="spacing"/> apart, each linked to the next, the last a dead end.</summary>
    public static RoadPoint[] Lane(Vector3 start, int count, float spacing, bool spawner = false, float limit = 10f) =>
        [.. Enumerable.Range(0, count).Select(i => Point(start + new Vector3(0, 0, i * spacing), limit: limit, spawner: spawner, links: i + 1 < count ? [i + 1] : []))];

    public TrafficManager.CarSpawnInfo Kinds(int occupants = 1) =>
        new(CarInfo, [.. Enumerable.Range(0, occupants).Select(i => i == 0 ? Driver : Passenger)]);

    /// <summary>A moving car placed at the point with one driver, or a parked empty one.</summary>
    public TrafficCar Place(RoadPoint point, bool parking = false, int occupants = 1) => Traffic.PlaceCar(Kinds(occupants), point, parking);

    /// <summary>Loads a location, which starts traffic's cycle.</summary>
    public void LoadCity() => Location.LoadLocation(CityName, BuildCity);

    public const string CityName = "Traffic City";
    private static void BuildCity(Engine.Scenes.SceneBuilder b) => b.Create("Ground Marker");

    /// <summary>A solid box collider on the default layer.</summary>
    public SceneObject Block(Vector3 at, Vector3 size, bool trigger = false, int layer = Layers.Default)
    {
        var o = new SceneObject("Block");
        o.Layer = layer;
        o.Transform.Position = at;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return o;
    }

    public void Dispose() => Location.Dispose();
}
