/*
 * Sets up a running mission in which tests can switch between player actors and see what each one
 * receives. The ActorWorld constructor registers a scene, loads it and runs the loop until time
 * passes; the scene's builder fills the actor properties on the way. Tests switch with HandOver,
 * which stops the current actor before the next one plays, since the processor refuses a switch
 * while the current one is still playing. Recording actors report themselves to the processor in
 * Play and log later calls as text in Calls, while their subclasses supply the fixed answers of
 * each kind.
 */
using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Player;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Presenters;
using Overcity.Game.Services.Tracking;
using Overcity.Game.SpecialVehicles;
using Overcity.Game.Tests.World;
using Overcity.Game.Vehicles;
using Overcity.Game.Vehicles.Actors;
using Overcity.Game.Vehicles.Presenters;
using Overcity.Game.World.Ids;
using Overcity.Game.World;
using Overcity.Game.World.Scenes;

namespace Overcity.Game.Tests.Player.Actors;

/// <summary>
/// A mission with the player manager, the actor processor, a recording actor of each kind that has no stand-in yet
/// and the vehicle actors' stand-ins, over the scene-loading world with its location loaded (so time runs). One
/// frame is one fixed step.
/// </summary>
internal sealed class ActorWorld : IDisposable
{
    /// <summary>
    /// The database entry, the scene registry and the load call all go by this name, so it has to
    /// be the same in each.
    /// </summary>
    public const string Mission = "Actor Mission";

    /// <param name="moreBeans">Further beans on the player manager's object.</param>
    public ActorWorld(Action<SceneObject>? moreBeans = null)
    {
        // Tracking is added as a service of the world, not as a mission bean, because the
        // recording actors look it up in the global context.
        World = new SceneLoadingWorld(frameDelta: 0.02f, addServices: s => s.AddComponent<GameplayTrackingManager>());
        World.Start();
        // Both entries have to exist before the load below: this one gives the scene its type, the
        // registry gives it the builder.
        World.Database.Scenes.Add(new SceneContainer { SceneName = Mission, SceneType = SceneType.Mission });
        World.Runtime.Scenes.Registry.Add(new(Mission, "Scenes/" + Mission, b =>
        {
            Body = b.Create("Body");
            Body.AddComponent<CapsulePlayerPresenter>();
            var o = b.Create("Player");
            // Kept inactive until all components are on it and the scene context has it in its
            // list, so the actors do not start half wired.
            o.SetActive(false);
            var player = o.AddComponent<PlayerManager>();
            player.PlayerObject = Body;
            player.DefaultSpawnPosition = new Vector3(4, 0, 6);
            Player = player;
            o.AddComponent<Overcity.Game.World.Ids.RuntimeGeneratorID>();
            Processor = o.AddComponent<CurrentActorProcessor>();
            Walking = o.AddComponent<RecordingWalkingActor>();
            FreeFall = o.AddComponent<RecordingFreeFallActor>();
            Ragdoll = o.AddComponent<RecordingRagdollActor>();
            Swimming = o.AddComponent<RecordingSwimmingActor>();
            Car = o.AddComponent<RecordingCarActor>();
            GetOut = o.AddComponent<RecordingGetOutActor>();
            GoToCar = o.AddComponent<RecordingGoToCarActor>();
            Tank = o.AddComponent<StandInTankPlayerActor>();
            Helicopter = o.AddComponent<StandInHelicopterPlayerActor>();
            Aircraft = o.AddComponent<StandInAircraftPlayerActor>();
            o.AddComponent<StandInSpecialVehicleManager>();
            // Runs before the object goes to the context, so added beans are wired together with
            // the others.
            moreBeans?.Invoke(o);
            b.Create("Scene Context").AddComponent<SceneContext>().SingletonBeanPresetObjects.Add(o);
        }));
        World.Scenes.LoadScene(Mission, Overcity.Engine.Scenes.LoadSceneMode.Additive, activateAfterLoad: false);
        // Loading completes over later frames, so the loop runs until the city is loaded and the
        // time scale is above zero. A test starting earlier could step frames in which no game
        // time passes. Reaching the limit of 60 fails the set-up here, not in some later
        // assertion.
        Assert.True(World.Host.RunUntil(() => World.Runtime.Scenes.Find(SceneLoadingWorld.City) is { IsLoaded: true } && World.Runtime.Clock.TimeScale > 0, 60),
            "the mission and its location did not come up");
    }

