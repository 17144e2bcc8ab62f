/*
 * Runs one drive, from Play(status, presenter) to Stop. Play takes the car's record and view,
 * works out limits and health from the stats and subscribes input handlers that store the axes.
 * ProcessFixedUpdate turns the stored axes into vehicle controls and steps the physics, while
 * ProcessUpdate advances a dead driver's fall, then sounds, panel and water. The damage code
 * shares the same fields: isStopped, carVehicleParent and carPresenterInstance tell how much of
 * the car is still held. Stop releases what the drive subscribed and started but keeps record and
 * view; RemoveCar gives those to traffic and runs before Stop when the driver falls out as a
 * ragdoll.
 */
using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Diagnostics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Cameras;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Core.Pooling;
using Overcity.Game.Data.Records;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Input;
using Overcity.Game.Player.Presenters;
using Overcity.Game.Player.Services;
using Overcity.Game.Presentation.Effects;
using Overcity.Game.Presentation.Sound;
using Overcity.Game.Quests;
using Overcity.Game.Services.Tracking;
using Overcity.Game.Traffic;
using Overcity.Game.Ui.Hud;
using Overcity.Game.Ui.Stats;
using Overcity.Game.Vehicles.Physics;
using Overcity.Game.Vehicles.Presenters;
using Overcity.Game.World;
using Overcity.Game.World.Water;

namespace Overcity.Game.Vehicles.Actors;

/// <summary>
/// The player's actor while driving a car or a motorbike: it turns the two movement inputs into throttle, brake,
/// handbrake, steering and lean each fixed step, capped by the player's car stats; plays the engine per gear and the
/// tyre screech; keeps the car camera, the radio and the car panel; holds the driver's limbs on the seat through the
/// in-vehicle IK; watches water; and hands the car to the getting-out actor on Interact. The entering actor hands it
/// the car's record and its physics view; no vehicle owner holds the car meanwhile, and this actor owns its id. The
/// car's damage, its crashes and death at the wheel are in <c>CarPlayerActor.Damage.cs</c>.
/// </summary>
public sealed partial class CarPlayerActor : Component, ICarPlayerActor, IUnderwaterLookSwitcher
{
    public const float CarDimensionsToCameraBounds = 0.9f;
    public const string DieAnimationStateName = "Die";
    public const float MsecToKmh = 3.6f;
    /// <summary>
    /// The throttle cap at an acceleration stat of 0; UpdateStatsValues adds the stat to it.
    /// </summary>
    public const float DefaultAccelerationLimit = 0.5f;
    public const float MinSpeedForLightCrashSound = 3f;
    public const float MinSpeedForHardCrashSound = 10f;
    public const float CollideTimeThreshold = 1f;
    public const float MinSpeedForCollisionDestruction = 2f;
    public const float CollisionCooldown = 2f;
    public const float DamagePerSpeed = 1f;
    public const float IKWeightSmoothTime = 0.5f;
    public const string HealthStat = "Stat/CarControl/Health";
    public const string SpeedStat = "Stat/CarControl/Speed";
    public const string AccelerationStat = "Stat/CarControl/Acceleration";
    /// <summary>Logged in development builds as a screech starts.</summary>
    public const string ScreechMessage = "car: the tyres screech";
    public const string PlayError = "Нельщя использовать данный метод на CarPlayerActor, используйте Play(CarStatus status, IComplexCarPresenter presenter)";

    private readonly ParentedVFXParameters damageVFXParameters = new();
    /// <summary>
    /// Other object's id to the game time of its last collision effect. HandleCollideEffects reads
    /// and clears it, and Stop empties it so that one drive's contacts don't mute the next one's.
    /// </summary>
    private readonly Dictionary<int, float> collisionFilter = [];
    [NotCopied] private HumanoidInVehicleIKController? vehicleIkController;

