using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc.Police;
using Overcity.Game.Player;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Events;
using Overcity.Game.Player.Presenters;
using Overcity.Game.Player.Services;
using Overcity.Game.Services.Tracking;
using Overcity.Game.Npc;
using Overcity.Game.Presentation.Map;
using Overcity.Game.Tests.World;
using Overcity.Game.Traffic;
using Overcity.Game.Traffic.Roads;
using Overcity.Game.World;
using Overcity.Game.World.Battlefields;
using Overcity.Game.World.Ids;
using Overcity.Game.World.Sectors;
using Overcity.Engine.Rendering;
using Overcity.Engine.Ui;

namespace Overcity.Game.Tests.Npc.Police;

/// <summary>
/// A mission with the police manager over holders, a player, a tracking counter and a database of this fixture:
/// the crimes' curve (0, 0), (10, 1), (100, 2), (300, 3), (500, 4), (1000, 5), <c>KillCar</c> worth 50 with a policeman
/// near × 2 and a policeman victim × 4, and one holder with one policeman, id <see cref="CopId"/>, 1000 m off in each
/// axis unless a test moves him. The player stands at the origin; ten frames a second. For the pursuit: an NPC manager
/// and smart cars that list the policemen a test gives them, a sector net of 10 x 10 sectors of 100 m round the origin
/// whose active sectors a test sets (none at first), a car road map a test fills (empty at first), and a map and a
/// battlefield service that record what they are given. With <c>pursuitHolders</c> off there are no NPC manager and
/// no smart cars among the beans: the context stands substitutes in for them, which are no holders.
/// </summary>
internal sealed class PoliceWorld : IDisposable
{
    public const int CopId = 501, CivilianId = 900;
    public const float FrameDelta = 0.1f;
    public static readonly Vector3 FarOff = new(1000, 1000, 1000);

    public static readonly Keyframe[] FixtureCurve =
        [new(0, 0), new(10, 1), new(100, 2), new(300, 3), new(500, 4), new(1000, 5)];

    public PoliceWorld(Action<PoliceManager>? configure = null, int holders = 1, Action<RecordsDatabase>? setupDatabase = null,
        bool pursuitHolders = true, Action<RoadMap>? carMap = null, float frameDelta = FrameDelta)
    {
        World = new SceneLoadingWorld(frameDelta: frameDelta);
        World.Start();
        Scene = World.LoadScene("Police Mission", b =>
        {
            var managers = b.Create("Managers");
            managers.SetActive(false);
            Player = managers.AddComponent<FakePlayer>();
            Tracking = managers.AddComponent<CountingTracking>();
            Database = managers.AddComponent<RecordsDatabase>();
            Database.AddCopSets();
            setupDatabase?.Invoke(Database);
            for (int i = 0; i < holders; i++) Holders.Add(managers.AddComponent<FakeHolder>());
            if (Holders.Count > 0) Holders[0].Cops.Add(new IDPosition(CopId, FarOff));
            if (pursuitHolders)
            {
                Npcs = managers.AddComponent<PoliceNpcs>();
                SmartCars = managers.AddComponent<PoliceSmartCars>();
            }
            Map = managers.AddComponent<RecordingMap>();
            Map.Now = () => Host.Runtime.Clock.GameTime;
            Sectors = managers.AddComponent<FakeSectors>();
            Battlefields = managers.AddComponent<RecordingBattlefields>();
            // Ids far above the fixture's own (the player, the policemen).
            managers.AddComponent<RuntimeGeneratorID>().Id = 10_000;
            var roads = managers.AddComponent<RoadManager>();
            roads.carMap = new RoadMap { points = [] };
            roads.pedestrianMap = new RoadMap { points = [] };
            carMap?.Invoke(roads.carMap);
            Police = managers.AddComponent<PoliceManager>();
            Police.criminalCurve = new Curve(FixtureCurve);
            Police.criminalActions = [new PoliceManager.CriminalAction { CriminalType = Criminal.KillCar, CriminalPoints = 50, NearPolicemanMultiplier = 2, PolicemanMultiplier = 4 }];
            Police.copSpawnSetInfoList = [new PoliceManager.CopSpawnSetInfo { Stars = 0, TrafficSpawnListId = "CarCop/Default", PedestrianSpawnListId = "PedestrianCop/Default" }];
            Police.copSpawnByStarsPercentage = Curve.Constant(0.5f);
            Police.policeVehicleName = [RecordsDatabase.PoliceCar];
            Police.policeNPCName = [RecordsDatabase.PoliceNpc];
            configure?.Invoke(Police);
            var context = b.Create("Scene Context").AddComponent<SceneContext>();
            context.SingletonBeanPresetObjects.Add(managers);
            context.IsTestContext = !pursuitHolders;
        });
        // A start-up refused (a bad setting) leaves the police without listeners to take.
        if (Host.Captured.Errors.Any()) return;
        Police.AddListener<PoliceStarsChangeEvent>(e => StarEvents.Add(e.CurrentStars), EventContextType.Global);
        Police.AddListener<PolicePlayerInSearchRadiusEvent>(e => CircleEvents.Add(e.PlayerInSearchRadius), EventContextType.Global);
    }

