using Overcity.Engine.Diagnostics;

namespace Overcity.Engine.Audio;

/// <summary>
/// A piece of sound: 1 or 2 channels of float samples (-1..1, interleaved left, right) at a sample rate.
/// A clip made in code may be synthesised later: its length is known at once, its samples are made on first play
/// (on a worker thread) or by <see cref="MakeNow"/>, so a bank of a hundred clips costs nothing until it is heard.
/// Samples are read by the mixing thread; once made they never change.
/// </summary>
public sealed class SoundClip
{
    private const int NotMade = 0, Making = 1, Made = 2;

    private readonly Action<Span<float>>? synthesise;
    private volatile float[]? samples;
    private int state;

    private SoundClip(string name, int channels, int sampleRate, int frameCount, float[]? samples, Action<Span<float>>? synthesise)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, $"sound clip \"{name}\": a clip has 1 or 2 channels");
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"sound clip \"{name}\": the sample rate must be positive");
        if (frameCount < 0) throw new ArgumentOutOfRangeException(nameof(frameCount), frameCount, $"sound clip \"{name}\": the length must not be negative");
        Name = name;
        Channels = channels;
        SampleRate = sampleRate;
        FrameCount = frameCount;
        this.samples = samples;
        this.synthesise = synthesise;
        state = samples is null ? NotMade : Made;
    }

    public string Name { get; }
    public int Channels { get; }
    /// <summary>Frames per second; one frame is one sample per channel.</summary>
    public int SampleRate { get; }
    public int FrameCount { get; }
    /// <summary>Seconds at pitch 1.</summary>
    public double Length => (double)FrameCount / SampleRate;
    /// <summary>Made to be played looping (an engine, an ambience, music): its end runs seamlessly into its start.</summary>
    public bool IsLoop { get; init; }
    /// <summary>Whether the samples are there yet (always, for clips read from files or given samples).</summary>
    public bool IsReady => samples is not null;
    /// <summary>The samples if made, else null: what the mixing thread reads, so it never waits for synthesis.</summary>
    public float[]? SamplesIfReady => samples;

    /// <summary>The interleaved samples (<see cref="FrameCount"/> × <see cref="Channels"/>), made now if they are not yet.</summary>
    public float[] Samples => samples ?? MakeNow();

    /// <summary>A clip of samples made in code; <paramref name="interleaved"/> is kept, not copied.</summary>
    public static SoundClip FromSamples(string name, int channels, int sampleRate, float[] interleaved, bool isLoop = false)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (channels is 1 or 2 && interleaved.Length % channels != 0)
            throw new ArgumentException($"sound clip \"{name}\": {interleaved.Length} samples do not make whole frames of {channels} channels", nameof(interleaved));
        return new SoundClip(name, channels, sampleRate, interleaved.Length / Math.Max(1, channels), interleaved, null) { IsLoop = isLoop };
    }

    /// <summary>A clip whose samples <paramref name="synthesise"/> writes into a zeroed buffer the first time they are needed.</summary>
    public static SoundClip Synthesised(string name, int channels, int sampleRate, double seconds, Action<Span<float>> synthesise, bool isLoop = false)
    {
        ArgumentNullException.ThrowIfNull(synthesise);
        if (!double.IsFinite(seconds) || seconds <= 0) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, $"sound clip \"{name}\": a made clip lasts a positive time");
        return new SoundClip(name, channels, sampleRate, (int)Math.Round(seconds * sampleRate), null, synthesise) { IsLoop = isLoop };
    }

    /// <summary>A clip of no length, which plays as silence: what a broken sound file leaves.</summary>
    public static SoundClip Silent(string name, int channels = 1, int sampleRate = 48000) =>
        new(name, channels, sampleRate, 0, [], null);

    /// <summary>
    /// Reads a WAV or OGG file. A missing, truncated or malformed file is logged as an error naming it and gives a
    /// silent clip, so the game goes on without that sound.
    /// </summary>
    public static SoundClip Load(string path, EngineLog log)
    {
        try { return Read(path); }
        catch (SoundFileException e)
        {
            log.Error(e.Message);
            return Silent(Path.GetFileNameWithoutExtension(path) is { Length: > 0 } n ? n : "silent");
        }
    }

    /// <summary>Reads a WAV (".wav") or OGG Vorbis (".ogg") file; throws <see cref="SoundFileException"/> naming the file when it cannot.</summary>
    public static SoundClip Read(string path)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        Stream stream;
        try { stream = File.OpenRead(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new SoundFileException(path, e.Message, e);
        }
        using (stream)
        {
            string ext = Path.GetExtension(path);
            if (ext.Equals(".wav", StringComparison.OrdinalIgnoreCase)) return WavReader.Read(stream, name, path);
            if (ext.Equals(".ogg", StringComparison.OrdinalIgnoreCase)) return OggReader.Read(stream, name, path);
            throw new SoundFileException(path, "not a sound file this game reads (.wav or .ogg)");
        }
    }

    /// <summary>Starts making the samples on a worker thread unless they are made or being made; returns at once.</summary>
    public void Prepare()
    {
        if (state != NotMade || synthesise is null) return;
        if (Interlocked.CompareExchange(ref state, Making, NotMade) != NotMade) return;
        ThreadPool.UnsafeQueueUserWorkItem(static clip => clip.Synthesise(), this, preferLocal: false);
    }

    /// <summary>Makes the samples on the calling thread (waiting for a worker that is already at it).</summary>
    public float[] MakeNow()
    {
        if (samples is { } done) return done;
        if (Interlocked.CompareExchange(ref state, Making, NotMade) == NotMade) Synthesise();
        var spin = new SpinWait();
        while (samples is null) spin.SpinOnce();
        return samples;
    }

    private void Synthesise()
    {
        var buffer = new float[FrameCount * Channels];
        try { synthesise!(buffer); }
        catch (Exception e)
        {
            // A fault in one recipe costs that sound only.
            Array.Clear(buffer);
            (Runtime.CurrentOrNull?.Log)?.Exception(e, $"making sound clip \"{Name}\"");
        }
        samples = buffer;
        Volatile.Write(ref state, Made);
    }

    public override string ToString() => $"{Name} ({Channels} ch, {SampleRate} Hz, {Length:0.###} s)";
}

/// <summary>A sound file that could not be read; the message names the file.</summary>
public sealed class SoundFileException(string path, string problem, Exception? inner = null)
    : Exception($"sound file \"{path}\": {problem}", inner)
{
    public string Path { get; } = path;
}