    public SceneLoadingWorld World { get; }
    /// <summary>
    /// This and the actor properties below are assigned by the scene's builder, so they hold null
    /// until the load in the constructor has run it.
    /// </summary>
    public SceneObject Body { get; private set; } = null!;
    public PlayerManager Player { get; private set; } = null!;
    public CurrentActorProcessor Processor { get; private set; } = null!;
    public RecordingWalkingActor Walking { get; private set; } = null!;
    public RecordingFreeFallActor FreeFall { get; private set; } = null!;
    public RecordingRagdollActor Ragdoll { get; private set; } = null!;
    public RecordingSwimmingActor Swimming { get; private set; } = null!;
    public RecordingCarActor Car { get; private set; } = null!;
    public RecordingGetOutActor GetOut { get; private set; } = null!;
    public RecordingGoToCarActor GoToCar { get; private set; } = null!;
    public StandInTankPlayerActor Tank { get; private set; } = null!;
    public StandInHelicopterPlayerActor Helicopter { get; private set; } = null!;
    public StandInAircraftPlayerActor Aircraft { get; private set; } = null!;
    public GameplayTrackingManager Tracking => GlobalContext.Instance.GetBean<GameplayTrackingManager>();

    public IEnumerable<RecordingActor> Recorders => [Walking, FreeFall, Ragdoll, Swimming, Car, GetOut];

    /// <summary>The actor of a kind by its kind interface's name without the leading I, as the tables name them.</summary>
    public IPlayerActor Kind(string kind) => kind switch
    {
        "Default" => Walking, "FreeFall" => FreeFall, "Ragdoll" => Ragdoll, "Swimming" => Swimming, "Car" => Car,
        "GetOutFromCar" => GetOut, "GoToCar" => GoToCar, "Tank" => Tank, "Helicopter" => Helicopter, "Aircraft" => Aircraft,
        _ => throw new ArgumentException(kind),
    };

    /// <summary>Stops the current actor, as a hand-over does, and plays <paramref name="next"/>.</summary>
    public void HandOver(IPlayerActor next)
    {
        // The current actor must be stopped first or the processor throws. GoToCar is caught by
        // the second case. With no current actor, or one of neither base, nothing is stopped and
        // Start is called directly.
        switch (Processor.CurrentActor)
        {
            case RecordingActor r: r.Stop(); break;
            case StandInVehiclePlayerActor v: v.Stop(); break;
        }
        Start(next);
    }

    public static void Start(IPlayerActor actor)
    {
        if (actor is StandInVehiclePlayerActor v) v.Play(7);
        else actor.Play();
    }

    public void Dispose() => World.Dispose();
}

/// <summary>An actor of a kind that has no stand-in yet: it records its passes and calls and answers its kind's row.</summary>
internal abstract class RecordingActor : Component, IPlayerActor
{
    /// <summary>
    /// Filled by the container, so Play works only on an actor that was wired through a context.
    /// </summary>
    [Inject] private ICurrentActorProcessor processor = null!;
    /// <summary>
    /// Starts true, so an actor that was never played does not count as playing.
    /// </summary>
    private bool stopped = true;

    /// <summary>
    /// Entries are in order of arrival, and tests compare them literally, so changing the text of
    /// one breaks those comparisons.
    /// </summary>
    public List<string> Calls { get; } = [];
    /// <summary>What the tracking's current record was when each fixed pass arrived.</summary>
    public List<string?> TrackingAtFixedPass { get; } = [];
    /// <summary>
    /// Counted from Calls, so Clear sets it back to zero as well.
    /// </summary>
    public int FixedUpdates => Calls.Count(c => c == "Fixed");

    public abstract bool CanShoot { get; }
    public abstract bool CanRegenStamina { get; }

    public void Clear()
    {
        Calls.Clear();
        TrackingAtFixedPass.Clear();
    }

