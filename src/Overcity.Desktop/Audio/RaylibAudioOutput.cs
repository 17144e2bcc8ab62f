using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Overcity.Engine.Audio;
using Overcity.Engine.Diagnostics;
using Raylib_cs;

namespace Overcity.Desktop.Audio;

/// <summary>
/// The sound device's back end: one raylib audio stream (48 kHz, stereo, 32-bit float, 1024-frame buffers) that the
/// device's thread fills through a callback from <see cref="VoiceMixer"/>. The stream needs an open device
/// (<see cref="Platform.AudioDevice.IsReady"/>); without one the engine's headless back end keeps the time instead.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput, IDisposable
{
    /// <summary>Frames per buffer: 21 ms at 48 kHz. raylib refuses 4096 ("too many frames").</summary>
    public const int BufferFrames = 1024;

    // The device's thread calls a static function; it finds the mixer here. One stream per process.
    private static VoiceMixer? activeMixer;
    private static int callbackFaults;
    private static long buffersMixed;

    private readonly AudioStream stream;
    private readonly EngineLog log;
    private int faultsReported;
    private bool disposed;

    private RaylibAudioOutput(AudioStream stream, EngineLog log)
    {
        this.stream = stream;
        this.log = log;
    }

    public VoiceMixer Mixer { get; } = new();
    public bool NeedsSamples => true;

    /// <summary>Opens the stream on the open device; null, with a warning, when the device will not give one.</summary>
    public static RaylibAudioOutput? Open(EngineLog log)
    {
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        var stream = Raylib.LoadAudioStream(VoiceMixer.OutputRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            log.Warning("audio: the sound device gave no stream; running without sound");
            return null;
        }
        var output = new RaylibAudioOutput(stream, log);
        activeMixer = output.Mixer;
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
        log.Info($"audio: mixing into a {VoiceMixer.OutputRate} Hz stereo stream of {BufferFrames}-frame buffers");
        return output;
    }

    public void OnEvent(in AudioEvent e) { }

    public void Submit(ReadOnlySpan<AudioVoice> voices)
    {
        Mixer.Publish(voices);
        int faults = Volatile.Read(ref callbackFaults);
        if (faults != faultsReported)
        {
            // The device's thread cannot log safely; the main thread tells of it once per new fault.
            faultsReported = faults;
            log.Warning($"audio: mixing failed {faults} time(s); those buffers played silent");
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        try
        {
            if (activeMixer is { } mixer) mixer.Mix(output);
            else output.Clear();
            Interlocked.Increment(ref buffersMixed);
        }
        catch (Exception)
        {
            // An exception must never cross into the device's native thread.
            output.Clear();
            Interlocked.Increment(ref callbackFaults);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        activeMixer = null;
        log.Info($"audio: {Interlocked.Read(ref buffersMixed)} buffers mixed");
    }
}

/// <summary>Makes the sound bank's clips one after another on a background thread, so the first play of each finds it made.</summary>
public static class SoundWarmUp
{
    public static void Start(IReadOnlyList<SoundClip> clips, EngineLog log)
    {
        var list = clips.ToArray();
        var thread = new Thread(() =>
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            foreach (var clip in list) clip.MakeNow();
            log.Info($"audio: {list.Length} sound clips made in {clock.ElapsedMilliseconds} ms");
        })
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "sound warm-up",
        };
        thread.Start();
    }
}
