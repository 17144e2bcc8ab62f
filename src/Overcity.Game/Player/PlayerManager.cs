using System.Numerics;
using Overcity.Engine.Animation;
using Overcity.Engine.Assets;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Core.Pooling;
using Overcity.Game.Data.Records;
using Overcity.Game.Data.Time;
using Overcity.Game.Player.Events;
using Overcity.Game.Player.Presenters;
using Overcity.Game.Player.Services;
using Overcity.Game.Npc;
using Overcity.Game.Player.Actors;
using Overcity.Game.Player.Experience;
using Overcity.Game.Player.Models;
using Overcity.Game.Presentation.Map;
using Overcity.Game.Presentation.Effects;
using Overcity.Game.Presentation.Sound;
using Overcity.Game.Quests;
using Overcity.Game.Quests.Inventory;
using Overcity.Game.Services.Ads;
using Overcity.Game.Services.Tracking;
using Overcity.Game.Ui.Energy;
using Overcity.Game.Ui.Hud;
using Overcity.Game.Ui.Slots;
using Overcity.Game.Ui.Stats;
using Overcity.Game.Data.RemoteConfig;
using Overcity.Game.World;
using Overcity.Game.World.Battlefields;
using Overcity.Game.World.Ids;
using Overcity.Game.World.Loading;
using Overcity.Game.World.Scenes;

namespace Overcity.Game.Player;

/// <summary>
/// The player manager of a mission scene: the player's id, body, health, armour, stamina, death and revival. It holds
/// the game paused from its set-up until the location scene has loaded, then puts the player at the spawn place,
/// closes the loading screen and lets the game run. The body is one pooled body model at a time, shown by one of the
/// presenters among the manager's children (the first after set-up). A world that authors <see cref="PlayerObject"/>
/// instead (the lighter test worlds) keeps that object as the body, with its own presenter if it has one, announced
/// with <see cref="PlayerPresenterChangeEvent"/> once, when the player is first placed.
/// </summary>
[PostResolveDependency(typeof(ITimeScaleManager), typeof(ILoadSceneManager), typeof(ILoadingView), typeof(IStatsManager), typeof(IExpManager), typeof(IInventoryManager))]
public sealed class PlayerManager : Component, IPlayerManager, IPostResolved, ITimeScaleChanger, IPlayerVitalsHost, IEnergyLevelHandler
{
    /// <summary>Fraction of max HP at or below which the low-health loop plays.</summary>
    public const float LowHealthTresholdPersent = 0.2f;
    /// <summary>Divides the absorbed damage into armour lost, and multiplies missing armour back into HP damage.</summary>
    public const float DamageToArmorReducer = 3;
    public const float IdleTimeForRestoreStamina = 2;
    public const float IdleTimeForRestoreHP = 2;
    /// <summary>Absolute stamina below which the player is exhausted.</summary>
    public const float StaminaForExhausted = 0.2f;
    /// <summary>Fraction of max stamina above which exhaustion ends.</summary>
    public const float MinStaminaProcentForEndExhausted = 0.2f;
    public const int DefaultMaxHP = 100;
    public const int DefaultMaxStamina = 100;
    public const float DefaultArmorDamageAbsorb = 0.3f;
    /// <summary>Seconds a remembered hit may still push a fresh ragdoll.</summary>
    public const float LastHitLiveTime = 3;
    public const float RagdollKickForce = 250;
    public const string NotValidWeaponError = "Not valid weapon";
    public const string NoPresentersError = "Not found any player presenters.";
    public const string NoModelError = "Can't found player model for type '{0}'.";
    public const string NoPresenterError = "Not found presenter with type {0}.";
    public const string NoPlacesError = "Not found places helper for location scene '{0}'";

