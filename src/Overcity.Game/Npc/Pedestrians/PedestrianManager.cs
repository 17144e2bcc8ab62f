using System.Numerics;
using System.Runtime.CompilerServices;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Core.Pooling;
using Overcity.Game.Core.Utilities;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Npc.Police;
using Overcity.Game.Npc.Presenters;
using Overcity.Game.Player.Models;
using Overcity.Game.Player.Services;
using Overcity.Game.Presentation.Sound;
using Overcity.Game.Traffic.Roads;
using Overcity.Game.World.Battlefields;
using Overcity.Game.World.DangerAreas;
using Overcity.Game.World.Districts;
using Overcity.Game.World.Ids;
using Overcity.Game.World.Scenes;
using Overcity.Game.World.Sectors;

namespace Overcity.Game.Npc.Pedestrians;

/// <summary>
/// The city's pedestrians: walkers that follow the pedestrian road map and guards that stand at their posts, made in the
/// active sectors between 30 and 150 m from the player, at most 25 walkers and 10 guards, and taken away once they stand
/// outside the active sectors. A small state machine does one unit of work a frame: a cycle reads the sectors, makes at
/// most one pedestrian (a guard, or else a walker), removes at most one and waits a second. Anything that disturbs a
/// pedestrian (a hit, a blow, a strong collision, a blast, a kick, a balloon, a battlefield, the police calling a cop
/// to duty) hands its body to the NPC manager, which owns it from then on.
/// </summary>
[Singleton]
[PostResolveDependency(typeof(ILoadSceneManager))]
public sealed partial class PedestrianManager : Component, IPedestrianManager, IPostResolved
{
    /// <summary>The seed of the pedestrians' own generator, one per runtime (the districts' seed too, but not their generator).</summary>
    public const int GeneratorSeed = 1002;
    public const int ContainersCapacity = 100;
    /// <summary>Game seconds between the end of a cycle and the next read of the active sectors.</summary>
    public const float CycleTransitionTime = 1f;
    public const float StepVolume = 1f;

    public static readonly ForceCheckParametrs ForceCheckParametrs = new(4f, 0.2f);

    /// <summary>The spawn and removal machine's states (stored values).</summary>
    public enum PedestrianManagerState
    {
        Inactive = 0,
        TimedTransition = 1,
        Prepare = 2,
        ReadSectors = 3,
        SpawnPedestrian = 4,
        FindOldPedestrian = 5,
        RemoveOldPedestrian = 6,
        SpawnGuard = 7,
    }

    /// <summary>One live pedestrian: its status (handed on with the body), presenter, body model and walking controller.</summary>
    public sealed class PedestrianContainer(NPCStatus status, DummyNPCPresenter presenter, SceneObject model, PedestrianController controller)
    {
        public readonly NPCStatus Status = status;
        public readonly DummyNPCPresenter Presenter = presenter;
        public readonly SceneObject NPCModelInstance = model;
        public readonly PedestrianController Controller = controller;
        /// <summary>A guard stands; a walker walks.</summary>
        public bool IsGuard;

        public override string ToString() => $"{(IsGuard ? "guard" : "walker")} {Status.NPCID} \"{Status.NPCInfo?.GetName()}\"";
    }

    private static readonly ConditionalWeakTable<Runtime, Random> generators = new();

    /// <summary>Ground for the walkers' snapping.</summary>
    public int groundLayerMask;
    /// <summary>Obstacles for the walkers' forward sensors.</summary>
    public int obstacleLayerMask;
    /// <summary>Layers that must be free round a spawn point.</summary>
    public int checkSpawnLayer;
    /// <summary>Metres from the player within which pedestrians are made, both ends allowed.</summary>
    public RangedFloat spawnNPCRange = new(30f, 150f);
    /// <summary>No walker is made closer than this to any pedestrian, metres.</summary>
    public float minDistanceBetweenNPCSpawn = 15f;
    public float checkSpawnCollisionRadius = 2f;
    /// <summary>Failed tries in a row before a spawn state gives up for the cycle.</summary>
    public int maxTrySpawnCount = 5;
    public int maxPedestrianCount = 25;
    public int maxGuardsCount = 10;
    /// <summary>Walking speed of every walker, metres per second.</summary>
    public float moveSpeed = 2f;
    /// <summary>The pedestrian presenter, lent from the pool per pedestrian.</summary>
    public DummyNPCPresenter? dummyNPCPresenterPrefab;
    /// <summary>Given to every pedestrian's animator: "Idle1", "Walk1", "Idle2", "Walk2", "Velocity" and "Switch".</summary>
    public AnimationController? pedestrianAnimator;
    /// <summary>The walkers move by their animation's root motion instead of by the controller.</summary>
    public bool useRootMotionForMovePedestrian;
    public AnimatorUpdateMode animatorUpdateModeForPedestrians = AnimatorUpdateMode.Scaled;