    [Inject] private ICurrentActorProcessor currentActorProcessor = null!;
    [Inject] private IInputManager inputManager = null!;
    [Inject] private ICameraManager cameraManager = null!;
    [Inject] private IPoolManager poolManager = null!;
    [Inject] private IPlayerManager playerManager = null!;
    [Inject] private ICarView carView = null!;
    [Inject] private IGetOutFromCarPlayerActor getOutFromCarPlayerActor = null!;
    [Inject] private IWaterManager waterManager = null!;
    [Inject] private IRagdollPlayerActor ragdollPlayerActor = null!;
    [Inject] private ITrafficManager carTrafficManager = null!;
    [Inject] private IVFXManager vfxManager = null!;
    [Inject] private IQuestManager questManager = null!;
    [Inject] private IStatsManager statsManager = null!;
    [Inject] private ISoundManager soundManager = null!;
    [Inject] private IRadioManager radioManager = null!;
    [Inject] private IGameplayTrackingManager gameplayTrackingManager = null!;

    /// <summary>
    /// Survives Stop, so the getting-out actor can still be given the car; RemoveCar clears it.
    /// carInfo is the opposite: Stop clears it and RemoveCar leaves it.
    /// </summary>
    [NotCopied] private CarStatus? carStatus;
    [NotCopied] private CarInfo? carInfo;
    [NotCopied] private IComplexCarPresenter? carPresenterInstance;
    [NotCopied] private RigidBody? carRigidbody;
    [NotCopied] private CarVehicleParent? carVehicleParent;
    /// <summary>
    /// The root of the car's view, or the wreck's transform once DestroyCar has replaced the view.
    /// The engine sound, blasts and the map position read it.
    /// </summary>
    [NotCopied] private Transform? carPresenterTransform;
    [NotCopied] private IPlayerPresenter? playerPresenter;
    private float xAxis;
    /// <summary>
    /// Already capped by accInputLimit when the input arrives, unlike xAxis, which is stored raw.
    /// </summary>
    private float yAxis;
    /// <summary>
    /// Starts true, so hits, contacts and fixed steps that come before the first Play are ignored.
    /// </summary>
    private bool isStopped = true;
    private bool isInWater;
    [NotCopied] private IReadOnlyList<GearEngineSoundSettings> engineSoundSettings = [];
    private string brakeSound = "";
    /// <summary>
    /// The draw must be above this for a shot to reach the driver, so a higher value protects the
    /// driver more: at 0.3 about 70% of the shots through the seat get through.
    /// </summary>
    public float damageProbability = 0.5f;
    /// <summary>
    /// Seconds between death at the wheel and the body falling out of the car.
    /// </summary>
    public float dropToRagdollDelay = 1f;
    public float dropHorisontalShiftSpeed = 1f;
    public float underWaterDPS = 5f;
    private bool isPlayerDead;
    private bool isCarDestroyed;
    /// <summary>
    /// Health in stat-scaled units, while the record's CurrentHealth stays in the model's default
    /// units. Whatever changes one must write the other, or the next stats recalculation brings the
    /// old value back.
    /// </summary>
    private float carHP;
    private float carMaxHP;
    /// <summary>
    /// In km/h: ProcessFixedUpdate compares it with the speed after conversion.
    /// </summary>
    private float carSpeedLimit;
    private float accInputLimit;
    private float carSpeedStat;
    private float carAccelerationStat;
    private float carHealthStat;
    /// <summary>
    /// -1 stands for no playback, for the screech too.
    /// </summary>
    private int engineSoundID = -1;
    private int screechSoundID = -1;
    /// <summary>
    /// -1 differs from any index into the gears, so the first EngineSound of a drive starts a
    /// playback.
    /// </summary>
    private int curGear = -1;
    private float curEnginePitch = 1f;
    private float curEngineVolume = 1f;
    private float curScreechPitch;
    private float curScreechVolume;

    /// <summary>
    /// Made on the first Play and reused by later ones, so that Stop unsubscribes the same
    /// delegates that were subscribed.
    /// </summary>
    [NotCopied] private Action<float>? xInput, yInput, interactInput;
    [NotCopied] private Action<StatsRecalculateEventParametrs>? statsListener;
    [NotCopied] private readonly List<Collider> playerColliders = [];