    [Inject] private ITimeScaleManager timeScaleManager = null!;
    [Inject] private ILoadSceneManager loadSceneManager = null!;
    [Inject] private ILoadingView loadingView = null!;
    [Inject] private SprockaContext context = null!;
    // The collaborators of health and death are taken where the scene has them: a mission of the game carries them
    // all, the scene-loading worlds that know the manager only as the loading pause carry none.
    [Inject] private IStatsManager[] statsManagers = [];
    [Inject] private ISoundManager[] soundManagers = [];
    [Inject] private IGameplayTrackingManager[] trackingManagers = [];
    [Inject] private ICurrentActorProcessor[] actorProcessors = [];
    [Inject] private IDontDieManager[] dontDieManagers = [];
    [Inject] private IQuestManager[] questManagers = [];
    [Inject] private IAdsManager[] adsManagers = [];
    [Inject] private IRemoteConfigManager[] remoteConfigManagers = [];
    [Inject] private ICommonGameUIController[] hudControllers = [];
    [Inject] private ICommonGameView[] hudViews = [];
    [Inject] private IYouDiedView[] youDiedViews = [];
    [Inject] private IBattlefieldManager[] battlefieldManagers = [];
    [Inject] private INPCManager[] npcManagers = [];
    [Inject] private IExpManager[] expManagers = [];
    [Inject] private IVFXManager[] vfxManagers = [];
    [Inject] private IRuntimeGeneratorID[] idGenerators = [];
    [Inject] private IInventoryManager[] inventoryManagers = [];
    [Inject] private IPoolManager[] poolManagers = [];
    [Inject] private ISlotsManager[] slotsManagers = [];
    [Inject] private IMapManager[] mapManagers = [];

    private readonly ParentedVFXParameters levelUpVFXParams = new();
    private int playerId = -1;
    private bool holdingPause;
    private bool presenterAnnounced;
    private EventController<PlayerEvent, PlayerEventParametrs> eventController = null!;
    private PlayerVitals vitals = null!;
    private MapPlacesHelper? placesHelper;
    private readonly List<ClothesInfo> clothesCache = [];
    private SceneObject? currentWeaponModel;
    private readonly List<IPlayerPresenter> presenters = [];
    private IPlayerPresenter? currentPresenter;
    private SceneObject? currentPlayerObject;
    private PlayerModelType currentModelType;
    private PlayerModelHelper? currentModelHelper;

    /// <summary>Where the player stands after a location loads when the location has no place points.</summary>
    public Vector3 DefaultSpawnPosition;
    /// <summary>
    /// The map place where the player is put after a location loads and after revival; None (or a location without
    /// place points) puts the player at <see cref="DefaultSpawnPosition"/>.
    /// </summary>
    public PlaceType defaultSpawnPlace = PlaceType.None;
    /// <summary>Seconds of game time from death to the automatic revival.</summary>
    public float resurrectTime = 5;
    public float maxArmor = 100;
    public PlayerModel[] models = [];
    /// <summary>Given to every presenter's animator.</summary>
    public Avatar? animatorAvatar;
    public StaminaCost[] staminaConfigs = [];
    public DamageReducer[] damageReducers = [];
    /// <summary>What the actors count as ground.</summary>
    public int groundedLayerMask = ~Layers.StopMask;
    /// <summary>
    /// Set only where a world has no body models: this object is then the body, and its presenter (if any) the only one.
    /// </summary>
    public SceneObject? PlayerObject;

    public bool IsHoldingPause => holdingPause;

    /// <summary>Whether a location has loaded and the player has been put at the spawn place.</summary>
    public bool IsPlayerPlaced { get; private set; }

    /// <summary>The health, armour and stamina; set up with the manager.</summary>
    public PlayerVitals Vitals => vitals;

    public void PostResolved()
    {
        eventController = new EventController<PlayerEvent, PlayerEventParametrs>(loadSceneManager, autoUnloadSceneEvents: true);
        vitals = new PlayerVitals(this, eventController)
        {
            MaxArmor = maxArmor, ResurrectTime = resurrectTime, StaminaConfigs = staminaConfigs, DamageReducers = damageReducers,
        };
        vitals.Initialise();
        if (idGenerators.Length > 0) playerId = idGenerators[0].GetUniqueID();
        vitals.PlayerID = playerId;
        SetUpBody();
        timeScaleManager.Pause(this);
        holdingPause = true;
        loadSceneManager.AddListener<LoadSceneEvent>(OnSceneLoaded, EventContextType.Global);
        foreach (var exp in expManagers) exp.AddListener<PlayerLevelUpEvent>(OnLevelUp, EventContextType.Scene);
        foreach (var inventory in inventoryManagers)
        {
            inventory.AddListener<ChangeCurrentWeaponEvent>(OnCurrentWeaponChanged, EventContextType.Scene);
            inventory.AddListener<ChangeClothEvent>(OnClothesChanged, EventContextType.Scene);
        }
        foreach (var stats in statsManagers) stats.AddListener<StatsRecalculateEvent>(OnStatsRecalculated, EventContextType.Scene);
        if (mapManagers.Length > 0 && currentPresenter is not null)
        {
            var body = currentPresenter.GetTransform();
            mapManagers[0].SetMapIcon(playerId, MapIconType.PlayerIcon, body.Position, body.Rotation);
            mapManagers[0].SetCenterTarget(playerId);
        }
        if (trackingManagers.Length > 0) trackingManagers[0].PlayerPosition(GetPlayerPosition());
        // A location loaded before this manager started announces itself to nobody: without this the player would
        // wait for it unplaced, behind the loading screen, with game time held still.
        if (loadSceneManager.TryGetLoadedLocation(out var location)) OnSceneLoaded(location);
    }

