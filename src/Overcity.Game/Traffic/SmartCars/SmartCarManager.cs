using System.Numerics;
using System.Runtime.CompilerServices;
using Overcity.Engine;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Core.Pooling;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc;
using Overcity.Game.Npc.Behaviour;
using Overcity.Game.Npc.Police;
using Overcity.Game.Npc.Presenters;
using Overcity.Game.Player.Experience;
using Overcity.Game.Player.Services;
using Overcity.Game.Presentation.Effects;
using Overcity.Game.Presentation.Map;
using Overcity.Game.Presentation.Sound;
using Overcity.Game.Quests;
using Overcity.Game.Services.Tracking;
using Overcity.Game.SpecialVehicles.Balloons;
using Overcity.Game.Vehicles;
using Overcity.Game.Vehicles.Presenters;
using Overcity.Game.World.Ids;
using Overcity.Game.World.Sectors;
using Overcity.Game.World.Water;

namespace Overcity.Game.Traffic.SmartCars;

/// <summary>The smart car manager's removal cycle. Stored values; there is no 4.</summary>
public enum SmartCarManagerState
{
    Inactive = 0,
    TimedTransition = 1,
    Prepare = 2,
    ReadSectors = 3,
    RemoveOldCar = 5,
    ProcessPathRequests = 6,
}

/// <summary>
/// The owner of the cars that drive by themselves: police cars, coward cars, quest cars and cars hanging from a
/// balloon. Each is a complex physics view steered by its <see cref="CarAutopilotController"/> and directed by a
/// behaviour graph (<see cref="CarBehaviourController"/>). Cars come spawned by name (quests, police) or handed over by
/// traffic when disturbed; they leave destroyed, taken by the player, cleared away, or given back to traffic once they
/// are out of the active sectors or have lost their occupants (one car every second frame). Main thread only.
/// </summary>
[Singleton]
[PostResolveDependency(typeof(IRuntimeGeneratorID), typeof(ISectorManager), typeof(INPCManager))]
public sealed partial class SmartCarManager : Component, ISmartCarManager, IPostResolved, IAerostatMover
{
    public const string SitNPCAnimationStateName = "isDriver";
    public const string WrongSpawnParams = "Wrong params for spawn Smart Car";
    public const string MissingGraphError = "Not found behaviour graph with type '{0}'";
    /// <summary>The seed of the colour generator, one per runtime, used for nothing but a car's colour scheme.</summary>
    public const int ColourSeed = 56;
    public const int CarsCapacity = 20, RemoveIdsCapacity = 100;
    /// <summary>Seconds after the occupants start to leave before the player may get in.</summary>
    public const float GetInAfterEjection = 2f;

    private static readonly ConditionalWeakTable<Runtime, Random> generators = new();

    private readonly SimpleDirectedVFXParameters hitVFXParams = new(VisualEffectType.HitSparks);
    private readonly List<CarContainer> managedCars = new(CarsCapacity);
    private readonly List<int> removeIdCars = new(RemoveIdsCapacity);

    [Inject] private SprockaContext context = null!;
    [Inject] private IDatabaseManager dataBase = null!;
    [Inject] private IPlayerManager playerManager = null!;
    [Inject] private IPoolManager poolManager = null!;
    [Inject] private INPCManager npcManager = null!;
    [Inject] private ISectorManager sectorManager = null!;
    [Inject] private IRuntimeGeneratorID idGenerator = null!;
    [Inject] private ITrafficManager trafficManager = null!;
    [Inject] private IDestroyedVehiclesManager destroyedVehiclesManager = null!;
    [Inject] private IPoliceManager policeManager = null!;
    [Inject] private IMapManager mapManager = null!;
    [Inject] private IPathfindManager pathfindManager = null!;
    [Inject] private IWaterManager waterManager = null!;
    [Inject] private IVFXManager vfxManager = null!;
    [Inject] private IExpManager expManager = null!;
    [Inject] private IQuestManager questManager = null!;
    [Inject] private ISoundManager soundManager = null!;
    [Inject] private IAerostatManager aerostatManager = null!;
    [Inject] private IGameplayTrackingManager gameplayTrackingManager = null!;