    /// <summary>The in-vehicle IK of the driver, made with the actor and lent to the getting-out actor.</summary>
    public HumanoidInVehicleIKController VehicleIkController => vehicleIkController ??= new HumanoidInVehicleIKController(Runtime.Clock);
    public CarStatus? CarStatus => carStatus;
    public IComplexCarPresenter? CarPresenter => carPresenterInstance;
    public float XAxis => xAxis;
    public float YAxis => yAxis;
    public float CarSpeedLimit => carSpeedLimit;
    public float AccInputLimit => accInputLimit;
    public float CarHealthStat => carHealthStat;
    public float CarSpeedStat => carSpeedStat;
    public float CarAccelerationStat => carAccelerationStat;
    public bool IsInWater => isInWater;
    public int EngineSoundID => engineSoundID;
    public int ScreechSoundID => screechSoundID;
    public int CurrentSoundGear => curGear;
    /// <summary>Engine playbacks started since the actor was made: one per drive and one per change of the raw gear.</summary>
    public int EngineSoundStarts { get; private set; }

    /// <summary>
    /// A drive can't start without a record and a view, so the plain start is refused.
    /// </summary>
    public void Play() => PlayerInVehicle.RefusePlay(PlayError);

    public void Play(CarStatus status, IComplexCarPresenter presenter)
    {
        ArgumentNullException.ThrowIfNull(status);
        ArgumentNullException.ThrowIfNull(presenter);
        // The arguments are checked before anything changes: a record that is no car throws while
        // the current actor and this actor's state are still untouched.
        var info = status.Info as CarInfo ?? throw new ArgumentException($"{status} is no car or motorbike", nameof(status));
        currentActorProcessor.ProcessNewActor(this);
        isStopped = isPlayerDead = isRagdollDropped = isCarDestroyed = false;
        // The record must be set before UpdateStatsValues, which reads it and returns without
        // computing anything when it is null.
        carStatus = status;
        carInfo = info;
        UpdateStatsValues();

        carPresenterInstance = presenter;
        carRigidbody = presenter.GetRigidBody();
        carPresenterTransform = presenter.GetRootObject().Transform;
        carVehicleParent = presenter.GetCarVehicle();

        var dimensions = info.VehicleDimensions;
        cameraManager.SetFollowTarget(carPresenterTransform, false);
        cameraManager.SetMode(CameraBehaviourNames.ThirdPersonCarCameraName, info.GetName(), false);
        // The bounds are centred half the car's height above its root and shrunk to 90%: a car 1.5
        // high gets a centre at 0.75 and a height of 1.35.
        cameraManager.SetFollowTargetBounds(Vector3.UnitY * (dimensions.Y * 0.5f), dimensions * CarDimensionsToCameraBounds);

        inputManager.SubscribeToInputEvent(InputType.HorizontalMove, xInput ??= UpdateXInput, false);
        inputManager.SubscribeToInputEvent(InputType.VerticalMove, yInput ??= UprateYInput, false);
        inputManager.SubscribeToInputEvent(InputType.Interact, interactInput ??= InteractInput, false);

        radioManager.SetActiveRadio(true);
        carView.Open();

        playerPresenter = playerManager.GetCurrentPlayerPresenter();
        if (playerPresenter is not null)
        {
            // Stop puts the hat and the weapon back under the same conditions; keep the two in
            // step.
            if (info.HidePlayerHat) playerPresenter.ToggleHatAccessory(false);
            playerPresenter.ShowWeapon(false);
        }

        var ik = VehicleIkController;
        ik.SetAnimator(playerPresenter?.GetAnimator());
        var seats = presenter.GetSeats();
        // Seat 0 is the driver's, here and in the damage checks. A car without seats gets no limb
        // targets.
        ik.SetIKTargets(seats.Length > 0 ? seats[0].HumanoidIKFollowTargets : null);
        ik.StartIKControl(IKWeightSmoothTime);

        // Comes after UpdateStatsValues, so the quests receive this car's health and not the
        // previous one's.
        questManager.PlayerCarChangeHPAction(carHP, carMaxHP);
        statsManager.AddListener<StatsRecalculateEvent>(statsListener ??= _ => UpdateStatsValues(), EventContextType.Scene);

        engineSoundSettings = info.GearSoundSettings;
        brakeSound = info.BrakeSound;
        isDamageByProbability = info.DamagePlayerByProbability;

        // A car can be entered already damaged, so its effect is brought up to date now and not at
        // the next hit.
        VehicleUtils.ProcessDamageEffect(carStatus, damageVFXParameters, vfxManager, presenter.GetDamageParticlePoint());
        TrackingHelper.TrackGotVehicle(gameplayTrackingManager, info.Prototype);
    }