    /// <summary>
    /// The pools of the body models, the presenters, a Simple model at the manager's own pose and the first presenter
    /// on it; where <see cref="PlayerObject"/> is authored, that object and its presenter instead.
    /// </summary>
    private void SetUpBody()
    {
        if (PlayerObject is not null)
        {
            currentPlayerObject = PlayerObject;
            currentPresenter = PlayerObject.GetComponent<IPlayerPresenter>();
            if (currentPresenter is not null) presenters.Add(currentPresenter);
            DressPlayerModel();
            SetWeaponModel();
            return;
        }
        foreach (var model in models)
            if (model.Template.ValueOrNull is { } template) Pool.InitPoolingPrefab(template, 1);
        Object.GetComponentsInChildren(presenters, includeInactive: true);
        if (presenters.Count == 0) throw new InvalidOperationException(NoPresentersError);
        SpawnPlayerOnTransform(Transform);
        ChangePresenter(presenters[0]);
    }

    protected override void OnFrame()
    {
        if (vitals is null) return;
        if (mapManagers.Length > 0 && actorProcessors.Length > 0)
            mapManagers[0].SetMapIcon(playerId, MapIconType.PlayerIcon, actorProcessors[0].GetPositionForMap(), actorProcessors[0].GetRotationForMap());
        vitals.OnFrame(Runtime.Clock.FrameDelta);
        if (trackingManagers.Length > 0) trackingManagers[0].PlayerPosition(GetPlayerPosition());
    }

    protected override void OnDestroyed()
    {
        // Global lifetime, removed here: an unload between set-up and the location's load must not cut us off.
        if (loadSceneManager is not null) loadSceneManager.RemoveListener<LoadSceneEvent>(OnSceneLoaded, EventContextType.Global);
        // The inventory outlives no mission but keeps its Scene listeners through unloads: ours must not reach a dead manager.
        foreach (var inventory in inventoryManagers)
        {
            inventory.RemoveListener<ChangeCurrentWeaponEvent>(OnCurrentWeaponChanged, EventContextType.Scene);
            inventory.RemoveListener<ChangeClothEvent>(OnClothesChanged, EventContextType.Scene);
        }
        foreach (var stats in statsManagers) stats.RemoveListener<StatsRecalculateEvent>(OnStatsRecalculated, EventContextType.Scene);
        if (holdingPause) timeScaleManager.Resume(this);
        holdingPause = false;
    }

    public int GetPlayerID() => playerId;

    public void SetPlayerID(int id)
    {
        playerId = id;
        if (vitals is not null) vitals.PlayerID = id;
    }

    public bool IsContainsID(int id) => id == playerId;

    public void Hit(int ownerID, int otherID, float damage, DamageType damageType, Vector3 hitPos, Vector3 hitDir) =>
        vitals.Hit(ownerID, otherID, damage, damageType, hitPos, hitDir);

    public bool IsHitTargetLivelyAndNotDead(int targetID, Vector3 hitPos, Vector3 hitDir) => true;

    public void HitMelee(int ownerID, int otherID, float damage, Vector3 hitPosition, Vector3 hitDirection, DamageType damageType) =>
        vitals.HitMelee(ownerID, otherID, damage, hitPosition, hitDirection, damageType);

    public void Explode(int id, int initiatorID, Vector3 closestPoint, Vector3 explosionDirection, float damage, DamageType damageType, float force, ForceMode applyForceMode) =>
        vitals.Explode(id, explosionDirection, damage, damageType, force, applyForceMode);