    [Inject] private SprockaContext context = null!;
    [Inject] private IDatabaseManager dataBase = null!;
    [Inject] private IPoolManager poolManager = null!;
    [Inject] private IRuntimeGeneratorID idGenerator = null!;
    [Inject] private ISectorManager sectorManager = null!;
    [Inject] private IRoadManager roadManager = null!;
    [Inject] private INPCManager npcManager = null!;
    [Inject] private IPlayerManager playerManager = null!;
    [Inject] private ISoundManager soundManager = null!;
    [Inject] private IPoliceManager policeManager = null!;
    [Inject] private IBattlefieldManager battlefieldManager = null!;
    [Inject] private IDangerAreaManager dangerAreaManager = null!;
    [Inject] private ILoadSceneManager loadSceneManager = null!;
    [Inject] private IDistrictManager districtManager = null!;

    private readonly List<PedestrianContainer> managedPedestrians = new(ContainersCapacity);
    private readonly List<int> removeIdPedestrians = new(ContainersCapacity);
    private readonly Dictionary<int, List<RoadPoint>> sectorsToSpawnGuardPoints = [];
    private readonly Dictionary<int, List<RoadPoint>> sectorsToSpawnMovedPoints = [];
    private readonly List<BattlefieldMemberInfo> battlefieldMembers = [];
    private readonly Collider[] overlapBuffer = new Collider[1];
    private List<int> currentActiveSectors = [];
    private int currentActiveSectorsCount;
    private int currentTrySpawn;
    private PedestrianManagerState currentState = PedestrianManagerState.Inactive;
    private PedestrianManagerState nextState = PedestrianManagerState.Inactive;
    private float transitionTime;
    private LocationLoadWait? locationWait;
    private PhysicsWorld? physics;

    /// <summary>The pedestrians, in creation order.</summary>
    public IReadOnlyList<PedestrianContainer> ManagedPedestrians => managedPedestrians;
    public PedestrianManagerState CurrentState => currentState;
    public int GroundLayerMask => groundLayerMask;
    public int ObstacleLayerMask => obstacleLayerMask;
    /// <summary>Spawn tries that found no place, since start-up.</summary>
    public int FailedSpawnTries { get; private set; }
    /// <summary>Footsteps played since start-up.</summary>
    public int StepsPlayed { get; private set; }

    /// <summary>The pedestrians' generator of this runtime: made at its first use with <see cref="GeneratorSeed"/>, never reseeded.</summary>
    public static Random GeneratorOf(Runtime runtime) => generators.GetValue(runtime, static _ => new Random(GeneratorSeed));

    private Random random => GeneratorOf(Runtime);
    private PhysicsWorld Physics => physics ??= PhysicsWorld.Of(Runtime);

    public void PostResolved() => locationWait = LocationLoadWait.Start(loadSceneManager, () => currentState = PedestrianManagerState.Prepare);

    protected override void OnDestroyed() => locationWait?.Cancel();

    // ---- the frame ----

    protected override void OnFrame() => FramePass();

    /// <summary>The frame's work: one step of the machine, then every pedestrian's walk and footstep.</summary>
    internal void FramePass()
    {
        StateStep(Runtime.Clock.FrameDelta);
        UpdatePedestrians(Runtime.Clock.FrameDelta);
    }

    /// <summary>One step of the machine; <paramref name="frameDelta"/> is the frame's scaled game time.</summary>
    public void StateStep(float frameDelta)
    {
        switch (currentState)
        {
            case PedestrianManagerState.TimedTransition:
                transitionTime -= frameDelta;
                if (transitionTime <= 0f) currentState = nextState;
                break;
            case PedestrianManagerState.Prepare:
                Prepare();
                currentState = PedestrianManagerState.ReadSectors;
                break;
            case PedestrianManagerState.ReadSectors:
                sectorManager.GetAllActiveSectors(currentActiveSectors);
                currentActiveSectorsCount = currentActiveSectors.Count;
                currentState = PedestrianManagerState.SpawnGuard;
                break;
            case PedestrianManagerState.SpawnGuard:
                SpawnGuard();
                break;
            case PedestrianManagerState.SpawnPedestrian:
                SpawnPedestrian();
                break;
            case PedestrianManagerState.FindOldPedestrian:
                FindOldPedestrian();
                currentState = PedestrianManagerState.RemoveOldPedestrian;
                break;
            case PedestrianManagerState.RemoveOldPedestrian:
                for (int i = 0; i < removeIdPedestrians.Count; i++)
                    if (RemovePedestrianControl(removeIdPedestrians[i], out var model) is not null && model is not null) poolManager.ReturnToPool(model);
                removeIdPedestrians.Clear();
                transitionTime = CycleTransitionTime;
                nextState = PedestrianManagerState.ReadSectors;
                currentState = PedestrianManagerState.TimedTransition;
                break;
        }
    }