    /// <summary>
    /// The processor is asked first: if it throws because another actor still plays, this one stays
    /// stopped and records nothing. Playing the current actor again records a further "Play".
    /// </summary>
    public virtual void Play()
    {
        processor.ProcessNewActor(this);
        stopped = false;
        Calls.Add("Play");
    }

    /// <summary>
    /// Only sets the flag. The processor is not told and keeps this actor as current until another
    /// one plays.
    /// </summary>
    public void Stop() => stopped = true;
    public bool IsStopped() => stopped;
    public void ProcessUpdate() => Calls.Add("Update");

    public void ProcessFixedUpdate()
    {
        Calls.Add("Fixed");
        // Read at the moment the pass arrives, which lets a test prove that tracking had been told
        // of the actor before the actor got its step. Null stands for no current record.
        TrackingAtFixedPass.Add(GlobalContext.Instance.GetBean<GameplayTrackingManager>().CurrentTimeRecord);
    }

    public void ProcessLateUpdate() => Calls.Add("Late");
    public void OnPlayerCollisionEnter(int ownerID, int otherID, Collision collision) => Calls.Add($"Collision {ownerID} {otherID}");
    public void OnPlayerTriggerEnter(Collider col) => Calls.Add("TriggerEnter");
    public void OnPlayerTriggerExit(Collider col) => Calls.Add("TriggerExit");
    /// <summary>
    /// This and the other fixed answers are unlike the defaults, so a test can tell a forwarded
    /// answer from an empty one.
    /// </summary>
    public Vector3 GetPositionForMap() => new(1, 2, 3);
    public Quaternion GetRotationForMap() => Quaternion.Identity;
    public Vector3 GetNPCTargetOffset() => Vector3.UnitY;
    public bool IsCarIDPlayer(int ID) => false;
    public bool IsPlayerCarDrive() => false;
    public bool IsCanShoot() => CanShoot;
    public bool IsCanRegenStamina() => CanRegenStamina;

    /// <summary>
    /// Reports success without moving anything; the position goes into the record only.
    /// </summary>
    public bool TeleportPlayer(Vector3 pos, Quaternion rot)
    {
        Calls.Add($"Teleport {pos}");
        return true;
    }

    public float GetPlayerVelocity() => 4.5f;
    /// <summary>
    /// Position and direction are left out of the record, so a hit of 5 by a bullet reads "Hit 5
    /// Bullet".
    /// </summary>
    public void PlayerHit(float damage, DamageType damageType, Vector3 hitPos, Vector3 hitDir) => Calls.Add($"Hit {damage} {damageType}");
    public void PlayerExplode(Vector3 explosionDirection, DamageType damageType, float force, ForceMode applyForceMode) => Calls.Add($"Explode {force}");
    public void PlayerDie() => Calls.Add("Die");
    public void PlayerResurrect() => Calls.Add("Resurrect");
    public void ProcessPlayerAnimatorIK(int layerIndex) => Calls.Add($"IK {layerIndex}");
}

/// <summary>
/// The walking actor injects the processor, which injects it back: its set-up waits for the player manager only,
/// as the real one's does.
/// </summary>
[PostResolveDependency(typeof(Overcity.Game.Player.Services.IPlayerManager))]
internal sealed class RecordingWalkingActor : RecordingActor, IDefaultPlayerActor, IPostResolved
{
    public override bool CanShoot => true;
    public override bool CanRegenStamina => true;
    /// <summary>
    /// Empty because there is nothing to set up here; the interface goes with the attribute above,
    /// which names the dependency to wait for.
    /// </summary>
    public void PostResolved() { }
}

internal sealed class RecordingFreeFallActor : RecordingActor, IFreeFallPlayerActor
{
    public override bool CanShoot => false;
    /// <summary>
    /// Stamina recovers in the air although shooting is barred, which sets this kind apart from
    /// ragdoll and swimming.
    /// </summary>
    public override bool CanRegenStamina => true;
}