    public void CollisionEnter(int ownerID, int otherID, Collision collision)
    {
        if (ownerID == playerId && ownerID != otherID && actorProcessors.Length > 0) actorProcessors[0].PlayerEnterInCollision(ownerID, otherID, collision);
    }

    public void HealPlayer(float amount) => vitals.Heal(amount);
    public bool IsEnoughStaminaForAction(StaminaActionType action) => vitals.IsEnoughStaminaForAction(action);
    public void ConfirmStaminaAction(StaminaActionType action) => vitals.ConfirmStaminaAction(action);
    public float GetPlayerHP() => vitals.HP;
    public float GetPlayerMaxHP() => vitals.MaxHP;
    public float GetPlayerArmor() => vitals.Armor;
    public float GetPlayerMaxArmor() => vitals.MaxArmor;
    public float GetPlayerStamina() => vitals.Stamina;
    public float GetPlayerMaxStamina() => vitals.MaxStamina;
    public void AddArmor(float amount) => vitals.AddArmor(amount);
    public bool IsAlive() => !vitals.IsDead;
    public bool WillDie(float hpChangeAmount) => vitals.WillDie(hpChangeAmount);
    public void CallDie() => vitals.CallDie();
    public void Resurrect() => vitals.Resurrect();
    public void FreezeHp(bool status) => vitals.FreezeHp = status;
    public void FreezeStamina(bool status) => vitals.FreezeStamina = status;
    public int GetGroundedLayerMask() => groundedLayerMask;
    public float GetPlayerVelocity() => actorProcessors.Length > 0 ? actorProcessors[0].GetPlayerVelocity() : 0;
    public bool IsCarIDPlayer(int id) => actorProcessors.Length > 0 && actorProcessors[0].IsCarIDPlayer(id);
    public bool IsPlayerCarDrive() => actorProcessors.Length > 0 && actorProcessors[0].IsPlayerCarDrive();

    public void SetCarRemovableInactiveSector(int vehicleId, bool removable)
    {
        if (actorProcessors.Length > 0 && actorProcessors[0].IsCurrentActorHasVehicle(out var withVehicle))
            withVehicle!.SetCarRemovableInactiveSector(vehicleId, removable);
    }
    public bool TeleportPlayer(Vector3 pos, Quaternion rot) => actorProcessors.Length > 0 && actorProcessors[0].TeleportPlayer(pos, rot);

    public void SetEnergyLevelParameters(int levelIndex, EnergyLevelParameters parameters) =>
        vitals.PlayerDamageFromNPCMultiplier = parameters.PlayerDamageFromNPCMultiplier;

    /// <summary>The level-up glow ("LevelUp/Player") on the body; also the sign of a revive that succeeded.</summary>
    public void ApplyGodModeEffect()
    {
        if (vfxManagers.Length == 0 || !currentPlayerObject.IsAlive()) return;
        levelUpVFXParams.Set(VisualEffectType.LevelUpPlayer, currentPlayerObject!.Transform);
        vfxManagers[0].PlayEffect(levelUpVFXParams);
    }

    /// <summary>Puts the equipped clothes on the current presenter; also on every clothes change of the inventory.</summary>
    public void DressPlayerModel()
    {
        if (GetCurrentPlayerPresenter() is not { } presenter) return;
        clothesCache.Clear();
        foreach (var slots in slotsManagers) slots.GetAllEquippedClothes(clothesCache);
        presenter.SetClothes(clothesCache);
    }

    /// <summary>Puts the model of the inventory's weapon in hand into the presenter's hands; without a weapon nothing changes.</summary>
    public void SetWeaponModel()
    {
        if (inventoryManagers.Length == 0 || inventoryManagers[0].GetCurrentWeapon() is not { } weapon) return;
        ReturnWeaponModel();
        currentWeaponModel = TakeWeaponModel(weapon);
        GetCurrentPlayerPresenter()?.SetWeaponModel(currentWeaponModel);
    }

    private void OnClothesChanged(InventoryEventParametrs e) => DressPlayerModel();