    public SceneLoadingWorld World { get; }
    public Engine.Scenes.Scene Scene { get; }
    public Engine.Hosting.HeadlessHost Host => World.Host;
    public PoliceManager Police { get; private set; } = null!;
    public FakePlayer Player { get; private set; } = null!;
    public CountingTracking Tracking { get; private set; } = null!;
    public RecordsDatabase Database { get; private set; } = null!;
    public List<FakeHolder> Holders { get; } = [];
    public PoliceNpcs Npcs { get; private set; } = null!;
    public PoliceSmartCars SmartCars { get; private set; } = null!;
    public RecordingMap Map { get; private set; } = null!;
    public FakeSectors Sectors { get; private set; } = null!;
    public RecordingBattlefields Battlefields { get; private set; } = null!;
    public List<int> StarEvents { get; } = [];
    public List<bool> CircleEvents { get; } = [];

    public void MoveCop(Vector3 to) => Holders[0].Cops[0] = new IDPosition(CopId, to);

    /// <summary>The seconds of game time since the world started.</summary>
    public double Now => Host.Runtime.Clock.GameTime;

    public void Dispose() => World.Dispose();
}

/// <summary>
/// The policemen of one holder as a test lists them: it counts the lists it was asked for and records the
/// activations asked, answering <see cref="ActivateAnswer"/>.
/// </summary>
internal sealed class PolicemenList
{
    public readonly List<IDPosition> Cops = [];
    public readonly List<int> ActivationsAsked = [];
    public int Listings;
    public bool ActivateAnswer;

    public void List(List<IDPosition> positions)
    {
        Listings++;
        positions.Clear();
        positions.AddRange(Cops);
    }

    public bool Activate(int id)
    {
        ActivationsAsked.Add(id);
        return ActivateAnswer;
    }

    public bool Contains(int id) => Cops.Exists(c => c.ID == id);
}

/// <summary>A holder whose policemen a test lists (a pedestrian or traffic holder): no NPC manager, no smart cars.</summary>
internal sealed class FakeHolder : Component, IPolicemanHolder
{
    public readonly PolicemenList Police = new();
    public List<IDPosition> Cops => Police.Cops;
    public int Listings => Police.Listings;

    public void GetAlivePolicemansPositions(ref List<IDPosition> positions) => Police.List(positions);
    public bool MakePolicemanActive(int ID) => Police.Activate(ID);
    public bool IsIDPoliceman(int ID) => Police.Contains(ID);
}

/// <summary>The NPC manager as the police see it: the policemen a test lists, active already.</summary>
internal sealed class PoliceNpcs : InertNPCManager
{
    public readonly PolicemenList Police = new();
    public List<IDPosition> Cops => Police.Cops;