    /// <summary>Each pedestrian's walk in list order, and its footstep where the clock says so.</summary>
    private void UpdatePedestrians(float frameDelta)
    {
        for (int i = 0; i < managedPedestrians.Count; i++)
        {
            var controller = managedPedestrians[i].Controller;
            controller.UpdateProcess();
            if (!controller.UpdateStepTimer(frameDelta, out var step)) continue;
            soundManager.Play(SoundType.MoveHuman, step, StepVolume);
            StepsPlayed++;
        }
    }

    // ---- the spawn maps ----

    /// <summary>
    /// Sorts the pedestrian map's spawn points by sector, guard posts apart from walkers' points. A point off the sector
    /// net is left out with a warning naming it, and a guard post without kinds is named too (no guard can stand there).
    /// </summary>
    private void Prepare()
    {
        int sectorCount = sectorManager.GetSectorCount();
        int pointCount = roadManager.GetCountRoadPoints(RoadMapType.Pedestrian);
        sectorsToSpawnGuardPoints.Clear();
        sectorsToSpawnMovedPoints.Clear();
        currentActiveSectors = new List<int>(sectorCount);
        for (int i = 0; i < pointCount; i++)
        {
            if (roadManager.GetRoadPoint(i, RoadMapType.Pedestrian) is not { Spawner: true } point) continue;
            if (!sectorManager.IsOnNet(point.Point))
            {
                Runtime.Log.Warning($"{nameof(PedestrianManager)}: pedestrian spawn point {i} at {point.Point} lies beyond the sector net and is left out");
                continue;
            }
            if (point.IsGuard && point.NPCsTypes.Count == 0)
                Runtime.Log.Warning($"{nameof(PedestrianManager)}: guard post {i} at {point.Point} names no NPC kinds; no guard stands there");
            var map = point.IsGuard ? sectorsToSpawnGuardPoints : sectorsToSpawnMovedPoints;
            int sector = sectorManager.GetSector(point.Point);
            if (!map.TryGetValue(sector, out var list)) map[sector] = list = [];
            list.Add(point);
        }
    }

    // ---- spawning ----

    private int CountOf(bool guards)
    {
        int n = 0;
        for (int i = 0; i < managedPedestrians.Count; i++)
            if (managedPedestrians[i].IsGuard == guards) n++;
        return n;
    }

    private void SpawnGuard()
    {
        if (CountOf(guards: true) >= maxGuardsCount || currentActiveSectorsCount == 0 || currentTrySpawn >= maxTrySpawnCount)
        {
            currentTrySpawn = 0;
            currentState = PedestrianManagerState.SpawnPedestrian;
            return;
        }
        int sector = currentActiveSectors[random.Next(currentActiveSectorsCount)];
        if (sectorsToSpawnGuardPoints.TryGetValue(sector, out var posts) && posts.Count > 0)
        {
            var post = posts[random.Next(posts.Count)];
            // A post without kinds is a failed try.
            if (post.NPCsTypes.Count > 0 && AvailableSpawn(post))
            {
                var info = dataBase.GetInfo<NPCInfo>(post.NPCsTypes[random.Next(post.NPCsTypes.Count)]);
                var guard = AddNewPedestrian(post, info);
                guard.Controller.MoveSpeed = 0f;
                guard.IsGuard = true;
                currentTrySpawn = 0;
                // A guard ends the cycle's spawning.
                currentState = PedestrianManagerState.FindOldPedestrian;
                return;
            }
        }
        FailTry();
    }