    internal void OnCurrentWeaponChanged(InventoryEventParametrs e)
    {
        ReturnWeaponModel();
        var weapon = e.WeaponParametrs.NewCurrentWeapon ?? throw new InvalidOperationException(NotValidWeaponError);
        currentWeaponModel = TakeWeaponModel(weapon);
        var presenter = GetCurrentPlayerPresenter();
        presenter?.SetWeaponModel(currentWeaponModel);
        eventController.RaiseEvent<PlayerChangeWeaponModelEvent>(new PlayerEventParametrs { MuzzleParametrs = new(presenter?.GetMuzzleTransform()) });
    }

    /// <summary>The weapon's hand model from the pool; none for a weapon without one (bare fists) or without a pool.</summary>
    private SceneObject? TakeWeaponModel(IWeapon weapon) =>
        poolManagers.Length > 0 && weapon.GameplayModelPrefab.ValueOrNull is { } template ? poolManagers[0].GetFromPool(template) : null;

    private void ReturnWeaponModel()
    {
        if (currentWeaponModel is not null && poolManagers.Length > 0) poolManagers[0].ReturnToPool(currentWeaponModel);
        currentWeaponModel = null;
    }

    /// <summary>The weapon model now in the presenter's hands, or none.</summary>
    public SceneObject? CurrentWeaponModel => currentWeaponModel;

    private void OnLevelUp(PlayerEventParametrs e)
    {
        ApplyGodModeEffect();
        vitals.Heal(vitals.MaxHP);
    }

    /// <summary>The current presenter (the body object without one) to the place point, or to the default position.</summary>
    /// <summary>Where a location's load puts the player: its spawn place's point, or <see cref="DefaultSpawnPosition"/> keeping <paramref name="rotation"/>.</summary>
    public (Vector3 Position, Quaternion Rotation) SpawnPlace(Quaternion rotation)
    {
        if (placesHelper is null || defaultSpawnPlace == PlaceType.None) return (DefaultSpawnPosition, rotation);
        var point = placesHelper.GetMapPlacePoint(defaultSpawnPlace);
        return (point.Position, point.Rotation);
    }

    private void PlaceAtSpawn()
    {
        var target = currentPresenter?.GetTransform() ?? (currentPlayerObject.IsAlive() ? currentPlayerObject!.Transform : null);
        if (target is null) return;
        var (position, rotation) = SpawnPlace(target.Rotation);
        var body = currentPresenter?.GetRigidbody() ?? target.Object.GetComponent<RigidBody>();
        if (body is not null && body.Transform == target)
        {
            body.Teleport(position, rotation);
            body.Velocity = Vector3.Zero;
        }
        else target.SetPositionAndRotation(position, rotation);
    }

    float IPlayerVitalsHost.Time => (float)Runtime.Clock.GameTime;
    float IPlayerVitalsHost.GetStatValue(string statType) => statsManagers.Length > 0 ? statsManagers[0].GetStatValue(statType) : 0;
    int IPlayerVitalsHost.PlaySound(string soundType) => soundManagers.Length > 0 ? soundManagers[0].Play(soundType, 1f) : -1;

    void IPlayerVitalsHost.StopSound(int playbackId)
    {
        if (soundManagers.Length > 0) soundManagers[0].Stop(playbackId);
    }

    bool IPlayerVitalsHost.OfferRevive(Action refused) => dontDieManagers.Length > 0 && dontDieManagers[0].PlayerDontDie(refused);
    bool IPlayerVitalsHost.IsGodMode() => dontDieManagers.Length > 0 && dontDieManagers[0].IsGodMode();
    bool IPlayerVitalsHost.CanRegenStamina() => actorProcessors.Length == 0 || actorProcessors[0].CurrentActorCanRegenStamina();

    void IPlayerVitalsHost.EmitUIBlood()
    {
        foreach (var hud in hudControllers) hud.EmitUIBlood();
    }

    void IPlayerVitalsHost.CountDeath()
    {
        foreach (var tracking in trackingManagers) tracking.TrackEvent(TrackingId.PlayerDied, 1);
    }

    void IPlayerVitalsHost.ShowDeath()
    {
        foreach (var quests in questManagers) quests.PlayerWasDie();
        foreach (var view in hudViews) view.Close();
        foreach (var view in youDiedViews) view.Open();
        foreach (var sound in soundManagers) sound.SetPause(true);
        timeScaleManager.ReduceTimeScale(this);
    }