    public override void GetAlivePolicemansPositions(ref List<IDPosition> positions) => Police.List(positions);
    public override bool MakePolicemanActive(int ID) => Police.Activate(ID);
    public override bool IsIDPoliceman(int ID) => Police.Contains(ID);
}

/// <summary>
/// The smart cars as the police see them: the police cars a test lists, and the cars asked for, each of which joins
/// the list (a new car of police) unless <see cref="RefuseSpawns"/> is on.
/// </summary>
internal sealed class PoliceSmartCars : EmptyVehicleManager, ISmartCarManager
{
    public readonly record struct Spawn(string CarName, string[] NpcNames, Vector3 Position, Quaternion Rotation, int Id);

    public readonly PolicemenList Police = new();
    public readonly List<Spawn> Spawns = [];
    public bool RefuseSpawns;
    public List<IDPosition> Cops => Police.Cops;
    private int nextId = 70_000;

    public int SpawnSmartCar(string carName, string[] npcNames, Vector3 position, Quaternion rotation)
    {
        int id = RefuseSpawns ? RuntimeIds.None : nextId++;
        Spawns.Add(new Spawn(carName, npcNames, position, rotation, id));
        if (id != RuntimeIds.None) Cops.Add(new IDPosition(id, position));
        return id;
    }

    public int SpawnSmartCarEmpty(string carName, Vector3 position, Quaternion rotation) => RuntimeIds.None;
    public void SetCarBehaviour(int id, CarBehaviourType behaviourType) { }
    public void GetAlivePolicemansPositions(ref List<IDPosition> positions) => Police.List(positions);
    public bool MakePolicemanActive(int ID) => Police.Activate(ID);
    public bool IsIDPoliceman(int ID) => Police.Contains(ID);
    public void AttachAerostat(int targetID, Vector3 worldAttachPoint) { }
    public void IDInBattlefield(int objID, int bfID, bool idIsMemberBf, Vector3 bfCenter, float bfRadius) { }
}

/// <summary>The map as the police draw on it: every mark and circle set, with the game time it was set at.</summary>
internal sealed class RecordingMap : Component, IMapManager
{
    public readonly record struct Mark(double Time, int Id, MapIconType Type, Vector3 Position, Quaternion Rotation);
    public readonly record struct Circle(double Time, int Id, Vector3 Position, float Radius, Color Colour);

    public readonly List<Mark> Marks = [];
    public readonly List<Circle> Circles = [];
    public Func<double> Now = () => 0;

    public void SetMapIcon(int id, MapIconType iconType, Vector3 position, Quaternion rotation) => Marks.Add(new Mark(Now(), id, iconType, position, rotation));
    public void SetMapIconCircle(int id, Vector3 position, float radius, Color col) => Circles.Add(new Circle(Now(), id, position, radius, col));
    public void MapCanvasInFocus(MapCanvas mapCanvas) { }
    public void MapCanvasLostFocus(MapCanvas mapCanvas) { }
    public void SetMapRotation(float yRotation) { }
    public void InitMapCanvas(UiRawImage mapImage) { }
    public void SetCenterTarget(int id) { }
    public bool GetPressedMark(Vector2 viewPortPosition, out MapIconType type, out int id)
    {
        (type, id) = (MapIconType.None, -1);
        return false;
    }
    public void HideIcons(MapIconType[] types) { }
    public void ShowIcons(MapIconType[] types) { }
    public void ResetHidedIcons() { }
    public bool IsHaveMap() => true;
    public void SetHighlitedMarkID(int id) { }
    public Vector3 MapViewportToWorldXZ(Vector3 viewportPosition) => Vector3.Zero;
}

/// <summary>
/// A net of 10 x 10 sectors of 100 m from (-500, -500) to (500, 500); the sector of (x, z) is ix + 10 iz. The active
/// ones are those a test puts in <see cref="Active"/>.
/// </summary>
internal sealed class FakeSectors : Component, ISectorManager
{
    public const int Lines = 10;
    public const float Size = 100f, Start = -500f;

