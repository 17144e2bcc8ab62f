using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Engine.Physics;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Data.Time;
using Overcity.Game.Player.Events;
using Overcity.Game.Player.Presenters;
using Overcity.Game.Player.Services;
using Overcity.Game.World.Loading;
using Overcity.Game.World.Scenes;

namespace Overcity.Game.Player;

/// <summary>
/// The player manager of a mission scene. So far it does what the loading of a location needs: it holds the
/// game paused from its set-up until the location scene has loaded, then puts the player at the spawn place,
/// closes the loading screen and lets the game run. Until the body has models, the player object's
/// <see cref="CapsulePlayerPresenter"/> is the one presenter: announced with <see cref="PlayerPresenterChangeEvent"/>
/// once, when the player is first placed. Health and the rest come with the player's systems.
/// </summary>
public sealed class PlayerManager : Component, IPlayerManager, IPostResolved, ITimeScaleChanger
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

    [Inject] private ITimeScaleManager timeScaleManager = null!;
    [Inject] private ILoadSceneManager loadSceneManager = null!;
    [Inject] private ILoadingView loadingView = null!;

    private int playerId = -1;
    private bool holdingPause;
    private bool presenterAnnounced;
    private EventController<PlayerEvent, PlayerEventParametrs> eventController = null!;

    /// <summary>Where the player stands after a location loads; the location's layout may move it.</summary>
    public Vector3 DefaultSpawnPosition;
    /// <summary>The object that stands for the player until the player's body exists.</summary>
    public SceneObject? PlayerObject;

    public bool IsHoldingPause => holdingPause;

    /// <summary>Whether a location has loaded and the player has been put at the spawn place.</summary>
    public bool IsPlayerPlaced { get; private set; }

    public void PostResolved()
    {
        eventController = new EventController<PlayerEvent, PlayerEventParametrs>(loadSceneManager, autoUnloadSceneEvents: true);
        timeScaleManager.Pause(this);
        holdingPause = true;
        loadSceneManager.AddListener<LoadSceneEvent>(OnSceneLoaded, EventContextType.Global);
    }

    protected override void OnDestroyed()
    {
        // Global lifetime, removed here: an unload between set-up and the location's load must not cut us off.
        if (loadSceneManager is not null) loadSceneManager.RemoveListener<LoadSceneEvent>(OnSceneLoaded, EventContextType.Global);
        if (holdingPause) timeScaleManager.Resume(this);
        holdingPause = false;
    }

    public int GetPlayerID() => playerId;

    public void SetPlayerID(int id) => playerId = id;

    public Vector3 GetPlayerPosition() => PlayerObject.IsAlive() ? PlayerObject!.Transform.Position : DefaultSpawnPosition;

    public IPlayerPresenter? GetCurrentPlayerPresenter() => PlayerObject.IsAlive() ? PlayerObject!.GetComponent<CapsulePlayerPresenter>() : null;

    // The actors that answer triggers (doors, car entries, pick-ups) come with the player's systems; until then a
    // presenter's trigger contacts end here.
    public void PresenterEnterInTrigger(Collider col) { }

    public void PresenterExitFromTrigger(Collider col) { }

    public void AddListener<TA>(Action<PlayerEventParametrs>? action, EventContextType eventContextType) where TA : PlayerEvent =>
        eventController.AddListener<TA>(action, eventContextType);

    public void RemoveListener<TR>(Action<PlayerEventParametrs>? action, EventContextType eventContextType) where TR : PlayerEvent =>
        eventController.RemoveListener<TR>(action, eventContextType);

    private void OnSceneLoaded(SceneEventParametrs e)
    {
        if (e.SceneContainer is not { SceneType: SceneType.Location }) return;
        if (PlayerObject.IsAlive()) PlayerObject!.Transform.Position = DefaultSpawnPosition;
        IsPlayerPlaced = true;
        if (!presenterAnnounced && GetCurrentPlayerPresenter() is { } presenter)
        {
            presenterAnnounced = true;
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