    void IPlayerVitalsHost.BeforeRevival()
    {
        if (remoteConfigManagers.Length > 0 && remoteConfigManagers[0].GetBoolValue(RemoteConfigParameterName.EnableFSAfterDeath)
            && adsManagers.Length > 0 && adsManagers[0].IsInterstitialReady())
            adsManagers[0].ShowInterstitial();
    }

    void IPlayerVitalsHost.AfterRevival()
    {
        PlaceAtSpawn();
        timeScaleManager.Resume(this);
        foreach (var view in youDiedViews) view.Close();
        foreach (var view in hudViews) view.Open();
        foreach (var sound in soundManagers) sound.SetPause(false);
        foreach (var battlefields in battlefieldManagers) battlefields.ResetAllBattlefields();
        foreach (var npcs in npcManagers) npcs.RemoveAllNotQuestActorNPC();
    }

    void IPlayerVitalsHost.Warning(string message) => Runtime.Log.Warning(message);

    void IPlayerHittable.PlayerHit(float damage, DamageType damageType, Vector3 hitPos, Vector3 hitDir)
    {
        if (actorProcessors.Length > 0) actorProcessors[0].PlayerHit(damage, damageType, hitPos, hitDir);
    }

    void IPlayerHittable.PlayerExplode(Vector3 explosionDirection, DamageType damageType, float force, ForceMode applyForceMode)
    {
        if (actorProcessors.Length > 0) actorProcessors[0].PlayerExplode(explosionDirection, damageType, force, applyForceMode);
    }

    void IPlayerHittable.PlayerDie()
    {
        if (actorProcessors.Length > 0) actorProcessors[0].PlayerDie();
    }

    void IPlayerHittable.PlayerResurrect()
    {
        if (actorProcessors.Length > 0) actorProcessors[0].PlayerResurrect();
    }

    public Vector3 GetPlayerPosition() => currentPlayerObject.IsAlive() ? currentPlayerObject!.Transform.Position : DefaultSpawnPosition;

    public IPlayerPresenter? GetCurrentPlayerPresenter() => currentPresenter;

    /// <summary>The pooled body model now in use.</summary>
    public SceneObject? CurrentPlayerObject => currentPlayerObject;
    public PlayerModelType CurrentModelType => currentModelType;

    /// <summary>
    /// Gives the body model back to the pool and takes a Simple one at the target's pose; the current presenter is not
    /// set up again. Without body models (<see cref="PlayerObject"/> authored) the body object moves there.
    /// </summary>
    public void SpawnPlayerOnTransform(Transform target)
    {
        if (PlayerObject is not null)
        {
            PlayerObject.Transform.SetPositionAndRotation(target.Position, target.Rotation);
            return;
        }
        var template = ModelTemplate(PlayerModelType.Simple);
        if (currentPlayerObject is not null) Pool.ReturnToPool(currentPlayerObject);
        currentPlayerObject = Pool.GetFromPool(template, target.Position, target.Rotation);
        currentModelHelper = currentPlayerObject.GetComponent<PlayerModelHelper>();
        currentModelType = PlayerModelType.Simple;
    }

    /// <summary>Makes the presenter of exactly class <typeparamref name="T"/> current if it is not, and returns it.</summary>
    public T GetPlayerPresenter<T>() where T : class, IPlayerPresenter
    {
        if (currentPresenter is not null && currentPresenter.GetType() == typeof(T)) return (T)currentPresenter;
        foreach (var presenter in presenters)
        {
            if (presenter.GetType() != typeof(T)) continue;
            ChangePresenter(presenter);
            return (T)presenter;
        }
        throw new InvalidOperationException(string.Format(NoPresenterError, typeof(T).Name));
    }

    private void ChangePresenter(IPlayerPresenter presenter)
    {
        currentPresenter?.DeInit();
        var type = presenter.UsedModelType();
        if (type != currentModelType)
        {
            currentModelType = type;
            ChangeModel(ModelTemplate(type));
        }
        presenter.Setup(playerId, (BaseSprockaContext)context, currentPlayerObject!, animatorAvatar);
        currentPresenter = presenter;
        DressPlayerModel();
        SetWeaponModel();
        if (currentModelType == PlayerModelType.Ragdoll) PushRagdoll();
        eventController.RaiseEvent<PlayerPresenterChangeEvent>(new PlayerEventParametrs { PresenterParametrs = new(presenter) });
    }