    /// <summary>The pooled physics car view (a complex car presenter) and the seated occupant's (a transport presenter).</summary>
    public Template? carViewPrefab, sitNPCPrefab;
    /// <summary>The behaviour graph of each type; the first entry of a type wins.</summary>
    public CarBehaviour[] carBehaviours = [];

    private List<int>? currentActiveSectors;
    private int sitNPCHash;
    private SmartCarManagerState currentState = SmartCarManagerState.Inactive;
    private float transitionTime;
    private SmartCarManagerState nextState = SmartCarManagerState.Inactive;

    /// <summary>The managed cars in order of arrival.</summary>
    public IReadOnlyList<CarContainer> ManagedCars => managedCars;
    public SmartCarManagerState CurrentState => currentState;

    /// <summary>The colour generator of this runtime: made at its first use with <see cref="ColourSeed"/>, never reseeded.</summary>
    public static Random ColoursOf(Runtime runtime) => generators.GetValue(runtime, static _ => new Random(ColourSeed));

    public void PostResolved()
    {
        sitNPCHash = Engine.Animation.Animator.IdOf(SitNPCAnimationStateName);
        currentState = SmartCarManagerState.Prepare;
    }

    // ---- spawning ----

    public int SpawnSmartCar(string carName, string[] npcNames, Vector3 position, Quaternion rotation)
    {
        if (npcNames is null || string.IsNullOrEmpty(carName) || npcNames.Length == 0)
        {
            Runtime.Log.Info($"{WrongSpawnParams} ({Object.Name})");
            return RuntimeIds.None;
        }
        // Every record is looked up before anything is made, so a bad name lends nothing.
        var info = dataBase.GetInfo<CarInfo>(carName);
        var kinds = new NPCInfo[npcNames.Length];
        for (int i = 0; i < npcNames.Length; i++) kinds[i] = dataBase.GetInfo<NPCInfo>(npcNames[i]);
        var status = NewStatus(info, position, rotation);
        var occupants = new NPCStatus?[kinds.Length];
        for (int i = 0; i < kinds.Length; i++)
            occupants[i] = new NPCStatus { NPCID = idGenerator.GetUniqueID(), NPCInfo = kinds[i], CurrentHP = kinds[i].MaxHealth, IsDead = false };
        status.NpcStatus = occupants;
        AddVehicleControl(status);
        return status.VehicleID;
    }

    public int SpawnSmartCarEmpty(string carName, Vector3 position, Quaternion rotation)
    {
        if (string.IsNullOrEmpty(carName))
        {
            Runtime.Log.Info($"{WrongSpawnParams} ({Object.Name})");
            return RuntimeIds.None;
        }
        var status = NewStatus(dataBase.GetInfo<CarInfo>(carName), position, rotation);
        AddVehicleControl(status);
        return status.VehicleID;
    }

    private CarStatus NewStatus(CarInfo info, Vector3 position, Quaternion rotation)
    {
        var palette = default(VehiclePalette);
        if (info.VehicleColors.Count > 0)
            palette = dataBase.GetInfo<VehicleColorsInfo>(info.VehicleColors[ColoursOf(Runtime).Next(info.VehicleColors.Count)]).Palette;
        return new CarStatus
        {
            LastWorldPosition = position,
            LastWorldRotation = rotation,
            CurrentHealth = info.DefaultHealth,
            Info = info,
            VehicleID = idGenerator.GetUniqueID(),
            CurrentVehiclePalette = palette,
        };
    }

    public void SetCarBehaviour(int id, CarBehaviourType behaviourType)
    {
        if (GetCarById(id) is { BehaviourController: { } controller }) SetBehaviourToController(controller, behaviourType);
    }

