using Overcity.Engine.Objects;

namespace Overcity.Engine.Audio;

/// <summary>How a 3D sound fades with distance beyond <see cref="SoundSource.MinDistance"/>.</summary>
public enum AudioRollOff
{
    /// <summary>Gain min / distance, as sound in the open: loud near, a long quiet tail; it stops falling at the max distance.</summary>
    Logarithmic = 0,
    /// <summary>Gain falls in a straight line from 1 at the min distance to 0 at the max distance.</summary>
    Linear = 1,
}

/// <summary>
/// Plays a <see cref="SoundClip"/> from its object's position. Its playback time runs in real time × pitch while it
/// plays (not while paused, and not with the game's time scale); a non-looping source stops at the clip's end, a
/// looping one wraps. Settings are copied with templates, play state is not, so a pooled copy starts stopped at 0.
/// Deactivating the object stops it. Non-finite settings are refused with a warning and the last good value kept.
/// </summary>
public sealed class SoundSource : Component
{
    private SoundClip? clip;
    private float pitch = 1f, volume = 1f, spatialBlend, minDistance = 1f, maxDistance = 500f;

    // Play state: reset on every copy (AfterCopy), so template copies never inherit a playing sound.
    private bool playing, paused;
    private double time;
    internal int Slot = -1;
    internal int Serial;
    internal AudioModule? Module;

    public SoundClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            if (playing) Stop();
            clip = value;
            time = 0;
        }
    }

    public bool Loop { get; set; }
    /// <summary>Starts playing when the object becomes active (authored emitters; pooled sources leave it off).</summary>
    public bool PlayOnActivate { get; set; }
    /// <summary>The mixer group the sound goes through; null sends it straight to the output.</summary>
    public MixerGroup? OutputGroup { get; set; }
    public AudioRollOff RollOff { get; set; }

    /// <summary>Playback rate: 2 plays twice as fast and an octave up. 0 or more.</summary>
    public float Pitch
    {
        get => pitch;
        set { if (Accept(value, nameof(Pitch), min: 0f)) pitch = value; }
    }

    /// <summary>0..1; values above 1 are taken as 1.</summary>
    public float Volume
    {
        get => volume;
        set { if (Accept(value, nameof(Volume), min: 0f)) volume = MathF.Min(value, 1f); }
    }

    /// <summary>0 plays the sound flat (no distance, no pan), 1 fully placed in the world; between blends the two.</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set { if (Accept(value, nameof(SpatialBlend), min: 0f)) spatialBlend = MathF.Min(value, 1f); }
    }

    /// <summary>Metres within which a 3D sound plays at full volume.</summary>
    public float MinDistance
    {
        get => minDistance;
        set { if (Accept(value, nameof(MinDistance), min: 0f)) minDistance = value; }
    }

    /// <summary>Metres at which the roll-off ends (linear: silent; logarithmic: stops falling).</summary>
    public float MaxDistance
    {
        get => maxDistance;
        set { if (Accept(value, nameof(MaxDistance), min: 0f)) maxDistance = value; }
    }

    /// <summary>Playing and not paused.</summary>
    public bool IsPlaying => playing && !paused;
    public bool IsPaused => playing && paused;

    /// <summary>Seconds into the clip. Setting it seeks (clamped to the clip), also while stopped: the next play starts there.</summary>
    public double Time
    {
        get => time;
        set
        {
            if (!double.IsFinite(value)) { Refuse(nameof(Time), value); return; }
            double length = clip?.Length ?? 0;
            time = Math.Clamp(value, 0, length);
            if (Module is null) return;
            Serial = Module.NextSerial();
            Module.Report(AudioEventKind.Seek, this);
        }
    }

    /// <summary>The gain the mixer gives the sound now (volume × groups × distance), worked out each frame by the audio module.</summary>
    public float Gain { get; internal set; }
    /// <summary>Its pan now, -1 left to 1 right, from its direction to the listener and its spatial blend.</summary>
    public float Pan { get; internal set; }

    /// <summary>Plays from the start, or from where <see cref="Time"/> was set while stopped; restarts a playing or paused source.</summary>
    public void Play()
    {
        if (clip is null) { Runtime.Log.Warning($"sound source \"{Object.Name}\" has no clip to play"); return; }
        if (Module is null) { Runtime.Log.Warning($"sound source \"{Object.Name}\" is not active and cannot play \"{clip.Name}\""); return; }
        if (playing) time = 0;
        playing = true;
        paused = false;
        Serial = Module.NextSerial();
        Module.Report(AudioEventKind.Start, this);
        Module.NeedSamples(clip);
    }

    /// <summary>Stops and rewinds to 0.</summary>
    public void Stop()
    {
        if (!playing) { time = 0; return; }
        playing = paused = false;
        time = 0;
        Module?.Report(AudioEventKind.Stop, this);
    }

    public void Pause()
    {
        if (!playing || paused) return;
        paused = true;
        Module?.Report(AudioEventKind.Pause, this);
    }

    /// <summary>Goes on from where <see cref="Pause"/> held it.</summary>
    public void Resume()
    {
        if (!playing || !paused) return;
        paused = false;
        if (Module is null) return;
        Serial = Module.NextSerial();
        Module.Report(AudioEventKind.Resume, this);
    }

    /// <summary>Moves the playback time on by one frame of real time; ends or wraps at the clip's end.</summary>
    internal void Advance(float realSeconds)
    {
        if (!playing || paused || clip is null) return;
        double length = clip.Length;
        time += realSeconds * (double)pitch;
        if (time < length) return;
        if (Loop && length > 0)
        {
            time %= length;
            return;
        }
        playing = false;
        time = 0;
        Module?.Report(AudioEventKind.End, this);
    }

    protected override void OnActivate()
    {
        AudioModule.Of(Runtime).Add(this);
        if (PlayOnActivate && clip is not null) Play();
    }

    protected override void OnDeactivate()
    {
        Stop();
        Module?.Remove(this);
    }

    internal override void AfterCopy()
    {
        playing = paused = false;
        time = 0;
        Slot = -1;
        Serial = 0;
        Module = null;
        Gain = Pan = 0;
    }

    private bool Accept(float value, string what, float min)
    {
        if (float.IsFinite(value) && value >= min) return true;
        Refuse(what, value);
        return false;
    }

    private void Refuse(string what, double value)
    {
        string message = $"sound source \"{Object?.Name ?? "(not placed)"}\": {what} {value} refused; it stays {CurrentOf(what)}";
        (Object?.Runtime?.Log ?? Runtime.CurrentOrNull?.Log)?.Warning(message);
    }

    private string CurrentOf(string what) => what switch
    {
        nameof(Pitch) => pitch.ToString(System.Globalization.CultureInfo.InvariantCulture),
        nameof(Volume) => volume.ToString(System.Globalization.CultureInfo.InvariantCulture),
        nameof(SpatialBlend) => spatialBlend.ToString(System.Globalization.CultureInfo.InvariantCulture),
        nameof(MinDistance) => minDistance.ToString(System.Globalization.CultureInfo.InvariantCulture),
        nameof(MaxDistance) => maxDistance.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => time.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}

/// <summary>Where sound is heard from: the game camera carries one. Without an active listener the main camera listens.</summary>
public sealed class SoundListener : Component
{
    protected override void OnActivate() => AudioModule.Of(Runtime).AddListener(this);
    protected override void OnDeactivate() => Object.Runtime?.GetModule<AudioModule>()?.RemoveListener(this);
}