    /// <summary>The new model takes the old one's place and pose; the old one goes back to the pool at rest.</summary>
    private void ChangeModel(Template template)
    {
        var old = currentPlayerObject!;
        var oldHelper = currentModelHelper;
        var model = Pool.GetFromPool(template, old.Transform.Position, old.Transform.Rotation);
        var helper = model.GetComponent<PlayerModelHelper>();
        model.SetActive(false);
        if (oldHelper is not null && helper is not null) ModelUtils.CopyModelTransforms(oldHelper, helper);
        model.SetActive(true);
        if (oldHelper is not null)
            foreach (var body in oldHelper.Rigidbodies)
            {
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
            }
        Pool.ReturnToPool(old);
        currentPlayerObject = model;
        currentModelHelper = helper;
    }

    /// <summary>A hit under three seconds old shoves the nearest bone (the earlier on a tie) along its direction; the rest lie still.</summary>
    private void PushRagdoll()
    {
        var hit = vitals.LastHit;
        if ((float)Runtime.Clock.GameTime - hit.Time >= LastHitLiveTime || currentModelHelper is not { Rigidbodies.Length: > 0 } helper) return;
        RigidBody? nearest = null;
        float best = float.MaxValue;
        foreach (var body in helper.Rigidbodies)
        {
            body.Velocity = Vector3.Zero;
            float distance = Vector3.DistanceSquared(body.Position, hit.HitPosition);
            if (distance < best) (nearest, best) = (body, distance);
        }
        if (hit.HitDirection != Vector3.Zero)
            nearest!.AddForceAtPosition(Vector3.Normalize(hit.HitDirection) * RagdollKickForce, hit.HitPosition, ForceMode.Impulse);
    }

    private Template ModelTemplate(PlayerModelType type)
    {
        foreach (var model in models)
            if (model.Type == type && model.Template.ValueOrNull is { } template) return template;
        throw new InvalidOperationException(string.Format(NoModelError, type));
    }

    private IPoolManager Pool =>
        poolManagers.Length > 0 ? poolManagers[0] : throw new InvalidOperationException($"Player manager \"{Name}\" has body models but no pool to take them from");

    private void OnStatsRecalculated(StatsRecalculateEventParametrs e) => vitals.Recalculate();

    // The current actor answers them: the walking one offers kick targets and the vehicle in reach.
    public void PresenterEnterInTrigger(Collider col)
    {
        if (actorProcessors.Length > 0) actorProcessors[0].PlayerTriggerEnter(col);
    }

    public void PresenterExitFromTrigger(Collider col)
    {
        if (actorProcessors.Length > 0) actorProcessors[0].PlayerTriggerExit(col);
    }

    public void AddListener<TA>(Action<PlayerEventParametrs>? action, EventContextType eventContextType) where TA : PlayerEvent =>
        eventController.AddListener<TA>(action, eventContextType);

    public void RemoveListener<TR>(Action<PlayerEventParametrs>? action, EventContextType eventContextType) where TR : PlayerEvent =>
        eventController.RemoveListener<TR>(action, eventContextType);

    private void OnSceneLoaded(SceneEventParametrs e)
    {
        if (e.SceneContainer is not { SceneType: SceneType.Location }) return;
        placesHelper = e.Scene is { } scene ? SceneSearch.FindInScene<MapPlacesHelper>(scene) : null;
        // A spawn at a place needs the location's place points; the default position does not.
        if (placesHelper is null && defaultSpawnPlace != PlaceType.None)
            throw new InvalidOperationException(string.Format(NoPlacesError, e.SceneContainer.SceneName));
        PlaceAtSpawn();
        IsPlayerPlaced = true;
        if (PlayerObject is not null && !presenterAnnounced && GetCurrentPlayerPresenter() is { } presenter)
        {
            presenterAnnounced = true;
            if (presenter is CapsulePlayerPresenter capsule) capsule.RouteCollisions(playerId, this);
            eventController.RaiseEvent<PlayerPresenterChangeEvent>(new PlayerEventParametrs { PresenterParametrs = new(presenter) });
        }
        loadingView.Close();
        if (holdingPause)
        {
            holdingPause = false;
            timeScaleManager.Resume(this);
        }
    }
}