    /// <summary>The three car stats again; the car keeps its health fraction when its maximum changes.</summary>
    private void UpdateStatsValues()
    {
        if (carStatus?.Info is not CarInfo info) return;
        carHealthStat = statsManager.GetStatValue(HealthStat);
        float defaultHealth = info.DefaultHealth;
        carMaxHP = carHealthStat + defaultHealth;
        // The fraction comes from the record: with a default of 100, 50 left and a stat of 100,
        // the maximum is 200 and the health 100. A default of 0 gives 0 and avoids a division by
        // zero.
        carHP = defaultHealth > 0f ? carStatus.CurrentHealth / defaultHealth * carMaxHP : 0f;

        carSpeedStat = statsManager.GetStatValue(SpeedStat);
        // Stat 0 gives the model's minimum limit and stat 1 its maximum: between 100 and 200, a
        // stat of 0.5 gives 150. The stat isn't clamped, so above 1 it passes the maximum.
        carSpeedLimit = info.MinSpeedLimit + (info.MaxSpeedLimit - info.MinSpeedLimit) * carSpeedStat;

        carAccelerationStat = statsManager.GetStatValue(AccelerationStat);
        accInputLimit = carAccelerationStat + DefaultAccelerationLimit;
    }

    private void UpdateXInput(float value) => xAxis = value;

    /// <summary>
    /// The cap works in both directions: with a limit of 0.7, an input of 1 is stored as 0.7 and -1
    /// as -0.7. A changed stat takes effect with the next input event, since the stored value isn't
    /// capped again.
    /// </summary>
    private void UprateYInput(float value) => yAxis = value > 0f ? MathF.Min(accInputLimit, value) : MathF.Max(-accInputLimit, value);

    private void InteractInput(float value)
    {
        // Dead at the wheel or in a wreck there is no getting out: the death sequence hands the body on.
        if (value != 1f || isPlayerDead || isCarDestroyed || carStatus is null || carPresenterInstance is null) return;
        var status = carStatus;
        var view = carPresenterInstance;
        // This actor lets go of its inputs, sounds and listeners before the next one starts. The
        // car doesn't go through RemoveCar here: its record and view pass on directly, with the IK
        // still set up.
        Stop();
        getOutFromCarPlayerActor.Play(status, view, VehicleIkController);
    }

    public bool IsStopped() => isStopped;

    public void ProcessFixedUpdate()
    {
        if (carVehicleParent is not { } vehicle || carRigidbody is not { } body || carPresenterTransform is null || isStopped || isCarDestroyed) return;
        var velocity = body.Velocity;
        // Signed speed along the car's nose in metres per second, negative in reverse; 20 becomes
        // 72 km/h below.
        float forward = Vector3.Dot(velocity, carPresenterTransform.Forward);

        float y;
        // Only the throttle is cut in water or after death; steering and roll still reach the
        // vehicle.
        if (isInWater || isPlayerDead) y = 0f;
        else
        {
            float speed = forward * MsecToKmh;
            // At or above the limit only input against the direction of travel passes: at 120 km/h
            // with a limit of 100, an axis of 0.5 gives 0 while -0.5 goes through and slows the
            // car. The absolute value makes the limit hold in reverse too.
            if (carSpeedLimit <= MathF.Abs(speed)) y = Sign(speed) != Sign(yAxis) ? yAxis : 0f;
            else y = yAxis;
        }

        vehicle.VehicleEnv = isInWater ? VehicleEnvironment.Water : VehicleEnvironment.None;
        // True while the car moves forward and the player pulls back. It reads the stored axis and
        // not y, so it can be true even where the throttle was cut to 0.
        bool parking = Vector3.Dot(velocity, body.Object.Transform.Forward) > 0f && yAxis < 0f;
        vehicle.SetAccel(y, parking);
        vehicle.SetSteer(xAxis);
        vehicle.SetRoll(xAxis);

        bool lightsOn = vehicle.ebrakeInput > 0f || (vehicle.localVelocity.Z > 0f && yAxis < 0f);
        // The view is present here: Play sets it together with carVehicleParent, and the places
        // that drop the view clear carVehicleParent as well.
        var backLights = carPresenterInstance!.GetBackLights();
        // The lights are switched only when their state changes, not on every step.
        if (backLights.IsActivePart() != lightsOn) backLights.SetActivePart(lightsOn);

        // Must stay last, so that this step's physics uses the controls set above.
        vehicle.FixedUpdateProcess();
    }

