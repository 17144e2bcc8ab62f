using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Assets;
using Overcity.Engine.Audio;
using Overcity.Engine.Ui;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Core.Pooling;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Records;
using Overcity.Game.Presentation.Canvases;

namespace Overcity.Game.Presentation.Sound;

/// <summary>
/// The vehicle radio, owned by the sound manager, which forwards every <see cref="IRadioManager"/> call here and gives
/// it a step each frame. Behaves like a real radio: each station keeps "playing" while another is heard, so coming back
/// resumes its track where it would be by now, or a random track at a random point when that track has ended meanwhile.
/// One pooled source serves every station for the whole run; times are game time. Main thread only.
/// </summary>
public sealed class RadioController
{
    public enum RadioState { Disabled = 0, Stop = 1, Play = 2, Pause = 3 }

    /// <summary>Where a station was left: the track, seconds into it and the game time of leaving.</summary>
    public record struct TrackTimer(int LastTrackNumber, float TrackProgress, float LastListeningTime);

    private bool isFirstActivation = true;
    private int currentRadioStationIndex;
    private int currentTrackIndex;
    private readonly SoundSource? radioSourceInstance;
    private readonly List<SoundClip> trackList = [];
    private readonly List<RadioStationInfo> radioStations = [];
    private readonly TrackTimer[] storage = [];
    private readonly SprockaContext context;
    private ICanvasManager? canvasManager;
    private RadioState currentState = RadioState.Disabled;
    private readonly Runtime? runtime;

    public RadioController(IPoolManager pool, SprockaContext context, Template? radioPrefab, RadioStationDatabase? stationDatabase)
    {
        Pool = pool;
        this.context = context;
        RadioPrefab = radioPrefab;
        if (stationDatabase is null) return;
        if (radioPrefab is null) throw new InvalidOperationException("RadioController: a station database is given but no radio source template");
        radioStations.AddRange(stationDatabase.GetEntities());
        storage = new TrackTimer[radioStations.Count];
        var lent = pool.GetFromPool(radioPrefab);
        radioSourceInstance = lent.GetComponent<SoundSource>()
            ?? throw new InvalidOperationException($"the radio source template \"{radioPrefab.Name}\" has no SoundSource on its root");
        lent.Transform.Position = Vector3.Zero;
        runtime = radioSourceInstance.Runtime;
    }

    public IPoolManager Pool { get; }
    public SprockaContext Context => context;
    /// <summary>The template of the radio's own source.</summary>
    public Template? RadioPrefab { get; }

    public bool IsActive => currentState != RadioState.Disabled;
    public RadioState State => currentState;
    public int CurrentStationIndex => currentRadioStationIndex;
    public int CurrentTrackIndex => currentTrackIndex;
    /// <summary>The radio's own source; null without a station database.</summary>
    public SoundSource? Source => radioSourceInstance;
    public IReadOnlyList<TrackTimer> Timers => storage;
    public RadioStationInfo? CurrentStation => radioStations.Count == 0 ? null : radioStations[currentRadioStationIndex];

    private float GameTime => (float)runtime!.Clock.GameTime;

    public void SetActiveRadio(bool status)
    {
        if (radioSourceInstance is null) return;
        if (isFirstActivation)
        {
            canvasManager = context.GetBean<ICanvasManager>();
            canvasManager.AddListener<PauseActivateEvent>(OnPauseActivate, EventContextType.Global);
            canvasManager.AddListener<PauseDeactivateEvent>(OnPauseDeactivate, EventContextType.Global);
            isFirstActivation = false;
        }
        if (!status)
        {
            currentState = RadioState.Disabled;
            radioSourceInstance.Stop();
            return;
        }
        if (radioStations.Count == 0) return;
        if (TryToSetNewRadioStation(runtime!.Random.Next(radioStations.Count)))
        {
            TurnTrack(true, 0f);
            currentState = RadioState.Play;
        }
        else
        {
            radioSourceInstance.Stop();
            currentState = RadioState.Stop;
        }
        Log("on");
    }

