using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Data.Time;
using Overcity.Game.Player.Services;
using Overcity.Game.World.Loading;
using Overcity.Game.World.Scenes;

namespace Overcity.Game.Player;

/// <summary>
/// The player manager of a mission scene. So far it does what the loading of a location needs: it holds the
/// game paused from its set-up until the location scene has loaded, then puts the player at the spawn place,
/// closes the loading screen and lets the game run. Health, the body and the rest come with the player's systems.
/// </summary>
public sealed class PlayerManager : Component, IPlayerManager, IPostResolved, ITimeScaleChanger
{
    [Inject] private ITimeScaleManager timeScaleManager = null!;
    [Inject] private ILoadSceneManager loadSceneManager = null!;
    [Inject] private ILoadingView loadingView = null!;

    private int playerId = -1;
    private bool holdingPause;

    /// <summary>Where the player stands after a location loads; the location's layout may move it.</summary>
    public Vector3 DefaultSpawnPosition;
    /// <summary>The object that stands for the player until the player's body exists.</summary>
    public SceneObject? PlayerObject;

    public bool IsHoldingPause => holdingPause;

    public void PostResolved()
    {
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

    private void OnSceneLoaded(SceneEventParametrs e)
    {
        if (e.SceneContainer is not { SceneType: SceneType.Location }) return;
        if (PlayerObject.IsAlive()) PlayerObject!.Transform.Position = DefaultSpawnPosition;
        loadingView.Close();
        if (holdingPause)
        {
            holdingPause = false;
            timeScaleManager.Resume(this);
        }
    }
}
