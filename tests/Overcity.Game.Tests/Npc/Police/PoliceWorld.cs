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
using Overcity.Game.Tests.World;
using Overcity.Game.World;
using Overcity.Game.World.Ids;

namespace Overcity.Game.Tests.Npc.Police;

/// <summary>
/// A mission with the police manager over holders, a player, a tracking counter and a database of this fixture:
/// the crimes' curve (0, 0), (10, 1), (100, 2), (300, 3), (500, 4), (1000, 5), <c>KillCar</c> worth 50 with a policeman
/// near × 2 and a policeman victim × 4, and one holder with one policeman, id <see cref="CopId"/>, 1000 m off in each
/// axis unless a test moves him. The player stands at the origin; ten frames a second.
/// </summary>
internal sealed class PoliceWorld : IDisposable
{
    public const int CopId = 501, CivilianId = 900;
    public const float FrameDelta = 0.1f;
    public static readonly Vector3 FarOff = new(1000, 1000, 1000);

    public static readonly Keyframe[] FixtureCurve =
        [new(0, 0), new(10, 1), new(100, 2), new(300, 3), new(500, 4), new(1000, 5)];

    public PoliceWorld(Action<PoliceManager>? configure = null, int holders = 1, Action<RecordsDatabase>? setupDatabase = null)
    {
        World = new SceneLoadingWorld(frameDelta: FrameDelta);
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
            Police = managers.AddComponent<PoliceManager>();
            Police.criminalCurve = new Curve(FixtureCurve);
            Police.criminalActions = [new PoliceManager.CriminalAction { CriminalType = Criminal.KillCar, CriminalPoints = 50, NearPolicemanMultiplier = 2, PolicemanMultiplier = 4 }];
            Police.copSpawnSetInfoList = [new PoliceManager.CopSpawnSetInfo { Stars = 0, TrafficSpawnListId = "CarCop/Default", PedestrianSpawnListId = "PedestrianCop/Default" }];
            Police.copSpawnByStarsPercentage = Curve.Constant(0.5f);
            Police.policeVehicleName = [RecordsDatabase.PoliceCar];
            Police.policeNPCName = [RecordsDatabase.PoliceNpc];
            configure?.Invoke(Police);
            b.Create("Scene Context").AddComponent<SceneContext>().SingletonBeanPresetObjects.Add(managers);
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
    public List<int> StarEvents { get; } = [];
    public List<bool> CircleEvents { get; } = [];

    public void MoveCop(Vector3 to) => Holders[0].Cops[0] = new IDPosition(CopId, to);

    public void Dispose() => World.Dispose();
}

/// <summary>A holder whose policemen a test lists; it counts the lists it was asked for.</summary>
internal sealed class FakeHolder : Component, IPolicemanHolder
{
    public readonly List<IDPosition> Cops = [];
    public int Listings;

    public void GetAlivePolicemansPositions(ref List<IDPosition> positions)
    {
        Listings++;
        positions.Clear();
        positions.AddRange(Cops);
    }

    public bool MakePolicemanActive(int ID) => false;

    public bool IsIDPoliceman(int ID)
    {
        foreach (var cop in Cops)
            if (cop.ID == ID) return true;
        return false;
    }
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
