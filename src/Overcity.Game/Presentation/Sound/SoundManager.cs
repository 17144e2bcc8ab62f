using System.Numerics;
using Overcity.Engine;
using Overcity.Engine.Assets;
using Overcity.Engine.Audio;
using Overcity.Engine.Objects;
using Overcity.Engine.Ui;
using Overcity.Game.Container;
using Overcity.Game.Core.Events;
using Overcity.Game.Core.Pooling;
using Overcity.Game.Data.Database;
using Overcity.Game.Data.Persistence;
using Overcity.Game.Data.Tags;
using Overcity.Game.World.Scenes;

namespace Overcity.Game.Presentation.Sound;

/// <summary>
/// Plays every sound of the game: picks a variant of the key, lends a copy of its source template from the pool, plays
/// the clip on it and answers the playback's id. Each frame it services at most <see cref="MaxSoundHandlesPerUpdate"/>
/// playbacks (following, expiry, stop requests) and <see cref="MaxCrossfadeHandlesPerUpdate"/> crossfades, in turn, so
/// the cost of a frame is bounded however many sounds play. Keeps the five channel volumes in the preference store and
/// applies them to the mixer in decibels, switches the mixer's pause snapshot, and carries the radio. A Mission unload
/// ends every playback. A global bean, alive for the whole run; main thread only.
/// </summary>
[Singleton]
public sealed class SoundManager : Component, ISoundManager, IRadioManager
{
    public const int MaxSoundHandlesPerUpdate = 20;
    public const int MaxCrossfadeHandlesPerUpdate = 20;
    public const float MinDecibelLevel = -80f;
    public const string MusicVolumeKey = "musicVol";
    public const string SoundVolumeKey = "soundVol";
    public const string EffectVolumeKey = "effectVol";
    public const string VoicesVolumeKey = "voicesVol";
    public const string RadioVolumeKey = "radioVol";
    /// <summary>Seconds of a snapshot transition.</summary>
    public const float SnapshotTransitionTime = 0.1f;
    public const string mainSnapshotName = "Main";
    public const string pauseSnapshotName = "Pause";

    public const string MusicVolumePreference = "MusicVolume";
    public const string SoundVolumePreference = "SoundVolume";
    public const string EffectVolumePreference = "EffectVolume";
    public const string VoicesVolumePreference = "VoicesVolume";
    public const string RadioVolumePreference = "RadioVolume";
    public const float DefaultVolume = 0.5f;
    /// <summary>A channel volume this close to 0 is silence (-80 dB) rather than the logarithm's minus infinity.</summary>
    public const float ZeroVolumeTolerance = 1e-6f;

    public const string MissingSoundFormat = "No sound of type {0} found in SoundDatabase";
    public const string MissingSoundsMessage = "All types of sounds declared in SoundType selective string container should exist in database";

    /// <summary>The authored sounds.</summary>
    public SoundDatabase? SoundBase;
    /// <summary>The mixer with the five exposed channel parameters and the "Main" and "Pause" snapshots.</summary>
    public Mixer? Mixer;
    /// <summary>The template of the radio's source.</summary>
    public Template? RadioPrefab;
    /// <summary>The radio's stations; none keeps the radio silent.</summary>
    public RadioStationDatabase? RadioStations;
    /// <summary>The keys start-up checks the database for (outside test contexts): the tag table's list.</summary>
    public IReadOnlyList<string> ValidatedTypes = SelectiveStringTagsContainer.SoundTypes;

    [Inject] private IPoolManager poolManager = null!;
    [Inject] private IPreferenceManager preferenceManager = null!;
    [Inject] private SprockaContext context = null!;
    [Inject] private ILoadSceneManager loadSceneManager = null!;

    // Run-time state.
    private MixerSnapshot? normalSnapshot, pausedSnapshot;
    private readonly HashSet<int> deletePlaybackIdSet = [];
    private readonly Dictionary<int, Playback> activePlaybackMap = [];
    // The service's turn order holds slot numbers; what a service reads of each playback sits in one array of slots,
    // so visiting 20 of hundreds of playbacks reads that array and the few objects it names instead of walking from
    // each playback to its source, its target and their objects one after another.
    private readonly Queue<int> playbackQueue = new();
    private ServiceSlot[] serviceSlots = new ServiceSlot[64];
    private readonly Stack<int> freeServiceSlots = new();
    private int serviceSlotsUsed;
    private readonly Queue<Crossfade> crossfadeQueue = new();
    private Dictionary<string, List<RuntimeSoundInfo>> soundDictionary = new(StringComparer.Ordinal);
    private PlaybackIdCounter? playbackIdCounter;
    private RadioController? radioController;
    private bool isPostResolved;
    private float curMusicVolume, curSoundVolume, curEffectVolume, curVoicesVolume, curRadioVolume;

