using Overcity.Engine.Diagnostics;
using Raylib_cs;

namespace Overcity.Desktop.Platform;

/// <summary>
/// The sound output. Opened only when the machine looks as if it has one; the game runs silent otherwise.
/// On Linux without a sound card or sound server, opening it still "works" but prints dozens of driver errors and
/// ends not ready, so we skip the attempt when nothing could possibly answer.
/// </summary>
public sealed class AudioDevice : IDisposable
{
    private AudioDevice(bool isReady) => IsReady = isReady;

    public bool IsReady { get; }

    public static AudioDevice Open(EngineLog log)
    {
        if (!LooksAvailable(Environment.GetEnvironmentVariable, File.Exists, Directory.Exists))
        {
            log.Info("audio: no sound device or sound server found; running without sound");
            return new AudioDevice(false);
        }
        Raylib.InitAudioDevice();
        bool ready = Raylib.IsAudioDeviceReady();
        if (ready) log.Info("audio: device ready");
        else log.Warning("audio: the sound device did not open; running without sound");
        return new AudioDevice(ready);
    }

    /// <summary>Whether some sound output may be there: a sound card, a sound server's socket or a configured ALSA device.</summary>
    public static bool LooksAvailable(Func<string, string?> environment, Func<string, bool> fileExists, Func<string, bool> directoryExists)
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (directoryExists("/dev/snd")) return true;
        if (!string.IsNullOrEmpty(environment("PULSE_SERVER"))) return true;
        if (fileExists("/etc/asound.conf")) return true;
        string? home = environment("HOME");
        if (!string.IsNullOrEmpty(home) && fileExists(Path.Combine(home, ".asoundrc"))) return true;
        string? runtimeDir = environment("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtimeDir) &&
               (fileExists(Path.Combine(runtimeDir, "pulse", "native")) || fileExists(Path.Combine(runtimeDir, "pipewire-0")));
    }

    public void Dispose()
    {
        if (IsReady) Raylib.CloseAudioDevice();
    }
}
