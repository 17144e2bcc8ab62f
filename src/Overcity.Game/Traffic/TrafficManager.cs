using System.Numerics;
using System.Runtime.CompilerServices;
using Overcity.Engine;
using Overcity.Engine.Assets;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Engine.Scenes;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Core.Pooling;
using Overcity.Game.Core.Utilities;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc;
using Overcity.Game.Npc.Police;
using Overcity.Game.Player.Experience;
using Overcity.Game.Player.Services;
using Overcity.Game.Presentation.Effects;
using Overcity.Game.Presentation.Sound;
using Overcity.Game.Quests;
using Overcity.Game.Services.Quality;
using Overcity.Game.SpecialVehicles.Balloons;
using Overcity.Game.Traffic.Roads;
using Overcity.Game.Vehicles;
using Overcity.Game.World.Districts;
using Overcity.Game.World.Ids;
using Overcity.Game.World.Scenes;
using Overcity.Game.World.Sectors;

namespace Overcity.Game.Traffic;

/// <summary>
/// The city's traffic. It parks cars on the parking points and drives cars with one or two occupants along the car
/// road map in the active sectors, and removes cars that have fallen out of them. Spawning and removal are a small
/// state machine doing one unit of work a rendered frame (one spawn try, or one removal pass and the check of
/// surplus parked cars, then 0.2 s of game time before the sectors are read again); the cars move in the fixed step.
/// A car is kinematic until something physical happens to it, then a physics car, which turns back when it comes to
/// rest near where it left its road and is given to the smart cars when it was knocked away.
/// </summary>
[Singleton]
public sealed partial class TrafficManager : Component, ITrafficManager, IPostResolved, IKickableManager, IAerostatAttacherManager, IAerostatMover,
    IBattlefieldReact
{
    public const string SitNPCAnimationStateName = "isDriver";
    /// <summary>Redraws allowed when the second occupant's kind comes out equal to the first's.</summary>
    public const int MaxGetUniqueNPCAttempts = 10;
    /// <summary>The seed of traffic's own generator, one per runtime.</summary>
    public const int GeneratorSeed = 100501;
    public const int CarsCapacity = 100;
    /// <summary>Game seconds between the end of a cycle and the next read of the active sectors.</summary>
    public const float CycleTransitionTime = 0.2f;
    /// <summary>Speeds, m/s, below which a physics car counts as at rest.</summary>
    public const float RestVelocity = 0.005f, RestAngularVelocity = 0.005f;

    /// <summary>The spawn and removal machine's states.</summary>
    public enum TrafficCarManagerState
    {
        Inactive = 0,
        TimedTransition = 1,
        Prepare = 2,
        ReadSectors = 3,
        SpawnParkingCar = 4,
        SpawnMovingCar = 5,
        RemoveOldCar = 6,
    }

    /// <summary>The car kind and the occupant kinds of one spawn.</summary>
    public sealed record CarSpawnInfo(CarInfo InfoCar, NPCInfo[] InfosNPC);

    private static readonly ConditionalWeakTable<Runtime, Random> generators = new();

    public float checkSpawnCollisionRadius = 5f;
    /// <summary>Layers whose colliders block a spawn point.</summary>
    public int checkSpawnLayer;
    /// <summary>Layers the kinematic cars' sensor boxes see.</summary>
    public int checkCollisionLayer;
    public int maxTrySpawnCount = 5;
    public int maxMovedCarCount = 25;
    /// <summary>Metres between the player and a spawn point, both ends allowed.</summary>
    public RangedFloat spawnCarRange = new(30f, 150f);
    public float minDistanceBetweenCarSpawn = 15f;
    /// <summary>The kinematic car view (a simple car presenter), the physics one (a dummy-physics presenter) and the seated NPC's (a transport presenter).</summary>
    public Template? simpleCarPrefab, physicsCarPrefab, sitNPCPrefab;
    public RangedFloat afterStopWaitingTime = new(1f, 4f);
    public RangedFloat afterBumpWaitingTime = new(2f, 5f);
    /// <summary>How far (metres) and how much turned (degrees) a physics car at rest may be from its last kinematic pose and still drive on.</summary>
    public float thresholdDistanceRestoreMove = 1f;
    public float thresholdAngleRestoreMove = 1f;
    /// <summary>Health a second taken from the weakest parked cars above the parking limit.</summary>
    public float excessCarDps;
    public int maxParkingCarCount = 5;

    [Inject] private SprockaContext context = null!;
    [Inject] private IDatabaseManager dataBase = null!;
    [Inject] private ISmartCarManager smartCarManager = null!;
    [Inject] private IPoolManager poolManager = null!;
    [Inject] private IRuntimeGeneratorID idGenerator = null!;
    [Inject] private ISectorManager sectorManager = null!;
    [Inject] private IRoadManager roadManager = null!;
    [Inject] private IDestroyedVehiclesManager destroyedVehiclesManager = null!;
    [Inject] private ILoadSceneManager loadSceneManager = null!;
    [Inject] private IPlayerManager playerManager = null!;
    [Inject] private IPoliceManager policeManager = null!;
    [Inject] private ISoundManager soundManager = null!;
    [Inject] private IAerostatManager aerostatManager = null!;
    [Inject] private IVFXManager vfxManager = null!;
    [Inject] private IDistrictManager districtManager = null!;
    [Inject] private IQuestManager questManager = null!;
    [Inject] private IQualityManager qualityManager = null!;
    [Inject] private IExpManager expManager = null!;
    [Inject] private INPCManager npcManager = null!;

    private readonly List<TrafficCar> managedCars = new(CarsCapacity);
    private readonly List<int> removeIdCars = new(CarsCapacity);
    private readonly List<TrafficCar> parkedCarsCache = new(CarsCapacity);
    private readonly Dictionary<int, List<RoadPoint>> sectorsToSpawnMovedPoints = [];
    private readonly Dictionary<int, List<RoadPoint>> sectorsToSpawnParkingPoints = [];
    private readonly Dictionary<int, List<RoadPoint>> sectorsToAllRoadPoints = [];
    private readonly List<int> inactiveSectorsScratch = [];
    private readonly Collider[] overlapBuffer = new Collider[8];
    private static readonly Comparison<TrafficCar> ByHealth = static (a, b) =>
        (a.Status?.CurrentHealth ?? 0f).CompareTo(b.Status?.CurrentHealth ?? 0f);
    private int sectorTotalCount;
    private int pointsTotalCount;
    private List<int>? currentActiveSectors;
    private int currentActiveSectorsCount;
    private int currentTrySpawn;
    private float deltaTime;
    private int sitNPCHash;
    private TrafficCarManagerState currentState = TrafficCarManagerState.Inactive;
    private float transitionTime;
    private TrafficCarManagerState nextState = TrafficCarManagerState.Inactive;
    private double lastExcessCarCheckTime;
    private bool listeningQuality;
    private LocationLoadWait? locationWait;
    private PhysicsWorld? physics;

    /// <summary>The cars, in spawn or hand-back order.</summary>
    public IReadOnlyList<TrafficCar> ManagedCars => managedCars;
    public TrafficCarManagerState CurrentState => currentState;
    public int MaxParkingCarCount => maxParkingCarCount;
    /// <summary>Box overlap tests made by the last fixed step.</summary>
    public int BoxOverlapsLastStep { get; private set; }
    /// <summary>Spawn tries and removal passes made in the last rendered frame (at most one).</summary>
    public int WorkUnitsLastFrame { get; private set; }
    /// <summary>Spawn tries that found no free point, since start-up.</summary>
    public int FailedSpawnTries { get; private set; }

    /// <summary>Traffic's generator of this runtime: made at its first use with <see cref="GeneratorSeed"/>, never reseeded.</summary>
    public static Random GeneratorOf(Runtime runtime) => generators.GetValue(runtime, static _ => new Random(GeneratorSeed));

    private Random random => GeneratorOf(Runtime);
    private PhysicsWorld Physics => physics ??= PhysicsWorld.Of(Runtime);

    public void PostResolved()
    {
        sitNPCHash = Engine.Animation.Animator.IdOf(SitNPCAnimationStateName);
        locationWait = LocationLoadWait.Start(loadSceneManager, () => currentState = TrafficCarManagerState.Prepare);
        maxParkingCarCount = qualityManager.GetMaxParkingCarCount();
        qualityManager.AddListener<QualityChangeEvent>(OnQualityChanged, EventContextType.Global);
        listeningQuality = true;
    }

    protected override void OnDestroyed()
    {
        locationWait?.Cancel();
        if (listeningQuality) qualityManager.RemoveListener<QualityChangeEvent>(OnQualityChanged, EventContextType.Global);
        listeningQuality = false;
    }

    private void OnQualityChanged(QualityEventParametrs e) => maxParkingCarCount = qualityManager.GetMaxParkingCarCount();

    // ---- the spawn and removal machine ----

    protected override void OnFrame() => StateStep(Runtime.Clock.FrameDelta);

    /// <summary>One step of the machine; <paramref name="frameDelta"/> is the frame's scaled game time.</summary>
    public void StateStep(float frameDelta)
    {
        WorkUnitsLastFrame = 0;
        switch (currentState)
        {
            case TrafficCarManagerState.TimedTransition:
                transitionTime -= frameDelta;
                if (transitionTime <= 0f) currentState = nextState;
                break;
            case TrafficCarManagerState.Prepare:
                Prepare();
                currentState = TrafficCarManagerState.ReadSectors;
                break;
            case TrafficCarManagerState.ReadSectors:
                sectorManager.GetAllActiveSectors(currentActiveSectors!);
                currentActiveSectorsCount = currentActiveSectors!.Count;
                currentState = TrafficCarManagerState.SpawnParkingCar;
                break;
            case TrafficCarManagerState.SpawnParkingCar:
                WorkUnitsLastFrame = 1;
                SpawnTry(parking: true, TrafficCarManagerState.SpawnMovingCar);
                break;
            case TrafficCarManagerState.SpawnMovingCar:
                WorkUnitsLastFrame = 1;
                SpawnTry(parking: false, TrafficCarManagerState.RemoveOldCar);
                break;
            case TrafficCarManagerState.RemoveOldCar:
                WorkUnitsLastFrame = 1;
                RemoveOldCar();
                nextState = TrafficCarManagerState.ReadSectors;
                currentState = TrafficCarManagerState.TimedTransition;
                transitionTime = CycleTransitionTime;
                break;
        }
    }

    private void Prepare()
    {
        sectorTotalCount = sectorManager.GetSectorCount();
        pointsTotalCount = roadManager.GetCountRoadPoints(RoadMapType.CAR);
        sectorsToSpawnMovedPoints.Clear();
        sectorsToSpawnParkingPoints.Clear();
        sectorsToAllRoadPoints.Clear();
        currentActiveSectors = new List<int>(sectorTotalCount);
        for (int i = 0; i < pointsTotalCount; i++)
        {
            var point = roadManager.GetRoadPoint(i, RoadMapType.CAR)!;
            int sector = sectorManager.GetSector(point.Point);
            if (point.Spawner) ListOf(point.Parking ? sectorsToSpawnParkingPoints : sectorsToSpawnMovedPoints, sector).Add(point);
            ListOf(sectorsToAllRoadPoints, sector).Add(point);
        }
    }

    private static List<RoadPoint> ListOf(Dictionary<int, List<RoadPoint>> map, int sector)
    {
        if (!map.TryGetValue(sector, out var list)) map[sector] = list = [];
        return list;
    }

    private int CountCars(bool parking)
    {
        int n = 0;
        for (int i = 0; i < managedCars.Count; i++) if (managedCars[i].Parking == parking) n++;
        return n;
    }

    private void SpawnTry(bool parking, TrafficCarManagerState onwards)
    {
        int limit = parking ? maxParkingCarCount : maxMovedCarCount;
        if (CountCars(parking) >= limit || currentActiveSectorsCount == 0 || currentTrySpawn >= maxTrySpawnCount)
        {
            currentTrySpawn = 0;
            currentState = onwards;
            return;
        }
        int sector = currentActiveSectors![random.Next(currentActiveSectorsCount)];
        var points = parking ? sectorsToSpawnParkingPoints : sectorsToSpawnMovedPoints;
        if (!points.TryGetValue(sector, out var list) || list.Count == 0)
        {
            FailTry();
            return;
        }
        var point = list[random.Next(list.Count)];
        if (!CanSpawnAt(point.Point))
        {
            FailTry();
            return;
        }
        PlaceCar(ChooseCar(sector), point, parking);
        currentTrySpawn = 0;
        currentState = TrafficCarManagerState.RemoveOldCar;
    }

    /// <summary>
    /// A new kinematic car of the spawn info at the point, turned toward the point's successor: a parked one empty and
    /// silent, a moving one with its occupants seated and its engine sound started.
    /// </summary>
    public TrafficCar PlaceCar(CarSpawnInfo spawnInfo, RoadPoint point, bool parking)
    {
        var car = CreateNewCar(spawnInfo.InfoCar, point, parking);
        managedCars.Add(car);
        if (parking) return car;
        try
        {
            SpawnOccupants(car, spawnInfo.InfosNPC);
        }
        catch
        {
            // A view that cannot seat its crew goes back to the pool, with whoever was seated: nothing stays in the street.
            RemoveVehicleControl(car.Status!.VehicleID);
            throw;
        }
        StartEngineSound(car);
        return car;
    }

    private void FailTry()
    {
        currentTrySpawn++;
        FailedSpawnTries++;
    }

    /// <summary>
    /// Whether a car may appear at the point: within the spawn range of the player (both ends allowed), at least
    /// <see cref="minDistanceBetweenCarSpawn"/> from every car's view, and with no collider of
    /// <see cref="checkSpawnLayer"/> within <see cref="checkSpawnCollisionRadius"/> (triggers ignored).
    /// </summary>
    public bool CanSpawnAt(Vector3 point)
    {
        // In a development build the developer camera stands in for the player while it flies.
        var focus = DeveloperFocus.Of(Runtime).Or(playerManager.GetPlayerPosition());
        if (!spawnCarRange.InRange(Vector3.Distance(focus, point))) return false;
        for (int i = 0; i < managedCars.Count; i++)
            if (managedCars[i].Presenter is { } view && Vector3.Distance(view.GetPosition(), point) < minDistanceBetweenCarSpawn) return false;
        return Physics.OverlapSphere(point, checkSpawnCollisionRadius, overlapBuffer, checkSpawnLayer, QueryTriggers.Ignore).Count == 0;
    }

    /// <summary>The police's car when it wants one now, else the district's car for the sector, with 1 or 2 occupant kinds.</summary>
    public CarSpawnInfo ChooseCar(int sector)
    {
        var carForSpawn = policeManager.NeedSpawnPoliceCar(out var police) ? police : districtManager.GetCarForSector(sector);
        var info = dataBase.GetInfo<CarInfo>(carForSpawn.VehicleName);
        var names = carForSpawn.NPCName;
        var kinds = new NPCInfo[random.Next(1, 3)];
        int previous = -1;
        for (int i = 0; i < kinds.Length; i++)
        {
            int index = random.Next(names.Count);
            for (int attempt = 0; index == previous && names.Count > 1 && attempt < MaxGetUniqueNPCAttempts; attempt++)
                index = random.Next(names.Count);
            previous = index;
            kinds[i] = dataBase.GetInfo<NPCInfo>(names[index]);
        }
        return new CarSpawnInfo(info, kinds);
    }

    private TrafficCar CreateNewCar(CarInfo info, RoadPoint point, bool parking)
    {
        var palette = default(VehiclePalette);
        if (info.VehicleColors.Count > 0)
            palette = dataBase.GetInfo<VehicleColorsInfo>(info.VehicleColors[random.Next(info.VehicleColors.Count)]).Palette;
        var status = new CarStatus
        {
            CurrentHealth = info.DefaultHealth,
            VehicleID = idGenerator.GetUniqueID(),
            Info = info,
            LastWorldPosition = point.Point,
            CurrentVehiclePalette = palette,
        };
        var car = CreateCar(status, TrafficCar.State.Simple);
        car.Parking = parking;
        car.NextNode = point;
        var successor = GetNextPoint(point, car);
        if (successor is not null)
        {
            var root = car.Presenter!.GetRootObject().Transform;
            var towards = successor.Point - root.Position;
            if (towards.LengthSquared() > 0f) root.Rotation = Rotations.LookRotation(towards, Vector3.UnitY);
            car.LastPosition = root.Position;
            car.LastRotation = root.Rotation;
        }
        car.NextNode = successor;
        return car;
    }

    /// <summary>A new record for the status with a view of the state's kind from the pool, set up and posed from the status.</summary>
    private TrafficCar CreateCar(CarStatus status, TrafficCar.State state)
    {
        var info = status.Info as CarInfo ?? throw new InvalidOperationException($"{status} is no car: traffic drives cars only");
        var view = LendView(state);
        SetupView(view, status);
        var car = new TrafficCar
        {
            Status = status,
            Info = info,
            Accelerate = true,
            Velocity = info.VelocityTrafficMax,
            VelocityMax = info.VelocityTrafficMax,
            MaxStopWaitingTime = afterStopWaitingTime.Random(random),
            MaxBumpWaitingTime = afterBumpWaitingTime.Random(random),
            CurrentState = state,
            LastPosition = view.GetPosition(),
            LastRotation = view.GetRotation(),
        };
        car.ChangePresenter(view);
        car.SetupSensors();
        return car;
    }

    private Vehicles.Presenters.ICarPresenter LendView(TrafficCar.State state)
    {
        var template = state == TrafficCar.State.Simple
            ? simpleCarPrefab ?? throw new InvalidOperationException($"{nameof(TrafficManager)} has no {nameof(simpleCarPrefab)}")
            : physicsCarPrefab ?? throw new InvalidOperationException($"{nameof(TrafficManager)} has no {nameof(physicsCarPrefab)}");
        var o = poolManager.GetFromPool(template);
        Vehicles.Presenters.ICarPresenter? view = state == TrafficCar.State.Simple
            ? o.GetComponent<Vehicles.Presenters.SimpleCarPresenter>()
            : o.GetComponent<Vehicles.Presenters.DummyPhysicsCarPresenter>();
        if (view is null)
        {
            poolManager.ReturnToPool(o);
            throw new InvalidOperationException($"traffic's {state} car view \"{template.Name}\" has no {(state == TrafficCar.State.Simple ? "simple" : "dummy-physics")} car presenter");
        }
        return view;
    }

    private void SetupView(Vehicles.Presenters.ICarPresenter view, CarStatus status)
    {
        var info = (CarInfo)status.Info!;
        try
        {
            view.Setup(context, info.Model.Value, status.CurrentVehiclePalette, info.Mass, status.VehicleID);
        }
        catch
        {
            poolManager.ReturnToPool(view.GetRootObject());
            throw;
        }
        status.RestoreData(view);
    }

    private void StartEngineSound(TrafficCar car) =>
        car.Status!.EngineSoundID = soundManager.Play(car.Info!.TrafficEngineSound, car.Presenter!.GetRootObject().Transform, 1f);

    /// <summary>Seats one new occupant of each kind, seat by seat from the driver's.</summary>
    private void SpawnOccupants(TrafficCar car, NPCInfo[] kinds)
    {
        var statuses = new NPCStatus?[kinds.Length];
        for (int i = 0; i < kinds.Length; i++)
            statuses[i] = new NPCStatus { NPCID = idGenerator.GetUniqueID(), NPCInfo = kinds[i], CurrentHP = kinds[i].MaxHealth, IsDead = false };
        car.Status!.NpcStatus = statuses;
        SeatOccupants(car);
    }

    /// <summary>Seats every occupant of the status in the car's view: a transport presenter and a model of its kind from the pool.</summary>
    private void SeatOccupants(TrafficCar car)
    {
        if (car.Status!.NpcStatus is not { } statuses) return;
        var seats = car.Presenter!.GetSeats();
        if (statuses.Length > seats.Length)
            throw new InvalidOperationException($"{car} has {statuses.Length} occupants but its view has {seats.Length} seats");
        // On the car before the first seat is taken, so a seat that fails leaves the ones before it to be given back.
        var sits = car.NPCSits = new Npc.Presenters.SitNPC?[statuses.Length];
        var root = car.Presenter.GetRootObject().Transform;
        var template = sitNPCPrefab ?? throw new InvalidOperationException($"{nameof(TrafficManager)} has no {nameof(sitNPCPrefab)}");
        for (int i = 0; i < statuses.Length; i++)
        {
            if (statuses[i] is not { NPCInfo: { } kind } npc) continue;
            var seat = seats[i];
            seat.ToggleDamageCollider(true);
            var presenterObject = poolManager.GetFromPool(template, Vector3.Zero, Quaternion.Identity);
            presenterObject.Transform.SetParent(root, keepWorld: true);
            var presenter = presenterObject.GetRequiredComponent<Npc.Presenters.TransportNPCPresenter>();
            var at = seat.GetSitPosition() ?? root;
            var model = poolManager.GetFromPool(kind.ModelPrefab.Value, at.Position, at.Rotation);
            presenter.Setup(context, model, kind.AnimatorAvatar.ValueOrNull, npc.NPCID);
            if (presenter.GetAnimator() is { } animator) animator.Controller = car.Info!.GetInCarNPCAnimator(kind.GetName());
            if (npc.IsDead) presenter.SetDeadStateInstant();
            sits[i] = new Npc.Presenters.SitNPC((SitPosition)i, presenter);
        }
    }

    // ---- removal ----

    private void RemoveOldCar()
    {
        removeIdCars.Clear();
        for (int i = 0; i < managedCars.Count; i++)
        {
            var car = managedCars[i];
            if (car.Status is not { RemovableInactiveSector: true } status || car.Presenter is not { } view) continue;
            if (!IsOutsideActiveSectors(view.GetPosition())) continue;
            status.ReleaseBalloon(aerostatManager);
            removeIdCars.Add(status.VehicleID);
            break;
        }
        for (int i = 0; i < removeIdCars.Count; i++) RemoveVehicleControl(removeIdCars[i]);
        CheckExcessCars();
    }

    /// <summary>Outside every active sector; a position off the sector net counts as outside, so a car pushed off it is removed.</summary>
    public bool IsOutsideActiveSectors(Vector3 position) => !sectorManager.IsInsideActiveSectors(position);

    private void CheckExcessCars()
    {
        double now = Runtime.Clock.GameTime;
        float elapsed = (float)(now - lastExcessCarCheckTime);
        lastExcessCarCheckTime = now;
        parkedCarsCache.Clear();
        for (int i = 0; i < managedCars.Count; i++) if (managedCars[i].Parking) parkedCarsCache.Add(managedCars[i]);
        int excess = parkedCarsCache.Count - maxParkingCarCount;
        if (excess <= 0) return;
        parkedCarsCache.Sort(ByHealth);
        for (int i = 0; i < excess; i++)
        {
            var car = parkedCarsCache[i];
            if (car.Status is not { } status) continue;
            status.CurrentHealth -= elapsed * excessCarDps;
            VehicleUtils.ProcessDamageEffect(status, car.DamageVFXParameters, vfxManager, car.Presenter?.GetDamageParticlePoint());
            if (status.CurrentHealth <= 0f && !status.IsDead) DestroyCar(status.VehicleID);
        }
    }

    /// <summary>Gives the car to the wrecks and tells the quests.</summary>
    private void DestroyCar(int id)
    {
        if (RemoveVehicleControl(id) is not { } status) return;
        destroyedVehiclesManager.DestroyVehicle(status);
        questManager.VehicleWasDestroy(id);
    }

    public RoadPoint? GetRandomRoadPointInactiveSector()
    {
        inactiveSectorsScratch.Clear();
        foreach (int sector in sectorsToAllRoadPoints.Keys)
            if (currentActiveSectors is null || !currentActiveSectors.Contains(sector)) inactiveSectorsScratch.Add(sector);
        if (inactiveSectorsScratch.Count == 0) return null;
        var list = sectorsToAllRoadPoints[inactiveSectorsScratch[random.Next(inactiveSectorsScratch.Count)]];
        return list[random.Next(list.Count)];
    }
}