    /// <summary>The sign with 0 counted as positive.</summary>
    private static int Sign(float value) => value >= 0f ? 1 : -1;

    public void ProcessUpdate()
    {
        float dt = Runtime.Clock.FrameDelta;
        // When the body has fallen out, the sequence has already called RemoveCar and Stop, so the
        // rest of the frame is skipped. Until then a dead driver's car keeps its sounds and panel.
        if (isPlayerDead && DeathSequence(dt)) return;
        if (carVehicleParent is { } vehicle && !isStopped && !isCarDestroyed)
        {
            EngineSound(vehicle, dt);
            TyreScreech(vehicle, dt);
            carView.ShowDrive(vehicle.velMag * MsecToKmh, ShownGear(vehicle));
        }
        // Outside the check above, so the water is still watched while the player's body is in a
        // wreck.
        ProcessWater(dt);
    }

    private void EngineSound(CarVehicleParent vehicle, float dt)
    {
        if (engineSoundSettings.Count == 0 || carPresenterTransform is null) return;
        int gear = vehicle.GetCurrentGear();
        // Gears beyond the list share its last entry: with three settings, gear 5 uses index 2.
        // The restart below compares the raw gear, so a shift between two such gears still starts
        // the sound again.
        var settings = engineSoundSettings[Math.Clamp(gear, 0, engineSoundSettings.Count - 1)];
        if (gear != curGear)
        {
            soundManager.Stop(engineSoundID);
            engineSoundID = soundManager.Play(settings.Sound, carPresenterTransform, 1f);
            EngineSoundStarts++;
            curGear = gear;
        }
        float target = Lerp(settings.PitchMin, settings.PitchMax, settings.PitchCurve.Evaluate(vehicle.GetTargetEnginePitch()));
        // Closes a share of the gap each frame: a change speed of 5 and a frame of 0.02 s cover
        // 10% of it.
        curEnginePitch = Lerp(curEnginePitch, target, settings.PitchChangeSpeed * dt);
        // The volume follows the pitch target, not the smoothed pitch: a target of 1 gives 1 and
        // 0.5 gives 0.65. A frame of 0.05 s or longer reaches it at once, as Lerp clamps the share
        // to 1.
        curEngineVolume = Lerp(curEngineVolume, target * 0.7f + 0.3f, dt * 20f);
        soundManager.SetPitch(engineSoundID, curEnginePitch);
        soundManager.SetVolume(engineSoundID, curEngineVolume);
    }

    private void TyreScreech(CarVehicleParent vehicle, float dt)
    {
        float amount = vehicle.GetWheelScreechAmount();
        if (amount > 0f)
        {
            // An id of 0 or below counts as not playing, so a start that gave no positive id is
            // tried again on the next screeching frame.
            if (screechSoundID <= 0 && carPresenterTransform is not null)
            {
                screechSoundID = soundManager.Play(brakeSound, carPresenterTransform, 1f);
                if (Runtime.IsDevelopmentBuild && screechSoundID > 0) Log.Info(ScreechMessage);
            }
            // A full screech tends to volume 0.8 and pitch 1, half of one to 0.4 and 0.75. Both
            // values are kept between screeches, so the next one starts from where the last ended.
            curScreechVolume = Lerp(curScreechVolume, amount * 0.8f, dt * 20f);
            curScreechPitch = Lerp(curScreechPitch, amount * 0.5f + 0.5f, dt * 20f);
            soundManager.SetPitch(screechSoundID, curScreechPitch);
            soundManager.SetVolume(screechSoundID, curScreechVolume);
        }
        else if (screechSoundID > 0)
        {
            soundManager.Stop(screechSoundID);
            screechSoundID = -1;
        }
    }