    /// <summary>Live playbacks by id, for developer views and tests.</summary>
    public IReadOnlyDictionary<int, Playback> ActivePlaybacks => activePlaybackMap;
    /// <summary>Playbacks waiting for a service, stale ones included.</summary>
    public int PlaybackQueueLength => playbackQueue.Count;
    public int CrossfadeCount => crossfadeQueue.Count;
    public RadioController Radio => radioController ?? throw new InvalidOperationException("SoundManager: the radio exists once the manager is resolved");
    /// <summary>The keys of the database, for developer views and content checks.</summary>
    public IReadOnlyCollection<string> Keys => soundDictionary.Keys;
    /// <summary>The variants of a key, in database order; empty when the database lacks it.</summary>
    public IReadOnlyList<RuntimeSoundInfo> VariantsOf(string type) => soundDictionary.TryGetValue(type, out var v) ? v : [];

    public void PostResolved()
    {
        soundDictionary = (SoundBase ?? throw new InvalidOperationException($"SoundManager on \"{Object.Name}\" has no sound database")).GetDatabase();
        if (!context.IsTest()) Validate();
        loadSceneManager.AddListener<UnloadSceneEvent>(OnSceneUnloaded, EventContextType.Global);
        var mixer = Mixer ?? throw new InvalidOperationException($"SoundManager on \"{Object.Name}\" has no mixer");
        normalSnapshot = mixer.Snapshot(mainSnapshotName);
        pausedSnapshot = mixer.Snapshot(pauseSnapshotName);
        AudioModule.Of(Runtime).AddMixer(mixer);
        playbackIdCounter = Runtime.GetOrAddModule(static () => new PlaybackIdCounter());
        radioController = new RadioController(poolManager, context, RadioPrefab, RadioStations);
        LoadVolumes();
        isPostResolved = true;
    }

    private void Validate()
    {
        bool missing = false;
        foreach (var type in ValidatedTypes)
        {
            if (type == SoundType.None || soundDictionary.ContainsKey(type)) continue;
            Runtime.Log.Error(string.Format(MissingSoundFormat, type));
            missing = true;
        }
        if (missing) throw new InvalidOperationException(MissingSoundsMessage);
    }

    protected override void OnStart()
    {
        // Other beans' start-up may have changed the store after ours (a restored save): read the volumes again.
        if (isPostResolved) LoadVolumes();
    }

    private void LoadVolumes()
    {
        SetMusicVolume(StoredVolume(MusicVolumePreference));
        SetSoundVolume(StoredVolume(SoundVolumePreference));
        SetEffectVolume(StoredVolume(EffectVolumePreference));
        SetVoicesVolume(StoredVolume(VoicesVolumePreference));
        SetRadioVolume(StoredVolume(RadioVolumePreference));
    }

    /// <summary>
    /// The stored volume of a channel; one that is no volume (not finite, or below 0) gives the default instead, said
    /// once, with the stored text kept aside as other unreadable values are (the default is saved over it).
    /// </summary>
    private float StoredVolume(string preference)
    {
        float volume = preferenceManager.LoadValue(preference, DefaultVolume);
        if (float.IsFinite(volume) && volume >= 0f) return volume;
        var kept = preferenceManager.KeepAside(preference);
        Runtime.Log.Warning($"SoundManager: the stored volume {volume} for \"{preference}\" is no volume; it is {DefaultVolume} again"
            + (kept is null ? "" : $" and the stored value is kept under {kept}"));
        return DefaultVolume;
    }

    // ---- playing ----

    public int Play(string type, float volumeScale)
    {
        if (type == SoundType.None) return -1;
        int id = playbackIdCounter!.Next();
        return Register(new Playback(id, poolManager, Pick(type), volumeScale));
    }

    public int Play(string type, Vector3 position, float volumeScale)
    {
        if (type == SoundType.None) return -1;
        int id = playbackIdCounter!.Next();
        return Register(new Playback(id, poolManager, Pick(type), position, volumeScale));
    }

    public int Play(string type, Transform targetTransform, float volumeScale)
    {
        if (type == SoundType.None) return -1;
        ArgumentNullException.ThrowIfNull(targetTransform);
        int id = playbackIdCounter!.Next();
        return Register(new Playback(id, poolManager, Pick(type), targetTransform, volumeScale));
    }

    public int CrossfadeTo(int playbackId, string type, float time)
    {
        if (type == SoundType.None || !activePlaybackMap.TryGetValue(playbackId, out var from)) return -1;
        int id = playbackIdCounter!.Next();
        var to = new Playback(id, poolManager, Pick(type), 0f);
        Register(to);
        crossfadeQueue.Enqueue(new Crossfade { Progress = 0f, Time = time, From = from, To = to });
        return id;
    }