    public readonly List<int> Active = [];

    public static int SectorOf(Vector3 p) => (int)((p.X - Start) / Size) + Lines * (int)((p.Z - Start) / Size);

    /// <summary>Makes the sector of <paramref name="p"/> the only active one.</summary>
    public void ActivateOnly(Vector3 p)
    {
        Active.Clear();
        Active.Add(SectorOf(p));
    }

    public bool IsInActiveSector(Vector3 position) => Active.Contains(GetSector(position));
    public int GetSector(Vector3 position)
    {
        if (!IsOnNet(position)) throw new ArgumentException("Out of sector net", position.ToString());
        return position.X == -Start || position.Z == -Start ? -1 : SectorOf(position);
    }
    public bool IsOnNet(Vector3 p) => p.X >= Start && p.Z >= Start && p.X <= -Start && p.Z <= -Start;
    public int GetSectorCount() => Lines * Lines;
    public void GetAroundSectors(int centerSector, List<int> listForFill) => listForFill.Add(centerSector);
    public void GetAllActiveSectors(List<int> listForFill)
    {
        listForFill.Clear();
        listForFill.AddRange(Active);
    }
    public Vector3 GetDynamicWorldCenter() => Vector3.Zero;
    public float DistanceBetweenSectors(int sector1, int sector2) => 0f;
    public Vector3 GetSectorCenter(int sectorId) => Vector3.Zero;
    public void AddAdditionalTrackTransform(Transform transform) { }
    public void RemoveAdditionalTrackTransform(Transform transform) { }
    public void AddListener<TA>(Action<SectorEventParametrs>? action, EventContextType eventContextType) where TA : SectorEvent { }
    public void RemoveListener<TR>(Action<SectorEventParametrs>? action, EventContextType eventContextType) where TR : SectorEvent { }
}

/// <summary>Records every source registered.</summary>
internal sealed class RecordingBattlefields : Component, IBattlefieldManager
{
    public readonly List<(int Creator, BfSourceType Type, Vector3 Point, float Radius)> Sources = [];

    public void RegisterSource(int creatorID, BfSourceType sourceType, Vector3 point, float radius) => Sources.Add((creatorID, sourceType, point, radius));
    public void GetBattlefieldMembers(int battlefieldID, List<BattlefieldMemberInfo> members) { }
    public void ResetAllBattlefields() => Sources.Clear();
    public int GetBattlefieldsCount() => 0;
}

/// <summary>Counts every tracked event by counter.</summary>
internal sealed class CountingTracking : Component, IGameplayTrackingManager
{
    public readonly Dictionary<TrackingId, int> Counts = [];

    public void TrackEvent(TrackingId id, int eventCount) => Counts[id] = Counts.GetValueOrDefault(id) + eventCount;
    public void ActiveActor(IPlayerActor? actor) { }
    public void PlayerPosition(Vector3 position) { }
}

/// <summary>The records the police look up: the cop spawn sets, one police car and one police NPC kind, and what a test adds.</summary>
internal sealed class RecordsDatabase : Component, IDatabaseManager
{
    public const string PoliceCar = "Vehicle/Car/Police/Police", PoliceNpc = "NPC/Police1Weak";

    public readonly Dictionary<string, object> Records = [];

    public static CarForSpawn Car(string vehicle) => new() { VehicleName = vehicle, NPCName = [PoliceNpc] };

    public void AddCopSets()
    {
        foreach (string level in new[] { "Default", "Alarm1", "Alarm2", "Alarm3" })
        {
            AddTraffic("CarCop/" + level, Car("Car " + level));
            AddPedestrians("PedestrianCop/" + level, "Cop " + level);
        }
        Records[PoliceCar] = new CarInfo { VehicleName = PoliceCar };
        Records[PoliceNpc] = new NPCInfo { NpcName = PoliceNpc };
    }