    /// <summary>Gives the controller the graph of the type's first entry in <see cref="carBehaviours"/>; a type without one is a configuration error.</summary>
    public void SetBehaviourToController(CarBehaviourController controller, CarBehaviourType type)
    {
        ArgumentNullException.ThrowIfNull(controller);
        for (int i = 0; i < carBehaviours.Length; i++)
        {
            if (carBehaviours[i] is not { } entry || entry.Type != type) continue;
            if (entry.Graph is null) break;
            controller.SetGraph(entry.Graph);
            return;
        }
        throw new InvalidOperationException(string.Format(MissingGraphError, type));
    }

    /// <summary>The managed car with this vehicle id; none for an id not owned.</summary>
    public CarContainer? GetCarById(int id)
    {
        for (int i = 0; i < managedCars.Count; i++)
            if (managedCars[i].Status?.VehicleID == id) return managedCars[i];
        return null;
    }

    // ---- taking a car over and giving it up ----

    /// <summary>
    /// Takes the car over: a physics view posed from the status with its engine sound, its occupants seated (the driver
    /// brings the kind's preferred behaviour), a balloon it hangs from tied to the new body (the balloon's behaviour
    /// then), and its damage effect shown at once.
    /// </summary>
    public void AddVehicleControl(VehicleStatus status)
    {
        ArgumentNullException.ThrowIfNull(status);
        if (status is not CarStatus carStatus || status.Info is not CarInfo info)
            throw new ArgumentException($"{status} is no car: smart cars are cars only", nameof(status));
        if (GetCarById(status.VehicleID) is not null) throw new InvalidOperationException($"the smart cars already hold {status}");
        var car = CreateCar(carStatus, info);
        try
        {
            SeatOccupants(car);
        }
        catch
        {
            // Whoever was seated goes back with the view: nothing stays in the street.
            Release(car);
            throw;
        }
        if (car.NPCSits is { Length: > 0 } sits && sits[0] is not null) SetBehaviourToController(car.BehaviourController!, info.PreferedBehaviourType);
        if (carStatus.AerostatController is { } balloon)
        {
            aerostatManager.RegisterAerostat(status.VehicleID, this);
            balloon.Attach(car.Presenter!.GetRigidBody(), balloon.GetAttachPoint());
            SetBehaviourToController(car.BehaviourController!, CarBehaviourType.Aerostat);
        }
        VehicleUtils.ProcessDamageEffect(status, car.DamageVFXParameters, vfxManager, car.Presenter!.GetDamageParticlePoint());
        managedCars.Add(car);
    }

    private CarContainer CreateCar(CarStatus status, CarInfo info)
    {
        var template = carViewPrefab ?? throw new InvalidOperationException($"{nameof(SmartCarManager)} has no {nameof(carViewPrefab)}");
        var o = poolManager.GetFromPool(template);
        if (o.GetComponent<ComplexCarPresenter>() is not { } view)
        {
            poolManager.ReturnToPool(o);
            throw new InvalidOperationException($"the smart cars' view \"{template.Name}\" has no complex car presenter");
        }
        var car = new CarContainer { Status = status, Presenter = view };
        try
        {
            view.Setup(context, info.Model.Value, status.CurrentVehiclePalette, info.Mass, status.VehicleID);
            status.RestoreData(view);
            car.VehicleParent = view.GetCarVehicle();
            car.Autopilot = new CarAutopilotController(view, info);
        }
        catch
        {
            poolManager.ReturnToPool(o);
            throw;
        }
        status.EngineSoundID = soundManager.Play(info.TrafficEngineSound, view.GetRootObject().Transform, 1f);
        car.BehaviourController = new CarBehaviourController(car, this, playerManager, npcManager, poolManager, policeManager, mapManager,
            pathfindManager, trafficManager, waterManager, questManager, soundManager);
        return car;
    }