    public void SwitchStation(bool nextStation)
    {
        if (currentState == RadioState.Disabled || radioSourceInstance is null || radioStations.Count == 0) return;
        ref var left = ref storage[currentRadioStationIndex];
        left = new TrackTimer(currentTrackIndex, (float)radioSourceInstance.Time, GameTime);
        if (TryToSetNewRadioStation(currentRadioStationIndex + (nextStation ? 1 : -1)))
        {
            bool tooLong = IsTooLong(currentRadioStationIndex, out float delta);
            TurnTrack(tooLong, delta);
            currentState = RadioState.Play;
        }
        else
        {
            radioSourceInstance.Stop();
            currentState = RadioState.Stop;
        }
        Log("switched to");
    }

    public void FillContentForRadioView(UiImage radioIcon, UiText radioName)
    {
        if (CurrentStation is not { } station) return;
        radioIcon.Sprite = station.GetLogoSprite().ValueOrNull;
        radioName.Text = station.StationName;
    }

    /// <summary>The per-frame step, between the playbacks' service and the crossfades': a track that ended gives another.</summary>
    public void Update()
    {
        if (currentState != RadioState.Play || radioSourceInstance is not { } source || source.IsPlaying) return;
        SetNewTrack(true);
        source.Time = 0;
        source.Play();
    }

    private bool TryToSetNewRadioStation(int number)
    {
        int count = radioStations.Count;
        if (number < 0) number = count - 1;
        currentRadioStationIndex = number % count;
        radioStations[currentRadioStationIndex].FillAudioList(trackList);
        return trackList.Count > 0;
    }

    private void TurnTrack(bool inRandomPlace, float timeOffset)
    {
        var source = radioSourceInstance!;
        SetNewTrack(inRandomPlace);
        // Set after the clip, which rewinds: the time is clamped to the clip it seeks in.
        source.Time = inRandomPlace
            ? runtime!.Random.NextDouble() * trackList[currentTrackIndex].Length
            : storage[currentRadioStationIndex].TrackProgress + timeOffset;
        source.Play();
    }

    private void SetNewTrack(bool randomTrack)
    {
        int index;
        if (randomTrack)
        {
            index = runtime!.Random.Next(trackList.Count);
            if (index == currentTrackIndex) index = (index + 1) % trackList.Count;
        }
        else index = storage[currentRadioStationIndex].LastTrackNumber;
        // A timer from a station with more tracks can never point past this one's list, but stay inside it anyway.
        currentTrackIndex = Math.Clamp(index, 0, trackList.Count - 1);
        var source = radioSourceInstance!;
        source.Stop();
        source.Clip = trackList[currentTrackIndex];
    }

    private bool IsTooLong(int stationNumber, out float delta)
    {
        var timer = storage[stationNumber];
        delta = GameTime - timer.LastListeningTime;
        var tracks = radioStations[stationNumber].AudioClips;
        if ((uint)timer.LastTrackNumber >= (uint)tracks.Count) return true;
        return delta >= tracks[timer.LastTrackNumber].Length - timer.TrackProgress;
    }

    private void OnPauseActivate(PauseEventParametrs _)
    {
        if (currentState != RadioState.Play) return;
        currentState = RadioState.Pause;
        radioSourceInstance?.Pause();
    }

    private void OnPauseDeactivate(PauseEventParametrs _)
    {
        if (currentState != RadioState.Pause) return;
        currentState = RadioState.Play;
        radioSourceInstance?.Resume();
    }

    private void Log(string what)
    {
        if (runtime is null || !runtime.IsDevelopmentBuild || CurrentStation is not { } station) return;
        runtime.Log.Info($"radio {what} \"{station.StationName}\"" + (currentState == RadioState.Play ? $", track {currentTrackIndex}" : ", silent"));
    }
}