    private void SpawnPedestrian()
    {
        if (CountOf(guards: false) >= maxPedestrianCount || currentActiveSectorsCount == 0 || currentTrySpawn >= maxTrySpawnCount)
        {
            currentTrySpawn = 0;
            currentState = PedestrianManagerState.FindOldPedestrian;
            return;
        }
        int sector = currentActiveSectors[random.Next(currentActiveSectorsCount)];
        if (sectorsToSpawnMovedPoints.TryGetValue(sector, out var points) && points.Count > 0)
        {
            var point = points[random.Next(points.Count)];
            if (AvailableSpawn(point))
            {
                AddNewPedestrian(point, GetRandomNPCInfo(sector));
                currentTrySpawn = 0;
                currentState = PedestrianManagerState.FindOldPedestrian;
                return;
            }
        }
        FailTry();
    }

    private void FailTry()
    {
        currentTrySpawn++;
        FailedSpawnTries++;
    }

    /// <summary>
    /// Whether a pedestrian may appear at the point: within <see cref="spawnNPCRange"/> of the player (both ends
    /// allowed), for a walker's point no pedestrian nearer than <see cref="minDistanceBetweenNPCSpawn"/>, and no collider
    /// of <see cref="checkSpawnLayer"/> within <see cref="checkSpawnCollisionRadius"/> (triggers ignored).
    /// </summary>
    public bool AvailableSpawn(RoadPoint point)
    {
        ArgumentNullException.ThrowIfNull(point);
        // In a development build the developer camera stands in for the player while it flies, as the sectors follow it.
        var focus = DeveloperFocus.Of(Runtime).Or(playerManager.GetPlayerPosition());
        if (!spawnNPCRange.InRange(Vector3.Distance(focus, point.Point))) return false;
        if (!point.IsGuard)
            for (int i = 0; i < managedPedestrians.Count; i++)
                if (Vector3.Distance(managedPedestrians[i].Presenter.Transform.Position, point.Point) < minDistanceBetweenNPCSpawn) return false;
        return Physics.OverlapSphere(point.Point, checkSpawnCollisionRadius, overlapBuffer, checkSpawnLayer, QueryTriggers.Ignore).Count == 0;
    }

    /// <summary>The police's pedestrian cop when it wants one now, else the district's pick for the sector.</summary>
    public NPCInfo GetRandomNPCInfo(int sector)
    {
        string name = policeManager.NeedSpawnPolicePedestrian(out var cop) ? cop : districtManager.GetPedestrianForSector(sector);
        return dataBase.GetInfo<NPCInfo>(name);
    }

    /// <summary>
    /// A new walker of the kind at the point, facing the point's first link; it walks to the point itself first, then
    /// on along the links, at <see cref="moveSpeed"/>.
    /// </summary>
    public PedestrianContainer AddNewPedestrian(RoadPoint point, NPCInfo info)
    {
        ArgumentNullException.ThrowIfNull(point);
        ArgumentNullException.ThrowIfNull(info);
        var rotation = Quaternion.Identity;
        if (point.LinkedPointIndexes.Count > 0 && roadManager.GetRoadPoint(point.LinkedPointIndexes[0], RoadMapType.Pedestrian) is { } first &&
            Rotations.TryLookRotationLevel(first.Point - point.Point, out var facing))
            rotation = facing;
        var container = Place(NewStatus(info), point.Point, rotation);
        container.Controller.NextRoadPoint = point;
        container.Controller.MoveSpeed = moveSpeed;
        return container;
    }

    /// <summary>A standing guard of the named kind, placed for a quest; it has no road point, so it never walks.</summary>
    public int SpawnGuardNPCOnPoint(string npcName, Vector3 position, Quaternion rotation)
    {
        var info = dataBase.GetInfo<NPCInfo>(npcName);
        var container = Place(NewStatus(info), position, rotation);
        container.Controller.MoveSpeed = 0f;
        container.IsGuard = true;
        return container.Status.NPCID;
    }

    private NPCStatus NewStatus(NPCInfo info) => new() { CurrentHP = info.MaxHealth, IsDead = false, NPCID = idGenerator.GetUniqueID(), NPCInfo = info };

    /// <summary>A body model of the kind from the pool at the pose, wrapped and appended; the model goes back when wrapping fails.</summary>
    private PedestrianContainer Place(NPCStatus status, Vector3 position, Quaternion rotation)
    {
        var model = poolManager.GetFromPool(status.NPCInfo!.ModelPrefab.Value, position, rotation);
        PedestrianContainer container;
        try
        {
            container = CreatePedestrian(status, model);
        }
        catch
        {
            poolManager.ReturnToPool(model);
            throw;
        }
        managedPedestrians.Add(container);
        return container;
    }