    private void SeatOccupants(CarContainer car)
    {
        if (car.Status!.NpcStatus is not { } statuses) return;
        var view = car.Presenter!;
        var seats = view.GetSeats();
        if (statuses.Length > seats.Length)
            throw new InvalidOperationException($"{car} has {statuses.Length} occupants but its view has {seats.Length} seats");
        var sits = car.NPCSits = new SitNPC?[statuses.Length];
        var root = view.GetRootObject().Transform;
        var template = sitNPCPrefab ?? throw new InvalidOperationException($"{nameof(SmartCarManager)} has no {nameof(sitNPCPrefab)}");
        var info = car.Info;
        for (int i = 0; i < statuses.Length; i++)
        {
            if (statuses[i] is not { NPCInfo: { } kind } npc) continue;
            var animatorController = info.GetInCarNPCAnimator(kind.GetName());
            var seat = seats[i];
            seat.ToggleDamageCollider(true);
            var presenterObject = poolManager.GetFromPool(template, Vector3.Zero, Quaternion.Identity);
            presenterObject.Transform.SetParent(root, keepWorld: true);
            var presenter = presenterObject.GetRequiredComponent<TransportNPCPresenter>();
            sits[i] = new SitNPC((SitPosition)i, presenter);
            var at = seat.GetSitPosition() ?? root;
            var model = poolManager.GetFromPool(kind.ModelPrefab.Value, at.Position, at.Rotation);
            presenter.Setup(context, model, kind.AnimatorAvatar.ValueOrNull, npc.NPCID);
            if (presenter.GetAnimator() is { } animator)
            {
                animator.Controller = animatorController;
                if (animator.IsInitialized) animator.SetFloat(sitNPCHash, i == 0 ? 1f : 0f);
            }
            if (npc.IsDead) presenter.SetDeadStateInstant();
        }
    }

    /// <summary>
    /// Gives the car up: pose, doors and velocities into its status, its occupants' views and models and its own view
    /// back to the pool (the occupants' records stay in the status), both its sounds stopped and its damage effect too.
    /// </summary>
    public VehicleStatus? RemoveVehicleControl(int id)
    {
        if (GetCarById(id) is not { } car) return null;
        managedCars.Remove(car);
        return Release(car);
    }

    private CarStatus Release(CarContainer car)
    {
        var status = car.Status!;
        var view = car.Presenter!;
        status.SaveData(view);
        ReleaseOccupants(car);
        soundManager.Stop(status.SpecificProcessSoundID);
        soundManager.Stop(status.EngineSoundID);
        // The ids of stopped sounds would keep a car that comes back from sounding again.
        status.SpecificProcessSoundID = VehicleStatus.NoSound;
        status.EngineSoundID = VehicleStatus.NoSound;
        if (car.DamageVFXParameters.Type != VisualEffectType.None) vfxManager.StopEffect(car.DamageVFXParameters);
        poolManager.ReturnToPool(view.GetRootObject());
        car.Status = null;
        car.Presenter = null;
        car.VehicleParent = null;
        car.Autopilot = null;
        return status;
    }

    private void ReleaseOccupants(CarContainer car)
    {
        if (car.NPCSits is not { } sits) return;
        var seats = car.Presenter!.GetSeats();
        for (int i = 0; i < sits.Length; i++)
        {
            if (sits[i] is not { } sit) continue;
            var presenter = sit.TransportNpcPresenter;
            if (presenter.GetModel() is { } model) poolManager.ReturnToPool(model);
            poolManager.ReturnToPool(presenter.Object);
            presenter.DeInit();
            sits[i] = null;
            if (i < seats.Length) seats[i].ToggleDamageCollider(false);
        }
        car.NPCSits = null;
    }

    // ---- per frame and per fixed step ----

    protected override void OnFrame() => FrameStep(Runtime.Clock.FrameDelta);

    /// <summary>One step of the removal cycle, then the behaviour of every car that is not dead.</summary>
    public void FrameStep(float frameDelta)
    {
        CycleStep(frameDelta);
        int count = managedCars.Count;
        for (int i = 0; i < count; i++)
        {
            var car = managedCars[i];
            if (car.Status is not { IsDead: false }) continue;
            RunGraph(car);
            SetDriverFloats(car);
        }
    }

