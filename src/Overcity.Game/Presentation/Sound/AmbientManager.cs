using System.Numerics;
using Overcity.Engine.Objects;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Data.Threading;
using Overcity.Game.Player.Services;
using Overcity.Game.World.Scenes;

namespace Overcity.Game.Presentation.Sound;

/// <summary>The location's background ambience. No operations: nobody calls it, it only listens and plays.</summary>
public interface IAmbientManager : IPostResolved, IBean;

/// <summary>Marks the object the ambient boxes and points of a location are authored on; no behaviour.</summary>
public sealed class AmbientAreaEditor : Component;

/// <summary>
/// Plays the ambience of the place the player is in: every <see cref="AmbientUpdateTime"/> s of game time the first
/// box of the location's record that holds the player gives the key, else the nearest point sound, and a key that
/// differs from the playing one is played (the first time) or crossfaded to. The search runs on the worker thread over
/// a snapshot of references taken on the main thread, so a large location costs the frame nothing; the switch is
/// applied back on the main thread, where the sound manager lives. A scene bean of the mission scenes.
/// </summary>
[PostResolveDependency(typeof(ILoadSceneManager), typeof(ISoundManager))]
public sealed class AmbientManager : Component, IAmbientManager
{
    public const float AmbientUpdateTime = 4f;
    public const float CrossfadeTime = 2f;

    [Inject] private ISoundManager soundManager = null!;
    [Inject] private IDatabaseManager databaseManager = null!;
    [Inject] private ILoadSceneManager loadSceneManager = null!;
    [Inject] private IPlayerManager playerManager = null!;
    [Inject] private IExternalThreadExecuter externalThreadExecuter = null!;
    [Inject] private IMainThreadExecutor mainThreadExecutor = null!;

    private float updateTimer;
    private int curAmbientID = -1;
    private string? curAmbientString;
    private IReadOnlyList<BoundSound> boundSoundList = [];
    private IReadOnlyList<PointSound> pointSoundList = [];
    private bool locationLoaded;
    private bool listening;

    /// <summary>What one check reads on the worker: copied references, never the manager's fields.</summary>
    public readonly record struct AmbientSnapshot(Vector3 Position, string? CurrentKey, IReadOnlyList<BoundSound> Boxes, IReadOnlyList<PointSound> Points);

    public int CurrentAmbientId => curAmbientID;
    public string? CurrentAmbientKey => curAmbientString;
    public bool LocationLoaded => locationLoaded;
    /// <summary>The managed thread ids of the last search and the last switch, for checks of who does what.</summary>
    public int LastSearchThreadId { get; private set; }
    public int LastSwitchThreadId { get; private set; }

    public void PostResolved()
    {
        // Global lifetime, dropped when the manager goes: a Scene listener would be cleared by the first unload of any
        // scene (a location left for another), and the next location would then go unheard.
        loadSceneManager.AddListener<LoadSceneEvent>(OnSceneLoaded, EventContextType.Global);
        listening = true;
    }

    protected override void OnDestroyed()
    {
        if (listening) loadSceneManager.RemoveListener<LoadSceneEvent>(OnSceneLoaded, EventContextType.Global);
        listening = false;
    }

    private void OnSceneLoaded(SceneEventParametrs e)
    {
        if (e.SceneContainer is not { SceneType: SceneType.Location }) return;
        string name = loadSceneManager.GetCurrentLocationName();
        LocationAmbient record;
        try
        {
            record = databaseManager.GetInfo<LocationAmbient>(name);
        }
        catch (Exception ex) when (ex is KeyNotFoundException or InvalidCastException)
        {
            Runtime.Log.Warning($"AmbientManager: the location \"{name}\" has no ambient record; it stays without ambience");
            if (curAmbientID >= 0) soundManager.Stop(curAmbientID);
            curAmbientID = -1;
            curAmbientString = null;
            boundSoundList = [];
            pointSoundList = [];
            locationLoaded = false;
            return;
        }
        boundSoundList = record.BoundSoundList;
        pointSoundList = record.PointSoundList;
        locationLoaded = true;
    }

    protected override void OnFrame()
    {
        if (!locationLoaded) return;
        if (updateTimer > 0f)
        {
            updateTimer -= Runtime.Clock.FrameDelta;
            return;
        }
        StartCheck();
        updateTimer = AmbientUpdateTime;
    }

    private void StartCheck()
    {
        var snapshot = new AmbientSnapshot(playerManager.GetPlayerPosition(), curAmbientString, boundSoundList, pointSoundList);
        externalThreadExecuter.Run(_ => Search(snapshot), EventContextType.Scene);
    }

    private void Search(AmbientSnapshot snapshot)
    {
        LastSearchThreadId = Environment.CurrentManagedThreadId;
        string? target = FindTarget(snapshot.Position, snapshot.Boxes, snapshot.Points);
        if (target is null || string.Equals(target, snapshot.CurrentKey, StringComparison.Ordinal)) return;
        mainThreadExecutor.Run(() => ChangeAmbient(target), EventContextType.Scene);
    }

    /// <summary>The first box holding <paramref name="position"/> strictly inside, else the nearest point (the later of equals); null when neither.</summary>
    public static string? FindTarget(Vector3 position, IReadOnlyList<BoundSound> boxes, IReadOnlyList<PointSound> points)
    {
        for (int i = 0; i < boxes.Count; i++)
        {
            var box = boxes[i];
            Vector3 min = box.Min, max = box.Max;
            if (position.X > min.X && position.X < max.X && position.Y > min.Y && position.Y < max.Y && position.Z > min.Z && position.Z < max.Z)
                return box.SoundString;
        }
        string? nearest = null;
        float best = float.PositiveInfinity;
        for (int i = 0; i < points.Count; i++)
        {
            float d = Vector3.DistanceSquared(points[i].Position, position);
            if (d > best) continue;
            best = d;
            nearest = points[i].SoundString;
        }
        return nearest;
    }

    private void ChangeAmbient(string key)
    {
        LastSwitchThreadId = Environment.CurrentManagedThreadId;
        if (string.Equals(key, curAmbientString, StringComparison.Ordinal)) return;
        curAmbientID = curAmbientID < 0 ? soundManager.Play(key, 1f) : soundManager.CrossfadeTo(curAmbientID, key, CrossfadeTime);
        curAmbientString = key;
        if (Runtime.IsDevelopmentBuild) Runtime.Log.Info($"ambience \"{key}\" (playback {curAmbientID})");
    }
}