    /// <summary>
    /// A presenter from the pool over the model, its forward sensor at the kind's offset, every collider of the model on,
    /// the pedestrian animator, the kind's animation sets and a walking controller.
    /// </summary>
    private PedestrianContainer CreatePedestrian(NPCStatus status, SceneObject model)
    {
        var info = status.NPCInfo!;
        var template = dummyNPCPresenterPrefab ?? throw new InvalidOperationException($"{nameof(PedestrianManager)} has no {nameof(dummyNPCPresenterPrefab)}");
        var presenter = poolManager.GetFromPool(template) ?? throw new InvalidOperationException($"{nameof(PedestrianManager)}: the pool lent no pedestrian presenter");
        try
        {
            presenter.Setup(context, model, info.AnimatorAvatar.ValueOrNull, status.NPCID);
            var sensor = presenter.GetForwardTrafficSensor()
                ?? throw new InvalidOperationException($"pedestrian presenter \"{template.Name}\" has no forward sensor");
            sensor.LocalPosition = info.ForwardSensorOffset;
            foreach (var collider in presenter.GetModelHelper()!.Colliders)
                if (collider is not null) collider.Enabled = true;
            var animator = presenter.GetAnimator() ?? throw new InvalidOperationException($"pedestrian presenter \"{template.Name}\" has no animator");
            animator.Controller = pedestrianAnimator;
            var sets = new List<PedestrianAnimationSetInfo>(info.AnimationSetIdList.Count);
            foreach (var name in info.AnimationSetIdList) sets.Add(dataBase.GetInfo<PedestrianAnimationSetInfo>(name));
            var controller = new PedestrianController(presenter.Transform, sensor, animator, roadManager, this, sets, useRootMotionForMovePedestrian,
                info.SensorHalfExtends, animatorUpdateModeForPedestrians);
            return new PedestrianContainer(status, presenter, model, controller);
        }
        catch
        {
            presenter.DeInit();
            poolManager.ReturnToPool(presenter);
            throw;
        }
    }

    // ---- removal ----

    /// <summary>The first pedestrian standing outside the active sectors (beyond the net counts as outside), at most one a cycle.</summary>
    private void FindOldPedestrian()
    {
        removeIdPedestrians.Clear();
        for (int i = 0; i < managedPedestrians.Count; i++)
        {
            var pedestrian = managedPedestrians[i];
            if (sectorManager.IsInsideActiveSectors(pedestrian.Presenter.Transform.Position)) continue;
            removeIdPedestrians.Add(pedestrian.Status.NPCID);
            break;
        }
    }

    private PedestrianContainer? Find(int id)
    {
        for (int i = 0; i < managedPedestrians.Count; i++)
            if (managedPedestrians[i].Status.NPCID == id) return managedPedestrians[i];
        return null;
    }

    /// <summary>
    /// Takes the pedestrian out: its controller released, its model detached and its presenter shut down and back in the
    /// pool. The caller gets the status and the model, which it returns to the pool or gives to the NPC manager.
    /// </summary>
    public NPCStatus? RemovePedestrianControl(int id, out SceneObject? model)
    {
        model = null;
        if (Find(id) is not { } pedestrian) return null;
        managedPedestrians.Remove(pedestrian);
        pedestrian.Controller.Deinit();
        model = pedestrian.NPCModelInstance;
        model.Transform.SetParent(null, keepWorld: true);
        pedestrian.Presenter.DeInit();
        poolManager.ReturnToPool(pedestrian.Presenter);
        return pedestrian.Status;
    }

    // ---- what others ask ----

    public bool IsContainsID(int id) => Find(id) is not null;

    public void GetPresenters(Dictionary<int, INPCPresenter> map)
    {
        map.Clear();
        for (int i = 0; i < managedPedestrians.Count; i++)
        {
            var pedestrian = managedPedestrians[i];
            if (!pedestrian.Status.IsDead) map[pedestrian.Status.NPCID] = pedestrian.Presenter;
        }
    }

    /// <summary>Passive targets, found at time 0, with the kind's aim offset and side.</summary>
    public void FillNPCTargetsList(List<NPCTarget> targets)
    {
        for (int i = 0; i < managedPedestrians.Count; i++)
        {
            var pedestrian = managedPedestrians[i];
            var info = pedestrian.Status.NPCInfo!;
            targets.Add(new NPCTarget(pedestrian.Status.NPCID, pedestrian.Presenter.Transform, info.NPCShootOffset, info.Fraction, NPCTargetState.Passive)
            {
                FoundTime = 0f,
            });
        }
    }

    public Transform? GetTargetTransform(int id) => Find(id)?.Presenter.Transform;
}