    private RuntimeSoundInfo Pick(string type)
    {
        if (!soundDictionary.TryGetValue(type, out var variants))
            throw new KeyNotFoundException($"SoundManager: the sound database has no sound \"{type}\"");
        return variants.Count == 1 ? variants[0] : variants[Runtime.Random.Next(variants.Count)];
    }

    private int Register(Playback playback)
    {
        activePlaybackMap.Add(playback.Id, playback);
        if (!freeServiceSlots.TryPop(out int slot))
        {
            if (serviceSlotsUsed == serviceSlots.Length) Array.Resize(ref serviceSlots, serviceSlots.Length * 2);
            slot = serviceSlotsUsed++;
        }
        serviceSlots[slot] = new ServiceSlot(playback);
        playback.Service = this;
        playback.ServiceSlot = slot;
        playbackQueue.Enqueue(slot);
        return playback.Id;
    }

    public void Stop(int playbackId)
    {
        if (activePlaybackMap.ContainsKey(playbackId)) deletePlaybackIdSet.Add(playbackId);
    }

    public void SetPitch(int playbackId, float pitch)
    {
        if (activePlaybackMap.TryGetValue(playbackId, out var playback)) playback.SetPitch(pitch);
    }

    public void SetVolume(int playbackId, float volume)
    {
        if (activePlaybackMap.TryGetValue(playbackId, out var playback)) playback.SetVolume(volume);
    }

    public void SetPause(bool isPaused) =>
        Mixer!.TransitionTo(isPaused ? pausedSnapshot! : normalSnapshot!, SnapshotTransitionTime);

    // ---- the frame's service ----

    protected override void OnFrame()
    {
        int n = Math.Min(MaxSoundHandlesPerUpdate, playbackQueue.Count);
        double now = Runtime.Clock.UnscaledTime;
        for (int i = 0; i < n; i++)
        {
            int slot = playbackQueue.Dequeue();
            ref var entry = ref serviceSlots[slot];
            if (entry.IsOver(now) || (deletePlaybackIdSet.Count > 0 && deletePlaybackIdSet.Contains(entry.Id)))
            {
                Delete(entry.Playback);
                entry = default;
                freeServiceSlots.Push(slot);
                continue;
            }
            if (entry.TargetMoved(out var position)) entry.MoveSource(position);
            playbackQueue.Enqueue(slot);
        }

        radioController?.Update();

        float delta = Runtime.Clock.UnscaledFrameDelta;
        n = Math.Min(MaxCrossfadeHandlesPerUpdate, crossfadeQueue.Count);
        for (int i = 0; i < n; i++)
        {
            var fade = crossfadeQueue.Dequeue();
            // A fade of no length (or of no usable length) ends at once instead of dividing by it for ever.
            fade.Progress = fade.Time > 0f && float.IsFinite(fade.Time)
                ? MathF.Min(1f, (fade.Progress * fade.Time + delta) / fade.Time)
                : 1f;
            if (!fade.From.IsExpired) fade.From.SetVolume(1f - fade.Progress);
            if (!fade.To.IsExpired) fade.To.SetVolume(fade.Progress);
            if (fade.Progress >= 1f)
            {
                Delete(fade.From);
                fade.To.SetVolume(1f);
            }
            else crossfadeQueue.Enqueue(fade);
        }
    }

    private void Delete(Playback playback)
    {
        deletePlaybackIdSet.Remove(playback.Id);
        activePlaybackMap.Remove(playback.Id);
        playback.Destroy();
    }

    /// <summary>A playback's own word that it is destroyed, or that its source is, however that came about.</summary>
    internal void Destroyed(Playback playback)
    {
        ref var entry = ref serviceSlots[playback.ServiceSlot];
        if (ReferenceEquals(entry.Playback, playback)) entry.Ended = true;
    }

    private void OnSceneUnloaded(SceneEventParametrs e)
    {
        if (e.SceneContainer is not { SceneType: SceneType.Mission }) return;
        // Stale queue entries go at their next service: a destroyed playback counts as expired.
        foreach (var playback in activePlaybackMap.Values) playback.Destroy();
        activePlaybackMap.Clear();
        SetActiveRadio(false);
    }

    // ---- channel volumes ----

    public float GetMusicVolume() => curMusicVolume;
    public float GetSoundVolume() => curSoundVolume;
    public float GetRadioVolume() => curRadioVolume;
    public float GetVoicesVolume() => curVoicesVolume;
    public float GetEffectVolume() => curEffectVolume;

    public bool GetEnableSoundStatus() => true;