internal sealed class RecordingRagdollActor : RecordingActor, IRagdollPlayerActor
{
    public override bool CanShoot => false;
    public override bool CanRegenStamina => false;
    /// <summary>
    /// Both arguments are dropped, so the follow-up actor is not started by this class and a test
    /// has to hand over itself.
    /// </summary>
    public void Play(IPlayerActor? actorAfterStandUp, Vector3 velocity) => Play();
    public bool IsRagdollCanWakeUp() => true;
    public void RagdollEndStandUp() { }
    public void RagdollFailWakeupAttempt() { }
}

internal sealed class RecordingSwimmingActor : RecordingActor, ISwimmingPlayerActor
{
    public override bool CanShoot => false;
    public override bool CanRegenStamina => false;
}

/// <summary>
/// Answers as an actor with a working vehicle at half health, 50 of 100, without holding one.
/// Implementing the vehicle interface is what marks the kind as having a vehicle.
/// </summary>
internal abstract class RecordingVehicleActor : RecordingActor, IPlayerActorWithVehicle
{
    public override bool CanShoot => false;
    public override bool CanRegenStamina => true;
    public bool IsVehicleInited() => true;
    public bool IsVehicleAlive() => true;
    public float GetVehicleHP() => 50;
    public float GetVehicleMaxHP() => 100;
    public void RepairVehicle(float amount) { }
    /// <summary>
    /// Recorded so that a test can see which car was released or kept and in what order with other
    /// calls.
    /// </summary>
    public void SetCarRemovableInactiveSector(int idCar, bool removableInactiveSector) => Calls.Add($"Removable {idCar} {removableInactiveSector}");
}

/// <summary>
/// Adds the role of hit receiver for the car. It claims no id and no live target, yet a hit sent to
/// it directly is recorded as "Car hit", apart from the player's own "Hit".
/// </summary>
internal abstract class RecordingVehicleOwnerActor : RecordingVehicleActor, IHitReceiverManager
{
    public bool IsContainsID(int id) => false;
    public void Hit(int ownerID, int otherID, float damage, DamageType damageType, Vector3 hitPos, Vector3 hitDir) => Calls.Add($"Car hit {ownerID}");
    public bool IsHitTargetLivelyAndNotDead(int targetID, Vector3 hitPos, Vector3 hitDir) => false;
}

internal sealed class RecordingCarActor : RecordingVehicleOwnerActor, ICarPlayerActor
{
    /// <summary>
    /// Status and presenter are ignored, so this records the same "Play" as the plain overload and
    /// can be called without a car.
    /// </summary>
    public void Play(CarStatus status, IComplexCarPresenter presenter) => Play();
    public void CollisionEnter(int ownerID, int otherID, Collision collision) { }
    public void Explode(int id, int initiatorID, Vector3 closestPoint, Vector3 explosionDirection, float damage, DamageType damageType, float force, ForceMode applyForceMode) { }
}

internal sealed class RecordingGetOutActor : RecordingVehicleOwnerActor, IGetOutFromCarPlayerActor
{
    /// <summary>
    /// As with the car actor, the arguments are not used and the plain Play does the work.
    /// </summary>
    public void Play(CarStatus status, IComplexCarPresenter carPresenterInstance, HumanoidInVehicleIKController controller) => Play();
}

/// <summary>Walks to a car: there is none to walk to, so it never drives.</summary>
internal sealed class RecordingGoToCarActor : StandInVehiclePlayerActor, IGoToCarPlayerActor
{
    /// <summary>
    /// Public so that a test can look for this exact text in the error log after calling the plain
    /// Play.
    /// </summary>
    public const string PlayError = "GoToCarPlayerActor: use Play(int vehicleId) to start it";
    protected override bool CanShoot => false;
    protected override bool DrivesTheCar => false;
    protected override Vector3 NpcTargetOffset => new(0, 1, 0);
    protected override string PlayOverloadError => PlayError;
    /// <summary>
    /// It owns no ids, and hits sent to it leave no trace, unlike the recording vehicle actors
    /// above.
    /// </summary>
    public bool IsContainsID(int id) => false;
    public void Hit(int ownerID, int otherID, float damage, DamageType damageType, Vector3 hitPos, Vector3 hitDir) { }
    public bool IsHitTargetLivelyAndNotDead(int targetID, Vector3 hitPos, Vector3 hitDir) => false;
}
