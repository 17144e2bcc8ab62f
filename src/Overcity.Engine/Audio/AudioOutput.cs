namespace Overcity.Engine.Audio;

/// <summary>
/// What one playing source is to the back end this frame: its clip, where it is in it and how loud in each ear.
/// <see cref="Serial"/> changes whenever the source starts, seeks or resumes, so a back end with its own play cursor
/// knows to jump to <see cref="Time"/> instead of going on from where it was.
/// </summary>
public struct AudioVoice
{
    /// <summary>The source's slot in the module: stable while it is active, reused after.</summary>
    public int Slot;
    public int Serial;
    public SoundClip Clip;
    /// <summary>Seconds into the clip.</summary>
    public double Time;
    public float Pitch;
    public bool Loop;
    /// <summary>Volume × mixer groups × distance attenuation.</summary>
    public float Gain;
    /// <summary>-1 left to 1 right.</summary>
    public float Pan;
    /// <summary>Gain × the equal-power pan for each side (1 and 1 at the centre).</summary>
    public float LeftGain, RightGain;
}

public enum AudioEventKind
{
    Start,
    Stop,
    Pause,
    Resume,
    Seek,
    /// <summary>A non-looping source reached its clip's end.</summary>
    End,
}

public readonly record struct AudioEvent(AudioEventKind Kind, string Source, string? Clip, double Time, long Frame);

/// <summary>
/// Where sound goes: the desktop's device, or <see cref="HeadlessAudioOutput"/>. Called on the main thread only;
/// a back end that mixes on another thread copies what it needs out of <see cref="Submit"/>.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Whether the back end reads samples: false lets made-on-demand clips stay unmade.</summary>
    bool NeedsSamples { get; }

    /// <summary>A source started, stopped, paused, resumed, sought or ended.</summary>
    void OnEvent(in AudioEvent e);

    /// <summary>Once per frame: every source that is playing (not paused), with its gains for this frame.</summary>
    void Submit(ReadOnlySpan<AudioVoice> voices);
}

/// <summary>
/// The back end without a sound device, and what tests use: it plays nothing, the engine keeps every source's
/// time all the same, and it records the events (the latest <see cref="EventCapacity"/>) and the last frame's voices.
/// </summary>
public sealed class HeadlessAudioOutput : IAudioOutput
{
    public const int EventCapacity = 4096;

    private readonly Queue<AudioEvent> events = new();
    private AudioVoice[] voices = [];
    private int voiceCount;

    public bool NeedsSamples => false;
    public IReadOnlyCollection<AudioEvent> Events => events;
    public ReadOnlySpan<AudioVoice> LastVoices => voices.AsSpan(0, voiceCount);

    public void OnEvent(in AudioEvent e)
    {
        // A long run without a device must not keep every sound it ever played.
        if (events.Count == EventCapacity) events.Dequeue();
        events.Enqueue(e);
    }

    public void Submit(ReadOnlySpan<AudioVoice> frame)
    {
        if (voices.Length < frame.Length) voices = new AudioVoice[Math.Max(frame.Length, voices.Length * 2)];
        frame.CopyTo(voices);
        voiceCount = frame.Length;
    }

    public void ClearEvents() => events.Clear();
}