    public void AddTraffic(string name, params CarForSpawn[] cars) => Records[name] = new TrafficSpawnSet { TrafficSpawnSetName = name, SpawnCars = cars };
    public void AddPedestrians(string name, params string[] kinds) => Records[name] = new PedestrianSpawnSet { PedestrianSpawnSetName = name, SpawnNPC = kinds };

    public T GetInfo<T>(string infoName) where T : class
    {
        if (!Records.TryGetValue(infoName, out var record)) throw new KeyNotFoundException($"no record with the tag \"{infoName}\"");
        return record as T ?? throw new InvalidCastException($"the record \"{infoName}\" is a {record.GetType().Name}, not a {typeof(T).Name}");
    }

    public List<T> GetAllInfoByType<T>() where T : class => [.. Records.Values.OfType<T>()];
    public List<T> GetAllInfoByShopCategory<T>(ShopCategory category) where T : ShopItemInfo => [];
}

/// <summary>A player that is only a place and a health.</summary>
internal sealed class FakePlayer : Component, IPlayerManager
{
    public const int Id = 1;
    public Vector3 Position;
    public float HP = 100f;

    public int GetPlayerID() => Id;
    public bool IsContainsID(int id) => id == Id;
    public Vector3 GetPlayerPosition() => Position;
    public float GetPlayerHP() => HP;
    public float GetPlayerMaxHP() => 100f;
    public bool IsAlive() => HP > 0f;
    public IPlayerPresenter? GetCurrentPlayerPresenter() => null;
    public void PresenterEnterInTrigger(Collider col) { }
    public void PresenterExitFromTrigger(Collider col) { }
    public float GetPlayerVelocity() => 0f;
    public void HealPlayer(float amount) { }
    public bool IsEnoughStaminaForAction(StaminaActionType action) => true;
    public void ConfirmStaminaAction(StaminaActionType action) { }
    public float GetPlayerArmor() => 0f;
    public float GetPlayerMaxArmor() => 100f;
    public float GetPlayerStamina() => 100f;
    public float GetPlayerMaxStamina() => 100f;
    public void AddArmor(float amount) { }
    public bool WillDie(float hpChangeAmount) => HP + hpChangeAmount <= 0f;
    public void CallDie() => HP = 0f;
    public void Resurrect() => HP = 100f;
    public bool IsCarIDPlayer(int id) => false;
    public bool IsPlayerCarDrive() => false;
    public void SetCarRemovableInactiveSector(int vehicleId, bool removable) { }
    public bool TeleportPlayer(Vector3 pos, Quaternion rot)
    {
        Position = pos;
        return true;
    }
    public void FreezeHp(bool status) { }
    public void FreezeStamina(bool status) { }
    public int GetGroundedLayerMask() => 0;
    public void ApplyGodModeEffect() { }
    public void DressPlayerModel() { }
    public void SetWeaponModel() { }
    public void SpawnPlayerOnTransform(Transform target) => Position = target.Position;
    public T GetPlayerPresenter<T>() where T : class, IPlayerPresenter => throw new InvalidOperationException("no presenters here");
    public void Hit(int ownerID, int otherID, float damage, DamageType damageType, Vector3 hitPos, Vector3 hitDir) { }
    public bool IsHitTargetLivelyAndNotDead(int targetID, Vector3 hitPos, Vector3 hitDir) => HP > 0f;
    public void CollisionEnter(int ownerID, int otherID, Collision collision) { }
    public void Explode(int ownerID, int otherID, Vector3 position, Vector3 direction, float force, DamageType damageType, float damage, ForceMode forceMode) { }
    public void HitMelee(int ownerID, int otherID, float damage, Vector3 hitPos, Vector3 hitDir, DamageType damageType) { }
    public void AddListener<TA>(Action<PlayerEventParametrs>? action, EventContextType eventContextType) where TA : PlayerEvent { }
    public void RemoveListener<TR>(Action<PlayerEventParametrs>? action, EventContextType eventContextType) where TR : PlayerEvent { }
}