    /// <summary>The gear as the panel shows it: -1 reverse, 0 neutral, then the forward gears counted from 1.</summary>
    private static int ShownGear(CarVehicleParent vehicle)
    {
        if (vehicle.GearboxTransmissionForUpdate is not { gears: { Length: > 0 } gears } gearbox) return 0;
        int current = Math.Clamp(gearbox.currentGear, 0, gears.Length - 1);
        float ratio = gears[current].ratio;
        if (ratio < 0f) return -1;
        if (ratio == 0f) return 0;
        // Counts the positive ratios up to the current gear, so the places of reverse and neutral
        // in the table don't matter: with ratios -3, 0, 3, 2 and current index 3, the panel shows
        // 2.
        int shown = 0;
        for (int i = 0; i <= current; i++)
            if (gears[i].ratio > 0f) shown++;
        return shown;
    }

    /// <summary>
    /// The clamp keeps a long frame from overshooting the target.
    /// </summary>
    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    private void ProcessWater(float dt)
    {
        if (playerPresenter is null) return;
        // Tested at the driver's position, not the car's, so shallow water under the wheels
        // doesn't count by itself.
        var type = waterManager.GetWaterInteractionType(playerPresenter.GetTransform().Position);
        // The next fixed step reads this to cut the throttle and set the vehicle's environment.
        isInWater = type is WaterInteractionType.Swiming or WaterInteractionType.Underwater;
        waterManager.ToggleUnderwaterEffect(isInWater);
        string vehicleName = carStatus?.Info?.GetName() ?? "";
        if (isInWater)
        {
            cameraManager.SetMode(CameraBehaviourNames.CarInWaterCameraName, vehicleName, false);
            // Water hurts the player and leaves the car's health alone. Scaling by the frame time
            // keeps the rate: 5 per second is 0.1 in a frame of 0.02 s.
            playerManager.Hit(playerManager.GetPlayerID(), -1, underWaterDPS * dt, DamageType.Water, Vector3.Zero, Vector3.Zero);
            radioManager.SetActiveRadio(false);
        }
        else cameraManager.SetMode(CameraBehaviourNames.ThirdPersonCarCameraName, vehicleName, false);
    }

    /// <summary>Lets go of inputs, sounds, radio and effects; the record, the view and the player's seat stay as they are.</summary>
    public void Stop()
    {
        inputManager.UnsubscribeFromInputEvent(InputType.HorizontalMove, xInput);
        inputManager.UnsubscribeFromInputEvent(InputType.VerticalMove, yInput);
        // Play doesn't reset the axes, so a held key would otherwise carry over into the next
        // drive.
        xAxis = yAxis = 0f;
        waterManager.ToggleUnderwaterEffect(false);
        inputManager.UnsubscribeFromInputEvent(InputType.Interact, interactInput);

        if (playerPresenter is not null)
        {
            playerPresenter.ShowWeapon(true);
            // Needs carInfo, so it must come before the field is cleared below. RemoveCar leaves
            // carInfo alone, which lets it run before Stop without losing the hat.
            if (carInfo?.HidePlayerHat == true) playerPresenter.ToggleHatAccessory(true);
        }

        carVehicleParent = null;
        carInfo = null;
        isStopped = true;

        statsManager.RemoveListener<StatsRecalculateEvent>(statsListener, EventContextType.Scene);
        collisionFilter.Clear();

        StopCarSounds();
        radioManager.SetActiveRadio(false);
        StopDamageEffect();
    }

    private void StopCarSounds()
    {
        soundManager.Stop(engineSoundID);
        soundManager.Stop(screechSoundID);
        engineSoundID = screechSoundID = -1;
        // Makes the next EngineSound start a playback even if the gear is the same as before.
        curGear = -1;
        curEnginePitch = curEngineVolume = 1f;
    }

    private void StopDamageEffect()
    {
        // The None type marks that no effect is running. DestroyCar stops the effect and Stop asks
        // again later, and that second call ends here.
        if (damageVFXParameters.Type == VisualEffectType.None) return;
        vfxManager.StopEffect(damageVFXParameters);
        damageVFXParameters.Set(VisualEffectType.None);
    }

    /// <summary>
    /// Hands the car to the traffic manager, whatever owner it came from: unless it was destroyed, its state is saved
    /// into the record, the view goes back to the pool and traffic takes the record as a parked physics car.
    /// </summary>
    public void RemoveCar()
    {
        // For a destroyed car DestroyCar has already returned the view and passed the record to
        // the wrecks, so only the reference is dropped and traffic gets nothing.
        if (!isCarDestroyed && carStatus is { } status && carPresenterInstance is { } view)
        {
            // Has to come before AddVehicleControl: it saves the view's state into the record that
            // traffic then takes over.
            PlayerInVehicle.ReturnView(status, view, poolManager);
            carRigidbody = null;
            carVehicleParent = null;
            carPresenterInstance = null;
            carTrafficManager.AddVehicleControl(status);
        }
        carStatus = null;
    }