    public void SetMusicVolume(float volume) => SetChannel(ref curMusicVolume, volume, MusicVolumeKey, MusicVolumePreference);
    public void SetSoundVolume(float volume) => SetChannel(ref curSoundVolume, volume, SoundVolumeKey, SoundVolumePreference);
    public void SetRadioVolume(float volume) => SetChannel(ref curRadioVolume, volume, RadioVolumeKey, RadioVolumePreference);
    public void SetVoicesVolume(float volume) => SetChannel(ref curVoicesVolume, volume, VoicesVolumeKey, VoicesVolumePreference);
    public void SetEffectVolume(float volume) => SetChannel(ref curEffectVolume, volume, EffectVolumeKey, EffectVolumePreference);

    public void SetEnableSoundsStatus(bool status) { }

    private void SetChannel(ref float current, float volume, string parameter, string preference)
    {
        // A negative volume has no level at all (its logarithm is not a number): refused like a non-finite one.
        if (!float.IsFinite(volume) || volume < 0f)
        {
            Runtime.Log.Warning($"SoundManager: the volume {volume} for \"{preference}\" is refused; it stays {current}");
            return;
        }
        current = volume;
        Mixer!.SetFloat(parameter, ToDecibels(volume));
        preferenceManager.SaveValue(preference, volume);
    }

    /// <summary>20 × log10(v), with 0 as -80 dB; not clamped, so volumes above 1 are gains.</summary>
    public static float ToDecibels(float volume) =>
        MathF.Abs(volume) < ZeroVolumeTolerance ? MinDecibelLevel : 20f * MathF.Log10(volume);

    // ---- the radio ----

    public void SetActiveRadio(bool status) => Radio.SetActiveRadio(status);
    public void SwitchStation(bool nextStation) => Radio.SwitchStation(nextStation);
    public void FillContentForRadioView(UiImage radioIcon, UiText radioName) => Radio.FillContentForRadioView(radioIcon, radioName);

    /// <summary>
    /// What the frame's service needs of one playback, copied out of it when it starts: its id, its source's
    /// transform, whether it loops and when a one-shot ends, the transform it follows and that transform's change
    /// stamp, and where the source was last put. Its looping is its template's, taken at the start. The playback tells the
    /// slot when it ends elsewhere or its source is destroyed under it, so a service reads the slot and, for a
    /// follower, the followed transform's stamp; the target's object and position only once the stamp has moved. A
    /// slot lives as long as the playback's place in the turn order, stale places (a playback destroyed elsewhere)
    /// included.
    /// </summary>
    private struct ServiceSlot(Playback playback)
    {
        public readonly Playback Playback = playback;
        public readonly int Id = playback.Id;
        /// <summary>Destroyed (by a stop, a fade's end, an unload) or its source destroyed under it.</summary>
        public bool Ended;
        private readonly Transform sourceTransform = playback.SourceTransform;
        private readonly bool loops = playback.Source!.Loop;
        private readonly double expireTime = playback.ExpireTime;
        private Transform? target = playback.Target;
        // The playback put its source on the target when it started, reading its position: the stamp of that reading.
        private uint targetStamp = playback.Target?.ChangeStamp ?? 0;
        private Vector3 sourcePosition = playback.SourceTransform.Position;

        /// <summary>Ended, or a one-shot run out: what <see cref="Playback.IsExpired"/> answers, from the slot.</summary>
        public readonly bool IsOver(double now) => Ended || (!loops && now >= expireTime);

        /// <summary>
        /// Whether the followed transform's object still exists (inactive counts) and the transform stands elsewhere
        /// than the source was last put: the test of <see cref="Playback.PerformUpdate"/>, without reading the source
        /// back. A transform's stamp grows whenever its world placement changes, so an unchanged stamp is a target
        /// that has not moved; a target found destroyed once its stamp has moved is let go for good.
        /// </summary>
        public bool TargetMoved(out Vector3 position)
        {
            position = default;
            if (target is null || target.ChangeStamp == targetStamp) return false;
            if (target.Object.IsDestroyed)
            {
                target = null;
                return false;
            }
            position = target.Position;
            targetStamp = target.ChangeStamp;
            return position != sourcePosition;
        }

        public void MoveSource(Vector3 position)
        {
            sourceTransform.Position = position;
            sourcePosition = position;
        }
    }

    /// <summary>A running fade from one playback into another, on unscaled time.</summary>
    public sealed class Crossfade
    {
        public float Progress;
        /// <summary>Seconds the fade lasts.</summary>
        public float Time;
        public Playback From = null!;
        public Playback To = null!;
    }

    /// <summary>
    /// The playback ids of one run, 1, 2, 3 … never reset. Held by the runtime rather than in a static field, since a
    /// process may run several games one after another (tests do), each counting from 1.
    /// </summary>
    private sealed class PlaybackIdCounter : RuntimeModule
    {
        private int value;

        public int Next() => ++value;
    }
}