    // One car's failing graph must not stop the others' (nor the seated animators): the fault is logged once per state it fails in.
    private void RunGraph(CarContainer car)
    {
        var controller = car.BehaviourController!;
        try
        {
            controller.UpdateProcess();
        }
        catch (Exception e)
        {
            if (controller.FaultedState == controller.CurrentState) return;
            controller.FaultedState = controller.CurrentState;
            Runtime.Log.Error($"{car}: its behaviour graph {controller.BehaviourGraph} failed in {controller.CurrentState}: {e}");
        }
    }

    // The seated views' animators start with their first frame: "isDriver" is set on each that plays.
    private void SetDriverFloats(CarContainer car)
    {
        if (car.NPCSits is not { } sits) return;
        for (int i = 0; i < sits.Length; i++)
            if (sits[i]?.TransportNpcPresenter.GetAnimator() is { IsInitialized: true } animator) animator.SetFloat(sitNPCHash, i == 0 ? 1f : 0f);
    }

    protected override void OnFixedStep() => FixedStep();

    /// <summary>Every car from the last to the first: its autopilot, its physics frame, the balloon it hangs from.</summary>
    public void FixedStep()
    {
        for (int i = managedCars.Count - 1; i >= 0; i--)
        {
            if (i >= managedCars.Count) continue;
            var car = managedCars[i];
            if (car.Status is not { } status) continue;
            car.BehaviourController!.FixedUpdateProcess();
            if (car.VehicleParent is { VehicleBody: not null } frame) frame.FixedUpdateProcess();
            status.AerostatController?.ProceedFixedUpdate();
        }
    }

    /// <summary>One step of the removal cycle: Prepare once, then ReadSectors and RemoveOldCar frame by frame.</summary>
    public void CycleStep(float frameDelta)
    {
        switch (currentState)
        {
            case SmartCarManagerState.TimedTransition:
                transitionTime -= frameDelta;
                if (transitionTime <= 0f) currentState = nextState;
                break;
            case SmartCarManagerState.Prepare:
                currentActiveSectors = new List<int>(sectorManager.GetSectorCount());
                currentState = SmartCarManagerState.ReadSectors;
                break;
            case SmartCarManagerState.ReadSectors:
                sectorManager.GetAllActiveSectors(currentActiveSectors!);
                currentState = SmartCarManagerState.RemoveOldCar;
                break;
            case SmartCarManagerState.RemoveOldCar:
                RemoveOldCar();
                currentState = SmartCarManagerState.ReadSectors;
                break;
        }
    }

    private void RemoveOldCar()
    {
        removeIdCars.Clear();
        for (int i = 0; i < managedCars.Count; i++)
        {
            var car = managedCars[i];
            if (car.Status is not { RemovableInactiveSector: true } status || car.Presenter is not { } view) continue;
            // Off the sector net counts as outside, so a car pushed off it is handed back too.
            bool outside = !sectorManager.IsInsideActiveSectors(view.GetPosition());
            if (!outside && (CarHaveNPC(car) || status.IsDead)) continue;
            removeIdCars.Add(status.VehicleID);
            break;
        }
        for (int i = 0; i < removeIdCars.Count; i++)
        {
            int id = removeIdCars[i];
            if (RemoveVehicleControl(id) is not { } status) continue;
            trafficManager.AddVehicleControl(status);
            questManager.VehicleRemoveFromInactiveSector(id);
        }
    }

    /// <summary>Whether someone sits in the car: a seated view beyond the driver's, or a driver whose status lives.</summary>
    public static bool CarHaveNPC(CarContainer car)
    {
        if (car.NPCSits is not { } sits) return false;
        for (int i = 1; i < sits.Length; i++)
            if (sits[i] is not null) return true;
        return car.Status?.NpcStatus is { Length: > 0 } occupants && occupants[0] is { IsDead: false };
    }
}