    public void ProcessLateUpdate() { }
    public void OnPlayerCollisionEnter(int ownerID, int otherID, Collision collision) { }
    public void OnPlayerTriggerEnter(Collider col) { }
    public void OnPlayerTriggerExit(Collider col) { }

    public Vector3 GetPositionForMap() => carPresenterTransform?.Position ?? Vector3.Zero;
    public Quaternion GetRotationForMap() => carPresenterTransform?.Rotation ?? Quaternion.Identity;

    public Vector3 GetNPCTargetOffset()
    {
        if (carPresenterInstance is not { } view || view.GetSeats() is not { Length: > 0 } seats || seats[0].GetDamageCheckSitPosition() is not { } point)
            return Vector3.Zero;
        var presenterPosition = playerManager.GetCurrentPlayerPresenter()?.GetTransform().Position ?? Vector3.Zero;
        // The offset runs from the player's position to a point half the damage cylinder's height
        // above the seat point, along that point's own up axis. Without a view, a seat or a seat
        // point the offset is zero.
        return point.Position + point.Up * (seats[0].GetDamageCheckCylinderHeight() * 0.5f) - presenterPosition;
    }

    /// <summary>
    /// False as soon as Stop has run, even while the record is still held for the getting-out
    /// actor.
    /// </summary>
    public bool IsCarIDPlayer(int ID) => !isStopped && carStatus is { } status && status.VehicleID == ID;
    public bool IsPlayerCarDrive() => true;
    public bool IsCanShoot() => false;
    public bool IsCanRegenStamina() => true;

    /// <summary>Moves the car's view and its body, so the next step starts there (the body would otherwise put the view back).</summary>
    public bool TeleportPlayer(Vector3 pos, Quaternion rot)
    {
        // There is no view after the car was destroyed or handed to traffic, and the caller learns
        // that nothing moved.
        if (carPresenterInstance is not { } view) return false;
        view.SetPosition(pos);
        view.SetRotation(rot);
        var body = view.GetRigidBody();
        body.Position = pos;
        body.Rotation = rot;
        return true;
    }

    /// <summary>
    /// In metres per second, as the panel multiplies the same value by 3.6; 0 once Stop has cleared
    /// the vehicle.
    /// </summary>
    public float GetPlayerVelocity() => carVehicleParent?.velMag ?? 0f;

    public void ProcessPlayerAnimatorIK(int layerIndex) => VehicleIkController.ProcessPlayerAnimatorIK(layerIndex);

    public bool IsContainsID(int id) => IsCarIDPlayer(id);

    /// <summary>
    /// True from Play to Stop, because it follows carInfo; the record, which IsVehicleAlive reads,
    /// can outlast it.
    /// </summary>
    public bool IsVehicleInited() => carInfo is not null;
    public bool IsVehicleAlive() => carStatus is { IsDead: false };
    public float GetVehicleHP() => carHP;
    public float GetVehicleMaxHP() => carMaxHP;

    public void RepairVehicle(float amount)
    {
        if (carStatus is not { Info: { } info } status) return;
        // A repair stops at the maximum: 140 of 150 plus 20 gives 150, and with a default of 100
        // the record is set to 100. A negative amount stops at 0 and doesn't destroy the car,
        // which only DamageCar does.
        carHP = Math.Clamp(carHP + amount, 0f, carMaxHP);
        status.CurrentHealth = carMaxHP > 0f ? carHP / carMaxHP * info.DefaultHealth : 0f;
        // Refreshed after the record is written, since the effect is worked out from the record
        // and not from carHP.
        VehicleUtils.ProcessDamageEffect(status, damageVFXParameters, vfxManager, carPresenterInstance?.GetDamageParticlePoint());
    }

    public void SetCarRemovableInactiveSector(int idCar, bool removableInactiveSector) =>
        PlayerInVehicle.SetRemovableInactiveSector(carStatus, idCar, removableInactiveSector);
}
